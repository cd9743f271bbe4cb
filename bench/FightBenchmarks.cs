/*
 * Keeps a fight scene under a steady load and times single frames of it. Setup starts the client,
 * adds a camera and opens the damage-text panel, then creates the warnings, projectiles and text
 * records. RunFrame serves as both warm-up and benchmark, and counts confirms the load before
 * anything is measured. RunFrame reads m_Texts and m_Burst, so Setup has to fill both before its
 * first call.
 */
using BenchmarkDotNet.Attributes;
using Corvane.GameWorld;
using Engine;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// A run frame of what the fights show, on the packaged resources: 20 projectiles following an
/// actor, 10 rectangle warnings held mid-fill by the paused run clock, and a damage-text burst kept
/// going from records made once.
/// </summary>
[MemoryDiagnoser]
public class FightBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const string kCamera = """
        { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } } ] } ] }
        """;

    private const uint kBulletFx = 31001;
    private const uint kRectWarnSkill = 90002;

    private readonly ShootTextInfo[] m_Burst = new ShootTextInfo[25];
    private ShootTextProController? m_Texts;

    [GlobalSetup]
    public void Setup()
    {
        LobbyBenchmarks.StartClient(LobbyBenchmarks.FindAssets(), "bench-fight");
        ObjectTemplate.LoadScene(kCamera, "bench-fight-camera");
        GameUI.instance.Open(UICoreViews.kShootText, null);
        LobbyBenchmarks.StepUntil(() => UIPanelManager.instance.GetPanelStatus(UICoreViews.kShootText) == EnumPanelStatus.ResLoaded);
        m_Texts = UIPanelManager.instance.GetActivePanel(UICoreViews.kShootText)!.insPnl!.GetComponent<ShootTextManager>()!.GetElem(0);

        var level = Corvane.Run.LevelDataCenter.instance.levelData;
        // The run clock is stopped before the warnings are requested, so that all ten are still
        // there after 800 warm-up frames, about 13 seconds of game time.
        level.pause = true;
        level.pauseTStamp = 1;
        SkillWarnMgr.instance.Init();
        for (var i = 0; i < 10; i++)
        {
            SkillWarnMgr.instance.RspSkillWarn(new SkillWarning.response
            {
                skillId = kRectWarnSkill, pos = new PVector3 { x = i }, dir = new PVector3 { z = 1 },
                dirs = new List<PVector3> { new() { x = 1 }, new() { z = 1 } },
            });
        }

        var target = new ActorData { position = new Vector3(0, 0, 5), prefabHeight = 2 };
        // All 20 follow one target that nothing here moves, and they must outlast the warm-up,
        // since recycled ones are not counted.
        for (var i = 0; i < 20; i++) FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, kBulletFx).TaskFollow(target, 1e9f);

        var monster = new ActorData { actorType = ActorType.Monster, position = new Vector3(1, 0, 1), prefabHeight = 2 };
        for (var i = 0; i < m_Burst.Length; i++)
            m_Burst[i] = new ShootTextInfo { content = "-" + i, delayMoveTime = 0.3f, initializedVerticalPositionOffset = 80f, moveLifeTime = 1f, actorData = monster };
        // Two bursts grow the text pool to its largest size.
        for (var i = 0; i < 800; i++) RunFrame();
        // The text count changes as a burst plays out, so it only has to be above zero, while the
        // other two must be exact.
        var (flying, warnings, texts) = counts;
        if (flying != 20 || warnings != 10 || texts == 0)
            throw new InvalidOperationException($"the fight frame holds {flying} projectiles, {warnings} warnings and {texts} texts");
    }

    /// <summary>What the frame holds: flying projectiles, active warnings, texts on screen or waiting.</summary>
    public (int projectiles, int warnings, int texts) counts =>
        (FlyingObjMgr.instance.flyingObjs.Count(o => !o.recycled), SkillWarnMgr.instance.rects.Count,
            m_Texts!.m_HandleShootTextGroup.Count + m_Texts.waitingCount);

    [Benchmark]
    public void RunFrame()
    {
        var texts = m_Texts!;
        // A new burst waits until no text is shown or queued, so bursts never overlap; a frame
        // that starts one also pays for queuing 25 texts.
        if (texts.waitingCount == 0 && texts.m_HandleShootTextGroup.Count == 0)
            foreach (var info in m_Burst) texts.CreatShootText(info);
        World.Step(kDelta);
    }
}
