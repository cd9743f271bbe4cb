/*
 * Shows the model's current offers as cells of a scroll list and turns taps into picks. OnShow
 * takes over the model's list, and createList gives the scroll two callbacks: updataAction fills a
 * cell and clickAction answers a tap in it. Each cell contains three card roots, of which the
 * offer's type selects one. A pick leaves the screen open until the server's reply makes the model
 * close it, while the close button closes it directly. Stage-up effects are collected in m_FxList
 * while cells are drawn and recycled before each new showing and on closing.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The pick-one-of-three screen ("skill_select_view"): one card per offer of the in-run skill
/// model; a tap on a card sends the pick (through the change alert when its skill group is held),
/// the close button skips the offer.
/// </summary>
public sealed class SelSkillView : UIView
{
    /// <summary>
    /// The values are passed as plain ints to the panel's lookups and triggers, so they must match
    /// the panel's own element numbers.
    /// </summary>
    public enum ElemIndex
    {
        bg_close = 0,
        img_bg = 1,
        close_btn = 2,
        close_txt = 3,
        scroll_list = 5,
        name = 6,
    }

    public const string kCell = "skill_select_item";
    public const uint kStageFx = 20009;
    public const uint kCdText = 1002278;
    public const uint kSpeciesGainText = 1002035;
    public const uint kSpecialTitleText = 1002276;
    public const uint kStrengthenTitleText = 1002277;

    // Cell elements.
    public const int kSkillCard = 0, kSpecialCard = 20, kStrengthenCard = 30;
    public const int kFrame = 1, kIcon = 2, kTypeBg = 3, kSpecies1 = 4, kSpecies2 = 5, kLv1 = 6, kLv2 = 7, kName = 8, kLabel3 = 9, kQuality = 11;
    /// <summary>
    /// Each pip constant is the first of four consecutive elements: kPips1 covers 12 to 15 and
    /// kPips2 16 to 19. The two runs touch, which setSkillInfo relies on when it clears eight at
    /// once.
    /// </summary>
    public const int kPips1 = 12, kPips2 = 16, kFx1 = 39, kFx2 = 40, kLabel = 41, kLabel2 = 42, kCd = 43;
    /// <summary>
    /// kSpecialPips starts another run of four, 23 to 26. This card has no effect element of its
    /// own and uses kFx1.
    /// </summary>
    public const int kSpecialQuality = 22, kSpecialPips = 23, kSpecialIcon = 28, kSpecialGain = 29, kSpecialName = 37, kSpecialTitle = 44;
    public const int kStrIcon = 32, kStrText = 34, kStrQuality = 36, kStrText2 = 38, kStrTitle = 45;


    private readonly Action<int, UICell> m_Draw;
    private readonly Action<int, UICell, Vector2> m_OnCell;
    private readonly UITrigger.TriggerResponse m_OnList;
    private readonly UITrigger.TriggerResponse m_OnClose;
    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };

    public UIScroll? m_List;
    /// <summary>
    /// After OnShow this is the model's own list object, not a copy.
    /// </summary>
    public List<PThreeToOneResult> m_ThreeToOneResult = new();
    /// <summary>
    /// The effect images StageFx has started. UnLoadCallBack recycles them and empties the list, so
    /// that none is recycled a second time.
    /// </summary>
    public readonly List<UIRawImage> m_FxList = new();

    public SelSkillView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Draw = updataAction;
        m_OnCell = clickAction;
        m_OnList = ClickListFunc;
        m_OnClose = (_, _, _) => CloseFunc();
    }

    private static NewSkillViewDataCenter model => NewSkillViewDataCenter.instance;

    public override void Close()
    {
        UnLoadCallBack();
        base.Close();
    }

    private void UnLoadCallBack()
    {
        foreach (var fx in m_FxList) fx.RecycleFx();
        m_FxList.Clear();
    }

    protected override void OnBind(UIPanel pnl) => m_List = pnl.GetUIScroll((int)ElemIndex.scroll_list);

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.img_bg, m_Swallow);
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.close_btn, m_OnClose);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.scroll_list, m_OnList);
    }

    // A new reply while shown rebinds to the model's new list and redraws.
    protected override void OnShow()
    {
        // The effects of the previous offers are released before the redraw adds new ones to the
        // same list.
        UnLoadCallBack();
        m_ThreeToOneResult = model.threeToOneResult;
        createList();
    }

    private void createList()
    {
        // The list takes one cell name per entry, so the length of the array sets the number of
        // cards; no offers give an empty array.
        var names = new string[m_ThreeToOneResult.Count];
        Array.Fill(names, kCell);
        m_List?.InitList(names, m_Draw, m_OnCell, 1);
    }

    private void CloseFunc()
    {
        // Index 0 skips the offer. The screen then closes without waiting for the reply, unlike
        // after a pick.
        model.GetThreeToOneDataReq(0);
        Close();
    }

    private void ClickListFunc(byte type, Vector2 pos, int index)
    {
        if (m_List == null) return;
        if (type == (byte)UITrigger.MonitoredType.Release) m_List.OnEndMove(pos);
        else if (type == (byte)UITrigger.MonitoredType.PressInside) m_List.OnStartMove(pos);
    }

    /// <summary>
    /// List indexes count from 1. With three offers, index 1 reads element 0 and index 3 reads
    /// element 2, while 0 and 4 give null.
    /// </summary>
    private PThreeToOneResult? Offer(int index) =>
        index >= 1 && index <= m_ThreeToOneResult.Count ? m_ThreeToOneResult[index - 1] : null;

    private void updataAction(int index, UICell cell)
    {
        // Everything is hidden first, so the cell shows nothing of an earlier drawing. An offer
        // that is missing, of another type or without its table row then leaves the cell blank.
        cell.GetUIElem(kSkillCard)?.SetActive(false);
        cell.GetUIElem(kSpecialCard)?.SetActive(false);
        cell.GetUIElem(kStrengthenCard)?.SetActive(false);
        cell.GetUIElem(kFx1)?.SetActive(false);
        cell.GetUIElem(kFx2)?.SetActive(false);
        var offer = Offer(index);
        switch (offer?.type)
        {
            case 1: setSkillInfo(offer, cell); break;
            case 2: setSpecialInfo(offer, cell); break;
            case 3: setStrengthenInfo(offer, cell); break;
        }
    }

    private static T? Row<T>(string table, long id) where T : class =>
        id is < 0 or > uint.MaxValue ? null : ExcelDataManager.instance.GetExcelData<T>(table, (uint)id, true);

    private static void Sprite(UICell cell, int elem, uint sprite) => BuildText.Sprite(cell, elem, sprite);

    // A card root stays shown whatever its background.
    private static void Bg(UICell cell, int elem, uint sprite)
    {
        if (sprite != 0) cell.GetUIImage(elem)?.SetSprite(sprite);
    }

    private static void Badge(UICell cell, int elem, uint sprite)
    {
        Sprite(cell, elem, sprite);
        // The native size comes from the sprite, so it is set after the sprite, and only when
        // there is one.
        if (sprite != 0) cell.GetUIImage(elem)?.SetNativeSize();
    }

    private static void Text(UICell cell, int elem, string text) => cell.GetUITMPText(elem)?.SetText(text);

    private static void Pips(UICell cell, int first, int stage)
    {
        // Stage 2 lights the first two pips and hides the other two; stage 0 hides all four.
        for (var k = 0; k < 4; k++) cell.GetUIElem(first + k)?.SetActive(k < stage);
    }

    public void setSkillInfo(PThreeToOneResult iteminfo, UICell cell)
    {
        var s = iteminfo.skill ?? new PSkill();
        var row = Row<ReZovodiza.Skill>("Skill", s.skillId);
        if (row == null) return;
        var quality = Row<QualityInfo>("QualityInfo", row.Quality);
        var chooseQuality = Row<SkillChooseQuality>("SkillChooseQuality", row.Quality);
        cell.GetUIElem(kSkillCard)?.SetActive(true);
        // Clears both pip runs, because the StageFx calls below redraw a run only when its species
        // id is not 0.
        for (var k = 0; k < 8; k++) cell.GetUIElem(kPips1 + k)?.SetActive(false);

        Bg(cell, kSkillCard, chooseQuality?.Bg ?? 0);
        Sprite(cell, kFrame, quality?.SkillFrame ?? 0);
        Sprite(cell, kIcon, row.Icon);
        Sprite(cell, kTypeBg, SkillViewDataCenter.GetSkillTypeBg(row.Type));
        BuildText.Species(cell, kSpecies1, kLv1, s.firstSpeciesId, s.firstSpeciesLev);
        BuildText.Species(cell, kSpecies2, kLv2, s.secondSpeciesId, s.secondSpeciesLev);
        Text(cell, kName, BuildText.QualityName(quality?.Color, row.Name));
        Text(cell, kLabel3, row.Label3);
        Badge(cell, kQuality, chooseQuality?.Icon ?? 0);
        Text(cell, kLabel, row.Label);
        Text(cell, kLabel2, row.Label2);
        Text(cell, kCd, row.Cd > 0 ? TextFormatter.Format(BuildText.Text(kCdText), row.Cd) : "");

        var held = model.GetSameGroupSkillInfo((uint)Math.Clamp(s.skillId, 0, uint.MaxValue));
        // When both halves name one species, each run counts the full gain: levels 1 and 2 give 3
        // for both.
        var same = s.firstSpeciesId == s.secondSpeciesId;
        if (s.firstSpeciesId != 0)
            StageFx(cell, kPips1, kFx1, s.firstSpeciesId, s.firstSpeciesLev + (same ? s.secondSpeciesLev : 0), held);
        if (s.secondSpeciesId != 0)
            StageFx(cell, kPips2, kFx2, s.secondSpeciesId, s.secondSpeciesLev + (same ? s.firstSpeciesLev : 0), held);
    }

    // Lights the stage pips and shows the stage-up effect over the next pip when the pick reaches
    // the next threshold, also after losing what the replaced skill gave.
    private void StageFx(UICell cell, int pips, int fxElem, long id, long gain, PSkillInform? held)
    {
        var now = model.GetSpeciesNowLv(id);
        var stage = model.GetSpeciesLevel(id, now);
        var next = model.GetSpeciesNextLv(id, now);
        Pips(cell, pips, stage);
        // Reaching the threshold exactly counts: level 3 with a gain of 2 meets a threshold of 5.
        var reached = now + gain >= next;
        if (held != null && held.uid > 0)
        {
            var h = held.skill ?? new PSkill();
            // A held skill can carry the species in either half or in both, so both are added up.
            var loss = (h.firstSpeciesId == id ? h.firstSpeciesLev : 0) + (h.secondSpeciesId == id ? h.secondSpeciesLev : 0);
            // Both tests have to pass. With level 3, gain 2 and threshold 5, losing 1 leaves 4,
            // and no effect is shown.
            reached &= now + gain - loss >= next;
        }

        if (!reached) return;
        var fx = cell.GetUIRawImage(fxElem);
        if (fx == null) return;
        // Recorded before the stage check, so that an effect hidden again below is still recycled.
        m_FxList.Add(fx);
        fx.SetActive(true);
        fx.SetFx(kStageFx);
        // At stage 4 all pips are lit and there is no next one; pips + 4 would already be outside
        // the run, for kPips1 the first pip of kPips2.
        if (stage >= 4)
        {
            fx.SetActive(false);
            return;
        }

        // The stage equals the number of lit pips, so this offset finds the first unlit one: stage
        // 2 in kPips1 gives element 14.
        var pip = cell.GetUIElem(pips + stage);
        if (pip == null) return;
        var at = pip.transform.position;
        fx.SetWorldPos(at.x, at.y);
    }

    public void setSpecialInfo(PThreeToOneResult iteminfo, UICell cell)
    {
        var reward = Row<SkillChooseReward>("SkillChooseReward", iteminfo.rewardId);
        if (reward == null) return;
        var chooseQuality = Row<SkillChooseQuality>("SkillChooseQuality", reward.Quality);
        cell.GetUIElem(kSpecialCard)?.SetActive(true);
        // The list is read as a pair, species id first and granted levels second; a missing entry
        // counts as 0.
        var speciesId = reward.Species.Count > 0 ? reward.Species[0] : 0u;
        var granted = reward.Species.Count > 1 ? reward.Species[1] : 0u;
        var species = speciesId != 0 ? Row<ReZovodiza.Species>("Species", speciesId) : null;

        Bg(cell, kSpecialCard, chooseQuality?.Bg ?? 0);
        Badge(cell, kSpecialQuality, chooseQuality?.Icon ?? 0);
        Sprite(cell, kSpecialIcon, species?.Icon ?? 0);
        Text(cell, kSpecialGain, TextFormatter.Format(BuildText.Text(kSpeciesGainText), granted));
        Text(cell, kSpecialName, species?.Name ?? "");
        Text(cell, kSpecialTitle, BuildText.Text(kSpecialTitleText));
        // This reward replaces no skill, so null is passed and no loss is subtracted.
        StageFx(cell, kSpecialPips, kFx1, speciesId, granted, null);
    }

    public void setStrengthenInfo(PThreeToOneResult iteminfo, UICell cell)
    {
        var reward = Row<SkillChooseReward>("SkillChooseReward", iteminfo.rewardId);
        // Without its row the card root stays hidden, and Inside then rejects taps on it.
        if (reward == null) return;
        var chooseQuality = Row<SkillChooseQuality>("SkillChooseQuality", reward.Quality);
        cell.GetUIElem(kStrengthenCard)?.SetActive(true);
        Bg(cell, kStrengthenCard, chooseQuality?.Bg ?? 0);
        Sprite(cell, kStrIcon, reward.Icon);
        Text(cell, kStrText, BuildText.Text(reward.Text));
        Badge(cell, kStrQuality, chooseQuality?.Icon ?? 0);
        Text(cell, kStrText2, BuildText.Text(reward.Text2));
        Text(cell, kStrTitle, BuildText.Text(kStrengthenTitleText));
    }

    private static bool Inside(UICell cell, int elem, Vector2 pos)
    {
        var e = cell.GetUIElem(elem);
        // A hidden card can still have a rectangle, so only roots active in the hierarchy count as
        // hit.
        if (e == null || !e.gameObject.activeInHierarchy) return false;
        // Refreshed before the test so that the rectangle matches where the card is now.
        e.RefreshUIRect();
        return e.uiRect.Contains(pos);
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (!Inside(cell, kSkillCard, pos) && !Inside(cell, kSpecialCard, pos) && !Inside(cell, kStrengthenCard, pos)) return;
        var offer = Offer(index);
        if (offer == null) return;
        if (offer.type == 1 && offer.skill != null)
        {
            var held = model.GetSameGroupSkillInfo((uint)Math.Clamp(offer.skill.skillId, 0, uint.MaxValue));
            // Nothing is sent yet. The alert keeps the index and sends it when the player
            // confirms, so the method must return here.
            if (held.uid > 0)
            {
                model.OpenSkillChangeAlert(index, offer.skill, held.skill ?? new PSkill());
                return;
            }
        }

        // Reached by special and strengthen offers and by skills whose group is not held.
        model.GetThreeToOneDataReq(index);
    }
}
