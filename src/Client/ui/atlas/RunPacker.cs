using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A packer test bench: its click handlers load images from the data folder, pack them one by one
/// into <see cref="packer"/> and show the packed sprites on new images under <see cref="root"/>
/// and on the registered targets.
/// </summary>
public sealed class RunPacker : MonoBehaviour
{
    public enum AtlasSize
    {
        Size_128 = 128,
        Size_256 = 256,
        Size_512 = 512,
        Size_1024 = 1024,
        Size_2048 = 2048,
    }

    /// <summary>The packer it drives; nothing supplies one, whoever places the bench does.</summary>
    public Packer? packer;

    public Transform? root;
    public AtlasSize atlasSize = AtlasSize.Size_1024;
    public List<AssetPackerTargetImage> allTargetList = new();
    public List<Sprite> spriteList = new();
    public List<string> nameList = new();

    private readonly List<Image> m_Children = new();
    private int m_Index = -1;
    private int m_PosIndex;

    // The first click opens column 0.
    private int m_Column = -1;

    protected override void Start()
    {
    }

    /// <summary>Adds an image for the next sprite, packs that sprite and refreshes everything shown.</summary>
    public void OnAddClick()
    {
        if (packer == null || root == null)
        {
            Debug.LogError("[RunPacker] packer or root is not set");
            return;
        }

        if (m_Index + 1 >= spriteList.Count)
        {
            Debug.LogError($"[RunPacker] all {spriteList.Count} sprites are added");
            return;
        }

        m_Index++;
        m_PosIndex++;
        if (588 - m_PosIndex * 100 < -400) m_PosIndex = 0;
        if (m_PosIndex == 1) m_Column++;

        var child = new GameObject("child_" + m_Index.ToString(CultureInfo.InvariantCulture));
        child.transform.SetParent(root, false);
        child.AddComponent<RectTransform>();
        child.transform.localPosition = new Vector3(-400 + m_Column * 100, 588 - m_PosIndex * 100, 0);
        var image = child.AddComponent<Image>();

        var sprite = spriteList[m_Index];
        packer.DynamicAddSprite(sprite);
        image.sprite = packer.GetSprite(sprite.name);
        foreach (var target in allTargetList)
        {
            if (target.sprite != null) target.SetNewSprite(packer.GetSprite(target.sprite.name));
        }

        for (var i = 0; i < m_Children.Count; i++) m_Children[i].sprite = packer.GetSprite(spriteList[i].name);
        m_Children.Add(image);
    }

    public void OnSaveAtlas() => packer?.SaveAtlasToAsset();

    /// <summary>Loads every "*.png" below the data folder's Resources/UI as a whole-texture sprite named after its file.</summary>
    public void GetFilePath()
    {
        var dir = Path.Combine(Packer.dataPath, "Resources", "UI");
        if (!Directory.Exists(dir))
        {
            Debug.LogError("[RunPacker] no folder " + dir);
            return;
        }

        foreach (var file in Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories).Distinct().Order(StringComparer.Ordinal))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("[RunPacker] cannot read " + file + ": " + e.Message);
                continue;
            }

            var tex = new Texture2D(100, 100) { name = "Before" };
            if (!tex.LoadImage(bytes)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            spriteList.Add(Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.zero, 100f, default, name));
            nameList.Add(name);
        }
    }

    /// <summary>When the packer completes, every target shows the packer's sprite of its name.</summary>
    public void GetPathAndPack()
    {
        if (allTargetList.Count == 0) Debug.Log("allTargetList为0");
        if (packer == null)
        {
            Debug.LogError("[RunPacker] packer is not set");
            return;
        }

        packer.OnProcessCompleted += () =>
        {
            foreach (var target in allTargetList) target.SetNewSprite(packer.GetSprite(target.SpriteName));
        };
    }

    /// <summary>Registers every target below <paramref name="parent"/>; children and deeper objects without one are logged.</summary>
    public void GetAllTarget(Transform parent)
    {
        if (parent == null) return;
        Walk(parent, 1);
    }

    private void Walk(Transform parent, int depth)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var target = child.GetComponent<AssetPackerTargetImage>();
            if (target != null) allTargetList.Add(target);
            else Debug.Log(child.name + (depth == 1 ? "组件为空" : "无精灵"));
            Walk(child, depth + 1);
        }
    }
}
