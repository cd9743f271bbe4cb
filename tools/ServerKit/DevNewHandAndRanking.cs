/*
 * Answers a developer server's new-hand dungeon, guide report and ranking requests. It keeps no
 * changing state: each reply is built from constants and the request, so no lock is needed and
 * repeated requests get the same answer. Choices and guide reports leave their trace only in the
 * log.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's new-hand dungeons and ranking: two new-hand dungeons, the first finished;
/// choosing one is accepted with the server's hero (whose confirmation, 166, the run's road answers); the
/// guide's reports are logged; each bracket has its own list and the player's best record is in
/// bracket 1's.
/// </summary>
public sealed class DevNewHandAndRanking
{
    public const long kHero = 1;
    /// <summary>
    /// Marks the player's own row in bracket 1 and in the best record. Both are built from the same
    /// literal times, so a change to one needs the same change in the other.
    /// </summary>
    public const long kPlayerId = 7;

    private readonly Action<string> m_Log;

    public DevNewHandAndRanking(Action<string> log) => m_Log = log;

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.ShowOnNewHandDup.Tag, _ => new ShowOnNewHandDup.response
            {
                dupInformation = new List<PDupInform> { new() { dupId = 901, ifFinish = 1 }, new() { dupId = 902, ifFinish = 0 } },
            })
            .Reply(Protocol.SelectNewHandDup.Tag, f =>
            {
                m_Log("[DevServer] new-hand dungeon chosen: " + f.Body<SelectNewHandDup.request>().dupId.ToString(CultureInfo.InvariantCulture));
                // The chosen id is logged but not checked, so any dungeon, finished or not, gets
                // this same state and hero.
                return new SelectNewHandDup.response { state = 1, heroId = kHero };
            })
            .Reply(Protocol.NewHandThingStart.Tag, f => Logged("guide row started", f.Body<NewHandThingStart.request>().id, new NewHandThingStart.response()))
            .Reply(Protocol.NewHandThingEnd.Tag, f => Logged("guide row ended", f.Body<NewHandThingEnd.request>().id, new NewHandThingEnd.response()))
            .Reply(Protocol.GetRankInformation.Tag, f => Ranking(f.Body<GetRankInformation.request>().type))
            .Reply(Protocol.GetSelfBestRecord.Tag, _ => new GetSelfBestRecord.response { rank = Entry("dev-player", kPlayerId, 101, 41000, 52000) });

    /// <summary>
    /// Lets a route log its id and answer in one expression; the caller builds the reply, which is
    /// passed through untouched.
    /// </summary>
    private Sproto.SprotoTypeBase Logged(string what, long id, Sproto.SprotoTypeBase reply)
    {
        m_Log("[DevServer] " + what + ": " + id.ToString(CultureInfo.InvariantCulture));
        return reply;
    }

    /// <summary>
    /// The total is summed from the single times, so the two cannot disagree: 41000 and 52000 give
    /// 93000.
    /// </summary>
    private static PDupRank Entry(string name, long player, long dup, params long[] times) =>
        new() { name = name, playerId = player, dupId = dup, eachBossKillTime = times.ToList(), bossKillAllTime = times.Sum() };

    /// <summary>
    /// Rows go out in the order written, as nothing sorts them. A bracket other than 1 or 2 gets an
    /// empty list, not null, and its number is still echoed in type.
    /// </summary>
    private static GetRankInformation.response Ranking(long bracket) => new()
    {
        type = bracket,
        rank = bracket switch
        {
            1 => new List<PDupRank> { Entry("ace", 3, 101, 30000, 41000, 39000), Entry("dev-player", kPlayerId, 101, 41000, 52000) },
            2 => new List<PDupRank> { Entry("veteran", 4, 102, 61000, 65999, 70000, 72000, 80000) },
            _ => new List<PDupRank>(),
        },
    };
}
