namespace Corvane.UI;

/// <summary>
/// The view registry: views by panel id, opened and closed by id; the open callbacks of each id; and
/// the per-frame callbacks that shown views add. Unknown and duplicate ids are logged and ignored.
/// A view whose panel fails to load is logged, a system notice says so, and the screen it replaced
/// (closed in the same frame, or the last one closed while nothing shows) opens again; when that one
/// fails too, the lobby opens.
/// </summary>
public sealed class GameUI : HookedSingleton<GameUI>
{
    public const string kName = "GameUI";

    /// <summary>The line logged (as an error) when a view's panel fails to load; {0} is the view's id.</summary>
    public const string kLoadFailedFormat = "[UI] view {0} failed to load";

    /// <summary>The system notice shown then.</summary>
    public const string kLoadFailedNotice = "界面加载失败";

    /// <summary>The lobby's panel id: the screen to go back to when a screen brought back fails as well.</summary>
    public const string kLobbyView = "out_main_view";

    private readonly Dictionary<string, IGameUIPanel> m_Dic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> m_CallBack = new(StringComparer.Ordinal);
    private Action? m_UpdateHooks;
    private readonly Dictionary<string, string> m_Opener = new(StringComparer.Ordinal);
    private string? m_LastClosed;
    private int m_LastClosedFrame = -1;

    /// <summary>Raised with the view's id after a failed load has been reported.</summary>
    public event Action<string>? viewLoadFailed;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook) => hook.onUpdate = OnUpdate;

    public IReadOnlyDictionary<string, IGameUIPanel> views => m_Dic;

    public int updateHookCount => m_UpdateHooks?.GetInvocationList().Length ?? 0;

    public bool HasCallBack(string name) => name != null && m_CallBack.ContainsKey(name);

    public void RegisterView(string name, IGameUIPanel gUIPnl)
    {
        if (string.IsNullOrEmpty(name) || gUIPnl == null)
        {
            Engine.Debug.LogError("没有注册界面：" + name);
            return;
        }

        if (m_Dic.ContainsKey(name))
        {
            Engine.Debug.LogError("重复注册界面：" + name);
            return;
        }

        m_Dic.Add(name, gUIPnl);
    }

    public void Open(string name, Action? callBack) => Open(name, callBack, null);

    // backTo: the screen a fresh load of this one goes back to if it fails, in place of the one it replaces.
    private void Open(string name, Action? callBack, string? backTo)
    {
        if (name == null || !m_Dic.TryGetValue(name, out var view))
        {
            Engine.Debug.LogError("没有注册界面：" + name);
            return;
        }

        if (callBack != null)
        {
            if (m_CallBack.TryGetValue(name, out var stored)) m_CallBack[name] = stored + callBack;
            else m_CallBack[name] = callBack;
        }

        NoteOpener(name, backTo);
        view.Open();
    }

    public void Close(string name)
    {
        if (name == null || !m_Dic.TryGetValue(name, out var view))
        {
            Engine.Debug.LogError("没有该界面：" + name);
            return;
        }

        var status = UIPanelManager.instance.GetPanelStatus(name);
        if (status is not (EnumPanelStatus.LoadingInfo or EnumPanelStatus.LoadingPrefab or EnumPanelStatus.ResLoaded)) return;
        RemoveCallBack(name);
        view.Close();
        NoteClosed(name);
    }

    /// <summary>A screen went away (closed by the registry or by itself): a load that fails next brings it back.</summary>
    internal void NoteClosed(string name)
    {
        m_LastClosed = name;
        m_LastClosedFrame = Engine.Time.frameCount;
    }

    // A fresh load remembers the screen it replaces.
    private void NoteOpener(string name, string? backTo)
    {
        var panels = UIPanelManager.instance;
        if (panels.GetActivePanel(name) != null || panels.IsLoading(name)) return;
        var opener = backTo;
        if (opener == null && (m_LastClosedFrame == Engine.Time.frameCount || panels.activePanels.Count == 0)) opener = m_LastClosed;
        if (opener != null && opener != name) m_Opener[name] = opener;
        else m_Opener.Remove(name);
    }

    /// <summary>
    /// A view's panel did not load: logged, a system notice, and the screen it replaced opens again
    /// unless it shows already (a first screen has none: what shows stays). A screen brought back that
    /// fails as well gives way to the lobby, which has nothing to go back to.
    /// </summary>
    internal void OnLoadFailed(string name)
    {
        RemoveCallBack(name);
        m_Opener.Remove(name, out var opener);
        Engine.Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, kLoadFailedFormat, name)
                              + (opener != null ? "; back to " + opener : ""));
        ShootTextDataCenter.instance.ShowSystemText(kLoadFailedNotice);
        if (opener != null && m_Dic.ContainsKey(opener) && UIPanelManager.instance.GetActivePanel(opener) == null && !UIPanelManager.instance.IsLoading(opener))
        {
            m_LastClosed = null;
            Open(opener, null, m_Dic.ContainsKey(kLobbyView) ? kLobbyView : null);
        }

        viewLoadFailed?.Invoke(name);
    }

    public IGameUIPanel? GetUIView(string name)
    {
        if (name != null && m_Dic.TryGetValue(name, out var view)) return view;
        Engine.Debug.LogError("没有该界面：" + name);
        return null;
    }

    public void InvokeCallBack(string name)
    {
        m_Opener.Remove(name);
        if (m_CallBack.TryGetValue(name, out var cb)) cb();
    }

    public void RemoveCallBack(string name) => m_CallBack.Remove(name);

    public void AddUpdateHook(Action hook) => m_UpdateHooks += hook;

    /// <summary>Removes the most recently added entry equal to <paramref name="hook"/>.</summary>
    public void DelUpdateHook(Action hook) => m_UpdateHooks -= hook;

    // The delegate is immutable, so changes made by a callback count from the next frame.
    private void OnUpdate() => m_UpdateHooks?.Invoke();
}
