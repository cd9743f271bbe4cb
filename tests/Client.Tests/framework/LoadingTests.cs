using Corvane.Tests.Fixtures;
using Engine;
using ResourceFolder = Engine.ResourceFolder;
using Engine.UI;

namespace Corvane.Tests.Framework;

public class LoadingTests : ClientTest
{
    private Loading Bar()
    {
        // The packaged template, as the Host uses it.
        ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        LoadScene("""{ "objects": [ { "name": "Loading", "components": [ { "type": "Loading" } ] } ] }""");
        return Loading.instance!;
    }

    private static T Part<T>(Loading bar, string path) where T : class =>
        bar.visual!.transform.Find(path)!.gameObject.GetComponent<T>()!;

    [Theory]
    [InlineData(1f, 1f, "100%")]
    [InlineData(0.5f, 0.5f, "50%")]
    [InlineData(0.999f, 0.999f, "99%")]
    [InlineData(0f, 0f, "0%")]
    public void Progress_sets_the_fill_and_the_integer_percent(float p, float fill, string text)
    {
        var bar = Bar();
        bar.SetProgress(p);
        Assert.Equal(fill, Part<Image>(bar, "canvas/bar_img").fillAmount);
        Assert.Equal(text, Part<Text>(bar, "canvas/text_precent").text);
    }

    [Fact]
    public void Progress_on_a_hidden_bar_changes_the_hidden_visual_only_and_the_canvas_follows_the_scale()
    {
        var bar = Bar();
        Assert.Same(bar.transform, bar.visual!.transform.parent);
        Assert.False(bar.visual.activeSelf);
        UIScaler.relativelyLongBasedScale = 1.5f;
        bar.SetProgress(0.5f);
        Assert.False(bar.visual.activeSelf);
        Assert.Equal(1.5f, Part<Canvas>(bar, "canvas").scaleFactor);

        bar.ShowLoading();
        Assert.True(bar.visual.activeSelf);
        UIScaler.relativelyLongBasedScale = 0.75f;
        bar.SetProgress(0.25f);
        Assert.Equal(0.75f, Part<Canvas>(bar, "canvas").scaleFactor);
        bar.HideLoading();
        Assert.False(bar.visual.activeSelf);
    }
}

public class LoggingAndPrefsTests : ClientTest
{
    [Fact]
    public void Warnings_are_written_at_the_information_level_and_formats_are_invariant()
    {
        Culture.Run("fr-FR", () =>
        {
            CDebug.Log("a");
            CDebug.LogWarning("a");
            CDebug.LogError("b");
            CDebug.LogFormat("{0}*{1}", 1.5, 2);
            CDebug.LogFormat("{5} broken", 1);
        });

        Assert.Equal(new[] { LogType.Log, LogType.Log, LogType.Error, LogType.Log, LogType.Log }, log.entries.Select(e => e.type));
        Assert.Equal(new[] { "a", "a", "b", "1.5*2", "{5} broken" }, log.entries.Select(e => e.message));
    }

    [Fact]
    public void Prefs_give_their_defaults_and_survive_a_restart()
    {
        var file = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            SettingsStore.Open(file);
            Assert.Equal("", LocalPrefs.GetString("serversel"));
            Assert.Equal("1", LocalPrefs.GetString("musicvol", "1"));
            Assert.Equal(0, LocalPrefs.GetInt("policy"));
            Assert.Equal(1, LocalPrefs.GetInt("highfps", 1));
            LocalPrefs.SetString("serversel", "2");
            LocalPrefs.SetInt("policy", 1);

            ResetProcess();
            SettingsStore.Open(file);
            Assert.Equal("2", LocalPrefs.GetString("serversel"));
            Assert.Equal(1, LocalPrefs.GetInt("policy"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
