using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Packs separate images into atlas pages at run time and hands out a sprite for each; the pages
/// and their layout can be written to a page cache (PNG pages and a JSON descriptor) and read back.
/// Cache files are only ever written and read inside the persistent data path or <see cref="dataPath"/>.
/// </summary>
public partial class Packer
{
    public const bool kUsingGPUCopyTex = true;
    public const bool kUsingColor = false;
    public const bool kUsingGLBlit = false;
    public const bool kUsingGraphic = false;

    /// <summary>The folder name of the cache under "/packer/"; a plain name, no separators.</summary>
    public static string cacheName = "";

    public static int cacheVersion = 1;

    /// <summary>The application data folder; the headless build has none of its own, so the persistent data path unless set.</summary>
    public static string? dataPathOverride;

    static Packer()
    {
        ClientStatics.Register(() =>
        {
            cacheName = "";
            cacheVersion = 1;
            dataPathOverride = null;
        });
    }

    public Packer()
    {
        mOutsideRectangle = new IntegerRectangle(atlasWidth + 1, atlasHeight + 1, 0, 0, 0);
        filePath = "/packer/" + cacheName + "/" + cacheVersion.ToString(CultureInfo.InvariantCulture) + "/";
    }

    public static string dataPath => dataPathOverride ?? Application.persistentDataPath;

    public float pixelsPerUnit = 100f;
    public float mUVXDiv;
    public float mUVYDiv;
    public List<Texture2D> m_tex2DList = new();
    public Dictionary<string, Sprite> mSprites = new(StringComparer.Ordinal);
    public List<ImgData> atlasDatas = new();
    public List<Sprite> spriteList = new();
    public List<Rect> rectList = new();
    public List<string> imgsNameList = new();
    public List<Texture2D> loadAtlas = new();
    public int numSpriteSheet;
    public bool isGPUSupport;

    /// <summary>The cache folder, relative to the persistent data path.</summary>
    public string filePath;

    public event Action? OnProcessCompleted;

    /// <summary>Opens a new empty page.</summary>
    public void CreateAtlas()
    {
        var page = new Texture2D(atlasWidth, atlasHeight, TextureFormat.DXT5, false)
        {
            name = string.Format(CultureInfo.InvariantCulture, "Atlas{0:G}x{0:G}", atlasWidth, atlasHeight),
            filterMode = FilterMode.Bilinear,
        };
        page.Apply(false);
        m_tex2DList.Add(page);
        OpenPagePlacement();
        mUVXDiv = 1f / atlasWidth;
        mUVYDiv = 1f / atlasHeight;
    }

    /// <summary>Packs a sprite once per name.</summary>
    public void DynamicAddSprite(Sprite? sprite)
    {
        if (sprite == null)
        {
            Debug.Log("sprite为空");
            return;
        }

        if (imgsNameList.Contains(sprite.name))
        {
            Debug.Log("图集已存在该tex:" + sprite.name);
            GetSprite(sprite.name);
            return;
        }

        DynamicSpriteByGPU(sprite);
        imgsNameList.Add(sprite.name);
    }

    /// <summary>Copies the sprite's whole texture into a page and makes its sprite, leaving out a 1-pixel frame.</summary>
    public void DynamicSpriteByGPU(Sprite sprite)
    {
        Debug.Log("kUsingGPUCopyTex:" + kUsingGPUCopyTex);
        Debug.Log("DynamicSpriteByGPU");
        if (!HasTexture(sprite, "DynamicSpriteByGPU")) return;
        var tex = sprite.texture!;
        var cell = CopyIn(tex, out var index);
        var b = sprite.border;
        AddImgsDataToList(cell.x, cell.y, tex.width, tex.height, sprite.name, index, 1, b.y, b.z, b.w);
        if (!mSprites.ContainsKey(sprite.name)) mSprites.Add(sprite.name, InsetSprite(index, cell, tex, sprite.name));
    }

    public void DynamicTexByGPU(Texture2D? texture)
    {
        Debug.Log("kUsingGPUCopyTex:" + kUsingGPUCopyTex);
        Debug.Log("DynamicSpriteByGPU");
        if (texture == null || texture.destroyed)
        {
            Debug.LogError("DynamicTexByGPU: no texture");
            return;
        }

        var cell = CopyIn(texture, out var index);
        AddImgsDataToList(cell.x, cell.y, texture.width, texture.height, texture.name, index, 0, 0, 0, 0);
        if (!mSprites.ContainsKey(texture.name)) mSprites.Add(texture.name, InsetSprite(index, cell, texture, texture.name));
    }

