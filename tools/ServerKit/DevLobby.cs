/*
 * Serves a developer server's lobby: account level rewards, the red dot list and a daily box.
 * Register binds the handlers; some answers are constants, while the reward states and the box
 * state change with claims under one lock. A successful box claim notes its connection, and the
 * AfterEach hook then pushes the box's new state there, once per instance.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's lobby: the account at level 3 with levels 2 and 4 to claim, its red dot,
/// and yesterday's daily box ready; the box's next state is pushed once after its claim.
/// </summary>
public sealed class DevLobby
{
    private const long kAccountLevel = 3;
    private const long kRedDotAccountReward = 1;

    private readonly DevState m_State;
    private readonly Action<string> m_Log;
    private readonly object m_Lock = new();
    /// <summary>
    /// Position is the level minus 1, and 1 means claimable. A claim sets the entry back to 0, so 0
    /// covers both nothing to claim and already claimed.
    /// </summary>
    private readonly List<long> m_RewardState = new() { 0, 1, 0, 1 };
    /// <summary>
    /// 1 while the box can be claimed, 0 afterwards; nothing sets it back, so one claim succeeds
    /// per instance.
    /// </summary>
    private long m_BoxState = 1;
    private int m_BoxPushDue = -1;
    private bool m_BoxPushed;

    public DevLobby(DevState state)
    {
        m_State = state;
        m_Log = state.log;
    }

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.GetAllRedPoint.Tag, _ => new GetAllRedPoint.response { moduleIdList = new List<long> { kRedDotAccountReward } })
            .Reply(Protocol.UpdatePlayerAccountLev.Tag, _ => new UpdatePlayerAccountLev.response { lev = kAccountLevel, exp = 150, name = "dev-player" })
            .Reply(Protocol.ShowOnAccountLevScene.Tag, OnAccountLevels)
            .Reply(Protocol.GetAccountLevReward.Tag, OnAccountReward)
            .Reply(Protocol.GetDailyBoxInform.Tag, _ => DailyBoxInfo())
            .Reply(Protocol.GetDailyBoxReward.Tag, OnDailyBoxReward)
            .AfterEach(PushDailyBoxOnce);

    private GetDailyBoxInform.response DailyBoxInfo()
    {
        // lastTime is worked out at each request as 18000 seconds past the state's current time,
        // so it moves forward between calls.
        lock (m_Lock)
            return new GetDailyBoxInform.response
            {
                yesterdayDifficulty = 1, yesterdayBoxState = m_BoxState, todayDifficulty = 2,
                lastTime = m_State.unixSeconds + 5 * 3600, state = 1,
            };
    }

    private Sproto.SprotoTypeBase OnDailyBoxReward(LoopbackServer.Frame frame)
    {
        lock (m_Lock)
        {
            if (m_BoxState != 1)
            {
                m_Log("[DevServer] daily box refused: nothing to claim");
                return new GetDailyBoxReward.response { errCode = 1 };
            }

            m_BoxState = 0;
            // Stored before the reply is returned, so the hook that follows this reply already
            // finds the connection.
            if (!m_BoxPushed) m_BoxPushDue = frame.connection;
        }
        m_Log("[DevServer] daily box claimed");
        return new GetDailyBoxReward.response
        {
            errCode = 0,
            items = new List<PItems> { new() { itemId = 2000001, itemNum = 2 }, new() { itemId = 2000002, itemNum = 1 } },
        };
    }

    // Once, after the first claim: the box's next state.
    private void PushDailyBoxOnce(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_Lock)
        {
            // Test and flag share one lock hold, which keeps the push to a single one even when
            // hooks run on several threads.
            if (m_BoxPushed || m_BoxPushDue != connection.index) return;
            m_BoxPushed = true;
        }
        // The constant 0 for yesterday's box matches m_BoxState, which the claim has already set
        // to 0.
        connection.Push(Protocol.SendDailyBoxInform.Tag, new SendDailyBoxInform.response
        {
            yesterdayDifficulty = 1, yesterdayBoxState = 0, todayDifficulty = 2,
            lastTime = m_State.unixSeconds + 5 * 3600,
        });
        m_Log("[DevServer] SendDailyBoxInform pushed");
    }

    private Sproto.SprotoTypeBase OnAccountLevels(LoopbackServer.Frame frame)
    {
        // The list is copied under the lock, so a later claim cannot change a response that is
        // still in use.
        lock (m_Lock) return new ShowOnAccountLevScene.response { lev = kAccountLevel, canGetRewardList = new List<long>(m_RewardState) };
    }

    private Sproto.SprotoTypeBase? OnAccountReward(LoopbackServer.Frame frame)
    {
        var lev = frame.Body<GetAccountLevReward.request>().lev;
        lock (m_Lock)
        {
            // The bounds are tested on the long before the cast to int. A level of 4294967298
            // would wrap to 2 in the cast, but is refused here as above 4. Level 2 reads entry 1,
            // finds 1 and is claimed; a repeat finds 0.
            if (lev < 1 || lev > m_RewardState.Count || m_RewardState[(int)lev - 1] != 1)
            {
                m_Log("[DevServer] account reward refused: level " + lev.ToString(CultureInfo.InvariantCulture));
                // This refusal returns null, not a response with an error code as the daily box
                // does.
                return null;
            }
            m_RewardState[(int)lev - 1] = 0;
        }
        m_Log("[DevServer] account reward claimed: level " + lev.ToString(CultureInfo.InvariantCulture));
        return new GetAccountLevReward.response { lev = lev };
    }
}
