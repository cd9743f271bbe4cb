using Corvane.Resources;
using Engine;

namespace Corvane.Framework;

/// <summary>The first start-up controller: frame rate, vertical sync, screen sleep, background running.</summary>
public sealed class GameBaseCtrl : LauncherCtrl
{
    public const int kTargetFrameRate = 60;

    static GameBaseCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    /// <summary>A component on which long-running routines of other modules can run.</summary>
    public static GameBaseCtrl? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void BeforeActivate() => ApplySetting();

    public void ApplySetting()
    {
        Application.runInBackground = false;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = kTargetFrameRate;
    }

    /// <summary>
    /// Runs a full memory collection, then releases the loaded resources nothing references;
    /// nothing in the program calls it.
    /// </summary>
    public void CallGC()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (ResMgr.hasInstance) ResMgr.instance.ReleaseUnusedRes();
    }

    protected override void Start()
    {
        CDebug.LogFormat("[分辨率] 原始分辨率:{0}*{1}", Screen.width, Screen.height);
        FinishInit();
    }
}
