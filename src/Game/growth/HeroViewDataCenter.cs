/*
 * Keeps the client's copy of the hero data and carries the requests and replies between the pages
 * and the server. A page calls a Req method; the matching Rsp handler stores the reply and then
 * either raises a message for listening pages to redraw from these fields, or, after a claim, asks
 * for fresh states and shows the reward pop-up. An activation push opens its own pop-up, guarded
 * by a lock. Two lookups over the Excel tables are built on first use and kept.
 */
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The player's heroes between runs: the roster, the account-wide profession level, the summary
/// rewards and their totals, the selected hero's reward states and every hero's attributes. The
/// server says what can be claimed; the model keeps copies and opens the activation pop-up.
/// </summary>
public sealed class HeroViewDataCenter : NetModel<HeroViewDataCenter>
{
    public const string kHeroActive = "hero_active";

    /// <summary>The single instance; the first access registers the handlers of 401 to 407.</summary>
    public static HeroViewDataCenter instance => Instance(static () => new HeroViewDataCenter());

    /// <summary>
    /// Set before the table is read, so a missing table is logged once and not tried again.
    /// </summary>
    private bool m_IsLoadConfig;
    private int[] profSummaryConfig = Array.Empty<int>();
    private Dictionary<uint, List<uint>>? m_HeroRewardConfig;
    /// <summary>
    /// One shared empty list for all heroes without rewards; adding to it would give rewards to
    /// each of them.
    /// </summary>
    private static readonly List<uint> s_NoRewards = new();

    public List<PHero> heroList = new();
    public int lv;
    public int nextLv;
    /// <summary>
    /// Not null even before the first reply or after one without a record, so pages read it
    /// directly; lists inside it may still be missing.
    /// </summary>
    public PHeroInform selHeroInfo = new();
    /// <summary>
    /// Reward level to its ifGet value, where 1 is counted as claimable.
    /// </summary>
    public readonly Dictionary<int, int> allHeroRewardDic = new();
    public List<PHeroAttr> eachHeroAttrList = new();
    public readonly List<PHAttr> allActPorfAttrList = new();
    /// <summary>
    /// The page selection, written by the pages and not by the replies here. The hero page uses it
    /// to know which hero to request and draw.
    /// </summary>
    public int selHeroId;

    /// <summary>The hero of the last activation push; 0 for none.</summary>
    public uint activeHeroId;
    public int activeHeroLv;
    /// <summary>
    /// True from the moment the activation pop-up is opened until SetActiveHeroLock(false). Pushes
    /// that arrive meanwhile are dropped, not queued.
    /// </summary>
    public bool m_HeroActiveLock;
    /// <summary>
    /// Rewards of the claim under way, kept with m_ItemData from request to reply. The reply
    /// handler takes only the hero id from the message, so the pop-up depends on these.
    /// </summary>
    public AttrData[]? m_AttrData;
    public ItemData[]? m_ItemData;

