/*
 * Draws the ice-fire island's panel and turns clicks on its slots into requests. Open takes the
 * room data and attaches the update and currency callbacks; OnBind collects the elements, OnLoad
 * attaches the clicks and OnShow draws everything once. After that UpdateIceFireMonsterCD keeps
 * the boss cool-downs current and UpdateIceFireCrystal the stock counts. Close drops the room
 * data, and the drawing callbacks return early without it. Clicks change nothing locally: they
 * send a request or show a refusal text.
 */
using System.Globalization;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "ice_fire_room_view": the island's four monsters with the bosses' respawn cool-downs, and the
/// four crystals with the player's stock. A monster slot moves it out; a crystal slot starts collecting.
/// </summary>
public sealed class IceFireRoomView : UIView
{
    /// <summary>
    /// Must equal the length of monstersData and crystalData, which the loops index with the same
    /// k.
    /// </summary>
    private const int kSlots = 4;
    private const uint kNoStockText = 1014005;
    private const uint kNoneHeldText = 1014008;
    private const uint kNoAreaText = 1014009;
    /// <summary>
    /// Equals the first entry of kCrystalIds; ClickCrystal lets this id through with a stock of 0.
    /// </summary>
    private const uint kFreeCrystal = 5;

    // The base's panel under the view's own name: null while closed or loading.
    private UIPanel? m_Pnl => panel;
    private IceFireRoomData? m_IceFireRoomData;
    private UIElement? m_IceFireMonsterRoot, m_IceFireCrystalRoot;
    private readonly UIImage?[] m_IceFireMonsterBg = new UIImage?[kSlots];
    private readonly UIImage?[] m_IceFireMonsterIcon = new UIImage?[kSlots];
    private readonly UIImage?[] m_IceFireMonsterCd = new UIImage?[kSlots];
    private readonly UITMPText?[] m_IceFireMonsterName = new UITMPText?[kSlots];
    private readonly UITMPText?[] m_IceFireMonsterCdTxt = new UITMPText?[kSlots];
    private readonly UIImage?[] m_IceFireCrystalIcons = new UIImage?[kSlots];
    private readonly UITMPText?[] m_IceFireCrystalCnts = new UITMPText?[kSlots];
    /// <summary>
    /// The whole second last written per slot. A computed second is never negative, so -1 forces
    /// the next write.
    /// </summary>
    private readonly int[] m_ShownCd = new int[kSlots];

    private readonly Action m_Update;
    private readonly Action m_UpdateIceFireCrystal;
    private readonly UITrigger.TriggerResponse[] m_MonsterClicks = new UITrigger.TriggerResponse[kSlots];
    private readonly UITrigger.TriggerResponse?[] m_CrystalClicks = new UITrigger.TriggerResponse?[kSlots];

