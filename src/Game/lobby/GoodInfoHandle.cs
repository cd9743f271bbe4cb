using System.Globalization;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>The kind of an item id as the lobby's screens and tips treat it.</summary>
public enum GoodType
{
    Equip = 1,
    Skill = 2,
    Currency = 3,
    OutSideGood = 4,
    ArchiveEquip = 5,
}

/// <summary>An item and its count, as the run's screens carry item rewards.</summary>
public sealed class GoodInfo
{
    public int id;
    public int num;
}

/// <summary>
/// The player's amounts of currencies and public items by item id, filled by the asset and
/// public-item lists and kept current by their pushes; every change raises UpdateCurrency. Also
/// classifies item ids and opens the tip of an item's kind.
/// </summary>
public sealed class GoodInfoHandle
{
    public const string kGoodTip = "goodtip";

    private static GoodInfoHandle? s_Instance;

    private readonly Dictionary<int, int> m_Currency = new();

    static GoodInfoHandle()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    private GoodInfoHandle()
    {
        NetReceiver.instance.AddHandlers(new (int, ReqHandler)[]
        {
            (Protocol.GetAllAssetNum.Tag, GetAllAssetNumRsp),
            (Protocol.OnAssetNumChange.Tag, OnAssetNumChangeRsp),
            (Protocol.GetAllPublicItem.Tag, GetAllPublicItemRsp),
            (Protocol.UpdatePublicItem.Tag, UpdatePublicItemRsp),
        });
    }

    /// <summary>The single instance; the first access registers the handlers of 340, 341, 344 and 345.</summary>
    public static GoodInfoHandle instance => s_Instance ??= new GoodInfoHandle();

    /// <summary>Item id of the last change pushed with 341, and its new amount.</summary>
    public int updateId { get; private set; }
    public int updateNum { get; private set; }

    /// <summary>The item the item tip shows.</summary>
    public int tipId { get; private set; }

    /// <summary>World position the tip is anchored at; zero without an anchor.</summary>
    public Vector3 goodTipPos { get; private set; }

    public int count => m_Currency.Count;

    public int GetCurrencyNumById(int id) => m_Currency.TryGetValue(id, out var num) ? num : 0;

    public static GoodType GetGoodTypeById(int id)
    {
        if (id >= 1 && id <= 1000) return GoodType.Currency;
        if (id >= 1000000 && id <= 1099999) return GoodType.Equip;
        if (id >= 1100000 && id <= 1199999) return GoodType.Skill;
        if (id >= 301000000 && id <= 399999999) return GoodType.ArchiveEquip;
        return GoodType.OutSideGood;
    }

    public void ShowGoodTip(int id, GameObject? anchor)
    {
        switch (GetGoodTypeById(id))
        {
            case GoodType.Equip:
                goodTipPos = AnchorPos(anchor);
                LobbySeams.openEquipTip.Get()?.Invoke(id);
                return;
            case GoodType.OutSideGood:
                // Without its row the tip would show the last item's content; the lookup logs the gap.
                if (ExcelDataManager.instance.GetExcelData<ReZovodiza.Item>("Item", unchecked((uint)id), true) == null) return;

                goodTipPos = AnchorPos(anchor);
                tipId = id;
                GameUI.instance.Open(kGoodTip, null);
                return;
            default:
                return;
        }
    }

    public void GetAllAssetNumReq() => NetSender.instance.Send(Protocol.GetAllAssetNum.Tag, new GetAllAssetNum.request());

    public void GetAllPublicItemReq() => NetSender.instance.Send(Protocol.GetAllPublicItem.Tag, new GetAllPublicItem.request());

    /// <summary>Forgets the account's amounts and tip state (logout); the handlers stay registered.</summary>
    public void Reset()
    {
        m_Currency.Clear();
        updateId = 0;
        updateNum = 0;
        tipId = 0;
        goodTipPos = Vector3.zero;
        MsgManager.instance.Dispatch(MsgEnum.UpdateCurrency, false);
    }

    private void GetAllAssetNumRsp(SprotoTypeBase reply)
    {
        var rsp = (GetAllAssetNum.response)reply;
        m_Currency.Clear();
        StoreList(rsp.assetList, "GetAllAssetNum");
        MsgManager.instance.Dispatch(MsgEnum.UpdateCurrency, false);
        GetAllPublicItemReq();
    }

    private void GetAllPublicItemRsp(SprotoTypeBase reply)
    {
        var rsp = (GetAllPublicItem.response)reply;
        StoreList(rsp.publicItemTable, "GetAllPublicItem");
        MsgManager.instance.Dispatch(MsgEnum.UpdateCurrency, false);
    }

    private void OnAssetNumChangeRsp(SprotoTypeBase reply)
    {
        var rsp = (OnAssetNumChange.response)reply;
        if (!Store(rsp.HasId, rsp.id, rsp.num, "OnAssetNumChange", out var id, out var num)) return;
        updateId = id;
        updateNum = num;
        MsgManager.instance.Dispatch(MsgEnum.UpdateCurrency, false);
    }

    private void UpdatePublicItemRsp(SprotoTypeBase reply)
    {
        var rsp = (UpdatePublicItem.response)reply;
        if (!Store(rsp.HasId, rsp.id, rsp.num, "UpdatePublicItem", out _, out _)) return;
        MsgManager.instance.Dispatch(MsgEnum.UpdateCurrency, false);
    }

    private void StoreList(List<PAssest>? list, string message)
    {
        if (list == null) return;
        foreach (var asset in list)
        {
            if (asset != null) Store(asset.HasId, asset.id, asset.num, message, out _, out _);
        }
    }

    // An entry without an id, or with one outside 32 bits, is skipped; an amount outside 32 bits is clamped.
    private bool Store(bool hasId, long rawId, long rawNum, string message, out int id, out int num)
    {
        id = 0;
        num = 0;
        if (!hasId || rawId < int.MinValue || rawId > int.MaxValue)
        {
            if (hasId) BadEntries.Report("[Good] ", message, " entry skipped: id ", rawId);
            else BadEntries.Report("[Good] ", message, " entry skipped: id ", "absent");
            return false;
        }

        id = (int)rawId;
        num = (int)Math.Clamp(rawNum, int.MinValue, int.MaxValue);
        if (num != rawNum)
            BadEntries.Report("[Good] ", message, " amount clamped to 32 bits of id ", id);
        m_Currency[id] = num;
        return true;
    }

    /// <summary>
    /// Places a tip body (top-left corner) at the stored anchor, kept inside the screen; without an
    /// anchor it goes back to <paramref name="restPos"/>, where the panel puts it.
    /// </summary>
    public void PlaceTip(UIElement body, float width, float height, Vector2 restPos)
    {
        var anchor = goodTipPos;
        if (anchor == Vector3.zero)
        {
            // A recycled panel may still stand where the last anchor put it.
            body.SetAnchoredPos(restPos.x, restPos.y);
            return;
        }

        var x = anchor.x + width > Screen.width ? Screen.width - width : anchor.x;
        var y = anchor.y - height < 0 ? height : anchor.y;
        body.SetWorldPos(x, y);
    }

    private static Vector3 AnchorPos(GameObject? anchor) =>
        anchor != null ? Engine.UI.RectTransformUtility.GetWorldPosition(anchor.transform) : Vector3.zero;
}
