/*
 * Owns the health bars shown during a run and hands them out to the code that displays actors.
 * Each panel is bound once it is loaded, and until then the matching create calls log an error and
 * return null. Monster bars are taken from a pool or copied from the panel's template, and must be
 * given back through the matching recycle method. The lead and the boss have one fixed bar each,
 * updated in place. Destroy, also bound to the behaviour hook, empties the pools and releases the
 * singleton.
 */
using Engine;
using Engine.UI;
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>A wild monster's bar with its level and time texts.</summary>
public sealed class WildCompData
{
    public UIBloodBar? wildBlood;
    /// <summary>
    /// Null when the copied bar has too few children, as is the level text; see CreateWildData.
    /// </summary>
    public UITMPText? wildTimeTxt;
    public UITMPText? wildLvlTxt;
}

/// <summary>
/// The run's health bars: the lead's bar group, pooled copies of the gold, wild and common template
/// bars for the monsters, and the one boss bar. The bar panels hand themselves over when loaded.
/// </summary>
public sealed class BloodMgr : HookedSingleton<BloodMgr>
{
    public const string kName = "BloodMgr";
    public const uint kBossRedTimeConst = 1042;
    public static readonly Vector3 s_BossHpShowPos = new(-90f, 200f, 0f);
    public static readonly Vector3 s_BossHpHidePos = new(-1924f, 200f, 0f);
    private static readonly Vector3 s_WildParkPos = new(-10000f, 0f, 0f);

    private UIPanel? m_PlayerPnl;
    private UIBloodBar? m_PlayerHp;
    private UIBloodBar? m_PlayerCollectBar;
    private UIImage? m_ReliveImg;
    private UITMPText? m_ReliveTime;
    private UIImage? m_ExpBar;
    private UITMPText? m_ExpTxt;

    private UIPanel? m_GoldPnl;
    private Transform? m_GoldHpRoot;
    private UIBloodBar? m_GoldHp;
    private GameObject? m_GoldObj;
    /// <summary>
    /// Bars waiting for reuse. The 16 is a starting capacity, not a limit.
    /// </summary>
    private readonly List<UIBloodBar> m_GoldRecycleList = new(16);

    private UIPanel? m_WildPnl;
    private Transform? m_WildHpRoot;
    private UIBloodBar? m_WildHp;
    private GameObject? m_WildGo;
    private readonly List<WildCompData> m_WildRecycleList = new(8);

    private UIPanel? m_CommonPnl;
    private Transform? m_CommonHpRoot;
    private UIBloodBar? m_CommonHp;
    private GameObject? m_CommonObj;
    private readonly List<UIBloodBar> m_CommonRecycleList = new(64);

