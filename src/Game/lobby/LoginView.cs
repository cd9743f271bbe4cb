/*
 * Leads the player from the opened login screen to an Auth request. OnShow applies the settings,
 * loads the server list and asks the platform for a token; a valid profile sets m_Name and passes
 * through the age gate to the start view, while the developer path shows typed fields instead. The
 * login button then connects, and OnConnected hands the name to LoginDataCenter. The three
 * Init...View methods act as the screen's states, each showing and hiding the same group of
 * elements. Platform answers come back later through callbacks, which check isOpen before they
 * change the screen.
 */
using System.Globalization;
using Engine;
using Engine.Platform;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The login screen ("loginview"): applies the stored sound and frame-rate settings, signs in with
/// the platform, runs the minors' gate, holds the policy acceptance, shows and changes the server,
/// and on the login button connects and hands the account name to the login model.
/// </summary>
public sealed class LoginView : UIView
{
    public enum ElemIndex
    {
        bg_img = 0,
        btn_login = 1,
        ipf_enter_account = 2,
        txt_account_content = 3,
        ipf_enter_password = 4,
        txt_password_content = 5,
        btn_server = 6,
        txt_server = 7,
        img_logo = 8,
        btn_sdk = 9,
        txt_tip = 10,
        btn_logout = 11,
        btn_pc = 12,
        fx_rawimg = 13,
        btn_policy = 14,
        txt_policy = 15,
        btn_page1 = 16,
        btn_page2 = 17,
    }

    public const string kPolicyKey = "policy";
    public const string kAccountKey = "account";
    public const string kMusicVolKey = "musicvol";
    public const string kSoundVolKey = "soundvol";
    public const string kHighFpsKey = "highfps";
    public const string kLoginTypeTable = "LoginTypeAndroid";
    public const string kAnalyticsVersion = "2";

    public const uint kFxId = 32001;
    public const uint kPolicyTextId = 1028003;
    public const uint kPolicyNeededTextId = 1028004;
    public const uint kPolicyOnSprite = 1130017;
    public const uint kPolicyOffSprite = 1130016;
    public const uint kLoginSound = 1;
    public const uint kPage1Const = 1094;
    public const uint kPage2Const = 1095;
    public const int kAdultAge = 18;
    public const double kPressInterval = 2.0;

    private const UITrigger.TriggerType kNormal = UITrigger.TriggerType.UINormal;

    private readonly byte m_SumT = UITrigger.SumMonitoredType(new[]
    {
        UITrigger.MonitoredType.PressInside, UITrigger.MonitoredType.ClickInside, UITrigger.MonitoredType.Release,
    });

    /// <summary>
    /// The delegates are created once and kept, so every opening registers the same objects.
    /// </summary>
    private readonly Action m_UpdateHook;
    private readonly Action m_ServerListener;
    private readonly Action<bool> m_ConnectCallBack;
    private readonly Action<int> m_GateResult;
    private readonly Action<string> m_GateError;
    /// <summary>
    /// Tells "not pressed yet" from a press at time 0. Without it, a first press 1.2 seconds after
    /// start would be refused, since 0 + 2.0 is greater than 1.2.
    /// </summary>
    private bool m_Pressed;

    public UITMPInputField? m_AccountText;
    public UIImage? m_AccountInput;
    public UITMPInputField? m_PasswordText;
    public UIImage? m_PasswordInput;
    public UITMPText? m_ServerText;
    public UIRawImage? m_FxRawImg;
    public UIImage? m_LoginBtn;
    public UIImage? m_PolicyBtn;
    /// <summary>
    /// The account name sent with Auth: the platform's openid after a sign-in, or the typed name
    /// that OnConnected puts in its place.
    /// </summary>
    public string m_Name = "";
    public float m_TempTime;

