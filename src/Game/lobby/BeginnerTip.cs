using System.Globalization;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The new-hand pop-up ("beginner_tip"): one new-hand dungeon, its reward, and the confirm that starts it.</summary>
public sealed class BeginnerTip : UIView
{
    private const int kBtnBg = 0, kBtnClose = 3, kImgIcon = 6, kImgCon = 7, kBtnSure = 8, kTextTitle = 10, kTextNum = 13, kTextDesc = 14;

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
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, kBtnBg, UITouch.swallow);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kBtnSure, UITouch.OnClick(SureFunc));
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kBtnClose, UITouch.OnClick(CloseFunc));

        var row = ExcelDataManager.instance.GetExcelData<GuideDup>("GuideDup", center.selBeginnerDupId, true);
        if (row == null) return;
        pnl.GetUITMPText(kTextTitle)?.SetText(row.Name);
        pnl.GetUIImage(kImgCon)?.SetSprite(row.Picture2);
        pnl.GetUITMPText(kTextDesc)?.SetText(row.Desc);
        // The first (item, amount) pair is the reward shown; without a whole pair none is.
        var item = row.Reward.Count >= 2 ? ExcelDataManager.instance.GetExcelData<Item>("Item", row.Reward[0], true) : null;
        if (row.Reward.Count < 2) CDebug.LogError("[Beginner] GuideDup " + row.Id.ToString(CultureInfo.InvariantCulture) + " has no whole reward pair");
        pnl.GetUIElem(kImgIcon)?.SetActive(item != null);
        pnl.GetUIElem(kTextNum)?.SetActive(item != null);
        if (item == null) return;
        pnl.GetUITMPText(kTextNum)?.SetText("*" + row.Reward[1].ToString(CultureInfo.InvariantCulture));
        pnl.GetUIImage(kImgIcon)?.SetSprite(item.Icon);
    }

    // The pop-up stays open: it and the page close when the run's first room is entered.
    private void SureFunc() => center.SelectNewHandDupReq((int)center.selBeginnerDupId);

    private void CloseFunc() => GameUI.instance.Close(name);

    private void OnRoomEnter() => GameUI.instance.Close(name);
}
