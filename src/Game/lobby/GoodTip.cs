/*
 * Fills the item tip with one item's data and fits it to the text. GoodInfoHandle stores the item
 * id and the anchor before it opens the panel; OnShow reads that id, and setInfo looks up the
 * rows, writes the widgets, sizes the body and asks GoodInfoHandle to place it.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The item tip ("goodtip"): icon, quality frame, coloured name and description of the store's tip
/// item, its body sized to the description and placed beside the touched widget.
/// </summary>
public sealed class GoodTip : UIView
{
    public enum ElemIndex
    {
        btn_close = 0,
        bg = 1,
        bg2 = 2,
        img_bg = 4,
        img_good = 5,
        txt_name = 6,
        txt_con = 7,
    }

    /// <summary>Height of the body beyond the description's.</summary>
    public const int kBodyExtraHeight = 240;


    private readonly UITrigger.TriggerResponse m_CloseFunc;
    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };
    /// <summary>
    /// Read at bind, before setInfo moves the body; PlaceTip returns the body here when there is no
    /// anchor.
    /// </summary>
    private Vector2 m_BgRestPos;

    public UIImage? m_ImgBg;
    public UIImage? m_ImgBg2;
    public UIImage? m_ImgQuality;
    public UIImage? m_ImgGood;
    public UITMPText? m_Name;
    public UITMPText? m_Desc;

    public GoodTip(string name) : base(name, EnumPanelGrade.Sixth) => m_CloseFunc = CloseFunc;

    protected override void OnBind(UIPanel pnl)
    {
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.bg);
        m_ImgBg2 = pnl.GetUIImage((int)ElemIndex.bg2);
        m_ImgQuality = pnl.GetUIImage((int)ElemIndex.img_bg);
        m_ImgGood = pnl.GetUIImage((int)ElemIndex.img_good);
        m_Name = pnl.GetUITMPText((int)ElemIndex.txt_name);
        m_Desc = pnl.GetUITMPText((int)ElemIndex.txt_con);
        m_BgRestPos = m_ImgBg?.rectTransform?.anchoredPosition ?? Vector2.zero;
    }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.btn_close, m_CloseFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.bg, m_Nothing);
    }

    protected override void OnShow() => setInfo(GoodInfoHandle.instance.tipId);

    public void setInfo(int id)
    {
        var item = ExcelDataManager.instance.GetExcelData<Item>("Item", unchecked((uint)id), true);
        if (item == null) return;
        // A missing quality row is tolerated: the frame keeps its sprite and the name is shown
        // without a colour.
        var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true);
        m_ImgGood?.SetSprite(item.Icon);
        if (quality != null) m_ImgQuality?.SetSprite(quality.UniversalFrame);
        m_Name?.SetText(quality != null
            ? string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", quality.Color, item.Name)
            : item.Name);
        m_Desc?.SetText(item.Desc);

        // The fraction is cut off: a description 85.6 high gives 85 + 240 = 325, a missing one
        // 240.
        var h = (int)(m_Desc?.rectTransform?.rect.height ?? 0f) + kBodyExtraHeight;
        var width = Width(m_ImgBg);
        m_ImgBg?.SetSize(new Vector2(width, h));
        m_ImgBg2?.SetSize(new Vector2(Width(m_ImgBg2), h));
        // Comes last because PlaceTip needs the final size to keep the body on screen: on a 1080
        // wide screen, a 400 wide body anchored at x 900 moves to 680.
        if (m_ImgBg != null) GoodInfoHandle.instance.PlaceTip(m_ImgBg, width, h, m_BgRestPos);
    }

    private static float Width(UIImage? img) => img?.rectTransform?.rect.width ?? 0f;

    public void CloseFunc(byte monitoredType, Vector2 pos, int index)
    {
        if (monitoredType == (byte)UITrigger.MonitoredType.ClickInside) Close();
    }
}