    public LoginView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_UpdateHook = OnUpdate;
        m_ServerListener = NetworkServerChanged;
        m_ConnectCallBack = OnConnected;
        m_GateResult = OnGateResult;
        m_GateError = OnGateError;
    }

    private static IGameSdk sdk => PlatformServices.gameSdk;

    private static string clientId => SdkCtrl.instance?.clientId ?? "";

    protected override void OnBind(UIPanel pnl)
    {
        m_AccountText = pnl.GetUITMPInputField((int)ElemIndex.txt_account_content);
        m_AccountInput = pnl.GetUIImage((int)ElemIndex.ipf_enter_account);
        m_PasswordText = pnl.GetUITMPInputField((int)ElemIndex.txt_password_content);
        m_PasswordInput = pnl.GetUIImage((int)ElemIndex.ipf_enter_password);
        // What the player types shows as typed.
        foreach (var field in new[] { m_AccountText, m_PasswordText })
            if (field?.GetTextComponent() is { } typed) typed.richText = false;
        m_ServerText = pnl.GetUITMPText((int)ElemIndex.txt_server);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.fx_rawimg);
        m_LoginBtn = pnl.GetUIImage((int)ElemIndex.btn_login);
        m_PolicyBtn = pnl.GetUIImage((int)ElemIndex.btn_policy);
    }

    // Recycling clears the triggers, so they are bound at every load.
    protected override void OnLoad(UIPanel pnl)
    {
        Button(pnl, ElemIndex.btn_sdk, LoginCallBack);
        Button(pnl, ElemIndex.btn_pc, PCCallBack);
        Button(pnl, ElemIndex.btn_logout, BtnLogoutFunc);
        Button(pnl, ElemIndex.btn_login, BtnLoginFunc);
        Button(pnl, ElemIndex.btn_server, ServerSelectFunc);
        Button(pnl, ElemIndex.ipf_enter_account, BtnAccountFunc);
        Button(pnl, ElemIndex.ipf_enter_password, BtnPasswordFunc);
        // These triggers watch the click alone, so their responses need no check of the touch
        // type.
        pnl.AddTrigger(kNormal, 2, UITouch.kClick, (int)ElemIndex.btn_page1, (_, _, _) => BtnPage1Func());
        pnl.AddTrigger(kNormal, 2, UITouch.kClick, (int)ElemIndex.btn_page2, (_, _, _) => BtnPage2Func());
        pnl.AddTrigger(kNormal, 2, UITouch.kClick, (int)ElemIndex.btn_policy, (_, _, _) => BtnPolicyFunc());
        pnl.AddTrigger(kNormal, 2, (byte)UITrigger.MonitoredType.PressInside, (int)ElemIndex.txt_account_content,
            (_, _, _) => m_AccountText?.SetFocused(true));
    }

    /// <summary>
    /// The trigger also watches press and release, so the response is called for those too and acts
    /// only on the click.
    /// </summary>
    private void Button(UIPanel pnl, ElemIndex elem, Action onClick) =>
        pnl.AddTrigger(kNormal, 2, m_SumT, (int)elem, (t, _, _) =>
        {
            if (t == UITouch.kClick) onClick();
        });

    // The whole set-up runs at every opening; the hook and the listener are added once per showing.
    protected override void OnShow()
    {
        var pnl = panel!;
        Hook(m_UpdateHook);
        Listen(MsgEnum.NetworkServer, m_ServerListener);
        MsgManager.instance.Dispatch(MsgEnum.LOGIN_VIEW_LOAD_COMPLETE, false);
        LoadInitSetting();
        m_FxRawImg?.SetFx(kFxId);
        pnl.GetUITMPText((int)ElemIndex.txt_policy)?.SetText(kPolicyTextId);
        ShowPolicy();
        // The server list has to be loaded before the next line shows a server name and before
        // InitPlatformView decides which sign-in buttons to offer.
        NetworkServerCenter.instance.InitNetwork(-1);
        NetworkServerChanged();
        // The account service is initialised before IsLogin asks it for a token.
        sdk.account.Init(clientId);
        sdk.StartAnalytics(clientId, SdkCtrl.kChannel, kAnalyticsVersion, true);
        // Puts up the signed-out state first, so the screen is usable while the token request is
        // pending; a good answer replaces it later.
        InitPlatformView();
        IsLogin();
        AudioMgr.instance.Play(kLoginSound);
    }

    protected override void OnHide() => m_FxRawImg?.RecycleFx();

    // ---- settings ----

    public void LoadInitSetting()
    {
        var music = Volume(kMusicVolKey);
        var sound = Volume(kSoundVolKey);
        AudioMgr.instance.SetTypeVolume(AudioCustomType.BackGround, music);
        AudioMgr.instance.SetTypeVolume(AudioCustomType.NormalSound, sound);
        // The stored sound volume drives both effect types; only the music has a value of its own.
        AudioMgr.instance.SetTypeVolume(AudioCustomType.SpecialSound, sound);
        // A missing setting counts as 1 and gives 60 frames per second; any other stored value
        // gives 30.
        Application.targetFrameRate = LocalPrefs.GetInt(kHighFpsKey, 1) == 1 ? 60 : 30;
    }

    /// <summary>A stored volume, read as the settings page reads it.</summary>
    public static float Volume(string key) => OutsideSettingView.ReadVolume(key);

    /// <summary>
    /// Read from storage at each use, so a tap on the box takes effect at once; a missing key
    /// counts as not accepted.
    /// </summary>
    private static bool policyAccepted => LocalPrefs.GetInt(kPolicyKey, 0) == 1;

    private void ShowPolicy() => m_PolicyBtn?.SetSprite(policyAccepted ? kPolicyOnSprite : kPolicyOffSprite);

    // ---- screen states ----

    private void Show(ElemIndex elem, bool show)
    {
        // Visibility and touch are switched together, so a hidden element takes no touches; an
        // element the panel lacks is skipped.
        var e = panel?.GetUIElem((int)elem);
        if (e == null) return;
        e.SetActive(show);
        e.SetTriggerStatus(show);
    }

    private static bool HasServers()
    {
        // Two entries are the least that pass; a list of 0 or 1 is logged as empty.
        if (NetworkServerCenter.instance.serverName.Length > 1) return true;
        CDebug.LogError("[Login] the server list is empty; no login is offered");
        return false;
    }

    public void InitPlatformView()
    {
        var servers = HasServers();
        var row = ExcelDataManager.instance.GetExcelData<LoginTypeAndroid>(kLoginTypeTable, 1, true);
        Show(ElemIndex.btn_policy, true);
        Show(ElemIndex.txt_policy, true);
        // A missing table row makes the comparison false, so the button stays hidden instead of
        // failing on null.
        Show(ElemIndex.btn_sdk, servers && row?.Quenlo == 1);
        // Typed accounts are a developer facility.
        Show(ElemIndex.btn_pc, servers && row?.Origin == 1 && Config.GmEnable);
        Show(ElemIndex.btn_login, false);
        Show(ElemIndex.btn_server, false);
        Show(ElemIndex.btn_logout, false);
        Show(ElemIndex.ipf_enter_account, false);
        Show(ElemIndex.ipf_enter_password, false);
    }

    // The policy box stays reachable here: the login needs it accepted.
    public void InitStartView()
    {
        Show(ElemIndex.btn_login, HasServers());
        Show(ElemIndex.btn_server, true);
        Show(ElemIndex.btn_logout, true);
        Show(ElemIndex.btn_sdk, false);
        Show(ElemIndex.btn_pc, false);
        Show(ElemIndex.ipf_enter_account, false);
        Show(ElemIndex.ipf_enter_password, false);
        Show(ElemIndex.btn_policy, true);
        Show(ElemIndex.txt_policy, true);
    }

    /// <summary>
    /// Shows the typed fields, and their being visible is what later tells OnConnected to use the
    /// typed name. The policy box can be hidden here because PCCallBack lets nobody through without
    /// acceptance.
    /// </summary>
    public void InitPCView()
    {
        Show(ElemIndex.btn_login, HasServers());
        Show(ElemIndex.btn_server, true);
        Show(ElemIndex.ipf_enter_account, true);
        Show(ElemIndex.ipf_enter_password, true);
        Show(ElemIndex.btn_sdk, false);
        Show(ElemIndex.btn_logout, false);
        Show(ElemIndex.btn_pc, false);
        Show(ElemIndex.btn_policy, false);
        Show(ElemIndex.txt_policy, false);
        m_AccountText?.ClearText();
        // Refills the name saved by OnConnected at the last typed login.
        m_AccountText?.SetInputText(LocalPrefs.GetString(kAccountKey));
    }

    // ---- platform sign-in ----

    public void IsLogin() => sdk.account.GetAccessToken(OnToken, _ => Shown(InitPlatformView));

    private void OnToken(string? token)
    {
        if (!isOpen) return;
        // Only the token's presence matters here: none means signed out, while any token leads to
        // the profile, which supplies the name.
        if (string.IsNullOrEmpty(token))
        {
            CDebug.Log("当前未登录");
            InitPlatformView();
            return;
        }

        CDebug.Log("已登录");
        sdk.account.FetchProfile(p => Shown(() => SignedIn(p)), _ => Shown(InitPlatformView));
    }

    public void Login()
    {
        // Success and failure both go on to the profile fetch, so the profile decides whether the
        // player is signed in, and not the login's own answer.
        sdk.account.Login(_ => FetchProfile(), e =>
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", e.code, e.Message));
            FetchProfile();
        });
    }

    /// <summary>
    /// A failed fetch is only logged and leaves the buttons as they are, ready for another try.
    /// </summary>
    private void FetchProfile() =>
        sdk.account.FetchProfile(p => Shown(() => SignedIn(p)), e =>
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Login] profile fetch failed: {0} {1}", e.code, e.Message)));

    private void SignedIn(PlatformProfile profile)
    {
        // The openid becomes the account name for the gate and for Auth, so a profile without one
        // goes back to the signed-out state.
        if (string.IsNullOrEmpty(profile.openid))
        {
            CDebug.LogError("[Login] the platform profile has no openid; sign-in failed");
            InitPlatformView();
            return;
        }

        m_Name = profile.openid;
        CheckUserLimit();
    }

    // Platform answers that arrive after the screen closed are dropped.
    private void Shown(Action action)
    {
        if (isOpen) action();
    }

    public void CheckUserLimit()
    {
        // The gate gets its callbacks before it is asked for an age or started. Age 18 goes
        // straight to the start view; age 17 goes on to StartUp, whose answer arrives in
        // OnGateResult.
        sdk.gate.Init(clientId, true, true, false, m_GateResult, m_GateError);
        if (sdk.gate.GetAgeLimit() >= kAdultAge)
        {
            InitStartView();
            return;
        }

        RegisterInfo();
    }

    public void RegisterInfo() => sdk.gate.StartUp(m_Name, false);

    private void OnGateResult(int code)
    {
        switch (code)
        {
            // The only code that leads on to the start view; the others show a text and leave the
            // buttons unchanged. EnterGame is called even if the screen has closed meanwhile, but
            // the view changes only while it is open.
            case 500:
                sdk.gate.EnterGame();
                if (isOpen) InitStartView();
                break;
            case 1030:
                ShootTextDataCenter.instance.ShowSystemText("未成年玩家当前无法进行游戏");
                break;
            case 1095:
                ShootTextDataCenter.instance.ShowSystemText("未成年允许游戏弹窗");
                break;
            case 9002:
                ShootTextDataCenter.instance.ShowSystemText("实名过程中，关闭了验证窗口");
                break;
            default:
                ShootTextDataCenter.instance.ShowSystemText("防沉迷错误" + code.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private void OnGateError(string message) => ShootTextDataCenter.instance.ShowSystemText("防沉迷错误异常");

    // ---- buttons ----

    public void LoginCallBack()
    {
        if (policyAccepted) Login();
        else ShootTextDataCenter.instance.ShowSystemText(kPolicyNeededTextId);
    }

    public void PCCallBack()
    {
        // The button is already hidden without the developer setting, but this public method can
        // be called in other ways, so it checks for itself.
        if (!Config.GmEnable)
        {
            CDebug.LogWarning("[Login] typed-account login needs the developer setting");
            return;
        }

        if (policyAccepted) InitPCView();
        else ShootTextDataCenter.instance.ShowSystemText(kPolicyNeededTextId);
    }

    public void BtnLogoutFunc()
    {
        // The platform's answer is ignored: the game's own logout and the return to the signed-out
        // state go ahead without waiting for it.
        sdk.account.Logout(static () => { }, static _ => { });
        LoginDataCenter.instance.Logout();
        InitPlatformView();
    }

    public void BtnAccountFunc() => m_AccountText?.SetInputActive(true);

    public void BtnPasswordFunc() => m_PasswordText?.SetInputActive(true);

    public void ServerSelectFunc() => GameUI.instance.Open(GameUIDefine.kServerSelect, null);

    public void BtnPolicyFunc()
    {
        // Turns 0 into 1 and 1 into 0, and stores the result first because ShowPolicy reads the
        // setting again.
        LocalPrefs.SetInt(kPolicyKey, (LocalPrefs.GetInt(kPolicyKey, 0) + 1) % 2);
        ShowPolicy();
    }

    // Only web addresses go to the browser.
    public static void BtnPage1Func() => OpenPage(kPage1Const);

    public static void BtnPage2Func() => OpenPage(kPage2Const);

    private static void OpenPage(uint constId)
    {
        var url = ExcelDataManager.instance.GetExcelData<Const>("Const", constId, true)?.Content;
        if (url == null) return;
        // Text such as "help/page" is not absolute and fails to parse; a "file:" address parses
        // but is stopped by the scheme test.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            CDebug.LogError("[Login] Const " + constId.ToString(CultureInfo.InvariantCulture) + " is not a web address; not opened");
            return;
        }

        Application.OpenURL(url);
    }

    public void BtnLoginFunc()
    {
        var now = Time.realtimeSinceStartup;
        // Repeated presses within two seconds are dropped so that they start no further
        // connection. After a press at 10.0, one at 11.9 is ignored and one at 12.0 goes through.
        if (m_Pressed && m_TempTime + kPressInterval > now) return;
        m_Pressed = true;
        m_TempTime = now;
        m_LoginBtn?.SetGray(true);
        var server = NetworkServerCenter.instance;
        // The call returns no result here; the login continues in OnConnected once the attempt has
        // ended.
        NetworkManagerTemp.instance.SendConnect(server.domainNameOrIP, server.serverPort, false, m_ConnectCallBack);
    }

    private static string ServerName()
    {
        var center = NetworkServerCenter.instance;
        var tag = center.GetTag();
        // A tag outside the list gives an empty name, so the label goes blank instead of the index
        // throwing.
        return tag >= 0 && tag < center.serverName.Length ? center.serverName[tag] : "";
    }

    private void OnConnected(bool ok)
    {
        if (!ok) return;
        var serverName = ServerName();
        CDebug.Log("连接成功----" + serverName);
        sdk.SetServerName(serverName);
        // A typed developer name is kept for the next time; the platform's openid is a credential and is not.
        if (m_AccountInput != null && m_AccountInput.activeSelf && m_AccountText != null)
        {
            m_Name = m_AccountText.GetInputTextContent();
            LocalPrefs.SetString(kAccountKey, m_Name);
        }

        // Checked again here because the start view keeps the policy box within reach, and the
        // player may have cleared it since signing in.
        if (policyAccepted) LoginDataCenter.instance.AuthReq(m_Name);
        else ShootTextDataCenter.instance.ShowSystemText(kPolicyNeededTextId);
    }

    public void NetworkServerChanged() => m_ServerText?.SetText(ServerName());

    private void OnUpdate()
    {
        if (!TimeCtrl.timeMultiple_1) return;
        // Lifts the grey once more than two seconds have passed since the press, whether or not
        // the connection succeeded, so a failed attempt can be repeated.
        if (Time.realtimeSinceStartup - m_TempTime > kPressInterval) m_LoginBtn?.SetGray(false);
    }
}
