/*
 * Drives the sound manager through real table rows and clip files, one frame at a time, and reads
 * the results from each sound and its audio source. A first play of a clip only requests it, and
 * the sound starts in the next frame. Once the clip is loaded, a later play starts inside the
 * call, which the timing tests rely on to count frames exactly. The loader's reference count is
 * checked beside the state, because a stopped or failed sound has to give its clip back.
 */
using Engine;

namespace Corvane.Tests.Framework.Audio;

/// <summary>Volumes, end timing, operations by uid, clip delivery and failed clips.</summary>
public sealed class AudioPlaybackTests : AudioTest
{
    /// <summary>
    /// The row volume is a percentage, so 0.5 global, 0.8 type and 50 in the row give 0.5 * 0.8 *
    /// 0.5 = 0.2. GetTypeVolume leaves the row out and returns 0.4 for the same case.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 100u, 1f)]
    [InlineData(0.5f, 0.8f, 50u, 0.2f)]
    [InlineData(1f, 0.5f, 100u, 0.5f)]
    [InlineData(0.5f, 1f, 100u, 0.5f)]
    [InlineData(1f, 1f, 30u, 0.3f)]
    [InlineData(0f, 1f, 100u, 0f)]
    public void TheSourceGetsGlobalTimesTypeTimesRowVolume(float global, float type, uint rowVolume, float expected)
    {
        LoadAudio(10f, Row(1, type: AudioCustomType.NormalSound, volume: rowVolume));
        mgr.SetGlobalVolume(global);
        mgr.SetTypeVolume(AudioCustomType.NormalSound, type);

        var obj = mgr.Play(1)!;
        Assert.Equal(expected, obj.audioSource!.volume, 5); // applied before the clip arrives
        frames.Step();

        Assert.Equal(expected, obj.audioSource.volume, 5);
        Assert.Equal(expected, mgr.GetObjVolume(obj.uid), 5);
        Assert.Equal(global * type, mgr.GetTypeVolume(AudioCustomType.NormalSound), 5);
    }

    [Fact]
    public void VolumeChangesReachTheSoundsInUseOfTheirScope()
    {
        LoadAudio(10f,
            Row(1, type: AudioCustomType.BackGround), Row(2, type: AudioCustomType.NormalSound),
            Row(3, type: AudioCustomType.SpecialSound), Row(4, type: AudioCustomType.NormalSound));
        var music = mgr.Play(1)!;
        var normal = mgr.Play(2)!;
        var special = mgr.Play(3)!;
        var ended = mgr.Play(4)!;
        frames.Step();
        // The ended sound keeps the volume 1 it had when it stopped, which shows below that later
        // changes pass it by.
        mgr.StopByUid(ended.uid);
        float Vol(AudioObj o) => o.audioSource!.volume;

        mgr.SetTypeVolume(AudioCustomType.NormalSound, 0.5f);
        Assert.Equal(new[] { 1f, 0.5f, 1f, 1f }, new[] { Vol(music), Vol(normal), Vol(special), Vol(ended) });

        mgr.SetGlobalVolume(0.5f);
        Assert.Equal(new[] { 0.5f, 0.25f, 0.5f, 1f }, new[] { Vol(music), Vol(normal), Vol(special), Vol(ended) });

        // The object's volume takes the place of the row's factor and is still scaled: 0.2 * 0.5
        // global * 1 type = 0.1. For an ended sound the setter returns false and the getter -1.
        Assert.True(mgr.SetObjVolume(special.uid, 0.2f));
        Assert.Equal(0.1f, Vol(special), 5);
        Assert.False(mgr.SetObjVolume(ended.uid, 0.2f));
        Assert.Equal(-1f, mgr.GetObjVolume(ended.uid));

        // Count is no playable type: the call logs one error and changes no volume.
        mgr.SetTypeVolume(AudioCustomType.Count, 0.1f);
        Assert.Single(log.errors);
        Assert.Equal(new[] { 0.5f, 0.25f }, new[] { Vol(music), Vol(normal) });
    }

