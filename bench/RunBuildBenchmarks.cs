using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Corvane.Growth;
using Corvane.Run;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The skill bar's 0.1-s tick with six cooling slots over the packaged panel (the run clock 0.1 s
/// later each tick, so the seconds texts change about every tenth tick), and the attribute formatter's
/// name-and-value text of one attribute.
/// </summary>
[MemoryDiagnoser]
public class RunBuildBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const int kRate = 60;

    private Attr m_Attr = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchScenes.StartPackagedUi("bench-runbuild", kDelta);

        ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() });
        var details = new SkillDetail[7];
        for (var i = 0; i < 7; i++) details[i] = new SkillDetail { id = 1001, cdStamp = 1e9, cdInterval = 1e9 };
        ActorDataCenter.instance.leadData!.skillData = new SkillData { skillDetails = details };
        var held = new List<PSkillInform>();
        for (var i = 0; i < 6; i++) held.Add(new PSkillInform { type = i < 2 ? 1 : 2, pos = i < 2 ? i + 1 : i - 1, uid = 1, skill = new PSkill { skillId = 1001 } });
        GameUI.instance.Open(GameUIDefine.kMainSkillView, null);
        StepUntil(() => UIPanelManager.instance.GetPanelStatus(GameUIDefine.kMainSkillView) == EnumPanelStatus.ResLoaded);
        NetReceiver.instance.GetHandler(Protocol.GetAllSkillInform.Tag)!(new GetAllSkillInform.response { skillAttrList = held });
        for (var i = 0; i < 200; i++) Tick();

        m_Attr = ExcelDataManager.instance.GetAttrByName("atk") ?? new Attr { Abb = "atk", Name = "攻击", Type = 3, Decimal = 2 };
    }

    private void Tick()
    {
        // A paused run's clock stands where it is set.
        var data = LevelDataCenter.instance.levelData;
        data.pause = true;
        data.pauseTStamp += 0.1;
        TimeCtrl.UpdateFlags(6, kRate);
        World.Step(kDelta);
    }

    private static void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the skill bar did not load");
    }

    [Benchmark]
    public void SkillBarTick() => Tick();

    [Benchmark]
    public string AttrNameAndValue() => AttrDataCenter.instance.GetAttrNameAndValue(m_Attr.Abb, 1234.5678, true, false);
}
