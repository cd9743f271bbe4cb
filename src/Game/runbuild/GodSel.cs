/*
 * Lets the player pick one of up to three treasures from the model's chooseSSList and sends it
 * with the two marked entries as one request. OnLoad adds the triggers and fills the element
 * lists, one entry per offer; OnShow draws the offers and selects the first; Select moves the
 * marker, and SureFunc sends the choice. Those lists are emptied by Close, so OnLoad has to run
 * again before the next OnShow, which indexes them directly.
 */
using Engine;

namespace Corvane.RunBuild;

/// <summary>The god selection ("godsel"): up to three offered treasures for the two marked god devices; confirming one sends the swap.</summary>
public sealed class GodSel : UIView
{
    /// <summary>
    /// The three offers sit at fixed strides, which the code uses in place of named ids:
    /// backgrounds 2 apart, markers 1 apart, and the good, image, type and text group 6 apart. The
    /// third offer's group therefore starts at 16 + 12 = 28 and ends at 33, just before img_mask.
    /// </summary>
    public enum ElemIndex
    {
        btn_close = 0,
        img_bg = 1,
        text_title = 4,
        btn_sure = 5,
        text_sure = 6,
        img_goodbg1 = 7,
        img_goodbg2 = 9,
        img_goodbg3 = 11,
        img_goodsSel1 = 13,
        img_goodsSel2 = 14,
        img_goodsSel3 = 15,
        good1 = 16,
        img_good1 = 17,
        img_type1 = 18,
        text_1 = 19,
        text_2 = 20,
        text_3 = 21,
        img_mask = 34,
    }

    public const uint kTitleText = 1001017;
    public const uint kSureText = 1001018;
    public const int kOffers = 3;


    private readonly UITrigger.TriggerResponse m_Swallow = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_OnSure;
    private readonly UITrigger.TriggerResponse m_OnSelect;
    private readonly UITrigger.TriggerResponse m_OnTip;

    /// <summary>
    /// Counts from 1, with 0 for no choice; the chosen treasure is chooseSSList[m_SelPos - 1].
    /// </summary>
    public int m_SelPos;
    public readonly List<UIImage?> m_SelList = new();
    public readonly List<UIImage?> m_GoodBg = new();
    public readonly List<UIImage?> m_GoodQuality = new();
    public readonly List<UIImage?> m_GoodImage = new();
    public readonly List<UIImage?> m_GoodType = new();
    public readonly List<UITMPText?> m_GoodText = new();
    public readonly List<UITMPText?> m_GoodAttrText = new();
    public readonly List<UITMPText?> m_GoodDescText = new();
    public readonly List<int> m_StayBag = new();

    public GodSel(string name) : base(name, EnumPanelGrade.Third)
    {
        m_OnSure = (type, _, _) => { if (type == UITouch.kClick) SureFunc(); };
        // Undoes the stride of 2 to get the offer from the touched element: 11 gives (11 - 7) / 2
        // = 2, the third offer.
        m_OnSelect = (type, _, index) => { if (type == UITouch.kClick) Select((index - (int)ElemIndex.img_goodbg1) / 2); };
        // The same with a stride of 6: element 22 gives (22 - 16) / 6 = 1, the second offer.
        m_OnTip = (type, _, index) => { if (type == UITouch.kClick) Tip((index - (int)ElemIndex.good1) / 6); };
    }

    private static EquipDataCenter model => EquipDataCenter.instance;

