/*
 * Wraps text components as UI elements: UITMPText a RichText, UIText a plain Text. Text comes in
 * directly or as an id looked up in ExcelDataManager, and is passed on to the component.
 * FillSerializeField finds the component, so it has to run first unless the field is already set.
 * Without a component, the text, size, colour and alpha setters of UITMPText log a message, while
 * UIText ignores the call. UITMPText also converts hex colours and character codes, using no state
 * of its own.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>The rich-text element, the text widget of nearly every screen.</summary>
public class UITMPText : UIElement
{
    private const string kMissing = "m_TMPUIComp为空";

    [SerializeField] protected RichText? m_TMPUIComp;

    public override bool elemEnabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (m_TMPUIComp != null) m_TMPUIComp.enabled = value;
        }
    }

    public override void FillSerializeField(int elemIdx)
    {
        base.FillSerializeField(elemIdx);
        m_TMPUIComp ??= GetComponent<RichText>();
    }

    public override void OnCreate() => base.OnCreate();

    public override void SetAnimStartState()
    {
        if (m_TMPUIComp != null)
        {
            // With several colour nodes the last in list order decides the start colour.
            foreach (var clip in animClipList)
            {
                foreach (var node in clip.nodes)
                {
                    if (node.m_PropType == AnimClipNode.PropType.Color) m_TMPUIComp.color = node.fromColor;
                }
            }
        }

        base.SetAnimStartState();
    }

    public void SetText(string text)
    {
        if (m_TMPUIComp == null)
        {
            Debug.Log(kMissing);
            return;
        }

        m_TMPUIComp.text = text;
    }

    public void SetText(uint textID)
    {
        if (m_TMPUIComp == null)
        {
            Debug.Log(kMissing);
            return;
        }

        m_TMPUIComp.text = ExcelDataManager.instance.GetText(textID);
    }

    public string GetText() => m_TMPUIComp?.text ?? "";

    public void SetFontSize(float size)
    {
        if (m_TMPUIComp == null) Debug.Log(kMissing);
        else m_TMPUIComp.fontSize = size;
    }

    public float GetFontSize() => m_TMPUIComp?.fontSize ?? 0f;

    public void SetColor(Color color)
    {
        if (m_TMPUIComp == null) Debug.Log(kMissing);
        else m_TMPUIComp.color = color;
    }

    public void SetAlpha(float alpha)
    {
        if (m_TMPUIComp == null)
        {
            Debug.Log(kMissing);
            return;
        }

        var c = m_TMPUIComp.color;
        c.a = alpha;
        m_TMPUIComp.color = c;
    }

    public float GetAlpha() => m_TMPUIComp?.color.a ?? 0f;

    public void SetColorHex(string colorStr)
    {
        if (m_TMPUIComp == null)
        {
            Debug.Log(kMissing);
            return;
        }

        ColorUtility.TryParseHtmlString(colorStr, out var c);
        // Compares channels exactly and skips the assignment when the component already has this
        // colour.
        if (c == m_TMPUIComp.color) return;
        m_TMPUIComp.color = c;
    }

    /// <summary>
    /// Needs the component to be present: there is no fallback value here as in GetFontSize.
    /// </summary>
    public float preferredWidth => m_TMPUIComp!.preferredWidth;

    public RichText? GetTextComponent() => m_TMPUIComp;

    /// <summary>The colour of the last six hexadecimal digits after the first character; white for an empty string.</summary>
    public Color GetColor(string color)
    {
        if (string.IsNullOrEmpty(color)) return Color.white;
        // The first character is dropped unchecked. A lone "#", a non-hex digit or more than 16
        // significant digits fails to parse and gives white.
        if (!long.TryParse(color.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return Color.white;
        // "#FF8000" gives 255, 128 and 0, so about (1, 0.502, 0); in "#11FF8000" the leading 11 is
        // masked off and alpha stays 1.
        return new Color(((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f, 1f);
    }

    /// <summary>The ASCII code of the first character; 63 ("?") outside ASCII, 0 for an empty string.</summary>
    public int ChangeStrToInt(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var c = text[0];
        // "A" gives 65, while "é" lies above 127 and gives 63.
        return c < 128 ? c : 63;
    }

    public string? ChangeASCIITOStr(int asciiCode)
    {
        if (asciiCode < 0 || asciiCode > 255)
        {
            Debug.LogError("ASCII Code is not valid");
            return null;
        }

        // Codes 128 to 255 pass the check but become "?"; 0 gives a one-character string, not an
        // empty one.
        return asciiCode < 128 ? ((char)asciiCode).ToString() : "?";
    }
}

/// <summary>The plain text element (developer console, profiler).</summary>
public class UIText : UIElement
{
    [SerializeField] protected Text? m_TextComp;

    public override void FillSerializeField(int elemIdx)
    {
        base.FillSerializeField(elemIdx);
        m_TextComp ??= GetComponent<Text>();
    }

    public override void OnCreate() => base.OnCreate();

    public Color color
    {
        get => m_TextComp?.color ?? Color.clear;
        set
        {
            if (m_TextComp != null) m_TextComp.color = value;
        }
    }

    public void SetText(string text)
    {
        if (m_TextComp != null) m_TextComp.text = text;
    }

    public void SetText(uint textId)
    {
        // The id is looked up only when there is a component to show it.
        if (m_TextComp != null) m_TextComp.text = ExcelDataManager.instance.GetText(textId);
    }

    public string GetText() => m_TextComp?.text ?? "";
}
