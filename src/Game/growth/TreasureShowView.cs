using System.Globalization;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The album treasure's detail ("treasure_show_view"): its stars, attributes, material and the activate or upgrade button.</summary>
public sealed class TreasureShowView : UIView
{
    public const string kUpCell = "treasure_up_list";
    private const int kActiveBtn = 2, kCloseBtn = 3, kIcon = 5, kStarRoot = 8, kUpList = 13, kItemFrame = 14, kItemIcon = 15,
        kItemCount = 17, kActiveBtnTxt = 18, kState = 20, kName = 21, kAttr = 23, kUpRate = 24, kReachTop = 25, kStarOver5 = 26;
    private const uint kActivateTxt = 1019006, kUpgradeTxt = 1019007, kCanActiveTxt = 1019003, kNotActiveTxt = 1019002, kShortTxt = 1019005;
    public const int kMaxColumn = 13;

    private TreasureData? m_Data;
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
        UpdateTreasureInfo();
        p.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, kCloseBtn, GrowthTabRow.On(UITouch.kClick, () => GameUI.instance.Close(name)));
        var row = Row();
        var names = new string[row?.BaseAttr1.Count ?? 0];
        Array.Fill(names, kUpCell);
        p.GetUIScroll(kUpList)?.InitList(names, null, null, 1);
    }

    public override void Close()
    {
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
                int colon = text.IndexOf(':');
                abbs.Add(colon < 0 ? text : text.Substring(0, colon));
            }
        m_AttrAbbName = abbs.ToArray();
        p.GetUITMPText(kName)?.SetText(row?.Name ?? "");
        p.GetUIImage(kIcon)?.SetSprite(row?.Icon ?? 0);
        var item = row != null ? ExcelDataManager.instance.GetExcelData<Item>("Item", row.NeedItem, true) : null;
        p.GetUIImage(kItemIcon)?.SetSprite(item?.Icon ?? 0);
        var quality = item != null ? ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", item.Quality, true) : null;
        p.GetUIImage(kItemFrame)?.SetSprite(quality?.UniversalFrame ?? 0);
        UpdateState();
    }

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
        var btn = p.GetUIImage(kActiveBtn);
        if (row != null && L == max)
        {
            btn?.SetActive(false);
            p.GetUIElem(kActiveBtnTxt)?.SetActive(false);
            btn?.RemoveTrigger();
            p.GetUIElem(kReachTop)?.SetActive(true);
        }
        else
        {
            p.GetUITMPText(kActiveBtnTxt)?.SetText(L == 0 ? kActivateTxt : kUpgradeTxt);
            btn?.SetRedDot(d.currentNum >= d.needNum);
            btn?.SetGray(d.currentNum < d.needNum);
            btn?.SetActive(true);
            p.GetUIElem(kActiveBtnTxt)?.SetActive(true);
            p.GetUIElem(kReachTop)?.SetActive(false);
            p.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, kActiveBtn, GrowthTabRow.On(UITouch.kClick, ActiveFunc));
        }

        var attr = p.GetUITMPText(kAttr);
        var up = p.GetUITMPText(kUpRate);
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
            var next = CollectionTables.AttrColumn(row, L == 0 ? 2 : Math.Min(L + 1, kMaxColumn));
            var text = AttrDataCenter.instance.SetAttr(cur, true, null, null);
            attr?.SetText(L == 0 ? text : "<color=#50c72a>" + text + "</color>");
            var curV = Values(cur);
            var nextV = Values(next);
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < nextV.Length && i < m_AttrAbbName.Length; i++)
            {
                var a = ExcelDataManager.instance.GetAttrByName(m_AttrAbbName[i]);
                if (a == null) continue;
                sb.Append('+').Append(AttrDataCenter.ProcessValueType(a, nextV[i] - (i < curV.Length ? curV[i] : 0), false)).Append(" \n");
            }
            up?.SetText(sb.ToString());
        }

        var state = p.GetUITMPText(kState);
        if (L < 1)
        {
            state?.SetText(d.currentNum >= d.needNum ? kCanActiveTxt : kNotActiveTxt);
            state?.SetActive(true);
            p.GetUIElem(kStarRoot)?.SetActive(false);
            p.GetUIElem(kStarOver5)?.SetActive(false);
            up?.SetText("");
        }
        else
        {
            state?.SetActive(L > 5);
            p.GetUIElem(kStarOver5)?.SetActive(L > 5);
            if (L > 5)
            {
                state?.SetText("<color=#FFF4C6>" + L.ToString(CultureInfo.InvariantCulture) + "</color>");
                p.GetUIElem(kStarRoot)?.SetActive(false);
            }
            else for (int j = 0; j < TreasureDataCenter.kStarCount; j++) p.GetUIElem(kStarRoot + j)?.SetActive(j < L);
        }
        p.GetUITMPText(kItemCount)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", d.currentNum, d.needNum));
        bool mid = L != 0 && L != max;
        p.GetUIElem(kUpList)?.SetActive(mid);
        up?.SetActive(mid);
    }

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
