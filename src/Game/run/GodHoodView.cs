/*
 * Shows the god-hood level, its attributes and skill, and the kill progress, all read from
 * GodHoodDataCenter. Open subscribes to the kill and level messages, OnBind caches the elements
 * and their transforms, and OnShow draws everything once; after that each message redraws its own
 * part. The panel stretches with the number of attribute lines: AttrSpace compares the model's
 * count with m_CurrentAttrLength and has AdjustAttrSpace apply only the difference. That field
 * must therefore always match the layout on screen.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.Run;

/// <summary>
/// "god_hood": the lead's current god-hood level, with its stage name, the attributes it grants, the
/// skill it unlocks and the kills still needed; follows the god-hood model while open.
/// </summary>
public sealed class GodHoodView : UIView
{
    /// <summary>
    /// The values are the panel's element numbers used by OnBind and OnLoad, so they have to change
    /// together with the panel's layout.
    /// </summary>
    public enum ElemIndex
    {
        m_WholeBg = 0,
        m_Bg = 1,
        m_LineUp = 2,
        m_Title = 3,
        m_Attr = 4,
        m_SkillName = 5,
        m_SkillDetail = 6,
        m_LevelTxt = 7,
        m_CurrentKill = 8,
        m_LineBg = 9,
        m_Root = 10,
    }

    /// <summary>
    /// Height given to one attribute line; the panel's shifts and growth are multiples of it.
    /// </summary>
    public const float kTEXTHEIGHT = 40f;
    public const uint kTitleText = 1006007;
    public const uint kKillText = 1006008;
    public const uint kTopKillText = 1006002;
    public const uint kTopLevelText = 1006009;
    public const string kTopColor = "<color=#e08e22>";

    private readonly Action m_UpdateKill;
    private readonly Action m_UpdateLevel;

    /// <summary>
    /// Number of attribute lines the layout has room for now, not the number the model reports.
    /// AttrSpace brings the two together.
    /// </summary>
    public int m_CurrentAttrLength;
    private UIImage? m_WholeBg;
    private UIImage? m_Bg;
    private UIImage? m_LineUp;
    private UITMPText? m_Title;
    private UITMPText? m_Attr;
    private UITMPText? m_SkillName;
    private UITMPText? m_SkillDetail;
    private UITMPText? m_LevelTxt;
    private UITMPText? m_CurrentKill;
    private UIImage? m_LineBg;

    // What the attribute lines move and grow.
    private RectTransform? m_BgRectTrans, m_LineUpTrans, m_TitleTrans, m_AttrObjTrans, m_LineBgRectTrans;
    private GameObject? m_AttrObj;

    public GodHoodView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_UpdateKill = UpdateKill;
        m_UpdateLevel = UpdateLevel;
    }

    public string panelName => name;

    private static GodHoodDataCenter model => GodHoodDataCenter.instance;

    public override void Open()
    {
        Listen(MsgEnum.GodHoodKilled, m_UpdateKill);
        Listen(MsgEnum.GodHoodLevelUp, m_UpdateLevel);

        base.Open();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_WholeBg = pnl.GetUIImage((int)ElemIndex.m_WholeBg);
        m_Bg = pnl.GetUIImage((int)ElemIndex.m_Bg);
        m_LineUp = pnl.GetUIImage((int)ElemIndex.m_LineUp);
        m_Title = pnl.GetUITMPText((int)ElemIndex.m_Title);
        m_Attr = pnl.GetUITMPText((int)ElemIndex.m_Attr);
        m_SkillName = pnl.GetUITMPText((int)ElemIndex.m_SkillName);
        m_SkillDetail = pnl.GetUITMPText((int)ElemIndex.m_SkillDetail);
        m_LevelTxt = pnl.GetUITMPText((int)ElemIndex.m_LevelTxt);
        m_CurrentKill = pnl.GetUITMPText((int)ElemIndex.m_CurrentKill);
        m_LineBg = pnl.GetUIImage((int)ElemIndex.m_LineBg);
        m_BgRectTrans = m_Bg?.rectTransform;
        m_LineUpTrans = m_LineUp?.rectTransform;
        m_TitleTrans = m_Title?.rectTransform;
        m_AttrObj = m_Attr?.gameObject;
        m_AttrObjTrans = m_AttrObj?.GetComponent<RectTransform>();
        m_LineBgRectTrans = m_LineBg?.rectTransform;
        // A freshly loaded panel is laid out for no attribute lines.
        m_CurrentAttrLength = 0;
    }

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_WholeBg, UITouch.OnClick(CloseGodHoodFunc));

    /// <summary>
    /// Draws both parts, since a message that came while the panel was null was dropped by the
    /// guards in UpdateLevel and UpdateKill.
    /// </summary>
    protected override void OnShow()
    {
        UpdateLevel();
        UpdateKill();
    }

    protected override void OnOpenAgain() { }

    public void CloseGodHoodFunc() => Close();

    /// <summary>
    /// Levels end one below godHoodExlMax: with a maximum of 10, level 9 is the top.
    /// </summary>
    private static bool atTop => model.godHoodLevel == model.godHoodExlMax - 1;

    public void UpdateLevel()
    {
        if (panel == null) return;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Godhood>("Godhood", model.godHoodLevel, true);
        if (row == null)
        {
            CDebug.LogError("[GodHood] No Godhood row for level " + model.godHoodLevel.ToString(CultureInfo.InvariantCulture) + "; texts kept");
            return;
        }

        // A Skill of 0 means the level has none; then, or when the skill's row is missing, both
        // skill texts stay as they are.
        var skill = row.Skill != 0 ? ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", row.Skill, true) : null;
        if (skill != null)
        {
            m_SkillName?.SetText(skill.Name);
            m_SkillDetail?.SetText(skill.Desc);
        }

        m_Title?.SetText(TextFormatter.Format(ExcelDataManager.instance.GetText(kTitleText), row.TextStageName));
        m_Attr?.SetText(model.ProcessAttr(row.Attr));
        // Called after ProcessAttr has handled this row, so the count it reads is the one that
        // goes with the text just set.
        AttrSpace();
        if (atTop) m_LevelTxt?.SetText(kTopLevelText);
    }

    private void AttrSpace()
    {
        var n = model.GetCurrentAttrCount();
        if (n == m_CurrentAttrLength) return;
        // Passes the change, not the total: going from 2 lines to 3 gives 1, and from 3 to 1 gives
        // -2, which shrinks the panel.
        AdjustAttrSpace(n - m_CurrentAttrLength);
        m_CurrentAttrLength = n;
    }

    /// <summary>
    /// Works relative to the present layout, so calling it twice with the same d shifts everything
    /// twice, and it leaves m_CurrentAttrLength to the caller. For d = 2, h is 80: the title and
    /// upper line rise by 80 and both backgrounds grow by 80. A negative d reverses this.
    /// </summary>
    public void AdjustAttrSpace(int d)
    {
        var h = kTEXTHEIGHT * d;
        Move(m_TitleTrans, m_Title, h);
        Move(m_LineUpTrans, m_LineUp, h);
        Grow(m_BgRectTrans, m_Bg, h);
        Grow(m_LineBgRectTrans, m_LineBg, h);
        // Has to follow the moves above, because it reads the line's new height. A line raised
        // from 100 to 180 puts the attribute text at 140, one text height beneath it.
        if (m_AttrObjTrans != null && m_LineUpTrans != null)
            m_AttrObjTrans.localPosition = new Vector3(m_AttrObjTrans.localPosition.x, m_LineUpTrans.localPosition.y - kTEXTHEIGHT, 0f);
        m_Attr?._Reset();
    }

    // The element's rectangle follows its transform.
    private static void Move(RectTransform? t, UIElement? elem, float h)
    {
        // A missing transform skips the element altogether, including its reset.
        if (t == null) return;
        t.localPosition += new Vector3(0f, h, 0f);
        elem?._Reset();
    }

    private static void Grow(RectTransform? t, UIElement? elem, float h)
    {
        if (t == null) return;
        t.sizeDelta += new Vector2(0f, h);
        elem?._Reset();
    }

    public void UpdateKill()
    {
        if (panel == null) return;
        // At the top level there is no next goal, so a fixed coloured text replaces the two
        // counts.
        if (atTop)
        {
            m_CurrentKill?.SetText(kTopColor + ExcelDataManager.instance.GetText(kTopKillText) + "</color>");
            return;
        }

        // G7 keeps up to seven significant digits, and the invariant culture keeps the decimal
        // point the same on every device.
        m_CurrentKill?.SetText(TextFormatter.Format(ExcelDataManager.instance.GetText(kKillText),
            model.killed.ToString("G7", CultureInfo.InvariantCulture), model.needKill.ToString("G7", CultureInfo.InvariantCulture)));
    }
}
