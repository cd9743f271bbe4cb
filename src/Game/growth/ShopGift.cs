using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>The shop's gift-pack page ("shop_gift_view"): packs by currency with days left, under the shop header.</summary>
public sealed class ShopGift : UIView
{
    public const string kCell = "shop_gift_item";
    public const uint kDaysText = 1015010;

    public static readonly ShopHeaderMap kHeader = new(0, 4, 1, 5, 2, 8, 2, 10, 11, 16, 2, 17, 29, 19, 24, 31, 35,
        39, 40, 41, 41, 2, "shop_view", 42, 43);

    private readonly ShopHeader m_Header;
    private readonly Action m_UpdateShopGift, m_UpdateShopLvInfo, m_UpdateMoneyInfo;
    private readonly Action<int, UICell> m_SetCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    private string[] m_Names = Array.Empty<string>();

    public UIScroll? m_List;
    public List<PGift> m_GiftList = new();

    public ShopGift(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Header = new ShopHeader(kHeader, this, updateShopGift);
        m_UpdateShopGift = updateShopGift;
        m_UpdateShopLvInfo = m_Header.updateShopLvInfo;
        m_UpdateMoneyInfo = m_Header.updateMoneyInfo;
        m_SetCell = setCell;
        m_ClickCell = clickAction;
    }

    public int m_CurrencyType => m_Header.m_CurrencyType;

    protected override void OnLoad(UIPanel pnl)
    {
        Listen(MsgEnum.UpdateShopGift, m_UpdateShopGift);
        Listen(MsgEnum.UpdateShopLv, m_UpdateShopLvInfo);
        Listen(MsgEnum.UpdateShopMoney, m_UpdateMoneyInfo);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, 2, UITouch.Drag(() => m_List));
        m_Header.Load(pnl);
        m_List = null;
        m_GiftList = new List<PGift>();
        ShopViewDataCenter.instance.GetShopMainSceneReq();
        ShopViewDataCenter.instance.GetShopGiftBagReq();
    }

    public void updateShopGift()
    {
        if (panel == null) return;
        var old = m_GiftList.Count;
        m_GiftList = ShopViewDataCenter.instance.GetGiftList(m_CurrencyType);
        m_List = GrowthTouch.Refill(m_List, panel, 2, kCell, m_GiftList.Count, old, m_SetCell, m_ClickCell, ref m_Names);
        m_Header.updateShopLvInfo();
        m_Header.updateMoneyInfo();
    }

    /// <summary>Whole days left, rounded up, from the server clock; past packs give 0 or less.</summary>
    public static int DaysLeft(long endTime) => (int)Math.Ceiling(TimeClamp.Seconds(endTime - TimeCtrl.serverSecond, "[Shop] gift endTime") / 3600.0 / 24.0);

    private void setCell(int index, UICell cell)
    {
        if (index < 1 || index > m_GiftList.Count) return;
        var g = m_GiftList[index - 1];
        var r = ExcelDataManager.instance.GetExcelData<ShopGiftpack>("ShopGiftpack", (uint)g.id, true);
        var c = r == null ? null : ShopHeader.Currency((int)r.Currency);
        var soldOut = g.state == ShopViewDataCenter.kSoldOut;
        var changed = g.nowSum != g.beforeSum && !soldOut;
        var pic = cell.GetUIImage(1);
        pic?.SetSprite(r?.Image ?? 0);
        pic?.SetNativeSize();
        cell.GetUIElem(3)?.SetActive(false);
        cell.GetUITMPText(5)?.SetText(r?.Name ?? "");
        cell.GetUITMPText(6)?.SetText(TextFormatter.Format(ExcelDataManager.instance.GetText(kDaysText), DaysLeft(g.endTime)));
        cell.GetUIElem(7)?.SetActive(soldOut);
        cell.GetUITMPText(9)?.SetText(soldOut ? "" : g.nowSum.ToString(CultureInfo.InvariantCulture));
        cell.GetUIImage(10)?.SetSprite(c?.CurIcon ?? 0);
        cell.GetUITMPText(11)?.SetText(changed ? g.beforeSum.ToString(CultureInfo.InvariantCulture) : "");
        cell.GetUITMPText(12)?.SetText(soldOut ? ExcelDataManager.instance.GetText(ShopView.kSoldOutText) : "");
        cell.GetUIElem(13)?.SetActive(changed);
    }

    private void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (index < 1 || index > m_GiftList.Count || !UITouch.Inside(cell, 0, pos)) return;
        ShopViewDataCenter.instance.OpenShopGiftTip((int)m_GiftList[index - 1].id);
    }
}
