using System.Globalization;
using System.Net.Sockets;
using Engine;

namespace Engine.Tests;

public class SettingsStoreTests : EngineTest
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(m_Dir, "settings.json");

    [Fact]
    public void Values_persist_and_are_read_back_on_the_next_start()
    {
        SettingsStore.Open(File);
        SettingsStore.SetString("serversel", "3");
        SettingsStore.SetInt("policy", 1);
        SettingsStore.SetFloat("vol", 0.25f);

        SettingsStore.Open(File);
        Assert.Equal("3", SettingsStore.GetString("serversel"));
        Assert.Equal(1, SettingsStore.GetInt("policy"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("vol"));
        Assert.Equal("", SettingsStore.GetString("absent"));
        Assert.Equal("d", SettingsStore.GetString("absent", "d"));
        Assert.Equal(7, SettingsStore.GetInt("absent", 7));
        // A key holds one kind of value.
        Assert.Equal(0, SettingsStore.GetInt("serversel"));
    }

    [Fact]
    public void Values_are_culture_invariant_in_the_file()
    {
        Culture.Run("de-DE", () =>
        {
            SettingsStore.Open(File);
            SettingsStore.SetFloat("vol", 0.5f);
            Assert.Contains("0.5", System.IO.File.ReadAllText(File));
            SettingsStore.Open(File);
            Assert.Equal(0.5f, SettingsStore.GetFloat("vol"));
        });
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("""{"strings":{"a":"1"},"strings":{"b":"2"}}""")]
    [InlineData("""{"strings":{"a":"1","a":"2"}}""")]
    [InlineData("""{"ints":{"n":1},"floats":{"f":1,"f":2}}""")]
    public void Unreadable_file_is_logged_and_replaced_by_an_empty_store_keeping_the_old_file(string content)
    {
        Directory.CreateDirectory(m_Dir);
        System.IO.File.WriteAllText(File, content);
        SettingsStore.Open(File);
        Assert.False(SettingsStore.HasKey("anything"));
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains("could not be read"));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));

        SettingsStore.SetInt("k", 2);
        SettingsStore.Open(File);
        Assert.Equal(2, SettingsStore.GetInt("k"));
    }

    [Fact]
    public void Wrongly_typed_entries_are_skipped_not_fatal()
    {
        Directory.CreateDirectory(m_Dir);
        System.IO.File.WriteAllText(File, """{"strings":{"a":1,"b":"x"},"ints":{"c":"no","d":4},"floats":{"e":1.5}}""");
        SettingsStore.Open(File);
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal("x", SettingsStore.GetString("b"));
        Assert.False(SettingsStore.HasKey("c"));
        Assert.Equal(4, SettingsStore.GetInt("d"));
        Assert.Equal(1.5f, SettingsStore.GetFloat("e"));
    }

    [Fact]
    public void Non_finite_floats_are_refused_on_read_and_on_set_and_saving_goes_on()
    {
        Directory.CreateDirectory(m_Dir);
        System.IO.File.WriteAllText(File, """{"floats":{"big":1e39,"ok":2.5}}""");
        SettingsStore.Open(File);
        Assert.False(SettingsStore.HasKey("big"));
        Assert.Equal(2.5f, SettingsStore.GetFloat("ok"));
        Assert.Contains(log.entries, e => e.message.Contains("big"));

        SettingsStore.SetFloat("nan", float.NaN);
        SettingsStore.SetFloat("inf", float.NegativeInfinity);
        Assert.False(SettingsStore.HasKey("nan"));
        Assert.False(SettingsStore.HasKey("inf"));
        Assert.Contains(log.entries, e => e.message.Contains("nan") && e.message.Contains("NaN"));

        SettingsStore.SetString("after", "saved");
        SettingsStore.Open(File);
        Assert.Equal("saved", SettingsStore.GetString("after"));
        Assert.Equal(2.5f, SettingsStore.GetFloat("ok"));
    }

    [Fact]
    public void A_path_that_is_not_a_regular_file_is_refused_and_settings_stay_in_memory()
    {
        Directory.CreateDirectory(m_Dir);
        var node = Path.Combine(m_Dir, "node");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(node));
        Assert.True(PlatformFile.IsOtherThanRegularFile(node));
        Assert.False(PlatformFile.IsOtherThanRegularFile(Path.Combine(m_Dir, "absent")));

        SettingsStore.Open(node);
        SettingsStore.SetString("k", "v");

        Assert.Null(SettingsStore.path);
        Assert.Equal("v", SettingsStore.GetString("k"));
        Assert.True(PlatformFile.IsOtherThanRegularFile(node));
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains(node) && e.message.Contains("not a regular file"));
    }

    [Fact]
    public void Two_processes_writing_one_file_leave_one_writers_whole_file()
    {
        Directory.CreateDirectory(m_Dir);
        var writers = new[] { 'a', 'b' }.Select(letter => SettingsWriter.Start(File, letter, 150)).ToArray();
        foreach (var w in writers) w.WaitForExit(60_000);
        foreach (var w in writers)
        {
            Assert.True(w.HasExited);
            Assert.Equal("", w.StandardError.ReadToEnd());
            Assert.Equal(0, w.ExitCode);
        }

        SettingsStore.Open(File);
        Assert.DoesNotContain(log.entries, e => e.type == LogType.Error);
        var value = SettingsStore.GetString("v");
        Assert.Matches("^(a{4000}|b{4000})[0-9]+$", value);
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
    }

    public override void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
        base.Dispose();
    }
}
