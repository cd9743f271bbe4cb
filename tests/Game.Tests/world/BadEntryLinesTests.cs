/*
 * Sends pushes with a thousand unusable entries through the world driver and requires the error
 * log to hold exactly one line afterwards. The constructor sets up a running world with the lead
 * (uid 1) and an orc (uid 10) and clears the log, so what a test finds there comes from its own
 * actions. Cases pairs a scenario's name with its expected line, and the theory's switch uses that
 * name to prepare state and send the push. The last test reaches the same kind of summary line
 * through formulas recomputed by a single property update.
 */
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>Long lists of bad entries in the world's pushes: each push costs one error line, whatever its length.</summary>
public sealed class BadEntryLinesTests : WorldTest
{
    private const int kEntries = 1000;

    public BadEntryLinesTests()
    {
        world.Start();
        world.Enter(Lead(1), Monster(10, kOrc, 2, 2));
        world.Settle();
        log.Clear();
    }

    /// <summary>
    /// Yields 1000 to 1999, which leaves out the uids 1 and 10 of the two actors already in the
    /// world.
    /// </summary>
    private static List<long> Uids() => Enumerable.Range(1000, kEntries).Select(i => (long)i).ToList();

    /// <summary>
    /// The first string has to equal a case label in the theory's switch; a name without a match
    /// would push nothing and leave the log empty. A summary line gives the total and then the
    /// first three messages only, which is why the leaving actors are shown by 1000, 1001 and 1002.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        {
            "unknown leaving actors",
            "[Net] LeaveView: 1000 bad entries; first: [Actor] Delete actor data error with uid:1000"
            + " | [Actor] Delete actor data error with uid:1001 | [Actor] Delete actor data error with uid:1002"
        },
        {
            "actors of no kind",
            "[Net] EnterView: 1000 bad entries; first: [Actor] Unknow actor type:9 | [Actor] Unknow actor type:9 | [Actor] Unknow actor type:9"
        },
        {
            "drops of no kind",
            "[Net] EnterView: 1000 bad entries; first: [Item] Illegal drop item type(3) with id:1"
            + " | [Item] Illegal drop item type(3) with id:1 | [Item] Illegal drop item type(3) with id:1"
        },
        {
            "damages of a kind the panel lacks",
            "[Net] SyncActorDamage: 1000 bad entries; first: 获取Elem失败，ElemIdx(1)超出范围. | 获取Elem失败，ElemIdx(1)超出范围. | 获取Elem失败，ElemIdx(1)超出范围."
        },
        {
            "drops its room no longer holds",
            "[Net] LeaveView: 1000 bad entries; first: [Scene] Remove Error! Can not find scene obj with uid:1"
            + " | [Scene] Remove Error! Can not find scene obj with uid:2 | [Scene] Remove Error! Can not find scene obj with uid:3"
        },
        {
            "attacks of unknown actors",
            // The first unknown actor ends the list: one entry, its own line.
            "[Actor] Sync actor attack error! Actor data is null with uid:1000"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_push_with_many_bad_entries_logs_one_line(string entries, string line)
    {
        switch (entries)
        {
            case "unknown leaving actors":
                world.Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = Uids() });
                break;
            case "actors of no kind":
                world.Push(Protocol.EnterView.Tag, new EnterView.response { actors = Uids().Select(u => new PActor { uid = u, actorType = 9 }).ToList() });
                break;
            case "drops of no kind":
                world.Push(Protocol.EnterView.Tag, new EnterView.response
                {
                    dropItem = Uids().Select(u => new PDropItem { uid = u, itemId = 1, roomIndex = kRoom, pos = P(1, 0, 1) }).ToList(),
                });
                break;
            case "damages of a kind the panel lacks":
                // The floating-text panel has lost every controller but the first: critical hits have none.
                world.ui.UsePackagedPanels("shoot_text");
                world.ui.RegisterCoreViews();
                // Damage of type 3 on the orc asks for controller 1, and with only index 0 left
                // that index is out of range. The panel has to be open before its list can be cut,
                // and the log is cleared afterwards so that only the push counts.
                world.ui.OpenAndWait("shoot_text").GetComponent<ShootTextManager>()!.m_ElemArray.RemoveRange(1, 10);
                log.Clear();
                world.Push(Protocol.SyncActorDamage.Tag, new SyncActorDamage.response
                {
                    actorDamages = new() { new PActorDamageList { uid = 10, damageList = Uids().Select(d => new PActorDamageInfo { damage = d, damageType = 3 }).ToList() } },
                });
                break;
            case "drops its room no longer holds":
                // The room is hidden while its drops are still in view: hiding unloads them from the room.
                Rows("FxConfig", new ReZovodiza.FxConfig { Id = SceneItemObj.kPickUpFx, FxName = "hit" });
                Rows("Const", new ReZovodiza.Const { Id = 1001, Content = "0.1" }, new ReZovodiza.Const { Id = 1022, Content = "30" });
                world.Push(Protocol.EnterView.Tag, new EnterView.response
                {
                    dropItem = Uids().Select(u => new PDropItem { uid = u, itemId = 1, roomIndex = kRoom, pos = P(1, 0, 1) }).ToList(),
                });
                // Hiding has to happen between the two pushes: the drops must first be in view and
                // then be gone from the room for LeaveView to miss them there. Clearing the log
                // next keeps the entering push out of the comparison.
                SceneMgr.instance.HideScene(kRoom);
                log.Clear();
                // The pushed drop uids start at 1000, yet the expected line names 1, 2 and 3: the
                // scene objects have uids of their own, and those are what the room fails to find.
                world.Push(Protocol.LeaveView.Tag, new LeaveView.response { dropUidList = Uids() });
                break;
            case "attacks of unknown actors":
                // A valid attack by the orc is appended behind the unknown ones. As the first
                // unknown actor ends the list, that entry is not reached, and the orc's targetUid
                // stays 0 instead of becoming 1.
                world.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response
                {
                    attackList = Uids().Select(u => new PSyncAttack { uid = u, targetUid = 1 }).Append(new PSyncAttack { uid = 10, targetUid = 1 }).ToList(),
                });
                Assert.Equal(0u, Data(10)!.atkData!.targetUid);
                break;
        }

        // Compares the whole error log, so an extra line fails the test just as a missing one
        // does.
        Assert.Equal(new[] { line }, log.errors);
        // The known actors are as they were.
        Assert.Equal((true, true), (Data(1)!.visible, Data(10)!.visible));
    }

    /// <summary>
    /// In a*1^b the base key time takes the place of a and the attack speed that of b. One to any
    /// power is 1, so the key time must stay 0.3 however large the speed is. The speed is held as a
    /// float, and the float nearest to 1e12 is 999999995904, hence the exponent in the logged text.
    /// </summary>
    [Fact]
    public void An_attack_speed_from_the_server_does_not_size_the_attack_formulas_power()
    {
        var orc = Data(10)!;
        orc.atkData!.keyTimeFormula = "a*1^b";
        orc.atkData.baseKeyTime = 0.3f;
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = 10, props = new PActorPropSet { fighterProp = new PFighterProp { atkspeed = 1e12 } } } },
        });
        Assert.Equal((1e12f, 0.3f), (orc.atkSpeed, orc.atkData.keyTime));
        // The key time, the attack's length and its cooldown: three powers, one line.
        Assert.Equal(new[] { "[Net] SyncActorProp: 3 bad entries; first: [Formula] The power 1^999999995904 takes more than 1024 factors; it is computed at once"
            + " | [Formula] The power 1^999999995904 takes more than 1024 factors; it is computed at once"
            + " | [Formula] The power 1^999999995904 takes more than 1024 factors; it is computed at once" }, log.errors);
    }
}
