/*
 * Lays out the rewards held by RewardDataCenter, which computes the counts and opens this view.
 * OnShow turns listCount into rows, and the scroll calls back for each row to be filled. SetCell
 * first has SeekRow set the shared counters for that row, then fills the slots, hides the unused
 * ones and moves the counters on; the steps read those counters, so their order matters. Clicks
 * use the same row and slot mapping to find the item under the touch.
 */
using Engine;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>The reward pop-up ("reward_tip_view"): rows of five slots; the background closes it.</summary>
public sealed class RewardTipView : UIView
{
    public const string kCellName = "reward_list_item";
    public const float kSinglePosY = -15.0f;
    private const int kRewardBg = 1;
    private const int kRewardList = 5;
    private const int kRowRoot = 0;
    private const int kAttrBlock = 1;
    private const int kAttrText = 3;
    /// <summary>
    /// Frame of slot 0. Each slot owns four consecutive elements: frame, icon, count and name.
    /// </summary>
    private const int kFirstFrame = 4;
    private const uint kOpenAudio = 1009;

    /// <summary>
    /// First frame to hide, indexed by the number of empty slots minus one: one empty slot starts
    /// at 20, the last frame, and five start at 4.
    /// </summary>
    private readonly int[] m_DiamondIdx = { 20, 16, 12, 8, 4 };
    private UIImage? m_RewardBg;
    private UIScroll? m_RewardList;
    /// <summary>
    /// Kept between openings and rebuilt only when the number of rows changes.
    /// </summary>
    private string[] m_Names = Array.Empty<string>();
    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public RewardTipView(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_UpdataAction = UpdataAction;
        m_ClickAction = ClickAction;
    }

