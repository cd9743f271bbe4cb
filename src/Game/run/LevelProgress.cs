/*
 * Draws run state on the HUD from the shared level data and sends the player's clicks back to the
 * run. Load resets the per-run display state, AddTriggers wires the touches and Show paints the
 * first picture; after that the listeners set in the constructor redraw on level, room, experience
 * and death messages. The time-based methods take the current time from their caller and keep
 * small latches, so a countdown second is drawn once and the boss warning opens once. Room
 * transfers go through the active BossLevelHandler, and leaving goes through LevelMgr, whose
 * replies drive the actual change.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using static Corvane.Run.LevelMainView;

namespace Corvane.Run;

/// <summary>
/// Where the run stands, on the HUD: rounds and the time-line marker, boss countdown and warning,
/// run-state text and leave button, room shortcuts, dungeon and dimension names, the lead's level and
/// experience panel, death and relive.
/// </summary>
public sealed class LevelProgress : LevelMainPart
{
    public const uint kCurRoomSprite = 1070022, kOtherRoomSprite = 1070021, kPassedLink = 1130019, kNextLink = 1130020;
    public const string kRoundCell = "killboss_list_item";
    public const float k_StartPosX = -149.0f, kRoundStep = 94.5f;
    public const uint kBossRedConst = 1041, kWonRoundText = 1000017, kRunDoneText = 1000019;
    public const uint kDieSound = 2012, kLevelUpFx = 10097, kReliveFx = 10090;

    /// <summary>
    /// Latch for the boss warning: set when CheckBossComing opens it, cleared at Load and when
    /// entering the boss room closes it.
    /// </summary>
    public bool m_BossComing;
    /// <summary>
    /// Kept as text and parsed at each countdown redraw. Text that is not a whole number parses to
    /// 0, which leaves only 00:00 in red.
    /// </summary>
    public string m_BossTimeDownStr = "";
    public readonly Vector2 m_BossRootSelSize = new(70f, 70f);
    public readonly Vector2 m_BossIconSelSize = new(52f, 49f);
    /// <summary>
    /// Shrinks the cells of rounds other than the current one: the 70 by 70 root becomes 57.4 by
    /// 57.4, and the 52 by 49 icon about 42.6 by 40.2.
    /// </summary>
    public readonly float m_BossScaleRatio = 0.82f;
    public bool m_WaitRelive;
    public bool m_HeroExpOpenState;
    /// <summary>
    /// Last second drawn. Shown values are never below 0, so long.MinValue matches none of them and
    /// forces the first draw after a load.
    /// </summary>
    private long m_ShownBossSecs = long.MinValue;
    /// <summary>
    /// One cell name per round, rebuilt only when maxRound differs from its length, so ordinary
    /// refreshes reuse the array.
    /// </summary>
    private string[] m_RoundNames = Array.Empty<string>();

    /// <summary>
    /// Created once in the constructor, so reloads and list refreshes pass the same delegates
    /// instead of new ones.
    /// </summary>
    private readonly UITrigger.TriggerResponse m_OnShortcut, m_OnLeave, m_OnExpRoot;
    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public LevelProgress(LevelMainView view) : base(view)
    {
        listeners = new (MsgEnum, Action)[]
        {
            (MsgEnum.LevelDataUpdate, UpdateLevelData), (MsgEnum.RoomEnter, OnRoomChange), (MsgEnum.LeadDead, OnPlayerDied),
            (MsgEnum.LeadWaitRelive, OnLeadWaitRelive), (MsgEnum.LeadRelive, OnLeadRelive),
            (MsgEnum.UpdateRoleExp, UpdateRoleExp), (MsgEnum.LeadExpLvlUp, OnLeadExpLvlUp),
        };
        m_OnShortcut = UITouch.OnClick(OnShortcut);
        m_OnLeave = UITouch.OnClick((_, _) => LevelMgr.instance.ReqLeaveLevel());
        m_OnExpRoot = UITouch.OnClick((_, _) => ChangeHeroExpPos());
        m_UpdataAction = UpdataAction;
        m_ClickAction = ClickAction;
    }

    /// <summary>
    /// Null when there is no manager, no run, or a handler of another type; callers treat all three
    /// as having no rooms to go to.
    /// </summary>
    private static BossLevelHandler? handler => LevelMgr.hasInstance ? LevelMgr.instance.curHandler as BossLevelHandler : null;

    // ---- With the view ----

    /// <summary>At each load, before the triggers: the countdown's red threshold, the dungeon name, the marker hidden.</summary>
    public void Load()
    {
        m_BossTimeDownStr = ExcelDataManager.instance.GetExcelData<Const>("Const", kBossRedConst, true)?.Content ?? "";
        Txt(kDupName)?.SetText(RunTables.Dup(SelDupDataCenter.instance.currentSelDupID)?.Name ?? "");
        InitBossRoomUI();
        // A warning of a run left before its boss room does not hold this one back.
        m_BossComing = false;
        m_ShownBossSecs = long.MinValue;
    }

    public void AddTriggers(UIPanel pnl)
    {
        foreach (var e in new[] { kGoldShortcut, kIceFireShortcut, kGeneShortcut, kDimensionShortcut })
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, e, m_OnShortcut);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, kLeaveBtn, m_OnLeave);
        AddExpTrigger();
    }

    /// <summary>At each load, once the view is ready: shortcuts, rounds, experience, the tutorial step, the relive state, the dimension.</summary>
    public void Show()
    {
        // Runs before ShowDimension because in a dimension room it refreshes the view's dimension
        // data, which ShowDimension then reads.
        OnRoomChange();
        UpdateCurRound();
        UpdateRoleExp();
        BeginnerDataCenter.instance.StartGuideStep(1);
        // A missing lead is treated like one with no health left: both start in the waiting state,
        // and UpdatePlayerBar then draws the relive time instead of health.
        if (lead is { } l && l.hp > 0)
        {
            m_WaitRelive = false;
            BloodMgr.instance.SetPlayerRelive();
        }
        else
        {
            m_WaitRelive = true;
            BloodMgr.instance.SetPlayerWaitForRelive();
        }

        ShowDimension();
    }

    /// <summary>At the view's close: an open experience panel closes first.</summary>
    public void Close()
    {
        // Closing goes through the toggle, so the column shift is undone and the attribute view
        // closes with it.
        if (m_HeroExpOpenState) ChangeHeroExpPos();
    }

    internal void UpdatePlayerBar(LeadData l)
    {
        if (m_WaitRelive) BloodMgr.instance.UpdateWaitReliveTime(l);
        else BloodMgr.instance.UpdatePlayerHpValue(l);
    }

    // ---- Rounds and the boss ----

    public void UpdateCurRound()
    {
        var data = m_LevelData;
        var list = m_Pnl?.GetUIScroll(kRoundList);
        // Round 0 means there is no round to draw yet, so the list stays as it is.
        if (data == null || data.curRound == 0 || list == null) return;
        if (m_RoundNames.Length != data.maxRound)
        {
            // A negative count gives an empty list instead of an exception from the array
            // allocation.
            m_RoundNames = new string[Math.Max(0, data.maxRound)];
            Array.Fill(m_RoundNames, kRoundCell);
        }

        list.InitList(m_RoundNames, m_UpdataAction, m_ClickAction, 1);
    }

    public void UpdateBossState() => UpdateCurRound();

    /// <summary>
    /// Fills one round cell by comparing its index with curRound. With curRound 3, cells 1 and 2
    /// are faded to 0.25 and get the passed link, cell 3 is full size with its current mark, and
    /// later cells are small but opaque. The cell at maxRound hides its link, since no round
    /// follows it.
    /// </summary>
    public void UpdataAction(int index, UICell cell)
    {
        var data = m_LevelData;
        if (data == null) return;
        var cur = data.curRound;
        cell.GetUIElem(1)?.SetSize(index == cur ? m_BossRootSelSize : m_BossRootSelSize * m_BossScaleRatio);
        var icon = cell.GetUIImage(2);
        icon?.SetSize(index == cur ? m_BossIconSelSize : m_BossIconSelSize * m_BossScaleRatio);
        icon?.SetAlpha(index < cur ? 0.25f : 1f);
        cell.GetUIElem(4)?.SetActive(index == cur);
        cell.GetUIElem(3)?.SetActive(index < cur);
        var link = cell.GetUIImage(0);
        link?.SetSprite(index < cur ? kPassedLink : kNextLink);
        link?.SetActive(index != data.maxRound);
        var marker = Elem(kTimeLine)?.rectTransform;
        // Depends only on the current round, so each cell's call sets the same place: round 1 at
        // -149, round 2 at -54.5, round 3 at 40. The marker's own height is kept.
        if (marker != null) marker.localPosition = new Vector3((cur - 1) * kRoundStep + k_StartPosX, marker.localPosition.y, 0f);
    }

    public void ClickAction(int index, UICell cell, Vector2 pos) { }

    /// <summary>
    /// Level data must exist before this is called; it is read here without a null check.
    /// </summary>
    internal void UpdateBossTime(double now)
    {
        var data = m_LevelData!;
        // Past the fight's time the countdown shows 00:00 each second: drawn once.
        var secs = Math.Max(TimeClamp.WholeSeconds(data.bossFightBeginTStamp - now, "[Level] bossFightBeginTime"), 0);
        if (secs == m_ShownBossSecs) return;
        m_ShownBossSecs = secs;
        var m = Math.Max(secs / 60 % 60, 0);
        var s = Math.Max(secs % 60, 0);
        int.TryParse(m_BossTimeDownStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var red);
        // Red applies only within the last minute, at or below the threshold. With a threshold of
        // 10, 125 seconds shows a plain 02:05, 70 a plain 01:10, and 10 a red 00:10.
        var format = m > 0 || s > red ? "{0:00}:{1:00}" : "{0:00}:<color=#ff0000>{1:00}</color>";
        Txt(kBossTimeTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, format, m, s));
    }

    internal void CheckBossComing(double now)
    {
        var data = m_LevelData!;
        // The warning needs the fight's start time reached and a boss uid present, and it is
        // pointless once the lead is in the boss room. The latch comes first because this check
        // would otherwise reopen the view on each later call.
        if (m_BossComing || data.curRoomType == RoomType.BossRoom || now < data.bossFightBeginTStamp || data.bossUid == 0) return;
        GameUI.instance.Open(GameUIDefine.kBossComingView, null);
        m_BossComing = true;
    }

    public void UpdateLevelData()
    {
        UpdateCurRound();
        // Text, button and touch are reset first, so each early return below leaves the player
        // without a leave option.
        Txt(kStateTxt)?.SetText("");
        Show(kLeaveBtn, false);
        m_Pnl?.SetTriggerStatus(false, kLeaveBtn);
        var data = m_LevelData;
        if (data == null || data.curRound == 0 || data.curRoomType != RoomType.BossRoom) return;
        // A boss beaten before the last round offers leaving at once. With maxRound 3, round 2
        // stops here, while round 3 goes on to UpdateDupStateText, which also weighs the dimension
        // offer.
        if (data.bossEnd == 1 && data.curRound < data.maxRound)
        {
            ShowLeave(kWonRoundText);
            return;
        }

        UpdateDupStateText();
    }

    public void UpdateDupStateText()
    {
        var data = m_LevelData;
        // Repeats the round and boss checks because the method is public and can be called without
        // going through UpdateLevelData.
        if (data == null || data.curRound < data.maxRound || data.bossEnd != 1) return;
        var offer = DimensionDataCenter.instance.selectTStamp;
        // The offer stamp is in milliseconds and the level time in seconds. For a stamp of 50000,
        // leaving stays hidden at time 49 and appears from time 50, when the offer has run out.
        if (offer * 0.001 - data.time <= 0) ShowLeave(kRunDoneText);
    }

    /// <summary>
    /// The button and its touch trigger are switched on together, matching the pair UpdateLevelData
    /// switches off.
    /// </summary>
    private void ShowLeave(uint text)
    {
        Txt(kStateTxt)?.SetText(text);
        Show(kLeaveBtn, true);
        m_Pnl?.SetTriggerStatus(true, kLeaveBtn);
    }

    // ---- Rooms ----

    private static bool HasRoom(RoomType type)
    {
        var h = handler;
        if (h == null) return false;
        foreach (var room in h.rooms)
            if (room.roomType == type) return true;
        return false;
    }

    /// <summary>
    /// Repaints all room-dependent elements from the current room type, so it can run at any time,
    /// both from Show and on each room message. Without a panel or level data it does nothing.
    /// </summary>
    public void OnRoomChange()
    {
        var data = m_LevelData;
        if (m_Pnl == null || data == null) return;
        var type = data.curRoomType;
        Show(kGoldShortcut, type != RoomType.GoldRoom && type != RoomType.BossRoom);
        Img(kGoldShortcut)?.SetSprite(type == RoomType.GoldRoom ? kCurRoomSprite : kOtherRoomSprite);
        m_Pnl.SetTriggerStatus(type != RoomType.GoldRoom, kGoldShortcut);
        if (type == RoomType.BossRoom)
        {
            foreach (var e in new[] { kTimeLine, kIceFireShortcut, kGeneShortcut, kDimensionShortcut }) Show(e, false);
            // Also a warning still loading, which would show in the boss room.
            if (CloseOtherFuncView(GameUIDefine.kBossComingView)) m_BossComing = false;
        }
        else
        {
            Show(kTimeLine, true);
            Show(kIceFireShortcut, true);
            // The gene shortcut appears only once that room is open, unlike the ice-fire one,
            // which shows in every room but the boss room.
            Show(kGeneShortcut, LevelDataCenter.instance.geneRoomOpen);
        }

        Img(kIceFireShortcut)?.SetSprite(type == RoomType.IceFireRoom ? kCurRoomSprite : kOtherRoomSprite);
        switch (type)
        {
            case RoomType.GeneRoom:
                Img(kGeneShortcut)?.SetSprite(kCurRoomSprite);
                Show(kRoundBg, true);
                Show(kKillBossRoot, true);
                Img(kDimensionShortcut)?.SetSprite(kOtherRoomSprite);
                break;
            case RoomType.Dimension:
                Img(kGeneShortcut)?.SetSprite(kOtherRoomSprite);
                // Taken again: the server adds the dimension room during the run, after the HUD opened.
                var dimension = m_View.m_DimensionRoomData = LevelDataCenter.instance.dimensionRoomData;
                Show(kRoundBg, false);
                Show(kKillBossRoot, false);
                Show(kDimensionShortcut, true);
                Img(kDimensionShortcut)?.SetSprite(kCurRoomSprite);
                if (dimension is { name: { } n }) Txt(kDimensionName)?.SetText(n);
                break;
            default:
                Img(kGeneShortcut)?.SetSprite(kOtherRoomSprite);
                Show(kRoundBg, true);
                Show(kKillBossRoot, true);
                Img(kDimensionShortcut)?.SetSprite(kOtherRoomSprite);
                break;
        }

        // Must follow the switch, whose other branches show this root again; a run that has a
        // dimension room keeps it hidden in every room.
        if (m_View.m_DimensionRoomData != null) Show(kKillBossRoot, false);
        m_View.build.BreakBarrierState();
    }

    /// <summary>
    /// One response serves the four shortcuts and tells them apart by element index. AddTriggers
    /// binds no fifth element to it, so the fallback case stands for the dimension shortcut.
    /// </summary>
    private void OnShortcut(Vector2 pos, int idx)
    {
        var type = idx switch
        {
            kGoldShortcut => RoomType.GoldRoom,
            kIceFireShortcut => RoomType.IceFireRoom,
            kGeneShortcut => RoomType.GeneRoom,
            _ => RoomType.Dimension,
        };
        // A room kind the run lacks sends nothing.
        if (handler is { } h && HasRoom(type)) h.ReqTransferRoom(type);
    }

    public void InitBossRoomUI() => Show(kTimeLine, false);

    private void ShowDimension()
    {
        var dimension = m_View.m_DimensionRoomData;
        // The shortcut depends on the data alone, so a run without a dimension room hides it.
        Show(kDimensionShortcut, dimension != null);
        if (dimension is { name: { } n }) Txt(kDimensionName)?.SetText(n);
    }

    // ---- Experience, death and relive ----

    public void UpdateRoleExp()
    {
        if (m_Pnl == null) return;
        BloodMgr.instance.UpdatePlayerExp();
        var data = LevelDataCenter.instance;
        // A next-level requirement of 0 shows a full bar and also avoids dividing by zero.
        Img(kExpBar)?.SetFillAmount(data.nextExpLvl == 0 ? 1f : data.curExpLvl / data.nextExpLvl);
        Txt(kLevelTxt)?.SetText(data.roleLvl.ToString(CultureInfo.InvariantCulture));
        if (HeroSelDataCenter.instance.curSelHero is { } hero)
        {
            var row = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)hero.id, true);
            if (row != null) Img(kHeroHead)?.SetSprite(row.Head);
        }
    }

    public void OnLeadExpLvlUp()
    {
        LeadFx(kLevelUpFx);
        ShootTextDataCenter.instance.ShowTextAnimList(HeroSelDataCenter.instance.GetHeroExpAttrArr());
    }

    private static void LeadFx(uint id)
    {
        // The effect may be null, and without a lead it is created but left unplaced.
        var fx = FxMgr.instance.CreateFx(id, null, null);
        if (fx != null && lead is { } l) fx.SetPosition(l.position.x, l.position.y, l.position.z);
    }

    public void ChangeHeroExpPos()
    {
        // The flag flips first and then picks the direction, so two calls shift the column out and
        // back by the same amount as long as the UI scale stays the same.
        m_HeroExpOpenState = !m_HeroExpOpenState;
        var shift = (m_HeroExpOpenState ? kColumnShift : -kColumnShift) * UIRoot.uiScale;
        m_View.Shift(kExpRoot, shift);
        if (m_HeroExpOpenState) AttrDataCenter.instance.ReqAttrShowData();
        else GameUI.instance.Close("attr_show_view");
        Show(kExpOpenMark, m_HeroExpOpenState);
        // The trigger comes off before the element is reset and is added again afterwards, so
        // toggling does not pile up click responses on the panel.
        m_Pnl?.RemoveTrigger(kExpRoot);
        Elem(kExpRoot)?._Reset();
        AddExpTrigger();
    }

    public void AddExpTrigger() => m_Pnl?.AddTrigger(UITrigger.TriggerType.UINormal, 5, UITouch.kClick, kExpRoot, m_OnExpRoot);

    public void OnPlayerDied()
    {
        AudioMgr.instance.Play(kDieSound);
        var god = GodHoodDataCenter.instance;
        // Only the state that allows calling the boss moves on to Killing; a death in any other
        // state leaves it alone.
        if (god.currentState == (uint)EGodHoodState.EnableCallBoss) god.currentState = (uint)EGodHoodState.Killing;
        GameUI.instance.Open(GameUIDefine.kDieSelectView, null);
    }

    public void OnLeadWaitRelive()
    {
        BloodMgr.instance.SetPlayerWaitForRelive();
        // From here UpdatePlayerBar draws the waiting time, until OnLeadRelive clears the flag.
        m_WaitRelive = true;
    }

    public void OnLeadRelive()
    {
        m_WaitRelive = false;
        BloodMgr.instance.SetPlayerRelive();
        LeadFx(kReliveFx);
        // The choice view opened at death is closed here, so a relive that arrives while it is
        // still open does not leave it on screen.
        CloseOtherFuncView(GameUIDefine.kDieSelectView);
    }
}
