using System.Globalization;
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

    public override void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
        base.Dispose();
    }
}
