using System.Globalization;

namespace Corvane.Lobby;

/// <summary>
/// Stand-in for the game's start-up controller until it exists: its start runs the table load and
/// it becomes ready when the load calls back, after registering the views that exist so far.
/// The next frame it logs how many tables are stored.
/// </summary>
public sealed class GamePlayStandInCtrl : LauncherCtrl
{
    private bool m_Reported = true;

    static GamePlayStandInCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static GamePlayStandInCtrl? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void Start() => ExcelDataManager.instance.Start(OnTablesLoaded);

    private void OnTablesLoaded()
    {
        var requested = ExcelDataManager.instance.infoListIndex;
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "[GamePlay] table load finished: {0} tables requested", requested));
        m_Reported = false;
        StartupViews.Register(GameUI.instance);
        FinishInit();
    }

    protected override void Update()
    {
        // The last two tables arrive at the resource manager's next update.
        if (m_Reported) return;
        m_Reported = true;
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "[GamePlay] {0} of {1} tables stored",
            ExcelDataManager.instance.tableCount, ExcelProtoDefine.instance.GetAllList().Count));
    }
}
