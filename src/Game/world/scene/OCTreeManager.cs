/*
 * Sorts the nodes and objects of a loaded scene tree by their distance from a focus object and
 * deactivates those out of view. Init wraps the stored nodes in a QuadTree and arms a single
 * check. Update looks for the focus prefab among the nodes' objects and, once it is found, walks
 * the tree down from the root. Destory unloads the objects and drops the tree, after which Init is
 * needed again.
 */
using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// The runtime side of a scene tree: from a focus point it marks nodes and objects near, far or out
/// of view, and switches out-of-view objects inactive. The walk runs once per loaded tree, and only
/// while <see cref="IsLoginStage"/> is set.
/// </summary>
public sealed class OCTreeManager
{
    public const string kFocusPrefab = "prefab_xj";
    private static OCTreeManager? instance;

    static OCTreeManager()
    {
        ClientStatics.Register(static () => instance = null);
    }

    public static OCTreeManager Instance => instance ??= new OCTreeManager();

    public bool IsLoginStage;
    public bool NeedCheckOnce;
    public bool inited;
    public float nearbyViewRadius;
    public float distantViewRadius;
    public Vector2 toHandlePos;
    public QuadTree<SceneNode>? sceneTree;

    public void Init(OCTreeData? tree)
    {
        if (tree?.nodeArray is not { Length: > 0 } nodes)
        {
            inited = false;
            return;
        }

        foreach (var node in nodes)
        {
            // Slot k belongs to ObjInNode[k]. Slots start out null, and both CheckObjects and
            // Destory skip null ones.
            if (node is { inUse: true }) node.sceneObjArray = new ISceneObj?[node.ObjInNode.Count];
        }

        // The height is fixed at 4, so the array must hold 85 nodes. With another length the
        // QuadTree logs an error and stays empty, and FocusCheck then finds nothing to walk from.
        sceneTree = new QuadTree<SceneNode>(QuadTree<SceneNode>.kDefaultTreeHeight, nodes);
        nearbyViewRadius = tree.nearbyView;
        distantViewRadius = tree.distantView;
        NeedCheckOnce = true;
        inited = true;
    }

    public void Update()
    {
        if (!inited || !FocusCheck()) return;
        Walk(0, SceneNodeState.InsideNearbyView);
    }

    public void Destory()
    {
        if (!inited) return;
        inited = false;
        NeedCheckOnce = false;
        if (sceneTree != null)
        {
            foreach (var node in sceneTree.GetNodeArray())
            {
                if (node is not { inUse: true }) continue;
                foreach (var obj in node.sceneObjArray) obj?.UnLoad();
                node.sceneObjArray = Array.Empty<ISceneObj?>();
            }
        }

        sceneTree = null;
    }

    private bool FocusCheck()
    {
        if (!IsLoginStage || !NeedCheckOnce || sceneTree == null) return false;
        foreach (var node in sceneTree.GetNodeArray())
        {
            if (node == null) continue;
            foreach (var obj in node.ObjInNode)
            {
                if (obj.sceneObjData.prefabName != kFocusPrefab) continue;
                // Cleared only on a match, so the search repeats on each Update until the focus
                // object turns up.
                NeedCheckOnce = false;
                // Ground-plane point: its y holds the world z, as in the node bounds.
                toHandlePos = new Vector2(obj.sceneObjData.pos.x, obj.sceneObjData.pos.z);
                return true;
            }
        }

        return false;
    }

    private void Walk(int index, SceneNodeState parentState)
    {
        var tree = sceneTree!;
        // The height test comes first because the indexer logs an error for an index out of range.
        if (tree.GetNodeHeight(index) < 0 || tree[index] is not { } node) return;
        // A node is never marked nearer than its parent. Under a near parent both radii are
        // tested, under a distant one only the distant radius, and under one out of view none.
        switch (parentState)
        {
            case SceneNodeState.InsideDistantView:
                node.state = InView(node.boundMin, node.boundMax, distantViewRadius) ? SceneNodeState.InsideDistantView : SceneNodeState.OutSideView;
                break;
            case SceneNodeState.InsideNearbyView:
                node.state = index == 0 ? SceneNodeState.InsideNearbyView : NearOrFar(node.boundMin, node.boundMax);
                break;
            default:
                // A node already out of view ends the branch: neither its objects nor its children
                // are visited.
                if (node.state == SceneNodeState.OutSideView) return;
                node.state = SceneNodeState.OutSideView;
                break;
        }

        if (node.inUse) CheckObjects(node);
        var child = tree.GetFirstChildIndex(index);
        if (child < 0) return;
        for (var k = 0; k < 4; k++) Walk(child + k, node.state);
    }

    private void CheckObjects(SceneNode node)
    {
        for (var k = 0; k < node.ObjInNode.Count; k++)
        {
            var obj = node.ObjInNode[k];
            SceneNodeState state;
            // Always and High objects take their node's state; Middle, Low and Custom ones are
            // tested by their own bounds.
            if (obj.sceneObjData.importantLevel < (int)ESceneObjLv.Middle) state = node.state;
            else if (node.state == SceneNodeState.InsideNearbyView) state = NearOrFar(obj.boundMin, obj.boundMax);
            else state = InView(obj.boundMin, obj.boundMax, distantViewRadius) ? SceneNodeState.InsideDistantView : SceneNodeState.OutSideView;
            // Only switches objects off; coming into view activates nothing here.
            if (state == SceneNodeState.OutSideView && k < node.sceneObjArray.Length) node.sceneObjArray[k]?.SetActive(false);
        }
    }

    private SceneNodeState NearOrFar(Vector2 min, Vector2 max)
    {
        if (InView(min, max, nearbyViewRadius)) return SceneNodeState.InsideNearbyView;
        return InView(min, max, distantViewRadius) ? SceneNodeState.InsideDistantView : SceneNodeState.OutSideView;
    }

    /// <summary>The focus point inside the rectangle (borders included), or within the radius of its nearest point.</summary>
    public bool InView(Vector2 min, Vector2 max, float radius)
    {
        var p = toHandlePos;
        // Clamping gives the rectangle's nearest point. For a square from (0, 0) to (10, 10) and a
        // focus at (13, 14) that is (10, 10), and 9 + 16 = 25 is in view for radius 5 but not for
        // 4. Each min must not exceed its max, or Clamp throws.
        var nx = Math.Clamp(p.x, min.x, max.x);
        var ny = Math.Clamp(p.y, min.y, max.y);
        var dx = p.x - nx;
        var dy = p.y - ny;
        return dx * dx + dy * dy <= radius * radius;
    }
}
