/*
 * Checks what the sound manager leaves behind: no allocation in frames after its sounds have
 * ended, no playing sound or hook once its host object is destroyed, and equality by value for a
 * bound skill sound.
 */
using Engine;

namespace Corvane.Tests.Framework.Audio;

public sealed class AudioLifetimeTests : AudioTest
{
    [Fact]
    public void FramesWithoutASoundAllocateNothing()
    {
        LoadAudio(0.1f, Row(1), Row(2, loop: true));
        var once = mgr.Play(1)!;
        var looped = mgr.Play(2)!;
        frames.Step();
        // A looping sound whose loop end time is 0 plays on, so without this the wait below could
        // not see both sounds end.
        looped.loopEndTime = 0.2f;
        frames.StepUntil(() => !once.inUse && !looped.inUse, 60);
        frames.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Ended sounds keep their slots in the list, so the count stays at two.
        Assert.Equal(2, mgr.count);
    }

    [Fact]
    public void TheHostsDestroyPassStopsEverySoundAndForgetsTheManager()
    {
        LoadAudio(10f, Row(1), Row(2));
        var a = mgr.Play(1)!;
        var b = mgr.Play(2)!;
        frames.Step();

        World.DestroyImmediate(scene["GameCoreCtrl"]);

        Assert.False(AudioMgr.hasInstance);
        Assert.Equal((AudioObjState.Stop, AudioObjState.Stop), (a.state, b.state));
        Assert.Equal((0, 0), (Loader("c1").refCount, Loader("c2").refCount));
        var hooks = GameCoreCtrl.instance!.hooks;
        Assert.DoesNotContain(Enumerable.Range(0, hooks.count), i => hooks[i].name == AudioMgr.kName);
    }

    [Fact]
    public void ABoundSkillSoundComparesByValue()
    {
        var a = new BindAudioVO { destoryWhenSkillFinish = true, soundName = "hit", castTime = 0.5f, lastTime = 2f, belongSkillID = 7, delayTime = 0.1f };
        // A separate string instance with the same letters, so equality has to compare the text
        // and not the reference.
        var same = a with { soundName = new string("hit".ToCharArray()) };
        var other = a with { belongSkillID = 8 };

        Assert.True(a == same);
        Assert.Equal(a.GetHashCode(), same.GetHashCode());
        Assert.True(a != other);
        Assert.False(a.Equals(a with { soundName = null! }));
    }
}
