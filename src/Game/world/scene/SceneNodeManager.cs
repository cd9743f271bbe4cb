/*
 * Rebuilds a scene's quadtree from the objects that stand in the loaded scene. MakeSceneTree
 * drives it all: Collect fills objList, Prepare edits the live objects, NodeObj turns each into a
 * record with ground bounds, and the tree's nodes are laid out from the root down before Place
 * drops each record into one. Verify then only logs statistics, and Save copies the result into
 * ocTree. The public fields are both settings and results, so ocTree, the view distances and, for
 * a preset root, rootSize and rootCenter must be set before the call.
 */
using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// The authoring step that sorts a scene's objects into a height-4 tree on the ground plane and
/// stores it in the scene's tree asset. Nothing in the running game calls it.
/// </summary>
public sealed class SceneNodeManager
{
    public const string kSceneRoot = "[Scene]";
    public const string kEffectRoot = "[Effect]";
    private const int kHeight = QuadTree<SceneNode>.kDefaultTreeHeight;

    private static SceneNodeManager? m_instance;

    static SceneNodeManager()
    {
        // The callback drops the instance, so the next read of the property builds a fresh one
        // whose settings and ocTree are unset again.
        ClientStatics.Register(static () => m_instance = null);
    }

    public static SceneNodeManager instance => m_instance ??= new SceneNodeManager();

    public bool useDefaultSceneTree;
    /// <summary>
    /// This and distantView are not computed here; Save passes them on to the asset as they stand.
    /// </summary>
    public float nearbyView;
    public float distantView;
    /// <summary>
    /// Side length of the square root node. It is overwritten when the default tree is asked for
    /// and is an input otherwise.
    /// </summary>
    public float rootSize;
    public Vector2 rootCenter;
    public QuadTree<SceneNode>? sceneTree;
    public readonly List<GameObject> objList = new();
    public OCTreeData? ocTree;
    private readonly List<OCNodeObj> m_allNodeObjList = new();

    public void LoadSceneTree()
    {
    }

    public void MakeSceneTree(bool useDefaultSceneTree)
    {
        this.useDefaultSceneTree = useDefaultSceneTree;
        Collect(out var sceneCount, out var fxCount);
        Debug.Log($"场景物体数目:{objList.Count}  物件：{sceneCount} 特效:{fxCount}");
        // Must run before NodeObj, which stores the shortened name as the prefab name.
        foreach (var go in objList) Prepare(go);

        m_allNodeObjList.Clear();
        foreach (var go in objList) m_allNodeObjList.Add(NodeObj(go));

        var tree = new QuadTree<SceneNode>(kHeight);
        if (useDefaultSceneTree)
        {
            // Both corners start at the origin, so the root covers it as well as the objects.
            // Objects spanning 10 to 30 on both axes give a size of 30 and a center of 15.
            var min = new Vector2(0f, 0f);
            var max = new Vector2(0f, 0f);
            foreach (var o in m_allNodeObjList)
            {
                min = new Vector2(Math.Min(min.x, o.boundMin.x), Math.Min(min.y, o.boundMin.y));
                max = new Vector2(Math.Max(max.x, o.boundMax.x), Math.Max(max.y, o.boundMax.y));
            }

            // The longer side is used for both axes to keep the root square. Extents of 40 by 20
            // from the origin give size 40 and center (20, 10), so the second axis runs from -10
            // to 30.
            rootSize = Math.Max(max.x - min.x, max.y - min.y);
            rootCenter = new Vector2((min.x + max.x) / 2f, (min.y + max.y) / 2f);
        }

        var half = rootSize / 2f;
        tree[0] = new SceneNode
        {
            indexInTree = 0, indexInParent = 0, heightInTree = 1,
            boundMin = new Vector2(rootCenter.x - half, rootCenter.y - half), boundMax = new Vector2(rootCenter.x + half, rootCenter.y + half),
        };
        // Ascending order matters: a parent's bounds must exist before its children are cut from
        // them, and slot 0 is filled above to start the chain. A negative first child marks a
        // leaf.
        for (var i = 0; i < tree.nodeCount; i++)
        {
            var first = tree.GetFirstChildIndex(i);
            if (first < 0) continue;
            var p = tree[i]!;
            var c = new Vector2((p.boundMin.x + p.boundMax.x) / 2f, (p.boundMin.y + p.boundMax.y) / 2f);
            for (var k = 0; k < 4; k++)
            {
                // The second component is world z. Children 0 and 1 take the high-z half and 2 and
                // 3 the low-z half, low x first in each pair. For a parent from 0 to 40, child 0
                // covers x 0 to 20 and z 20 to 40.
                var (min, max) = k switch
                {
                    0 => (new Vector2(p.boundMin.x, c.y), new Vector2(c.x, p.boundMax.y)),
                    1 => (c, p.boundMax),
                    2 => (p.boundMin, c),
                    _ => (new Vector2(c.x, p.boundMin.y), new Vector2(p.boundMax.x, c.y)),
                };
                tree[first + k] = new SceneNode { indexInTree = first + k, indexInParent = k, heightInTree = p.heightInTree + 1, boundMin = min, boundMax = max };
            }
        }

        foreach (var o in m_allNodeObjList) Place(tree, o);
        sceneTree = tree;
        Verify(tree);
        Save(tree);
    }

