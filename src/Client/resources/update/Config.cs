/*
 * Holds shared settings as mutable static fields, next to a few constants and two read-only
 * properties. The static constructor registers Reset with ClientStatics, and Reset puts the
 * version strings and a handful of settings back to their starting values. Those defaults are
 * therefore written twice, at the declaration and in Reset, and both places have to change
 * together.
 */
namespace Corvane.Resources;

/// <summary>Static program-wide defaults and the version strings of the update module.</summary>
public static class Config
{
    /// <summary>
    /// Runs before the first use of a static field or property here, after the field initialisers.
    /// Reading a constant does not trigger it, because the compiler copies the value into the
    /// caller.
    /// </summary>
    static Config()
    {
        Corvane.Framework.ClientStatics.Register(Reset);
    }

    /// <summary>
    /// As constants these two are compiled into the code that uses them, so another assembly sees a
    /// new value only after it is rebuilt.
    /// </summary>
    public const int maxLoadHotResCount = 10;
    public const float resJumpTime = 15.0f;

    public static float resProfilseDestroyWaitTime = 60.0f;
    public static float smallMapSize = 8.0f;
    public static string version = "";
    public static string versionSecondLine = "";
    public static string packageVersion = "";
    public static string targetVersion = "";
    public static bool bOpDown;
    public static string optionalPath = "optional";

    // Read by nothing.
    public static int maxProtoID = 1000;
    /// <summary>
    /// Fields declared without a value, here and below, start at zero or false by the rules of the
    /// language.
    /// </summary>
    public static int maxProtoToDealPerFrame = 30;
    public static float resProfilseDestoryCheckTime = 30f;
    public static float uiCompCacheTime = 60f;
    public static float uiAtlasCacheTime = 60f;
    public static float requestLastTime = 10f;
    public static float createActorDis = 30f;
    public static float outSideMulti = 1.2f;
    public static float playerAutoFindTargetDis = 10f;
    public static float delayFindItemTime = 0.5f;
    public static int maxEntityCount = 200;
    public static int maxSceneNodePerFrame = 5;
    public static int maxSceneGOLevelPerFrame = 5;
    public static int maxShowSceneRequestPerFrame = 5;
    public static float createActorDT = 0.1f;
    public static float destroyActorDT = 0.1f;
    public static int maxUpdateActorPerFrame = 10;
    public static int rushGroupID;
    public static float playerAIUdpateDT = 0.2f;
    public static float riderHeight = 1f;
    public static float flyRiderHeight = 2f;
    public static int flyRiderMountID;
    public static float navClampDis = 1f;
    public static float bigMapSize = 40f;
    public static float bigMapOffectScale = 1f;
    public static bool guideBlack;
    public static int httpThreadNum = 3;
    public static int guideTriggerLevel;
    public static float defaultCamDisMulti = 1f;
    public static int maxQueueTextLength = 100;
    public static int pkgVersionCode;
    public static float tabLockTime = 0.5f;
    public static float aiFightChangeTarget = 3f;
    public static float toFindTime = 1f;
    public static string guideFXName = "";
    public static int NeedDeviceMemery = 1024;
    public static bool hasBanner;
    public static float offsetPercent;
    public static int countInLoading = 10;
    public static int countInRunning = 2;
    public static int countInDownloadRes = 5;
    public static int lowPriorityCountAtOnce = 1;
    public static int defaltLODLevel;
    public static float RushDisParm = 1f;
    public static float LoadingTimeoutTime = 30f;
    public static float RushStartDis = 1f;
    public static int rawImageMaxSize = 2048;
    public static int specialTitleId;
    public static bool GmEnable;
    public static float bannerHeight;
    public static bool bOpAnalyse;
    public static float transferSceneTime = 1f;
    public static bool hot;

    public static string PlatForm => "android";

    /// <summary>
    /// Evaluated on each read, so it follows a later change of optionalPath and returns to
    /// "optional" after Reset.
    /// </summary>
    public static string resServerLevelPath => optionalPath;

    /// <summary>
    /// Touches only the fields listed; a new field that has to start afresh must be added here with
    /// the same value as its initialiser.
    /// </summary>
    private static void Reset()
    {
        version = "";
        versionSecondLine = "";
        packageVersion = "";
        targetVersion = "";
        bOpDown = false;
        optionalPath = "optional";
        smallMapSize = 8.0f;
        resProfilseDestroyWaitTime = 60.0f;
        GmEnable = false;
    }
}
