/*
 * Keeps the replies' gene and achievement data in collections looked up by type or achievement id,
 * and sends the requests that change it. A full reply clears and rebuilds the model, picks the
 * current type and achievement, then opens the page; the level-up and activation replies alter one
 * entry in place and dispatch a message for the page to redraw. The current type id, icon position
 * and currentIconInfo belong together: after ChangeCurTypeId, GetCurIconIdx has to run before the
 * other two fit the new type. The red count is rebuilt by a full reply and adjusted by the other
 * two.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The player's genes and gene achievements: the three requests, the replies' copy, the current type
/// and achievement the gene page shows, and the gene tab's red count (module 5).
/// </summary>
public sealed class GeneDataCenter : NetDataCenter<GeneDataCenter>
{
    /// <summary>
    /// GetCurIconIdx and the page's switches handle CanActived in their default branch, so a
    /// further value would count as activatable there, while RspGetGeneInfo compares with
    /// CanActived itself.
    /// </summary>
    public enum EAchieveState
    {
        UnActive = 0,
        HasActived = 1,
        CanActived = 2,
    }

    public const string kName = "GeneDataCenter";
    public const uint kYellowBtn = 1070013;
    public const uint kGreenBtn = 1030015;
    public const uint kHasReachTxtID = 1011012;
    public const uint kGeneTxt = 1012001;
    public const uint kGoToGetTxt = 1012002;
    public const uint kCanActiveTxt = 1012003;
    public const uint kHasActiveTxt = 1012004;
    public const uint kLvlUpTxt = 1012005;
    public const uint kHasCompletedTxt = 1012006;
    public const string kGenelView = "genel_view";
    private const int kRedModule = 5;

    public readonly Dictionary<uint, GeneInfo> geneTypeDict = new();
    /// <summary>
    /// Lists keep the reply's order, and a position in the list is what curAchieveIconIdx refers
    /// to. A type without achievements has no key.
    /// </summary>
    public readonly Dictionary<uint, List<AchieveInfo>> achieveInfoListDict = new();
    /// <summary>
    /// Number of achievements per type that can be activated but are not yet, in spite of the name.
    /// GetCurIconIdx recounts it for the current type, so it follows state changes once that method
    /// has run.
    /// </summary>
    public readonly Dictionary<uint, int> typeHasAchivedDict = new();
    public readonly List<uint> hasActiveAchieveIDList = new();
    public readonly List<uint> canActiveAchieveIDList = new();
    /// <summary>
    /// Row count of the GeneType table, not the number of types the player holds; the page builds
    /// this many type cells.
    /// </summary>
    public int typeCount;
    /// <summary>
    /// The entry at m_CurIconIdx in the list for which GetCurIconIdx or ChangeCurIconIdx last ran;
    /// null when that type had no achievements.
    /// </summary>
    public AchieveInfo? currentIconInfo;

    private uint m_CurGeneTypeID;
    private int m_CurIconIdx;
    /// <summary>
    /// Sum of the genes whose state is 1 and the achievements in state CanActived. Two genes ready
    /// to level and one activatable achievement give 3.
    /// </summary>
    private int m_AllRedNum;

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ShowOnGeneModuleMainScene.Tag, RspGetGeneInfo),
        (Protocol.GeneLvUp.Tag, RspGeneLvlUp),
        (Protocol.ActiveGeneAchieve.Tag, RspActiveAchieve),
    };

    public uint curGeneTypeID => m_CurGeneTypeID;
    public int curAchieveIconIdx => m_CurIconIdx;

    public int allRedNum
    {
        get => m_AllRedNum;
        set => m_AllRedNum = value;
    }

    protected override void OnAwake() => LoadGeneTypeExl();

    protected override void OnDestroy() => ClearModel();

    /// <summary>
    /// A missing table, or one of another map type, fails the pattern and gives 0, which leaves the
    /// page with an empty type list.
    /// </summary>
    private void LoadGeneTypeExl() =>
        typeCount = ExcelDataManager.instance.GetExcelData("GeneType") is MapField<uint, GeneType> table ? table.Count : 0;

    /// <summary>
    /// Leaves the current type id, icon position and currentIconInfo alone. RspGetGeneInfo
    /// therefore ends its rebuild with GetCurIconIdx, which replaces an entry still pointing into
    /// the cleared lists.
    /// </summary>
    private void ClearModel()
    {
        geneTypeDict.Clear();
        achieveInfoListDict.Clear();
        typeHasAchivedDict.Clear();
        hasActiveAchieveIDList.Clear();
        canActiveAchieveIDList.Clear();
    }

    public void ReqGetGeneInfo() =>
        NetSender.instance.Send(Protocol.ShowOnGeneModuleMainScene.Tag, new ShowOnGeneModuleMainScene.request());

    public void ReqGeneLvlUp(uint typeID) =>
        NetSender.instance.Send(Protocol.GeneLvUp.Tag, new GeneLvUp.request { typeId = typeID });

    public void ReqActiveAchieve(uint achieveID) =>
        NetSender.instance.Send(Protocol.ActiveGeneAchieve.Tag, new ActiveGeneAchieve.request { id = achieveID });

    /// <summary>
    /// Returns the stored list itself, so state changes made by a later activation reply are
    /// visible to a caller that kept it.
    /// </summary>
    public List<AchieveInfo>? GetCurrentInfoList() =>
        achieveInfoListDict.TryGetValue(m_CurGeneTypeID, out var list) ? list : null;

    /// <summary>
    /// Chooses the current achievement of the current type: the last when all are activated, the first
    /// when none is met, else the first activatable one; a kept position past the list becomes 0, and a
    /// type without achievements has none.
    /// </summary>
    public void GetCurIconIdx()
    {
        var list = GetCurrentInfoList();
        if (list == null || list.Count == 0)
        {
            m_CurIconIdx = 0;
            currentIconInfo = null;
            return;
        }

        // firstCan stays -1 until an activatable entry is met, so it doubles as the "none found"
        // mark.
        int unActive = 0, actived = 0, can = 0, firstCan = -1;
        for (int i = 0; i < list.Count; i++)
        {
            switch ((EAchieveState)list[i].state)
            {
                case EAchieveState.UnActive: unActive++; break;
                case EAchieveState.HasActived: actived++; break;
                default:
                    can++;
                    if (firstCan < 0) firstCan = i;
                    break;
            }
        }

        typeHasAchivedDict[m_CurGeneTypeID] = can;
        // States 1, 2, 2 choose position 1, the first activatable one. States 1, 0, 0 match no
        // branch and keep the earlier position, which may come from another type's longer list;
        // the range check below then turns, say, 5 in a list of 3 into 0.
        if (actived == list.Count) m_CurIconIdx = list.Count - 1;
        else if (unActive == list.Count) m_CurIconIdx = 0;
        else if (firstCan >= 0) m_CurIconIdx = firstCan;
        if (m_CurIconIdx < 0 || m_CurIconIdx >= list.Count) m_CurIconIdx = 0;
        currentIconInfo = list[m_CurIconIdx];
    }

    /// <summary>
    /// Takes a position counted from 0. One out of range is logged and leaves the earlier selection
    /// in place, so position and currentIconInfo keep matching.
    /// </summary>
    public void ChangeCurIconIdx(int index)
    {
        var list = GetCurrentInfoList();
        if (list == null || index < 0 || index >= list.Count)
        {
            CDebug.LogError("[Gene] achievement position out of range: " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_CurIconIdx = index;
        currentIconInfo = list[index];
    }

    /// <summary>
    /// Changes the id alone. The achievement position and currentIconInfo still describe the
    /// previous type until GetCurIconIdx is called.
    /// </summary>
    public void ChangeCurTypeId(uint id) => m_CurGeneTypeID = id;

    public bool GetAchiveTypeRedDotState(uint type) => typeHasAchivedDict.TryGetValue(type, out var n) && n > 0;

    public bool IsAchieveIDHasActived(uint achieveID) => hasActiveAchieveIDList.Contains(achieveID);

    public bool IsAchieveIDCanActive(uint achieveID) => canActiveAchieveIDList.Contains(achieveID);

    private void RspGetGeneInfo(SprotoTypeBase data)
    {
        if (data is not ShowOnGeneModuleMainScene.response rsp) return;
        // The reply replaces the whole model, so both the collections and the red count start from
        // nothing; otherwise a second reply would append its achievements to the old lists and
        // count them twice.
        ClearModel();
        m_AllRedNum = 0;
        if (rsp.HasGeneInform && rsp.geneInform != null)
        {
            bool first = true;
            foreach (var g in rsp.geneInform)
            {
                if (g == null) continue;
                uint typeId = (uint)g.typeId;
                // The first entry that is not null becomes the current type. With no gene entries
                // the earlier id is kept.
                if (first) m_CurGeneTypeID = typeId;
                first = false;
                var info = new GeneInfo { lvl = (uint)g.lv, itemNum = (int)g.itemNum, needNum = (int)g.nextItemNum };
                info.state = GeneInfo.StateOf(info.itemNum, info.needNum);
                // A type listed twice keeps its later entry, counted once.
                if (geneTypeDict.TryGetValue(typeId, out var old)) m_AllRedNum -= old.state;
                geneTypeDict[typeId] = info;
                m_AllRedNum += info.state;
            }
        }

        if (rsp.HasGeneAcheieve && rsp.geneAcheieve != null)
        {
            foreach (var a in rsp.geneAcheieve)
            {
                if (a == null) continue;
                var info = new AchieveInfo { state = (int)a.state, type = (uint)a.type, achieveId = (uint)a.id };
                if (a.target != null)
                    foreach (var t in a.target)
                        if (t != null) info.targetDict.Add(new KeyValuePair<uint, int>((uint)t.targetId, (int)t.ifFinished));
                if (!achieveInfoListDict.TryGetValue(info.type, out var list)) achieveInfoListDict[info.type] = list = new List<AchieveInfo>();
                list.Add(info);
                // Set after the Add, so the index counts from 1 and equals the number of the icon
                // cell that shows this entry.
                info.index = list.Count;
                if (info.state == (int)EAchieveState.CanActived)
                {
                    m_AllRedNum++;
                    canActiveAchieveIDList.Add(info.achieveId);
                    typeHasAchivedDict[info.type] = typeHasAchivedDict.TryGetValue(info.type, out var n) ? n + 1 : 1;
                }
                else if (info.state == (int)EAchieveState.HasActived)
                {
                    hasActiveAchieveIDList.Add(info.achieveId);
                }
            }
        }

        // Must follow the filling of the lists and come before the page opens, since the page
        // reads the selection chosen here.
        GetCurIconIdx();
        GameUI.instance.Open(kGenelView, null);
    }

    private void RspGeneLvlUp(SprotoTypeBase data)
    {
        if (data is not GeneLvUp.response rsp) return;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(rsp.Log(0));
            return;
        }

        if (geneTypeDict.TryGetValue((uint)rsp.typeId, out var info))
        {
            int old = info.state;
            info.lvl = (uint)rsp.lv;
            info.itemNum = (int)rsp.itemNum;
            info.needNum = (int)rsp.nextItemNum;
            info.state = GeneInfo.StateOf(info.itemNum, info.needNum);
            // Adds only the change in this gene's state. With a count of 3, a gene going from
            // ready (1) to short of material (0) gives 3 + 0 - 1 = 2.
            m_AllRedNum = Math.Max(0, m_AllRedNum + info.state - old);
            // Dispatched after the entry is updated, because the listening page reads the new
            // level and amounts from geneTypeDict.
            MsgManager.instance.Dispatch(MsgEnum.UpdateGeneLvl, false);
        }
        else
        {
            CDebug.Log("[Gene] level-up reply for a type not held: " + rsp.typeId.ToString(CultureInfo.InvariantCulture));
        }

        AccountLvlDataCenter.instance.SetRedNum(kRedModule, m_AllRedNum);
    }

    private void RspActiveAchieve(SprotoTypeBase data)
    {
        if (data is not ActiveGeneAchieve.response rsp) return;
        if (rsp.HasErrCode && rsp.errCode != 0)
        {
            CDebug.LogError(rsp.errCode.ToString(CultureInfo.InvariantCulture));
            return;
        }

        uint id = (uint)rsp.id;
        var list = GetCurrentInfoList();
        if (list != null)
        {
            foreach (var a in list)
            {
                if (a.achieveId != id) continue;
                // Changes the entry that currentIconInfo may also point to, then moves the id
                // between the two lists. The per-type count is left to GetCurIconIdx, which the
                // page calls on the message below.
                a.state = (int)rsp.state;
                canActiveAchieveIDList.Remove(id);
                if (!hasActiveAchieveIDList.Contains(id)) hasActiveAchieveIDList.Add(id);
                MsgManager.instance.Dispatch(MsgEnum.ActiveAchieveID, false);
                break;
            }
        }

        // Lowered whether or not the id was found, never below 0.
        m_AllRedNum = Math.Max(0, m_AllRedNum - 1);
        AccountLvlDataCenter.instance.SetRedNum(kRedModule, m_AllRedNum);
    }
}
