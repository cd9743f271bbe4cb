/*
 * Tests how a visual loads in stages: first its info record, then a controller if the info names
 * one, then the template, which is instantiated under the given node. Start makes the first
 * request and each delivery triggers the next, so a load of new names advances one stage per frame
 * step. Paths are built from the kind and the name, such as ui/info/bag and ui/prefab/bag. A
 * failure is logged and ends the load without its callback.
 */
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Resources;

public class InfoTemplateLoadTests : ResTest
{
    private readonly GameObject m_Node = new("node");

    [Fact]
    public void Without_a_controller_the_template_comes_with_the_dependencies_in_one_walk()
    {
        folder.DataAsset("res/ui/info/bag", "UIResInfo", new { dependence = Folder.Dependence("ui/prefab/bag", "tex/a", "tex/b") });
        folder.Text("res/tex/a", "a");
        folder.Text("res/tex/b", "b");
        folder.Template("res/ui/prefab/bag", "bag_root");
        var load = InfoTemplateLoad.UI("bag", m_Node.transform, l => frames.RecordFrame("loaded:" + l.instance!.name));
        load.Start();
        Assert.Equal(InfoTemplateLoad.LoadStage.LoadingInfo, load.stage);

        // The info arrives in this walk and the template is requested from inside its callback, so
        // the template waits for the second walk. The textures are delivered in that same walk and
        // add no frame.
        frames.Step();
        Assert.Equal(InfoTemplateLoad.LoadStage.LoadingTemplate, load.stage);
        Assert.Equal(new[] { "tex/a", "tex/b" }, mgr.GetResLoader("ui/prefab/bag")!.resDep!.resDependences);

        frames.Step();
        Assert.Equal(new[] { "f1:loaded:bag_root" }, frames.calls);
        Assert.Equal(InfoTemplateLoad.LoadStage.Loaded, load.stage);
        Assert.Same(m_Node.transform, load.instance!.transform.parent);
    }

    [Fact]
    public void With_a_controller_the_dependencies_ride_on_it_and_the_template_comes_a_walk_later()
    {
        folder.DataAsset("res/actor/info/hero", "ActorResInfo", new { animCtrlRltPath = "anim/hero", dependence = Folder.Dependence("actor/prefab/hero", "mesh/hero") });
        folder.Text("res/mesh/hero", "m");
        folder.Text("res/anim/hero", "c");
        folder.Template("res/actor/prefab/hero", "hero");
        var load = InfoTemplateLoad.Actor("hero", m_Node.transform, l => frames.RecordFrame("loaded"));
        load.Start();

        // Three deliveries need three steps: the info at f0, the controller at f1 and the template
        // at f2.
        frames.Step();
        Assert.Equal(InfoTemplateLoad.LoadStage.LoadingController, load.stage);
        Assert.Equal("anim/hero", load.controllerName);
        Assert.NotNull(mgr.GetResLoader("anim/hero")!.resDep);
        frames.Step();
        Assert.Equal(InfoTemplateLoad.LoadStage.LoadingTemplate, load.stage);
        // The dependencies were already waited for with the controller, so the template is
        // requested without any.
        Assert.Null(mgr.GetResLoader("actor/prefab/hero")!.resDep);
        frames.Step();
        Assert.Equal(new[] { "f2:loaded" }, frames.calls);
        Assert.Equal("hero", load.instance!.name);
    }

    [Fact]
    public void A_second_visual_of_a_delivered_template_loads_inside_its_start()
    {
        folder.DataAsset("res/fx/info/boom", "FxResInfo", new { durationTime = 1.5f, delayTime = 0.25f });
        folder.Template("res/fx/prefab/boom", "boom");
        var first = InfoTemplateLoad.Fx("boom", m_Node.transform, null);
        first.Start();
        // Two steps deliver the info and then the template. Requests for delivered names call back
        // at once, which is why the second load below runs through its stages with no step in
        // between.
        frames.Step(2);
        Assert.Equal(InfoTemplateLoad.LoadStage.Loaded, first.stage);
        Assert.Equal(1.5f, ((FxResInfo)first.info!).durationTime);

        var second = InfoTemplateLoad.Fx("boom", m_Node.transform, null);
        second.Start();
        Assert.Equal(InfoTemplateLoad.LoadStage.Loaded, second.stage);
        Assert.NotSame(first.instance, second.instance);
        // The visuals have separate instances but share one template, on which each holds its own
        // reference.
        Assert.Equal(2, mgr.GetResLoader("fx/prefab/boom")!.refCount);
    }

    [Fact]
    public void A_panel_whose_template_depends_on_itself_is_logged_and_stops()
    {
        folder.DataAsset("res/ui/info/loop", "UIResInfo", new { dependence = Folder.Dependence("ui/prefab/loop", "ui/prefab/loop") });
        folder.Template("res/ui/prefab/loop", "loop_root");
        var load = InfoTemplateLoad.UI("loop", m_Node.transform, _ => frames.RecordFrame("loaded"));
        load.Start();
        // A good load without a controller needs two steps, so an empty call list after three
        // means that the load stopped and is not merely late.
        frames.Step(3);

        Assert.Empty(frames.calls);
        Assert.Contains("[Res] Resource depends on itself:ui/prefab/loop (through ui/prefab/loop)", log.errors);
        Assert.Contains("[Res] Template is missing or not an object template:ui/prefab/loop", log.errors);
        Assert.Equal(0, mgr.loadingCount);
    }

    [Fact]
    public void A_missing_info_is_logged_and_the_load_stops()
    {
        var load = InfoTemplateLoad.SceneObject("tree", m_Node.transform, _ => frames.RecordFrame("loaded"));
        load.Start();
        frames.Step(3);
        Assert.Empty(frames.calls);
        Assert.Contains("[Res] Info asset is missing or not an info record:scene/prefab_info/tree", log.errors);
        // The absence of a template loader proves that the load ended at the info and never asked
        // for the next stage.
        Assert.Null(mgr.GetResLoader("scene/prefab/tree"));
    }

    [Fact]
    public void A_load_stopped_while_loading_ignores_later_answers()
    {
        folder.DataAsset("res/scene/prefab_info/rock", "PrefabResInfo");
        folder.Template("res/scene/prefab/rock", "rock");
        var load = InfoTemplateLoad.SceneObject("rock", m_Node.transform, _ => frames.RecordFrame("loaded"));
        load.Start();
        // One step delivers the info, so the stop falls while the template is pending. The later
        // answer must neither create an instance nor run the callback.
        frames.Step();
        load.Stop();
        frames.Step(2);
        Assert.Empty(frames.calls);
        Assert.Null(load.instance);
        Assert.Equal(0, m_Node.transform.childCount);
    }
}
