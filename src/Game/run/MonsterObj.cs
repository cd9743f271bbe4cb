using Engine;
using Corvane.GameWorld;
using ActorObjState = Corvane.GameWorld.ActorObjState;

namespace Corvane.Run;

/// <summary>A monster's view with its bar: gold and common bars follow it, wild and boss bars show its time and level.</summary>
public class MonsterObj : ActorObj
{
    private MonsterData? m_MonsterData;
    private UIBloodBar? m_Hp;
    private WildCompData? m_WildData;

    public override ActorType actorType => ActorType.Monster;

    public UIBloodBar? hpBar => m_Hp;

    public WildCompData? wildData => m_WildData;

    /// <summary>A new tree over a new shared record each time.</summary>
    public override void InitBehaviourTree()
    {
        var data = new BTSharedData { actorData = actorData, actorObj = this };
        m_BTSharedData = data;
        m_BehaviourTree = new BTMonster();
        m_BehaviourTree.CreateTree(data);
    }

    public override void Init(ActorData data)
    {
        BindBar(data);
        base.Init(data);
    }

    public override void Reuse(ActorData data)
    {
        // Back before its view was recycled (in view again, or back while its model loads): the bar
        // it still holds goes back first, or it would stay drawn where it was, over nobody.
        if (objState != ActorObjState.Recycled) ReturnBar();
        base.Reuse(data);
        BindBar(data);
    }

