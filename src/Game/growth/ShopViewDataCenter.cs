/*
 * Keeps the client's copy of the shop between runs and turns server replies into messages for the
 * views. A Req method only sends; the matching Rsp handler, found by protocol tag through
 * Handlers, later replaces or patches the stored lists and dictionaries and then dispatches the
 * message that tells views to redraw. The getters filter those copies against the ShopItem and
 * ShopGiftpack tables, so their results are empty until a scene or gift reply has arrived.
 * Currency changes from elsewhere come in through MsgManager and touch only items already listed
 * here.
 */
using System.Globalization;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The shop between runs: products, gift packs, shop level, level rewards, the level's bonuses and the
/// amounts of the shop currencies as the shop last received them. The server decides every purchase
/// and claim; the model keeps copies and filters them for display.
/// </summary>
public sealed class ShopViewDataCenter : NetModel<ShopViewDataCenter>
{
    public const string kShopTip = "shop_tip";
    public const string kShopMoreTip = "shop_more_tip";
    public const string kShopGiftTip = "shop_gift_tip";
    public const uint kCostRefused = 1015007;
    public const uint kOtherRefused = 1015006;
    public const uint kBought = 1015009;
    /// <summary>
    /// Reply codes, compared with errCode in PurchaseAccepted: 202 counts for both kinds of
    /// purchase, 302 only for products and 303 only for gift packs.
    /// </summary>
    public const long kNoMoney = 202;
    public const long kProductRefused = 302;
    public const long kGiftRefused = 303;
    public const long kSoldOut = 2;

    public static ShopViewDataCenter instance => Instance(static () => new ShopViewDataCenter());

    /// <summary>
    /// Replies swap in a new list object and empty the old one, so read this field afresh after
    /// each update instead of holding on to the list.
    /// </summary>
    public List<PProduct> productList = new();
    public List<PGift> giftList = new();
    public PShopLvInformation shopLvInfo = new();
    public readonly Dictionary<int, PItem> itemDic = new();
    public ShopItem? shopTipInfo;
    public ShopGiftpack? shopGiftTipInfo;
    public readonly Dictionary<int, PShopReward> rewardDic = new();
    public List<PHAttr> attrList = new();
    /// <summary>
    /// The purchase reply is reported with this name when money is lacking. One field serves
    /// products and gifts, so the notice shows the name given with the latest request.
    /// </summary>
    public string m_CostName = "";

    private readonly Action m_UpdateCurrency;

    private ShopViewDataCenter() => m_UpdateCurrency = updateCurrency;