    /// <summary>
    /// Read from the model at each use and capped at kOffers, so extra entries in the list are
    /// neither shown nor selectable.
    /// </summary>
    private int offerCount => Math.Min(kOffers, model.chooseSSList.Count);

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText((int)ElemIndex.text_title)?.SetText(BuildText.Text(kTitleText));
        pnl.GetUITMPText((int)ElemIndex.text_sure)?.SetText(BuildText.Text(kSureText));
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.btn_close, m_Swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.img_mask, m_Swallow);
        pnl.AddTrigger(normal, 3, UITouch.kList, (int)ElemIndex.btn_sure, m_OnSure);
        // Emptied first because the loop appends; leftovers would shift each offer away from its
        // index k.
        ClearLists();
        for (var k = 0; k < kOffers; k++)
        {
            // The background selects an offer, while the treasure frame, on a higher trigger
            // number, opens its tip.
            pnl.AddTrigger(normal, 3, UITouch.kList, (int)ElemIndex.img_goodbg1 + 2 * k, m_OnSelect);
            pnl.AddTrigger(normal, 4, UITouch.kClick, (int)ElemIndex.good1 + 6 * k, m_OnTip);
            m_SelList.Add(pnl.GetUIImage((int)ElemIndex.img_goodsSel1 + k));
            m_GoodQuality.Add(pnl.GetUIImage((int)ElemIndex.good1 + 6 * k));
            m_GoodImage.Add(pnl.GetUIImage((int)ElemIndex.img_good1 + 6 * k));
            m_GoodType.Add(pnl.GetUIImage((int)ElemIndex.img_type1 + 6 * k));
            m_GoodText.Add(pnl.GetUITMPText((int)ElemIndex.text_1 + 6 * k));
            m_GoodAttrText.Add(pnl.GetUITMPText((int)ElemIndex.text_2 + 6 * k));
            m_GoodDescText.Add(pnl.GetUITMPText((int)ElemIndex.text_3 + 6 * k));
            m_GoodBg.Add(pnl.GetUIImage((int)ElemIndex.img_goodbg1 + 2 * k));
        }
    }

    protected override void OnShow()
    {
        var pnl = panel;
        if (pnl == null) return;
        var n = offerCount;
        for (var k = 0; k < kOffers; k++)
        {
            var has = k < n;
            m_SelList[k]?.SetActive(has);
            m_GoodQuality[k]?.SetActive(has);
            m_GoodBg[k]?.SetActive(has);
            // Slots without an offer have just been hidden, and reading chooseSSList[k] for them
            // would run past its end.
            if (!has) continue;
            var d = TreasureCell.Record(model.chooseSSList[k]);
            TreasureCell.Draw(pnl, (int)ElemIndex.good1 + 6 * k, (int)ElemIndex.img_good1 + 6 * k, (int)ElemIndex.img_type1 + 6 * k,
                (int)ElemIndex.text_1 + 6 * k, d, "");
            if (d != null) m_GoodQuality[k]?.SetActive(true);
            m_GoodAttrText[k]?.SetText(d?.AttrLines(3) ?? "");
            m_GoodDescText[k]?.SetText(d?.desc ?? "");
        }

        // The loop has switched on the marker of each offer; Select(0) leaves only the first one
        // lit. With no offers the position stays 0, and SureFunc then sends nothing.
        m_SelPos = 0;
        if (n > 0) Select(0);
    }

    private void Select(int k)
    {
        // Rejects numbers outside the present offers, leaving both the marker and m_SelPos as they
        // were.
        if (k < 0 || k >= offerCount) return;
        for (var i = 0; i < m_SelList.Count; i++) m_SelList[i]?.SetActive(i == k);
        m_SelPos = k + 1;
    }

    private void SureFunc()
    {
        var marks = model.godRechangeSelList;
        // The list is checked again here because it is the model's and may have changed since the
        // selection. Both marks are needed too, as marks[0] and marks[1] are read next.
        if (m_SelPos == 0 || m_SelPos > model.chooseSSList.Count || marks.Count < EquipDataCenter.kSelMaxn) return;
        model.AfterGodDeviceInBagReq(marks[0], marks[1], model.chooseSSList[m_SelPos - 1]);
    }

    private static void Tip(int k)
    {
        // Repeats the bound of offerCount, which a static method cannot read.
        if (k < 0 || k >= Math.Min(kOffers, model.chooseSSList.Count)) return;
        model.OpenEquipTip(model.chooseSSList[k]);
    }

    private void ClearLists()
    {
        m_SelList.Clear();
        m_GoodBg.Clear();
        m_GoodQuality.Clear();
        m_GoodImage.Clear();
        m_GoodType.Clear();
        m_GoodText.Clear();
        m_GoodAttrText.Clear();
        m_GoodDescText.Clear();
    }

    public override void Close()
    {
        // Drops the references to the panel's elements before the base class closes the view.
        ClearLists();
        base.Close();
    }
}
