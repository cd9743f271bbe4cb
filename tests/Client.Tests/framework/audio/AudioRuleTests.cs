/*
 * Checks which sounds survive a new play and which uid the new sound gets. The manager applies the
 * row's same-id rule and its same-type rule; either can stop playing sounds or refuse the new one,
 * and a stop stands even when the play is refused. An accepted sound takes the lowest usable free
 * slot. Its uid is the slot index times a million plus the number of times the slot has been used,
 * so tests read both the slot and its reuse from one number.
 */
using Engine;

namespace Corvane.Tests.Framework.Audio;

/// <summary>The same-id and same-type rules, the slots they leave playing and the uid of the new sound.</summary>
public sealed class AudioRuleTests : AudioTest
{
    private const AudioCustomOption Ignore = AudioCustomOption.Ignore;
    private const AudioCustomOption Coexist = AudioCustomOption.Coexist;
    private const AudioCustomOption Replace = AudioCustomOption.Replace;
    private const AudioCustomOption Priority = AudioCustomOption.Priority;
    /// <summary>
    /// Both messages are compared whole, with the option appended by its name, or by its number
    /// when the enum has no name for it.
    /// </summary>
    private const string kIdError = "[Audio] 相同id音效不支持该处理方式:";
    private const string kTypeError = "[Audio] 相同类型音效不支持该处理方式:";

    private const uint kNew = 10;

    // The new sound is row 10: NormalSound, priority 3. Already playing may be: 10 itself (played
    // first), 20, 21, 22 (NormalSound, priorities 5, 1, 3) and 30 (SpecialSound, priority 9), each
    // in the next slot in this order. The expected uid is 0 when the play is refused.
    [Theory]
    [InlineData(Ignore, Coexist, "", 1L, "", null)]
    [InlineData(Ignore, Coexist, "10", 0L, "10", null)]
    [InlineData(Ignore, Coexist, "20", 1000001L, "20", null)]
    [InlineData(Coexist, Coexist, "10,20", 2000001L, "10,20", null)]
    [InlineData(Replace, Coexist, "10,20", 2L, "20", null)]
    [InlineData(Replace, Coexist, "10,30", 2L, "30", null)]
    [InlineData(Ignore, Replace, "10,20,30", 0L, "10,30", null)] // refused by the id rule, the type rule still stops 20
    [InlineData(Coexist, Ignore, "10", 0L, "10", null)] // the same id counts as the same type
    [InlineData(Coexist, Ignore, "30", 1000001L, "30", null)]
    [InlineData(Coexist, Ignore, "20", 0L, "20", null)]
    [InlineData(Coexist, Replace, "10,20,21,30", 1000002L, "10,30", null)]
    [InlineData(Coexist, Priority, "20,21", 0L, "20", null)] // 1 is stopped, 5 refuses the new 3
    [InlineData(Coexist, Priority, "21,22,30", 2L, "22,30", null)] // an equal priority keeps playing
    [InlineData(Coexist, Priority, "10,21", 1000002L, "10", null)] // the same id is not compared
    [InlineData(Replace, Priority, "10,20", 0L, "20", null)] // the id rule's stop stands though the type rule refuses
    [InlineData(Priority, Coexist, "", 0L, "", kIdError + "Priority")]
    [InlineData(Priority, Replace, "20,30", 0L, "30", kIdError + "Priority")]
    [InlineData((AudioCustomOption)7, Coexist, "", 0L, "", kIdError + "7")]
    [InlineData(Coexist, (AudioCustomOption)0, "20", 0L, "20", kTypeError + "0")]
    public void TheRulesDecideTheNewSoundAndWhatKeepsPlaying(AudioCustomOption sameId, AudioCustomOption sameType,
        string playing, long expectedUid, string stillPlaying, string? error)
    {
        LoadAudio(10f,
            Row(kNew, sameId: sameId, sameType: sameType, priority: 3),
            Row(20, priority: 5), Row(21, priority: 1), Row(22, priority: 3),
            Row(30, type: AudioCustomType.SpecialSound, priority: 9));

        var before = new List<(AudioObj obj, long uid)>();
        foreach (var id in playing.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var obj = mgr.Play(uint.Parse(id))!;
            before.Add((obj, obj.uid));
        }

        // A sound stopped while loading keeps its slot until its clip arrives, which would change
        // the expected uids.
        frames.Step(); // the clips arrive
        Assert.All(before, b => Assert.Equal(AudioObjState.Playing, b.obj.state));
        // Leaves only the errors of the play under test.
        log.Clear();

        var played = mgr.Play(kNew);

        Assert.Equal(expectedUid, played?.uid ?? 0L);
        if (played != null) Assert.True(played.inUse);
        // In use is not enough, since the new sound may sit in a freed slot. When row 10 replaces
        // itself, its old object is in use again but with uid 2 instead of the saved 1, so it does
        // not count as still playing.
        var left = before.Where(b => b.obj.inUse && b.obj.uid == b.uid).Select(b => b.obj.id.ToString());
        Assert.Equal(stillPlaying, string.Join(",", left));
        if (error == null) Assert.Empty(log.errors);
        else Assert.Equal(error, Assert.Single(log.errors));
    }

