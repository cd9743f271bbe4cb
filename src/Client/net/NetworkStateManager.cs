/*
 * Drives recovery of a dropped connection from the frame update. While the watch is in IsOffLine
 * and the connection is down with a network reachable, OnFrame starts an attempt through
 * TryReconnect, which checks reachability and hands over to OnReconnectHasNetwork. A successful
 * connect leads to ReconnectReq, and the server's answer arrives in ReconnectRsp, which either
 * announces success or sends the player to login. The watch state and bTryReconnect are shared by
 * these steps, and OnCreate must have registered the reply handler before an answer can be
 * received.
 */
using System.Globalization;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Net;

/// <summary>State of the offline watch.</summary>
public enum ENetworkStateCheckType
{
    None = 0,
    IsNetWorkAvailable = 1,
    /// <summary>
    /// The one state in which OnFrame does anything.
    /// </summary>
    IsOffLine = 2,
}

/// <summary>
/// Scene component that re-establishes a lost connection and resumes the server session on it,
/// and publishes the network facts views show (ping, local-area network).
/// </summary>
public sealed class NetworkStateManager : MonoBehaviour
{
    /// <summary>Real seconds between two attempts of the offline watch while the connection stays down.</summary>
    public const float kRetrySeconds = 3f;

    public ENetworkStateCheckType currentNetworkCheckState;
    private Action<bool>? doWhenGotNetWorkAvailableResult;
    /// <summary>
    /// True from sending the resume request until its answer; TryReconnect does nothing meanwhile.
    /// </summary>
    private bool bTryReconnect;
    /// <summary>
    /// Kept so that OnRemoved unregisters the same array that OnCreate registered; null until then.
    /// </summary>
    private (int tag, ReqHandler handler)[]? m_Handlers;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first attempt does not wait for
    /// kRetrySeconds.
    /// </summary>
    private float m_LastAttempt = float.NegativeInfinity;

    static NetworkStateManager()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static NetworkStateManager? instance { get; private set; }

    public int pingValue { get; set; }

    internal bool tryReconnect => bTryReconnect;

    protected override void Awake() => OnCreate();

    protected override void Update() => OnFrame();

    protected override void OnDestroy() => OnRemoved();

    private void OnCreate()
    {
        instance = this;
        currentNetworkCheckState = ENetworkStateCheckType.None;
        m_Handlers = new (int, ReqHandler)[] { (Protocol.Reconnect.Tag, ReconnectRsp) };
        NetReceiver.instance.AddHandlers(m_Handlers);
    }

    private void OnRemoved()
    {
        if (m_Handlers != null) NetReceiver.instance.RemoveHandlers(m_Handlers);
        // A newer component may have taken over the instance; removing this one must not clear it.
        if (instance == this) instance = null;
    }

    private void OnFrame()
    {
        if (currentNetworkCheckState != ENetworkStateCheckType.IsOffLine) return;
        // Result 2 means down but reachable, so no attempt starts without a network. After an
        // attempt at 10.0 s, a frame at 12.9 s returns here and one at 13.0 s goes on.
        if (CheckIfOffLine() != 2 || Engine.Time.realtimeSinceStartup - m_LastAttempt < kRetrySeconds) return;
        // A resume request that went out on a connection lost since waits for nothing.
        bTryReconnect = false;
        NotificationManager.Instance.PostCommand("BEFORE_TRY_RECONNECT");
        TryReconnect();
    }

    public bool IsNetworkAvailable() => NetServices.internetReachability != NetworkReachability.NotReachable;

    public bool IsNetworkWifi() => NetServices.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public void StartCheckIsNetWorkOffline() => currentNetworkCheckState = ENetworkStateCheckType.IsOffLine;

    public void StopCheckIsNetWorkOffline() => currentNetworkCheckState = ENetworkStateCheckType.None;

    /// <summary>
    /// Calls back with true inside this call when a network is reachable; otherwise it only stores
    /// the callback, which ClickCallBack can later invoke with false. The state is set before the
    /// call because the callback may change it, as OnReconnectHasNetwork does by turning the
    /// offline watch back on.
    /// </summary>
    public void StartCheckIsNetWorkAvailable(Action<bool>? doWhenGotResult)
    {
        doWhenGotNetWorkAvailableResult = doWhenGotResult;
        currentNetworkCheckState = ENetworkStateCheckType.IsNetWorkAvailable;
        if (IsNetworkAvailable()) doWhenGotResult?.Invoke(true);
    }