    // Frames of 0.25 s, so that the sums of the game clock are exact. Counted from the frame after
    // Play (the sound's first frame update, which fixes its end time) to the frame that stops it;
    // -1: still playing after 100 frames.
    [Theory]
    [InlineData(1f, false, 0f, 1f, 6)]
    [InlineData(1f, false, 2.5f, 1f, 6)] // the loop end time is for looping sounds only
    [InlineData(1f, true, 2.5f, 1f, 12)]
    [InlineData(1f, true, 0f, 1f, -1)]
    [InlineData(0.9f, false, 0f, 1f, 5)]
    [InlineData(0f, false, 0f, 1f, 2)]
    [InlineData(1f, false, 0f, 0.5f, 10)] // the game clock runs at half speed
    public void ASoundEndsOnceTheGameClockIsPastItsEndTime(float clipLength, bool loop, float loopEndTime, float timeScale, int stopFrame)
    {
        frames.delta = 0.25f;
        LoadAudio(clipLength, Row(1, loop: loop));
        // Loads the clip beforehand, so that the play below starts inside the call and no loading
        // frame shifts the count. It runs before the time scale is changed.
        Warm(1);
        Time.timeScale = timeScale;

        var obj = mgr.Play(1)!;
        obj.loopEndTime = loopEndTime;
        Assert.Equal(AudioObjState.Playing, obj.state);
        var stopped = -1;
        for (var frame = 1; frame <= 100 && stopped < 0; frame++)
        {
            frames.Step();
            if (!obj.inUse) stopped = frame;
        }

        // A sound stops only when the clock is past its end, not on it. With a 1 s clip, frame 1
        // fixes the end 1 s ahead, frame 5 lands exactly on it and frame 6 stops the sound. At 0.9
        // s frame 5 is already past. At half speed a frame adds 0.125 s, so frame 9 lands on the
        // end and frame 10 stops it.
        Assert.Equal(stopFrame, stopped);
        Assert.Equal(stopped < 0, obj.audioSource!.isPlaying);
        Assert.Equal(stopped < 0 ? 1 : 0, Loader("c1").refCount);
    }

    /// <summary>
    /// The pause lasts 20 frames, or 5 s, far beyond the 1 s clip. After Play the count is that of
    /// a fresh sound, five frames playing and a stop in the sixth, so the two frames heard before
    /// the pause are not taken off.
    /// </summary>
    [Fact]
    public void APausedSoundDoesNotEndAndRunsItsWholeLengthAfterPlay()
    {
        frames.delta = 0.25f;
        LoadAudio(1f, Row(1));
        Warm(1);
        var obj = mgr.Play(1)!;
        frames.Step(2);
        obj.Pause();
        frames.Step(20);
        Assert.Equal(AudioObjState.Pause, obj.state);

        obj.Play();
        frames.Step(5);
        Assert.Equal(AudioObjState.Playing, obj.state);
        frames.Step();
        Assert.Equal(AudioObjState.Stop, obj.state);
    }

    public enum UidKind
    {
        Current,
        Stale,
        Zero,
        Negative,
        /// <summary>
        /// A uid that would belong to slot 1 while the list holds slot 0 alone.
        /// </summary>
        BeyondTheList,
    }

    // Slot 0 first played row 1 (uid 1), which ended; it now plays row 2 with uid 2.
    [Theory]
    [InlineData(UidKind.Current, true)]
    [InlineData(UidKind.Stale, false)]
    [InlineData(UidKind.Zero, false)]
    [InlineData(UidKind.Negative, false)]
    [InlineData(UidKind.BeyondTheList, false)]
    public void OnlyTheUidOfTheCurrentUseReachesASlot(UidKind kind, bool reaches)
    {
        // Written before LoadAudio, which gives its own length only to clips that have no file
        // yet.
        Clip("short", 0.5f);
        LoadAudio(10f, Row(1, clip: "short"), Row(2));
        var first = mgr.Play(1)!;
        frames.StepUntil(() => !first.inUse, 60);
        var now = mgr.Play(2)!;
        frames.Step();
        Assert.Same(first, now);
        var uid = kind switch
        {
            UidKind.Current => 2L,
            UidKind.Stale => 1L,
            UidKind.Zero => 0L,
            UidKind.Negative => -1L,
            _ => 1000001L,
        };

        Assert.Equal(reaches ? 1f : -1f, mgr.GetObjVolume(uid));
        Assert.Equal(reaches, mgr.SetObjVolume(uid, 0.5f));
        Assert.Equal(reaches ? 0.5f : 1f, now.audioSource!.volume);
        Assert.Equal(reaches, mgr.Replay(uid));
        mgr.StopByUid(uid);
        Assert.Equal(!reaches, now.inUse);
        // Neither the replay nor the stop takes a new uid; the number changes only when the slot
        // serves another play.
        Assert.Equal(2L, now.uid);
    }

