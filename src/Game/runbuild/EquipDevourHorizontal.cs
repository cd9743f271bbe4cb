/*
 * Shows the run's devoured treasures as a scroll list built on TreasureListView. OnShow writes the
 * counter, then Gather takes the list and its sizes from the model and Build lays it out; the
 * UpdateAllEquipInfo message repeats those last two steps. UpdateCell fills cells from
 * m_DevoruList, so Gather has to run before Build.
 */
namespace Corvane.RunBuild;

/// <summary>The devour list ("equipdevourhorizontal"): the treasures devoured in this run, first devour first, with the devour counter.</summary>
public sealed class EquipDevourHorizontal : TreasureListView
{
    public enum ElemIndex
    {
        list = 0,
        img_bg = 1,
        img_buttom = 2,
        btn_back = 3,
        txt_num = 4,
        txt_con = 5,
    }

    public const string kBelow = "50c72a";
    public const string kReached = "fb3265";

    private static readonly int[] s_Hidden =
    {
        TreasureCell.kLock, TreasureCell.kEquip, TreasureCell.kDetailEquip, TreasureCell.kHidden11, TreasureCell.kDevour, TreasureCell.kMark,
    };

    public List<int> m_DevoruList = new();

    public EquipDevourHorizontal(string name) : base(name, (int)ElemIndex.btn_back, (int)ElemIndex.txt_num) =>
        Follow((MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo));

    protected override void OnShow()
    {
        m_NowSelNum = model.godRechangeSelList.Count;
        int num = model.devourTreasureTypeNum, max = model.devourTreasureTypeNumMax;
        // The colour follows the limit: 3 of 5 is drawn in kBelow, 5 of 5 in kReached.
        m_Num?.SetText(TextFormatter.Format("<color=#{0}>{1}</color>", num < max ? kBelow : kReached,
            "(" + BuildText.Int(num) + "/" + BuildText.Int(max) + ")"));
        Gather();
        Build(true, null);
    }

    private void Gather()
    {
        m_DevoruList = model.m_DevourBag;
        Size(m_DevoruList.Count, i => m_DevoruList[i]);
    }

    protected override void UpdateCell(int k, UICell cell)
    {
        // k counts from 1, so both the list and the size array must reach k before entry k - 1 is
        // read.
        if (k < 1 || k > m_DevoruList.Count || k > m_SizeY.Length) return;
        DrawDetail(k, cell, m_DevoruList[k - 1], 0);
        foreach (var e in s_Hidden) TreasureCell.Show(cell, e, false);
    }

    private void UpdateAllEquipInfo()
    {
        Gather();
        Build(false, null);
    }
}
