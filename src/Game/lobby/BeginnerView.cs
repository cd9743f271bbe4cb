/*
 * Lists the new-hand dungeons, shows how many are finished and opens the pop-up for one of them.
 * OnShow starts listening and then requests the list; the data centre stores the reply and
 * dispatches UpdateBeginnerInfo, which makes updateBeginnerInfo rebuild the list, the count and
 * the bar. The chosen dungeon travels to BeginnerTip through selBeginnerDupId, set either by a tap
 * on a cell or by a preset selListIndex. Cell callbacks read dupInformation directly, with indexes
 * that start at 1.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The new-hand page ("beginner"): the new-hand dungeons with the player's progress.</summary>
public sealed class BeginnerView : UIView
{
    public const string kCell = "beginner_item";
    public const uint kProgressText = 1020002;

    public enum ElemIndex
    {
        icon_back = 3,
        list_item = 5,
        bar_num = 11,
        txt_con = 14,
        txt_title = 15,
        txt_num = 16,
        txt_page_1 = 17,
        txt_page_2 = 18,
    }

    private UIScroll? m_List;
    private UIBloodBar? m_Bar;
    private UITMPText? m_TxtNum;
    private readonly Action m_UpdateBeginnerInfo;
    private readonly Action m_OnRoomEnter;
    private readonly Action<int, UICell> m_UpdateCell;
    private readonly Action<int, UICell, Vector2> m_ClickAction;
    private readonly UITrigger.TriggerResponse m_ClickListFunc;

    public BeginnerView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_UpdateBeginnerInfo = updateBeginnerInfo;
        m_OnRoomEnter = OnRoomEnter;
        m_UpdateCell = UpdateCell;
        m_ClickAction = clickAction;
        m_ClickListFunc = ClickListFunc;
    }

    private static BeginnerDataCenter center => BeginnerDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_List = pnl.GetUIScroll((int)ElemIndex.list_item);
        m_Bar = pnl.GetUIBlood((int)ElemIndex.bar_num);
        m_TxtNum = pnl.GetUITMPText((int)ElemIndex.txt_num);
    }

    protected override void OnShow()
    {
        var pnl = panel!;
        Listen(MsgEnum.UpdateBeginnerInfo, m_UpdateBeginnerInfo);
        Listen(MsgEnum.RoomEnter, m_OnRoomEnter);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.icon_back, UITouch.OnClick(CloseFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, (int)ElemIndex.txt_page_1, UITouch.OnClick(ClickSelDupFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.list_item, m_ClickListFunc);
        pnl.GetUITMPText((int)ElemIndex.txt_con)?.SetText(1020003);
        pnl.GetUITMPText((int)ElemIndex.txt_title)?.SetText(1020001);
        pnl.GetUITMPText((int)ElemIndex.txt_page_1)?.SetText(1003007);
        pnl.GetUITMPText((int)ElemIndex.txt_page_2)?.SetText(1020001);
        m_Bar?.CloneMat("exp");
        // Sent after the listeners are in place, because the reply reaches this page only through
        // UpdateBeginnerInfo.
        center.ShowOnNewHandDupReq();
    }

    protected override void OnStop()
    {
        // Drops the preset entry, so a later opening of the page does not bring up the pop-up by
        // itself.
        center.selListIndex = 0;
    }

    /// <summary>
    /// Runs each time a list reply has been stored. It leaves selListIndex as it is, so the preset
    /// lasts until the page stops or the run is left.
    /// </summary>
    private void updateBeginnerInfo()
    {
        if (panel == null) return;
        var c = center;
        var list = c.dupInformation;
        int n = list.Count, finished = 0;
        foreach (var e in list)
        {
            // Only the value 1 counts as finished. With 1 of 3 finished the text gets 1 and 3, and
            // the bar gets 0.33 after rounding to two places.
            if (e.ifFinish == 1) finished++;
        }
        if (m_List != null)
        {
            var names = new string[n];
            Array.Fill(names, kCell);
            m_List.InitList(names, m_UpdateCell, m_ClickAction, 1);
        }
        m_TxtNum?.SetText(LobbyFormat.Text(kProgressText, finished, n));
        // An empty list is 0 of 0: the bar stays empty.
        m_Bar?.SetCurrentPercent(n == 0 ? 0f : (float)Math.Round((double)finished / n, 2, MidpointRounding.ToEven));

        int sel = c.selListIndex;
        if (sel < 1) return;
        if (sel > n)
        {
            CDebug.LogError("[Beginner] list entry " + sel.ToString(CultureInfo.InvariantCulture) + " is not in the list of " + n.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // The preset counts from 1: a value of 2 picks list[1]. The id is stored before the pop-up
        // opens because the pop-up reads it while showing.
        c.selBeginnerDupId = (uint)list[sel - 1].dupId;
        GameUI.instance.Open(GameUIDefine.kBeginnerTip, null);
    }

    private void UpdateCell(int index, UICell cell)
    {
        var list = center.dupInformation;
        // The data centre can refill the list while cells exist, so the index is checked against
        // the current count before use.
        if (index < 1 || index > list.Count) return;
        var e = list[index - 1];
        // The reply reported the dungeons the table lacks.
        var row = e.dupId is < 0 or > uint.MaxValue ? null : ExcelDataManager.instance.GetExcelData<GuideDup>("GuideDup", (uint)e.dupId, false);
        if (row == null) return;
        bool done = e.ifFinish == 1;
        cell.GetUIImage(1)?.SetSprite(row.Picture);
        cell.GetUIElem(2)?.SetActive(done);
        cell.GetUIElem(3)?.SetActive(done);
        cell.GetUITMPText(4)?.SetText(row.Name);
        cell.GetUITMPText(6)?.SetText(row.TimeDesc);
        // Together with the two marks above this separates the states: 1 shows elements 2 and 3, 0
        // shows element 5, and another value shows none of them.
        cell.GetUIElem(5)?.SetActive(e.ifFinish == 0);
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        var list = center.dupInformation;
        if (index < 1 || index > list.Count) return;
        var area = cell.GetUIImage(0);
        // A tap counts only inside the area of image 0; elsewhere on the cell it selects nothing.
        if (area == null || !area.uiRect.Contains(pos)) return;
        center.selBeginnerDupId = (uint)list[index - 1].dupId;
        GameUI.instance.Open(GameUIDefine.kBeginnerTip, null);
    }

    private void ClickListFunc(byte type, Vector2 pos, int index) => m_List?.OnDragTouch(type, pos);

    private void CloseFunc()
    {
        GameUI.instance.Close(name);
        // The reply to this request opens the main lobby page, so the back button returns there by
        // way of the server.
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
    }

    /// <summary>
    /// Goes straight to the dungeon selection page, without the daily box request that the back
    /// button makes.
    /// </summary>
    private void ClickSelDupFunc()
    {
        GameUI.instance.Close(name);
        GameUI.instance.Open(GameUIDefine.kSelDupView, null);
    }

    private void OnRoomEnter() => GameUI.instance.Close(name);
}
