/*
 * Tests the parts around clip playback: event nodes that resolve a component and arguments, the
 * tweener that starts and stops clips by name, the click feedback clips, and the ground lookup of
 * the screen ray. An event node is driven by Invoke, which marks it finished, and it takes no
 * further target until its clip's ResetEvents clears that mark. The click feedback is kept in
 * static state on UIAnimMgr, which ClientTest.ResetProcess clears.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI;

public class ClipMembersTests : ClientTest
{
    /// <summary>
    /// The order of the components matters to the lookup tests: Image comes before UIImage, so it
    /// is the first match for a base type that both share.
    /// </summary>
    private static GameObject Target()
    {
        var go = new GameObject("target");
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        go.AddComponent<UIImage>();
        return go;
    }

    private static EventNode Node(string type, params MethodArgument[] arguments)
    {
        var node = new EventNode { method = "OnHit", type = type };
        node.arguments.AddRange(arguments);
        return node;
    }

    /// <summary>
    /// Each argument's type name decides which of its fields is read, so the System.Int32 argument
    /// yields intParam, 7. The values land in args in the order they were added.
    /// </summary>
    [Fact]
    public void An_event_node_gathers_its_arguments_and_the_targets_component_once()
    {
        Assert.Equal(3f, new EventNode().time);
        var target = Target();
        var node = Node(typeof(UIImage).FullName!,
            new MethodArgument("n", "System.Int32") { intParam = 7 },
            new MethodArgument("s", "System.String") { stringParam = "hit" },
            new MethodArgument("v", "Engine.Vector3") { vector3Param = new Vector3(1, 2, 3) });

        node.Invoke(target);

        Assert.True(node.finished);
        Assert.Equal(new object?[] { 7, "hit", new Vector3(1, 2, 3) }, node.args);
        Assert.Same(target.GetComponent<UIImage>(), node.component);

        // A finished node does nothing until the clip resets its events.
        var other = Target();
        node.Invoke(other);
        Assert.Same(target.GetComponent<UIImage>(), node.component);
        var clip = new AnimClip();
        clip.events.Add(node);
        // A second finished node shows that ResetEvents clears the whole list, not only the first
        // entry.
        clip.events.Add(Node(""));
        clip.events[1].finished = true;
        clip.ResetEvents();
        Assert.All(clip.events, e => Assert.False(e.finished));
        // Once reset, the same node looks its component up again and replaces the one found on the
        // first target.
        node.Invoke(other);
        Assert.Same(other.GetComponent<UIImage>(), node.component);
    }

    // The first component of the named type or one derived from it, in the order the object holds them.
    [Theory]
    [InlineData("Corvane.UI.UIElement", typeof(UIImage))]
    [InlineData("Engine.MonoBehaviour", typeof(Image))]
    [InlineData("Engine.Vector3", null)]
    [InlineData("Corvane.UI.UIText", null)]
    [InlineData("UIImage", null)]
    [InlineData("System.IO.File", null)]
    [InlineData("", null)]
    public void Only_a_component_type_of_the_target_is_looked_up(string type, Type? found)
    {
        // A name that does not resolve to a component on the target, such as the bare "UIImage"
        // without its namespace, still finishes the node. The component stays null, and args is an
        // empty list because the node has no arguments.
        var target = Target();
        var node = Node(type);
        node.Invoke(target);
        Assert.True(node.finished);
        Assert.Empty(node.args!);
        Assert.Equal(found, node.component?.GetType());
    }

    /// <summary>
    /// Both early exits set finished but leave args null, unlike a normal Invoke without arguments,
    /// which leaves it empty.
    /// </summary>
    [Fact]
    public void A_cached_node_or_one_without_target_only_finishes()
    {
        var cached = Node(typeof(UIImage).FullName!, new MethodArgument("n", "System.Int32"));
        cached.cached = true;
        cached.Invoke(Target());
        var orphan = Node(typeof(UIImage).FullName!, new MethodArgument("n", "System.Int32"));
        orphan.Invoke(null);

        foreach (var n in new[] { cached, orphan })
        {
            Assert.True(n.finished);
            Assert.Null(n.args);
            Assert.Null(n.component);
        }
    }

    /// <summary>
    /// Writing stores the full name of whatever type it is given, but reading goes through the
    /// known types. So uint is stored as its full name and comes back as null, from the property
    /// and from the static GetType alike.
    /// </summary>
    [Theory]
    [InlineData(typeof(UIImage), typeof(UIImage))]
    [InlineData(typeof(Vector3), typeof(Vector3))]
    [InlineData(typeof(Transform), typeof(Transform))]
    [InlineData(typeof(uint), null)]
    public void The_type_is_stored_by_full_name_and_resolves_only_to_known_types(Type written, Type? read)
    {
        var node = new EventNode { SerializedType = written };
        Assert.Equal(written.FullName, node.type);
        Assert.Same(read, node.SerializedType);
        Assert.Same(read, EventNode.GetType(written.FullName));
    }

    [Fact]
    public void A_tweener_plays_and_stops_its_clips_by_name_and_never_advances_them()
    {
        frames.delta = 0.1f;
        var target = Target();
        var tweener = target.AddComponent<Tweener>();
        AnimClip Clip(string name)
        {
            var c = new AnimClip { name = name };
            c.nodes.Add(new AnimClipNode(target.GetComponent<UIImage>(), AnimClipNode.PropType.LocalScale)
            {
                duration = 0.5f, fromVector3 = Vector3.one, toVector3 = new Vector3(2, 2, 2),
            });
            tweener.animClipList.Add(c);
            return c;
        }

        // Two clips share the name "a" to show that Play starts only the first match. The clips
        // that were not played report stop as true from the start.
        var a1 = Clip("a");
        var b = Clip("b");
        var a2 = Clip("a");
        Assert.False(tweener.IsPlaying("a"));

        tweener.Play("a");
        Assert.Equal((false, true, false), (a1.stop, b.stop, a2.stop));
        Assert.True(tweener.IsPlaying("a"));
        Assert.False(tweener.IsPlaying("b"));
        Assert.False(tweener.IsPlaying("none"));

        // After three frames the playing clip has still passed 0 s and the scale is untouched: the
        // tweener only switches clips on and off, and a clip in its list does not move by itself.
        frames.Step(3);
        Assert.Equal(0f, a1.passedTime);
        Assert.Equal(Vector3.one, target.GetComponent<RectTransform>()!.localScale);

        tweener.Play("b");
        tweener.Stop("a");
        Assert.Equal((true, false, true), (a1.stop, b.stop, a2.stop));
        // Without a name, Stop ends every clip in the list, including "b", which was still
        // playing.
        tweener.Stop();
        Assert.True(tweener.animClipList.TrueForAll(c => c.stop));
    }

    [Fact]
    public void The_click_feedback_keeps_the_clips_and_nodes_it_built_last()
    {
        var first = Target().GetComponent<UIImage>()!;
        var second = Target().GetComponent<UIImage>()!;
        var clips = new List<AnimClip>();
        // Each call appends a press clip and then a back clip, so the second call's pair sits at
        // indexes 2 and 3. lastBuilt holds those same clips and node lists, not copies, and
        // nothing of the first pair.
        UIAnimMgr.InitAnim(clips, first);
        UIAnimMgr.InitAnim(clips, second);

        var last = UIAnimMgr.lastBuilt;
        Assert.Same(clips[2], last.press);
        Assert.Same(clips[3], last.back);
        Assert.Same(clips[2].nodes, last.pressNodes);
        Assert.Same(clips[3].nodes, last.backNodes);
        Assert.Same(last.pressNodes![0], last.pressNode);
        Assert.Same(last.backNodes![0], last.backNode);
        Assert.Same(second, last.pressNode!.uiElement);

        // lastBuilt is static and would otherwise carry clips of destroyed objects into the next
        // test.
        ClientTest.ResetProcess();
        Assert.Null(UIAnimMgr.lastBuilt.press);
    }
}

public class ScreenCastRayTests : ClientTest
{
    /// <summary>
    /// The result is the origin whatever the position, including points off the screen such as (-5,
    /// 9999).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(640f, 360f)]
    [InlineData(-5f, 9999f)]
    public void Every_screen_position_maps_to_the_ground_at_the_origin(float x, float y)
    {
        var ray = new GameObject("cast").AddComponent<ScreenCastRay>();
        Assert.Equal(Vector3.zero, ray.FindPointOnGround(new Vector2(x, y)));
    }
}
