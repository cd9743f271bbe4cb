/*
 * Carries an account from the signed Auth request to the lobby and back out at logout. AuthReq
 * sends the request, AuthRsp stores the session and checks the version, and the later AfterLogin
 * push runs LoginAllPrepared, which starts the lobby requests and the heartbeat. That step then
 * either offers the suspended run or asks the server whether the player is new. The replies arrive
 * through handlers registered in the constructor, so the instance must exist before the first one
 * comes in.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Sproto;
using SprotoType;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The login exchange with the game server: the signed authentication, the session the reconnect
/// presents, the version check, and what follows the server's after-login push (lobby requests,
/// heartbeat, the suspended-run offer or the new-player question).
/// </summary>
public sealed class LoginDataCenter
{
    /// <summary>Setting holding the signature salt agreed with the game server (13 printable characters).</summary>
    public const string kSaltKey = "signsalt";
    public const int kSaltLength = 13;

    public const int kErrAccountRefused = 12;
    public const uint kRefusedTextId = 1028008;
    public const uint kResumeTextId = 1007005;
    public const uint kNewHandTextId = 1021002;
    public const string kVersionTable = "AppShopUpdate";

    private static LoginDataCenter? s_Instance;

    private string m_Session = "";
    private bool m_HadSelLastScene;
    /// <summary>
    /// Holds the push while the resume alert waits for an answer; a logout sets it to null, and
    /// ResumeConfirm then does nothing.
    /// </summary>
    private AfterLogin.response? m_Suspended;

    static LoginDataCenter()
    {
        // Once this action has run, the next access builds a new object with an empty session,
        // which registers its handlers anew.
        ClientStatics.Register(() => s_Instance = null);
    }

    private LoginDataCenter()
    {
        NetReceiver.instance.AddHandlers(new (int, ReqHandler)[]
        {
            (Protocol.Auth.Tag, AuthRsp),
            (Protocol.AfterLogin.Tag, LoginAllPrepared),
            (Protocol.Reconnect.Tag, ReconnectRsp),
            (Protocol.JudgeIfNewHand.Tag, JudgeIfNewHandRsp),
        });
    }

    public static LoginDataCenter instance => s_Instance ??= new LoginDataCenter();

    /// <summary>The force flag of the last reply whose version differed from the build's.</summary>
    public int force;

    public string GetSession() => m_Session;

    public bool GetHadSelLastScene() => m_HadSelLastScene;

    public void SetHadSelLastScene(bool state) => m_HadSelLastScene = state;

    /// <summary>The build's version: row N of the version table, N its row count.</summary>
    public string GetVersions()
    {
        var table = ExcelDataManager.instance.GetExcelData(kVersionTable) as Google.Protobuf.Collections.MapField<uint, AppShopUpdate>;
        if (table == null)
        {
            CDebug.LogError("[Excel] " + kVersionTable + " is null.");
            return "";
        }

        // The row count doubles as the row id: with 7 rows, row 7 is the build's version. This
        // holds only while the ids run from 1 without gaps.
        var row = ExcelDataManager.instance.GetExcelData<AppShopUpdate>(kVersionTable, (uint)table.Count, true);
        return row?.Version ?? "";
    }

    public static string getMd5(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    // The salt is checked but never logged.
    private static string? Salt()
    {
        var salt = LocalPrefs.GetString(kSaltKey);
        if (salt.Length != kSaltLength) return null;
        // Only printable ASCII passes, so the salt's 13 characters are also exactly 13 bytes in
        // the UTF-8 text that gets hashed.
        foreach (var c in salt)
            if (c < 0x20 || c > 0x7E) return null;
        return salt;
    }

    public void AuthReq(string name)
    {
        var salt = Salt();
        if (salt == null)
        {
            CDebug.LogError("[Login] setting \"" + kSaltKey + "\" is missing or not " + kSaltLength.ToString(CultureInfo.InvariantCulture)
                            + " printable characters; Auth not sent");
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            CDebug.LogError("[Login] no account name; Auth not sent");
            return;
        }

        // Read once, because the same value is both sent and signed; a second reading could differ
        // and the signature would no longer match the request.
        var timestamp = TimeCtrl.localMillisecond;
        var request = new Auth.request
        {
            token = name,
            idfv = Consult.GetDeviceIDInfo() ?? "",
            timestamp = timestamp,
            sign = getMd5(name + "&" + timestamp.ToString(CultureInfo.InvariantCulture) + salt),
            version = GetVersions(),
        };
        NetSender.instance.Send(Protocol.Auth.Tag, request);
    }

    public void AuthRsp(SprotoTypeBase msg)
    {
        var rsp = (Auth.response)msg;
        if (rsp.errCode == 0)
        {
            if (rsp.HasSession && !string.IsNullOrEmpty(rsp.session)) m_Session = rsp.session;
            else CDebug.LogError("[Login] Auth accepted without a session; the previous one is kept");
        }
        else if (rsp.errCode == kErrAccountRefused)
        {
            ShootTextDataCenter.instance.ShowSystemText(kRefusedTextId);
        }

        // The version is checked whatever the error code was, so a refused account can still be
        // shown the update alert.
        if (!rsp.HasVersion)
        {
            CDebug.LogWarning("[Login] Auth reply without a version");
            return;
        }

        if (rsp.version == GetVersions()) return;
        // The clamp keeps the cast from wrapping: 1 stays 1, while 3000000000 becomes 2147483647.
        // It is stored before the alert opens, so the value is there for it to read.
        force = (int)Math.Clamp(rsp.force, int.MinValue, int.MaxValue);
        GameUI.instance.Open(GameUIDefine.kAppUpdateAlert, null);
    }

    public void LoginAllPrepared(SprotoTypeBase msg)
    {
        var rsp = (AfterLogin.response)msg;
        GameUI.instance.Close(GameUIDefine.kLoginView);
        AccountLvlDataCenter.instance.ReqUpdateLvlExp();
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        NetworkManagerTemp.instance.StartHeartBeat();
        // Both values must be at least 1 for a run to be offered; a zero in either leads to the
        // new-player question.
        if (rsp.dupId >= 1 && rsp.endSuspend >= 1)
        {
            // ResumeConfirm casts the id to uint, where 4294967297 would wrap to 1 and name
            // another run, so such an id is logged and treated as no run.
            if (rsp.dupId > uint.MaxValue)
            {
                CDebug.LogError("[Login] AfterLogin dupId out of range: " + rsp.dupId.ToString(CultureInfo.InvariantCulture));
                JudgeIfNewHandReq();
                return;
            }

            OpenResumeAlert(rsp);
        }
        else
        {
            JudgeIfNewHandReq();
        }
    }

    private void OpenResumeAlert(AfterLogin.response rsp)
    {
        m_Suspended = rsp;
        // Integer division drops the rest: 150000 shows 2 minutes and 59999 shows 0.
        var minutes = (rsp.endSuspend / 60000).ToString(CultureInfo.InvariantCulture);
        var text = ExcelDataManager.instance.GetText(kResumeTextId).Replace("{0}", minutes, StringComparison.Ordinal);
        // ResumeGiveUp is passed for both remaining callbacks, so every answer but the
        // confirmation gives the run up.
        AlertDataCenter.instance.openCommonAlert(text, ResumeConfirm, ResumeGiveUp, ResumeGiveUp);
    }

    private void ResumeConfirm()
    {
        var rsp = m_Suspended;
        if (rsp == null) return;
        m_HadSelLastScene = true;
        // The run's id and hero are put in place before BackSceneReq asks for the scene; without a
        // hero in the push the current choice stays.
        SelDupDataCenter.instance.SetDupID((uint)rsp.dupId);
        if (rsp.HasHeroInform) HeroSelDataCenter.instance.curSelHero = rsp.heroInform;
        LevelMgr.instance.BackSceneReq(1);
    }

    /// <summary>
    /// Reports the refusal first, then goes on with the question that was held back while a run was
    /// on offer.
    /// </summary>
    private void ResumeGiveUp()
    {
        LevelMgr.instance.BackSceneReq(0);
        JudgeIfNewHandReq();
    }

    public void ReconnectReq() => NetSender.instance.Send(Protocol.Reconnect.Tag, new Reconnect.request { session = m_Session });

    // The network client's own handler of the tag acts on the reply.
    public void ReconnectRsp(SprotoTypeBase msg)
    {
    }

    public void JudgeIfNewHandReq() => NetSender.instance.Send(Protocol.JudgeIfNewHand.Tag, new JudgeIfNewHand.request());

    public void JudgeIfNewHandRsp(SprotoTypeBase msg)
    {
        var rsp = (JudgeIfNewHand.response)msg;
        if (rsp.state != 1) return;
        AlertDataCenter.instance.openCommonAlert(ExcelDataManager.instance.GetText(kNewHandTextId), OpenBeginner, CloseAlert, CloseAlert);
    }

    private static void OpenBeginner()
    {
        // Set before the opening, so the beginner screen finds its list position ready.
        BeginnerDataCenter.instance.selListIndex = 1;
        GameUI.instance.Open(GameUIDefine.kBeginner, null);
    }

    private static void CloseAlert() => GameUI.instance.Close(GameUIDefine.kCommonAlert);

    /// <summary>
    /// Ends the account's session: the connection closes, heartbeat and reconnect stop, the session
    /// is forgotten and the per-account models are reset in place.
    /// </summary>
    public void Logout()
    {
        var net = NetworkManagerTemp.instance;
        // The connection goes first and the account's data last, so the models are reset when the
        // old session is no longer connected.
        net.Disconnect();
        net.HideReconnect();
        NetworkStateManager.instance?.setTryReconnectState(false);
        m_Session = "";
        m_HadSelLastScene = false;
        m_Suspended = null;
        ResetAccountModels();
        CDebug.Log("[Login] logged out");
    }

    // What a logout resets of the per-account models.
    private static void ResetAccountModels()
    {
        GoodInfoHandle.instance.Reset();
        // Reading instance could create a model only to reset it, so those that were never used
        // are passed over.
        if (AccountLvlDataCenter.hasInstance) AccountLvlDataCenter.instance.ResetForLogout();
        if (DailyBoxDataCenter.hasInstance) DailyBoxDataCenter.instance.dailyBoxData.Reset();
        if (RankListDataCenter.hasInstance) RankListDataCenter.instance.ResetForLogout();
        if (BeginnerDataCenter.hasInstance) BeginnerDataCenter.instance.ResetForLogout();
        if (OutTaskDataCenter.hasInstance) OutTaskDataCenter.instance.Clear();
        // Does nothing when no action is plugged into the seam.
        LobbySeams.runAccountReset.Get()?.Invoke();
    }
}
