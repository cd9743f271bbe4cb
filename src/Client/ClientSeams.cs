using Engine;
using Engine.Platform;
using ReZovodiza;

namespace Corvane;

/// <summary>
/// Every forward seam of the client in one list: what a floor needs of a later subsystem, of a
/// higher floor or of the platform. Only <c>GameWiring.Install()</c> and tests plug them. The
/// owner named first in each seam's name is the class that uses it. A seam used while unset logs
/// one error naming it (<see cref="Seam{T}.Get"/>) and the client goes on as "nothing there" says.
/// </summary>
public static class ClientSeams
{
    // ---- framework ----

    /// <summary>The start-up wake-ups of <see cref="GameCoreCtrl"/>, run in this order.</summary>
    public static readonly Seam<Action> consoleWakeUp =
        new("GameCoreCtrl.WakeUp.Console", "the developer console is not started (no log ring, no opening gesture)");

    public static readonly Seam<Action> profilerWakeUp =
        new("GameCoreCtrl.WakeUp.Profiler", "the profiler overlay stays off");

    public static readonly Seam<Action> skillPerformanceWakeUp =
        new("GameCoreCtrl.WakeUp.SkillPerformance", "nothing handles the skill-effect sync (173); its pushes are dropped");

    // ---- resources ----

    /// <summary>Starts fetching the bytes of a listed hot file.</summary>
    public static readonly Seam<Func<FileInfoData, WebDownload?>> hotFileDownload =
        new("HotResNetwork.StartHotFileDownload", "no hot file is fetched; the entries stay loading");

    /// <summary>Whether the network is reachable, for the update module.</summary>
    public static readonly Seam<Func<bool>> hotResNetworkAvailable =
        new("HotResNetwork.IsNetworkAvailable", "the network counts as reachable", static () => true);

    /// <summary>Reads a file of the installed package by its address and answers with its bytes (none when missing).</summary>
    public static readonly Seam<Action<string, Action<byte[]?>>> packageFileRead =
        new("ResFileManager.ReadPackageFile", "the package's manifests are not read and the update check waits");

    /// <summary>Shows a tip of the update flow; the action runs when the player confirms.</summary>
    public static readonly Seam<Action<LoadingView.ELoadTipType, Action?>> loadingTip =
        new("ResServerUpdate.ShowLoadingTip", "no tip is shown and the flow waits at it");

    // ---- ui ----

    /// <summary>Plays a row of the audio table (element clicks, notices).</summary>
    public static readonly Seam<Action<uint>> uiAudio =
        new("UIAudio.Player", "no UI sound is played");

    /// <summary>The UI cameras, effects and models the raw image draws.</summary>
    public static readonly Seam<IRawImageServices> rawImageServices =
        new("UIRawImageServices.Current", "raw images show no effect and no model", UIRawImageServices.nothing);

    /// <summary>The world's effect manager, for the effects a raw image shows.</summary>
    public static readonly Seam<IRawImageFxSource> rawImageEffects =
        new("UIRawImageManagers.Effects", "raw images create no effect");

    /// <summary>A new actor record at a world position, for a floating coin text to stand on.</summary>
    public static readonly Seam<Func<Engine.Vector3, object?>> shootTextCoinActor =
        new("ShootTextDataCenter.CoinActorAt", "coin texts stand on no actor");

    /// <summary>The actor type (player 1, monster 3, lead 20) of a floating damage text's actor.</summary>
    public static readonly Seam<Func<object?, int>> shootTextActorType =
        new("ShootTextDataCenter.ActorTypeOf", "every damage text is drawn as dealt to a monster", static _ => 0);

    /// <summary>Asks the lobby to refresh after the enhance tip closes (the daily-box info request).</summary>
    public static readonly Seam<Action> enhanceTipRefreshLobby =
        new("EnhanceTipView.RefreshLobby", "the lobby is not refreshed when the tip closes");

    // ---- devtools ----

    /// <summary>The world's render texture pool the screen capture borrows its texture from.</summary>
    public static readonly Seam<Corvane.DevTools.IRenderTexturePool> captureRenderTextures =
        new("CaptureCamManager.RenderTextures", "the capture borrows straight from the engine's temporary pool",
            Corvane.DevTools.EngineRenderTexturePool.instance);

    // ---- net ----

    /// <summary>Opens a screen of another subsystem by its panel id ("reconnectview", "loginview", "networkgm").</summary>
    public static readonly Seam<Action<string>> netOpenView =
        new("NetViews.OpenView", "the screen is not opened");

    public static readonly Seam<Action<string>> netCloseView =
        new("NetViews.CloseView", "the screen is not closed");

    /// <summary>The common alert with the text of a Text row and a single sure button.</summary>
    public static readonly Seam<Action<uint, Action>> netCommonAlert =
        new("NetViews.OpenCommonAlert", "no alert is shown and its action never runs");

    /// <summary>Leaves a running dungeon run by the player's own choice.</summary>
    public static readonly Seam<Action> netEndLevel =
        new("NetViews.EndLevel", "no run is left (there is none yet)");

    /// <summary>The session of the last accepted authentication, which a reconnect resumes.</summary>
    public static readonly Seam<Func<string>> netSession =
        new("NetServices.Session", "a reconnect sends an empty session", static () => "");

    /// <summary>The device's report of how the internet can be reached.</summary>
    public static readonly Seam<Func<Engine.NetworkReachability>> netReachability =
        new("NetServices.Reachability", "the device counts as on a local network",
            static () => Engine.NetworkReachability.ReachableViaLocalAreaNetwork);

    /// <summary>The optional-resource download switch (the heartbeat stops the downloads).</summary>
    public static readonly Seam<Action<bool>> netOpResDownState =
        new("NetServices.OpResDownState", "the optional downloads are not paused or resumed");

    /// <summary>The rows of the "ServerChoiceAndroid" table, in stored order.</summary>
    public static readonly Seam<Func<IEnumerable<ServerChoiceAndroid>?>> serverRows =
        new("NetworkServerCenter.RowSource", "the server list is empty");

    /// <summary>Every seam, in the order declared here.</summary>
    public static IReadOnlyList<ISeam> all { get; } = Seams.DeclaredBy(typeof(ClientSeams));

    /// <summary>The seams nothing is plugged into.</summary>
    public static IEnumerable<ISeam> unset => all.Where(s => !s.isSet);
}
