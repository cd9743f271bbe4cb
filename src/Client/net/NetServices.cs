using Engine;

namespace Corvane.Net;

/// <summary>
/// What the network client reads of other subsystems that are wired in later, through seams of
/// <see cref="ClientSeams"/>: the session of the last accepted authentication, the device's
/// reachability and the optional-download switch.
/// </summary>
public static class NetServices
{
    public static string GetSession() => ClientSeams.netSession.Get()?.Invoke() ?? "";

    public static NetworkReachability internetReachability =>
        ClientSeams.netReachability.Get()?.Invoke() ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void SetOpResDownState(bool state) => ClientSeams.netOpResDownState.Get()?.Invoke(state);

    /// <summary>What the wiring plugs: the device's own report.</summary>
    public static NetworkReachability DeviceReachability() => Application.internetReachability;
}
