/*
 * Fills a tip for the treasure whose id the model holds in tipId, then sizes and places its frame.
 * OnBind caches the elements and the frame's resting position, OnLoad attaches the closing
 * trigger, and OnShow looks up the record, writes the texts and ends in Place. The height depends
 * on the description, so it is worked out from the same record that fills the texts.
 */
using Corvane.Lobby;
using Engine;

namespace Corvane.RunBuild;

/// <summary>
/// The treasure tip ("equiptip"): frame, icon, type, name, quality name, the five tiers' attribute lines
/// and the description of the model's tip treasure, placed at the touched object; a release closes it
/// and reaches what lies beneath.
/// </summary>
public sealed class EquipTip : UIView
{
    public enum ElemIndex
    {
        btn_close = 0,
        img_bg = 1,
        good = 2,
        img_good = 3,
        img_type = 4,
        text = 5,
        text_s = 6,
        text_quality = 7,
        text_close = 8,
        text_con = 9,
        text_attr = 10,
        text_desc = 11,
        img_line1 = 12,
    }

    public const uint kSText = 1001011;
    public const uint kCloseText = 1001013;
    public const uint kConText = 1001012;


    private readonly UITrigger.TriggerResponse m_OnClose;
    private Vector2 m_BgRestPos;

    public UIImage? m_ImgBg, m_ImgQuality, m_ImgGood, m_ImgType, m_ImgLine;
    public UITMPText? m_TxtName, m_Texts, m_TxtQuality, m_TextClose, m_TextCon, m_TxtAttr, m_TextDesc;

    public EquipTip(string name) : base(name, EnumPanelGrade.Fitth) =>
        m_OnClose = (type, pos, _) =>
        {
            // The view acts on the release alone and closes before passing the position on, so the
            // forwarded click is not aimed at a tip that is still open.
            if (type != UITouch.kRelease) return;
            Close();
            TriggerManager.instance.TryToClick(pos);
        };

    protected override void OnBind(UIPanel pnl)
    {
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.img_bg);
        m_ImgQuality = pnl.GetUIImage((int)ElemIndex.good);
        m_ImgGood = pnl.GetUIImage((int)ElemIndex.img_good);
        m_ImgType = pnl.GetUIImage((int)ElemIndex.img_type);
        m_TxtName = pnl.GetUITMPText((int)ElemIndex.text);
        m_Texts = pnl.GetUITMPText((int)ElemIndex.text_s);
        m_TxtQuality = pnl.GetUITMPText((int)ElemIndex.text_quality);
        m_TextClose = pnl.GetUITMPText((int)ElemIndex.text_close);
        m_TextCon = pnl.GetUITMPText((int)ElemIndex.text_con);
        m_TxtAttr = pnl.GetUITMPText((int)ElemIndex.text_attr);
        m_TextDesc = pnl.GetUITMPText((int)ElemIndex.text_desc);
        m_ImgLine = pnl.GetUIImage((int)ElemIndex.img_line1);
        // Read at bind time, before Place hands the frame to PlaceTip, so each show passes the
        // same resting position and not one left by an earlier placement. Without a frame image it
        // is zero.
        m_BgRestPos = m_ImgBg?.rectTransform?.anchoredPosition ?? Vector2.zero;
    }

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.btn_close, m_OnClose);

    protected override void OnShow()
    {
        var pnl = panel;
        if (pnl == null) return;
        m_Texts?.SetText(TextFormatter.Format(BuildText.Text(kSText), ""));
        m_TextClose?.SetText(BuildText.Text(kCloseText));
        m_TextCon?.SetText(BuildText.Text(kConText));

        // An unknown id gives a null record; the texts below then become empty, which also clears
        // what a previous treasure left in them.
        var d = TreasureCell.Record(EquipDataCenter.instance.tipId);
        TreasureCell.Draw(pnl, (int)ElemIndex.good, (int)ElemIndex.img_good, (int)ElemIndex.img_type, (int)ElemIndex.text, d, "");
        var quality = d == null ? null : TreasureCell.Quality(d.quality);
        m_TxtQuality?.SetText(d == null ? "" : BuildText.QualityName(quality?.Color, quality?.TreasureName ?? ""));
        m_TxtAttr?.SetText(d?.AttrLines(5) ?? "");
        m_TextDesc?.SetText(d?.desc ?? "");
        // Height divides in whole numbers: 30 characters give 30 / 12 = 2 steps, so 2 * 60 + 250 =
        // 370. Fewer than 12 characters, or no record, give 250.
        Place(Height(d));
    }

    /// <summary>Tip height: 60 per 12 description characters beyond the 250 base.</summary>
    public static float Height(EquipData? d) => (d?.desc.Length ?? 0) / 12 * 60 + 250;

    private void Place(float h)
    {
        if (m_ImgBg == null) return;
        // The current width is kept and the height alone changes; the line image is stretched to
        // the same height so that it still spans the frame.
        var width = m_ImgBg.rectTransform?.rect.width ?? 0f;
        m_ImgBg.SetSize(new Vector2(width, h));
        m_ImgLine?.SetSize(new Vector2(m_ImgLine.rectTransform?.rect.width ?? 0f, h));
        GoodInfoHandle.instance.PlaceTip(m_ImgBg, width, h, m_BgRestPos);
    }
}
