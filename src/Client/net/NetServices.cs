namespace Corvane.Net;

/// <summary>The device's report of how the internet can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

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

    /// <summary>What the wiring plugs until the platform reports otherwise: the headless host sits on a local network.</summary>
    public static NetworkReachability LocalNetwork() => NetworkReachability.ReachableViaLocalAreaNetwork;
}
