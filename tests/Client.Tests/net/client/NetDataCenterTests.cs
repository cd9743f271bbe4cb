/*
 * Checks when a centre's handler table is added to the receiver and removed from it, for a centre
 * tied to a host object and for one made at its first use. Both probes write to the static list in
 * ProbeNetCentre, and their hooks note whether the tag has a handler at that moment, so the list
 * shows the hooks' order against the registration. The list and the start flag are static, so the
 * test class resets both.
 */
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net.Client;

/// <summary>A data centre whose table holds two marquee handlers; what it does is recorded in order.</summary>
public sealed class ProbeNetCentre : NetDataCenter<ProbeNetCentre>
{
    public static readonly List<string> calls = new();
    public static bool onStart;

    /// <summary>
    /// GetHandler gives null for a tag without handlers, which is how a hook can tell whether the
    /// table is in place.
    /// </summary>
    private static string Registered() => NetReceiver.instance.GetHandler(Protocol.Marquee.Tag) == null ? "none" : "some";

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.Marquee.Tag, m => calls.Add("first " + ((Marquee.response)m).textId)),
        (Protocol.Marquee.Tag, m => calls.Add("second " + ((Marquee.response)m).textId)),
    };

    /// <summary>
    /// Answers from the static flag, so a test sets the flag before it first asks for the centre.
    /// </summary>
    protected override bool addOnStart => onStart;

    protected override void OnAwake() => calls.Add("awake, handlers: " + Registered());

    protected override void OnDestroy() => calls.Add("destroy, handlers: " + Registered());
}

/// <summary>The same table on a centre made at its first use.</summary>
public sealed class ProbeNetModel : NetModel<ProbeNetModel>
{
    private ProbeNetModel() { }

    public static ProbeNetModel instance => Instance(static () => new ProbeNetModel());

    private static string Registered() => NetReceiver.instance.GetHandler(Protocol.Marquee.Tag) == null ? "none" : "some";

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.Marquee.Tag, m => ProbeNetCentre.calls.Add("first " + ((Marquee.response)m).textId)),
        (Protocol.Marquee.Tag, m => ProbeNetCentre.calls.Add("second " + ((Marquee.response)m).textId)),
    };

    protected override void OnRegister() => ProbeNetCentre.calls.Add("register, handlers: " + Registered());

    protected override void OnRemove() => ProbeNetCentre.calls.Add("remove, handlers: " + Registered());
}

public class NetDataCenterTests : NetClientTest
{
    public NetDataCenterTests()
    {
        // xUnit builds the class anew for each test, so this runs before every one of them.
        ProbeNetCentre.calls.Clear();
        ProbeNetCentre.onStart = false;
    }

    [Fact]
    public void The_table_is_added_after_awake_in_its_order_reaches_the_centre_and_is_removed_before_destroy()
    {
        var host = new GameObject("DC");
        host.AddComponent<DataCenter>();
        var server = Server().Start();
        Connect(server);
        _ = ProbeNetCentre.instance;

        server.connection(0).Push(Protocol.Marquee.Tag, new Marquee.response { textId = 7 });
        // The push arrives in its own time; once it is queued, a single step is enough to hand it
        // to both handlers.
        WaitQueued(1);
        frames.Step();
        World.DestroyImmediate(host);

        Assert.Equal(new[] { "awake, handlers: none", "first 7", "second 7", "destroy, handlers: none" }, ProbeNetCentre.calls);
    }

    [Fact]
    public void A_centre_that_says_so_adds_its_table_in_the_start_pass()
    {
        ProbeNetCentre.onStart = true;
        var host = new GameObject("DC");
        host.AddComponent<DataCenter>();
        _ = ProbeNetCentre.instance;
        Assert.Equal(new[] { "awake, handlers: none" }, ProbeNetCentre.calls);

        // The start pass runs within this step, and the tag has a handler after it.
        frames.Step();
        Assert.NotNull(NetReceiver.instance.GetHandler(Protocol.Marquee.Tag));
    }

    [Fact]
    public void A_centre_made_at_its_first_use_adds_its_table_then_in_its_order_and_removes_it_before_letting_go()
    {
        // Must come before the first read of instance, which makes the centre.
        Assert.False(ProbeNetModel.hasInstance);
        Assert.Same(ProbeNetModel.instance, ProbeNetModel.instance);
        NetReceiver.instance.GetHandler(Protocol.Marquee.Tag)!(new Marquee.response { textId = 4 });
        ProbeNetModel.instance.RemoveRegisterProto();

        Assert.Equal(new[] { "register, handlers: none", "first 4", "second 4", "remove, handlers: none" }, ProbeNetCentre.calls);
    }
}
