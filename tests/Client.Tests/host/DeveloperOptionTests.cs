using Corvane.Host;
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Host;

public class DeveloperOptionTests : ClientTest
{
    [Fact]
    public void The_developer_switch_takes_no_value_and_is_off_by_default()
    {
        Assert.False(HostOptions.Parse(new[] { "--frames", "3" }, out _)!.developer);
        var o = HostOptions.Parse(new[] { "--developer", "--frames", "3" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.developer);
        Assert.Equal(3, o.frames);
        Assert.True(HostOptions.Parse(new[] { "--frames", "3", "--developer" }, out _)!.developer);
        Assert.Contains("--developer", HostOptions.Usage);
        Assert.False(Corvane.Resources.Config.GmEnable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_program_turns_the_developer_setting_on_only_when_asked(bool developer)
    {
        var settings = Path.Combine(Path.GetTempPath(), "host-dev-" + Guid.NewGuid().ToString("N") + ".json");
        var args = new List<string> { "--frames", "30", "--settings", settings, "--resources", HostPaths.DefaultResources() };
        if (developer) args.Add("--developer");
        var entry = typeof(HostOptions).Assembly.EntryPoint!;
        var saved = System.Console.Out;
        var savedErr = System.Console.Error;
        System.Console.SetOut(TextWriter.Null);
        System.Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(0, (int)entry.Invoke(null, new object[] { args.ToArray() })!);
        }
        finally
        {
            System.Console.SetOut(saved);
            System.Console.SetError(savedErr);
            File.Delete(settings);
        }

        Assert.Equal(developer, Corvane.Resources.Config.GmEnable);
        Assert.True(ConsoleMgr.hasInstance);
        Assert.Equal(developer, ProfilerMgr.instance.profilerView != null); // the packaged overlay loaded
    }
}
