using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The new player's trial run ends in a defeat: once the guide's second step (the skill bar, row
/// 90102) has ended, or after <see cref="kGuideWaitMs"/> ms, the server sends the lost dungeon's
/// result; the result's leave then ends the run as any LeaveDup does.
/// </summary>
public sealed partial class DevGameServer
{
    public const long kLastGuideRow = 90102;
    public const int kGuideWaitMs = 30_000;

    private readonly TaskCompletionSource m_GuideDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void AddNewPlayerRun() => m_Server.AfterEach((_, frame) =>
    {
        if (frame.tag == Protocol.NewHandThingEnd.Tag && frame.Body<NewHandThingEnd.request>().id == kLastGuideRow) m_GuideDone.TrySetResult();
    });

    private async Task LoseNewPlayerRun(LoopbackServer.Connection connection)
    {
        await Task.WhenAny(m_GuideDone.Task, Task.Delay(kGuideWaitMs));
        var dup = Interlocked.Read(ref m_DupId);
        m_Log("[DevServer] the trial run is lost: dungeon " + dup.ToString(CultureInfo.InvariantCulture));
        connection.Push(Protocol.DupEnd.Tag, new DupEnd.response
        {
            dupType = 1, victory = 0, curRound = 1, dupId = dup, dupTime = 42_000, bossKillTime = new List<long>(),
            items = new List<PItemProp>(), devourTreasureIdList = new List<long>(), devourMax = 3,
            profInformation = new PProfInformation { lv = 3, prof = 120, nextProf = 300, addProf = 10, heroId = Interlocked.Read(ref m_ChosenHero) },
            accountInformation = new PAccountInformation { lv = 5, exp = 150, nextExp = 400, addExp = 5 },
        });
    }
}
