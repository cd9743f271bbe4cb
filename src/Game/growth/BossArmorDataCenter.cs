/*
 * Keeps the server's armour and suit records and derives from them how many red dots each suit and
 * the whole page should show. The main-scene reply rebuilds all records and counts; the activation
 * and level-up replies then adjust them in place, so they rely on the main reply having come
 * first. Each accepted reply ends in Publish, which passes the total to AccountLvlDataCenter and
 * tells the listeners to redraw. The table lookups are separate from this and are built on first
 * use.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// Boss armour: the server's armour and suit records, the table lookups of the page (suits of a tab,
/// armours of a suit), per-suit and total red counts (module 4) and the activation and level requests.
/// </summary>
public sealed class BossArmorDataCenter : NetModel<BossArmorDataCenter>
{
    private const int kRedModule = 4;
    private const uint kChangeAudio = 1010;

    private readonly Dictionary<int, List<int>> m_TabConfig = new();
    private bool m_IsLoadedTabConfig;
    private readonly Dictionary<int, List<int>> m_SuitConfig = new();
    private bool m_IsLoadedSuitConfig;
    private readonly Dictionary<int, PArmor> m_ItemInfoDic = new();
    private readonly Dictionary<int, PArmorSuit> m_SuitInfoDic = new();
    /// <summary>
    /// The main reply builds a suit's count as one for each of its armours in state 1, plus one if
    /// the suit itself is in state 1. The total is the sum over the suits, plus one when canLevelUp
    /// holds. Two such armours and the suit itself give 3, and a possible level-up makes the total
    /// 4.
    /// </summary>
    private readonly Dictionary<int, int> m_SuitRedNum = new();
    private int m_AllRedNum;

    public int bossArmorLv;
    public int itemNum;
    public int nextItemNum;

    private BossArmorDataCenter() { }

    public static BossArmorDataCenter instance => Instance(static () => new BossArmorDataCenter());

    /// <summary>
    /// Ties each reply's protocol tag to the method that takes it; a reply left out here would not
    /// reach its method.
    /// </summary>
    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.ShowOnBossArmorMainScene.Tag, ShowOnBossArmorMainSceneRsp),
        (Protocol.ActiveBossArmor.Tag, ActiveBossArmorRsp),
        (Protocol.ActiveBossArmorSuit.Tag, ActiveBossArmorSuitRsp),
        (Protocol.ArmorLvUp.Tag, ArmorLvUpRsp),
    };

    /// <summary>The level can be raised: a next level exists and the held amount reaches its need.</summary>
    public bool canLevelUp => nextItemNum != 0 && itemNum >= nextItemNum;

    /// <summary>
    /// Returns the suit ids of a tab in the order the table yields them. A known tab gets the
    /// cached list itself, so callers must not change it; an unknown one gets a new empty list.
    /// </summary>
    public List<int> GetTabConfig(int tabId)
    {
        if (!m_IsLoadedTabConfig)
        {
            // Set before the table is read, so a missing table is logged once and not tried again;
            // each tab then stays empty.
            m_IsLoadedTabConfig = true;
            if (ExcelDataManager.instance.GetExcelData("BossArmorSuit") is MapField<uint, BossArmorSuit> table)
                foreach (var row in table.Values) AddTo(m_TabConfig, (int)row.Type, (int)row.Id);
            else CDebug.LogError("[Excel] BossArmorSuit is null.");
        }
        return m_TabConfig.TryGetValue(tabId, out var list) ? list : new List<int>();
    }

    public List<int> GetSuitConfig(int suitId)
    {
        if (!m_IsLoadedSuitConfig)
        {
            m_IsLoadedSuitConfig = true;
            if (ExcelDataManager.instance.GetExcelData("BossArmor") is MapField<uint, BossArmor> table)
                foreach (var row in table.Values) AddTo(m_SuitConfig, (int)row.Suit, (int)row.Id);
            else CDebug.LogError("[Excel] BossArmor is null.");
        }
        // As with the tabs, this is the cached list itself and must not be changed by the caller.
        return m_SuitConfig.TryGetValue(suitId, out var list) ? list : new List<int>();
    }

    private static void AddTo(Dictionary<int, List<int>> map, int key, int id)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<int>();
        list.Add(id);
    }

    public PArmor? GetItemInfo(int id) => m_ItemInfoDic.TryGetValue(id, out var a) ? a : null;

    public PArmorSuit? GetSuitInfo(int id) => m_SuitInfoDic.TryGetValue(id, out var s) ? s : null;

    public int GetSuitRedNum(int suitId) => m_SuitRedNum.TryGetValue(suitId, out var n) ? n : 0;

    public int GetBossArmorAllRedNum() => m_AllRedNum;

    public void ShowOnBossArmorMainSceneReq() =>
        NetSender.instance.Send(Protocol.ShowOnBossArmorMainScene.Tag, new ShowOnBossArmorMainScene.request());

    public void ActiveBossArmorReq(int id) =>
        NetSender.instance.Send(Protocol.ActiveBossArmor.Tag, new ActiveBossArmor.request { id = id });

    public void ActiveBossArmorSuitReq(int id) =>
        NetSender.instance.Send(Protocol.ActiveBossArmorSuit.Tag, new ActiveBossArmorSuit.request { id = id });

    public void ArmorLvUpReq() => NetSender.instance.Send(Protocol.ArmorLvUp.Tag, new ArmorLvUp.request());

    /// <summary>
    /// An armour without a table row falls to suit 0, so its red still counts in the total.
    /// </summary>
    private static int SuitOfArmor(int armorId) =>
        (int)(ExcelDataManager.instance.GetExcelData<BossArmor>("BossArmor", (uint)armorId, true)?.Suit ?? 0);

    /// <summary>
    /// Raises a suit's count and the total together, so that LowerRed can later take the same
    /// amount from both.
    /// </summary>
    private void AddRed(int suitId)
    {
        m_SuitRedNum[suitId] = GetSuitRedNum(suitId) + 1;
        m_AllRedNum++;
    }

    // Lowers a suit's count and the total together; a count never goes below 0.
    private void LowerRed(int suitId)
    {
        if (!m_SuitRedNum.TryGetValue(suitId, out var n) || n <= 0) return;
        m_SuitRedNum[suitId] = n - 1;
        m_AllRedNum = Math.Max(0, m_AllRedNum - 1);
    }

    private void ShowOnBossArmorMainSceneRsp(SprotoTypeBase data)
    {
        if (data is not ShowOnBossArmorMainScene.response rsp) return;
        // The counts are cleared before the loops because AddRed adds to whatever is there; a
        // second main reply would otherwise count its reds twice. A null list counts as empty.
        m_SuitRedNum.Clear();
        m_ItemInfoDic.Clear();
        m_AllRedNum = 0;
        if (rsp.bossArmorList != null)
            foreach (var a in rsp.bossArmorList)
            {
                if (a == null) continue;
                m_ItemInfoDic[(int)a.id] = a;
                if (a.state == 1) AddRed(SuitOfArmor((int)a.id));
            }

        m_SuitInfoDic.Clear();
        if (rsp.bossArmorSuitList != null)
            foreach (var s in rsp.bossArmorSuitList)
            {
                if (s == null) continue;
                m_SuitInfoDic[(int)s.id] = s;
                if (s.state == 1) AddRed((int)s.id);
            }

        bossArmorLv = (int)rsp.bossArmorLv;
        itemNum = (int)rsp.itemNum;
        nextItemNum = (int)rsp.nextItemNum;
        // The level-up red belongs to no suit, so it goes into the total alone.
        if (canLevelUp) m_AllRedNum++;
        Publish(false);
    }

    private void ActiveBossArmorRsp(SprotoTypeBase data)
    {
        if (data is not ActiveBossArmor.response rsp || rsp.HasErrCode) return;
        if (m_ItemInfoDic.TryGetValue((int)rsp.id, out var armor))
        {
            // Only an armour that was red takes a red away.
            bool wasRed = armor.state == 1;
            // The old state has to be read before this line replaces it, or the red could not be
            // told.
            armor.state = rsp.state;
            if (wasRed) LowerRed(SuitOfArmor((int)rsp.id));
        }

        if (rsp.HasSuitId && m_SuitInfoDic.TryGetValue((int)rsp.suitId, out var suit))
        {
            suit.state = rsp.suitState;
            // The reply's suit part brings a state but no count is read from it, so the held count
            // is raised by one here.
            suit.activedNum++;
            if (rsp.suitState == 1) AddRed((int)rsp.suitId);
        }
        Publish(true);
    }

    private void ActiveBossArmorSuitRsp(SprotoTypeBase data)
    {
        if (data is not ActiveBossArmorSuit.response rsp || rsp.HasErrCode) return;
        if (m_SuitInfoDic.TryGetValue((int)rsp.id, out var suit))
        {
            bool wasRed = suit.state == 1;
            suit.state = rsp.state;
            // Takes away the suit's own red only; reds of its armours remain in the count.
            if (wasRed) LowerRed((int)rsp.id);
        }
        Publish(true);
    }

    private void ArmorLvUpRsp(SprotoTypeBase data)
    {
        if (data is not ArmorLvUp.response rsp || rsp.HasErrCode) return;
        // Drops the level-up red first and adds it back below if the new amounts allow another
        // level: a total of 4 goes to 3, then back to 4 or stays at 3.
        m_AllRedNum = Math.Max(0, m_AllRedNum - 1);
        bossArmorLv = (int)rsp.bossArmorLv;
        itemNum = (int)rsp.itemNum;
        nextItemNum = (int)rsp.nextItemNum;
        if (canLevelUp) m_AllRedNum++;
        Publish(true);
    }

    /// <summary>
    /// The total is handed over before the message goes out, so listeners that read it find the new
    /// number. The flag only decides whether the sound is played; the main reply passes false.
    /// </summary>
    private void Publish(bool change)
    {
        AccountLvlDataCenter.instance.SetRedNum(kRedModule, m_AllRedNum);
        MsgManager.instance.Dispatch(MsgEnum.UpdateBossArmorInfo, false);
        if (change) AudioMgr.instance.Play(kChangeAudio);
    }
}
