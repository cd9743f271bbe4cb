/*
 * Turns JSON descriptions into live object trees in two passes. The first pass creates objects and
 * components and sets plain values, while fields that refer to other objects are queued. The
 * second pass runs once the whole tree exists: it fills the queued fields, then calls the
 * deserialize callbacks. Each load or copy uses its own builder for the queue and the root that
 * paths start from, and Awake stays suspended until both passes end. Built objects remember their
 * JSON node, so a copy is built again from the description and not from the object's present
 * state.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A JSON description of a tree of scene objects with their components and field values:
/// <code>
/// { "name": "loading", "active": true, "position": [0, 0, 0],
///   "components": [ { "type": "Canvas", "scaleFactor": 1 } ],
///   "children": [ { "name": "bar_img", "components": [ { "type": "Image", "fillAmount": 0 } ] } ] }
/// </code>
/// A scene description is <c>{ "objects": [ ...trees ] }</c>. A field that refers to another object
/// or component is written <c>{ "ref": "path" }</c> or <c>{ "ref": "path", "component": "Type" }</c>;
/// in a template the path is relative to the template's root ("." for the root itself), in a scene
/// it starts with a root object's name.
/// </summary>
public sealed class ObjectTemplate
{
    /// <summary>
    /// Building only reads this element, so one template can be instantiated many times.
    /// </summary>
    private readonly JsonElement m_Root;

    private ObjectTemplate(JsonElement root, string source)
    {
        m_Root = root;
        this.source = source;
    }

    /// <summary>
    /// Label for error messages; it also goes into each built object's authored record, so errors
    /// from a later copy name the same description.
    /// </summary>
    public string source { get; }

    /// <summary>
    /// Gives null after logging when the text is malformed or its top level is not an object, so
    /// m_Root is an object in each template that exists.
    /// </summary>
    public static ObjectTemplate? Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Template '{source}' is not a JSON object");
                return null;
            }

            // The clone outlives the document, which is disposed on leaving the block; without it,
            // later reads of m_Root would throw.
            return new ObjectTemplate(doc.RootElement.Clone(), source);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Template '{source}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>Builds the tree under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        // A new builder per call keeps this instance's queued references apart from those of other
        // instances.
        var build = new Build(source, isScene: false);
        // Components are attached before their references are filled, so Awake has to wait.
        // Resuming in the finally block keeps an exception from leaving Awake suspended for the
        // rest of the program.
        World.SuspendAwake();
        try
        {
            var root = build.CreateTree(m_Root, parent);
            // Must come before ResolveReferences, because path lookup finds nothing while the root
            // is unset.
            build.root = root;
            build.ResolveReferences();
            return root;
        }
        finally
        {
            World.ResumeAwake();
        }
    }

    /// <summary>
    /// A copy of an object built from a description, under <paramref name="parent"/>: the object's
    /// authored node built again, its references inside the copy resolved against the copy. Objects
    /// made in code have no description and are not copied.
    /// </summary>
    public static GameObject? InstantiateCopy(GameObject? original, Transform? parent)
    {
        // A null original fails this pattern as well, so it takes the same logged path as an
        // object made in code.
        if (original?.authored is not { } authored)
        {
            Debug.LogError($"[Instantiate] '{original?.name}' was not built from a description and cannot be copied");
            return null;
        }

        // The authored path becomes the prefix that references are measured from. When "panel/bar"
        // is copied, a reference to "panel/bar/fill" finds "fill" inside the copy, while one to
        // "panel/other" is logged as unresolved. Objects from a scene work the same way, since
        // their paths start with the root object's name.
        var build = new Build(authored.source, isScene: false, authored.path);
        World.SuspendAwake();
        try
        {
            var root = build.CreateTree(authored.node, parent);
            build.root = root;
            build.ResolveReferences();
            return root;
        }
        finally
        {
            World.ResumeAwake();
        }
    }

    /// <summary>Builds every object of a scene description; Awake runs after all fields are set.</summary>
    public static List<GameObject> LoadScene(string json, string source)
    {
        var result = new List<GameObject>();
        var scene = Parse(json, source);
        // Failures give an empty list, never null; the error has been logged by then.
        if (scene == null) return result;
        if (!scene.m_Root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"Scene '{source}' has no \"objects\" array");
            return result;
        }

        // One builder serves all the trees, so an object may refer to another root, even one that
        // comes later in the array.
        var build = new Build(source, isScene: true);
        World.SuspendAwake();
        try
        {
            foreach (var node in objects.EnumerateArray())
            {
                var go = build.CreateTree(node, null);
                // An entry that is not a JSON object was logged and gave null; the remaining
                // entries still load.
                if (go != null) result.Add(go);
            }

            build.sceneRoots = result;
            build.ResolveReferences();
        }
        finally
        {
            World.ResumeAwake();
        }

        return result;
    }

    /// <summary>
    /// State of a single build. Call CreateTree first, then set root or sceneRoots, then call
    /// ResolveReferences once: the queues are not emptied, so a second call would assign the fields
    /// and run the callbacks again.
    /// </summary>
    private sealed class Build
    {
        private readonly string m_Source;
        private readonly bool m_IsScene;
        /// <summary>
        /// Fields waiting for the second pass, each with the member to set, its declared type and
        /// the JSON that names the target.
        /// </summary>
        private readonly List<(object target, MemberInfo member, Type type, JsonElement value)> m_Refs = new();
        /// <summary>
        /// Components to call back after the references are filled, in build order: an object's own
        /// components come before those of its children.
        /// </summary>
        private readonly List<ISerializationCallbackReceiver> m_Receivers = new();

        // The path of the built root inside its original description: "" for a template's root; a
        // copy of an inner node resolves its description's references by that prefix.
        private readonly string m_RootPath;

        public Build(string source, bool isScene, string rootPath = "")
        {
            m_Source = source;
            m_IsScene = isScene;
            m_RootPath = rootPath;
        }

        public GameObject? root;
        public List<GameObject>? sceneRoots;

        /// <summary>
        /// Builds a node, then its children by recursion, so a parent exists before anything is
        /// attached to it. A null parentPath marks the top of a tree.
        /// </summary>
        public GameObject? CreateTree(JsonElement node, Transform? parent, string? parentPath = null)
        {
            if (node.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Template '{m_Source}': an object entry is not a JSON object");
                return null;
            }

            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
            // Only a literal false makes the object inactive; a missing key, null or 0 leaves it
            // active.
            var active = !node.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            // In a template the root gets "", its child "bar" gets "bar" and a grandchild gets
            // "bar/fill". In a scene the root "ui" gets "ui" and its child "ui/bar". A copied root
            // keeps its original path, so a copy can be copied again.
            var path = parentPath == null ? (m_IsScene ? name : m_RootPath) : parentPath.Length == 0 ? name : parentPath + "/" + name;
            var go = new GameObject(name, active) { authored = new AuthoredNode(node, m_Source, path) };
            if (parent != null) go.transform.SetParent(parent, false);
            // A position that is missing or not an array of three numbers is passed over without
            // an error.
            if (node.TryGetProperty("position", out var p) && TryVector(p, out var pos)) go.transform.localPosition = pos;

            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in comps.EnumerateArray()) AddComponent(go, c);
            }

            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                // The result is not needed: a bad child has been logged, and its siblings are
                // still built.
                foreach (var child in children.EnumerateArray()) CreateTree(child, go.transform, path);
            }

            return go;
        }

        /// <summary>
        /// An entry without a type, or with an unregistered one, is logged and skipped; the object
        /// and its other components stay.
        /// </summary>
        private void AddComponent(GameObject go, JsonElement c)
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            {
                Debug.LogError($"Template '{m_Source}': a component of '{go.name}' has no type");
                return;
            }

            var typeName = t.GetString()!;
            if (!ComponentRegistry.TryCreate(typeName, out var component) || component == null)
            {
                Debug.LogError($"Template '{m_Source}': unknown component type '{typeName}' on '{go.name}'");
                return;
            }

            foreach (var prop in c.EnumerateObject())
            {
                // This key selects the component class, so a member that is itself called "type"
                // cannot be set from a description.
                if (prop.NameEquals("type")) continue;
                SetField(component, prop.Name, prop.Value);
            }

            // Attached after its plain values are set, so those are in place when the object
            // receives the component; reference fields still hold their initial values here.
            go.AddComponent(component);
            if (component is ISerializationCallbackReceiver receiver) m_Receivers.Add(receiver);
        }

        /// <summary>
        /// Searches from the concrete class up through its bases, one level at a time, so the
        /// nearest declaration wins. The level-by-level search also reaches private fields of base
        /// classes, which reflection on the derived type does not return. For example,
        /// "lightmapIndex" on a MeshRenderer is found at the second step, in Renderer.
        /// </summary>
        private void SetField(Component target, string fieldName, JsonElement value)
        {
            var type = target.GetType();
            MemberInfo? member = null;
            Type? memberType = null;
            for (var t = type; t != null && member == null; t = t.BaseType)
            {
                var f = t.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // Names are case-sensitive. Readonly fields are refused, and non-public ones need
                // the SerializeField attribute. A refused field does not end the search: a
                // property of that name is tried next, then the base class.
                if (f != null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null))
                {
                    member = f;
                    memberType = f.FieldType;
                    break;
                }

                var p = t.GetProperty(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // The setter must be public, so a property such as ParticleSystem.isPlaying, with
                // its private setter, cannot be written from JSON.
                if (p != null && p.SetMethod is { IsPublic: true })
                {
                    member = p;
                    memberType = p.PropertyType;
                }
            }

            if (member == null || memberType == null)
            {
                Debug.LogError($"Template '{m_Source}': {type.Name} has no settable field '{fieldName}'");
                return;
            }

            // The target may be a later sibling that is not built yet, so the raw JSON is queued
            // instead of being looked up now.
            if (NeedsReference(memberType))
            {
                m_Refs.Add((target, member, memberType, value));
                return;
            }

            // When conversion fails the member is left as the component's constructor set it, and
            // the build goes on.
            if (TryConvert(value, memberType, out var converted)) Assign(target, member, converted);
            else Debug.LogError($"Template '{m_Source}': value of {type.Name}.{fieldName} cannot be read as {memberType.Name}");
        }

        /// <summary>
        /// Fills all the references before running any callback, so a callback can follow
        /// references into any part of the build. A reference that fails is logged and its member
        /// keeps its initial value.
        /// </summary>
        public void ResolveReferences()
        {
            foreach (var (target, member, type, value) in m_Refs)
            {
                if (TryResolve(value, type, out var resolved)) Assign(target, member, resolved);
                else Debug.LogError($"Template '{m_Source}': reference of {target.GetType().Name}.{member.Name} could not be resolved");
            }

            // Every object of the tree is described now, the inactive ones too.
            foreach (var receiver in m_Receivers)
            {
                // Caught per receiver, so one failing callback does not stop the others.
                try
                {
                    receiver.OnAfterDeserialize();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }

        /// <summary>
        /// SetField queues or passes only fields and properties, so whatever is not a field can be
        /// cast to a property.
        /// </summary>
        private static void Assign(object target, MemberInfo member, object? value)
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }

        private static bool IsRefType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject);

        /// <summary>
        /// Gives the item type of an array or of exactly List&lt;T&gt;, and null for everything
        /// else; a class derived from List&lt;T&gt; counts as a single value.
        /// </summary>
        private static Type? ElementType(Type t)
        {
            if (t.IsArray) return t.GetElementType();
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
            return null;
        }

        /// <summary>
        /// Looks one level deep: a list of components is a reference, a list of such lists is not.
        /// </summary>
        private static bool NeedsReference(Type t) => IsRefType(t) || (ElementType(t) is { } e && IsRefType(e));

        private bool TryResolve(JsonElement value, Type type, out object? result)
        {
            result = null;
            if (ElementType(type) is { } element)
            {
                // A list must be written as an array. Null is refused here, though it is accepted
                // for a single reference.
                if (value.ValueKind != JsonValueKind.Array) return false;
                var items = new List<object?>();
                foreach (var v in value.EnumerateArray())
                {
                    // An entry that does not resolve stays empty, so the list keeps its positions.
                    if (!TryResolveOne(v, element, out var item))
                        Debug.LogError($"Template '{m_Source}': list entry {items.Count} could not be resolved");
                    items.Add(item);
                }

                result = MakeList(type, element, items);
                return true;
            }

            return TryResolveOne(value, type, out result);
        }

        /// <summary>
        /// Finds the object by its path first, then picks what the field's type asks for: the
        /// object itself, its transform, or one of its components.
        /// </summary>
        private bool TryResolveOne(JsonElement value, Type type, out object? result)
        {
            result = null;
            // An explicit null counts as resolved, so it clears the member without an error.
            if (value.ValueKind == JsonValueKind.Null) return true;
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
                return false;
            var go = FindObject(r.GetString()!);
            if (go == null) return false;
            if (type == typeof(GameObject))
            {
                result = go;
                return true;
            }

            if (type == typeof(Transform))
            {
                result = go.transform;
                return true;
            }

            Component? found = null;
            if (value.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
            {
                // The name goes through the registry, so an unregistered type fails even if the
                // object carries such a component.
                var named = ComponentRegistry.Find(cn.GetString()!);
                if (named == null) return false;
                foreach (var c in go.components)
                {
                    // Components of a derived class match too, and the first match in the object's
                    // order is taken.
                    if (named.IsInstanceOfType(c))
                    {
                        found = c;
                        break;
                    }
                }
            }
            else
            {
                foreach (var c in go.components)
                {
                    if (type.IsInstanceOfType(c))
                    {
                        found = c;
                        break;
                    }
                }
            }

            // A named component must also fit the field: naming a TrailRenderer for a MeshRenderer
            // field fails here, where assigning it would throw.
            if (found == null || !type.IsInstanceOfType(found)) return false;
            result = found;
            return true;
        }

        /// <summary>
        /// Paths start at the template root, at the copied node's original path, or at a scene
        /// root's name, depending on the build.
        /// </summary>
        private GameObject? FindObject(string path)
        {
            if (!m_IsScene)
            {
                if (root == null) return null;
                if (m_RootPath.Length > 0)
                {
                    // A copy reaches only into itself.
                    if (path == m_RootPath) return root;
                    // The added slash keeps "panel/bar" from matching "panel/barrel". For
                    // "panel/bar/fill" the prefix has 9 characters, so the slice from 10 leaves
                    // "fill". A "." also ends here with null, as it names the template's root,
                    // which lies outside the copy.
                    if (!path.StartsWith(m_RootPath + "/", StringComparison.Ordinal)) return null;
                    return root.transform.Find(path[(m_RootPath.Length + 1)..])?.gameObject;
                }

                if (path == ".") return root;
                return root.transform.Find(path)?.gameObject;
            }

            if (sceneRoots == null) return null;
            // Splits "ui/panel/bar" into the root name "ui" and the rest, "panel/bar".
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            // Root names may repeat. A bare name takes the first match; a longer path goes on to
            // the next root of that name when the rest is not found under this one.
            foreach (var r in sceneRoots)
            {
                if (r.name != rootName) continue;
                if (slash < 0) return r;
                var t = r.transform.Find(path[(slash + 1)..]);
                if (t != null) return t.gameObject;
            }

            return null;
        }

        /// <summary>
        /// Creates the exact declared type, since reflection would refuse an object array for a
        /// typed field. Item order is kept.
        /// </summary>
        private static object MakeList(Type listType, Type element, List<object?> items)
        {
            if (listType.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }

            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var item in items) list.Add(item);
            return list;
        }

        /// <summary>
        /// Accepts exactly three numbers; on failure the vector is left at zero and the caller
        /// decides whether to report it.
        /// </summary>
        private static bool TryVector(JsonElement e, out Vector3 v)
        {
            v = default;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return false;
            var f = new float[3];
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return false;
                f[i++] = x.GetSingle();
            }

            v = new Vector3(f[0], f[1], f[2]);
            return true;
        }

        /// <summary>
        /// Tries the special types first and treats what is left as a number. It logs nothing
        /// itself: false goes back to SetField, which can name the field in its error.
        /// </summary>
        private static bool TryConvert(JsonElement e, Type type, out object? result)
        {
            result = null;
            try
            {
                if (type == typeof(string))
                {
                    // Null is a valid string value; the other branches refuse it.
                    if (e.ValueKind == JsonValueKind.Null) return true;
                    if (e.ValueKind != JsonValueKind.String) return false;
                    result = e.GetString();
                    return true;
                }

                if (type == typeof(bool))
                {
                    if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                    result = e.GetBoolean();
                    return true;
                }

                if (type.IsEnum)
                {
                    // Names are case-sensitive: "Clamp" is read as a TextureWrapMode, "clamp" is
                    // not.
                    if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var parsed))
                    {
                        result = parsed;
                        return true;
                    }

                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
                    {
                        // The number is not checked against the declared members, so 5 would be
                        // stored as a TextureWrapMode without a name. Fractions such as 1.5 were
                        // refused by the integer test above.
                        result = Enum.ToObject(type, n);
                        return true;
                    }

                    return false;
                }

                if (type == typeof(Vector3))
                {
                    if (!TryVector(e, out var v)) return false;
                    result = v;
                    return true;
                }

                if (type == typeof(Vector2) || type == typeof(Vector4) || type == typeof(Rect))
                {
                    // [x, y], [x, y, z, w] and [x, y, width, height].
                    var want = type == typeof(Vector2) ? 2 : 4;
                    // The length must match exactly; missing parts are not filled in and extra
                    // ones are not dropped.
                    if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != want) return false;
                    var f = new float[want];
                    var i = 0;
                    foreach (var x in e.EnumerateArray())
                    {
                        if (x.ValueKind != JsonValueKind.Number) return false;
                        f[i++] = x.GetSingle();
                    }

                    if (type == typeof(Vector2)) result = new Vector2(f[0], f[1]);
                    else if (type == typeof(Vector4)) result = new Vector4(f[0], f[1], f[2], f[3]);
                    else result = new Rect(f[0], f[1], f[2], f[3]);
                    return true;
                }

                if (type == typeof(Color))
                {
                    if (e.ValueKind != JsonValueKind.Array) return false;
                    // A channel that is not a number makes GetSingle throw, which the catch below
                    // turns into false.
                    var ch = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (ch.Length is < 3 or > 4) return false;
                    // Alpha is optional: [1, 0, 0] gives opaque red.
                    result = new Color(ch[0], ch[1], ch[2], ch.Length == 4 ? ch[3] : 1f);
                    return true;
                }

                if (ElementType(type) is { } element)
                {
                    if (e.ValueKind != JsonValueKind.Array) return false;
                    var items = new List<object?>();
                    foreach (var x in e.EnumerateArray())
                    {
                        // One bad item rejects the whole list, unlike a reference list, where it
                        // leaves an empty place. The recursion also reads nested lists, such as
                        // [[1, 2], [3]] for an int[][].
                        if (!TryConvert(x, element, out var item)) return false;
                        items.Add(item);
                    }

                    result = MakeList(type, element, items);
                    return true;
                }

                if (e.ValueKind != JsonValueKind.Number) return false;
                var inv = CultureInfo.InvariantCulture;
                // The last arm returns object, which makes the whole switch an object and boxes
                // each number in its own type. With numeric arms alone they would all widen to
                // double, and setting an int field from that would throw. Fractions for integer
                // types and values out of range, such as 300 for a byte, throw in the getter and
                // end as false.
                result = Type.GetTypeCode(type) switch
                {
                    TypeCode.Int32 => e.GetInt32(),
                    TypeCode.UInt32 => e.GetUInt32(),
                    TypeCode.Int64 => e.GetInt64(),
                    TypeCode.UInt64 => e.GetUInt64(),
                    TypeCode.Int16 => e.GetInt16(),
                    TypeCode.Byte => e.GetByte(),
                    TypeCode.Single => e.GetSingle(),
                    TypeCode.Double => e.GetDouble(),
                    _ => Convert.ChangeType(e.GetRawText(), type, inv),
                };
                return true;
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or InvalidCastException)
            {
                // These exceptions mean that the value does not fit the type, so they count as a
                // failed conversion; other exceptions pass through.
                return false;
            }
        }
    }
}

/// <summary>The description an object was built from, kept for copies.</summary>
internal sealed record AuthoredNode(JsonElement node, string source, string path);
