/*
 * Runs the gold room's side panel: start and level buttons, the level announcement, and three
 * creep calls with price and cool-down. Open subscribes to the messages and fetches the data
 * before the base opens the panel; OnBind and OnLoad then attach elements and clicks, and OnShow
 * draws the whole state. Later redraws come from messages, except for the cool-downs, which
 * OnUpdate refreshes on a timer. Clicks only send requests, so the figures change when GoldRoom
 * has handled the reply and raised a message. Most drawing methods check ready first, because
 * messages can arrive while the panel is still loading.
 */
using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "gold_room_view": the gold module's start and level buttons, the level announcement and warning,
/// and the three jungle calls with their costs and cool-downs. Every action is a request.
/// </summary>
public sealed class GoldRoomView : UIView
{
    public const int kMinGoldLvl = 1;
    public const float kDimAlpha = 0.39f;
    private const uint kMaxLvlConst = 1061;
    private const uint kStartText = 1004006;
    private const uint kHintText = 1004007;
    private const uint kRichHintText = 1004008;
    private const string kFree = "免费";
    private const string kPoorColor = "#f14848";
    private const string kRichColor = "#FFF4C6";
    private const string kEnter = "enter0";
    private const int kCreeps = GoldRoomData.kJungleCreepsCount;

    // The base's panel under the view's own name: null while closed or loading.
    private UIPanel? m_Pnl => panel;
    private GoldRoomData? m_GoldRoomData;
    /// <summary>
    /// Supplies the clock that cool-down end times are measured against.
    /// </summary>
    private LevelData? m_LevelData;
    private int m_GoldMaxLvl;

    private UIImage? m_GoldUp, m_GoldUpArrow, m_GoldWarn, m_GoldDown, m_GoldDownArrow, m_StartBg, m_StartIcon;
    private UITMPText? m_GoldLv, m_StartTxt, m_AnimTxt;
    private readonly UIImage?[] m_JungleCreeps = new UIImage?[kCreeps];
    private readonly UIImage?[] m_JungleCreepsCD = new UIImage?[kCreeps];
    private readonly UITMPText?[] m_JungleCreepsCDStr = new UITMPText?[kCreeps];
    private readonly UITMPText?[] m_JungleCreepsCost = new UITMPText?[kCreeps];
    private readonly UITMPText?[] m_JungleCreepAnims = new UITMPText?[kCreeps];
    /// <summary>
    /// Seconds last written for each creep, with -1 standing for no running cool-down; it spares a
    /// text update when nothing changed.
    /// </summary>
    private readonly int[] m_ShownCdSeconds = new int[kCreeps];
    /// <summary>
    /// Reused by SetChildGoAlpha so that tinting doesn't allocate a list each time; it is empty
    /// between calls.
    /// </summary>
    private readonly List<Engine.UI.Image> m_ImageScratch = new();

    private readonly Action m_Update;
    private readonly Action m_UpdateCurrency;
    private readonly Action m_UpdateJungleLv;
    private readonly Action m_OnGoldRoomDataChanged;
    private readonly Action m_OnStartGolderMoudle;
    private readonly Action m_SetGoldUpWarn;
    private readonly UITrigger.TriggerResponse m_GoldUpClick;
    private readonly UITrigger.TriggerResponse m_GoldDownClick;
    private readonly UITrigger.TriggerResponse m_StartClick;
    private readonly UITrigger.TriggerResponse m_CreepClick;

