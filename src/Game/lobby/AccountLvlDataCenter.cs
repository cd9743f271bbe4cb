/*
 * Keeps the client's copy of the account's level state. ReadTable loads the per-level rewards on
 * awake, and the reply handlers overwrite level, experience, claim state and red dots as the
 * server answers. A handler changes its fields first and dispatches its event afterwards, so
 * listeners read finished state through the query methods. Two numberings meet here:
 * rewardLockArr[level - 1] starts at level 1, while accountIdList leaves level 1 out, so its
 * 1-based position p stands for level p + 1. FindFirstClaimable translates between the two once a
 * reply has changed the claim state.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using SprotoType;

namespace Corvane.Lobby;

/// <summary>
/// The player's account: level, experience and name, the rewards of every level and which can be
/// claimed, and the red-dot counts the lobby shows.
/// </summary>
public sealed class AccountLvlDataCenter : NetDataCenter<AccountLvlDataCenter>
{
    public const string kName = "AccountLvlDataCenter";
    public const uint kCanGetReward = 1140001;
    public const float kStandardWith = 276f;
    public const float kStandardHeight = 292f;

    public uint accountLvl;
    public uint exp;
    public string name = "";
    /// <summary>
    /// One less than the table's row count, so 9 for ten rows; GetNeedExp compares levels with it.
    /// </summary>
    public int exlCount;
    /// <summary>
    /// Holds the levels that have a card, in the table's enumeration order. Positions and lock
    /// indexes are converted by plain arithmetic, so the rows have to arrive as 2, 3, 4 and so on
    /// without gaps.
    /// </summary>
    public readonly List<uint> accountIdList = new();
    public readonly Dictionary<uint, ItemData[]> accountLvlItemDict = new();
    public readonly Dictionary<uint, AttrData[]> accountLvlAttrDict = new();
    /// <summary>
    /// Indexed by level - 1: with {0, 0, 1}, level 3 is claimable. GetLockState reports levels past
    /// the end as not attained.
    /// </summary>
    public uint[] rewardLockArr = Array.Empty<uint>();
    /// <summary>
    /// FindFirstClaimable writes this together with getRewardIndex: the level, and its 1-based
    /// position in accountIdList.
    /// </summary>
    public uint canGetRewardLvlID;
    public int getRewardIndex = 1;
    /// <summary>
    /// Level of the last accepted claim, which also stands in when a claim reply carries no level.
    /// </summary>
    public uint m_SelLevel;
    public uint hasGetLvl;
    private readonly Dictionary<int, int> m_AllRedNumDic = new();

    /// <summary>
    /// Indexed by the item count, 0 to 3, whereas withoutAttrPosXArr is indexed by the count minus
    /// one because it has no entry for zero items.
    /// </summary>
    public readonly float[] hasAttrPosXArr = { 0f, -174f, -324f, -476f };
    public readonly float[] withoutAttrPosXArr = { -318f, -477f, -639f, -788f };
    public readonly float[] rewardShowPosXArr = { 58f, -48f, -143f, -249f, -350f };

    // Set by the first claim-state reply: a claim reply before it names no known level.
    private bool m_HasLockState;

    /// <summary>
    /// Each handler casts the message to the response type of its own protocol, so a tag and its
    /// handler have to change together.
    /// </summary>
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ShowOnAccountLevScene.Tag, RspAccountLvl),
        (Protocol.GetAccountLevReward.Tag, RspGetLvlReward),
        (Protocol.UpdatePlayerAccountLev.Tag, RspUpdateLvlExp),
        (Protocol.GetAllRedPoint.Tag, RspGetAllRedPoint),
    };

    protected override void OnAwake() => ReadTable();

    protected override void OnDestroy()
    {
        accountIdList.Clear();
        rewardLockArr = Array.Empty<uint>();
        m_HasLockState = false;
    }

    private void ReadTable()
    {
        // The pattern fails on null as well as on another type, and nothing is loaded then.
        if (ExcelDataManager.instance.GetExcelData("AccountLvl") is not MapField<uint, AccountLvl> table)
        {
            CDebug.LogError("[Excel] AccountLvl is null.");
            return;
        }

        exlCount = table.Count - 1;
        foreach (var (id, row) in table)
        {
            // Level 1 gets no list or dictionary entry, so GetCurrentItemData(1) logs an error and
            // returns null.
            if (id == 1) continue;
            accountIdList.Add(id);
            var pairs = new ItemCountPairs(row.ItemReward);
            var items = new ItemData[pairs.count];
            for (int k = 0; k < items.Length; k++) items[k] = new ItemData(pairs[k].id, pairs[k].amount);
            var attrs = new List<AttrData>(row.AttrReward.Count);
            foreach (var text in row.AttrReward)
            {
                // Texts that do not parse are dropped, so the array can be shorter than the row's
                // list, or empty.
                if (AttrValueString.TryParse(text, out var attr)) attrs.Add(new AttrData(attr.abb, attr.value));
            }
            // TryAdd keeps an entry that is already present, where Add would throw.
            accountLvlItemDict.TryAdd(id, items);
            accountLvlAttrDict.TryAdd(id, attrs.ToArray());
        }
    }

    /// <summary>Logout: the account, the claim state and the red dots start over; the table's lists stay.</summary>
    public void ResetForLogout()
    {
        accountLvl = 0;
        exp = 0;
        name = "";
        rewardLockArr = Array.Empty<uint>();
        m_HasLockState = false;
        canGetRewardLvlID = 0;
        getRewardIndex = 1;
        // With this at 0, a claim reply without a level resolves to level 0 and is refused.
        m_SelLevel = 0;
        hasGetLvl = 0;
        m_AllRedNumDic.Clear();
    }

    // ---- Requests ----

    public void ReqUpdateLvlExp() => NetSender.instance.Send(Protocol.UpdatePlayerAccountLev.Tag, new UpdatePlayerAccountLev.request());

    public void ReqAccountLvl() => NetSender.instance.Send(Protocol.ShowOnAccountLevScene.Tag, new ShowOnAccountLevScene.request());

    public void ReqGetLvlReward(uint selLevel) =>
        NetSender.instance.Send(Protocol.GetAccountLevReward.Tag, new GetAccountLevReward.request { lev = selLevel });

    public void ReqGetAllRedPoint() => NetSender.instance.Send(Protocol.GetAllRedPoint.Tag, new GetAllRedPoint.request());

    // ---- Replies ----

    private void RspUpdateLvlExp(Sproto.SprotoTypeBase msg)
    {
        var rsp = (UpdatePlayerAccountLev.response)msg;
        // Absent fields keep their present value: a reply with experience alone leaves level and
        // name untouched.
        if (rsp.HasLev) accountLvl = (uint)rsp.lev;
        if (rsp.HasExp) exp = (uint)rsp.exp;
        if (rsp.HasName) name = rsp.name ?? "";
        MsgManager.instance.Dispatch(MsgEnum.UpdateAccountLvlExp);
    }

    private void RspAccountLvl(Sproto.SprotoTypeBase msg)
    {
        var rsp = (ShowOnAccountLevScene.response)msg;
        if (rsp.HasCanGetRewardList && rsp.canGetRewardList != null)
        {
            var list = rsp.canGetRewardList;
            // RspGetLvlReward later writes into this array, so it is built apart from the reply's
            // list. A reply without the list keeps the former state, yet the event still goes out.
            var arr = new uint[list.Count];
            for (int i = 0; i < arr.Length; i++) arr[i] = (uint)list[i];
            rewardLockArr = arr;
            m_HasLockState = true;
        }
        FindFirstClaimable();
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllLvlReward);
    }

    private void RspGetLvlReward(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GetAccountLevReward.response)msg;
        uint level = rsp.HasLev ? (uint)rsp.lev : m_SelLevel;
        // A level outside the known claim state, or none at all, cannot be marked claimed.
        if (!m_HasLockState || level == 0 || level > rewardLockArr.Length)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[AccountLvl] GetAccountLevReward for level {0} outside the claim state ({1})", level, rewardLockArr.Length));
            return;
        }

        // These writes come before the dispatch because the listeners read hasGetLvl and the lock
        // state, and ShowLevelRewardData reads m_SelLevel.
        m_SelLevel = level;
        hasGetLvl = level;
        rewardLockArr[level - 1] = 0;
        FindFirstClaimable();
        MsgManager.instance.Dispatch(MsgEnum.GetAccountLvlReward);
        ShowLevelRewardData();
    }

    private void RspGetAllRedPoint(Sproto.SprotoTypeBase msg)
    {
        var rsp = (GetAllRedPoint.response)msg;
        // The reply replaces the whole set, including counts set through SetRedNum; without a list
        // no dots remain. A repeated id still counts 1.
        m_AllRedNumDic.Clear();
        if (rsp.HasModuleIdList && rsp.moduleIdList != null)
        {
            foreach (var id in rsp.moduleIdList) m_AllRedNumDic[(int)id] = 1;
        }
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllRedNum);
    }

    // ---- Queries ----

    private bool FindFirstClaimable()
    {
        // Index 0 is level 1, which has no card, so the search starts at 1. For {0, 0, 1, 1} it
        // stops at i = 2: position 2, level accountIdList[1] = 3. When nothing is claimable, both
        // fields keep their former values.
        for (int i = 1; i < rewardLockArr.Length; i++)
        {
            if (rewardLockArr[i] != 1) continue;
            // The server's list may cover more levels than the table has rows for; such a level
            // cannot be selected.
            if (i - 1 >= accountIdList.Count) return false;
            getRewardIndex = i;
            canGetRewardLvlID = accountIdList[i - 1];
            return true;
        }
        return false;
    }

    /// <summary>The level of the first claimable reward, or 0.</summary>
    public uint GetAutoSelLvl() => FindFirstClaimable() ? canGetRewardLvlID : 0;

    public ItemData[]? GetCurrentItemData(uint level)
    {
        if (accountLvlItemDict.TryGetValue(level, out var items)) return items;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到该等级的奖励{0}", level));
        return null;
    }

    public AttrData[]? GetCurrentAttrData(uint level)
    {
        if (accountLvlAttrDict.TryGetValue(level, out var attrs)) return attrs;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到该等级的属性 {0}", level));
        return null;
    }

    public void ShowLevelRewardData() =>
        RewardDataCenter.instance.ShowRewardData(GetCurrentAttrData(m_SelLevel), GetCurrentItemData(m_SelLevel));

    /// <summary>The claim state of a level: 1 claimable, 0 claimed, -1 not attained.</summary>
    public int GetLockState(uint level) =>
        level >= 1 && level <= rewardLockArr.Length ? (int)rewardLockArr[level - 1] : -1;

    /// <summary>The experience a level needs: row level + 1 below the last step, the level's own row from there; null without the row (logged).</summary>
    public uint? GetNeedExp(uint level)
    {
        uint id = level < exlCount ? level + 1 : level;
        return ExcelDataManager.instance.GetExcelData<AccountLvl>("AccountLvl", id, true)?.AccountExp;
    }

    /// <summary>The bar fraction experience / need rounded to 2 decimals; null when the need is missing or 0 (logged).</summary>
    public float? GetExpRate(uint? need)
    {
        if (need == null) return null;
        if (need == 0)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[AccountLvl] level {0} needs no experience", accountLvl));
            return null;
        }
        // The cast avoids integer division: 50 of 300 gives 0.17 instead of 0. The result is not
        // clamped, so experience above the need gives more than 1.
        return (float)Math.Round((double)exp / need.Value, 2);
    }

    public int GetRedNum(int id) => m_AllRedNumDic.TryGetValue(id, out var n) ? n : 0;

    public void SetRedNum(int id, int num)
    {
        m_AllRedNumDic[id] = num;
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllRedNum);
    }
}
