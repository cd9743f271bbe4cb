/*
 * Asks for confirmation before a pick replaces a held skill of the same group. The model's
 * OpenSkillChangeAlert stores the pick index and both skills before opening the panel, and OnShow
 * copies the skills into m_SkillList and draws them. Both skills use the same drawing code, with E
 * shifting the element numbers from the first group to the second. Confirming sends the stored
 * index through the model, and a tap on either skill opens its tip.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The skill change alert ("skill_change_alert"): the offered skill beside the held one of the same
/// group; confirming sends the waiting pick, cancelling only closes.
/// </summary>
public sealed class SkillChangeAlert : UIView
{
    public enum ElemIndex
    {
        btn_bg = 0,
        img_bg = 1,
        btn_ok = 2,
        text_ok = 3,
        btn_cancel = 4,
        text_cancel = 5,
        /// <summary>
        /// Elements 9 to 16 form the offered skill's group, and E adds 8 for the held one: bg is 10
        /// for the offered skill and 18 for the held.
        /// </summary>
        skill_main_1 = 9,
        bg = 10,
        image = 11,
        type_bg = 12,
        type1 = 13,
        type2 = 14,
        lv1 = 15,
        lv2 = 16,
    }

    public const uint kOkText = 1007007;
    public const uint kCancelText = 1007006;
    public const float kTipRise = 200f;

    // The held skill's group follows the offered one's, laid out the same.
    private const int kGroupElems = 8;


    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_OnOk;
    private readonly UITrigger.TriggerResponse m_OnCancel;
    private readonly UITrigger.TriggerResponse m_OnTip;

    /// <summary>
    /// Entry 0 is the offered skill and entry 1 the held one, matching the group number k used in
    /// drawing and tapping.
    /// </summary>
    public readonly List<PSkill> m_SkillList = new();

    public SkillChangeAlert(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_OnOk = (_, _, _) => OkFunc();
        m_OnCancel = (_, _, _) => CancelFunc();
        m_OnTip = ClickSkillTipFunc;
    }

    private static NewSkillViewDataCenter model => NewSkillViewDataCenter.instance;

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.btn_bg, m_Swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.img_bg, m_Swallow);
        pnl.AddTrigger(normal, 3, UITouch.kClick, (int)ElemIndex.btn_ok, m_OnOk);
        pnl.AddTrigger(normal, 3, UITouch.kClick, (int)ElemIndex.btn_cancel, m_OnCancel);
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.bg, 0), m_OnTip);
        pnl.AddTrigger(normal, 3, UITouch.kClick, E(ElemIndex.bg, 1), m_OnTip);
    }

    protected override void OnShow() => setInfo();

    public void setInfo()
    {
        var pnl = panel;
        // Without a panel nothing is drawn and m_SkillList keeps its entries.
        if (pnl == null) return;
        pnl.GetUITMPText((int)ElemIndex.text_ok)?.SetText(BuildText.Text(kOkText));
        pnl.GetUITMPText((int)ElemIndex.text_cancel)?.SetText(BuildText.Text(kCancelText));
        m_SkillList.Clear();
        m_SkillList.Add(model.newSkillInfo);
        m_SkillList.Add(model.lastSkillInfo);
        for (var k = 0; k < 2; k++) DrawSkill(pnl, k, m_SkillList[k]);
    }

    // Element e of skill k's group.
    private static int E(ElemIndex e, int k) => (int)e + kGroupElems * k;

    // An id without its row draws an empty group, never the previous skill.
    private static void DrawSkill(UIPanel pnl, int k, PSkill s)
    {
        var row = s.skillId is > 0 and <= uint.MaxValue
            ? ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)s.skillId, true) : null;
        var quality = row == null ? null : ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", row.Quality, true);
        BuildText.Sprite(pnl, E(ElemIndex.bg, k), quality?.SkillFrame ?? 0);
        BuildText.Sprite(pnl, E(ElemIndex.image, k), row?.Icon ?? 0);
        BuildText.Sprite(pnl, E(ElemIndex.type_bg, k), row == null ? 0 : SkillViewDataCenter.GetSkillTypeBg(row.Type));
        // The species ids come from the record, not from the row, so they need their own row test;
        // otherwise a group without a row would still show species.
        BuildText.Species(pnl, E(ElemIndex.type1, k), E(ElemIndex.lv1, k), row == null ? 0 : s.firstSpeciesId, s.firstSpeciesLev);
        BuildText.Species(pnl, E(ElemIndex.type2, k), E(ElemIndex.lv2, k), row == null ? 0 : s.secondSpeciesId, s.secondSpeciesLev);
    }

    private void OkFunc()
    {
        // The index was stored when the alert was opened. The alert closes without waiting for the
        // reply; the pick screen is closed by the model when the reply has state 1.
        model.GetThreeToOneDataReq(model.changeSelIndex);
        Close();
    }

    /// <summary>
    /// Sends nothing, so the offer remains unanswered and can still be picked or skipped.
    /// </summary>
    private void CancelFunc() => Close();

    private void ClickSkillTipFunc(byte type, Vector2 pos, int index)
    {
        // Both backgrounds share this handler, and the touched element tells them apart: 18 is the
        // held skill, anything else counts as the offered one.
        var k = index == E(ElemIndex.bg, 1) ? 1 : 0;
        if (k >= m_SkillList.Count) return;
        var skills = SkillViewDataCenter.instance;
        // The tip's data and position are set before the tip is opened. A touch at y 400 places it
        // at y 600.
        skills.tipData = SkillViewDataCenter.ChangeToData(m_SkillList[k], 1);
        skills.clickSkillPos = new Vector2(pos.x, pos.y + kTipRise);
        GameUI.instance.Open(SkillViewDataCenter.kSkillTip, null);
    }
}