    // The objects directly under the scene and effect roots.
    private void Collect(out int sceneCount, out int fxCount)
    {
        objList.Clear();
        sceneCount = AddChildren(kSceneRoot);
        fxCount = AddChildren(kEffectRoot);
    }

    private int AddChildren(string rootName)
    {
        var root = World.Find(rootName);
        // A missing root counts as zero objects, so a scene without effects still builds.
        if (root == null) return 0;
        var t = root.transform;
        for (var i = 0; i < t.childCount; i++) objList.Add(t.GetChild(i).gameObject);
        return t.childCount;
    }

    private static void Prepare(GameObject go)
    {
        // Cuts the name at its first space, so "tree (1)" becomes "tree" and copies of one prefab
        // share a name.
        var space = go.name.IndexOf(' ');
        if (space >= 0) go.name = go.name[..space];
        var colliders = new List<MeshCollider>();
        go.GetComponentsInChildren(colliders);
        // Destroying is done over a list gathered beforehand, so changing the hierarchy does not
        // disturb the loop.
        foreach (var c in colliders) World.DestroyImmediate(c);

        var skinned = new List<SkinnedMeshRenderer>();
        var plain = new List<MeshRenderer>();
        go.GetComponentsInChildren(skinned);
        go.GetComponentsInChildren(plain);
        // Only the first renderer of each sort takes part, and only where both sorts exist;
        // otherwise the light map settings stay as they are.
        if (skinned.Count > 0 && plain.Count > 0)
        {
            skinned[0].lightmapIndex = plain[0].lightmapIndex;
            skinned[0].lightmapScaleOffset = plain[0].lightmapScaleOffset;
            Debug.Log(go.name + "设置光照贴图成功：" + plain[0].lightmapIndex + plain[0].lightmapScaleOffset);
        }

        if (go.name.Contains("chuansong", StringComparison.Ordinal)) Debug.Log(go.name);
    }

    // Bounds: a box collider's ground rectangle where there is one, else the object's point.
    private static OCNodeObj NodeObj(GameObject go)
    {
        var pos = go.transform.position;
        // The second component holds half the box's z size. An object at x 10, z 20 with a box of
        // 4 by 6 gets bounds from (8, 17) to (12, 23).
        var half = go.GetComponent<BoxCollider>() is { } box ? new Vector2(box.size.x / 2f, box.size.z / 2f) : new Vector2(0f, 0f);
        // The type comes from the name alone, ignoring case: "FX_fire" is an effect whichever root
        // it was collected from.
        return new OCNodeObj
        {
            boundMin = new Vector2(pos.x - half.x, pos.z - half.y),
            boundMax = new Vector2(pos.x + half.x, pos.z + half.y),
            sceneObjData = new SceneObjData
            {
                prefabName = go.name, pos = pos, rotation = go.transform.rotation,
                objType = go.name.ToLowerInvariant().StartsWith("fx", StringComparison.Ordinal) ? SceneObjType.FX : SceneObjType.GameObj,
            },
        };
    }

