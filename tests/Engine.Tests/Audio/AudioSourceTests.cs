/*
 * Checks audio playback against the game clock, using clips that are small JSON files in a
 * temporary resource folder. The constructor points ResourceFolder at that folder and registers
 * AudioClip as a data asset, which the loads in WriteClip rely on. Tests build a source with
 * NewSource, advance time with Step and read isPlaying and time. Dispose removes the folder.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "audio-" + Guid.NewGuid().ToString("N"));

    public AudioSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "res/audio"));
        ResourceFolder.root = m_Root;
        DataAssetRegistry.Register<AudioClip>();
    }

    /// <summary>
    /// The length is pasted into the JSON as it stands, so it must be a valid JSON number with a
    /// point as decimal separator. That is why the float in the playback theory is formatted with
    /// the invariant culture.
    /// </summary>
    private AudioClip WriteClip(string name, string lengthJson)
    {
        File.WriteAllText(Path.Combine(m_Root, "res/audio", name + ".json"), $$"""{ "dataAsset": "AudioClip", "length": {{lengthJson}} }""");
        return Assert.IsType<AudioClip>(ResourceFolder.Load("res/audio/" + name));
    }

    private static AudioSource NewSource(AudioClip? clip, bool loop = false)
    {
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// A negative length is read as 0, and the clip's name is its full load path.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("0", 0f)]
    [InlineData("-2", 0f)]
    public void AClipIsADataAssetCarryingItsLength(string json, float expected)
    {
        var clip = WriteClip("click", json);
        Assert.Equal(expected, clip.length);
        Assert.Equal("res/audio/click", clip.name);
    }

    // 60 frames per second; the clip plays while less than its length of game time has passed
    // (lengths off the frame boundaries, so float sums of the frame times do not decide).
    [Theory]
    [InlineData(0.51f, 1f, false, 31)]
    [InlineData(0.51f, 0.5f, false, 62)] // game time runs at half speed
    [InlineData(0.26f, 2f, false, 8)]
    [InlineData(0f, 1f, false, 0)]
    [InlineData(0.5f, 1f, true, -1)] // loops for ever
    public void ASourcePlaysItsClipForTheClipsLengthOnTheGameClock(float length, float timeScale, bool loop, int playingFrames)
    {
        Time.timeScale = timeScale;
        var source = NewSource(WriteClip("c", length.ToString(System.Globalization.CultureInfo.InvariantCulture)), loop);
        source.Play();
        // Counts the steps until the source stops. A 0.51 s clip needs 30.6 frames, so it stops on
        // the 31st; at half speed it needs 61.2, hence 62. The cap of 600 ends the looping case,
        // which the table marks with -1.
        var frames = 0;
        while (source.isPlaying && frames < 600)
        {
            Step();
            frames++;
        }

        Assert.Equal(playingFrames < 0 ? 600 : playingFrames, frames);
        if (loop) Assert.InRange(source.time, 0f, length);
        else Assert.Equal(length, source.time);
    }

    [Fact]
    public void APauseHoldsThePositionAndPlayStartsAgainFromTheStart()
    {
        var source = NewSource(WriteClip("c", "1.01"));
        source.Play();
        Step(30);
        source.Pause();
        // The pause outlasts the clip, so a position that kept running would show in the time
        // check below, which expects 30 / 60 = 0.5.
        Step(120);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        // 1.01 s is 60.6 frames: still playing after 60 and stopped after one more. Resuming from
        // 0.5 would have ended sooner.
        Step(60);
        Assert.True(source.isPlaying);
        Step();
        Assert.False(source.isPlaying);

        source.Play();
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void WithoutAClipNothingPlaysAndChangingTheClipStopsTheSource()
    {
        var source = NewSource(null);
        source.Play();
        Assert.False(source.isPlaying);

        source.clip = WriteClip("a", "1");
        source.Play();
        source.clip = WriteClip("b", "1");
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// Out-of-range values are clamped to the nearer end, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void TheVolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        var source = NewSource(null);
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void PlayOnAwakeStartsTheClipWhenTheObjectBecomesActive(bool playOnAwake, bool playing)
    {
        var clip = WriteClip("c", "1");
        // Created inactive so that the clip and playOnAwake are set before activation, the moment
        // at which playback may start.
        var go = new GameObject("inactive", active: false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = playOnAwake;
        Assert.False(source.isPlaying);

        go.SetActive(true);
        Assert.Equal(playing, source.isPlaying);
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            // An IOException here is ignored, so a folder that cannot be deleted does not fail a
            // test; the GUID in its name keeps later runs apart from it.
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }
}
