using Engine;
namespace Corvane.GameWorld;

public enum SceneObjType
{
    GameObj = 0,
    FX = 1,
    SceneItem = 2,
}

/// <summary>One placed object of a room's scene description.</summary>
public sealed class SceneObjData
{
    public int index;
    public int importantLevel;
    public int lightMapIndex = -1;
    public int[] childLightmapIndexArray = Array.Empty<int>();
    public uint resId;
    public string prefabName = "";
    public string ojInSceneName = "";
    public Vector3 pos;
    public Vector3 scale = Vector3.one;
    public Vector4 lightMapOffset = new(1, 1, 0, 0);
    public Vector4[] childLightMapOffsetArray = Array.Empty<Vector4>();
    public Quaternion rotation = Quaternion.identity;
    public SceneObjType objType;
}

public sealed class SceneLightMapData
{
    public string[] lightmapDir = Array.Empty<string>();
    public string[] shadowMask = Array.Empty<string>();
    public string[] lightmapNear = Array.Empty<string>();
    public string[] lightmapFar = Array.Empty<string>();
    public int lightMapMode;
    public string[] lightmapColor = Array.Empty<string>();
    public Color skyColor;
    public Color groundColor;
    public Color equatorColor;
    public bool isFogOpen;
    public Color fogColor;
    public int fogMode;
    public float fogStart;
    public float fogEnd;
}

/// <summary>A room's camera record.</summary>
public sealed class SceneMainCamData
{
    public Vector3 camPos;
    public Vector3 camScale = Vector3.one;
    public Quaternion camRotate = Quaternion.identity;
    public Vector3 camOffsetPos;
    public Vector3 detalPos;
    public int clearFlags;
    public Color bgColor;
    public int cullingMask = -1;
    public float fieldOfView = 60f;
    public int bloomDownSample;
    public float bloomSampleInterval;
    public int bloomBlurIteration;
    public Color bloomThreshold;
    public Color bloomColor;
    public float bloomFactor;
    public bool isDarkenOn;
    public float darkenRange;
    public Color darkenColor;
}

/// <summary>A room's scene description ("scene/info/" + scene name), a data asset.</summary>
public sealed class SceneResInfo : ScriptableObject
{
    public uint sceneID;
    public string sceneName = "";
    public SceneLightMapData lightMapData = new();
    public SceneMainCamData sceneCam = new();
    public SceneObjData[] sceneObjDataArr = Array.Empty<SceneObjData>();
    public int doorObjIdx = -1;
    public bool isDoorResident;
}

/// <summary>The walkable rectangle of a room on the ground plane: first component x, second z.</summary>
public sealed class SceneNavInfo
{
    public string sceneName = "";
    public Vector2 rightTopPos;
    public Vector2 leftBottomPos;

    public SceneNavInfo()
    {
    }

    public SceneNavInfo(string name, Vector2 leftBottomPos, Vector2 rightTopPos)
    {
        sceneName = name;
        this.leftBottomPos = leftBottomPos;
        this.rightTopPos = rightTopPos;
    }
}

/// <summary>
/// A room's walkable-bounds file: the text asset <see cref="kPrefix"/> + scene name, holding one
/// <see cref="SceneNavInfo"/> in the engine's JSON format. A room without the file has no clamp.
/// </summary>
public static class SceneNavFile
{
    public const string kPrefix = "scene/nav/nav_";

    public static string Path(string sceneName) => kPrefix + sceneName;

    /// <summary>The bounds the file holds; a text that holds none is logged and gives none.</summary>
    public static SceneNavInfo? Read(string resPath, TextAsset? asset)
    {
        if (asset == null) return null;
        var info = JsonUtility.FromJson<SceneNavInfo>(asset.text);
        if (info == null) CDebug.LogError("[Scene] The walkable bounds " + resPath + " hold no bounds; the room has no clamp");
        return info;
    }
}

/// <summary>The animation clips an animator asset depends on, by name (a tools record the game does not read).</summary>
public sealed class AnimatorAndDependRes : ScriptableObject
{
    public string[] aniClipArray = Array.Empty<string>();
}

/// <summary>The shaders and textures a material asset depends on, by name (a tools record the game does not read).</summary>
public sealed class MatAndDependRes : ScriptableObject
{
    public string[] shaderArray = Array.Empty<string>();
    public string[] textureArray = Array.Empty<string>();
}

/// <summary>One part of a model: its mesh and its material, by name (a tools record the game does not read).</summary>
public sealed class PartAsset : ScriptableObject
{
    public string meshName = "";
    public string matName = "";
}

/// <summary>The scene object contract of a room's container.</summary>
public interface ISceneObj
{
    bool isDynamic { get; set; }
    int sceneObjUID { get; set; }
    void Load(Action? cb);
    void UnLoad();
    void SetActive(bool toActive);
}

/// <summary>A dynamic scene object of a room, keyed in view by its server uid.</summary>
public interface IRoomObj
{
    uint roomUID { get; }
    uint viewUID { get; }
}

/// <summary>A dynamic scene object made and reused from the server's record.</summary>
public interface IRoomSceneObj<in TRecord> : ISceneObj, IRoomObj
{
    void Reuse(TRecord record, Transform parent);
}

/// <summary>The container of one room's scene.</summary>
public interface ISceneContainer
{
    bool preloading { get; }
    Transform transform { get; }
    void Load(Action? callBack, bool preload);
    void UnLoad();
    void Show();
    void Hide();
    void AddSceneObj(ISceneObj sceneObj);
    void RemoveSceneObj(int uid);
    void ClearDynamicObj();
    void SetTransferDoorState(bool isShow);
    Vector3 GetTransferDoorPos();
    Vector3 GetPosInsideWalkableArea(Vector3 fromPos, Vector3 toPos);
}
