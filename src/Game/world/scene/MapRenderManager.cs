/*
 * Turns a scene's map record into two area meshes and shows them through a small-map or a big-map
 * camera, both drawing into one shared temporary texture. SetMapVO builds the meshes, the Create
 * methods make the cameras, and ChangeState picks the map kind and attaches the texture. Attaching
 * happens only inside ChangeState, so the map record, the camera and StartRender have to come
 * before it. Update then submits the area meshes, while DrawLine and DrawDetailMesh add markers on
 * top. EndRender gives the texture back, and Destroy also removes the cameras.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

public enum EMapState : byte
{
    /// <summary>
    /// Selects no camera, so Update and DrawDetailMesh draw nothing.
    /// </summary>
    None = 0,
    SmallMap = 1,
    BigMap = 2,
}

/// <summary>A scene's map: walkable and non-walkable areas as triangle meshes, and the map cameras' settings.</summary>
public struct MapVO
{
    public Vector3[] walkableMeshPointArray;
    /// <summary>
    /// Indices into the walkable points, three to a triangle; one outside the point array empties
    /// the whole area in AreaMesh.
    /// </summary>
    public int[] walkablePointIndex;
    public Vector3[] notWalkableMeshPointArray;
    public int[] notWalkablePointIndex;
    public float mapCamFarClipPlane;
    public float mapCamSize;
    public Vector3 mapCamPos;
    public Vector3 mapCamRotation;
}

/// <summary>
/// Draws the current scene's map for a small or a big map through two orthographic cameras that
/// see only the "Map" layer, with pulsing quad markers for a route line.
/// </summary>
public sealed class MapRenderManager
{
    public const string kMapLayer = "Map";
    public const string kFullMapCam = "fullmapCam";
    public const string kSmallMapCam = "smallmapCam";

    private static MapRenderManager? instance;

    static MapRenderManager()
    {
        ClientStatics.Register(static () => instance = null);
    }

    public static MapRenderManager Instance => instance ??= new MapRenderManager();

    public MapVO mapVO;
    public Camera? fullMapCam;
    public Camera? smallMapCam;
    public RenderTexture? renderTexture;
    public Material? walkableMeshMat, notWalkableMeshMat, playerMat, targetMat, bossMat, jumpPointMat, canTakeTaskMat, finishTaskMat;
    public object? g;
    public Mesh? walkableMesh, notWalkableMesh, commonMesh;
    public EMapState currentMapState;
    public Texture2D? targetTex, playerTex;
    /// <summary>
    /// The first two gate UpdateMapCam: a map record must be set, and the texture must not yet be
    /// attached since the last ChangeState. The third gates both UpdateMapCam and Update.
    /// </summary>
    public bool hasSetMapVo, hasSetRenTex, isRendering;
    public float camRotateAngle;
    /// <summary>
    /// Half the size passed to ChangeState, in whole pixels.
    /// </summary>
    public int renTexWidth, renTexHeight;
    public float mapHeight;

    public RenderTexture? MapRenderTexture => renderTexture;

    public void SetMapVO(MapVO mvo)
    {
        // A camera position of exactly zero counts as no map: the call is ignored and the earlier
        // map stays. Update makes the same test.
        if (mvo.mapCamPos == Vector3.zero) return;
        mapVO = mvo;
        // Materials are shared by all maps and loaded once; one that failed to load is still null
        // and is tried again on the next call.
        walkableMeshMat ??= ResourcesHelper.Load("Map/bg/mapMat") as Material;
        notWalkableMeshMat ??= ResourcesHelper.Load("Map/bg/notWalkableMapMat") as Material;
        playerMat ??= ResourcesHelper.Load("Map/content/playerdirMat") as Material;
        targetMat ??= ResourcesHelper.Load("Map/content/enemyMat") as Material;
        jumpPointMat ??= ResourcesHelper.Load("Map/content/jumppointMat") as Material;
        bossMat ??= ResourcesHelper.Load("Map/content/bossMat") as Material;
        canTakeTaskMat ??= ResourcesHelper.Load("Map/content/canTakeTaskMat") as Material;
        finishTaskMat ??= ResourcesHelper.Load("Map/content/finishTaskMat") as Material;
        // The area meshes belong to this manager and are rebuilt for each map, so the old ones are
        // destroyed before their references are overwritten.
        World.Destroy(walkableMesh);
        World.Destroy(notWalkableMesh);
        walkableMesh = AreaMesh("walkable", mvo.walkableMeshPointArray, mvo.walkablePointIndex);
        notWalkableMesh = AreaMesh("notWalkable", mvo.notWalkableMeshPointArray, mvo.notWalkablePointIndex);
        // DrawLine goes 5 lower still: with the camera at y = 100 this is 99.6 and the markers lie
        // at 94.6, below the camera and so in its view.
        mapHeight = mvo.mapCamPos.y - 0.4f;
        World.Destroy(commonMesh);
        commonMesh = Quad(-1f, 1f, 1f);
        hasSetMapVo = true;
    }

    private static Mesh AreaMesh(string name, Vector3[]? points, int[]? index)
    {
        var pts = points ?? Array.Empty<Vector3>();
        var tris = index ?? Array.Empty<int>();
        // A single bad index drops all triangles of the area but keeps its points, so the mesh is
        // valid and draws nothing.
        if (tris.Any(t => t < 0 || t >= pts.Length))
        {
            CDebug.LogError("[Map] the " + name + " area names a point it does not have; the area is left empty");
            tris = Array.Empty<int>();
        }

        var uv = new Vector2[pts.Length];
        // Every vertex gets the same texture coordinate, so the whole area samples one spot of its
        // texture.
        Array.Fill(uv, new Vector2(0.5f, 0.5f));
        return new Mesh { name = name, vertices = pts, triangles = tris, uv = uv };
    }

    /// <summary>
    /// A flat square on the ground plane with its corners running round from (max, max). The two
    /// triangles share the diagonal from corner 1 to corner 3 and are wound the same way, so both
    /// face the same side; reordering one would turn it over.
    /// </summary>
    private static Mesh Quad(float min, float max, float size)
    {
        var mesh = new Mesh
        {
            name = "commonMesh",
            vertices = new[] { new Vector3(max, 0, max) * size, new Vector3(max, 0, min) * size, new Vector3(min, 0, min) * size, new Vector3(min, 0, max) * size },
            triangles = new[] { 1, 3, 0, 1, 2, 3 },
            uv = new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Clears only the flag: no texture is attached until the next SetMapVO, while the old record
    /// and meshes stay in place.
    /// </summary>
    public void EnterScene() => hasSetMapVo = false;

    public void ChangeState(EMapState inputMapState, int width, int height)
    {
        // Makes UpdateMapCam attach again, as the camera or the size may have changed.
        hasSetRenTex = false;
        currentMapState = inputMapState;
        // Halves and rounds down: 1025 becomes 512, and 1 becomes 0, which UpdateMapCam refuses.
        renTexWidth = width >> 1;
        renTexHeight = height >> 1;
        UpdateMapCam();
    }

    private void UpdateMapCam()
    {
        // Nothing retries after an early return here; the next chance is the next ChangeState.
        if (!isRendering || !hasSetMapVo || hasSetRenTex || mapVO.mapCamSize == 0f || renTexWidth == 0 || renTexHeight == 0) return;
        // A missing camera ends the call before a texture is taken from the pool.
        var cam = currentMapState == EMapState.BigMap ? fullMapCam : smallMapCam;
        if (cam == null) return;
        // A texture of the right size is kept. A new size replaces it, so whoever shows
        // MapRenderTexture has to read it again after ChangeState.
        if (renderTexture != null && (renderTexture.width != renTexWidth || renderTexture.height != renTexHeight))
        {
            RenderTextureMgr.instance.ReleaseTemporary(renderTexture);
            renderTexture = null;
        }

        // Asked for without a name, so the pool records nothing and this field holds the reference
        // needed to release it.
        renderTexture ??= RenderTextureMgr.instance.GetTemporary(renTexWidth, renTexHeight, 24, RenderTextureFormat.ARGB32, null);
        // Both cameras share the texture, so the idle one is detached; otherwise it would draw
        // over the active one's picture.
        if (fullMapCam != null && fullMapCam != cam && fullMapCam.targetTexture == renderTexture) fullMapCam.targetTexture = null;
        if (smallMapCam != null && smallMapCam != cam && smallMapCam.targetTexture == renderTexture) smallMapCam.targetTexture = null;
        if (GetCurrentActiveCam() is { } active) active.targetTexture = renderTexture;
        hasSetRenTex = true;
    }

    /// <summary>
    /// Attaches no texture itself. After an EndRender, call this and then ChangeState to get a
    /// picture again.
    /// </summary>
    public void StartRender() => isRendering = true;

    public void EndRender()
    {
        isRendering = false;
        RenderTextureMgr.instance.ReleaseTemporary(renderTexture);
        renderTexture = null;
        if (fullMapCam != null) fullMapCam.targetTexture = null;
        if (smallMapCam != null) smallMapCam.targetTexture = null;
    }

    public void Destroy()
    {
        // Runs while the cameras still exist, so they can be detached and the texture returned.
        EndRender();
        if (fullMapCam != null) World.DestroyImmediate(fullMapCam.gameObject);
        if (smallMapCam != null) World.DestroyImmediate(smallMapCam.gameObject);
        fullMapCam = null;
        smallMapCam = null;
    }

    public Camera? GetCurrentActiveCam() => currentMapState switch
    {
        EMapState.SmallMap => smallMapCam,
        EMapState.BigMap => fullMapCam,
        _ => null,
    };

    public void CreateFullMapCam()
    {
        // Position and size follow the current map on every call, but far clip plane and rotation
        // are set only when the camera is made. For a later map they need the SetBigMapCamera
        // methods.
        fullMapCam ??= MakeCamera(kFullMapCam);
        fullMapCam.transform.position = mapVO.mapCamPos;
        fullMapCam.orthographicSize = mapVO.mapCamSize;
    }

    public void CreateSmallMapCam()
    {
        smallMapCam ??= MakeCamera(kSmallMapCam);
        // The size comes from the configuration, not from the map, and the position is not set
        // here.
        smallMapCam.orthographicSize = Config.smallMapSize;
    }

    private Camera MakeCamera(string name)
    {
        // An object already bearing the name is reused, with its camera if it has one, and Destroy
        // will remove it too.
        var go = GameObject.Find(name) ?? new GameObject(name);
        var cam = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        cam.depth = -10f;
        cam.orthographic = true;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Fully transparent, so the picture stays see-through where no mesh is drawn.
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.depthTextureMode = DepthTextureMode.None;
        cam.cullingMask = LayerMask.GetMask(kMapLayer);
        cam.eventMask = 0;
        cam.farClipPlane = mapVO.mapCamFarClipPlane;
        cam.transform.eulerAngles = mapVO.mapCamRotation;
        cam.allowHDR = false;
        cam.allowMSAA = false;
        return cam;
    }

    public void SetBigMapCameraPosition(Vector3 position)
    {
        if (fullMapCam != null) fullMapCam.transform.position = position;
    }

    public void SetBigMapCameraRotation(Vector3 euler)
    {
        if (fullMapCam != null) fullMapCam.transform.eulerAngles = euler;
    }

    public void SetBigMapCameraSize(float size)
    {
        if (fullMapCam != null) fullMapCam.orthographicSize = size;
    }

    public void SetBigMapCameraFarClipPlane(float farClipPlane)
    {
        if (fullMapCam != null) fullMapCam.farClipPlane = farClipPlane;
    }

    /// <summary>
    /// Zero also stands for a missing camera.
    /// </summary>
    public Vector3 GetBigMapCameraPosition() => fullMapCam != null ? fullMapCam.transform.position : Vector3.zero;

    public void Update()
    {
        if (!isRendering || mapVO.mapCamPos == Vector3.zero) return;
        if (currentMapState is not (EMapState.SmallMap or EMapState.BigMap) || GetCurrentActiveCam() is not { } cam) return;
        var layer = LayerMask.NameToLayer(kMapLayer);
        // A submitted mesh lasts for one frame, so this has to run every frame while the map
        // shows.
        if (notWalkableMesh != null) Graphics.DrawMesh(notWalkableMesh, new Vector3(0, 1, 0), Quaternion.identity, notWalkableMeshMat, layer, cam);
        if (walkableMesh != null) Graphics.DrawMesh(walkableMesh, new Vector3(0, 1, 0), Quaternion.identity, walkableMeshMat, layer, cam);
    }

    public void DrawDetailMesh(Vector3 position, Quaternion rotation, float scalePercent, Material? mat)
    {
        if (GetCurrentActiveCam() is not { } cam || commonMesh == null) return;
        var o = cam.orthographicSize;
        var c = cam.transform.position;
        // Skips markers well outside the view: with an orthographic size of 50, those more than 70
        // away from the camera on either ground axis.
        if (MathF.Abs(position.x - c.x) > 1.4f * o || MathF.Abs(position.z - c.z) > 1.4f * o) return;
        // Scales with the view, so a marker keeps its size on screen at any zoom. With size 50 and
        // 0.02 the factor is 2, and the quad, 2 wide, becomes 4 in a view 100 high.
        var s = scalePercent * 2f * o;
        Graphics.DrawMesh(commonMesh, Matrix4x4.TRS(position, rotation, new Vector3(s, s, s)), mat, LayerMask.NameToLayer(kMapLayer), cam);
    }

    /// <summary>
    /// Places markers from B back towards A at a spacing of 3.5% of the camera's orthographic size.
    /// With size 100 the spacing is 3.5, so a line of length 10 gets two markers, at B and 3.5
    /// before it. A itself gets none.
    /// </summary>
    public void DrawLine(Vector3 pointA, Vector3 pointB, bool addLerpPoint)
    {
        var a = new Vector2(pointA.x, pointA.z);
        var b = new Vector2(pointB.x, pointB.z);
        var dx = b.x - a.x;
        var dy = b.y - a.y;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        // Coinciding points give a zero direction instead of a division by zero.
        var u = d > 0f ? new Vector2(dx / d, dy / d) : new Vector2(0f, 0f);
        var cam = currentMapState == EMapState.SmallMap ? smallMapCam : fullMapCam;
        var g = 0.035f * (cam?.orthographicSize ?? 0f);
        // Zero when the line is shorter than one spacing or there is no camera; then at most one
        // marker is drawn, at B.
        var n = g > 0f ? (int)MathF.Floor(d / g) : 0;
        var t = Time.time;
        var y = mapHeight - 5f;
        if (n == 0)
        {
            DrawDetailMesh(new Vector3(b.x, y, b.y), Quaternion.identity, (0.65f + 0.35f * MathF.Sin((3f * t) % MathF.PI)) * 0.02f, targetMat);
            return;
        }

        var scale = 0f;
        var last = b;
        for (var i = 0; i < n; i++)
        {
            last = new Vector2(b.x - u.x * i * g, b.y - u.y * i * g);
            // The remainder keeps the sine between 0 and 1, so the scale pulses between 0.013 and
            // 0.02 about once a second. The 0.3 offset per marker makes the pulse run along the
            // line towards B.
            scale = (0.65f + 0.35f * MathF.Sin((0.3f * i + 3f * t) % MathF.PI)) * 0.02f;
            DrawDetailMesh(new Vector3(last.x, y, last.y), Quaternion.identity, scale, targetMat);
        }

        if (!addLerpPoint) return;
        var ex = last.x - a.x;
        var ey = last.y - a.y;
        var e = MathF.Sqrt(ex * ex + ey * ey);
        // Fills the gap left before A, one to two spacings long, with a marker at its middle. In
        // the example above 6.5 remain, so it lies 3.25 beyond the last marker, whose scale it
        // shares.
        if (e > 0.05f * g) DrawDetailMesh(new Vector3(last.x - u.x * e / 2f, y, last.y - u.y * e / 2f), Quaternion.identity, scale, targetMat);
    }

    // What each map kind would draw; nothing feeds them.
    public void DrawPlayer(bool isBig) { }
    public void DrawRealtimeEnemy(bool isBig) { }
    public void DrawCanTakeTasks(bool isBig) { }
    public void DrawFinishTasks(bool isBig) { }
    public void DrawNavLine() { }
    public void InitMapCameraPos() { }
    public void SetNavPercent(float percent, Action? func) { }
    public void UpdateCamForSmallMap() { }
    public void UpdateCamForBigMap() { }
}