    private void BindBar(ActorData data)
    {
        m_MonsterData = data as MonsterData;
        if (m_MonsterData == null) return;
        var blood = BloodMgr.instance;
        switch ((EBloodType)m_MonsterData.bloodType)
        {
            case EBloodType.GoldBlood: m_Hp = blood.CreateGoldHp(); break;
            case EBloodType.WildBlood: m_WildData = blood.CreateWildData(); break;
            case EBloodType.BossBlood: blood.InitBossHp(m_MonsterData.uid); break;
            case EBloodType.Common: m_Hp = blood.CreateCommonHp(); break;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (m_MonsterData is not { } d) return;
        switch ((EBloodType)d.bloodType)
        {
            case EBloodType.GoldBlood or EBloodType.Common when m_Hp != null:
                BloodMgr.PlaceOver(m_Hp, d);
                m_Hp.SetCurrentPercent(d.hpMax == 0 ? 0f : d.hp / d.hpMax);
                break;
            case EBloodType.WildBlood when m_WildData != null:
                UpdateWild(d, m_WildData);
                break;
            case EBloodType.BossBlood:
                UpdateBoss(d);
                break;
        }
    }

    // Texts are written only when their value changes, so a running frame makes no new strings.
    private long m_ShownSeconds = -1;
    private int m_ShownLevel = -1;
    private int m_ShownPercent = -1;
    private int m_ShownMinutes = -1;
    private int m_ShownBossSeconds = -1;

    private static float Fraction(ActorData d, int digits) =>
        d.hpMax == 0 ? 0f : MathF.Round(d.hp / d.hpMax, digits, MidpointRounding.ToEven);

    private void UpdateWild(MonsterData d, WildCompData wild)
    {
        if (wild.wildBlood != null)
        {
            wild.wildBlood.SetCurrentPercent(Fraction(d, 2));
            BloodMgr.PlaceOver(wild.wildBlood, d);
        }

        double remaining = 0;
        var level = 0;
        if (d.monsterType == MonsterType.WildMonster)
        {
            // The jungle level is the gold room's; a run without a gold room shows 0.
            var run = LevelDataCenter.instance;
            remaining = Math.Max(d.lifeTime - run.levelData.time, 0);
            level = (int)(run.goldRoomData?.jungleLv ?? 0);
        }
        else if (d.monsterType == MonsterType.RuskMonster)
        {
            var god = GodHoodDataCenter.instance;
            var left = god.breakBarrierTime - TimeCtrl.serverSecond;
            remaining = left > 0 ? left : 0;
            level = d.hp != 0 ? god.breakBarrierLv + 1 : god.breakBarrierLv;
        }

        var seconds = (long)Math.Round(TimeClamp.Seconds(remaining, "[Monster] time left"), MidpointRounding.AwayFromZero);
        if (seconds != m_ShownSeconds)
        {
            m_ShownSeconds = seconds;
            wild.wildTimeTxt?.SetText(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s");
        }

        if (level == m_ShownLevel) return;
        m_ShownLevel = level;
        wild.wildLvlTxt?.SetText(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Whole seconds left (halves to even) as the minutes of the hour and the seconds of the minute; negative parts 0.</summary>
    public static (int minutes, int seconds) SplitLeft(double left)
    {
        var whole = TimeClamp.WholeSeconds(left, "[Level] boss time left");
        return ((int)Math.Max(whole / 60 % 60, 0), (int)Math.Max(whole % 60, 0));
    }

    /// <summary>"mm:ss", the seconds red in the last minute once at most <paramref name="redTime"/> are left.</summary>
    public static string BossTimeText(int minutes, int seconds, int redTime)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var red = seconds <= redTime && minutes <= 0;
        return string.Format(inv, "{0:00}", minutes) + ":" + string.Format(inv, red ? "<color=#ff0000>{0:00}</color>" : "{0:00}", seconds);
    }

    private void UpdateBoss(MonsterData d)
    {
        var bars = BloodMgr.instance;
        if (bars.bossPnl == null || bars.bossHp == null) return;
        var fraction = Fraction(d, 3);
        bars.bossHp.SetCurrentPercent(fraction);
        var percent = d.hpMax == 0 ? 0 : (int)Math.Round(d.hp / d.hpMax * 100.0, MidpointRounding.ToEven);
        if (percent != m_ShownPercent)
        {
            m_ShownPercent = percent;
            bars.bossHpTxt?.SetText(percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        }

        if (fraction == 0) return;
        var level = LevelDataCenter.instance.levelData;
        var leftExact = level.bossFightEndTStamp - level.time;
        var (minutes, secs) = SplitLeft(leftExact);
        if (minutes != m_ShownMinutes || secs != m_ShownBossSeconds)
        {
            m_ShownMinutes = minutes;
            m_ShownBossSeconds = secs;
            bars.bossTimeTxt?.SetText(BossTimeText(minutes, secs, bars.bossRedTime));
        }

        if (bars.bossTimeBar != null && bars.bossLimitTime != 0)
            bars.bossTimeBar.SetCurrentPercent((float)(leftExact / bars.bossLimitTime));
    }

    public override void Recycle()
    {
        ReturnBar();
        base.Recycle();
    }

    private void ReturnBar()
    {
        if (m_MonsterData is { } d)
        {
            var blood = BloodMgr.instance;
            switch ((EBloodType)d.bloodType)
            {
                case EBloodType.GoldBlood when m_Hp != null:
                    m_Hp.RecycleBlood();
                    blood.RecycleGoldHp(m_Hp);
                    break;
                case EBloodType.WildBlood when m_WildData != null:
                    blood.RecycleWildData(m_WildData);
                    break;
                case EBloodType.BossBlood:
                    blood.RecycleBossHp(d.uid);
                    break;
                case EBloodType.Common when m_Hp != null:
                    m_Hp.RecycleBlood();
                    blood.RecycleCommonHp(m_Hp);
                    break;
            }
        }

        m_Hp = null;
        m_WildData = null;
        m_ShownSeconds = m_ShownLevel = m_ShownPercent = m_ShownMinutes = m_ShownBossSeconds = -1;
    }

    // The bar goes back as in a recycle; the load state stays, so the teardown returns only what was asked for.
    public override void Destory()
    {
        ReturnBar();
        m_MonsterData = null;
        base.Destory();
    }
}