    private HeroViewDataCenter() { }

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ActiveHero.Tag, ActiveHeroRsp),
        (Protocol.ShowOnHeroModuleMainScene.Tag, ShowOnHeroModuleMainSceneRsp),
        (Protocol.ShowOnHeroScene.Tag, ShowOnHeroSceneRsp),
        (Protocol.AllHeroProfReward.Tag, AllHeroProfRewardRsp),
        (Protocol.ShowEachHeroAttr.Tag, ShowEachHeroAttrRsp),
        (Protocol.GetHeroReward.Tag, GetHeroRewardRsp),
        (Protocol.GetAllHeroReward.Tag, GetAllHeroRewardRsp),
    };

    public void ShowOnHeroModuleMainSceneReq() =>
        NetSender.instance.Send(Protocol.ShowOnHeroModuleMainScene.Tag, new ShowOnHeroModuleMainScene.request());

    public void ShowOnHeroSceneReq(int heroId) => NetSender.instance.Send(Protocol.ShowOnHeroScene.Tag, new ShowOnHeroScene.request { id = heroId });

    public void AllHeroProfRewardReq() => NetSender.instance.Send(Protocol.AllHeroProfReward.Tag, new AllHeroProfReward.request());

    public void ShowEachHeroAttrReq() => NetSender.instance.Send(Protocol.ShowEachHeroAttr.Tag, new ShowEachHeroAttr.request());

    /// <summary>
    /// The caller works out the rewards; only hero and level are sent. Both arrays are stored
    /// before sending so that they are ready for the reply.
    /// </summary>
    public void GetHeroRewardReq(int heroId, int lv, AttrData[] attrData, ItemData[] itemData)
    {
        m_AttrData = attrData;
        m_ItemData = itemData;
        NetSender.instance.Send(Protocol.GetHeroReward.Tag, new GetHeroReward.request { heroId = heroId, lv = lv });
    }

    public void GetAllHeroRewardReq(int lv) => NetSender.instance.Send(Protocol.GetAllHeroReward.Tag, new GetAllHeroReward.request { lv = lv });

    public void SetActiveHeroLock(bool state) => m_HeroActiveLock = state;

    /// <summary><c>ProfSummary.profLvl</c> by row id, built once; slot 0 stays 0, a slot without its row is unreachable.</summary>
    public int[] GetProfSummaryConfig()
    {
        if (m_IsLoadConfig) return profSummaryConfig;
        m_IsLoadConfig = true;
        if (ExcelDataManager.instance.GetExcelData("ProfSummary") is not MapField<uint, ProfSummary> table)
        {
            CDebug.LogError("[Excel] ProfSummary is null.");
            // With a length of 1 the search in GetProfSummaryId has no slot to visit and returns
            // 0.
            return profSummaryConfig = new int[1];
        }

        // One slot more than there are rows, so that row ids starting at 1 serve directly as
        // indices.
        var config = new int[table.Count + 1];
        // A slot no row fills is never reached.
        Array.Fill(config, int.MaxValue, 1, table.Count);
        using var pass = BadEntries.Pass("[Hero] ProfSummary rows");
        foreach (var row in table.Values)
        {
            // A row whose id has no slot cannot be a summary step.
            if (row.Id == 0 || row.Id > table.Count)
            {
                BadEntries.Report($"[Hero] ProfSummary row {row.Id} is outside 1 to {table.Count}; skipped");
                continue;
            }
            config[row.Id] = (int)row.ProfLvl;
        }
        return profSummaryConfig = config;
    }

    /// <summary>The highest summary row reached at <paramref name="profLvl"/>; 0 when none is.</summary>
    public int GetProfSummaryId(int profLvl)
    {
        // Searches from the highest id down. Rows 1 to 3 with levels 1, 10 and 20 give {0, 1, 10,
        // 20}: level 12 returns 2, level 20 returns 3 and level 0 returns 0.
        var config = GetProfSummaryConfig();
        for (var i = config.Length - 1; i >= 1; i--)
            if (profLvl >= config[i]) return i;
        return 0;
    }

    /// <summary>The hero's <c>HeroProfAttr</c> row ids in table order; empty when it has none.</summary>
    public List<uint> GetRewarListByHeroId(int heroId)
    {
        // The first call sorts the rows of all heroes at once. A missing table leaves an empty
        // dictionary, which is kept as well, so it is not looked up again.
        if (m_HeroRewardConfig == null)
        {
            m_HeroRewardConfig = ExcelDataManager.instance.GetExcelData("HeroProfAttr") is MapField<uint, HeroProfAttr> table
                ? HeroProfTables.RewardLists(table.Values)
                : new Dictionary<uint, List<uint>>();
        }
        // Hands out the cached list, not a copy; callers must not change it.
        return m_HeroRewardConfig.TryGetValue((uint)heroId, out var list) ? list : s_NoRewards;
    }

    private void ActiveHeroRsp(SprotoTypeBase msg)
    {
        if (m_HeroActiveLock) return;
        var rsp = (ActiveHero.response)msg;
        // Hero and level are stored before Open, so the pop-up finds them when it loads.
        activeHeroId = (uint)rsp.id;
        activeHeroLv = (int)rsp.lv;
        GameUI.instance.Open(kHeroActive, null);
        m_HeroActiveLock = true;
    }

    private void ShowOnHeroModuleMainSceneRsp(SprotoTypeBase msg)
    {
        var rsp = (ShowOnHeroModuleMainScene.response)msg;
        // The list is replaced, not refilled, so a page still holding the former one is not
        // disturbed while drawing. A missing list becomes an empty one.
        heroList = rsp.HasHeroList && rsp.heroList != null ? rsp.heroList : new List<PHero>();
        lv = (int)rsp.lv;
        nextLv = (int)rsp.nextLv;
        var red = 0;
        foreach (var h in heroList)
            if (h.ifRed != 0) red++;
        // The server's totals replace whatever claims have added locally since the last roster
        // reply.
        allActPorfAttrList.Clear();
        if (rsp.HasAttr && rsp.attr != null) allActPorfAttrList.AddRange(rsp.attr);
        // Counts heroes with a red mark, and is stored before the message so that listeners see
        // both roster and count up to date.
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.Hero, red);
        MsgManager.instance.Dispatch(MsgEnum.UpdateHeroViewData);
    }

    private void ShowOnHeroSceneRsp(SprotoTypeBase msg)
    {
        var rsp = (ShowOnHeroScene.response)msg;
        // A reply without a record gives an empty one, so the page draws no reward states instead
        // of those of the former hero.
        selHeroInfo = rsp.HasHeroInform && rsp.heroInform != null ? rsp.heroInform : new PHeroInform();
        MsgManager.instance.Dispatch(MsgEnum.UpdateSelHeroInfo);
    }

    private void AllHeroProfRewardRsp(SprotoTypeBase msg)
    {
        var rsp = (AllHeroProfReward.response)msg;
        // Emptied first, so that levels absent from this reply do not keep an old state.
        allHeroRewardDic.Clear();
        var red = 0;
        if (rsp.HasCanGetReward && rsp.canGetReward != null)
            foreach (var r in rsp.canGetReward)
            {
                allHeroRewardDic[(int)r.lv] = (int)r.ifGet;
                if (r.ifGet == 1) red++;
            }
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.HeroProfReward, red);
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllHeroReward);
    }

    private void ShowEachHeroAttrRsp(SprotoTypeBase msg)
    {
        var rsp = (ShowEachHeroAttr.response)msg;
        eachHeroAttrList = rsp.HasHeroList && rsp.heroList != null ? rsp.heroList : new List<PHeroAttr>();
        MsgManager.instance.Dispatch(MsgEnum.UpdateEachHeroAttr);
    }

    private void GetHeroRewardRsp(SprotoTypeBase msg)
    {
        var rsp = (GetHeroReward.response)msg;
        // Asks for the hero again because this reply does not update selHeroInfo; the answer
        // raises UpdateSelHeroInfo, and the reward page redraws its claim states.
        ShowOnHeroSceneReq((int)rsp.heroId);
        RewardDataCenter.instance.ShowRewardData(m_AttrData, m_ItemData);
    }

    /// <summary>
    /// Adds the claimed attributes to the local totals, so they are right before the next roster
    /// reply, and shows them in the pop-up. Totals 100 atk with a reply of 5 atk, 3 def, 2 def
    /// become 105 atk and 5 def, while the pop-up lists 5, 3 and 2.
    /// </summary>
    private void GetAllHeroRewardRsp(SprotoTypeBase msg)
    {
        var rsp = (GetAllHeroReward.response)msg;
        var attrs = rsp.HasAttr && rsp.attr != null ? rsp.attr : new List<PHAttr>();
        var shown = new AttrData[attrs.Count];
        // The totals by name, so that a long reply costs one pass.
        var totals = new Dictionary<string, List<PHAttr>>(StringComparer.Ordinal);
        foreach (var total in allActPorfAttrList)
        {
            // A total without a name cannot be matched, so it stays out of the lookup but remains
            // in the list.
            if (total?.name == null) continue;
            if (!totals.TryGetValue(total.name, out var same)) totals[total.name] = same = new List<PHAttr>(1);
            same.Add(total);
        }

        for (var i = 0; i < attrs.Count; i++)
        {
            var a = attrs[i];
            if (a == null) continue;
            if (a.name != null && totals.TryGetValue(a.name, out var same))
            {
                foreach (var total in same) total.num += a.num;
            }
            else
            {
                // The reply's own entry joins the totals; the pop-up shows a copy of its value.
                var added = new PHAttr { name = a.name, num = a.num };
                allActPorfAttrList.Add(added);
                // Registered at once, so a later entry of the same name in this reply adds to this
                // total instead of making a second one.
                if (a.name != null) totals[a.name] = new List<PHAttr>(1) { added };
            }

            shown[i] = new AttrData(a.name ?? "", a.num);
        }
        // The claim changes which levels are open, so the states and their red count are requested
        // again. Items are null in the pop-up, as only attributes are taken from this reply.
        AllHeroProfRewardReq();
        RewardDataCenter.instance.ShowRewardData(shown, null);
    }
}
