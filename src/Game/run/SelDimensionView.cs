/*
 * Shows the worlds that follow a dungeon and turns a pick into requests to the server. Open resets
 * the pick, OnLoad fills the four slots from the current dungeon's row and registers the clicks,
 * and SelImgFunc records a pick and sends it. GotoFunc then closes the panel and has the room
 * asked for, directly or through a cut-scene, while OnUpdate counts down and closes the panel at
 * zero. One index ties these steps together: m_SelIndex points into the slot images, the row's
 * ExtraRoom and the data centre's stars alike.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "sel_dimension_view": up to four dimension worlds after a won dungeon, the selectable ones first;
/// a pick is sent at once, go creates the challenge room, and the last seconds count down.
/// </summary>
public sealed class SelDimensionView : UIView
{
    public enum ElemIndex
    {
        m_Line = 2,
        m_Pos = 3,
        m_GotoBtn = 4,
        m_TreasureLvl = 5,
        m_DimensionRoot = 6,
        m_Title = 27,
        m_GotoTxt = 28,
        m_TipTxt = 29,
        m_EquipTxt = 30,
        m_EquipLvl = 31,
        m_TreasureTxt = 32,
        m_StarLvlTxt = 33,
    }

    /// <summary>Slot k (0 to 3): its world icon, selection image, lock mark and name at these elements + 5k.</summary>
    private const int kSlotIcon = 7, kSlotSel = 8, kSlotLock = 9, kSlotName = 11, kSlotStride = 5;

    public const int kShowCount = 4;
    public const uint kSelSprite = 1210001;
    public const uint kUnselSprite = 1210002;
    public const uint kNoStar = 1030060;
    /// <summary>
    /// Root x by the number of unused slots: four worlds take entry 0 (-960) and a single world
    /// takes entry 3 (-338).
    /// </summary>
    public static readonly float[] m_RootPosXArr = { -960, -753, -559, -338 };
    private const uint kLimitConst = 1103;
    private const uint kGoText = 1027005;
    private const uint kNoPickText = 1027012;
    private const string kRed = "#f14848";

    /// <summary>
    /// Kept from OnLoad because SelImgFunc adds it to a slot's own x when it places the position
    /// mark.
    /// </summary>
    private float m_RootPosX;
    /// <summary>
    /// Runs parallel to m_BgList: entry i of both belongs to the same selectable slot, so they must
    /// be filled and cleared together.
    /// </summary>
    private readonly List<UIImage> m_SelImgList = new();
    private readonly List<UIImage> m_BgList = new();
    private int m_SelIndex;
    private bool m_HasSelect;
    /// <summary>
    /// The picked DupWorld id; 0 means that nothing is picked yet.
    /// </summary>
    private uint m_RoomID;
    private int m_LimitTime;
    /// <summary>
    /// The last second written to the button. int.MinValue matches no real countdown value, so the
    /// first one is drawn.
    /// </summary>
    private int m_ShownSeconds = int.MinValue;

    private UIImage? m_Line, m_Pos, m_GotoBtn, m_TreasureLvl;
    private UIElement? m_DimensionRoot;
    private UITMPText? m_GotoTxt, m_TipTxt;

    /// <summary>
    /// These delegates are made once in the constructor, so each load registers the same ones.
    /// </summary>
    private readonly Action m_Update;
    private readonly Action m_UpdateTreasureLvl;
    private readonly UITrigger.TriggerResponse m_SelClick;
    private readonly UITrigger.TriggerResponse m_GoClick;
    private readonly Action m_SendCreate;

    public SelDimensionView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Update = OnUpdate;
        m_UpdateTreasureLvl = UpdateTreasureLvl;
        m_SelClick = UITouch.OnClick((Vector2 _, int idx) => SelImgFunc(idx));
        m_GoClick = UITouch.OnClick(GotoFunc);
        m_SendCreate = static () => NetSender.instance.Send(Protocol.CreateChallengeRoom.Tag, new CreateChallengeRoom.request());
    }

    public uint roomId => m_RoomID;
    public bool hasSelect => m_HasSelect;

    // Each opening starts without a pick.
    public override void Open()
    {
        m_RoomID = 0;
        m_SelIndex = 0;
        m_HasSelect = false;
        base.Open();
    }

    protected override void OnStop()
    {
        m_BgList.Clear();
        m_SelImgList.Clear();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_Line = pnl.GetUIImage((int)ElemIndex.m_Line);
        m_Pos = pnl.GetUIImage((int)ElemIndex.m_Pos);
        m_GotoBtn = pnl.GetUIImage((int)ElemIndex.m_GotoBtn);
        m_TreasureLvl = pnl.GetUIImage((int)ElemIndex.m_TreasureLvl);
        m_DimensionRoot = pnl.GetUIElem((int)ElemIndex.m_DimensionRoot);
        m_GotoTxt = pnl.GetUITMPText((int)ElemIndex.m_GotoTxt);
        m_TipTxt = pnl.GetUITMPText((int)ElemIndex.m_TipTxt);
    }

    private static DupConfig? Dup() => RunTables.Dup(SelDupDataCenter.instance.currentSelDupID);

    protected override void OnLoad(UIPanel pnl)
    {
        m_BgList.Clear();
        m_SelImgList.Clear();
        var dup = Dup();
        var extra = dup?.ExtraRoom.Count ?? 0;
        var shown = dup?.ShowRoom.Count ?? 0;
        if (extra > kShowCount) CDebug.LogError($"[Dimension] dungeon {dup!.Id} lists {extra} extra rooms; only {kShowCount} show");
        var used = Math.Min(extra + shown, kShowCount);
        // ExtraRoom fills the slots first and ShowRoom takes what is left. With 2 extra and 3
        // shown rooms, used is 4 and selectable is 2, so slots 0 and 1 can be picked and slots 2
        // and 3 are locked.
        var selectable = Math.Min(extra, kShowCount);
        if (m_DimensionRoot?.rectTransform is { } root)
        {
            // The remainder keeps the index in range when no slot is used: 4 - 0 = 4 wraps to
            // entry 0.
            m_RootPosX = m_RootPosXArr[Math.Max(kShowCount - used, 0) % kShowCount];
            root.anchoredPosition = new Vector2(m_RootPosX, root.anchoredPosition.y);
        }

        m_GotoTxt?.SetText(kGoText);
        for (var k = 0; k < kShowCount; k++)
        {
            var icon = pnl.GetUIImage(kSlotIcon + kSlotStride * k);
            var sel = pnl.GetUIImage(kSlotSel + kSlotStride * k);
            var lockMark = pnl.GetUIImage(kSlotLock + kSlotStride * k);
            var nameTxt = pnl.GetUITMPText(kSlotName + kSlotStride * k);
            icon?.SetActive(k < used);
            // An unused slot has only its icon switched off, and there is no world to read for it.
            if (k >= used || dup == null) continue;
            var locked = k >= selectable;
            // Locked slots count from the start of ShowRoom: with 2 selectable worlds, slot 3
            // reads ShowRoom[1].
            var worldId = locked ? dup.ShowRoom[k - selectable] : dup.ExtraRoom[k];
            var world = ExcelDataManager.instance.GetExcelData<DupWorld>("DupWorld", worldId, true);
            icon?.SetSprite(world?.Icon ?? 0);
            sel?.SetSprite(kUnselSprite);
            lockMark?.SetActive(locked);
            var worldName = world?.Name ?? "";
            nameTxt?.SetText(locked ? "<color=" + kRed + "> " + worldName + "</color>" : worldName);
            // Locked slots get no trigger and stay out of the two lists, which is what lets a list
            // position serve as an ExtraRoom index.
            if (locked || sel == null || icon == null) continue;
            sel.RefreshUIRect();
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, kSlotSel + kSlotStride * k, m_SelClick);
            m_SelImgList.Add(sel);
            m_BgList.Add(icon);
        }

        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.m_GotoBtn, m_GoClick);
        m_Line?.SetActive(false);
        m_TipTxt?.SetActive(false);
        m_LimitTime = RunTables.ConstInt(kLimitConst);
        // Forces the countdown text to be written again after a reload, even if the second is the
        // same as before.
        m_ShownSeconds = int.MinValue;
        Listen(MsgEnum.UpdateSelDupId, m_UpdateTreasureLvl);
        // The stars' reply may have come while the panel loaded: draw the one kept.
        DrawStar();
        Hook(m_Update);
    }

    private void SelImgFunc(int elemIdx)
    {
        var dup = Dup();
        if (dup == null) return;
        m_HasSelect = true;
        // The old pick is reset before the new one is marked, because m_SelIndex is overwritten in
        // the loop.
        if (m_SelIndex < m_SelImgList.Count) m_SelImgList[m_SelIndex].SetSprite(kUnselSprite);
        var x = 0f;
        for (var i = 0; i < m_SelImgList.Count; i++)
        {
            // The click reports an element index, not a slot, so the slot is found by comparing it
            // with each selection image.
            if (m_SelImgList[i].elemIdx != elemIdx) continue;
            m_SelImgList[i].SetSprite(kSelSprite);
            m_SelIndex = i;
            x = (m_BgList[i].rectTransform?.localPosition.x ?? 0) + m_RootPosX;
            break;
        }

        if (m_Pos?.rectTransform is { } pos) pos.anchoredPosition = new Vector2(x, pos.anchoredPosition.y);
        m_Line?.SetActive(true);
        m_TipTxt?.SetActive(true);
        if (m_SelIndex >= dup.ExtraRoom.Count) return;
        var room = dup.ExtraRoom[m_SelIndex];
        // Tapping the world already picked moves no state on the server: the request goes out only
        // when the room changes.
        if (room == m_RoomID) return;
        m_RoomID = room;
        // The server's index starts at 1, so the first slot sends 1.
        NetSender.instance.Send(Protocol.SelectChallengeRoom.Tag, new SelectChallengeRoom.request { index = m_SelIndex + 1 });
        var world = ExcelDataManager.instance.GetExcelData<DupWorld>("DupWorld", room, true);
        m_TipTxt?.SetText(world?.Des ?? "");
        // Must follow the change of m_SelIndex, since the star is looked up by it.
        DrawStar();
    }

    private void UpdateTreasureLvl()
    {
        // The message can come while there is no panel to draw on.
        if (panel == null) return;
        DrawStar();
    }

    private void DrawStar()
    {
        var stars = SelDupDataCenter.instance.maxSuitIDList;
        // An empty list means there are no stars to show, so the image is left as it is.
        if (stars.Count == 0 || m_TreasureLvl == null) return;
        if (m_SelIndex >= stars.Count)
        {
            CDebug.LogError($"[Dimension] no collection star for world {m_SelIndex + 1}; none shown");
            m_TreasureLvl.SetSprite(kNoStar);
            return;
        }

        var suit = stars[m_SelIndex];
        // Suit 0 stands for no collection and skips the table. It ends at kNoStar, as does a suit
        // whose row is missing.
        var row = suit == 0 ? null : ExcelDataManager.instance.GetExcelData<CollectionSuit>("CollectionSuit", suit, true);
        m_TreasureLvl.SetSprite(row?.StarIcon ?? kNoStar);
    }

    private void GotoFunc()
    {
        if (m_RoomID == 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(kNoPickText);
            return;
        }

        // m_RoomID outlives the closing, as only Open sets it back to 0, so it can still be used
        // below.
        Close();
        var world = ExcelDataManager.instance.GetExcelData<DupWorld>("DupWorld", m_RoomID, false);
        if (world == null)
        {
            CDebug.LogError(TextFormatter.Format("找不到该roomid:{0}配置", m_RoomID));
            return;
        }

        // With or without a cut-scene, the challenge room is asked for; the task panel opens with its first tasks.
        if (world.Cartoon.Count > 0 && world.Cartoon[0] != 0)
        {
            Loading.instance?.HideLoading();
            // The request is handed to the cut-scene as its callback instead of being sent here.
            // The second Cartoon entry is optional and counts as false when absent.
            CartoonMgr.instance.Play(world.Cartoon[0], world.Cartoon.Count > 1 && world.Cartoon[1] == 1, m_SendCreate);
            return;
        }

        m_SendCreate();
    }

    private void OnUpdate()
    {
        if (panel == null || !TimeCtrl.timeMultiple_1) return;
        // selectTStamp is in milliseconds and the level time in seconds. A stamp of 90000 at level
        // time 85.4 leaves 4.6 seconds, which is shown as 5.
        var t = DimensionDataCenter.instance.selectTStamp * 0.001 - LevelDataCenter.instance.levelData.time;
        // Before the last m_LimitTime seconds the button keeps its plain text. If the Const row is
        // missing the limit is 0, so no countdown appears but the panel still closes at zero.
        if (t > m_LimitTime) return;
        // Running out of time only closes the panel; CreateChallengeRoom is not sent from here.
        if (t <= 0) Close();
        var seconds = (int)Math.Round(t, MidpointRounding.AwayFromZero);
        // The text is rebuilt once per shown second rather than on each update.
        if (seconds == m_ShownSeconds) return;
        m_ShownSeconds = seconds;
        var go = ExcelDataManager.instance.GetText(kGoText);
        m_GotoTxt?.SetText(TextFormatter.Format("{0}<color=#f14848>({1:0}) </color>", go, seconds));
    }
}
