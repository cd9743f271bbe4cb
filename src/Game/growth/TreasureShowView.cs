/*
 * Shows the treasure detail held by TreasureDataCenter and sends the activate or upgrade request.
 * UpdateTreasureInfo takes over a new detail object, draws name, icon and material, and then calls
 * UpdateState for what depends on level and amounts. An enhance reply edits that same object, so
 * its message needs only UpdateState. A tap on the button runs through ActiveFunc to the center,
 * and its result returns as that message.
 */
using System.Globalization;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The album treasure's detail ("treasure_show_view"): its stars, attributes, material and the activate or upgrade button.</summary>
public sealed class TreasureShowView : UIView
{
    public const string kUpCell = "treasure_up_list";
    /// <summary>The page's elements, named after the widgets it binds; the stars follow the star root.</summary>
    public enum ElemIndex
    {
        m_ActiveBtn = 2,
        m_CloseBtn = 3,
        m_TreasureIcon = 5,
        m_StarRoot = 8,
        m_UpIconList = 13,
        m_ItemFrame = 14,
        m_ItemIcon = 15,
        m_ItemCount = 17,
        m_ActiveBtnTxt = 18,
        m_TreasureState = 20,
        m_TreasureName = 21,
        m_AttrTxt = 23,
        m_UpRate = 24,
        m_ReachTop = 25,
        m_StarOverLvl5 = 26,
    }

    private static int E(ElemIndex e) => (int)e;
    private const uint kActivateTxt = 1019006, kUpgradeTxt = 1019007, kCanActiveTxt = 1019003, kNotActiveTxt = 1019002, kShortTxt = 1019005;
    /// <summary>
    /// Highest level with an attribute column; levels 0 to 13 are accepted.
    /// </summary>
    public const int kMaxColumn = 13;

    /// <summary>
    /// The center's own object, not a copy; null while no detail has arrived.
    /// </summary>
    private TreasureData? m_Data;
    /// <summary>
    /// Names by position in BaseAttr1. UpdateState pairs them with values at the same position in
    /// other columns, so the columns must keep one order.
    /// </summary>
    private string[] m_AttrAbbName = Array.Empty<string>();
    private readonly Action m_OnInfo;
    private readonly Action m_OnLvl;

