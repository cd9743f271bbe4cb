/*
 * Shows one new-hand dungeon and lets the player ask to start it. OnShow looks up the GuideDup row
 * by selBeginnerDupId in BeginnerDataCenter, so BeginnerView sets that id before it opens this
 * pop-up. The confirm button only sends the request; when the server accepts, the reply handler in
 * the data centre passes on the dungeon and the hero to enter with.
 */
using System.Globalization;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The new-hand pop-up ("beginner_tip"): one new-hand dungeon, its reward, and the confirm that starts it.</summary>
public sealed class BeginnerTip : UIView
{
    /// <summary>
    /// The values are handed to the panel as element indexes, so renumbering a member makes the
    /// code address another element.
    /// </summary>
    public enum ElemIndex
    {
        btn_bg = 0,
        btn_close = 3,
        img_icon = 6,
        img_con = 7,
        btn_sure = 8,
        text_sure = 9,
        text_title = 10,
        text_con1 = 11,
        text_con2 = 12,
        text_num = 13,
        text_desc = 14,
    }

    private readonly Action m_OnRoomEnter;

    public BeginnerTip(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_OnRoomEnter = OnRoomEnter;
    }

    private static BeginnerDataCenter center => BeginnerDataCenter.instance;

    protected override void OnShow()
    {
        var pnl = panel!;
        Listen(MsgEnum.RoomEnter, m_OnRoomEnter);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.btn_bg, UITouch.swallow);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, (int)ElemIndex.btn_sure, UITouch.OnClick(SureFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, (int)ElemIndex.btn_close, UITouch.OnClick(CloseFunc));

        var row = ExcelDataManager.instance.GetExcelData<GuideDup>("GuideDup", center.selBeginnerDupId, true);
        // The triggers are added above, so the buttons respond even when the row is missing.
        if (row == null) return;
        pnl.GetUITMPText((int)ElemIndex.text_title)?.SetText(row.Name);
        pnl.GetUIImage((int)ElemIndex.img_con)?.SetSprite(row.Picture2);
        pnl.GetUITMPText((int)ElemIndex.text_desc)?.SetText(row.Desc);
        // The first (item, amount) pair is the reward shown; without a whole pair none is.
        var item = row.Reward.Count >= 2 ? ExcelDataManager.instance.GetExcelData<Item>("Item", row.Reward[0], true) : null;
        // A null item can also mean a missing Item row, so the short list gets its own message. A
        // Reward of 5, 10 shows item 5 with "*10"; a Reward of only 5 logs this and hides icon and
        // amount.
        if (row.Reward.Count < 2) CDebug.LogError("[Beginner] GuideDup " + row.Id.ToString(CultureInfo.InvariantCulture) + " has no whole reward pair");
        pnl.GetUIElem((int)ElemIndex.img_icon)?.SetActive(item != null);
        pnl.GetUIElem((int)ElemIndex.text_num)?.SetActive(item != null);
        if (item == null) return;
        pnl.GetUITMPText((int)ElemIndex.text_num)?.SetText("*" + row.Reward[1].ToString(CultureInfo.InvariantCulture));
        pnl.GetUIImage((int)ElemIndex.img_icon)?.SetSprite(item.Icon);
    }

    // The pop-up stays open: it and the page close when the run's first room is entered.
    private void SureFunc() => center.SelectNewHandDupReq((int)center.selBeginnerDupId);

    private void CloseFunc() => GameUI.instance.Close(name);

    private void OnRoomEnter() => GameUI.instance.Close(name);
}