    /// <summary>
    /// Returns 1 when connected without a reachable network, 2 when disconnected with one, and 0
    /// when the two agree. NetworkChoose, when present, decides what counts as connected.
    /// </summary>
    public int CheckIfOffLine()
    {
        bool connected = NetworkChoose.instance != null ? NetworkChoose.instance.IsConnect : NetworkManagerTemp.instance.isConnect;
        bool available = IsNetworkAvailable();
        if (connected && !available) return 1;
        if (!connected && available) return 2;
        return 0;
    }

    public void setTryReconnectState(bool state) => bTryReconnect = state;

    public void TryReconnect()
    {
        if (bTryReconnect) return;
        StartCheckIsNetWorkAvailable(OnReconnectHasNetwork);
    }

    public void OnReconnectHasNetwork(bool result)
    {
        if (!result)
        {
            // Checks reachability again, and comes back here with true if a network has returned.
            TryReconnect();
            return;
        }

        // Taken before connecting, so the retry interval runs from the start of an attempt and
        // failed attempts count too.
        m_LastAttempt = Engine.Time.realtimeSinceStartup;
        if (NetworkChoose.instance != null) NetworkChoose.instance.Reconnect(OnGetReconnectResult);
        else NetworkManagerTemp.instance.Reconnect(OnGetReconnectResult);
        // The attempt's close turned the watch off; it stays on until the player logs out, so a
        // failed attempt is tried again and a later drop is noticed.
        StartCheckIsNetWorkOffline();
    }

    public void OnGetReconnectResult(bool result)
    {
        CDebug.Log("#Rec OnGetReconnectResult 网络状态:" + (result ? "True" : "False") + ",time:"
                   + Engine.Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        // A new socket is not yet a resumed session, so the server is asked to resume it. On false
        // nothing happens here; the offline watch makes the next attempt.
        if (result) ReconnectReq();
    }

    public void ReconnectReq()
    {
        var request = new Reconnect.request { session = NetServices.GetSession() };
        // Set before sending, so the request counts as outstanding by the time it goes out.
        bTryReconnect = true;
        // The session itself never reaches the log: the message's debug text masks it.
        CDebug.Log("发送重连--" + request.Log(0));
        NetSender.instance.Send(Protocol.Reconnect.Tag, request);
    }

    public void ReconnectRsp(SprotoTypeBase reply)
    {
        bTryReconnect = false;
        var rsp = (Reconnect.response)reply;
        CDebug.Log("收到重连协议---" + rsp.Log(0));
        // The sender is told the outcome, success or refusal, before the success event is
        // dispatched or the login alert opens.
        NetSender.instance.ResumeAnswered(rsp.errCode == 0);
        if (rsp.errCode == 0)
        {
            NetworkManagerTemp.instance.HideReconnect();
            MsgManager.instance.Dispatch(MsgEnum.ReconnectSucess, false);
        }
        else
        {
            ReLoginView();
        }
    }

    public void ReLoginView()
    {
        // The level ends and the login view opens in the alert's callback, not when the alert is
        // shown.
        NetViews.OpenCommonAlert(1007003, () =>
        {
            NetViews.EndLevel();
            NetViews.OpenView("loginview");
        });
    }

    /// <summary>
    /// Passes false to the stored callback whatever the id; after TryReconnect that callback is
    /// OnReconnectHasNetwork, which then checks the network again.
    /// </summary>
    public void ClickCallBack(int id) => doWhenGotNetWorkAvailableResult?.Invoke(false);

    public void OnNetworkGotError(Exception exp)
    {
    }

    public void ShowReEnterLoginSceneBox(string message)
    {
    }

    public void ShowOffLineDialog()
    {
    }

    public void OnReceiveRepeatLoginRsp(int protoID, byte[] content)
    {
    }

    public void ShowForceReenterLogin()
    {
    }
}
