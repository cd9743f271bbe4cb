/*
 * Tests ResourceFolder and the object templates built from its JSON files, each test working in
 * its own temporary folder that becomes ResourceFolder.root. ResourceTests covers which names are
 * accepted, how files are located, and how templates and scenes become objects: components are
 * created, references resolved, OnAfterDeserialize called, and only then Awake. PrefetchTests
 * covers reading ahead, where Prefetch fills a bounded store in the background and Load takes from
 * it. Component types named in JSON must be registered with ComponentRegistry before a template
 * that uses them is built.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests;

public class ResourceTests : EngineTest
{
    /// <summary>
    /// The random part keeps tests from sharing a folder; xUnit creates a new instance, and so a
    /// new folder, for each test case.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "res/ui/prefab"));
        ResourceFolder.root = m_Root;
        // Templates name this type as "Probe"; an unregistered name is logged as an unknown
        // component type.
        ComponentRegistry.Register<Probe>();
    }

    private void Write(string rel, string text) => File.WriteAllText(Path.Combine(m_Root, rel), text);

    /// <summary>
    /// A segment is refused when it is empty or exactly "." or "..", so "res//x", "res/" and
    /// "res/." fail while "res/.x/..y" passes, its dots being part of longer names. Leading
    /// slashes, backslashes and drive prefixes fail too.
    /// </summary>
    [Theory]
    [InlineData("res/ui/prefab/loading", true)]
    [InlineData("../secret", false)]
    [InlineData("res/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("res\\ui", false)]
    [InlineData("C:/x", false)]
    [InlineData("res//x", false)]
    [InlineData("./res", false)]
    [InlineData("res/", false)]
    [InlineData("res/.", false)]
    [InlineData("res/../x", false)]
    [InlineData("..", false)]
    [InlineData("res/.x/..y", true)]
    [InlineData("", false)]
    public void Names_that_would_leave_the_folder_are_refused(string name, bool safe)
    {
        Assert.Equal(safe, ResourceFolder.IsSafeName(name));
        // The empty name is unsafe as well, but it is left out of the load and "Refused" log
        // checks.
        if (!safe && name.Length > 0)
        {
            Assert.Null(ResourceFolder.LoadText(name));
            Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains("Refused"));
        }
    }

    [Fact]
    public void The_extension_gives_the_kind()
    {
        Write("a.bytes", "x");
        Write("b.txt", "hello");
        Write("c.json", "{}");
        // Names are given without extension; Locate finds the file and derives the kind from the
        // extension it has.
        Assert.Equal(ResourceKind.Binary, ResourceFolder.Locate("a").kind);
        Assert.Equal(ResourceKind.Text, ResourceFolder.Locate("b").kind);
        Assert.Equal(ResourceKind.Json, ResourceFolder.Locate("c").kind);
        Assert.Equal("hello", ResourceFolder.LoadText("b"));
        Assert.Null(ResourceFolder.Locate("missing").file);
    }

    [Fact]
    public void Folder_size_sums_the_files_directly_in_a_folder()
    {
        Write("res/ui/prefab/a.json", "{}");
        Write("res/ui/prefab/b.bytes", "12345");
        Directory.CreateDirectory(Path.Combine(m_Root, "res/ui/prefab/deeper"));
        Write("res/ui/prefab/deeper/c.bytes", "ignored");
        // "{}" is 2 bytes and "12345" is 5, giving 7; the file in the deeper folder does not
        // count. A missing or refused folder gives 0 rather than an exception.
        Assert.Equal(7, ResourceFolder.FolderSize("res/ui/prefab"));
        Assert.Equal(0, ResourceFolder.FolderSize("res/missing"));
        Assert.Equal(0, ResourceFolder.FolderSize("../res"));
    }

    [Fact]
    public void Template_is_instantiated_under_a_parent_keeping_its_local_placement_with_fields_set_before_awake()
    {
        Write("res/ui/prefab/bar.json", """
            { "name": "bar", "position": [1, 2, 0],
              "components": [ { "type": "Probe", "tag": "root" } ],
              "children": [
                { "name": "canvas", "components": [ { "type": "Canvas", "scaleFactor": 2 } ],
                  "children": [ { "name": "bar_img", "position": [0, -5, 0], "components": [ { "type": "Image", "fillAmount": 0.25, "color": [1, 0, 0] } ] },
                                { "name": "text_precent", "active": false, "components": [ { "type": "Text", "text": "hi" } ] } ] } ] }
            """);
        var parent = new GameObject("holder");
        // Moved far from the origin so that a template losing its local position, or a canvas
        // child following the holder, would show in the asserts below.
        parent.transform.position = new Vector3(100, 0, 0);

        var probeTags = new List<string>();
        var root = ResourceFolder.LoadTemplate("res/ui/prefab/bar")!.Instantiate(parent.transform)!;

        Assert.Same(parent.transform, root.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), root.transform.localPosition);
        // Under a root canvas the place is on the screen: its centre plus the scaled offset.
        var barImg = root.transform.Find("canvas/bar_img")!;
        Assert.Equal(new Vector3(0, -5, 0), barImg.localPosition);
        // The offset of -5 times the canvas scaleFactor of 2 gives -10 from the screen centre.
        // Neither the holder's 100 nor the root's (1, 2) enters the result.
        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height / 2f - 10, 0), barImg.position);
        Assert.Equal(2f, root.transform.Find("canvas")!.gameObject.GetComponent<Canvas>()!.scaleFactor);
        var img = root.transform.Find("canvas/bar_img")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(0.25f, img.fillAmount);
        // The template gives three colour numbers; the alpha left out becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        Assert.False(root.transform.Find("canvas/text_precent")!.gameObject.activeSelf);
        Assert.Equal("hi", root.transform.Find("canvas/text_precent")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("root", root.GetComponent<Probe>()!.tag);
    }

    private sealed class Holder : MonoBehaviour
    {
        public List<Component?>? items = null;
        public Probe? single = null;
        public string seenInAwake = "";

        /// <summary>
        /// Records what the references hold at the moment Awake runs, so a later resolution could
        /// not pass unnoticed.
        /// </summary>
        protected override void Awake() => seenInAwake = $"{items?.Count}:{single?.tag}";
    }

    [Fact]
    public void Scene_references_resolve_before_any_awake_and_bad_entries_are_logged_not_fatal()
    {
        ComponentRegistry.Register<Holder>();
        // H comes first and refers to P, which is built after it, so references can be resolved
        // only once the whole scene exists. "P/child" reaches a child by path, and the "single"
        // entry names no component yet still yields the Probe its field holds.
        var roots = ObjectTemplate.LoadScene("""
            { "objects": [
                { "name": "H", "components": [ { "type": "Holder",
                    "items": [ { "ref": "P", "component": "Probe" }, { "ref": "Nowhere" }, { "ref": "P/child", "component": "Probe" } ],
                    "single": { "ref": "P" } } ] },
                { "name": "P", "components": [ { "type": "Probe", "tag": "p" }, { "type": "NoSuchType" } ],
                  "children": [ { "name": "child", "components": [ { "type": "Probe", "tag": "c", "nofield": 1 } ] } ] }
            ] }
            """, "scene");

        Assert.Equal(2, roots.Count);
        var holder = roots[0].GetComponent<Holder>()!;
        // The count is 3 because the unresolved "Nowhere" entry stays in the list as null, keeping
        // the later entries at their index.
        Assert.Equal("3:p", holder.seenInAwake);
        Assert.Equal("p", ((Probe)holder.items![0]!).tag);
        Assert.Null(holder.items[1]);
        Assert.Equal("c", ((Probe)holder.items[2]!).tag);
        var errors = log.entries.Where(e => e.type == LogType.Error).Select(e => e.message).ToList();
        Assert.Contains(errors, m => m.Contains("unknown component type 'NoSuchType'"));
        Assert.Contains(errors, m => m.Contains("no settable field 'nofield'"));
        // List entries are counted from zero, so entry 1 is the "Nowhere" reference.
        Assert.Contains(errors, m => m.Contains("list entry 1"));
    }

    private sealed class Binder : MonoBehaviour, ISerializationCallbackReceiver
    {
        public Probe? target = null;
        public string bound = "";
        public string seenInAwake = "";

        /// <summary>
        /// Reads both a reference to another object and a sibling component listed after this one,
        /// so "p:t" appears only if all components exist and references are resolved by the time of
        /// this call.
        /// </summary>
        public void OnAfterDeserialize() => bound = $"{target?.tag}:{GetComponent<Text>()?.text}";

        protected override void Awake() => seenInAwake = bound;
    }

    [Fact]
    public void Components_of_a_template_bind_after_its_references_resolve_before_any_awake_inactive_ones_too()
    {
        ComponentRegistry.Register<Binder>();
        var template = ObjectTemplate.Parse("""
            { "name": "panel", "children": [
                { "name": "hidden", "active": false, "components": [
                    { "type": "Binder", "target": { "ref": "later", "component": "Probe" } }, { "type": "Text", "text": "t" } ] },
                { "name": "later", "components": [ { "type": "Probe", "tag": "p" } ] } ] }
            """, "binder")!;

        var hidden = template.Instantiate()!.transform.Find("hidden")!.gameObject.GetComponent<Binder>()!;
        Assert.Equal("p:t", hidden.bound);
        // The object is inactive, so Awake has not run although binding has; activating it below
        // runs Awake, which then sees the bound value.
        Assert.Equal("", hidden.seenInAwake);
        hidden.gameObject.SetActive(true);
        Assert.Equal("p:t", hidden.seenInAwake);
    }

    /// <summary>
    /// Three ways to be malformed: text that is no JSON, valid JSON whose root is not an object,
    /// and an "objects" value that is not a list.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("{\"objects\": 5}")]
    public void Malformed_scene_or_template_is_logged_and_builds_nothing(string json)
    {
        Assert.Empty(ObjectTemplate.LoadScene(json, "bad"));
        Assert.Contains(log.entries, e => e.type == LogType.Error);
    }

    public override void Dispose()
    {
        // A test may have removed the folder itself, and deleting a missing one throws.
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
        base.Dispose();
    }
}

public class PrefetchTests : EngineTest
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "pre-" + Guid.NewGuid().ToString("N"));

    public PrefetchTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "t"));
        ResourceFolder.root = m_Root;
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Root, true);
    }

    private void Write(string rel, string text) => File.WriteAllText(Path.Combine(m_Root, rel), text);

    /// <summary>
    /// The cast also checks the kind: a name that loads as a template or as null fails here.
    /// </summary>
    private static string Text(string name) => ((TextAsset)ResourceFolder.Load(name)!).text;

    /// <summary>
    /// Reading ahead runs in the background, so the count is polled until it is exact. The test
    /// fails with the count reached if that takes more than 30 seconds.
    /// </summary>
    private static void Settle(int count) =>
        Assert.True(SpinWait.SpinUntil(() => ResourceFolder.prefetched == count, TimeSpan.FromSeconds(30)), "read ahead: " + ResourceFolder.prefetched);

    [Fact]
    public void A_load_takes_the_bytes_read_ahead_once_and_reads_the_file_afresh_after()
    {
        Write("t/a.bytes", "one");
        ResourceFolder.Prefetch(new[] { "t/a" });
        Settle(1);
        // Changing the file after the read-ahead has settled tells the two sources apart: "one"
        // can come only from memory. Taking it empties the store, so the second load reads "two"
        // from disk.
        Write("t/a.bytes", "two");
        Assert.Equal("one", Text("t/a"));
        Assert.Equal(0, ResourceFolder.prefetched);
        Assert.Equal("two", Text("t/a"));
        Assert.Empty(log.entries);
    }

    [Fact]
    public void The_read_ahead_stays_a_window_ahead_of_the_loads()
    {
        // Four names more than the window, so the read-ahead must stop before the end of the list.
        var names = Enumerable.Range(0, ResourceFolder.kPrefetchWindow + 4).Select(i => "t/f" + i).ToArray();
        foreach (var name in names) Write(name + ".bytes", name);
        ResourceFolder.Prefetch(names);
        Settle(ResourceFolder.kPrefetchWindow);
        // Gives a reader that ignores the window time to overshoot before the count is checked
        // again.
        Thread.Sleep(50);
        Assert.Equal(ResourceFolder.kPrefetchWindow, ResourceFolder.prefetched);
        // Loads in the order given to Prefetch; each file holds its own name, so bytes handed out
        // for the wrong name would show. Nothing may be left in the store afterwards.
        foreach (var name in names) Assert.Equal(name, Text(name));
        Assert.Equal(0, ResourceFolder.prefetched);
    }

    [Fact]
    public void Names_that_are_missing_refused_or_no_binary_load_as_ever_and_a_new_folder_drops_what_was_read()
    {
        Write("t/c.json", """{ "name": "c" }""");
        Write("t/d.bytes", "old");
        ResourceFolder.Prefetch(new[] { "t/missing", "../x", "t/c", "t/d" });
        // Of the four names only "t/d" is held: the others are missing, refused or JSON. Skipping
        // them logs nothing, as the empty log at the end shows.
        Settle(1);
        Assert.Null(ResourceFolder.Load("t/missing"));
        Assert.IsType<ObjectTemplate>(ResourceFolder.Load("t/c"));

        var other = Path.Combine(Path.GetTempPath(), "pre-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(other, "t"));
        File.WriteAllText(Path.Combine(other, "t/d.bytes"), "new");
        try
        {
            // Changing the root must discard the "old" bytes already read for "t/d", since the
            // same name now means another file.
            ResourceFolder.root = other;
            Assert.Equal(0, ResourceFolder.prefetched);
            Assert.Equal("new", Text("t/d"));
        }
        finally
        {
            // The root is pointed back before the second folder is deleted, so it does not name a
            // folder that is gone.
            ResourceFolder.root = m_Root;
            Directory.Delete(other, true);
        }

        Assert.Empty(log.entries);
    }
}