    private static RewardDataCenter data => RewardDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_RewardBg = pnl.GetUIImage(kRewardBg);
        m_RewardList = pnl.GetUIScroll(kRewardList);
    }

    // Recycling clears the triggers, so they are added at every load (adding replaces).
    private void BindTriggers(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, (byte)UITrigger.MonitoredType.ClickInside, kRewardBg, CloseFunc);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITrigger.SumMonitoredType(new[]
        {
            UITrigger.MonitoredType.PressInside, UITrigger.MonitoredType.Move, UITrigger.MonitoredType.Release,
        }), kRewardList, ClickListFunc);
    }

    protected override void OnShow()
    {
        BindTriggers(panel!);
        if (m_RewardList == null) return;
        // Cleared counters give a listCount of 0, and the list still gets one row. An attribute
        // block with six items makes 7 entries, so 7 / 5 + 1 = 2 rows.
        int rows = Math.Max(1, data.listCount);
        if (m_Names.Length != rows)
        {
            m_Names = new string[rows];
            Array.Fill(m_Names, kCellName);
        }
        m_RewardList.InitList(m_Names, m_UpdataAction, m_ClickAction, 1);
        AudioMgr.instance.Play(kOpenAudio);
    }

    /// <summary>
    /// Zeroes the shared counters but leaves the attribute and item arrays in the data centre.
    /// </summary>
    public override void Close()
    {
        data.ClearData();
        base.Close();
    }

    private void CloseFunc(byte type, Vector2 pos, int elemIdx)
    {
        if (type == (byte)UITrigger.MonitoredType.ClickInside) GameUI.instance.Close(name);
    }

    private void ClickListFunc(byte type, Vector2 pos, int elemIdx) => m_RewardList?.OnDragTouch(type, pos);

    // The list's fill action: each row it fills takes the next entries.
    private void UpdataAction(int index, UICell cell) => SetCell(index, cell);

    private void SetCell(int index, UICell cell)
    {
        var d = data;
        // Sets attrCount and rewardCount for this row, which everything below reads. With an
        // attribute block and six items, row 1 gets 1 and 6, and row 2 gets 0 and 2.
        d.SeekRow(index);
        var block = cell.GetUIElem(kAttrBlock);
        int firstSlot = 0;
        if (d.attrCount == 1)
        {
            cell.GetUITMPText(kAttrText)?.SetText(AttrDataCenter.instance.ProcessAttrDataArr(d.attrDataArr));
            block?.SetActive(true);
            // The attribute block stands in place of slot 0, so that slot's frame is hidden and
            // items begin at slot 1.
            cell.GetUIElem(kFirstFrame)?.SetActive(false);
            firstSlot = 1;
        }
        else
        {
            block?.SetActive(false);
        }

        int shown = SetRewardIcon(index, firstSlot, cell);
        HideReward(cell, firstSlot + shown);

        // A lone row is placed by its number of entries: three entries read index 2 of the
        // position table. Requiring allCount above 0 keeps the index from becoming -1.
        if (d.listCount <= 1 && d.allCount > 0)
        {
            var x = AccountLvlDataCenter.instance.rewardShowPosXArr[Math.Min(d.allCount, 5) - 1];
            cell.GetUIElem(kRowRoot)?.SetAnchoredPos(x, kSinglePosY);
        }

        // Must come last, because it lowers allCount: after a lone row of three items it is 0, and
        // the placement above would be skipped.
        d.UpdateCount(shown);
    }

    // Fills the row's item slots from firstSlot on; returns how many items the row takes.
    private int SetRewardIcon(int position, int firstSlot, UICell cell)
    {
        var d = data;
        // The attribute block uses up one of the five slots, so the first row then holds at most
        // four items.
        int n = Math.Min(RewardDataCenter.kShowCount - d.attrCount, d.rewardCount);
        for (int k = 0; k < n; k++)
        {
            int slot = firstSlot + k;
            var item = d.ItemAt(position, slot);
            // An item that cannot be shown has its frame hidden but still counts as taken, so
            // later items keep the slots that ItemAt gives them on a click.
            if (item == null || !FillSlot(cell, slot, item)) cell.GetUIElem(FrameIdx(slot))?.SetActive(false);
        }
        return n;
    }

    /// <summary>
    /// Slot 2 gives 4 + 4 * 2 = 12, with its icon at 13, count at 14 and name at 15.
    /// </summary>
    private static int FrameIdx(int slot) => kFirstFrame + 4 * slot;

    // The data centre reported the rows the tables lack when the list was given.
    private static bool FillSlot(UICell cell, int slot, ItemData item)
    {
        uint quality, icon;
        string itemName;
        var excel = ExcelDataManager.instance;
        switch (GoodInfoHandle.GetGoodTypeById(unchecked((int)item.itemID)))
        {
            case GoodType.ArchiveEquip:
            {
                var row = excel.GetExcelData<ArchiveEquipment>("ArchiveEquipment", item.itemID, false);
                if (row == null) return false;
                (quality, icon, itemName) = (row.Quality, row.Icon, row.Name);
                break;
            }
            case GoodType.OutSideGood:
            {
                var row = excel.GetExcelData<Item>("Item", item.itemID, false);
                if (row == null) return false;
                (quality, icon, itemName) = (row.Quality, row.Icon, row.Name);
                break;
            }
            default:
                // Any other kind leaves the slot as it was.
                return true;
        }

        int frame = FrameIdx(slot);
        var qualityRow = excel.GetExcelData<QualityInfo>("QualityInfo", quality, false);
        // A reused cell may have had this frame hidden by an earlier fill, so it is switched on
        // again.
        cell.GetUIElem(frame)?.SetActive(true);
        // Without a quality row the frame keeps its present sprite, while the icon, count and name
        // are still set.
        if (qualityRow != null) cell.GetUIImage(frame)?.SetSprite(qualityRow.UniversalFrame);
        cell.GetUIImage(frame + 1)?.SetSprite(icon);
        // A single item shows no number; the empty text also wipes what an earlier fill left.
        cell.GetUITMPText(frame + 2)?.SetText(item.itemCount > 1 ? item.itemCount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        cell.GetUITMPText(frame + 3)?.SetText(itemName);
        return true;
    }

    // Hides the frames of the slots after the row's last item, up to the last slot.
    private void HideReward(UICell cell, int usedSlots)
    {
        int m = RewardDataCenter.kShowCount - usedSlots;
        if (m <= 0) return;
        // With two slots used, m is 3 and the loop hides frames 12, 16 and 20.
        for (int idx = m_DiamondIdx[m - 1]; idx <= 20; idx += 4) cell.GetUIElem(idx)?.SetActive(false);
    }

    /// <summary>
    /// The scroll reports only the row, so the slot is found by testing the touch against each
    /// frame; the first hit that holds an item opens its tip.
    /// </summary>
    private void ClickAction(int index, UICell cell, Vector2 pos)
    {
        var d = data;
        if (d.itemDataArr == null)
        {
            CDebug.LogError("RewardDataCenter.instance.itemDataArr为空");
            return;
        }

        for (int slot = 0; slot < RewardDataCenter.kShowCount; slot++)
        {
            var frame = cell.GetUIElem(FrameIdx(slot));
            // Hidden frames are passed over, which rules out empty slots and the one covered by
            // the attribute block.
            if (frame == null || !frame.gameObject.activeInHierarchy || !frame.uiRect.Contains(pos)) continue;
            var item = d.ItemAt(index, slot);
            if (item == null) continue;
            GoodInfoHandle.instance.ShowGoodTip(unchecked((int)item.itemID), frame.gameObject);
            return;
        }
    }
}
