using Engine;

namespace Corvane.GameWorld;

public enum SceneNodeState
{
    OutSideView = 0,
    InsideDistantView = 1,
    InsideNearbyView = 2,
}

public enum ESceneObjLv
{
    Always = 0,
    High = 1,
    Middle = 2,
    Low = 3,
    Custom = 4,
}

/// <summary>One scene object sorted into the tree: its ground-plane bounds and its placed record.</summary>
public sealed class OCNodeObj
{
    public Vector2 boundMin;
    public Vector2 boundMax;
    public SceneObjData sceneObjData = new();

    public static int ChangeLayerIDToImportance(string layerName) => layerName switch
    {
        "always" => (int)ESceneObjLv.Always,
        "high" => (int)ESceneObjLv.High,
        "middle" => (int)ESceneObjLv.Middle,
        "low" => (int)ESceneObjLv.Low,
        _ => (int)ESceneObjLv.Custom,
    };
}

/// <summary>One node of the scene tree: its square on the ground plane and its objects.</summary>
public sealed class SceneNode
{
    public int indexInTree;
    public int indexInParent;
    public int heightInTree;
    public SceneNodeState state;
    [System.Text.Json.Serialization.JsonIgnore] public ISceneObj?[] sceneObjArray = Array.Empty<ISceneObj?>();
    public bool inUse;
    public Vector2 boundMin;
    public Vector2 boundMax;
    public List<OCNodeObj> ObjInNode = new();
}

/// <summary>A scene's stored tree (85 nodes for height 4), a data asset.</summary>
public sealed class OCTreeData : ScriptableObject
{
    public float nearbyView;
    public float distantView;
    public float rootSize;
    public Vector2 rootCenter;
    public SceneNode[] nodeArray = Array.Empty<SceneNode>();
}

/// <summary>
/// One node of a scene tree as a tools record: its size limit, id, depth, ground-plane square,
/// objects and the ids of its children. Nothing in the game fills or reads it; stored trees are
/// <see cref="OCTreeData"/>.
/// </summary>
public sealed class OCTreeNodeData : ScriptableObject
{
    public float childMaxSize;
    public int id;
    public int nodeDeepLevel;
    public Vector2 boundMin;
    public Vector2 boundMax;
    public List<OCNodeObj> ObjInNode = new();
    public List<int> ChildNodes = new();
}
