/*
 * Tests the contract of the resource manager: one loader per name, counted references, and
 * delivery by a walk over the pending loads in each frame step. A request for a new name registers
 * a loader and returns; the walk later hands its callbacks the object, or null after a failure. A
 * name already delivered or failed answers inside the request. Recorded calls read as frame,
 * optional prefix, name, and :null when no object came. Names are looked up under res/ by default
 * and taken from the root with AssetResourcesRoot.
 */
using Engine;

namespace Corvane.Tests.Resources;

public class ResMgrTests : ResTest
{
    [Fact]
    public void Two_requests_of_a_new_name_share_one_loader_and_are_called_in_order_by_the_next_walk()
    {
        folder.Text("res/a", "A");
        mgr.RequestRes("a", Recorder("1:"));
        mgr.RequestRes("a", Recorder("2:"));

        Assert.Empty(frames.calls);
        // Both counters count loaders and not requests, and loadedCount includes one that has not
        // been delivered yet. refCount rises with each request that has a callback.
        Assert.Equal(1, mgr.loadedCount);
        Assert.Equal(1, mgr.loadingCount);
        Assert.Equal(2, mgr.GetResLoader("a")!.refCount);

        frames.Step();
        Assert.Equal(new[] { "f0:1:a", "f0:2:a" }, frames.calls);
        Assert.Equal(0, mgr.loadingCount);
        Assert.Equal(ResLoaderState.Success, mgr.GetResLoader("a")!.state);
    }

    [Fact]
    public void Newest_name_is_delivered_first_and_a_delivered_name_calls_back_inside_the_request()
    {
        folder.Text("res/a", "A");
        folder.Text("res/b", "B");
        mgr.RequestRes("a", Recorder());
        mgr.RequestRes("b", Recorder());
        frames.Step();
        // The walk goes from the newest loader to the oldest, while callbacks on one loader keep
        // the order of their requests.
        Assert.Equal(new[] { "f0:b", "f0:a" }, frames.calls);

        object? again = null;
        // The name is already delivered, so the callback runs before RequestRes returns and no
        // step is needed.
        mgr.RequestRes("a", (_, obj) => again = obj);
        Assert.NotNull(again);
        Assert.Same(mgr.GetResLoader("a")!.resObj, again);
        Assert.Equal("A", ((TextAsset)again!).text);
        Assert.Equal(2, mgr.GetResLoader("a")!.refCount);
    }

    [Fact]
    public void Dependencies_requested_with_other_names_are_delivered_newest_first_and_the_owner_right_after_them()
    {
        foreach (var n in new[] { "x", "d1", "d2", "d3", "y" }) folder.Text(n, n);
        folder.Template("owner");
        mgr.RequestRes("x", Recorder(), null, ResSource.AssetResourcesRoot);
        // Going from newest to oldest, the walk reaches y, then d3, d2 and d1, which have no
        // callback and leave no record, then the owner, whose wait has just ended, and last x.
        mgr.RequestRes("owner", Recorder(), new ResDependence("owner", new[] { "d1", "d2", "d3" }), ResSource.AssetResourcesRoot);
        mgr.RequestRes("y", Recorder(), null, ResSource.AssetResourcesRoot);

        // The dependencies come from the owner's source and each holds one reference for it.
        Assert.Equal(ResSource.AssetResourcesRoot, mgr.GetResLoader("d2")!.resSource);
        Assert.Equal(1, mgr.GetResLoader("d2")!.refCount);
        Assert.Equal(ResLoaderState.Loading, mgr.GetResLoader("owner")!.state);

        frames.Step();
        Assert.Equal(new[] { "f0:y", "f0:owner", "f0:x" }, frames.calls);
        Assert.IsType<ObjectTemplate>(mgr.GetResLoader("owner")!.resObj);
        Assert.Equal(0, mgr.loadingCount);
    }

    [Fact]
    public void Three_new_dependencies_are_delivered_third_first_and_the_owner_in_the_same_walk()
    {
        var order = new List<string>();
        foreach (var n in new[] { "d1", "d2", "d3" }) folder.Text("res/" + n, n);
        folder.Template("res/owner");
        mgr.RequestRes("owner", (name, _) => order.Add(name), new ResDependence("owner", new[] { "d1", "d2", "d3" }));
        // These requests find the loaders already made for the owner and add a callback and a
        // reference to each, so d1 ends at 2: one for the owner and one for this caller.
        foreach (var n in new[] { "d1", "d2", "d3" }) mgr.RequestRes(n, (name, _) => order.Add(name));

        frames.Step();
        Assert.Equal(new[] { "d3", "d2", "d1", "owner" }, order);
        Assert.Equal(2, mgr.GetResLoader("d1")!.refCount);
    }

