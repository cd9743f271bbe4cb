using BenchmarkDotNet.Attributes;
using Corvane.Run;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// Frames of the special rooms' panels over the packaged ones: the ice-fire panel with two boss
/// cool-downs running (redrawn every frame), and the dimension task panel on its 0.6-s tick with
/// three tasks; the run clock moves a frame's time each frame.
/// </summary>
[MemoryDiagnoser]
public class SpecialRoomBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const int kRate = 60;
    private int m_Frame;

    [Params("ice_fire_room_view", "dimension_main_view")]
    public string panel = "";

    [GlobalSetup]
    public void Setup()
    {
        BenchScenes.StartPackagedUi("bench-rooms", kDelta);

        var dup = ExcelDataManager.instance.GetExcelData<DupConfig>("DupConfig", 101, true)!;
        LevelDataCenter.instance.Init(dup, new List<PRoomInfo>
        {
            new() { roomIndex = 4, roomId = 80051, roomType = 3 },
            new() { roomIndex = 6, roomId = 201, roomType = 5 },
        }, 4);
        var data = LevelDataCenter.instance.levelData;
        data.pause = true;
        data.pauseTStamp = 1000;
        LevelDataCenter.instance.iceFireRoomData!.monstersData[0].cdTStamp = 1120;
        LevelDataCenter.instance.iceFireRoomData!.monstersData[2].cdTStamp = 1090;
        LevelDataCenter.instance.dimensionRoomData!.Apply(new List<PDupTask>
        {
            new() { taskId = 1, targetId = 80061, state = 3, progress = 5 },
            new() { taskId = 2, targetId = 80062, state = 2, progress = 3 },
            new() { taskId = 3, targetId = 80061, state = 0 },
        });
        GameUI.instance.Open(panel, null);
        StepUntil(() => UIPanelManager.instance.GetPanelStatus(panel) == EnumPanelStatus.ResLoaded && ResMgr.instance.loadingCount == 0);
        for (var i = 0; i < 600; i++) Frame();
    }

    private void Frame()
    {
        LevelDataCenter.instance.levelData.pauseTStamp += kDelta;
        TimeCtrl.UpdateFlags(++m_Frame, kRate);
        World.Step(kDelta);
    }

    private static void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the panel did not load");
    }

    [Benchmark]
    public void PanelFrame() => Frame();
}
