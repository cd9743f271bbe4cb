using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// What the reward pop-up shows: an optional block of attribute gains and the items, in rows of
/// <see cref="kShowCount"/> slots, the block taking the first slot of the first row.
/// </summary>
public sealed class RewardDataCenter
{
    public const string kRewardTipView = "reward_tip_view";
    public const int kShowCount = 5;

    private static RewardDataCenter? s_Instance;

    static RewardDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static RewardDataCenter instance => s_Instance ??= new RewardDataCenter();

    public AttrData[]? attrDataArr;
    public ItemData[]? itemDataArr;
    public int attrCount;
    public int rewardCount;
    public int allCount;
    public int listCount;

    public bool hasAttr => attrDataArr != null && attrDataArr.Length > 0;
    public int itemLength => itemDataArr?.Length ?? 0;

    public void ShowRewardData(AttrData[]? attrArr, ItemData[]? itemArr)
    {
        attrDataArr = attrArr;
        itemDataArr = itemArr;
        CheckItems(itemArr);
        ClearData();
        Process();
        GameUI.instance.Open(kRewardTipView, null);
    }

    // The slots show each item's row: the gaps make one line for the list (the reply's, when one is
    // being handled), and the slots look the rows up quietly.
    private static void CheckItems(ItemData[]? items)
    {
        if (items == null || items.Length == 0) return;
        var equips = new ReplyRows<ArchiveEquipment>("ArchiveEquipment");
        var goods = new ReplyRows<Item>("Item");
        var qualities = new ReplyRows<QualityInfo>("QualityInfo");
        using (BadEntries.Pass("[Reward] reward list"))
        {
            foreach (var item in items)
            {
                if (item == null) continue;
                uint? quality = GoodInfoHandle.GetGoodTypeById(unchecked((int)item.itemID)) switch
                {
                    GoodType.ArchiveEquip => equips.Row(item.itemID)?.Quality,
                    GoodType.OutSideGood => goods.Row(item.itemID)?.Quality,
                    _ => null,
                };
                if (quality != null) qualities.Row(quality.Value);
            }
        }
    }

    public void Process()
    {
        if (hasAttr) attrCount = 1;
        if (itemDataArr != null) rewardCount = itemDataArr.Length;
        allCount = rewardCount + attrCount;
        listCount = allCount / kShowCount + 1;
    }

    public void ClearData()
    {
        attrCount = 0;
        rewardCount = 0;
        allCount = 0;
        listCount = 0;
    }

    /// <summary>
    /// Puts the counters where they stand before row <paramref name="position"/> (1-based), so a row
    /// the list fills again, or out of order, shows the same entries.
    /// </summary>
    public void SeekRow(int position)
    {
        int attr = hasAttr ? 1 : 0;
        attrCount = position == 1 ? attr : 0;
        int shownBefore = position <= 1 ? 0 : (position - 1) * kShowCount - attr;
        rewardCount = Math.Max(0, itemLength - shownBefore);
        allCount = attrCount + rewardCount;
    }

    /// <summary>Moves the counters past a row that showed <paramref name="shownItems"/> items.</summary>
    public void UpdateCount(int shownItems)
    {
        attrCount = 0;
        rewardCount = Math.Max(0, rewardCount - shownItems);
        allCount = attrCount + rewardCount;
    }

    /// <summary>The item shown in slot <paramref name="slot"/> of row <paramref name="position"/>, or none.</summary>
    public ItemData? ItemAt(int position, int slot)
    {
        if (itemDataArr == null) return null;
        int attr = hasAttr ? 1 : 0;
        int index = (position - 1) * kShowCount + slot - attr;
        if (position == 1 && attr == 1 && slot == 0) return null;
        return index >= 0 && index < itemDataArr.Length ? itemDataArr[index] : null;
    }
}
