using Engine;

namespace Corvane.Net;

/// <summary>
/// What the network client reads of other subsystems that are wired in later: the session of the
/// last accepted authentication, the device's reachability and the optional-download switch.
/// </summary>
public static class NetServices
{
    private static Func<string> s_Session = () => "";
    private static Func<NetworkReachability> s_Reachability = () => Application.internetReachability;
    private static Action<bool>? s_OpResDownState;

    static NetServices()
    {
        ClientStatics.Register(() =>
        {
            s_Session = () => "";
            s_Reachability = () => Application.internetReachability;
            s_OpResDownState = null;
        });
    }

    /// <summary>Source of the session a reconnect resumes (the login model's GetSession).</summary>
    public static Func<string> sessionSource
    {
        get => s_Session;
        set => s_Session = value ?? (() => "");
    }

    /// <summary>Source of the device's reachability.</summary>
    public static Func<NetworkReachability> reachabilitySource
    {
        get => s_Reachability;
        set => s_Reachability = value ?? (() => Application.internetReachability);
    }

    /// <summary>The optional-resource download switch (the download manager's SetOpResDownState).</summary>
    public static Action<bool>? opResDownState
    {
        get => s_OpResDownState;
        set => s_OpResDownState = value;
    }

    public static string GetSession() => s_Session() ?? "";

    public static NetworkReachability internetReachability => s_Reachability();

    public static void SetOpResDownState(bool state) => s_OpResDownState?.Invoke(state);
}