    /// <summary>Copies the sprite's texture into a page and records its layout; no sprite is made.</summary>
    public void CopyTexToAtlas(Sprite sprite)
    {
        if (!HasTexture(sprite, "CopyTexToAtlas")) return;
        var tex = sprite.texture!;
        var cell = CopyIn(tex, out var index);
        var b = sprite.border;
        AddImgsDataToList(cell.x, cell.y, tex.width, tex.height, sprite.name, index, b.x, b.y, b.z, b.w);
    }

    /// <summary>Packs by writing the texture's pixels into the page on the processor.</summary>
    public void DynamicSpriteByColor(Sprite sprite)
    {
        if (spriteList.Contains(sprite)) return;
        spriteList.Add(sprite);
        Debug.Log("kUsingColor:" + kUsingColor);
        if (HasTexture(sprite, "DynamicSpriteByColor"))
        {
            var tex = sprite.texture!;
            var cell = InsertArea(tex.width, tex.height, out var index);
            var page = m_tex2DList[index];
            if (FitsPage(page, cell, tex)) page.SetPixels32(cell.x, cell.y, tex.width, tex.height, tex.GetPixels32());
            page.Apply();
            var b = sprite.border;
            AddImgsDataToList(cell.x, cell.y, tex.width, tex.height, sprite.name, index, 1, b.y, b.z, b.w);
            if (!mSprites.ContainsKey(sprite.name))
                mSprites.Add(sprite.name, Sprite.Create(page, new Rect(cell.x, cell.y, tex.width, tex.height), Vector2.zero, pixelsPerUnit, default, sprite.name));
        }

        Debug.Log("DynamicSpriteByColor");
    }

    /// <summary>The sprite of a packed name, renamed "(atlas)" + name; none when the name is not packed.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (spriteName != null && mSprites.TryGetValue(spriteName, out var sp))
        {
            sp.name = "(atlas)" + spriteName;
            return sp;
        }

