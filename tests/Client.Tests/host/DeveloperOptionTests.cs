/*
 * Checks the developer switch in two stages: first that the option parser reads it without
 * touching the setting, then that a run of the program turns the setting on. The run goes through
 * the program's entry point inside the test process, so the static setting and the managers can be
 * inspected after it returns, beside the captured log.
 */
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
        // With the switch in either position, the frame count beside it has to parse, so it must
        // not consume the next argument.
        Assert.True(HostOptions.Parse(new[] { "--frames", "3", "--developer" }, out _)!.developer);
        Assert.Contains("--developer", HostOptions.Usage);
        Assert.False(Corvane.Resources.Config.GmEnable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_program_turns_the_developer_setting_on_only_when_asked(bool developer)
    {
        // A unique settings file keeps this run apart from other runs.
        var settings = Path.Combine(Path.GetTempPath(), "host-dev-" + Guid.NewGuid().ToString("N") + ".json");
        var args = new List<string> { "--frames", "90", "--settings", settings, "--resources", HostPaths.DefaultResources() };
        if (developer) args.Add("--developer");
        // Invoke needs the argument array wrapped in an object array, or each string would be
        // passed as a parameter of its own.
        var entry = typeof(HostOptions).Assembly.EntryPoint!;
        int code;
        string output;
        try
        {
            (code, output) = HostTests.Captured(() => (int)entry.Invoke(null, new object[] { args.ToArray() })!);
        }
        finally
        {
            File.Delete(settings);
        }

        Assert.Equal(0, code);
        Assert.Equal(developer, Corvane.Resources.Config.GmEnable);
        Assert.True(ConsoleMgr.hasInstance);
        Assert.Equal(developer, ProfilerMgr.instance.profilerView != null); // the packaged overlay loaded
        // A headless run shows what the setting turns on in its log, and the screens in every run.
        var lines = HostTests.Lines(output).ToList();
        Assert.Contains("[Host] screen shown: loginview", lines);
        Assert.Equal(developer, lines.Contains("[Host] developer: the profiler overlay is loaded (profiler/prefab_profiler)"));
        Assert.Equal(developer, lines.Contains("[Host] developer: the login offers the account login with a typed name (loginview btn_pc #12)"));
        // The count rules out a developer line beyond the two named above.
        Assert.Equal(developer ? 2 : 0, lines.Count(l => l.StartsWith("[Host] developer: ", StringComparison.Ordinal)));
    }
}