    /// <summary>
    /// The refused priority 3 still stops the priority 1 sound, and that is the slot the later
    /// priority 5 sound takes. Equal priorities neither stop nor refuse each other.
    /// </summary>
    [Fact]
    public void AfterAPriorityRefusalASoundOfTheHigherPriorityPlaysBesideItsEqual()
    {
        LoadAudio(10f,
            Row(1, priority: 5), Row(2, priority: 1),
            Row(3, sameType: Priority, priority: 3), Row(4, sameType: Priority, priority: 5));
        var five = mgr.Play(1)!;
        var one = mgr.Play(2)!;
        frames.Step();

        Assert.Null(mgr.Play(3));
        Assert.False(one.inUse);
        var other = mgr.Play(4);

        Assert.NotNull(other);
        Assert.True(five.inUse);
        Assert.Same(one, other); // the freed slot
    }

    [Fact]
    public void UidsAreTheSlotTimesAMillionPlusItsUseCount()
    {
        LoadAudio(10f, Row(1));
        var a = mgr.Play(1)!;
        // Once the clip is loaded, later plays start at once and their stops free the slot inside
        // the call.
        frames.Step();
        var b = mgr.Play(1)!;
        var c = mgr.Play(1)!;
        Assert.Equal(new[] { 1L, 1000001L, 2000001L }, new[] { a.uid, b.uid, c.uid });

        mgr.StopByUid(b.uid);
        Assert.Same(b, mgr.Play(1));
        Assert.Equal(1000002L, b.uid);

        mgr.StopAll();
        // ToArray runs the three plays once, here; left lazy, they would run anew at each
        // enumeration.
        var uids = Enumerable.Range(0, 3).Select(_ => mgr.Play(1)!.uid).ToArray();
        Assert.Equal(new[] { 2L, 1000003L, 2000002L }, uids);
        mgr.StopByUid(2000002L);
        Assert.Equal(2000003L, mgr.Play(1)!.uid);

        Assert.Equal(3, mgr.count);
        Assert.Equal(2, mgr.GetIndexInList(2000003L));
        Assert.Equal(-1, mgr.GetIndexInList(0));
        var root = World.Find(AudioMgr.kRootName)!;
        Assert.NotNull(root.GetComponent<AudioListener>());
        Assert.Same(root, c.audioSource!.gameObject);
        var hooks = GameCoreCtrl.instance!.hooks;
        Assert.Single(Enumerable.Range(0, hooks.count), i => hooks[i].name == AudioMgr.kName);
    }

    /// <summary>
    /// A slot has room for 999999 uses, because one more would give uid 1000000, which falls in the
    /// range of slot 1. The manager passes over such a slot even when it is free and opens the next
    /// one.
    /// </summary>
    [Fact]
    public void AWornOutSlotIsSkippedAndNoPlayIsLost()
    {
        LoadAudio(10f, Row(1));
        var first = mgr.Play(1)!;
        frames.Step();
        // The first play was use 1, so these 999998 rounds bring the slot to its last uid, 999999.
        for (var use = 1; use < 999999; use++)
        {
            mgr.StopByUid(first.uid);
            Assert.Same(first, mgr.Play(1));
        }

        Assert.Equal(999999L, first.uid);
        mgr.StopByUid(first.uid);

        var next = mgr.Play(1);
        Assert.NotNull(next);
        Assert.Equal(1000001L, next.uid);
        mgr.StopByUid(next.uid);
        Assert.Equal(1000002L, mgr.Play(1)!.uid);
        Assert.False(first.inUse);
        Assert.Equal(999999L, first.uid);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void AMissingRowOrAnUnknownTypeIsNotPlayed()
    {
        LoadAudio(10f, Row(1), Row(2, type: AudioCustomType.Count));

        Assert.Null(mgr.Play(999));
        Assert.Contains("[Excel] Audio content is null with id:999", log.errors);
        Assert.Null(mgr.Play(2));
        Assert.Contains(log.errors, e => e.StartsWith("[Audio] ") && e.Contains("(id:2)"));
        // Both plays are refused before a slot is made for them.
        Assert.Equal(0, mgr.count);
    }
}
