using Engine;
using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>A monster's view with its bar. Thin form; the run side completes it (tree, wild and boss bar contents).</summary>
public class MonsterObj : ActorObj
{
    private MonsterData? m_MonsterData;
    private UIBloodBar? m_Hp;
    private WildCompData? m_WildData;

    public override ActorType actorType => ActorType.Monster;

    public UIBloodBar? hpBar => m_Hp;

    public override void Init(ActorData data)
    {
        BindBar(data);
        base.Init(data);
    }

    public override void Reuse(ActorData data)
    {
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
        if (m_MonsterData is not { } d || m_Hp == null) return;
        if ((EBloodType)d.bloodType is not (EBloodType.GoldBlood or EBloodType.Common)) return;
        BloodMgr.PlaceOver(m_Hp, d);
        m_Hp.SetCurrentPercent(d.hpMax == 0 ? 0f : d.hp / d.hpMax);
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
    }

    // The bar goes back as in a recycle; the load state stays, so the teardown returns only what was asked for.
    public override void Destory()
    {
        ReturnBar();
        m_MonsterData = null;
        base.Destory();
    }
}
