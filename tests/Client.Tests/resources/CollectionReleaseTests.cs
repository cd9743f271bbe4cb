/*
 * Tests which loaded resources a collection releases. The tests request names, step the frames to
 * deliver them, give references back with ReturnRes and run CallGC. A delivered loader whose count
 * is zero loses its object and goes back to Wait, but stays registered under its name. Releasing
 * an owner also gives back its reference on each dependency, which can make those releasable in
 * turn.
 */
using Engine;

namespace Corvane.Tests.Resources;

public class CollectionReleaseTests : ResTest
{
    private readonly GameBaseCtrl m_Base = new GameObject("GameBaseCtrl").AddComponent<GameBaseCtrl>();

    /// <summary>
    /// Null can mean either no loader or a loader without an object, so a test that must tell them
    /// apart reads the loader's state as well.
    /// </summary>
    private object? Held(string name) => mgr.GetResLoader(name)?.resObj;

    [Fact]
    public void A_loaded_resource_nobody_holds_is_released_by_the_collection_and_a_held_one_stays()
    {
        folder.Text("res/free", "F");
        folder.Text("res/held", "H");
        mgr.RequestRes("free", Recorder());
        mgr.RequestRes("held", Recorder());
        frames.Step();
        mgr.ReturnRes("free");
        var held = Held("held");

        m_Base.CallGC();

        Assert.Null(Held("free"));
        Assert.Equal(ResLoaderState.Wait, mgr.GetResLoader("free")!.state);
        Assert.Same(held, Held("held"));
        Assert.Equal(ResLoaderState.Success, mgr.GetResLoader("held")!.state);

        // A released name loads again at its next request.
        frames.ClearCalls();
        // The earlier deliveries came at frame 0, so f1 shows a new load finished by the second
        // step.
        mgr.RequestRes("free", Recorder());
        frames.Step();
        Assert.Equal(new[] { "f1:free" }, frames.calls);
        Assert.Equal("F", ((TextAsset)Held("free")!).text);
    }

    [Fact]
    public void A_released_owner_frees_its_dependencies_in_the_same_collection_unless_another_owner_holds_them()
    {
        foreach (var n in new[] { "d1", "d2" }) folder.Text(n, n);
        folder.Template("owner");
        folder.Template("other");
        // After both requests d1 has one reference and d2 has two, one per owner. Releasing the
        // first owner takes d1 to zero and d2 from two to one.
        mgr.RequestRes("owner", Recorder(), new ResDependence("owner", new[] { "d1", "d2" }), ResSource.AssetResourcesRoot);
        mgr.RequestRes("other", Recorder(), new ResDependence("other", new[] { "d2" }), ResSource.AssetResourcesRoot);
        frames.Step();
        mgr.ReturnRes("owner");

        m_Base.CallGC();

        Assert.Null(Held("owner"));
        Assert.Null(Held("d1"));
        Assert.NotNull(Held("d2"));
        Assert.NotNull(Held("other"));
        Assert.Equal(1, mgr.GetResLoader("d2")!.refCount);
    }

    [Theory]
    // Each link holds the next; with the dependencies requested first they come before their owners,
    // so one look over the loaders frees only the first owner.
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    public void A_chain_of_owners_nobody_holds_is_released_whole_in_one_collection(int links, bool dependenciesFirst)
    {
        // The parameter counts holds, not names: 2 makes link0, link1 and link2, and the last one
        // has no dependency.
        var names = Enumerable.Range(0, links + 1).Select(i => "link" + i).ToArray();
        foreach (var name in names) folder.Template(name);
        var order = Enumerable.Range(0, names.Length);
        foreach (var i in dependenciesFirst ? order.Reverse() : order)
        {
            var deps = i + 1 < names.Length ? new ResDependence(names[i], new[] { names[i + 1] }) : null;
            mgr.RequestRes(names[i], Recorder(), deps, ResSource.AssetResourcesRoot);
            frames.Step();
        }

        // Only what a link holds of the next keeps it; the callers let go of everything.
        foreach (var name in names) mgr.ReturnRes(name);
        // Returning only lowers the counts; the objects stay until the collection runs.
        Assert.All(names, n => Assert.NotNull(Held(n)));

        m_Base.CallGC();

        Assert.All(names, n => Assert.Null(Held(n)));
        // Counts can go negative, so exactly zero shows that no dependency was given back twice
        // during the release.
        Assert.All(names, n => Assert.Equal(0, mgr.GetResLoader(n)!.refCount));
    }

    [Fact]
    public void A_resource_still_loading_is_left_to_its_load()
    {
        folder.Text("res/slow", "S");
        mgr.RequestRes("slow", Recorder());
        // The count is zero while the load is still pending. The collection must not take that for
        // a releasable resource, and the return does not cancel the callback, which still runs in
        // the next step.
        mgr.ReturnRes("slow");

        m_Base.CallGC();
        frames.Step();

        Assert.Equal(new[] { "f0:slow" }, frames.calls);
        Assert.NotNull(Held("slow"));
    }
}
