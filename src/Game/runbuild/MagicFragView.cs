/*
 * Draws two groups of magic fragments with their owned counts, and lets a tap open a tip or
 * request the activation of a waiting fragment. OnLoad binds elements and touches, OnShow closes
 * both tips and sends a request, and the UpdateMagicFrag message drives updateMagicFrag, which
 * redraws both groups through DrawGroup. That redraw also saves the two counts that the suit tip
 * reads later. The upper group shows suit 2 and the lower one suit 1, and drawing, touch handling
 * and the suit tip must all keep to this crossing.
 */
using System.Text;
using Corvane.Growth;
using Engine;
using ReZovodiza;

namespace Corvane.RunBuild;

/// <summary>
/// The fragment screen ("magicfrag"): the six-fragment suit above, the eight-fragment suit below, with
/// their counts and thresholds, a fragment tip and a suit tip; a waiting fragment is activated on a tap.
/// </summary>
public sealed class MagicFragView : UIView
{
    /// <summary>
    /// The values are the panel's element indices, and the code does arithmetic on them. The suit,
    /// red and txt_suit runs must stay contiguous, and the four suit tip rows must stay three apart
    /// from 60 to 71, or loops would bind the wrong elements.
    /// </summary>
    public enum ElemIndex
    {
        img_bg = 0,
        icon_1 = 1,
        icon_2 = 2,
        suit_1_1 = 3,
        suit_1_2 = 4,
        suit_1_3 = 5,
        suit_1_4 = 6,
        suit_1_5 = 7,
        suit_1_6 = 8,
        suit_2_1 = 9,
        suit_2_2 = 10,
        suit_2_3 = 11,
        suit_2_4 = 12,
        suit_2_5 = 13,
        suit_2_6 = 14,
        suit_2_7 = 15,
        suit_2_8 = 16,
        red_1_1 = 17,
        red_1_2 = 18,
        red_1_3 = 19,
        red_1_4 = 20,
        red_1_5 = 21,
        red_1_6 = 22,
        red_2_1 = 23,
        red_2_2 = 24,
        red_2_3 = 25,
        red_2_4 = 26,
        red_2_5 = 27,
        red_2_6 = 28,
        red_2_7 = 29,
        red_2_8 = 30,
        txt_num1 = 31,
        txt_num2 = 32,
        txt_total1 = 33,
        txt_total2 = 34,
        txt_suit_1_1 = 35,
        txt_suit_1_2 = 36,
        txt_suit_1_3 = 37,
        txt_suit_1_4 = 38,
        txt_suit_1_5 = 39,
        txt_suit_1_6 = 40,
        txt_suit_2_1 = 41,
        txt_suit_2_2 = 42,
        txt_suit_2_3 = 43,
        txt_suit_2_4 = 44,
        txt_suit_2_5 = 45,
        txt_suit_2_6 = 46,
        txt_suit_2_7 = 47,
        txt_suit_2_8 = 48,
        tip_bg = 49,
        tip_name = 50,
        tip_state = 51,
        tip_attr = 52,
        tip_con = 53,
        tip_line = 54,
        suit_tip_bg = 55,
        suit_tip_bg_line = 56,
        suit_tip_bg_name = 57,
        suit_tip_name = 58,
        suit_tip_state = 59,
        suit_tip_attr1 = 60,
        suit_tip_num1 = 61,
        suit_tips_line1 = 62,
        suit_tip_attr2 = 63,
        suit_tip_num2 = 64,
        suit_tips_line2 = 65,
        suit_tip_attr3 = 66,
        suit_tip_num3 = 67,
        suit_tips_line3 = 68,
        suit_tip_attr4 = 69,
        suit_tip_num4 = 70,
        suit_tips_line4 = 71,
        suit_tip_con = 72,
    }

    public const uint kConText = 1013002;
    public const uint kThresholdsText = 1013001;
    public const uint kStageText = 1013003;
    public const uint kNotHadText = 1009005;
    public const uint kHadText = 1009006;
    public const int kUpper = 6, kLower = 8;
    public const float kLine = 30f;

