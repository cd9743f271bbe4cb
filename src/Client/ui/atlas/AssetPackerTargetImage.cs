using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>Test component on an image: the sprite it stands for, and the name of what it shows.</summary>
public sealed class AssetPackerTargetImage : MonoBehaviour
{
    /// <summary>The sprite this image stands for; set by whoever places it.</summary>
    public Sprite? sprite;

    public string SpriteName = "";

    private Image? m_Image;
    private bool m_Inited;

    protected override void Start() => Init();

    /// <summary>Shows <paramref name="newSp"/> and takes its name (empty for none).</summary>
    public void SetNewSprite(Sprite? newSp)
    {
        Init();
        if (m_Image != null) m_Image.sprite = newSp;
        SpriteName = newSp?.name ?? "";
    }

    /// <summary>Logs the sprite's name when it has a border.</summary>
    public void CheckSpritesBorder(Sprite? sprite)
    {
        if (sprite == null) return;
        var b = sprite.border;
        if (b.x != 0 || b.y != 0 || b.z != 0 || b.w != 0) Debug.Log("Sprite:" + sprite.name);
    }

    private void Init()
    {
        if (m_Inited) return;
        m_Inited = true;
        m_Image = GetComponent<Image>();
        SpriteName = m_Image?.sprite?.name ?? "White";
    }
}