    private UIPanel? m_BossPnl;
    private Transform? m_BossTrans;
    /// <summary>
    /// This and the other boss widgets stay null until OnBossPnlLoaded has run.
    /// </summary>
    public UIBloodBar? bossHp;
    public UIBloodBar? bossTimeBar;
    public UITMPText? bossHpTxt;
    public UITMPText? bossTimeTxt;
    public int bossRedTime;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook) => hook.onDestroy = Destroy;

    public bool isBossShow { get; private set; }
    /// <summary>
    /// Seconds that were left in the fight when InitBossHp ran; it does not count down here.
    /// </summary>
    public double bossLimitTime { get; private set; }
    public UIPanel? playerPnl => m_PlayerPnl;
    public UIPanel? goldPnl => m_GoldPnl;
    public UIPanel? wildPnl => m_WildPnl;
    public UIPanel? commonPnl => m_CommonPnl;
    public UIPanel? bossPnl => m_BossPnl;

    /// <summary>The boss panel's moving child: at the show position while a boss is shown, else parked.</summary>
    public Transform? bossTrans => m_BossTrans;

    private static void CheckKind(UIBloodBar? bar, EBloodType expected)
    {
        // A mismatch is only logged; the bar stays bound and in use.
        if (bar != null && bar.bloodType != expected)
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[Blood] Blood type {0} does not match the bound bar ({1}).", bar.bloodType, expected));
    }

    // ---- panel hand-over ----

    public void InitPlayerBlood(UIPanel pnl)
    {
        m_PlayerPnl = pnl;
        // Widgets are fetched by their index in the panel, so reordering the panel's list breaks
        // these bindings.
        m_PlayerHp = pnl.GetUIBlood(0);
        m_PlayerCollectBar = pnl.GetUIBlood(1);
        m_ReliveImg = pnl.GetUIImage(2);
        m_ReliveTime = pnl.GetUITMPText(3);
        m_ExpBar = pnl.GetUIImage(5);
        m_ExpTxt = pnl.GetUITMPText(7);
        var lead = ActorDataCenter.instance.leadData;
        // The lead may already be dead when the panel loads, so the image's state is taken from
        // its hp.
        m_ReliveImg?.gameObject.SetActive(lead != null && lead.hp <= 0);
        m_PlayerHp?.CloneMat("");
        m_PlayerHp?.InitBlood();
        m_PlayerCollectBar?.CloneMat("");
        m_PlayerCollectBar?.InitBlood();
        CheckKind(m_PlayerHp, EBloodType.PlayerBlood);
    }

    public void OnGoldPnlLoaded(UIPanel pnl, GameObject obj) =>
        BindTemplate(pnl, obj, EBloodType.GoldBlood, "small_gold_mat", out m_GoldPnl, out m_GoldHpRoot, out m_GoldHp, out m_GoldObj);

    public void OnCommonLoaded(UIPanel pnl, GameObject obj) =>
        BindTemplate(pnl, obj, EBloodType.Common, "common_hp", out m_CommonPnl, out m_CommonHpRoot, out m_CommonHp, out m_CommonObj);

    public void OnWildPnlLoaded(UIPanel pnl, GameObject obj) =>
        BindTemplate(pnl, obj, EBloodType.WildBlood, "wild_mat", out m_WildPnl, out m_WildHpRoot, out m_WildHp, out m_WildGo);

    // The template stands on its panel for the whole run over nobody: full but invisible. Each copy
    // made of it is shown by its own InitBlood.
    private static void BindTemplate(UIPanel pnl, GameObject obj, EBloodType kind, string matName,
        out UIPanel panel, out Transform? root, out UIBloodBar? template, out GameObject? templateObj)
    {
        panel = pnl;
        // Copies are later parented here; without a loaded object the panel's own transform
        // serves.
        root = obj != null ? obj.transform : pnl.transform;
        template = pnl.GetUIBlood(0);
        templateObj = template?.gameObject;
        CheckKind(template, kind);
        // With no template bar, templateObj is null too, and later requests for a bar fail with a
        // logged error.
        if (template == null) return;
        template.CloneMat(matName);
        template.RecycleBlood();
    }

    public void OnBossPnlLoaded(UIPanel pnl, GameObject obj)
    {
        m_BossPnl = pnl;
        var root = obj != null ? obj.transform : pnl.transform;
        // The first child is what moves between the show and hide positions, while the panel
        // itself stays put.
        m_BossTrans = root.childCount > 0 ? root.GetChild(0) : null;
        bossHp = pnl.GetUIBlood(0);
        bossTimeBar = pnl.GetUIBlood(1);
        bossHpTxt = pnl.GetUITMPText(3);
        bossTimeTxt = pnl.GetUITMPText(4);
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Const>("Const", kBossRedTimeConst, true);
        // A missing row or a content that is no whole number gives 0.
        bossRedTime = row != null && int.TryParse(row.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        bossHp?.CloneMat("Boss_Instance");
        bossTimeBar?.CloneMat("Boss_Time_Instance");
        bossHp?.InitBlood();
        CheckKind(bossHp, EBloodType.BossBlood);
        // A new panel shows no boss until one comes into view.
        ParkBossHp();
    }

    // ---- monster bars ----

    public UIBloodBar? CreateGoldHp() => CreateBar(m_GoldRecycleList, m_GoldObj, m_GoldHpRoot, "m_GoldObj为空");

    public UIBloodBar? CreateCommonHp() => CreateBar(m_CommonRecycleList, m_CommonObj, m_CommonHpRoot, " m_CommonObj 为空");

    private static UIBloodBar? CreateBar(List<UIBloodBar> pool, GameObject? template, Transform? root, string noTemplate)
    {
        UIBloodBar? bar;
        if (pool.Count > 0)
        {
            // Taking the last entry avoids shifting the rest of the list.
            bar = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        else
        {
            bar = Copy(template, root, noTemplate);
            if (bar == null) return null;
        }

        // Needed for both sources: a pooled bar must be started afresh, and a new copy comes from
        // an invisible template.
        bar.InitBlood();
        return bar;
    }

    private static UIBloodBar? Copy(GameObject? template, Transform? root, string noTemplate)
    {
        if (template == null || root == null)
        {
            CDebug.LogError(noTemplate);
            return null;
        }

        var go = World.Instantiate(template, root);
        if (go == null) return null;
        // Parenting under the panel can leave the copy with another scale, so it is set back to
        // one.
        go.transform.localScale = Vector3.one;
        var bar = go.GetComponent<UIBloodBar>();
        if (bar == null)
        {
            CDebug.LogError("不存在 组件UIBloodBar");
            return null;
        }

        // The material is set up once, when the copy is made; bars from the pool skip this.
        bar.CloneMat(template.name);
        return bar;
    }

    public WildCompData? CreateWildData()
    {
        WildCompData? data;
        if (m_WildRecycleList.Count > 0)
        {
            data = m_WildRecycleList[^1];
            m_WildRecycleList.RemoveAt(m_WildRecycleList.Count - 1);
        }
        else
        {
            if (m_WildGo == null || m_WildHpRoot == null)
            {
                CDebug.LogError("m_WildGo 为空");
                return null;
            }

            var go = World.Instantiate(m_WildGo, m_WildHpRoot);
            if (go == null) return null;
            go.transform.localScale = Vector3.one;
            var t = go.transform;
            data = new WildCompData
            {
                wildBlood = go.GetComponent<UIBloodBar>(),
                wildLvlTxt = t.childCount > 2 ? t.GetChild(2).GetComponent<UITMPText>() : null,
                wildTimeTxt = t.childCount > 3 ? t.GetChild(3).GetComponent<UITMPText>() : null,
            };
            data.wildBlood?.CloneMat(m_WildGo.name);
        }

        if (data.wildBlood == null)
        {
            // The record is returned even without a bar, so callers must check wildBlood as well
            // as the result.
            CDebug.LogError("wildData.wildBlood  为空");
            return data;
        }

        data.wildBlood.InitBlood();
        return data;
    }

    public void RecycleGoldHp(UIBloodBar bar)
    {
        // Hand each bar back once: added twice, it would later be given to two monsters. Unlike
        // the wild bars, it is neither parked nor hidden here.
        if (bar != null) m_GoldRecycleList.Add(bar);
    }

    public void RecycleCommonHp(UIBloodBar bar)
    {
        if (bar != null) m_CommonRecycleList.Add(bar);
    }

    public void RecycleWildData(WildCompData wildData)
    {
        if (wildData == null) return;
        if (wildData.wildBlood is { } bar)
        {
            // The bar is moved far off to the side and hidden before the whole record, texts
            // included, goes back to the pool.
            bar.SetCurrentPos(s_WildParkPos);
            bar.RecycleBlood();
        }

        m_WildRecycleList.Add(wildData);
    }

    public int goldPoolCount => m_GoldRecycleList.Count;
    public int commonPoolCount => m_CommonRecycleList.Count;
    public int wildPoolCount => m_WildRecycleList.Count;

    // ---- boss bar ----

    public void InitBossHp(uint id)
    {
        if (bossHp == null || m_BossPnl == null)
        {
            CDebug.LogError("bossHp  || m_BossPnl为空 ");
            return;
        }

        // Without a moving child the position is skipped, but the boss still counts as shown.
        if (m_BossTrans != null) m_BossTrans.localPosition = s_BossHpShowPos;
        isBossShow = true;
        var level = WorldSeams.level.Get()!.levelData;
        // With the end at 300 and the run clock at 255.4 this is 44.6, and the text below reads
        // 45s.
        bossLimitTime = level.bossFightEndTStamp - level.time;
        bossTimeBar?.InitBlood();
        bossTimeTxt?.SetText(bossLimitTime.ToString("0", CultureInfo.InvariantCulture) + "s");
    }

    public void RecycleBossHp(uint id) => ParkBossHp();

    private void ParkBossHp()
    {
        // The flag is cleared even when no panel is bound yet.
        isBossShow = false;
        if (m_BossTrans != null) m_BossTrans.position = s_BossHpHidePos;
    }

    // ---- the lead's bar ----

    public void SetPlayerWaitForRelive()
    {
        m_ReliveImg?.gameObject.SetActive(true);
        // The grey bar and the image belong together; SetPlayerRelive reverts both.
        m_PlayerHp?.SetGray(true);
    }

    public void SetPlayerRelive()
    {
        m_ReliveImg?.gameObject.SetActive(false);
        m_PlayerHp?.SetGray(false);
    }

    /// <summary>Places a bar over an actor: the screen point of its position raised by its height.</summary>
    public static void PlaceOver(UIBloodBar bar, ActorData data)
    {
        // Without a camera the bar keeps its last position.
        if (MainCamera.instance?.camera is not { } cam) return;
        bar.SetCurrentPos(cam.WorldToScreenPoint(data.position + new Vector3(0f, data.prefabHeight, 0f)));
    }

    public void UpdatePlayerHpValue<TLead>(TLead leadData) where TLead : ActorData, IPlayerRecord
    {
        if (leadData == null || m_PlayerHp == null) return;
        PlaceOver(m_PlayerHp, leadData);
        // Rounded to three decimals, so 2 of 3 hp gives 0.667. An hpMax of 0 gives an empty bar
        // instead of a division by zero.
        var fill = leadData.hpMax > 0 ? Math.Round(leadData.hp / (double)leadData.hpMax, 3, MidpointRounding.ToEven) : 0d;
        m_PlayerHp.SetCurrentPercent((float)fill);
        if (m_PlayerCollectBar == null) return;
        var now = WorldSeams.level.Get()!.levelData.time;
        // Collecting and being snared share one bar, and collecting wins when both run. The stamp
        // is the end time: ending at 20 with the clock at 18 and a collectTime of 5 fills 1 - 2/5
        // = 0.6.
        var remaining = leadData.collectTSramp - now;
        if (remaining > 0)
        {
            m_PlayerCollectBar.SetMatAlpha(1f);
            m_PlayerCollectBar.SetCurrentPercent((float)(1 - remaining / leadData.collectTime));
            return;
        }

        remaining = leadData.snareTStamp - now;
        if (remaining > 0)
        {
            m_PlayerCollectBar.SetMatAlpha(1f);
            m_PlayerCollectBar.SetCurrentPercent((float)(1 - remaining / leadData.snareTime));
        }
        else
        {
            // Neither timer is running, so the bar is made transparent rather than deactivated.
            m_PlayerCollectBar.SetMatAlpha(0f);
        }
    }

    public void UpdateWaitReliveTime(IPlayerRecord leadData)
    {
        if (leadData == null) return;
        var remaining = leadData.reliveTStamp - WorldSeams.level.Get()!.levelData.time;
        var shown = Math.Max(remaining, 0);
        // Tenths appear only in the last second: 3.6 left shows 4, while 0.4 left shows 0.4.
        m_ReliveTime?.SetText(shown < 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0}", shown)
            : string.Format(CultureInfo.InvariantCulture, "{0:0}", shown));
        // The bar fills up while waiting: 2.5 left of a reliveTime of 10 gives 0.75.
        m_PlayerHp?.SetCurrentPercent((float)(1 - remaining / leadData.reliveTime));
    }

    public void UpdatePlayerExp()
    {
        var level = WorldSeams.level.Get()!;
        // A roleLvl of -1 stands for no level to show and leaves the text blank.
        m_ExpTxt?.SetText(level.roleLvl == -1 ? "" : level.roleLvl.ToString(CultureInfo.InvariantCulture));
        // A nextExpLvl of 0 shows a full bar and avoids dividing by zero.
        m_ExpBar?.SetFillAmount(level.nextExpLvl == 0 ? 1f : level.curExpLvl / level.nextExpLvl);
    }

    // ---- housekeeping ----

    public void ClearAll()
    {
        // Only the lists are emptied; no game object is destroyed here. The templates stay bound,
        // so new copies can still be made.
        m_GoldRecycleList.Clear();
        m_WildRecycleList.Clear();
        m_CommonRecycleList.Clear();
    }

    public void Destroy()
    {
        ClearAll();
        // The host can already be gone during teardown, hence the null check.
        GameCoreCtrl.instance?.DelBehaviourHook(kName);
        ClearInstance();
    }
}