    private const byte kBgMask = UITouch.kList;
    private const string kColored = "<color=#{0}>{1}</color>";

    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };
    private readonly UITrigger.TriggerResponse m_OnSuit;
    private readonly UITrigger.TriggerResponse m_OnFrag;
    private readonly (MsgEnum, Action)[] m_Listeners;
    /// <summary>
    /// Shared by the fragment tip and the suit tip's stages; each use clears it first and takes its
    /// string before the next use begins.
    /// </summary>
    private readonly StringBuilder m_Builder = new();

    /// <summary>
    /// Set by OnLoad and dropped by OnHide. The redraw and both tip methods return at once while it
    /// is null, so a message that arrives after hiding draws nothing.
    /// </summary>
    public UIPanel? m_Panel;
    /// <summary>
    /// These lists count from 0 while the data's slots count from 1, so entry i belongs to slot i +
    /// 1.
    /// </summary>
    public readonly List<UIImage?> m_SuitList1 = new(), m_RedList1 = new(), m_SuitList2 = new(), m_RedList2 = new(), m_SuitTipLine = new();
    public readonly List<UITMPText?> m_SuitTxt1 = new(), m_SuitTxt2 = new(), m_SuitTipAttr = new(), m_SuitTipNum = new();
    public UIImage? m_TipBg, m_TipLine, m_SuitBg, m_SuitLine;
    /// <summary>
    /// The fragment whose tip is open, or 0 for none; a second tap on the same id closes the tip.
    /// </summary>
    public int m_SelId;
    /// <summary>
    /// 1 for the upper group's tip, 2 for the lower one's, 0 for none. This is a screen position,
    /// not a MagicFragSuit id, which runs the other way round.
    /// </summary>
    public int m_SelSuitId;
    /// <summary>
    /// Owned counts of the upper and lower groups as of the last updateMagicFrag; ClickSuitTip
    /// compares them with the stage thresholds.
    /// </summary>
    public int m_HadNum1;
    public int m_HadNum2;
    /// <summary>
    /// Hex digits without the hash, which the format strings add. The first marks what is owned or
    /// reached, the second what is not, and the third the attribute values of a reached stage.
    /// </summary>
    public string m_Col1 = "c3d3d4";
    public string m_Col2 = "6B6B6B";
    public string m_Col3 = "fff4c6";

    public MagicFragView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_OnSuit = (type, _, index) => { if (type == UITouch.kClick) ClickSuitFunc(index); };
        m_OnFrag = (type, _, index) => { if (type == UITouch.kClick) ClickFunc(index); };
        m_Listeners = new (MsgEnum, Action)[] { (MsgEnum.UpdateMagicFrag, updateMagicFrag) };
    }

    private static MagicFragDataCenter model => MagicFragDataCenter.instance;

    protected override void OnLoad(UIPanel pnl)
    {
        m_Panel = pnl;
        Listen(m_Listeners);
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, kBgMask, (int)ElemIndex.img_bg, m_Nothing);
        foreach (var e in new[] { ElemIndex.icon_1, ElemIndex.icon_2, ElemIndex.txt_total1, ElemIndex.txt_total2 })
            pnl.AddTrigger(normal, 2, UITouch.kClick, (int)e, m_OnSuit);
        // Covers both suits in one run, elements 3 to 16, because suit_2_1 directly follows
        // suit_1_6; ClickFunc tells the groups apart by index.
        for (var i = (int)ElemIndex.suit_1_1; i < (int)ElemIndex.suit_2_1 + kLower; i++) pnl.AddTrigger(normal, 2, UITouch.kClick, i, m_OnFrag);

        m_TipBg = pnl.GetUIImage((int)ElemIndex.tip_bg);
        m_TipLine = pnl.GetUIImage((int)ElemIndex.tip_line);
        m_SuitBg = pnl.GetUIImage((int)ElemIndex.suit_tip_bg);
        m_SuitLine = pnl.GetUIImage((int)ElemIndex.suit_tip_bg_line);
        pnl.GetUITMPText((int)ElemIndex.tip_con)?.SetText(BuildText.Text(kConText));
        pnl.GetUITMPText((int)ElemIndex.suit_tip_con)?.SetText(BuildText.Text(kConText));

        Fill(pnl, m_SuitList1, m_RedList1, m_SuitTxt1, kUpper, (int)ElemIndex.suit_1_1, (int)ElemIndex.red_1_1, (int)ElemIndex.txt_suit_1_1);
        Fill(pnl, m_SuitList2, m_RedList2, m_SuitTxt2, kLower, (int)ElemIndex.suit_2_1, (int)ElemIndex.red_2_1, (int)ElemIndex.txt_suit_2_1);
        m_SuitTipLine.Clear();
        m_SuitTipAttr.Clear();
        m_SuitTipNum.Clear();
        for (var k = 0; k < 4; k++)
        {
            m_SuitTipLine.Add(pnl.GetUIImage(62 + 3 * k));
            m_SuitTipAttr.Add(pnl.GetUITMPText(60 + 3 * k));
            m_SuitTipNum.Add(pnl.GetUITMPText(61 + 3 * k));
        }
    }

    /// <summary>
    /// Binds one group's icons, red marks and names from three contiguous runs of n elements. The
    /// lists are emptied first, so loading again does not append a second set, and the slots start
    /// grey and unmarked until states are drawn.
    /// </summary>
    private static void Fill(UIPanel pnl, List<UIImage?> icons, List<UIImage?> reds, List<UITMPText?> names, int n, int icon, int red, int txt)
    {
        icons.Clear();
        reds.Clear();
        names.Clear();
        for (var i = 0; i < n; i++)
        {
            icons.Add(pnl.GetUIImage(icon + i));
            reds.Add(pnl.GetUIImage(red + i));
            names.Add(pnl.GetUITMPText(txt + i));
            reds[i]?.SetActive(false);
            icons[i]?.SetGray(true);
        }
    }

    protected override void OnShow()
    {
        // The selection must be zeroed before ClickTip(0): the ids then match, so the call takes
        // its closing branch and hides both tips instead of opening one.
        m_SelId = 0;
        m_SelSuitId = 0;
        ClickTip(0);
        model.GetAllMagicFragInformationReq();
    }

    protected override void OnOpenAgain() { }

    protected override void OnHide() => m_Panel = null;

    /// <summary>
    /// Id 0 stands for an empty slot and yields null without a lookup; the test also keeps a
    /// negative id from turning into a huge key in the cast.
    /// </summary>
    private static MagicFrag? Frag(int id) => id > 0 ? ExcelDataManager.instance.GetExcelData<MagicFrag>("MagicFrag", (uint)id, true) : null;

    private static MagicFragSuit? Suit(uint id) => ExcelDataManager.instance.GetExcelData<MagicFragSuit>("MagicFragSuit", id, true);

    /// <summary>
    /// Redraws both groups, their counts and their threshold texts from the data centre. It runs on
    /// the UpdateMagicFrag message, and the counts it stores are the ones the suit tip uses.
    /// </summary>
    public void updateMagicFrag()
    {
        var pnl = m_Panel;
        if (pnl == null) return;
        m_HadNum1 = DrawGroup(model.GetMagicFragArray(2), m_SuitList1, m_RedList1, m_SuitTxt1);
        pnl.GetUITMPText((int)ElemIndex.txt_num1)?.SetText(BuildText.Int(m_HadNum1));
        // The upper suit shows three thresholds and the lower one four; ClickSuitTip must use the
        // same stage numbers.
        pnl.GetUITMPText((int)ElemIndex.txt_total1)?.SetText(Total(Suit(2), m_HadNum1, 3));
        m_HadNum2 = DrawGroup(model.GetMagicFragArray(1), m_SuitList2, m_RedList2, m_SuitTxt2);
        pnl.GetUITMPText((int)ElemIndex.txt_num2)?.SetText(BuildText.Int(m_HadNum2));
        pnl.GetUITMPText((int)ElemIndex.txt_total2)?.SetText(Total(Suit(1), m_HadNum2, 4));
    }

    /// <summary>
    /// Draws one group and returns how many of its fragments are owned. A fragment that can be
    /// activated stays grey with its red mark on and is not counted until its state becomes had.
    /// </summary>
    private int DrawGroup(int[] slots, List<UIImage?> icons, List<UIImage?> reds, List<UITMPText?> names)
    {
        var had = 0;
        for (var i = 0; i < icons.Count; i++)
        {
            // Skips entry 0 of the array, as slots start at 1; a short array gives id 0, which
            // draws an empty name.
            var id = i + 1 < slots.Length ? slots[i + 1] : 0;
            var state = model.GetMagicFragState(id);
            var row = Frag(id);
            icons[i]?.SetGray(state != (int)MagicFragState.had);
            names[i]?.SetText(row?.Name ?? "");
            reds[i]?.SetActive(state == (int)MagicFragState.can);
            if (state == (int)MagicFragState.had) had++;
        }

        return had;
    }

    /// <summary>
    /// Any stage other than 1 to 3 falls to the fourth, so callers must keep within 1 to 4; Attrs
    /// follows the same rule.
    /// </summary>
    private static uint Num(MagicFragSuit s, int stage) => stage switch { 1 => s.Num1, 2 => s.Num2, 3 => s.Num3, _ => s.Num4 };

    private static IList<string> Attrs(MagicFragSuit s, int stage) => stage switch { 1 => s.Attr1, 2 => s.Attr2, 3 => s.Attr3, _ => s.Attr4 };

    /// <summary>The suit's name and its thresholds, each coloured by whether the count has reached it.</summary>
    private string Total(MagicFragSuit? s, int count, int stages)
    {
        if (s == null) return "";
        var text = s.Name + "   ";
        for (var k = 1; k <= stages; k++)
        {
            var num = Num(s, k);
            // The slash sits inside its threshold's colour and is left off after the last one.
            // With a count of 3 and thresholds 2, 4 and 6, "2/" takes m_Col1, while "4/" and "6"
            // take m_Col2.
            text = TextFormatter.Format(k < stages ? "{0}<color=#{1}>{2}/</color>" : "{0}<color=#{1}>{2}</color>", text,
                count < num ? m_Col2 : m_Col1, BuildText.Int(num));
        }

        return text;
    }

    private void ClickFunc(int index)
    {
        int id;
        // Turns the element index into a 1-based slot: 3 to 8 become 1 to 6 in the upper group,
        // and 9 to 16 become 1 to 8 in the lower one.
        if (index < (int)ElemIndex.suit_2_1) id = Slot(model.GetMagicFragArray(2), index - 2);
        else id = Slot(model.GetMagicFragArray(1), index - 8);
        // A waiting fragment sends its activation request and opens no tip; any other state
        // toggles the tip.
        if (model.GetMagicFragState(id) == (int)MagicFragState.can) model.ActiveMagicFragReq(id);
        else ClickTip(id);
    }

    private static int Slot(int[] slots, int slot) => slot >= 0 && slot < slots.Length ? slots[slot] : 0;

    /// <summary>
    /// Toggles the fragment tip. The suit tip is closed and its selection cleared first, so that
    /// the two are not open together and the next suit tap opens afresh.
    /// </summary>
    public void ClickTip(int id)
    {
        var pnl = m_Panel;
        if (pnl == null) return;
        m_SelSuitId = 0;
        m_SuitBg?.SetActive(false);
        if (id == m_SelId)
        {
            m_SelId = 0;
            m_TipBg?.SetActive(false);
            foreach (var e in new[] { ElemIndex.tip_name, ElemIndex.tip_state, ElemIndex.tip_attr }) pnl.GetUITMPText((int)e)?.SetText("");
            return;
        }

        m_SelId = id;
        m_TipBg?.SetActive(true);
        var row = Frag(id);
        pnl.GetUITMPText((int)ElemIndex.tip_name)?.SetText(row?.Name ?? "");
        var had = model.GetMagicFragState(id) == (int)MagicFragState.had;
        pnl.GetUITMPText((int)ElemIndex.tip_state)?.SetText(TextFormatter.Format(kColored, had ? m_Col1 : m_Col2, BuildText.Text(had ? kHadText : kNotHadText)));
        m_Builder.Clear();
        // An id without a row still opens the tip, with an empty name, no attributes and the base
        // height.
        var attrs = row?.Attr ?? (IList<string>)Array.Empty<string>();
        foreach (var s in attrs)
            if (AttrValueString.TryParse(s, out var a)) m_Builder.Append(AttrDataCenter.instance.GetAttrNameAndValue(a.abb, a.value, false, true));
        pnl.GetUITMPText((int)ElemIndex.tip_attr)?.SetText(m_Builder.ToString());
        // One line of 30 per attribute entry on top of a fixed 210, so three entries give 300; the
        // background and its line get the same height.
        var h = kLine * attrs.Count + 210;
        SetHeight(m_TipBg, h);
        SetHeight(m_TipLine, h);
    }

    /// <summary>
    /// Changes the height only: the current width is read back and passed on, or 0 when the element
    /// has no rect.
    /// </summary>
    private static void SetHeight(UIElement? e, float h)
    {
        if (e == null) return;
        e.SetSize(new Vector2(e.rectTransform?.rect.width ?? 0f, h));
    }

    private void ClickSuitFunc(int index) => ClickSuitTip(index is (int)ElemIndex.icon_1 or (int)ElemIndex.txt_total1 ? 1 : 2);

    /// <summary>
    /// Toggles the suit tip, 1 for the upper group and 2 for the lower, and closes the fragment tip
    /// first. Name, thresholds and stages come from the suit's row; Layout runs last to fit the
    /// rows to the attribute counts.
    /// </summary>
    public void ClickSuitTip(int id)
    {
        var pnl = m_Panel;
        if (pnl == null) return;
        m_SelId = 0;
        m_TipBg?.SetActive(false);
        if (id == m_SelSuitId)
        {
            m_SelSuitId = 0;
            m_SuitBg?.SetActive(false);
            return;
        }

        m_SelSuitId = id;
        m_SuitBg?.SetActive(true);
        // The crossing again: position 1 reads suit 2 with m_HadNum1, and position 2 reads suit 1
        // with m_HadNum2.
        var suit = Suit(id == 1 ? 2u : 1u);
        var count = id == 1 ? m_HadNum1 : m_HadNum2;
        var stages = id == 1 ? 3 : 4;
        pnl.GetUITMPText((int)ElemIndex.suit_tip_name)?.SetText(suit?.Name ?? "");
        var nums = suit == null ? "" : id == 1
            ? TextFormatter.Format("{0}/{1}/{2}", BuildText.Int(suit.Num1), BuildText.Int(suit.Num2), BuildText.Int(suit.Num3))
            : TextFormatter.Format("{0}/{1}/{2}/{3}", BuildText.Int(suit.Num1), BuildText.Int(suit.Num2), BuildText.Int(suit.Num3), BuildText.Int(suit.Num4));
        pnl.GetUITMPText((int)ElemIndex.suit_tip_state)?.SetText(TextFormatter.Format(BuildText.Text(kThresholdsText), nums));

        for (var s = 1; s <= 4; s++)
        {
            // All four rows are written each time, and the unused ones blanked, because both suits
            // share these elements and the previous tip's fourth stage would otherwise remain.
            var shown = s <= stages && suit != null;
            m_SuitTipAttr[s - 1]?.SetText(shown ? StageAttrs(suit!, s, count) : "");
            m_SuitTipNum[s - 1]?.SetText(shown ? StageNum(suit!, s, count) : "");
        }

        m_SuitTipLine[3]?.SetActive(id == 2);
        Layout(suit, id);
    }

    private string StageNum(MagicFragSuit suit, int s, int count)
    {
        var num = Num(suit, s);
        var text = TextFormatter.Format(BuildText.Text(kStageText), BuildText.Int(num));
        // Only a reached stage is wrapped in a colour; an unreached one keeps the text element's
        // own.
        return count >= num ? TextFormatter.Format(kColored, m_Col1, text) : text;
    }

    private string StageAttrs(MagicFragSuit suit, int s, int count)
    {
        var reached = count >= Num(suit, s);
        m_Builder.Clear();
        foreach (var text in Attrs(suit, s))
        {
            // An entry that does not parse, or whose attribute has no row, is left out of the
            // text.
            if (!AttrValueString.TryParse(text, out var a) || a.attr is not { } row) continue;
            var value = AttrDataCenter.ProcessValueType(row, a.value, false);
            if (reached) m_Builder.Append(TextFormatter.Format(kColored, m_Col1, row.Name)).Append(' ').Append(TextFormatter.Format(kColored, m_Col3, value));
            else m_Builder.Append(row.Name).Append(' ').Append(value);
            m_Builder.Append('\n');
        }

        return m_Builder.ToString();
    }

    // Stage 1 stands where the panel puts it; the lines and stages below follow the attribute counts.
    private void Layout(MagicFragSuit? suit, int id)
    {
        // Attribute counts per stage, all 0 without a suit; the fourth stage adds height only for
        // the lower suit.
        int a = suit?.Attr1.Count ?? 0, b = suit?.Attr2.Count ?? 0, c = suit?.Attr3.Count ?? 0;
        var d = id == 2 ? kLine * (suit?.Attr4.Count ?? 0) : 0f;
        var y = m_SuitTipAttr[0]?.rectTransform?.anchoredPosition.y ?? 0f;
        // Each line lies below all attributes so far plus one spare row per earlier line. With y =
        // 0 and 2, 1 and 3 attributes, the first three lines fall at -60, -120 and -240.
        float[] lines =
        {
            y - kLine * a,
            y - (kLine + kLine * (a + b)),
            y - (2 * kLine + kLine * (a + b + c)),
            y - (3 * kLine + kLine * (a + b + c)) - d,
        };
        for (var k = 0; k < 4; k++)
        {
            SetY(m_SuitTipLine[k], lines[k]);
            // There is no fifth stage to place; going on would index past the end of the attribute
            // and number lists.
            if (k == 3) break;
            // The next stage starts one row under the line, so a line at -60 puts stage 2 at -90.
            SetY(m_SuitTipAttr[k + 1], lines[k] - kLine);
            SetY(m_SuitTipNum[k + 1], lines[k] - kLine);
        }

        var h = 290 + kLine * (a + b + c) + d;
        SetHeight(m_SuitBg, h);
        SetHeight(m_SuitLine, h);
    }

    /// <summary>
    /// Moves an element vertically and keeps its x; one without a rect is left alone.
    /// </summary>
    private static void SetY(UIElement? e, float y)
    {
        if (e?.rectTransform is not { } rt) return;
        e.SetAnchoredPos(rt.anchoredPosition.x, y);
    }
}