    /// <summary>
    /// Each handler casts its message to one response type, so a tag paired with the wrong handler
    /// would end in an invalid cast.
    /// </summary>
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetShopMainScene.Tag, GetShopMainSceneRsp),
        (Protocol.BuyProduct.Tag, BuyProductRsp),
        (Protocol.UpdateShopLvInformation.Tag, UpdateShopLvInformationRsp),
        (Protocol.GetShopGiftBag.Tag, GetShopGiftBagRsp),
        (Protocol.BuyGiftBag.Tag, BuyGiftBagRsp),
        (Protocol.GetShopLvRewardInformation.Tag, GetShopLvRewardInformationRsp),
        (Protocol.GetShopLvReward.Tag, GetShopLvRewardRsp),
        (Protocol.GetShopAttr.Tag, GetShopAttrRsp),
    };

    protected override void OnRegister() => MsgManager.instance.Add(MsgEnum.UpdateCurrency, m_UpdateCurrency);

    protected override void OnRemove() => MsgManager.instance.Remove(MsgEnum.UpdateCurrency, m_UpdateCurrency);

    public void GetShopMainSceneReq() => NetSender.instance.Send(Protocol.GetShopMainScene.Tag, new GetShopMainScene.request());

    public void GetShopGiftBagReq() => NetSender.instance.Send(Protocol.GetShopGiftBag.Tag, new GetShopGiftBag.request());

    public void BuyProductReq(long id, long num, string costName)
    {
        m_CostName = costName;
        NetSender.instance.Send(Protocol.BuyProduct.Tag, new BuyProduct.request { id = id, num = num });
    }

    public void BuyGiftBagReq(long id, string costName)
    {
        m_CostName = costName;
        NetSender.instance.Send(Protocol.BuyGiftBag.Tag, new BuyGiftBag.request { id = id });
    }

    public void GetShopAttrReq() => NetSender.instance.Send(Protocol.GetShopAttr.Tag, new GetShopAttr.request());

    public void GetShopLvRewardInformationReq() =>
        NetSender.instance.Send(Protocol.GetShopLvRewardInformation.Tag, new GetShopLvRewardInformation.request());

    public void GetShopLvRewardReq(int lv) => NetSender.instance.Send(Protocol.GetShopLvReward.Tag, new GetShopLvReward.request { lv = lv });

    /// <summary>The products of a tab and currency, in list order; one without its row is left out (the lookup logs it).</summary>
    public List<PProduct> GetProductList(int itemType, int currencyType)
    {
        var list = new List<PProduct>();
        GetProductList(itemType, currencyType, list);
        return list;
    }

    /// <summary>The same filter into a list the caller owns (cleared first).</summary>
    public void GetProductList(int itemType, int currencyType, List<PProduct> into)
    {
        // Because of this, into must not be productList itself, or the source would be emptied
        // before the loop.
        into.Clear();
        // The table once per call: a lookup by name builds its key.
        var table = ExcelDataManager.instance.GetExcelData("ShopItem") as Google.Protobuf.Collections.MapField<uint, ShopItem>;
        foreach (var p in productList)
        {
            if (table == null || !table.TryGetValue((uint)p.id, out var s) || s == null)
            {
                // The result is dropped; the call is there for its log entry. With the whole table
                // missing, each product ends up here and the list stays empty.
                ExcelDataManager.instance.GetExcelData<ShopItem>("ShopItem", (uint)p.id, true);
                continue;
            }
            // Currency 1 stands for no filter; any other value must equal the row's own.
            bool currency = currencyType == 1 || currencyType == s.CurrencyType;
            if (!currency) continue;
            // Tab 1 takes everything and tab 2 takes discounted rows besides its own type: a row
            // with ProductType 3 and Discount 1 passes for tabs 1, 2 and 3, but not for tab 4.
            if (itemType == 1 || itemType == s.ProductType || (itemType == 2 && s.Discount == 1)) into.Add(p);
        }
    }

    /// <summary>
    /// Same currency rule as for products, 1 meaning no filter, but with one table lookup per gift.
    /// A gift without its row is skipped.
    /// </summary>
    public List<PGift> GetGiftList(int currencyType)
    {
        var list = new List<PGift>();
        foreach (var g in giftList)
        {
            var r = ExcelDataManager.instance.GetExcelData<ShopGiftpack>("ShopGiftpack", (uint)g.id, true);
            if (r == null) continue;
            if (currencyType == 1 || r.Currency == currencyType) list.Add(g);
        }
        return list;
    }

    public void OpenShopTip(int id)
    {
        var row = ExcelDataManager.instance.GetExcelData<ShopItem>("ShopItem", (uint)id, true);
        if (row == null) return;
        // Set before Open, so the row is in place by the time the tip is shown. An id without its
        // row has already returned and leaves the previous tip row alone.
        shopTipInfo = row;
        GameUI.instance.Open(row.Stackable != 0 ? kShopMoreTip : kShopTip, null);
    }

    public void OpenShopGiftTip(int id)
    {
        var row = ExcelDataManager.instance.GetExcelData<ShopGiftpack>("ShopGiftpack", (uint)id, true);
        if (row == null) return;
        shopGiftTipInfo = row;
        GameUI.instance.Open(kShopGiftTip, null);
    }

    /// <summary>The owned amount of an item as the shop last heard it; 0 when not listed.</summary>
    public int OwnedNum(uint itemId) => itemDic.TryGetValue((int)itemId, out var item) ? (int)item.num : 0;

    private void SetItems(List<PItem>? items)
    {
        // Replaces the whole set: after a reply without items, OwnedNum gives 0 for each id.
        itemDic.Clear();
        if (items == null) return;
        // An id listed twice keeps its later amount.
        foreach (var item in items) itemDic[(int)item.id] = item;
    }

    private void GetShopMainSceneRsp(SprotoTypeBase msg)
    {
        var rsp = (GetShopMainScene.response)msg;
        productList.Clear();
        // A missing product list means an empty shop, whereas missing level information keeps the
        // level already known.
        productList = rsp.HasProduct && rsp.product != null ? rsp.product : new List<PProduct>();
        if (rsp.HasShopLvInformation && rsp.shopLvInformation != null) shopLvInfo = rsp.shopLvInformation;
        SetItems(rsp.HasItem ? rsp.item : null);
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopInfo);
    }

    private void GetShopGiftBagRsp(SprotoTypeBase msg)
    {
        var rsp = (GetShopGiftBag.response)msg;
        giftList.Clear();
        giftList = rsp.HasGifts && rsp.gifts != null ? rsp.gifts : new List<PGift>();
        if (rsp.HasShopLvInformation && rsp.shopLvInformation != null) shopLvInfo = rsp.shopLvInformation;
        SetItems(rsp.HasItem ? rsp.item : null);
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopGift);
    }

    private void BuyProductRsp(SprotoTypeBase msg)
    {
        var rsp = (BuyProduct.response)msg;
        var product = rsp.HasProduct ? rsp.product : null;
        if (!PurchaseAccepted(rsp.HasErrCode ? rsp.errCode : 0, kProductRefused, product != null)) return;
        SetItem(rsp.HasItem ? rsp.item : null);
        // The new record takes the old one's place, so the display order holds. A product no
        // longer in the list is not added, though the purchase still counts as done and the notice
        // is shown.
        var at = productList.FindIndex(p => p.id == product!.id);
        if (at >= 0) productList[at] = product!;
        ShootTextDataCenter.instance.ShowSystemText(kBought);
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopInfo);
        // OpenShopTip picks one of the two tips by Stackable; which one is open is not tracked
        // here, so both are closed.
        GameUI.instance.Close(kShopTip);
        GameUI.instance.Close(kShopMoreTip);
    }

    private void BuyGiftBagRsp(SprotoTypeBase msg)
    {
        var rsp = (BuyGiftBag.response)msg;
        var gift = rsp.HasGift ? rsp.gift : null;
        if (!PurchaseAccepted(rsp.HasErrCode ? rsp.errCode : 0, kGiftRefused, gift != null)) return;
        SetItem(rsp.HasItem ? rsp.item : null);
        var at = giftList.FindIndex(g => g.id == gift!.id);
        if (at >= 0) giftList[at] = gift!;
        ShootTextDataCenter.instance.ShowSystemText(kBought);
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopGift);
        GameUI.instance.Close(kShopGiftTip);
    }

    // 202 and the kind's own refusal show their notices; any other code is a success only with its record.
    private bool PurchaseAccepted(long code, long refusedCode, bool hasRecord)
    {
        // The two refusals are tested before the record, so a reply with code 202 is refused even
        // if it carries one. A product reply with code 303 matches neither and is judged by its
        // record alone.
        if (code == kNoMoney)
        {
            ShootTextDataCenter.instance.ShowSystemText(TextFormatter.Format(
                ExcelDataManager.instance.GetText(kCostRefused), m_CostName));
            return false;
        }

        if (code == refusedCode)
        {
            ShootTextDataCenter.instance.ShowSystemText(kOtherRefused);
            return false;
        }

        if (hasRecord) return true;
        // The error report says nothing for code 0.
        if (code == 0) CDebug.LogError("[Shop] purchase reply without its record: nothing changed");
        else CDebug.LogErrorCode((uint)code);
        return false;
    }

    // Amounts are only updated, never added.
    private void SetItem(PItem? item)
    {
        // An id that the last scene or gift reply did not list is ignored, so a purchase cannot
        // bring in a new entry.
        if (item != null && itemDic.ContainsKey((int)item.id)) itemDic[(int)item.id] = item;
    }

    private void GetShopAttrRsp(SprotoTypeBase msg)
    {
        var rsp = (GetShopAttr.response)msg;
        attrList.Clear();
        attrList = rsp.HasAttr && rsp.attr != null ? rsp.attr : new List<PHAttr>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopAttr);
    }

    private void GetShopLvRewardInformationRsp(SprotoTypeBase msg)
    {
        var rsp = (GetShopLvRewardInformation.response)msg;
        rewardDic.Clear();
        // TryAdd keeps the first entry when a level is listed twice, the opposite of SetItems. A
        // missing list leaves no rewards.
        if (rsp.HasCanGetReward && rsp.canGetReward != null)
            foreach (var r in rsp.canGetReward) rewardDic.TryAdd((int)r.lv, r);
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopReward);
    }

    private void GetShopLvRewardRsp(SprotoTypeBase msg)
    {
        var rsp = (GetShopLvReward.response)msg;
        // Changes the stored entry in place. A level not in the dictionary changes nothing, yet
        // the message still goes out.
        if (rewardDic.TryGetValue((int)rsp.lv, out var entry)) entry.state = rsp.state;
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopReward);
    }

    private void UpdateShopLvInformationRsp(SprotoTypeBase msg)
    {
        var rsp = (UpdateShopLvInformation.response)msg;
        if (rsp.HasShopLvInformation && rsp.shopLvInformation != null) shopLvInfo = rsp.shopLvInformation;
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopLv);
    }

    private void updateCurrency()
    {
        var id = GoodInfoHandle.instance.updateId;
        // Currencies the shop does not list end here without a message. For a listed one the new
        // amount overwrites the old in the same PItem, so updateNum is taken as a total and not as
        // a difference.
        if (!itemDic.TryGetValue(id, out var item)) return;
        item.num = GoodInfoHandle.instance.updateNum;
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopMoney);
    }

    /// <summary>The level bar's fill: exp / nextExp, full when nextExp is below 1; not clamped.</summary>
    public static float LevelFill(long exp, long nextExp) => nextExp >= 1 ? (float)exp / nextExp : 1f;
}