        Debug.Log("mSprite找不到" + spriteName);
        return null;
    }

    /// <summary>Rebuilds every sprite from the layout records, without inset and with their borders.</summary>
    public void CreateSpritesByJson()
    {
        mSprites.Clear();
        foreach (var d in atlasDatas)
        {
            if (mSprites.ContainsKey(d.imgName))
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "mSprites已包含{0}:", d.imgName));
                continue;
            }

            if (d.atlasID < 0 || d.atlasID >= m_tex2DList.Count)
            {
                Debug.LogError($"[Packer] layout record '{d.imgName}' names page {d.atlasID} of {m_tex2DList.Count}; skipped");
                continue;
            }

            mSprites.Add(d.imgName, RecordSprite(m_tex2DList[d.atlasID], d));
        }
    }

    /// <summary>Makes the sprite of the image's name at the rectangle's corner of a page unless one exists.</summary>
    public void GetSpritesFromAtlas(Texture2D img, IntegerRectangle rect, int index)
    {
        if (img == null || mSprites.ContainsKey(img.name)) return;
        if (index < 0 || index >= m_tex2DList.Count)
        {
            Debug.LogError($"[Packer] GetSpritesFromAtlas: no page {index}");
            return;
        }

        mSprites.Add(img.name, Sprite.Create(m_tex2DList[index], new Rect(rect.x, rect.y, img.width, img.height), Vector2.zero, pixelsPerUnit, default, img.name));
    }

    public void AddImgsDataToList(int x, int y, int width, int height, string name, int id, float borderX, float borderY, float borderZ, float borderW) =>
        atlasDatas.Add(new ImgData
        {
            rect = new Rect(x, y, width, height),
            imgName = name,
            atlasID = id,
            borderX = borderX,
            borderY = borderY,
            borderZ = borderZ,
            borderW = borderW,
        });

    /// <summary>Queues a sprite for the batch build.</summary>
    public void AddTex(Sprite sprite)
    {
        if (sprite == null) return;
        spriteList.Add(sprite);
        rectList.Add(sprite.texture == null ? default : new Rect(0, 0, sprite.texture.width, sprite.texture.height));
    }

    public void AddTexToList(List<Sprite> list)
    {
    }

    /// <summary>Batch build: a page, every queued sprite (last queued first), the sprites, then the cache under <paramref name="savePath"/>.</summary>
    public void CreateAtlas(string savePath)
    {
        if (!string.IsNullOrEmpty(savePath)) DeleteCacheOrCreate(savePath);
        CreateAtlas();
        for (var i = spriteList.Count - 1; i >= 0; i--) CopyTexToAtlas(spriteList[i]);
        CreateSpritesByJson();
        OnProcessCompleted?.Invoke();
        SaveAtlas(savePath);
    }

    /// <summary>Without the cache just a page; with it, a batch build unless the cache folder already holds a page image.</summary>
    public void CheckUseCache(bool useCache)
    {
        if (!useCache)
        {
            CreateAtlas();
            return;
        }

        if (!IsPlainName(cacheName))
        {
            Debug.LogError("[Packer] cache name '" + cacheName + "' is not a plain folder name; building without the cache");
            CreateAtlas();
            return;
        }

        if (!TryResolve(Application.persistentDataPath, filePath, out var dir)) return;
        if (Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*.png").Any()) return;
        CreateAtlas(filePath);
    }

    /// <summary>Creates the cache folder, relative to the persistent data path.</summary>
    public void DeleteCacheOrCreate(string savePath)
    {
        if (!TryResolve(Application.persistentDataPath, savePath, out var dir)) return;
        Try("create " + dir, () => Directory.CreateDirectory(dir));
    }

    /// <summary>Writes page i as "data" + i + ".png" and the descriptor "data.json" under the persistent data path + savePath.</summary>
    public void SaveAtlas(string savePath)
    {
        if (!TryResolve(Application.persistentDataPath, savePath ?? "", out var dir)) return;
        for (var i = 0; i < m_tex2DList.Count; i++)
            WritePng(Path.Combine(dir, "data" + i.ToString(CultureInfo.InvariantCulture) + ".png"), m_tex2DList[i]);
        WriteText(Path.Combine(dir, "data.json"), Descriptor());
    }

    /// <summary>Writes the pages under the application data path, numbered on from <see cref="numSpriteSheet"/>, then the descriptor.</summary>
    public void SaveAtlasToAsset() => SaveToAsset(dataPath, false);

    /// <summary>Writes the pages into the folder <paramref name="savePath"/> numbered on from <see cref="numSpriteSheet"/>, then the descriptor.</summary>
    public void SaveAtlasToAsset(string savePath) => SaveToAsset(savePath, true);

    /// <summary>Writes only the descriptor, "data" + <see cref="numSpriteSheet"/> + ".json", under the application data path.</summary>
    public void SaveIsonToAsset()
    {
        if (!TryInside(dataPath, out var dir)) return;
        WriteText(Path.Combine(dir, "data" + numSpriteSheet.ToString(CultureInfo.InvariantCulture) + ".json"), Descriptor());
    }

    /// <summary>Reads back what <see cref="SaveAtlasToAsset(string)"/> wrote: pages 0 to count - 1, then the descriptor, one request at a time.</summary>
    public IEnumerator LoadAtlas(string savePath, int count)
    {
        if (TryInside(savePath, out var dir))
        {
            for (var i = 0; i < count; i++)
            {
                var name = "data" + i.ToString(CultureInfo.InvariantCulture);
                var req = LocalFileRequest.GetTexture(Path.Combine(dir, name + ".png"));
                while (!req.isDone) yield return null;
                if (req.error != null || req.texture == null) Debug.LogWarning("图集缓存失败：" + name);
                else loadAtlas.Add(req.texture);
            }

            var json = LocalFileRequest.Get(Path.Combine(dir, "data" + count.ToString(CultureInfo.InvariantCulture) + ".json"));
            while (!json.isDone) yield return null;
            var data = json.error == null ? AtlasData.FromJson(json.text) : null;
            if (data == null) Debug.LogError("json下载失败");
            else AddLoadedSprites(data);
        }

        yield return null;
        OnProcessCompleted?.Invoke();
    }

    /// <summary>Destroys every page and forgets the sprites.</summary>
    public void DestroyPreAtlas()
    {
        foreach (var page in m_tex2DList) Texture2D.Destroy(page);
        m_tex2DList.Clear();
        mSprites.Clear();
    }

    /// <summary>Makes every pixel fully transparent (not applied).</summary>
    public void AtlasClear(Texture2D texture)
    {
        if (texture == null) return;
        texture.SetPixels32(new Color32[texture.width * texture.height]);
    }

    public void CheckGPUSupport()
    {
        var text = SystemInfo.copyTextureSupport.ToString();
        Debug.Log(text);
        isGPUSupport = text != "None";
    }

    public void Dispose()
    {
    }

    public void Destroy()
    {
    }

    private void SaveToAsset(string savePath, bool logDone)
    {
        if (!TryInside(savePath, out var dir)) return;
        if (!Try("create " + dir, () => Directory.CreateDirectory(dir))) return;
        foreach (var page in m_tex2DList)
        {
            WritePng(Path.Combine(dir, "data" + numSpriteSheet.ToString(CultureInfo.InvariantCulture) + ".png"), page);
            numSpriteSheet++;
        }

        WriteText(Path.Combine(dir, "data" + numSpriteSheet.ToString(CultureInfo.InvariantCulture) + ".json"), Descriptor());
        if (logDone) Debug.Log("SaveAtlasToAsset()");
    }

    private void AddLoadedSprites(AtlasData data)
    {
        foreach (var d in data.imgDatas ?? Array.Empty<ImgData>())
        {
            if (d == null || string.IsNullOrEmpty(d.imgName) || mSprites.ContainsKey(d.imgName)) continue;
            if (d.atlasID < 0 || d.atlasID >= loadAtlas.Count)
            {
                Debug.LogError($"[Packer] cached record '{d.imgName}' names page {d.atlasID}, {loadAtlas.Count} loaded; skipped");
                continue;
            }

            mSprites.Add(d.imgName, RecordSprite(loadAtlas[d.atlasID], d));
        }
    }

    private Sprite RecordSprite(Texture2D page, ImgData d) =>
        Sprite.Create(page, d.rect, Vector2.zero, pixelsPerUnit, new Vector4(d.borderX, d.borderY, d.borderZ, d.borderW), d.imgName);

    private string Descriptor() => new AtlasData { imgDatas = atlasDatas.ToArray() }.ToJson();

    // Places the texture and copies it to its cell's corner.
    private IntegerRectangle CopyIn(Texture2D tex, out int index)
    {
        var cell = InsertArea(tex.width, tex.height, out index);
        var page = m_tex2DList[index];
        if (FitsPage(page, cell, tex)) Graphics.CopyTexture(tex, 0, 0, 0, 0, tex.width, tex.height, page, 0, 0, cell.x, cell.y);
        return cell;
    }

    private static bool FitsPage(Texture2D page, IntegerRectangle cell, Texture2D tex)
    {
        if ((long)cell.x + tex.width <= page.width && (long)cell.y + tex.height <= page.height) return true;
        Debug.LogError($"[Packer] image '{tex.name}' ({tex.width}x{tex.height}) does not fit its page at ({cell.x}, {cell.y}); its pixels are not copied");
        return false;
    }

    // The 1-pixel frame of the copied texture stays out of the sprite.
    private Sprite InsetSprite(int index, IntegerRectangle cell, Texture2D tex, string name) =>
        Sprite.Create(m_tex2DList[index], new Rect(cell.x + 1, cell.y + 1, Math.Max(0, tex.width - 2), Math.Max(0, tex.height - 2)), Vector2.zero, pixelsPerUnit, default, name);

    private static bool HasTexture(Sprite? sprite, string what)
    {
        if (sprite?.texture is { destroyed: false }) return true;
        Debug.LogError($"{what}: sprite '{sprite?.name}' has no texture");
        return false;
    }

    private static void WritePng(string file, Texture2D page)
    {
        var png = page.EncodeToPNG();
        if (png != null) Try("write " + file, () => File.WriteAllBytes(file, png));
    }

    private static void WriteText(string file, string text) => Try("write " + file, () => File.WriteAllText(file, text));

    private static bool Try(string what, Action io)
    {
        try
        {
            io();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("[Packer] cannot " + what + ": " + e.Message);
            return false;
        }
    }

    private static bool IsPlainName(string name) =>
        name != null && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    private static bool HasParentSegment(string path) =>
        path.Split('/', '\\').Any(s => s == "..");

    /// <summary>root + relative (as written, a leading separator included) when it stays inside root.</summary>
    private static bool TryResolve(string root, string relative, out string full)
    {
        full = "";
        if (!HasParentSegment(relative) && relative.IndexOf('\0') < 0)
        {
            var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var candidate = Path.GetFullPath(rootFull + "/" + relative);
            if (IsInside(rootFull, candidate))
            {
                full = candidate;
                return true;
            }
        }

        Debug.LogError("[Packer] cache path '" + relative + "' leaves the data folder; skipped");
        return false;
    }

    /// <summary>A whole folder path, accepted when it lies inside the persistent or the application data path.</summary>
    private static bool TryInside(string path, out string full)
    {
        full = "";
        if (!string.IsNullOrEmpty(path) && !HasParentSegment(path) && path.IndexOf('\0') < 0 && Path.IsPathRooted(path))
        {
            var candidate = Path.GetFullPath(path);
            foreach (var root in new[] { Application.persistentDataPath, dataPath })
            {
                if (IsInside(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), candidate))
                {
                    full = candidate;
                    return true;
                }
            }
        }

        Debug.LogError("[Packer] cache folder '" + path + "' lies outside the data folders; skipped");
        return false;
    }

    private static bool IsInside(string rootFull, string candidate)
    {
        candidate = Path.TrimEndingDirectorySeparator(candidate);
        return candidate == rootFull || candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
