/*
 * Shows where a monster strike will land. RspSkillWarn turns a push into a SkillWarnData, looks up
 * the skill's shape and sizes, and places new or pooled decals; Grow then raises each warning's
 * fill every frame and pools its decals once it has been full. LoadWarnDependRes must run before
 * the first warning, because decals take their meshes, textures and shaders from it, and Init must
 * register the handlers. OnRoomChange pools what is still showing, while ClearAll destroys decals
 * and unregisters. Circles and sectors share one path, rectangles have their own.
 */
using Engine;
using System.Globalization;
using Engine.UI;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>The skill table's <c>damgeShape</c>; the last three draw a ground warning.</summary>
public enum ESkillShape
{
    /// <summary>
    /// Has no case in RspSkillWarn, so it ends in the default branch: a log line and no decal. The
    /// numbers are matched against the table by a cast and must stay in step with it.
    /// </summary>
    Target = 1,
    CircleWarn = 2,
    RectWarn = 3,
    SectorWarn = 4,
}

/// <summary>One ground warning on its way to full.</summary>
public sealed class SkillWarnData
{
    public Vector3 dir;
    /// <summary>
    /// Set only when the push carries a list of directions; it then decides that PlaceRects draws
    /// one rectangle per entry and ignores dir.
    /// </summary>
    public Vector3[]? dirArr;
    public Vector3 pos;
    public int skillID;
    public double warnTime;
    /// <summary>
    /// The fill last written to the material, from 0 up to kSkillMaxValue or kRectSkillMaxValue.
    /// Reaching the maximum is what retires the warning.
    /// </summary>
    public float skillValue;
    /// <summary>
    /// A warning uses either this pair, for a round decal or a single rectangle, or the two arrays
    /// below, which share their indexes.
    /// </summary>
    public GameObject? warnObj;
    public Material? mat;
    public GameObject?[]? warnObjArr;
    public Material?[]? matArr;
    /// <summary>
    /// Level time at arrival; Grow measures the elapsed time against the same clock.
    /// </summary>
    public double createTime;
}

/// <summary>A pooled rectangle decal with its material.</summary>
public sealed class SkillWarnObjData
{
    /// <summary>
    /// Both fields are null while the wrapper waits in m_FreeObjData, and filled while it waits in
    /// m_RcyRectObjList.
    /// </summary>
    public GameObject? obj;
    public Material? mat;
}

/// <summary>
/// Draws the danger zone of a coming monster strike (176) as a ground decal that fills over the
/// skill's warning time: a circle, a sector or rectangles. Decals are pooled within a run.
/// </summary>
public sealed class SkillWarnMgr : HookedSingleton<SkillWarnMgr>
{
    public const string kName = "SkillWarnMgr";
    public const string kWarnObjRoot = "[Fx_SkillWarn]";
    /// <summary>
    /// Round decals are scaled to twice their radius, so a _Radius of half the decal's width
    /// reaches the rim.
    /// </summary>
    public const float kSkillMaxValue = 0.5f;
    public const float kRectSkillMaxValue = 1.0f;

    /// <summary>The most rectangles one warning draws: one per whole degree around its point.</summary>
    public const int kMaxWarnDirs = 360;
    public static readonly Vector3 m_ObjRelativeYPos = new(0f, 0.05f, 0f);

    public const string kCircleShader = "fx/skillwarn_circle";
    public const string kSectorShader = "fx/skillwarn_sector";
    public const string kRectShader = "fx/skillwarn_rect";
    public const string kCircleTex = "loading/tex_circle_warn";
    public const string kSectorTex = "loading/tex_sector_warn";
    public const string kRectTex = "loading/tex_rect_warn";
    public const string kPlaneMesh = "loading/mesh/mesh_plane_1m";
    public const string kRectMesh = "loading/mesh/mesh_plane_pointright";

    private const string kMainTex = "_MainTex";
    private const string kRadius = "_Radius";
    private const string kValue = "_Value";
    private const string kDestWidth = "_DestWidth";

    private Texture2D? m_CircleTex, m_RectTex, m_SectorTex;
    private Shader? m_CircleShader, m_RectShader, m_SectorShader;
    private Mesh? m_CircleMesh, m_RectMesh;
    private GameObject? m_WarnObjRoot;

