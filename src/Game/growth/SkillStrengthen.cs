/*
 * Shows the skills in main slots 1 and 2, their strengthen lines and how much of the strengthen
 * item is held. Drawing happens in two steps: OnShow draws icons and fixed texts and sends
 * ShowOnEnhanceSceneReq, while names, strengthen lines and the held amount wait for the
 * UpdateSkillStrengthen message. A currency message refreshes the amount alone. Strengthening goes
 * out as SkillEnhanceReq, with 2 for all and 1 for a single one.
 */
using System.Globalization;
using System.Text;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The strengthen screen ("skillstrengthen"): the two main skills with their strengthen lines, the
/// strengthen item held, and strengthening them all.
/// </summary>
public sealed class SkillStrengthen : UIView
{
    /// <summary>
    /// Panel element numbers. SetSkillIcon and SlotLines step through them by adding to a first
    /// number, so quality, image, type1 and type2 of a slot must stay in a row, as must its lv1 and
    /// lv2, and its name and type texts.
    /// </summary>
    public enum ElemIndex
    {
        img_close = 0,
        img_bg = 1,
        img_back = 2,
        img_item1 = 3,
        img_item2 = 4,
        img_good1 = 5,
        img_good2 = 6,
        btn_one = 7,
        btn_all = 8,
        sel_bg = 9,
        sel_img = 10,
        skill1_quality = 13,
        skill1_image = 14,
        skill1_type1 = 15,
        skill1_type2 = 16,
        skill2_quality = 17,
        skill2_image = 18,
        skill2_type1 = 19,
        skill2_type2 = 20,
        skill1_lv1 = 21,
        skill1_lv2 = 22,
        skill2_lv1 = 23,
        skill2_lv2 = 24,
        skill1_attr = 25,
        skill2_attr = 26,
        text_con = 27,
        text_config1 = 28,
        text_config2 = 29,
        text_t = 30,
        text_num1 = 31,
        text_num2 = 32,
        text_one = 33,
        text_all = 34,
        text_tip = 35,
        text_name1 = 36,
        text_type1 = 37,
        text_name2 = 38,
        text_type2 = 39,
    }

    public const uint kConText = 1002028;
    public const uint kAllText = 1002020;
    public const uint kOneAlertText = 1002022;

    private readonly (MsgEnum msg, Action action)[] m_Listeners;
    private readonly UITrigger.TriggerResponse m_OnBack;
    private readonly UITrigger.TriggerResponse m_OnAll;

    // The single strengthen's costs; nothing fills them.
    public int m_CostNum1, m_CostNum2;
    public bool m_SelTip;

    public SkillStrengthen(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Listeners = new (MsgEnum msg, Action action)[] { (MsgEnum.UpdateSkillStrengthen, UpdateSkillStrengthen), (MsgEnum.UpdateCurrency, UpdateCurrency) };
        m_OnBack = UITouch.OnClick(Close);
        m_OnAll = UITouch.OnClick(static () => model.SkillEnhanceReq(2));
    }

