/*
 * Checks the simulated device values: their defaults, that values set by a test survive passing
 * frames, and that EngineRuntime.Reset restores the defaults.
 */
using Engine.UI;

namespace Engine.Tests.Platform;

public sealed class DeviceStateTests : EngineTest
{
    [Fact]
    public void Battery_and_reachability_start_unreported_and_on_a_local_network()
    {
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    [Fact]
    public void Values_set_by_a_test_hold_until_the_engine_is_reset()
    {
        SystemInfo.batteryLevel = 0.35f;
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Frames pass so that a per-frame refresh overwriting the set values would show.
        Step(3);
        Assert.Equal(0.35f, SystemInfo.batteryLevel);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);

        // Both properties are static, so they keep their values until this reset.
        EngineRuntime.Reset();
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }
}
