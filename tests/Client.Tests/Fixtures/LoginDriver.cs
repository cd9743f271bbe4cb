using Engine;
using Engine.Platform;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// Brings a UI test to the login screen, or past the server's after-login push: the packaged login
/// panels and tables (with the test's own rows on top), the recording SDK, a signature salt, a
/// <see cref="NetDriver"/> (the login's own session seam kept), and the game begin as the start-up
/// controller runs it.
/// </summary>
public sealed class LoginDriver : IDisposable
{
    public const string kSalt = "t3st-salt-13c";
    public const string kToken = "token-1";
    public const string kOpenId = "player-1";
    public const string kVersion = "1.0.0";
    public const string kSession = "session-1";

    public static readonly string[] kPanels =
    {
        "loginview", "server_select", "server_list_item", "system_text", "commonalert",
    };

    private readonly UiDriver m_Ui;

    public LoginDriver(UiDriver ui)
    {
        m_Ui = ui;
        sdk = new RecordingGameSdk();
        PlatformServices.gameSdk = sdk;
        LocalPrefs.SetString(LoginDataCenter.kSaltKey, kSalt);
        new GameObject("TimeCtrl").AddComponent<TimeCtrl>();
        net = new NetDriver(ui.frames, keepSession: true);
        ClientSeams.rawImageEffects.Set(effects);
        CopyPackaged(ui.folder);
    }

    /// <summary>Stands in for the world's effect manager: records the effects raw images ask for.</summary>
    public sealed class RecordingEffects : IRawImageFxSource
    {
        public List<uint> created { get; } = new();

        public IRawImageFx? CreateFx(uint id, Transform? parent, float playTime)
        {
            created.Add(id);
            return null;
        }

        public void RecycleEffect(IRawImageFx fx)
        {
        }
    }

    public RecordingEffects effects { get; } = new();

    /// <summary>Copies the packaged login panels, the atlas and the audio clips into a test folder.</summary>
    public static void CopyPackaged(ResourceFolder folder)
    {
        var res = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res");
        foreach (var id in kPanels)
        {
            foreach (var kind in new[] { "info", "prefab" })
            {
                var file = Path.Combine(res, $"ui/{kind}/{id}.json");
                if (File.Exists(file)) folder.Json($"res/ui/{kind}/{id}", File.ReadAllText(file));
            }
        }

        folder.Text("res/ui/atlas/login", File.ReadAllText(Path.Combine(res, "ui/atlas/login.txt")));
        foreach (var clip in Directory.GetFiles(Path.Combine(res, "audio"), "*.json"))
            folder.Json("res/audio/" + Path.GetFileNameWithoutExtension(clip), File.ReadAllText(clip));
        foreach (var kind in new[] { "info", "prefab" })
        {
            foreach (var fx in Directory.GetFiles(Path.Combine(res, "fx", kind), "*.json"))
                folder.Json($"res/fx/{kind}/" + Path.GetFileNameWithoutExtension(fx), File.ReadAllText(fx));
        }
    }

    /// <summary>The packaged table files by table name (empty for a table not packaged).</summary>
    public static Dictionary<string, byte[]> PackagedTables()
    {
        var excel = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/excel");
        var all = new Dictionary<string, byte[]>();
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
        {
            var file = Path.Combine(excel, "excel_" + name.ToLowerInvariant() + ".bytes");
            all[name] = File.Exists(file) ? File.ReadAllBytes(file) : Array.Empty<byte>();
        }

        return all;
    }

    public RecordingGameSdk sdk { get; }

    public NetDriver net { get; }

    public static UIPanel? login => UiDriver.Panel("loginview");

    /// <summary>A server table of one row per port, names "s1", "s2", ...</summary>
    public static (string, byte[]) Servers(params int[] ports) =>
        ("ServerChoiceAndroid", TableBuilder.Rows(ports.Select((p, i) => new ServerChoiceAndroid
        {
            Id = (uint)(i + 1), Name = "s" + (i + 1), DomainNameOrIP = "127.0.0.1", ServerPort = (uint)p,
        }).ToArray()));

    /// <summary>The packaged tables, with the given ones instead of theirs, loaded by the table store.</summary>
    public void LoadTables(params (string table, byte[] bytes)[] tables)
    {
        var all = PackagedTables();
        foreach (var (table, bytes) in tables) all[table] = bytes;
        m_Ui.LoadTables(all.Select(p => (p.Key, p.Value)).ToArray());
    }

    /// <summary>The game begin (registry, clean-up lists, notices, login screen), stepped until the login screen shows.</summary>
    public UIPanel Begin()
    {
        var go = new GameObject("GamePlayCtrl");
        go.SetActive(false);
        go.AddComponent<GamePlayCtrl>().GameBegin();
        m_Ui.frames.StepUntil(() => UiDriver.IsShown("loginview"), 20);
        return login!;
    }

    /// <summary>Completes the automatic sign-in: the token, then the profile with <paramref name="openid"/>.</summary>
    public void SignIn(string openid = kOpenId)
    {
        sdk.CompleteToken(kToken);
        sdk.CompleteProfile(openid);
    }

    /// <summary>Game begin and the automatic sign-in of an adult: the login screen in its started state.</summary>
    public UIPanel ToLoginScreen(bool signIn = true)
    {
        var panel = Begin();
        if (signIn) SignIn();
        return panel;
    }

    /// <summary>A game server that accepts the Auth, pushes AfterLogin after it and answers heartbeats.</summary>
    public static ScriptedServer GameServer(ScriptedServer server, AfterLogin.response? afterLogin = null, string version = kVersion)
    {
        return server
            .Reply(Protocol.Auth.Tag, _ => new Auth.response { errCode = 0, session = kSession, version = version })
            .Reply(Protocol.Heartbeat.Tag, _ => new Heartbeat.response { timestamp = 1 })
            .After(1, c => c.Push(Protocol.AfterLogin.Tag, afterLogin ?? new AfterLogin.response()));
    }

    /// <summary>From the login screen: policy accepted, login pressed, pumped until the after-login push closed the screen.</summary>
    public void PastAfterLogin()
    {
        if (!UiDriver.IsShown("loginview")) ToLoginScreen();
        LocalPrefs.SetInt(LoginView.kPolicyKey, 1);
        m_Ui.Tap("loginview", (int)LoginView.ElemIndex.btn_login);
        net.PumpUntil(() => !UiDriver.IsShown("loginview"));
    }

    public void Dispose() => net.Dispose();
}
