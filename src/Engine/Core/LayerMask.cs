namespace Engine;

/// <summary>
/// The 32 layers by name: the engine's built-in ones and the game's own (a project setting, fixed
/// here). Masks have bit n set for layer n.
/// </summary>
public static class LayerMask
{
    private static readonly string[] s_Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Actor";
        names[9] = "Player";
        names[10] = "UIModel";
        names[11] = "Map";
        names[12] = "SceneOcclusionFade";
        return names;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < s_Names.Length; i++)
        {
            if (s_Names[i] == layerName) return i;
        }

        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }

        return mask;
    }
}
