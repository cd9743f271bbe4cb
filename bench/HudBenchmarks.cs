using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Corvane.Run;
using Corvane.RunBuild;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// A running frame with the run's HUD loaded over the packaged panel (eight buffs counting down, four
/// treasures equipped, a lead with its skills), on a frame of the 0.1-s tick and of the 0.6-s tick.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const int kRate = 60;

    /// <summary>The frame number whose flags the frame runs with: 6 sets the 0.1-s tick, 36 the 0.6-s one too.</summary>
    [Params(6, 36)]
    public int tickFrame;

    [GlobalSetup]
    public void Setup()
    {
        BenchScenes.StartPackagedUi("bench-hud", kDelta);

        var run = LevelDataCenter.instance;
        run.Init(RunTables.Dup(101) ?? new DupConfig { Id = 101, Type = 1 }, null, 1);
        run.levelData.curRoomType = RoomType.BossRoom;
        var lead = (LeadData)ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() })!;
        lead.hp = 100;
        lead.skillData = new SkillData { skillDetails = new[] { new SkillDetail { id = 1 }, new SkillDetail { id = 2 }, new SkillDetail { id = 3, cd = 10, cdStamp = 1e9 } } };
        GameUI.instance.Open(GameUIDefine.kLevelMainView, null);
        Until(() => UIPanelManager.instance.GetPanelStatus(GameUIDefine.kLevelMainView) == EnumPanelStatus.ResLoaded);

        for (var i = 1; i <= 8; i++)
            run.pSyncBuffElemDict[(uint)70000 + (uint)i] = new PSyncBuffElem { buffId = 70000 + i, stackNum = i, startTime = 0, endTime = 1_000_000_000 };
        MsgManager.instance.Dispatch(MsgEnum.AddBuff);
        var bag = EquipDataCenter.instance;
        for (var pos = 1; pos <= 4; pos++) bag.m_EquipList.Add(new PCompoundBag { treasureId = 1, pos = pos });
        bag.updateType = 3;
        MsgManager.instance.Dispatch(MsgEnum.UpdateAllEquipInfo);
        for (var i = 0; i < 200; i++) Frame();
    }

    private void Frame()
    {
        TimeCtrl.UpdateFlags(tickFrame, kRate);
        World.Step(kDelta);
    }

    private static void Until(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the HUD did not load");
    }

    [Benchmark]
    public void HudFrame() => Frame();
}
