/*
 * Pushes the opening effects of the second room once the client's second start has been handled.
 * AddFights hooks AfterFightStart to run after frames, and that method filters out the frames that
 * do not concern it. The effects go out at once in a fixed order, and a separate task removes the
 * treasure shortly after, so the hook never waits for the pick-up.
 */
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer run's fights, after the second start (the lead in room 2): a circle warning and a
/// thrown skill effect, damage numbers on the lead, floating coins, and a treasure drop that the
/// lead picks up a moment later.
/// </summary>
public sealed partial class DevGameServer
{
    private const long kWarnSkill = 90001;
    private const long kFanSkill = 90002;
    /// <summary>
    /// Shared by the EnterView that shows the drop and the LeaveView that removes it; the two must
    /// match.
    /// </summary>
    private const long kDropUid = 9001;
    private const long kDropTreasure = 40001;
    private const int kPickUpDelayMs = 150;

    private void AddFights() => m_Server.AfterEach(AfterFightStart);

    private void AfterFightStart(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        // The hook sees other frames too, so the tag is tested first. The count must be exactly 2:
        // a start with the count at 1 or 3 plays nothing.
        if (frame.tag != Protocol.WaitForStart.Tag || Volatile.Read(ref m_Starts) != 2) return;
        var at = new PVector3 { x = 2, y = 0, z = 2 };
        connection.Push(Protocol.SkillWarning.Tag, new SkillWarning.response { skillId = kWarnSkill, pos = at, dir = new PVector3 { x = 0, y = 0, z = 1 } });
        connection.Push(Protocol.SyncSkillEffect.Tag, new SyncSkillEffect.response
        {
            skillId = kFanSkill, pos = at, dir = new PVector3 { x = 1, y = 0, z = 0 }, durationTime = 500, range = 0.5,
        });
        m_Log("[DevServer] a warning and a skill effect");
        connection.Push(Protocol.SyncActorDamage.Tag, new SyncActorDamage.response
        {
            actorDamages = new List<PActorDamageList>
            {
                new() { uid = kLeadUid, damageList = new List<PActorDamageInfo> { new() { damage = 12, damageType = 1 }, new() { damage = 30, damageType = 3 } } },
            },
        });
        connection.Push(Protocol.FloatItemsView.Tag, new FloatItemsView.response
        {
            items = new List<PFloatItems> { new() { itemId = 1, itemNum = 25, pos = at } },
        });
        m_Log("[DevServer] damage numbers and coins");
        connection.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            dropItem = new List<PDropItem> { new() { uid = kDropUid, itemId = kDropTreasure, itemNum = 1, roomIndex = 2, pos = new PVector3 { x = 1, y = 0, z = 2 } } },
        });
        m_Log("[DevServer] a treasure drops");
        // Not awaited, so the delay does not hold up the frame hook. The removal comes after the
        // drop was pushed, which gives the client something to remove.
        _ = Task.Run(async () =>
        {
            await Task.Delay(kPickUpDelayMs);
            connection.Push(Protocol.LeaveView.Tag, new LeaveView.response { dropUidList = new List<long> { kDropUid } });
            m_Log("[DevServer] the lead picks the treasure up");
        });
    }
}
