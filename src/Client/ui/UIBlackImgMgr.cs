namespace Corvane.UI;

/// <summary>
/// The screen fade of a run: steps the alpha of the "blackview" image by 1 / (time × 60) per frame,
/// rounded to two decimals, and calls back when black or clear is reached.
/// </summary>
public sealed class UIBlackImgMgr : HookedSingleton<UIBlackImgMgr>
{
    public const string kName = "UIBlackImgMgr";
    public const float k_DarkAlpha = 0.7f;
    public const int k_HighestDepth = 100;

    private UIImage? m_BlackImg;
    private float m_DurationTime;
    private float m_Alpha;
    private bool m_ShowBlack;
    private bool m_HideBlack;
    private Action? m_ShowCallBack;
    private Action? m_HideCallBack;

    protected override IHookHost? hookHost => DataCenter.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = Update;
        hook.onDestroy = Destroy;
    }

    public float alpha => m_Alpha;
    public bool showBlack => m_ShowBlack;
    public bool hideBlack => m_HideBlack;
    public UIImage? blackImg => m_BlackImg;

    public void InitBlackImg(UIPanel pnl, Engine.GameObject obj)
    {
        m_BlackImg = pnl.GetUIImage(0);
        if (m_BlackImg != null) m_BlackImg.enabled = false;
    }

    public void ShowBlackAnim(float time, Action? callBack)
    {
        m_DurationTime = time;
        m_HideBlack = false;
        m_ShowBlack = true;
        m_ShowCallBack = callBack;
    }

    public void HideBlackAnim(float time, Action? callBack)
    {
        m_DurationTime = time;
        m_HideBlack = true;
        m_ShowBlack = false;
        m_HideCallBack = callBack;
    }

    public void ShowBlackImg(int canvasDepth)
    {
        if (m_BlackImg == null) return;
        m_BlackImg.enabled = true;
        m_BlackImg.SetAlpha(k_DarkAlpha);
    }

    public void HideBlackImg()
    {
        if (m_BlackImg != null) m_BlackImg.enabled = false;
    }

    // A fade asked for before the image is bound runs on the stored alpha alone, so its callback still comes.
    private void Update()
    {
        if (m_ShowBlack)
        {
            m_Alpha = Step(m_Alpha + 1f / (m_DurationTime * 60f));
            m_BlackImg?.SetAlpha(m_Alpha);
            if (m_Alpha >= 1f)
            {
                m_ShowBlack = false;
                m_ShowCallBack?.Invoke();
            }
        }

        if (m_HideBlack)
        {
            m_Alpha = Step(m_Alpha - 1f / (m_DurationTime * 60f));
            m_BlackImg?.SetAlpha(m_Alpha);
            if (m_Alpha <= 0f)
            {
                m_HideBlack = false;
                m_HideCallBack?.Invoke();
                if (m_BlackImg != null) m_BlackImg.enabled = false;
            }
        }
    }

    private static float Step(float value) => MathF.Round(value, 2, MidpointRounding.ToEven);

    public void Destroy() => ClearInstance();
}