    [Fact]
    public void An_owner_whose_dependencies_are_delivered_loads_inside_its_request_and_is_delivered_by_the_next_walk()
    {
        folder.Text("res/d", "d");
        folder.Template("res/owner");
        // Without a callback d is loaded but not counted; what matters here is that it is
        // delivered before the owner is requested.
        mgr.RequestRes("d", null);
        frames.Step();

        mgr.RequestRes("owner", Recorder(), new ResDependence("owner", new[] { "d" }));
        // Loaded means that the object is there but the callers have not been told. The walk tells
        // them, so even a load finished inside the request waits for the next step.
        Assert.Equal(ResLoaderState.Loaded, mgr.GetResLoader("owner")!.state);
        Assert.Empty(frames.calls);
        frames.Step();
        Assert.Equal(new[] { "f1:owner" }, frames.calls);
    }

    [Fact]
    public void A_failed_load_is_logged_and_its_callers_hear_of_it_with_no_object_in_the_next_walk()
    {
        mgr.RequestRes("missing", Recorder("1:"));
        mgr.RequestRes("missing", Recorder("2:"));
        Assert.Contains("[Res] Resource loaded fail with url:res/missing", log.errors);
        Assert.Equal(ResLoaderState.Fail, mgr.GetResLoader("missing")!.state);
        // A failed loader still counts as loading until the walk has told its callers, so a
        // non-zero loadingCount does not prove that a load is running.
        Assert.Equal(1, mgr.loadingCount);
        Assert.Empty(frames.calls);

        frames.Step();
        Assert.Equal(new[] { "f0:1:missing:null", "f0:2:missing:null" }, frames.calls);
        Assert.Equal(0, mgr.loadingCount);
        Assert.Equal(1, mgr.loadedCount);

        // A later request is logged and told at once; the name is never loaded again.
        frames.ClearCalls();
        // The wording tells the cases apart: "with url" marks the one real attempt, "with name" a
        // later request for a name that has already failed.
        mgr.RequestRes("missing", Recorder("3:"));
        Assert.Equal(new[] { "f1:3:missing:null" }, frames.calls);
        Assert.Contains("[Res] Resource loaded fail with name:missing", log.errors);
        Assert.Equal(1, log.Count("[Res] Resource loaded fail with url:res/missing"));
    }

    [Fact]
    public void An_owner_with_a_failing_dependency_is_told_no_object_in_the_same_walk_and_stops_counting()
    {
        folder.Text("res/ok", "ok");
        folder.Template("res/owner");
        mgr.RequestRes("owner", Recorder(), new ResDependence("owner", new[] { "ok", "gone" }));
        // The three are the owner, ok and gone. One failed dependency is enough to fail the owner,
        // although ok loads.
        Assert.Equal(3, mgr.loadingCount);

        frames.Step();
        Assert.Equal(new[] { "f0:owner:null" }, frames.calls);
        Assert.Equal(ResLoaderState.Fail, mgr.GetResLoader("owner")!.state);
        Assert.Equal(0, mgr.loadingCount);
        Assert.Contains("[Res] Resource dependence loaded fail:gone (resName:owner)", log.errors);
    }

    /// <summary>
    /// The second row puts a good dependency first, so the self reference must be found further
    /// down the list as well. An owner waiting for its own delivery could never finish, so it has
    /// to fail instead of staying in loadingCount.
    /// </summary>
    [Theory]
    [InlineData("owner")]
    [InlineData("ok", "owner")]
    public void An_owner_that_depends_on_itself_is_logged_and_fails_like_a_failed_load(params string[] deps)
    {
        folder.Text("res/ok", "ok");
        folder.Template("res/owner");
        mgr.RequestRes("owner", Recorder(), new ResDependence("owner", deps));

        frames.Step();
        Assert.Equal(new[] { "f0:owner:null" }, frames.calls);
        Assert.Equal(ResLoaderState.Fail, mgr.GetResLoader("owner")!.state);
        Assert.Equal(0, mgr.loadingCount);
        Assert.Contains("[Res] Resource depends on itself:owner (through owner)", log.errors);
    }

