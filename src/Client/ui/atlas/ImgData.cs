using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Corvane.UI;

/// <summary>Where one packed image lies: its rectangle in page <see cref="atlasID"/> and its sprite border.</summary>
[Serializable]
public sealed class ImgData
{
    public Rect rect;
    public string imgName = "";
    public int atlasID;
    public float borderX;
    public float borderY;
    public float borderZ;
    public float borderW;
}

/// <summary>The page cache's descriptor.</summary>
[Serializable]
public sealed class AtlasData
{
    public ImgData[] imgDatas = Array.Empty<ImgData>();
    public SaveImageData[] saveImageData = Array.Empty<SaveImageData>();

    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>The descriptor as JSON: public fields only, as the engine's JSON utility writes them.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_Options);

    /// <summary>None when the text is not a descriptor.</summary>
    public static AtlasData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<AtlasData>(json, s_Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        }
    }
}

[Serializable]
public sealed class SaveImageData
{
    public int texIndex = -1;
    public int referenceCount;
    public Rect rect;
    public IntegerRectangle? rectangle;
}

[Serializable]
public sealed class FreeAreaData
{
}