    private static SkillViewDataCenter model => SkillViewDataCenter.instance;

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.img_close, UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.img_bg, UITouch.swallow);
        pnl.AddTrigger(normal, 3, UITouch.kList, (int)ElemIndex.img_back, m_OnBack);
        pnl.AddTrigger(normal, 3, UITouch.kList, (int)ElemIndex.btn_all, m_OnAll);
    }

    protected override void OnShow()
    {
        // Subscribed before the request at the end of this method, so that messages following the
        // reply find a listener.
        Listen(m_Listeners);
        var pnl = panel!;
        var item = ItemRow(StrengthItemId());
        BuildText.Sprite(pnl, (int)ElemIndex.img_good1, item?.Icon ?? 0);
        SetSkillIcon(pnl, 1, (int)ElemIndex.skill1_quality, (int)ElemIndex.skill1_lv1);
        SetSkillIcon(pnl, 2, (int)ElemIndex.skill2_quality, (int)ElemIndex.skill2_lv1);
        pnl.GetUITMPText((int)ElemIndex.text_con)?.SetText(BuildText.Text(kConText));
        pnl.GetUITMPText((int)ElemIndex.text_all)?.SetText(BuildText.Text(kAllText));
        model.ShowOnEnhanceSceneReq();
    }

    private static int StrengthItemId()
    {
        var pairs = SkillViewDataCenter.GetStrengthIDAndNum();
        // The first pair names the item shown; 0 means none, and ItemRow turns that into a null
        // row and sprite 0.
        return pairs.Count > 0 ? pairs[0].id : 0;
    }

    /// <summary>
    /// Ids below 1 are stopped before the cast, which would turn -1 into 4294967295.
    /// </summary>
    private static Item? ItemRow(int id) => id > 0 ? ExcelDataManager.instance.GetExcelData<Item>("Item", (uint)id, true) : null;

    /// <summary>
    /// Null stands for an empty slot, for skill id 0 and for an id without its row alike, so
    /// callers need just one test.
    /// </summary>
    private static ReZovodiza.Skill? SkillRow(SkillViewData? data) =>
        data == null || data.skillId == 0 ? null : ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", data.skillId, true);

    private static QualityInfo? Quality(uint id) => ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", id, true);

    // Frame, icon and species of a main slot; an empty slot shows the frame of quality 0 alone.
    private static void SetSkillIcon(UIPanel pnl, int slot, int frame, int lv1)
    {
        // Slot 1 uses elements 13 to 16 with levels at 21 and 22; slot 2 uses 17 to 20 with levels
        // at 23 and 24.
        var data = model.GetSkillInfoByPosAndType((int)SkillBagType.Main, slot);
        var row = SkillRow(data);
        BuildText.Sprite(pnl, frame, Quality(row?.Quality ?? 0)?.SkillFrame ?? 0);
        BuildText.Sprite(pnl, frame + 1, row?.Icon ?? 0);
        // A row exists only when data does, which is what data! relies on here and in the next
        // line.
        BuildText.Species(pnl, frame + 2, lv1, row == null ? 0 : data!.firstSpeciesId, data?.firstSpeciesLev ?? 0);
        BuildText.Species(pnl, frame + 3, lv1 + 1, row == null ? 0 : data!.secondSpeciesId, data?.secondSpeciesLev ?? 0);
    }

    /// <summary>
    /// Rewrites the amount, names and lines only; frames, icons and species stay as OnShow drew
    /// them.
    /// </summary>
    public void UpdateSkillStrengthen()
    {
        var pnl = panel;
        if (pnl == null) return;
        UpdateCurrency();
        SlotLines(pnl, 1, (int)ElemIndex.skill1_attr, (int)ElemIndex.text_name1);
        SlotLines(pnl, 2, (int)ElemIndex.skill2_attr, (int)ElemIndex.text_name2);
    }

    private static void SlotLines(UIPanel pnl, int slot, int lines, int nameElem)
    {
        var data = model.GetSkillInfoByPosAndType((int)SkillBagType.Main, slot);
        var row = SkillRow(data);
        var text = "";
        // skillAttrList counts from 0 and slots from 1. When the model holds no lines for the
        // slot, the text is cleared but the name is still shown.
        if (row != null && slot - 1 < model.skillAttrList.Count)
        {
            var sb = new StringBuilder();
            var held = model.skillAttrList[slot - 1];
            // Decides how many of the held lines appear; the loop indexes held with it, so the
            // result must not exceed held.Count.
            var shown = SkillTip.ShownStrengthLines(held.Count);
            for (var i = 0; i < shown; i++)
                SkillTip.AppendStrengthLine(sb, data!.skillId, held[i].skillEnhanceItem, held[i].num);
            text = sb.ToString();
        }

        pnl.GetUITMPText(lines)?.SetText(text);
        pnl.GetUITMPText(nameElem)?.SetText(row == null ? "" : BuildText.QualityName(Quality(row.Quality)?.Color, row.Name));
        pnl.GetUITMPText(nameElem + 1)?.SetText(row?.Label ?? "");
    }

    /// <summary>
    /// Without a panel the chain stops at once and the amount is not even looked up.
    /// </summary>
    public void UpdateCurrency() =>
        panel?.GetUITMPText((int)ElemIndex.text_num1)?.SetText(
            GoodInfoHandle.instance.GetCurrencyNumById(StrengthItemId()).ToString(CultureInfo.InvariantCulture));

    /// <summary>A single strengthen: at once when the confirmation is off or the scrolls suffice, else after the alert.</summary>
    public void ClickOneFunc()
    {
        if (model.strengthenTipState || model.skillEnhanceScroll >= m_CostNum1)
        {
            model.SkillEnhanceReq(1);
            return;
        }

        // Nothing is sent yet on this path; the request leaves only from the callback given to the
        // alert.
        AlertDataCenter.instance.openCommonAlert(BuildText.Text(kOneAlertText), static () => model.SkillEnhanceReq(1), null, null);
    }

    public void ClickSelFunc()
    {
        // The choice is kept in the model, so it outlasts this view; the image only mirrors it.
        model.strengthenTipState = !model.strengthenTipState;
        panel?.GetUIImage((int)ElemIndex.sel_img)?.SetActive(model.strengthenTipState);
    }
}