    public IceFireRoomView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_Update = UpdateIceFireMonsterCD;
        m_UpdateIceFireCrystal = UpdateIceFireCrystal;
        for (var k = 0; k < kSlots; k++)
        {
            // The lambda needs its own copy: all of them would share k, which is 4 once the loop
            // ends.
            var slot = k;
            m_MonsterClicks[k] = UITouch.OnClick(() => ClickMonster(slot));
        }
    }

    public override void Open()
    {
        // Both callbacks may run before the panel is ready, so each of them tests the panel and
        // the room data first.
        Hook(m_Update);
        Listen(MsgEnum.UpdateCurrency, m_UpdateIceFireCrystal);

        // Has to be set before the base opens the panel, because OnLoad attaches no clicks and
        // OnShow draws nothing while it is null.
        m_IceFireRoomData = LevelDataCenter.instance.iceFireRoomData;
        base.Open();
    }

    public override void Close()
    {
        m_IceFireRoomData = null;
        base.Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_IceFireMonsterRoot = pnl.GetUIElem(0);
        m_IceFireCrystalRoot = pnl.GetUIElem(21);
        for (var k = 0; k < kSlots; k++)
        {
            // Monster slot k owns five elements from 1 + 5k and crystal slot k two from 22 + 2k.
            // Slot 3 thus has 16 to 20 and 28 to 29, with the crystal root at 21 between the
            // groups. OnLoad repeats this arithmetic for its triggers.
            m_IceFireMonsterBg[k] = pnl.GetUIImage(1 + 5 * k);
            m_IceFireMonsterIcon[k] = pnl.GetUIImage(2 + 5 * k);
            m_IceFireMonsterCd[k] = pnl.GetUIImage(3 + 5 * k);
            m_IceFireMonsterName[k] = pnl.GetUITMPText(4 + 5 * k);
            m_IceFireMonsterCdTxt[k] = pnl.GetUITMPText(5 + 5 * k);
            m_IceFireCrystalIcons[k] = pnl.GetUIImage(22 + 2 * k);
            m_IceFireCrystalCnts[k] = pnl.GetUITMPText(23 + 2 * k);
        }
    }

    protected override void OnLoad(UIPanel pnl)
    {
        var data = m_IceFireRoomData;
        if (data == null) return;
        for (var k = 0; k < kSlots; k++)
        {
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, 1 + 5 * k, m_MonsterClicks[k]);
            var id = data.crystalData[k].id;
            // Made here and not in the constructor, because the crystal ids come from the room
            // data. The id is declared inside the loop, so each handler keeps its own.
            m_CrystalClicks[k] = UITouch.OnClick(() => ClickCrystal(id));
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, 22 + 2 * k, m_CrystalClicks[k]);
        }
    }

    protected override void OnShow()
    {
        InitIceFireRoomUI();
        // Comes after the reset of m_ShownCd to -1, so every boss text is written at once, even an
        // empty one.
        UpdateIceFireMonsterCD();
    }

    /// <summary>Names and icons of the slots, the crystal counts, and the cool-downs of the monsters that are no bosses emptied for good.</summary>
    private void InitIceFireRoomUI()
    {
        var data = m_IceFireRoomData;
        if (data == null) return;
        for (var k = 0; k < kSlots; k++)
        {
            var m = data.monstersData[k];
            m_IceFireMonsterName[k]?.SetText(m.name);
            m_IceFireMonsterIcon[k]?.SetSprite(m.icon);
            m_IceFireCrystalIcons[k]?.SetSprite(data.crystalData[k].icon);
            m_ShownCd[k] = -1;
            // UpdateIceFireMonsterCD draws the bosses and skips the others, so this one clearing
            // of the others lasts.
            if (m.isBoss) continue;
            m_IceFireMonsterCd[k]?.SetFillAmount(0);
            m_IceFireMonsterCdTxt[k]?.SetText("");
        }

        DrawCrystals(true);
    }

    private void UpdateIceFireCrystal()
    {
        // A currency message can arrive while the panel is closed or still loading.
        if (m_Pnl == null || m_IceFireRoomData == null) return;
        DrawCrystals(false);
    }

    // The first crystal (free to collect) shows its text; the other three show the player's stock.
    private void DrawCrystals(bool atLoad)
    {
        // This text does not depend on the stock, so currency updates leave it alone.
        if (atLoad) m_IceFireCrystalCnts[0]?.SetText(kNoStockText);
        for (var k = 1; k < kSlots; k++)
        {
            // Both callers have already checked that the room data is not null.
            var n = Corvane.Lobby.GoodInfoHandle.instance.GetCurrencyNumById((int)m_IceFireRoomData!.crystalData[k].id);
            m_IceFireCrystalCnts[k]?.SetText(n.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void UpdateIceFireMonsterCD()
    {
        var data = m_IceFireRoomData;
        if (m_Pnl == null || data == null) return;
        var t = LevelDataCenter.instance.levelData.time;
        for (var k = 0; k < kSlots; k++)
        {
            var m = data.monstersData[k];
            if (!m.isBoss) continue;
            var v = (float)Math.Max(m.cdTStamp - t, 0);
            // The fill is the share still to wait: 30 seconds left of 120 gives 0.25. A cd of 0
            // gives an empty fill and avoids the division.
            m_IceFireMonsterCd[k]?.SetFillAmount(m.cd > 0 ? v / m.cd : 0);
            // The text changes once a whole second does.
            var shown = v > 0 ? (int)MathF.Ceiling(v) : 0;
            if (shown == m_ShownCd[k]) continue;
            m_ShownCd[k] = shown;
            // The seconds are rounded up: 12.3 left counts as 13 and the last 0.2 as 1, so the
            // text empties only when v reaches 0.
            m_IceFireMonsterCdTxt[k]?.SetText(v == 0 ? "" : CdText(shown, v));
        }
    }

    // The texts of whole seconds below an hour are kept, so a running cool-down allocates nothing.
    private static readonly string?[] s_CdTexts = new string?[3600];

    /// <summary>
    /// The first v that reaches a second fills its entry, so entry 13 serves every v above 12 up to
    /// 13. From 3600 seconds on the text is formatted at each change and not kept.
    /// </summary>
    private static string CdText(int seconds, float v) =>
        seconds < s_CdTexts.Length ? s_CdTexts[seconds] ??= v.ToCDTimeFormat0() : v.ToCDTimeFormat0();

    private void ClickMonster(int slot)
    {
        var data = m_IceFireRoomData;
        if (data == null) return;
        NetSender.instance.Send(Protocol.MoveColdFireMonster.Tag, new MoveColdFireMonster.request { monsterId = data.monstersData[slot].id });
    }

    private static void ClickCrystal(uint id)
    {
        // Checked before the area, so a player with neither stock nor area sees the stock message.
        if (Corvane.Lobby.GoodInfoHandle.instance.GetCurrencyNumById((int)id) == 0 && id != kFreeCrystal)
        {
            ShootTextDataCenter.instance.ShowSystemText(kNoneHeldText);
            return;
        }

        // Looked up at each click and not remembered. A result of 0 is handled as no area, and no
        // request is sent.
        var area = RunSeams.world.Get()!.GetLeadCollectArea(LevelDataCenter.instance.levelData.roomUid);
        if (area == 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(kNoAreaText);
            return;
        }

        NetSender.instance.Send(Protocol.StartCollect.Tag, new StartCollect.request { uid = area, costId = id });
    }
}
