/*
 * Draws up to three offered heroes as cards and turns taps into requests on HeroSelDataCenter,
 * which holds the selection state. OnShow places the container, builds the card list and attaches
 * the card triggers; RefreshCards later refills those same cards when a new offer arrives. A tap
 * on a card only sends the choice: the highlight and the plan name appear in ShowChoice, once the
 * data center dispatches OnSelectHeroUpdate. Start depends on that highlight being visible. The
 * type and talent tips are separate views that get their input through fields of the data center.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>What the hero selection draws of one offered hero's card.</summary>
public sealed class HeroComData
{
    public uint selHeroId;
    /// <summary>
    /// Built by FillCard from hero ID and awakening level; the talent tip is opened with this
    /// value, so it has to be refilled together with the card's images.
    /// </summary>
    public uint heroAwakeID;
    public UIImage? heroBg, heroHalfImg, heroTypeImg, heroTalentImg;
    public UITMPText? heroTMPName, heroTMPProLvl, heroTalentName;
}

/// <summary>"hero_sel_view": the offered heroes, the equipment plan of the chosen one, refresh and start.</summary>
public sealed class HeroSelectView : UIView
{
    public enum ElemIndex
    {
        m_StartBtnBg = 6,
        m_StartBtn = 7,
        m_SelHeroImg = 44,
        m_RefreshBtnBg = 50,
        m_RefreshBtn = 51,
        m_TitleDiff = 52,
        m_SelHeroTxt = 53,
        m_RefreshTxt = 54,
        m_FxRawImg = 58,
        m_HeroRoot = 59,
        m_EquipFullBg = 60,
        m_EquipBg = 61,
        m_DetailBtn = 63,
        m_EquipPlanNowTxt = 69,
        m_EquipTab = 70,
    }

    /// <summary>Plan entry k (0 to 4) is this element + k; card k's elements are its card element + 12k.</summary>
    private const int kPlanEntry0 = 64, kCardBg = 8, kCardHalf = 9, kCardType = 13, kCardTalent = 16, kCardName = 17, kCardTalentName = 18, kCardProLvl = 19;

    /// <summary>
    /// X of the card container for one, two or three heroes, indexed by choice - 1: each further
    /// card moves it 224.5 to the left.
    /// </summary>
    public static readonly float[] m_HeroPosXArr = { 0f, -224.5f, -449f };
    public const int m_PlanNum = 5;
    /// <summary>
    /// Puts the card backgrounds at elements 8, 20 and 32. The third card ends at element 19 + 24 =
    /// 43, just below m_SelHeroImg at 44.
    /// </summary>
    private const int kCardStride = 12;

    /// <summary>
    /// Holds only the cards on show, in card order, so index k means the card at element 8 + 12k
    /// and hero k of the offer. OnShow fills it and OnHide empties it.
    /// </summary>
    private readonly List<HeroComData> m_HeroCompDataList = new();
    private readonly UITMPText?[] m_EquipPlanTxtList = new UITMPText?[m_PlanNum];
    private UIImage? m_SelHeroImg;
    private UIElement? m_RefreshBtnBg, m_HeroRoot, m_EquipFullBg, m_EquipTab, m_DetailBtn;
    private UITMPText? m_TitleDiff, m_SelHeroTxt, m_RefreshTxt, m_EquipPlanNowTxt;
    private UIRawImage? m_FxRawImg;

    private readonly Action m_OnRefresh;
    private readonly Action m_OnClose;
    private readonly Action m_OnSelectUpdate;
    /// <summary>
    /// Both handlers receive the number of the tapped element, so one delegate serves every plan
    /// entry and the other every card.
    /// </summary>
    private readonly UITrigger.TriggerResponse m_ClosePlanTabFunc, m_ChangeHeroFunc;

    public HeroSelectView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnRefresh = RefreshCards;
        m_OnClose = Close;
        m_OnSelectUpdate = ShowChoice;
        m_ClosePlanTabFunc = UITouch.OnClick(ClosePlanTabFunc);
        m_ChangeHeroFunc = UITouch.OnClick(ChangeHeroFunc);
    }

    public IReadOnlyList<HeroComData> cards => m_HeroCompDataList;

    private static HeroSelDataCenter data => HeroSelDataCenter.instance;

    public override void Open()
    {
        Listen(MsgEnum.RefreshHeroData, m_OnRefresh);
        Listen(MsgEnum.RoomEnter, m_OnClose);
        Listen(MsgEnum.OnSelectHeroUpdate, m_OnSelectUpdate);
        base.Open();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_SelHeroImg = pnl.GetUIImage((int)ElemIndex.m_SelHeroImg);
        m_RefreshBtnBg = pnl.GetUIElem((int)ElemIndex.m_RefreshBtnBg);
        m_TitleDiff = pnl.GetUITMPText((int)ElemIndex.m_TitleDiff);
        m_SelHeroTxt = pnl.GetUITMPText((int)ElemIndex.m_SelHeroTxt);
        m_RefreshTxt = pnl.GetUITMPText((int)ElemIndex.m_RefreshTxt);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.m_FxRawImg);
        m_HeroRoot = pnl.GetUIElem((int)ElemIndex.m_HeroRoot);
        m_EquipFullBg = pnl.GetUIElem((int)ElemIndex.m_EquipFullBg);
        m_DetailBtn = pnl.GetUIElem((int)ElemIndex.m_DetailBtn);
        m_EquipPlanNowTxt = pnl.GetUITMPText((int)ElemIndex.m_EquipPlanNowTxt);
        m_EquipTab = pnl.GetUIElem((int)ElemIndex.m_EquipTab);
        for (var k = 0; k < m_PlanNum; k++) m_EquipPlanTxtList[k] = pnl.GetUITMPText(kPlanEntry0 + k);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        var click = UITouch.kClick;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, click, (int)ElemIndex.m_StartBtnBg, UITouch.OnClick(StartFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, click, (int)ElemIndex.m_RefreshBtn, UITouch.OnClick(BtnRefreshFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, click, (int)ElemIndex.m_StartBtn, UITouch.OnClick(BtnRefreshFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, click, (int)ElemIndex.m_DetailBtn, UITouch.OnClick(OpenEquipAttrFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, click, (int)ElemIndex.m_EquipBg, UITouch.OnClick(OpenPlanTabFunc));
        // A tap here does nothing. The plan list goes away through a plan entry, through
        // ShowChoice or at the next OnShow.
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, click, (int)ElemIndex.m_EquipFullBg, static (_, _, _) => { });
        for (var k = 0; k < m_PlanNum; k++) pnl.AddTrigger(UITrigger.TriggerType.UINormal, 5, click, kPlanEntry0 + k, m_ClosePlanTabFunc);
    }

    protected override void OnShow()
    {
        var pnl = panel!;
        m_SelHeroImg?.SetActive(false);
        m_RefreshBtnBg?.SetRedDot(data.refreshCount != 0, (int)data.refreshCount);
        var root = m_HeroRoot?.rectTransform;
        var choice = (int)data.choice;
        // Only X changes; choice 2 gives -224.5. A choice outside the range would index past the
        // array, so it is logged and the container stays put.
        if (root != null && choice is >= 1 and <= 3)
            root.anchoredPosition = new Vector2(m_HeroPosXArr[choice - 1], root.anchoredPosition.y);
        else if (choice is < 1 or > 3) CDebug.LogError($"[Hero] choice {choice} outside 1 to 3; cards left where they are");
        // Each showing starts without a selection: highlight, plan tab and plan list are hidden,
        // and their triggers are switched off until ShowChoice turns the tab and the detail button
        // on.
        SetPlanEntries(false);
        m_EquipFullBg?.SetActive(false);
        m_EquipFullBg?.SetTriggerStatus(false);
        m_EquipTab?.SetActive(false);
        m_DetailBtn?.SetTriggerStatus(false);

        m_HeroCompDataList.Clear();
        for (var k = 0; k < 3; k++)
        {
            // Fetched before the check because an unused card must be hidden too: with choice 2,
            // the background at element 32 is switched off.
            var bg = pnl.GetUIImage(kCardBg + kCardStride * k);
            // An offer shorter than its choice shows the heroes that are there.
            if (k >= choice || k >= data.pSelectHeroeList.Count)
            {
                bg?.SetActive(false);
                continue;
            }

            bg?.SetActive(true);
            var card = new HeroComData
            {
                heroBg = bg,
                heroHalfImg = pnl.GetUIImage(kCardHalf + kCardStride * k),
                heroTypeImg = pnl.GetUIImage(kCardType + kCardStride * k),
                heroTalentImg = pnl.GetUIImage(kCardTalent + kCardStride * k),
                heroTMPName = pnl.GetUITMPText(kCardName + kCardStride * k),
                heroTalentName = pnl.GetUITMPText(kCardTalentName + kCardStride * k),
                heroTMPProLvl = pnl.GetUITMPText(kCardProLvl + kCardStride * k),
            };
            // The lambdas below need their own copy. A for loop has a single k, which would be 3
            // for all of them by the time a tap arrives.
            var index = k;
            // The container has just moved: the card's touch areas follow it to where it is drawn.
            card.heroBg?.RefreshUIRect();
            card.heroTypeImg?.RefreshUIRect();
            card.heroTalentImg?.RefreshUIRect();
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, kCardBg + kCardStride * k, m_ChangeHeroFunc);
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, kCardType + kCardStride * k, UITouch.OnClick((pos, _) => OpenTypeTip(index, pos)));
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, kCardTalent + kCardStride * k, UITouch.OnClick((pos, _) => OpenTalentTip(index, pos)));
            FillCard(card, data.pSelectHeroeList[k]);
            m_HeroCompDataList.Add(card);
        }

        m_TitleDiff?.SetText(SelDupDataCenter.instance.GetLevelName());
        m_SelHeroTxt?.SetText(1005001u);
        m_RefreshTxt?.SetText(1005002u);
        UIAudio.Play(2);
        m_FxRawImg?.SetFx(SelDupView.kFxId);
    }

    /// <summary>
    /// Missing table rows do not stop the card from being drawn: images fall back to sprite 0 and
    /// texts to empty. The hero type is found through the HeroAttr row, so without that row there
    /// is no type icon either.
    /// </summary>
    private static void FillCard(HeroComData card, PSelectHero hero)
    {
        var heroId = (uint)hero.id;
        var attr = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", heroId, true);
        var type = attr == null ? null : ExcelDataManager.instance.GetExcelData<HeroType>("HeroType", attr.HeroType, true);
        card.selHeroId = heroId;
        card.heroAwakeID = HeroSelDataCenter.GetHeroAwakeID(heroId, (uint)hero.awakeLvl);
        var awake = HeroSelDataCenter.AwakeRowOf(card.heroAwakeID);
        card.heroHalfImg?.SetSprite(attr?.Half ?? 0);
        card.heroTMPName?.SetText(attr?.TextName ?? "");
        card.heroTypeImg?.SetSprite(type?.Icon ?? 0);
        card.heroTalentImg?.SetSprite(awake?.TalentIcon ?? 0);
        card.heroTalentName?.SetText(awake?.TalentName ?? "");
        card.heroTMPProLvl?.SetText(hero.proLvl.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void RefreshCards()
    {
        // Covers only positions that have both a card and a hero; cards are neither added nor
        // removed here, which is left to OnShow.
        if (panel == null) return;
        m_RefreshBtnBg?.SetRedDot(data.refreshCount != 0, (int)data.refreshCount);
        for (var k = 0; k < m_HeroCompDataList.Count && k < data.pSelectHeroeList.Count; k++)
        {
            // A locked third card keeps the hero it already shows.
            if (k == 2 && data.isLocked == 1) break;
            FillCard(m_HeroCompDataList[k], data.pSelectHeroeList[k]);
        }
    }

    private bool Locked(int k) => k == 2 && data.isLocked == 1;

    /// <summary>A tap on a card's background chooses that card's hero; the locked third card does not answer.</summary>
    private void ChangeHeroFunc(int elem)
    {
        // Turns the element number back into a card index: element 20 gives k = 1. An element that
        // belongs to no listed card ends the loop at Count and is ignored.
        var k = 0;
        while (k < m_HeroCompDataList.Count && kCardBg + kCardStride * k != elem) k++;
        if (k >= m_HeroCompDataList.Count || Locked(k)) return;
        // Set before the request, because ShowChoice and PlanOfSelected read this index when the
        // reply comes in.
        data.selTalentIndex = k;
        data.SetSelHeroID(m_HeroCompDataList[k].selHeroId);
    }

    /// <summary>
    /// Runs after the server has accepted a hero or a plan change. Both cases end in the same
    /// state: plan list closed, highlight on the selected card, plan name read again from the data.
    /// </summary>
    private void ShowChoice()
    {
        var pnl = panel;
        if (pnl == null) return;
        m_EquipTab?.SetActive(true);
        m_DetailBtn?.SetTriggerStatus(true);
        m_EquipFullBg?.SetActive(false);
        m_EquipFullBg?.SetTriggerStatus(false);
        SetPlanEntries(false);
        var k = data.selTalentIndex;
        // The index can be -1 or lie beyond the cards on show; the highlight then stays as it is
        // and only the plan name is updated.
        if (k >= 0 && k < m_HeroCompDataList.Count && m_SelHeroImg != null)
        {
            var bg = m_HeroCompDataList[k].heroBg;
            if (bg != null) m_SelHeroImg.transform.localPosition = bg.transform.localPosition;
            m_SelHeroImg.SetActive(true);
        }

        m_EquipPlanNowTxt?.SetText(HeroSelDataCenter.PlanName(data.PlanOfSelected()));
    }

    private void SetPlanEntries(bool show)
    {
        var pnl = panel;
        for (var k = 0; k < m_PlanNum; k++)
        {
            var entry = pnl?.GetUIElem(kPlanEntry0 + k);
            entry?.SetActive(show);
            entry?.SetTriggerStatus(show);
        }
    }

    private void OpenPlanTabFunc()
    {
        m_EquipFullBg?.SetActive(true);
        m_EquipFullBg?.SetTriggerStatus(true);
        SetPlanEntries(true);
        // The tab has five entries whatever the server sent; those beyond the received plans are
        // shown blank.
        for (var k = 0; k < m_PlanNum; k++)
            m_EquipPlanTxtList[k]?.SetText(k < data.pEquipPlanList.Count ? HeroSelDataCenter.PlanName(data.pEquipPlanList[k]) : "");
    }

    /// <summary>A tap on plan entry k (element 64 + k): change the hero's plan to k + 1 and close the list.</summary>
    private void ClosePlanTabFunc(int elem)
    {
        m_EquipFullBg?.SetActive(false);
        m_EquipFullBg?.SetTriggerStatus(false);
        // Without a selected hero the tap only closes the list. Otherwise element 66 asks for plan
        // 3, and the shown name changes only when the reply triggers ShowChoice.
        var i = data.selTalentIndex;
        for (var k = 0; k < m_PlanNum; k++)
            if (elem == kPlanEntry0 + k && i >= 0 && i < data.pSelectHeroeList.Count)
                data.ReqOnSelectHeroChangeSuit((uint)data.pSelectHeroeList[i].id, k + 1);
        SetPlanEntries(false);
    }

    private void OpenEquipAttrFunc()
    {
        // Written before the view opens so that it is in place from the start; null when the
        // selected hero has no plan.
        data.pNowSuitBag = data.PlanOfSelected();
        GameUI.instance.Open("archive_attr_view", null);
    }

    private void BtnRefreshFunc()
    {
        // With no refreshes left the player gets a message, and the current choice is untouched.
        if (data.refreshCount == 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(1005008);
            return;
        }

        // Forgetting the choice makes SetSelHeroID send a request at the next tap, even if the new
        // offer contains the same hero.
        data.curSelHero = null;
        m_SelHeroImg?.SetActive(false);
        // Has to be false before the reply arrives; otherwise the reply would open the view again
        // instead of refreshing its cards.
        data.isFisrtReq = false;
        data.ReqSelecLevelID();
    }

    private void StartFunc()
    {
        // The visible highlight serves as the sign that a hero is selected. OnShow and a refresh
        // hide it, so the player has to pick a card after either one.
        if (m_SelHeroImg is { activeSelf: true })
        {
            data.ReqEnterHeroID(0);
            Close();
            return;
        }

        ShootTextDataCenter.instance.ShowSystemText(1005007);
    }

    private void OpenTypeTip(int k, Vector2 pos)
    {
        // The trigger can outlive the card list, which OnHide empties, so the index is checked
        // before use.
        if (Locked(k) || k >= m_HeroCompDataList.Count) return;
        data.selTypeIndex = k;
        // Type and position are stored first because the tip reads both in its OnLoad.
        data.SetHeroTypeID(m_HeroCompDataList[k].selHeroId);
        data.clickHeroTypePos = pos;
        GameUI.instance.Open("hero_type_tip", null);
    }

    private void OpenTalentTip(int k, Vector2 pos)
    {
        // The tip only: the selected card stays the one last tapped.
        if (Locked(k) || k >= m_HeroCompDataList.Count) return;
        data.clickTalentPos = pos;
        // Makes currentHeroWakeID return this card's hero instead of the chosen one;
        // RspEnterHeroID overwrites it with the hero that enters.
        data.m_CurrentHeroAwakeID = m_HeroCompDataList[k].heroAwakeID;
        GameUI.instance.Open("hero_talent_tip", null);
    }

    protected override void OnHide()
    {
        m_FxRawImg?.RecycleFx();
        m_HeroCompDataList.Clear();
        // The next offer reply should open the view again, even if this showing ended after a
        // refresh.
        data.isFisrtReq = true;
    }
}
