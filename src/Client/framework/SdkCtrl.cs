using Engine;
using Engine.Platform;

namespace Corvane.Framework;

/// <summary>The start-up controller that starts the game-platform SDK's analytics.</summary>
public sealed class SdkCtrl : LauncherCtrl
{
    public const string kChannel = "default";

    static SdkCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static SdkCtrl? instance { get; private set; }

    /// <summary>The SDK's client id (a setting of the component).</summary>
    public string clientId { get; set; } = "";

    /// <summary>The product's id on the platform's store (a setting of the component).</summary>
    public string appId { get; set; } = "";

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        PlatformServices.gameSdk.StartAnalytics(clientId, kChannel, Application.version, true);
        FinishInit();
    }
}