    [Fact]
    public void AClipArrivesThroughTheResourceManagerOneFrameLater()
    {
        LoadAudio(2f, Row(1));
        var obj = mgr.Play(1)!;

        Assert.Equal(AudioObjState.Loading, obj.state);
        Assert.Null(obj.audioSource!.clip);
        Assert.False(obj.audioSource.isPlaying);
        Assert.Equal(1, ResMgr.instance.loadingCount);
        // The reference is taken when the clip is requested, not when it arrives.
        Assert.Equal(1, Loader("c1").refCount);

        frames.Step();
        Assert.Equal(AudioObjState.Playing, obj.state);
        Assert.True(obj.audioSource.isPlaying);
        Assert.Equal(2f, obj.audioSource.clip!.length);

        mgr.StopByUid(obj.uid);
        Assert.Null(obj.audioSource.clip);
        Assert.False(obj.audioSource.isPlaying);
        Assert.Equal(0, Loader("c1").refCount);
    }

    /// <summary>
    /// A sound stopped while loading holds its slot until the clip arrives, so the replacement has
    /// to go to another slot. After that frame the first slot is free again, and the third play
    /// takes it for its second use (uid 2), starting at once because the clip is loaded.
    /// </summary>
    [Fact]
    public void ASoundReplacedWhileLoadingEndsWhenItsClipArrives()
    {
        LoadAudio(2f, Row(1, sameId: AudioCustomOption.Replace));
        var first = mgr.Play(1)!;
        var second = mgr.Play(1)!;

        Assert.NotSame(first, second);
        Assert.Equal(AudioObjState.Loading, first.state); // stopping waits for the clip
        frames.Step();

        Assert.Equal(AudioObjState.Stop, first.state);
        Assert.Equal(AudioObjState.Playing, second.state);
        Assert.Equal(1, Loader("c1").refCount);
        mgr.StopByUid(second.uid);
        var again = mgr.Play(1)!;
        Assert.Same(first, again);
        Assert.Equal((AudioObjState.Playing, 2L), (again.state, again.uid));
    }

    /// <summary>
    /// The two cases are a file that does not exist and a file that is no clip. The second attempt
    /// shows that an earlier failure leaves neither a reference nor a pending load behind.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    public void AClipThatCannotBeLoadedLeavesTheSlotStoppedWithItsReferenceReturned(string clip)
    {
        Clip("c1", 2f);
        folder.Text("res/audio/text", "not a clip");
        // LoadTable instead of LoadAudio, which would write a clip for the missing name.
        LoadTable(Row(1), Row(2, clip: clip));

        for (var attempt = 0; attempt < 2; attempt++)
        {
            var obj = mgr.Play(2)!;
            frames.Step();

            Assert.Equal(AudioObjState.Stop, obj.state);
            Assert.False(obj.audioSource!.isPlaying);
            Assert.Equal(0, Loader(clip).refCount);
            Assert.Equal(0, ResMgr.instance.loadingCount);
        }

        if (clip == "missing") Assert.Contains("[Res] Resource loaded fail with url:res/audio/missing", log.errors);
        Assert.NotNull(mgr.Play(1)); // the slot serves the next sound
        Assert.Equal(1, mgr.count);
    }
}