    public GoldRoomView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_Update = OnUpdate;
        m_UpdateCurrency = UpdateCurrency;
        m_UpdateJungleLv = UpdateJungleLv;
        m_OnGoldRoomDataChanged = OnGoldRoomDataChanged;
        m_OnStartGolderMoudle = OnStartGolderMoudle;
        m_SetGoldUpWarn = SetGoldUpWarn;
        m_GoldUpClick = UITouch.OnClick(() => SendGoldLvl(+1));
        m_GoldDownClick = UITouch.OnClick(() => SendGoldLvl(-1));
        m_StartClick = UITouch.OnClick(static () => NetSender.instance.Send(Protocol.StartGolderMoudle.Tag, new StartGolderMoudle.request()));
        m_CreepClick = UITouch.OnClick((Vector2 _, int idx) => ClickCreep(idx));
    }

    public override void Open()
    {
        Hook(m_Update);
        Listen(MsgEnum.UpdateCurrency, m_UpdateCurrency);
        Listen(MsgEnum.JungleLvUpdate, m_UpdateJungleLv);
        Listen(MsgEnum.GoldRoomDataChange, m_OnGoldRoomDataChanged);
        Listen(MsgEnum.StartGolderMoudle, m_OnStartGolderMoudle);
        Listen(MsgEnum.LeadExpLvlUp, m_SetGoldUpWarn);

        // Must be set before base.Open, since OnShow draws nothing while the room data is null.
        m_GoldRoomData = LevelDataCenter.instance.goldRoomData;
        m_LevelData = LevelDataCenter.instance.levelData;
        base.Open();
    }

    public override void Close()
    {
        m_GoldRoomData = null;
        base.Close();
    }

    /// <summary>
    /// Both halves are needed: the panel is null while closed or loading, and the data is null
    /// after Close.
    /// </summary>
    private bool ready => m_Pnl != null && m_GoldRoomData != null;

    protected override void OnBind(UIPanel pnl)
    {
        m_GoldUp = pnl.GetUIImage(1);
        m_GoldUpArrow = pnl.GetUIImage(2);
        m_GoldWarn = pnl.GetUIImage(3);
        m_GoldDown = pnl.GetUIImage(4);
        m_GoldDownArrow = pnl.GetUIImage(5);
        m_GoldLv = pnl.GetUITMPText(6);
        // Each creep owns four elements in a row from 7 on, so creep 1 has 11 to 14. The hint
        // texts lie apart, at 24 to 26.
        for (var k = 0; k < kCreeps; k++)
        {
            m_JungleCreeps[k] = pnl.GetUIImage(7 + 4 * k);
            m_JungleCreepsCD[k] = pnl.GetUIImage(8 + 4 * k);
            m_JungleCreepsCDStr[k] = pnl.GetUITMPText(9 + 4 * k);
            m_JungleCreepsCost[k] = pnl.GetUITMPText(10 + 4 * k);
            m_JungleCreepAnims[k] = pnl.GetUITMPText(24 + k);
        }

        m_StartBg = pnl.GetUIImage(20);
        m_StartIcon = pnl.GetUIImage(21);
        m_StartTxt = pnl.GetUITMPText(22);
        m_AnimTxt = pnl.GetUITMPText(23);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, 1, m_GoldUpClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, 4, m_GoldDownClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, 20, m_StartClick);
        // All creeps share one handler, which works out the creep from the element number;
        // ClickCreep's arithmetic must match the 7 + 4 * k used here.
        for (var k = 0; k < kCreeps; k++) pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, 7 + 4 * k, m_CreepClick);
    }

    protected override void OnShow()
    {
        if (!ready) return;
        InitGoldRoomUI();
        UpdateGoldRoomUI();
        UpdateJungleLv();
        // Forgets the seconds from an earlier showing, so a running cool-down writes its text even
        // if the number is the same.
        for (var k = 0; k < kCreeps; k++) m_ShownCdSeconds[k] = -1;
        UpdateJungleCD();
        var gold = Gold();
        // Follows UpdateJungleCD because the dimming depends on the fill set there. It is still
        // needed, as that method tints only creeps whose cool-down is over.
        for (var k = 0; k < kCreeps; k++) SetJungleAlpha(k, gold);
        SetGoldUpWarn();
        // Also plays the level announcement, so it appears on each show and not only on a level
        // change.
        OnGoldRoomDataChanged();
    }

    private static int Gold() => Corvane.Lobby.GoodInfoHandle.instance.GetCurrencyNumById(1);

    private void InitGoldRoomUI()
    {
        // The level text and the lower controls' dim are UpdateGoldRoomUI's, drawn right after.
        m_GoldMaxLvl = RunTables.ConstInt(kMaxLvlConst);
        m_StartTxt?.SetText(kStartText);
        // Each show begins as not started; the StartGolderMoudle message switches it over.
        SetStartState(true);
    }

    /// <summary>The gold level as the record holds it: its text, the raise arrow dimmed at the top level, the lower controls at level 1.</summary>
    public void UpdateGoldRoomUI()
    {
        if (!ready) return;
        var data = m_GoldRoomData!;
        m_GoldLv?.SetText(data.goldLv.ToString(CultureInfo.InvariantCulture));
        m_GoldUpArrow?.SetAlpha(data.goldLv == m_GoldMaxLvl ? kDimAlpha : 1f);
        var lowAlpha = data.goldLv == kMinGoldLvl ? kDimAlpha : 1f;
        m_GoldDownArrow?.SetAlpha(lowAlpha);
        m_GoldDown?.SetAlpha(lowAlpha);
    }

    /// <summary>
    /// The start button and the two level buttons exclude each other; the level buttons' triggers
    /// follow their visibility.
    /// </summary>
    private void SetStartState(bool notStarted)
    {
        m_StartBg?.SetActive(notStarted);
        m_GoldUp?.SetActive(!notStarted);
        m_GoldDown?.SetActive(!notStarted);
        m_GoldUp?.SetTriggerStatus(!notStarted);
        m_GoldDown?.SetTriggerStatus(!notStarted);
    }

    private void OnStartGolderMoudle()
    {
        if (!ready) return;
        SetStartState(false);
        m_StartBg?.RemoveTrigger();
    }

    /// <summary>
    /// Sends the wanted level without limiting it: at level 1 a step down asks for 0. The shown
    /// level stays until GoldRoom accepts a reply.
    /// </summary>
    private void SendGoldLvl(int step)
    {
        if (m_GoldRoomData == null) return;
        NetSender.instance.Send(Protocol.SetGoldLvl.Tag, new SetGoldLvl.request { lvl = m_GoldRoomData.goldLv + step });
    }

    /// <summary>
    /// Callers check ready first, since the room data is used here without a null check. Returns
    /// null when the level and group have no id or the id has no row.
    /// </summary>
    private GolderLvl? GoldRow()
    {
        var data = m_GoldRoomData!;
        var id = LevelDataCenter.instance.GetGoldId(data.goldLv, data.goldGroupId);
        return id == 0 ? null : ExcelDataManager.instance.GetExcelData<GolderLvl>("GolderLvl", id, true);
    }

    private void OnGoldRoomDataChanged()
    {
        if (!ready) return;
        SetGoldUpWarn();
        UpdateGoldRoomUI();
        var data = m_GoldRoomData!;
        var row = GoldRow();
        // Without a row the level and arrows are still redrawn, but there is no announcement to
        // format.
        if (row == null) return;
        var format = ExcelDataManager.instance.GetText(row.InfoText);
        m_AnimTxt?.SetText(TextFormatter.Format(format, data.goldLv.ToString(CultureInfo.InvariantCulture)));
        m_AnimTxt?.PlayAnimClip(kEnter);
    }

    private void SetGoldUpWarn()
    {
        if (!ready) return;
        var row = GoldRow();
        var roleLvl = LevelDataCenter.instance.roleLvl;
        // The warning needs a threshold other than 0 and a role level that has reached it: with 30
        // it is hidden at 29 and shown at 30.
        m_GoldWarn?.SetActive(row != null && row.NoticeGodLvl != 0 && roleLvl >= row.NoticeGodLvl);
    }

    private void UpdateJungleLv()
    {
        if (!ready) return;
        for (var k = 0; k < kCreeps; k++)
        {
            // The cost includes the discount factor, so a base of 50 at 0.5 shows 25; a cost of
            // exactly 0 shows the free text.
            var cost = m_GoldRoomData!.GetCreepsCost(k);
            m_JungleCreepsCost[k]?.SetText(cost == 0 ? kFree : cost.ToString("G7", CultureInfo.InvariantCulture));
        }
    }

    private void UpdateCurrency()
    {
        if (!ready) return;
        var gold = Gold();
        for (var k = 0; k < kCreeps; k++) SetJungleAlpha(k, gold);
    }

    private void OnUpdate()
    {
        // The hook may fire more often than the display needs, so this flag thins out the
        // cool-down work.
        if (TimeCtrl.timeMultiple_0p1) UpdateJungleCD();
    }

    private void UpdateJungleCD()
    {
        if (!ready || m_LevelData == null) return;
        var data = m_GoldRoomData!;
        var t = m_LevelData.time;
        for (var k = 0; k < kCreeps; k++)
        {
            var end = data.jungleCreepsCDTime[k];
            if (t < end)
            {
                var left = end - t;
                var max = data.jungleCreepsCDMax[k];
                // The fill is the share still left: 3 of 12 gives 0.25. A table maximum of 0 shows
                // a full cover instead of dividing by zero, and the clamp handles an end time
                // further off than the maximum.
                m_JungleCreepsCD[k]?.SetFillAmount(max == 0 ? 1f : Math.Clamp((float)(left / max), 0f, 1f));
                // Rounds to the nearest second with halves going up, so 2.5 shows 3 and 0.4 shows
                // 0 while the cover is still there.
                ShowCdSeconds(k, (int)Math.Round((float)left, MidpointRounding.AwayFromZero));
            }
            else
            {
                // Cleared before SetJungleAlpha, which takes a fill of 0 as the sign that the
                // cool-down is over.
                m_JungleCreepsCD[k]?.SetFillAmount(0);
                ShowCdSeconds(k, -1);
                SetJungleAlpha(k, Gold());
            }
        }
    }

    // The seconds text changes only when the whole second does.
    private void ShowCdSeconds(int k, int seconds)
    {
        if (m_ShownCdSeconds[k] == seconds) return;
        m_ShownCdSeconds[k] = seconds;
        m_JungleCreepsCDStr[k]?.SetText(seconds < 0 ? "" : seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Dims a creep only when it is off cool-down and too dear; during a cool-down it stays at full
    /// alpha. The price colour shows the shortage in both cases.
    /// </summary>
    private void SetJungleAlpha(int k, int gold)
    {
        var cd = m_JungleCreepsCD[k];
        if (cd == null || m_GoldRoomData == null) return;
        // The cost loses its fraction before the comparison, so 12.5 is checked as 12.
        var poor = gold < (int)m_GoldRoomData.GetCreepsCost(k);
        var target = cd.GetFillAmount() == 0 && poor ? kDimAlpha : 1f;
        // The cover's own alpha stands for its images, so the walk through the children is skipped
        // when it already has the target value.
        if (cd.GetAlpha() != target) SetChildGoAlpha(cd.gameObject, target);
        m_JungleCreepsCost[k]?.SetColorHex(poor ? kPoorColor : kRichColor);
    }

    private void SetChildGoAlpha(GameObject go, float alpha)
    {
        m_ImageScratch.Clear();
        go.GetComponentsInChildren(m_ImageScratch);
        foreach (var img in m_ImageScratch)
        {
            // The colour is copied with only its alpha replaced, so each image keeps its own tint.
            var c = img.color;
            img.color = new Color(c.r, c.g, c.b, alpha);
        }

        m_ImageScratch.Clear();
    }

    private void ClickCreep(int idx)
    {
        if (m_GoldRoomData == null) return;
        var gold = Gold();
        // Reverses the 7 + 4 * k numbering: element 7 gives 0, 11 gives 1 and 15 gives 2.
        var k = (idx - 7) / 4;
        if (k is < 0 or >= kCreeps) return;
        var cost = m_GoldRoomData.GetCreepsCost(k);
        var hint = m_JungleCreepAnims[k];
        // The hint depends on how many times over the gold covers the cost. At cost 10, gold from
        // 50 to 250 shows the first hint, more than 250 the second, and less than 50 none. At cost
        // 0 any gold above 0 takes the second.
        if (gold >= 5 * cost && gold <= 25 * cost)
        {
            hint?.SetText(kHintText);
            hint?.PlayAnimClip(kEnter);
        }
        else if (gold > 25 * cost)
        {
            hint?.SetText(kRichHintText);
            hint?.PlayAnimClip(kEnter);
        }

        // Sent whatever the gold or cool-down, because the reply decides; bossType counts from 1,
        // so index 0 is sent as 1.
        NetSender.instance.Send(Protocol.CallJungleBoss.Tag, new CallJungleBoss.request { bossType = k + 1 });
    }
}