    public TreasureShowView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_OnInfo = UpdateTreasureInfo;
        m_OnLvl = UpdateState;
    }

    public string panelName => name;

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateTreasureInfo, m_OnInfo);
        Listen(MsgEnum.UpdateTreasureLvl, m_OnLvl);
        // Sets m_Data, on which Row() and the cell count below depend.
        UpdateTreasureInfo();
        p.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, E(ElemIndex.m_CloseBtn), GrowthTabRow.On(UITouch.kClick, () => GameUI.instance.Close(name)));
        var row = Row();
        var names = new string[row?.BaseAttr1.Count ?? 0];
        Array.Fill(names, kUpCell);
        p.GetUIScroll(E(ElemIndex.m_UpIconList))?.InitList(names, null, null, 1);
    }

    public override void Close()
    {
        // Tells the album page to hide the mark on the chosen slot.
        MsgManager.instance.Dispatch(MsgEnum.CloseTreasureShowView, false);
        base.Close();
    }

    private Collection? Row() => m_Data == null ? null : ExcelDataManager.instance.GetExcelData<Collection>("Collection", m_Data.treasureID, true);

    private void UpdateTreasureInfo()
    {
        var p = panel;
        m_Data = TreasureDataCenter.instance.treasureData;
        if (p == null || m_Data == null) return;
        var row = Row();
        var abbs = new List<string>();
        if (row != null)
            foreach (var text in row.BaseAttr1)
            {
                // Keeps the part before the first colon: abc:12 gives abc, and a text without a
                // colon is taken whole.
                int colon = text.IndexOf(':');
                abbs.Add(colon < 0 ? text : text.Substring(0, colon));
            }
        m_AttrAbbName = abbs.ToArray();
        p.GetUITMPText(E(ElemIndex.m_TreasureName))?.SetText(row?.Name ?? "");
        p.GetUIImage(E(ElemIndex.m_TreasureIcon))?.SetSprite(row?.Icon ?? 0);
        var item = row != null ? ExcelDataManager.instance.GetExcelData<Item>("Item", row.NeedItem, true) : null;
        p.GetUIImage(E(ElemIndex.m_ItemIcon))?.SetSprite(item?.Icon ?? 0);
        var quality = item != null ? ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true) : null;
        p.GetUIImage(E(ElemIndex.m_ItemFrame))?.SetSprite(quality?.UniversalFrame ?? 0);
        UpdateState();
    }

    /// <summary>
    /// An entry that can't be parsed stays 0 instead of being left out, so positions still match
    /// the attribute names.
    /// </summary>
    private static double[] Values(IReadOnlyList<string> column)
    {
        var values = new double[column.Count];
        for (int i = 0; i < column.Count; i++)
            if (AttrValueString.TryParse(column[i], out var a)) values[i] = a.value;
        return values;
    }

    private void UpdateState()
    {
        var p = panel;
        var d = m_Data;
        if (p == null || d == null) return;
        var row = Row();
        int L = d.treasurLvl;
        int max = (int)(row?.MaxLvl ?? 0);
        var btn = p.GetUIImage(E(ElemIndex.m_ActiveBtn));
        // At the top level the button and its trigger go. Without a table row no maximum is known,
        // so the button stays.
        if (row != null && L == max)
        {
            btn?.SetActive(false);
            p.GetUIElem(E(ElemIndex.m_ActiveBtnTxt))?.SetActive(false);
            btn?.RemoveTrigger();
            p.GetUIElem(E(ElemIndex.m_ReachTop))?.SetActive(true);
        }
        else
        {
            p.GetUITMPText(E(ElemIndex.m_ActiveBtnTxt))?.SetText(L == 0 ? kActivateTxt : kUpgradeTxt);
            btn?.SetRedDot(d.currentNum >= d.needNum);
            // Grey changes only the look; a tap still reaches ActiveFunc, which answers with a
            // message when material is short.
            btn?.SetGray(d.currentNum < d.needNum);
            btn?.SetActive(true);
            p.GetUIElem(E(ElemIndex.m_ActiveBtnTxt))?.SetActive(true);
            p.GetUIElem(E(ElemIndex.m_ReachTop))?.SetActive(false);
            p.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, E(ElemIndex.m_ActiveBtn), GrowthTabRow.On(UITouch.kClick, ActiveFunc));
        }

        var attr = p.GetUITMPText(E(ElemIndex.m_AttrTxt));
        var up = p.GetUITMPText(E(ElemIndex.m_UpRate));
        if (row == null || L < 0 || L > kMaxColumn)
        {
            // A level without an attribute column: empty texts.
            if (row != null) CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Album] level {0} of treasure {1} has no attribute column", L, d.treasureID));
            attr?.SetText("");
            up?.SetText("");
        }
        else
        {
            var cur = CollectionTables.AttrColumn(row, L);
            // From level 1 on this is the next level's column: level 5 is compared with 6, and
            // level 13 with itself, so its gains are 0.
            var next = CollectionTables.AttrColumn(row, L == 0 ? 2 : Math.Min(L + 1, kMaxColumn));
            var text = AttrDataCenter.instance.SetAttr(cur, true, null, null);
            attr?.SetText(L == 0 ? text : "<color=#50c72a>" + text + "</color>");
            var curV = Values(cur);
            var nextV = Values(next);
            var sb = new System.Text.StringBuilder();
            // Stops at the shorter of values and names, so a surplus entry in either is not shown.
            for (int i = 0; i < nextV.Length && i < m_AttrAbbName.Length; i++)
            {
                var a = ExcelDataManager.instance.GetAttrByName(m_AttrAbbName[i]);
                if (a == null) continue;
                // The gain is next minus current: 120 now and 150 next gives 30. A position
                // missing from the current column counts as 0.
                sb.Append('+').Append(AttrDataCenter.ProcessValueType(a, nextV[i] - (i < curV.Length ? curV[i] : 0), false)).Append(" \n");
            }
            up?.SetText(sb.ToString());
        }

        var state = p.GetUITMPText(E(ElemIndex.m_TreasureState));
        // Before activation a text tells whether the material suffices, and stars, level number
        // and gains are off.
        if (L < 1)
        {
            state?.SetText(d.currentNum >= d.needNum ? kCanActiveTxt : kNotActiveTxt);
            state?.SetActive(true);
            p.GetUIElem(E(ElemIndex.m_StarRoot))?.SetActive(false);
            p.GetUIElem(E(ElemIndex.m_StarOverLvl5))?.SetActive(false);
            up?.SetText("");
        }
        else
        {
            // Levels above 5 show a number in place of the stars. From 1 to 5 the loop below
            // lights star j while j < L, and its first element is the star root itself, so the row
            // comes back on.
            state?.SetActive(L > 5);
            p.GetUIElem(E(ElemIndex.m_StarOverLvl5))?.SetActive(L > 5);
            if (L > 5)
            {
                state?.SetText("<color=#FFF4C6>" + L.ToString(CultureInfo.InvariantCulture) + "</color>");
                p.GetUIElem(E(ElemIndex.m_StarRoot))?.SetActive(false);
            }
            else for (int j = 0; j < TreasureDataCenter.kStarCount; j++) p.GetUIElem(E(ElemIndex.m_StarRoot) + j)?.SetActive(j < L);
        }
        p.GetUITMPText(E(ElemIndex.m_ItemCount))?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", d.currentNum, d.needNum));
        // The gains and their icons show only between activation and the top level; at the maximum
        // there is no next step to preview.
        bool mid = L != 0 && L != max;
        p.GetUIElem(E(ElemIndex.m_UpIconList))?.SetActive(mid);
        up?.SetActive(mid);
    }

    /// <summary>
    /// Holding 3 of 5 is refused with a message, and so is holding none even if needNum is 0; 5 of
    /// 5 sends the request. Nothing is changed here, as the view redraws once the reply has updated
    /// the detail.
    /// </summary>
    private void ActiveFunc()
    {
        var d = m_Data;
        if (d == null) return;
        if (d.currentNum < d.needNum || d.currentNum == 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(kShortTxt);
            return;
        }
        TreasureDataCenter.instance.ReqEnhanceTreasure(d.treasureID);
    }
}
