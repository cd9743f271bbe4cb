/*
 * Fills a pop-up once, at load, from the hero id and level held in HeroViewDataCenter. OnLoad sets
 * the fixed labels and the closing touch, then SetInfo looks up the hero's rows and writes
 * pictures and texts. Nothing here listens for changes, so the model must hold the hero before the
 * panel loads. Both Close and OnHide release m_HeroActiveLock in the model.
 */
using System.Globalization;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The activation pop-up ("hero_active") of the pushed hero; closing it frees the model's lock.</summary>
public sealed class HeroActive : UIView
{
    public enum ElemIndex
    {
        bg_img = 0, img_hero = 2, img_hero_lvl1 = 3, img_hero_lvl2 = 4, img_hero_type = 5, txt_hero_level1 = 6,
        txt_hero_level2 = 7, hero_talent = 8, txt_hero_name = 10, txt_desc = 11, txt_con1 = 12, txt_con2 = 13,
        txt_con3 = 14, txt_con4 = 15,
    }

    /// <summary>
    /// The texts that depend on the hero, blanked together when no row is found; the txt_con labels
    /// are left out because they are fixed.
    /// </summary>
    private static readonly ElemIndex[] s_HeroTexts = { ElemIndex.txt_hero_level1, ElemIndex.txt_hero_level2, ElemIndex.txt_hero_name, ElemIndex.txt_desc };

    public HeroActive(string name) : base(name, EnumPanelGrade.Fitth) { }

    private static int E(ElemIndex e) => (int)e;

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText(E(ElemIndex.txt_con1))?.SetText(1005017);
        pnl.GetUITMPText(E(ElemIndex.txt_con2))?.SetText(1005016);
        pnl.GetUITMPText(E(ElemIndex.txt_con3))?.SetText(1005012);
        pnl.GetUITMPText(E(ElemIndex.txt_con4))?.SetText(1005018);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, E(ElemIndex.bg_img), UITouch.OnClick(Close));
        SetInfo(pnl);
    }

    /// <summary>
    /// The lock is released before the base closes the panel, so code run by that closing already
    /// finds it free.
    /// </summary>
    public override void Close()
    {
        HeroViewDataCenter.instance.m_HeroActiveLock = false;
        base.Close();
    }

    /// <summary>
    /// Releases the lock when the panel is hidden without going through Close; after Close it
    /// merely writes false again.
    /// </summary>
    protected override void OnHide() => HeroViewDataCenter.instance.m_HeroActiveLock = false;

    private static void SetInfo(UIPanel pnl)
    {
        var m = HeroViewDataCenter.instance;
        var id = m.activeHeroId;
        // A hero without rows shows the fixed texts only, never the last hero's.
        var a = id == 0 ? null : ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", id, true);
        // Reached for id 0, which skips the lookup, and for an id without a HeroAttr row.
        if (a == null)
        {
            pnl.GetUIImage(E(ElemIndex.img_hero))?.SetSprite(0);
            pnl.GetUIImage(E(ElemIndex.img_hero_type))?.SetSprite(0);
            pnl.GetUIImage(E(ElemIndex.hero_talent))?.SetSprite(0);
            foreach (var e in s_HeroTexts) pnl.GetUITMPText(E(e))?.SetText("");
            return;
        }
        var t = ExcelDataManager.instance.GetExcelData<HeroType>("HeroType", a.HeroType, true);
        // The talent is read from the hero's awake row for stage argument 0; without that row the
        // icon becomes sprite 0 and the description stays blank.
        var w = ExcelDataManager.instance.GetExcelData<HeroAwake>("HeroAwake", HeroTables.HeroAwakeId(id, 0), true);
        pnl.GetUIImage(E(ElemIndex.img_hero))?.SetSprite(a.Half);
        pnl.GetUIImage(E(ElemIndex.img_hero_lvl1))?.SetGray(true);
        pnl.GetUIImage(E(ElemIndex.img_hero_type))?.SetSprite(t?.Icon ?? 0);
        pnl.GetUITMPText(E(ElemIndex.txt_hero_name))?.SetText(a.TextName);
        var lv = m.activeHeroLv.ToString(CultureInfo.InvariantCulture);
        pnl.GetUITMPText(E(ElemIndex.txt_hero_level1))?.SetText(lv);
        pnl.GetUITMPText(E(ElemIndex.txt_hero_level2))?.SetText(lv);
        pnl.GetUIImage(E(ElemIndex.hero_talent))?.SetSprite(w?.TalentIcon ?? 0);
        pnl.GetUITMPText(E(ElemIndex.txt_desc))?.SetText(w == null ? "" : w.TalentName + "\n" + w.TalentInfo);
    }
}
