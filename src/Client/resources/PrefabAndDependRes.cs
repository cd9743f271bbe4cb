namespace Corvane.Resources;

/// <summary>A template and the names it depends on, by kind.</summary>
[Serializable]
public sealed class PrefabAndDependRes
{
    public string prefabName = "";
    public string prefabPath = "";
    public string[] materialPath = Array.Empty<string>();
    public string[] meshPath = Array.Empty<string>();
    public string[] shaderPath = Array.Empty<string>();
    public string[] texturePath = Array.Empty<string>();

    public PrefabAndDependRes()
    {
    }

    /// <summary>Keeps the first of <paramref name="prefabPaths"/>, or the empty string without one.</summary>
    public PrefabAndDependRes(string prefabName, string[]? prefabPaths, string[] shaderPath, string[] texturePath, string[] materialPath, string[] meshPath)
    {
        this.prefabName = prefabName;
        prefabPath = prefabPaths is { Length: > 0 } ? prefabPaths[0] : "";
        this.shaderPath = shaderPath;
        this.texturePath = texturePath;
        this.materialPath = materialPath;
        this.meshPath = meshPath;
    }
}
