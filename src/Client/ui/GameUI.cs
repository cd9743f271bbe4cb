namespace Corvane.UI;

/// <summary>
/// The view registry: views by panel id, opened and closed by id; the open callbacks of each id; and
/// the per-frame callbacks that shown views add. Unknown and duplicate ids are logged and ignored.
/// </summary>
public sealed class GameUI : HookedSingleton<GameUI>
{
    public const string kName = "GameUI";

    private readonly Dictionary<string, IGameUIPanel> m_Dic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> m_CallBack = new(StringComparer.Ordinal);
    private Action? m_UpdateHooks;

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

    public void Open(string name, Action? callBack)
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
    }

    public IGameUIPanel? GetUIView(string name)
    {
        if (name != null && m_Dic.TryGetValue(name, out var view)) return view;
        Engine.Debug.LogError("没有该界面：" + name);
        return null;
    }

    public void InvokeCallBack(string name)
    {
        if (m_CallBack.TryGetValue(name, out var cb)) cb();
    }

    public void RemoveCallBack(string name) => m_CallBack.Remove(name);

    public void AddUpdateHook(Action hook) => m_UpdateHooks += hook;

    /// <summary>Removes the most recently added entry equal to <paramref name="hook"/>.</summary>
    public void DelUpdateHook(Action hook) => m_UpdateHooks -= hook;

    // The delegate is immutable, so changes made by a callback count from the next frame.
    private void OnUpdate() => m_UpdateHooks?.Invoke();
}