    /// <summary>
    /// Edges are inclusive, so a point on a shared edge fits several siblings and Place settles on
    /// the lowest-numbered one.
    /// </summary>
    private static bool Contains(SceneNode n, OCNodeObj o) =>
        o.boundMin.x >= n.boundMin.x && o.boundMin.y >= n.boundMin.y && o.boundMax.x <= n.boundMax.x && o.boundMax.y <= n.boundMax.y;

    // The deepest node holding the object's bounds, first containing child first; the root otherwise.
    private static void Place(QuadTree<SceneNode> tree, OCNodeObj o)
    {
        var index = 0;
        while (true)
        {
            var first = tree.GetFirstChildIndex(index);
            var next = -1;
            // At a leaf the loop does not run, next stays -1 and the descent ends. Bounds
            // straddling a split also stop here: under a root from 0 to 40, a box from 18 to 22
            // stays in the root.
            for (var k = 0; first >= 0 && k < 4; k++)
            {
                if (!Contains(tree[first + k]!, o)) continue;
                next = first + k;
                break;
            }

            if (next < 0) break;
            index = next;
        }

        // Marked in use so that the runtime walk examines the node's objects.
        tree[index]!.ObjInNode.Add(o);
        tree[index]!.inUse = true;
    }

    private void Verify(QuadTree<SceneNode> tree)
    {
        for (var h = 1; h <= kHeight; h++)
        {
            var begin = tree.GetBeginIndex(h);
            var count = tree.GetNodeCount(h);
            var used = 0;
            for (var i = begin; i < begin + count; i++)
                if (tree[i]!.ObjInNode.Count > 0) used++;
            Debug.Log($"[验证] 场景树分级 -  深度:{h}  节点使用比例：{used}/{count}  节点使用率:{(count == 0 ? 0f : (float)used / count)}");
        }

        var nodes = tree.GetNodeArray();
        var n = nodes.Length;
        var objs = m_allNodeObjList.Count;
        var usedNodes = nodes.Count(x => x!.ObjInNode.Count > 0);
        // Divides by objects, not nodes: 1 means that no two objects share a node.
        Debug.Log($"[验证] 场景树整体 - 节点使用比例:{usedNodes}/{objs}  <color=yellow>节点使用率:{(objs == 0 ? 0f : (float)usedNodes / objs)} (理想值:1)</color>");
        var m = n == 0 ? 0f : (float)objs / n;
        var sum = nodes.Where(x => x!.ObjInNode.Count > 0).Sum(x => MathF.Abs(x!.ObjInNode.Count - m));
        // The negated mean deviation from m objects per node; each empty node deviates by m. With
        // 5 nodes and 5 objects all in one node, m is 1 and the result is -(4 + 4) / 5 = -1.6,
        // while an even spread gives 0.
        var u = n == 0 ? 0f : -(m * (n - usedNodes) + sum) / n;
        Debug.Log($"[验证] 场景树整体 - <color=cyan>节点均匀率:{u} (理想值:0)</color>");
    }

    private void Save(QuadTree<SceneNode> tree)
    {
        // Without an asset nothing is stored, though the scene objects and sceneTree have already
        // been changed by then.
        if (ocTree == null)
        {
            Debug.LogError("保存场景信息失败，请重新加载场景信息!");
            return;
        }

        ocTree.rootCenter = rootCenter;
        ocTree.rootSize = rootSize;
        ocTree.nearbyView = nearbyView;
        ocTree.distantView = distantView;
        ocTree.nodeArray = tree.GetNodeArray()!;
        Debug.Log("场景信息保存成功.");
    }
}
