/*
 * Probes the connection from OnProcess once Start has run, and judges it by the replies.
 * SendHeartBeat stamps the send time or, after a long silence, opens the reconnect view and calls
 * the time-out. HeartbeatRsp measures the ping from that stamp and only raises a flag; the next
 * OnProcess sees it and restarts the silence count through ResetTimeout before it sends anything.
 */
using Sproto;
using SprotoType;

namespace Corvane.Net;

public delegate void TimeOutCallBack();

/// <summary>
/// Sends a heartbeat every 2 s, turns each reply into the ping and the server clock, and calls its
/// time-out when the server has been silent for more than 6 s at a due heartbeat. Intervals use the
/// real-time clock; the server clock follows the scaled game clock.
/// </summary>
public sealed class HeartBeat
{
    public const int kInterval = 2;
    public const int kTryTime = 3;

    private bool m_First;
    private float m_LastUpdateTime;
    private float m_LastwaitTimeResetTime;
    private float m_WaitTime;
    private bool m_ShouldResetData;
    private int m_PingValue;
    public TimeOutCallBack? onTimeOut;
    private long m_SyncServerTStamp;
    private long m_ServerMillisecond;
    private readonly (int tag, ReqHandler handler)[] m_Handlers;

    public HeartBeat(TimeOutCallBack? delegateTimeOut)
    {
        onTimeOut = delegateTimeOut;
        m_ShouldResetData = false;
        m_Handlers = new (int, ReqHandler)[] { (Protocol.Heartbeat.Tag, HeartbeatRsp) };
    }

    public int pingValue => m_PingValue;

    private static float realTime => Engine.Time.realtimeSinceStartup;

    /// <summary>
    /// Pair each call with Stop: NetReceiver combines handlers, so a second Start alone would run
    /// HeartbeatRsp twice per reply.
    /// </summary>
    public void Start()
    {
        NetReceiver.instance.AddHandlers(m_Handlers);
        m_First = true;
        m_ShouldResetData = true;
        m_LastUpdateTime = 0;
    }

    public void Stop()
    {
        NetServices.SetOpResDownState(false);
        NetReceiver.instance.RemoveHandlers(m_Handlers);
    }

    public void OnProcess()
    {
        if (m_ShouldResetData)
        {
            ResetTimeout();
            m_ShouldResetData = false;
        }

        if (m_First)
        {
            m_First = false;
            SendHeartBeat();
        }

        if (realTime - m_LastUpdateTime >= kInterval) SendHeartBeat();
        UpdateServerTime();
    }

    public void SendHeartBeat()
    {
        float now = realTime;
        m_WaitTime = now - m_LastwaitTimeResetTime;
        if (m_WaitTime > kInterval * kTryTime)
        {
            NetworkManagerTemp.instance.ShowReconnect();
            if (onTimeOut != null)
            {
                onTimeOut();
                // Back-dating leaves about 1 s before the 6 s limit. The send stamp is unchanged,
                // so the next frame sends a probe (about 5 s is within the limit); with no reply,
                // the one due 2 s later sees about 7 s and times out again.
                m_LastwaitTimeResetTime = now - 5.0f;
                return;
            }
        }

        NetSender.instance.Send(Protocol.Heartbeat.Tag, new Heartbeat.request());
        m_LastUpdateTime = now;
    }

    public void HeartbeatRsp(SprotoTypeBase reply)
    {
        var rsp = (Heartbeat.response)reply;
        m_ServerMillisecond = rsp.timestamp;
        m_SyncServerTStamp = TimeCtrl.clientMillisecond;
        m_WaitTime = 0;
        m_PingValue = (int)((realTime - m_LastUpdateTime) * 1000f);
        m_ShouldResetData = true;
    }

    public void ResetTimeout()
    {
        m_WaitTime = 0;
        m_LastwaitTimeResetTime = realTime;
        var state = NetworkStateManager.instance;
        if (state != null) state.pingValue = m_PingValue;
        // A slow reply, say 460 ms, restarts the silence count but leaves the reconnect view open;
        // before the first reply the ping is 0, so the view closes.
        if (m_PingValue <= 459) NetworkManagerTemp.instance.HideReconnect();
    }

    public void UpdateServerTime() => TimeCtrl.SetServerClock(m_ServerMillisecond, m_SyncServerTStamp);
}