    [Fact]
    public void The_first_request_decides_the_source()
    {
        folder.Text("n", "root");
        folder.Text("res/n", "res");
        object? first = null, second = null;
        // The same name leads to two files, n at the root and res/n by default. Loaders are found
        // by name alone, so the second request gets the first file despite its different source.
        mgr.RequestRes("n", (_, o) => first = o, null, ResSource.AssetResourcesRoot);
        frames.Step();
        mgr.RequestRes("n", (_, o) => second = o);
        Assert.Equal("root", ((TextAsset)first!).text);
        Assert.Same(first, second);
    }

    [Fact]
    public void Returns_lower_the_count_below_zero_and_keep_the_object()
    {
        folder.Text("res/a", "A");
        mgr.RequestRes("a", Recorder());
        frames.Step();
        mgr.ReturnRes("a");
        Assert.Equal(0, mgr.GetResLoader("a")!.refCount);
        // The count has no floor, so a surplus return takes it to -1. Callers must pair each
        // return with a counted request.
        mgr.ReturnRes("a");
        var loader = mgr.GetResLoader("a")!;
        Assert.Equal(-1, loader.refCount);
        Assert.NotNull(loader.resObj);
        Assert.Equal(ResLoaderState.Success, loader.state);

        log.Clear();
        // An empty name is ignored without a log entry, while an unknown one leaves an info entry
        // and no error.
        mgr.ReturnRes("");
        Assert.Empty(log.entries);
        mgr.ReturnRes("never");
        Assert.Equal(new[] { "[Res] Return resource failed:never" }, log.infos);
    }

    [Fact]
    public void A_name_requested_inside_a_callback_waits_for_the_next_walk()
    {
        folder.Text("res/a", "A");
        folder.Text("res/b", "B");
        mgr.RequestRes("a", (n, _) =>
        {
            frames.RecordFrame(n);
            // This request is made while the walk is running. The current walk does not pick up
            // the new loader, so b is delivered at f1.
            mgr.RequestRes("b", Recorder());
        });
        frames.Step();
        Assert.Equal(new[] { "f0:a" }, frames.calls);
        frames.Step();
        Assert.Equal(new[] { "f0:a", "f1:b" }, frames.calls);
    }

    [Fact]
    public void An_unknown_source_makes_no_loader()
    {
        // The value 9 is not a handled source. The request ends before a loader is registered, so
        // the name stays unknown to the manager.
        mgr.RequestRes("a", Recorder(), null, (ResSource)9);
        Assert.Contains("[Res] Unsupport res source:9", log.errors);
        Assert.Null(mgr.GetResLoader("a"));
    }

    [Fact]
    public void A_request_without_callback_takes_no_reference()
    {
        folder.Text("res/a", "A");
        // The reference belongs to the callback: without one the name is still loaded, but the
        // caller has nothing to give back through ReturnRes.
        mgr.RequestRes("a", null);
        Assert.Equal(0, mgr.GetResLoader("a")!.refCount);
        frames.Step();
        Assert.Equal(ResLoaderState.Success, mgr.GetResLoader("a")!.state);
    }

    /// <summary>
    /// The rows cover parent segments, a rooted path, a drive letter, backslashes, a doubled slash
    /// and the empty name. The first two use the default source, where the res/ prefix must not
    /// make a climbing name acceptable.
    /// </summary>
    [Theory]
    [InlineData("../outside", ResSource.NotSet)]
    [InlineData("x/../../outside", ResSource.NotSet)]
    [InlineData("../outside", ResSource.AssetResourcesRoot)]
    [InlineData("/etc/hostname", ResSource.AssetResourcesRoot)]
    [InlineData("C:/outside", ResSource.AssetResourcesRoot)]
    [InlineData("res\\..\\..\\outside", ResSource.AssetResourcesRoot)]
    [InlineData("res//outside", ResSource.AssetResourcesRoot)]
    [InlineData("", ResSource.AssetResourcesRoot)]
    public void Names_that_leave_the_folder_are_refused_logged_and_fail(string name, ResSource source)
    {
        // A file beside the folder that a refused name might reach.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.root)!, "outside.txt"), "secret");
        mgr.RequestRes(name, Recorder(), null, source);
        Assert.Contains(log.errors, e => e.StartsWith("[Res] Refused resource name", StringComparison.Ordinal));
        // Unlike an unknown source, a refused name does get a loader. It is in Fail as soon as the
        // request returns, and its caller hears null in the next walk, just as after a failed
        // load.
        Assert.Equal(ResLoaderState.Fail, mgr.GetResLoader(name)!.state);
        frames.Step();
        Assert.Equal(new[] { "f0:" + name + ":null" }, frames.calls);
    }
}