    private readonly List<SkillWarnData> m_CircleDataList = new();
    private readonly List<SkillWarnData> m_SectorDataList = new();
    private readonly List<SkillWarnData> m_RectDataList = new();
    /// <summary>
    /// Pooled entries are whole SkillWarnData, but TakeRound reuses only their object and material.
    /// </summary>
    private readonly List<SkillWarnData> m_RecycleCircleList = new();
    private readonly List<SkillWarnData> m_RecycleSectorList = new();
    private readonly List<SkillWarnObjData> m_RcyRectObjList = new();
    /// <summary>
    /// Empty wrappers kept to save allocations; they own no objects, so ClearAll need not visit
    /// them.
    /// </summary>
    private readonly Stack<SkillWarnObjData> m_FreeObjData = new();

    private readonly (int tag, ReqHandler handler)[] m_Handlers;
    private readonly Action m_OnRoomChange;
    private bool m_Listening;

    public SkillWarnMgr()
    {
        m_Handlers = new (int, ReqHandler)[]
        {
            (Protocol.SkillWarning.Tag, RspSkillWarn),
        };
        // Kept in a field so that Init and ClearAll hand the same delegate to Add and Remove.
        m_OnRoomChange = OnRoomChange;
    }

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onAwake = static () => instance.LoadWarnDependRes();
        hook.onUpdate = static () => instance.Grow();
        hook.onDestroy = static () => instance.Destroy();
    }

    public IReadOnlyList<SkillWarnData> circles => m_CircleDataList;
    public IReadOnlyList<SkillWarnData> sectors => m_SectorDataList;
    public IReadOnlyList<SkillWarnData> rects => m_RectDataList;
    public int pooledRectCount => m_RcyRectObjList.Count;
    public Transform warnObjRoot => (m_WarnObjRoot ??= new GameObject(kWarnObjRoot)).transform;

    public void LoadWarnDependRes()
    {
        m_CircleTex = Engine.Resources.LoadTexture(kCircleTex);
        m_SectorTex = Engine.Resources.LoadTexture(kSectorTex);
        m_RectTex = Engine.Resources.LoadTexture(kRectTex);
        m_CircleMesh = Engine.Resources.LoadMesh(kPlaneMesh);
        m_RectMesh = Engine.Resources.LoadMesh(kRectMesh);
        m_CircleShader = Shader.Find(kCircleShader);
        m_SectorShader = Shader.Find(kSectorShader);
        m_RectShader = Shader.Find(kRectShader);
    }

    public void Init()
    {
        NetReceiver.instance.AddHandlers(m_Handlers);
        // Keeps a repeated Init from adding the room-exit listener twice; ClearAll resets the flag
        // so that a later Init listens again.
        if (m_Listening) return;
        m_Listening = true;
        MsgManager.instance.Add(MsgEnum.RoomExit, m_OnRoomChange);
    }

    public void ClearAll()
    {
        // A decal belongs to one list at a time, active or pooled, so going through all of them
        // destroys each decal once. Pooled rectangles sit in wrappers of another type and need
        // their own loop.
        DestroyAll(m_CircleDataList);
        DestroyAll(m_RecycleCircleList);
        DestroyAll(m_RectDataList);
        DestroyAll(m_SectorDataList);
        DestroyAll(m_RecycleSectorList);
        foreach (var o in m_RcyRectObjList)
        {
            DestroyObj(o.obj);
            World.Destroy(o.mat);
        }

        m_RcyRectObjList.Clear();
        if (m_Listening) MsgManager.instance.Remove(MsgEnum.RoomExit, m_OnRoomChange);
        m_Listening = false;
        NetReceiver.instance.RemoveHandlers(m_Handlers);
    }

    private static void DestroyAll(List<SkillWarnData> list)
    {
        foreach (var d in list)
        {
            DestroyObj(d.warnObj);
            World.Destroy(d.mat);
            if (d.warnObjArr != null)
                foreach (var o in d.warnObjArr) DestroyObj(o);
            if (d.matArr != null)
                foreach (var m in d.matArr) World.Destroy(m);
        }

        list.Clear();
    }

    private static void DestroyObj(GameObject? go)
    {
        if (go != null) World.DestroyImmediate(go);
    }

    /// <summary>
    /// Needs a current level: the result of Get is used without a check, both when a warning
    /// arrives and on every Grow.
    /// </summary>
    private static double now => WorldSeams.level.Get()!.levelData.time;

    public void RspSkillWarn(Sproto.SprotoTypeBase proto)
    {
        if (proto is not SkillWarning.response rsp) return;
        var data = new SkillWarnData { skillID = (int)rsp.skillId, createTime = now };
        if (rsp.dir != null) data.dir = rsp.dir.ToVector3();
        if (rsp.pos != null) data.pos = rsp.pos.ToVector3() + m_ObjRelativeYPos;
        if (rsp.dirs != null)
        {
            var n = rsp.dirs.Count;
            // The cap bounds the number of objects one push can create; with 400 directions the
            // first 360 are drawn and the rest reported.
            if (n > kMaxWarnDirs)
            {
                BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "[Skill] The warning of skill {0} has {1} directions; the first {2} are drawn",
                    rsp.skillId, n, kMaxWarnDirs));
                n = kMaxWarnDirs;
            }

            data.dirArr = new Vector3[n];
            // A null entry becomes a zero direction, so the arrays keep the push's indexes and
            // Place skips the turn.
            for (var i = 0; i < n; i++) data.dirArr[i] = rsp.dirs[i]?.ToVector3() ?? Vector3.zero;
        }

        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", (uint)data.skillID, true);
        // Nothing has been taken from a pool or listed yet, so leaving here needs no cleanup.
        if (row == null) return;
        // The table holds milliseconds: 1500 becomes 1.5 seconds.
        data.warnTime = row.Warning * 0.001;
        switch ((ESkillShape)row.DamgeShape)
        {
            case ESkillShape.SectorWarn:
                // The first constant is the radius for sectors and circles and the length for
                // rectangles. The second is the sector's angle or the rectangle's width.
                TakeRound(data, m_RecycleSectorList, "sector_warn", "sector_warn_mat", m_SectorShader, m_SectorTex, row.DamageConst1);
                // Written on every use, because a pooled sector still carries the angle of its
                // last skill.
                Set(data.mat, "_Angle", row.DamageConst2);
                m_SectorDataList.Add(data);
                break;
            case ESkillShape.RectWarn:
                PlaceRects(data, row.DamageConst1, row.DamageConst2);
                m_RectDataList.Add(data);
                break;
            case ESkillShape.CircleWarn:
                TakeRound(data, m_RecycleCircleList, "circle_warn", "circle_warn_mat", m_CircleShader, m_CircleTex, row.DamageConst1);
                m_CircleDataList.Add(data);
                break;
            default:
                CDebug.LogWarning($"[Skill] Skill {row.Id} has no warning shape ({row.DamgeShape}); nothing drawn");
                break;
        }
    }

    // A circle or a sector: the last pooled decal of its shape, or a new one.
    private void TakeRound(SkillWarnData data, List<SkillWarnData> pool, string objName, string matName, Shader? shader, Texture2D? tex, float radius)
    {
        if (pool.Count > 0)
        {
            var old = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            data.warnObj = old.warnObj;
            data.mat = old.mat;
        }
        else
        {
            (data.warnObj, data.mat) = MakeDecal(objName, matName, shader, tex, m_CircleMesh);
            // The object name doubles as the shape switch: anything other than "circle_warn" gets
            // the sector's property. The value is set only on creation, since pooled decals keep
            // it.
            if (objName == "circle_warn") Set(data.mat, "_CircleWidth", 0.03f);
            else Set(data.mat, "_Width", 0.495f);
        }

        var t = data.warnObj!.transform;
        t.SetParent(warnObjRoot, false);
        t.localPosition = data.pos;
        // A zero vector gives no heading, so the decal keeps the rotation it has.
        if (data.dir != Vector3.zero) t.forward = data.dir;
        // Radius to diameter: a radius of 3 scales the decal to 6.
        t.localScale = Vector3.one * (2f * radius);
        data.warnObj.SetActive(true);
        // A pooled material still holds the fill it was retired with.
        Set(data.mat, kRadius, 0f);
    }

    private (GameObject, Material?) MakeDecal(string objName, string matName, Shader? shader, Texture2D? tex, Mesh? mesh)
    {
        var go = new GameObject(objName);
        go.transform.SetParent(warnObjRoot, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.castShadows = false;
        r.receiveShadows = false;
        Material? mat = null;
        // Each decal gets its own material, since warnings fill independently, while the mesh is
        // shared. Without a shader the material stays null and the Set helpers do nothing.
        if (shader != null)
        {
            mat = new Material(shader) { name = matName };
            r.materials = new[] { mat };
            Set(mat, kMainTex, tex);
        }

        return (go, mat);
    }

    private static void Set(Material? mat, string prop, float value)
    {
        if (mat != null && mat.shader.HasProperty(prop)) mat.SetFloat(prop, value);
    }

    private static void Set(Material? mat, string prop, Texture2D? tex)
    {
        if (mat != null && mat.shader.HasProperty(prop)) mat.SetTexture(prop, tex);
    }

    private float DestWidth(float lineWidth)
    {
        var shader = m_RectShader;
        if (shader == null) return 0f;
        // Divides the shader's default by the size given, which PlaceRects passes as the
        // rectangle's length: a length of 4 yields a quarter of the default.
        var d = shader.GetDefault(kDestWidth).x;
        // A line width of 0 would divide by zero: the default width stands.
        return lineWidth != 0f ? d / lineWidth : d;
    }

    /// <summary>
    /// Hands out a visible rectangle with its fill at 0, reused or new. The caller must copy obj
    /// and mat out of the wrapper and then return it through Free, which clears both.
    /// </summary>
    private SkillWarnObjData GetRectObj(float lineWidth)
    {
        if (m_RcyRectObjList.Count == 0)
        {
            var (go, mat) = MakeDecal("rect_warn", "rect_warn", m_RectShader, m_RectTex, m_RectMesh);
            Set(mat, kValue, 0f);
            Set(mat, kDestWidth, DestWidth(lineWidth));
            var made = m_FreeObjData.Count > 0 ? m_FreeObjData.Pop() : new SkillWarnObjData();
            made.obj = go;
            made.mat = mat;
            return made;
        }

        var o = m_RcyRectObjList[^1];
        m_RcyRectObjList.RemoveAt(m_RcyRectObjList.Count - 1);
        // Recomputed on reuse, because the last warning may have had another length.
        Set(o.mat, kDestWidth, DestWidth(lineWidth));
        Set(o.mat, kValue, 0f);
        o.obj!.SetActive(true);
        return o;
    }

    private void PlaceRects(SkillWarnData data, float length, float width)
    {
        var scale = new Vector3(width, 1f, -length);
        if (data.dirArr != null)
        {
            // An empty list gives empty arrays: nothing is drawn, and the entry still runs its
            // time in Grow and leaves without pooling anything.
            var n = data.dirArr.Length;
            data.warnObjArr = new GameObject?[n];
            data.matArr = new Material?[n];
            for (var i = 0; i < n; i++)
            {
                var o = GetRectObj(length);
                var go = o.obj!;
                go.name = "rect_" + i;
                Place(go.transform, data.pos, data.dirArr[i], scale);
                data.warnObjArr[i] = go;
                data.matArr[i] = o.mat;
                Free(o);
            }

            return;
        }

        var one = GetRectObj(length);
        one.obj!.name = "rect_warn";
        // A single rectangle is moved back along its direction by half its length: with length 4,
        // direction (0, 0, 1) and z 10 it lands at z 8. This expects a direction of length 1.
        // Rectangles from a list are not shifted.
        var shifted = data.pos + new Vector3(-0.5f * length * data.dir.x, 0f, -0.5f * length * data.dir.z);
        Place(one.obj.transform, shifted, data.dir, scale);
        data.warnObj = one.obj;
        data.mat = one.mat;
        Free(one);
    }

    private void Place(Transform t, Vector3 pos, Vector3 dir, Vector3 scale)
    {
        // Parented first, so the local position and scale set below are relative to the warning
        // root.
        t.SetParent(warnObjRoot, false);
        t.localScale = scale;
        if (dir != Vector3.zero) t.forward = dir;
        t.localPosition = pos;
    }

    private void Free(SkillWarnObjData o)
    {
        o.obj = null;
        o.mat = null;
        m_FreeObjData.Push(o);
    }

    private void PoolRect(GameObject? go, Material? mat)
    {
        if (go == null) return;
        go.SetActive(false);
        var o = m_FreeObjData.Count > 0 ? m_FreeObjData.Pop() : new SkillWarnObjData();
        o.obj = go;
        o.mat = mat;
        m_RcyRectObjList.Add(o);
    }

    private void PoolRects(SkillWarnData d)
    {
        if (d.warnObjArr != null && d.matArr != null)
        {
            // PlaceRects creates both arrays with the same length, so one index serves object and
            // material.
            for (var i = 0; i < d.warnObjArr.Length; i++) PoolRect(d.warnObjArr[i], d.matArr[i]);
        }
        else
        {
            PoolRect(d.warnObj, d.mat);
        }
    }

    /// <summary>Per frame: each warning fills linearly over its warning time, stays full one frame, then goes.</summary>
    public void Grow()
    {
        var t = now;
        GrowRound(m_CircleDataList, m_RecycleCircleList, t);
        GrowRound(m_SectorDataList, m_RecycleSectorList, t);
        // Backwards, so RemoveAt never shifts an entry that is still to be visited.
        for (var i = m_RectDataList.Count - 1; i >= 0; i--)
        {
            var d = m_RectDataList[i];
            // Tested before filling, so the frame that reaches the maximum still shows it and the
            // next one retires the decal.
            if (d.skillValue >= kRectSkillMaxValue)
            {
                PoolRects(d);
                m_RectDataList.RemoveAt(i);
                continue;
            }

            d.skillValue = Fill(d, t, kRectSkillMaxValue);
            if (d.matArr != null)
            {
                foreach (var m in d.matArr) Set(m, kValue, d.skillValue);
            }
            else
            {
                Set(d.mat, kValue, d.skillValue);
            }
        }
    }

    private static void GrowRound(List<SkillWarnData> active, List<SkillWarnData> pool, double t)
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var d = active[i];
            if (d.skillValue >= kSkillMaxValue)
            {
                d.warnObj?.SetActive(false);
                pool.Add(d);
                active.RemoveAt(i);
                continue;
            }

            d.skillValue = Fill(d, t, kSkillMaxValue);
            Set(d.mat, kRadius, d.skillValue);
        }
    }

    // A warning time of 0 is full at once: no division by zero reaches a material.
    private static float Fill(SkillWarnData d, double t, float max) =>
        d.warnTime <= 0 ? max : (float)Math.Min(max / d.warnTime * (t - d.createTime), max);

    /// <summary>Room exit: every decal hides and waits in its pool.</summary>
    public void OnRoomChange()
    {
        foreach (var d in m_SectorDataList) d.warnObj?.SetActive(false);
        // Moved to the pool before the active list is cleared; otherwise no list would hold the
        // decals and ClearAll could not destroy them.
        m_RecycleSectorList.AddRange(m_SectorDataList);
        m_SectorDataList.Clear();
        foreach (var d in m_CircleDataList) d.warnObj?.SetActive(false);
        m_RecycleCircleList.AddRange(m_CircleDataList);
        m_CircleDataList.Clear();
        // PoolRects moves the objects into wrappers, so the SkillWarnData entries themselves can
        // be dropped.
        foreach (var d in m_RectDataList) PoolRects(d);
        m_RectDataList.Clear();
    }

    private void Destroy()
    {
        // Decals go first, because they still use the shared textures and meshes destroyed below.
        ClearAll();
        Texture2D.Destroy(m_CircleTex);
        Texture2D.Destroy(m_RectTex);
        Texture2D.Destroy(m_SectorTex);
        World.Destroy(m_CircleMesh);
        World.Destroy(m_RectMesh);
        ClearInstance();
    }
}
