namespace Engine;

/// <summary>A mesh known by name and vertex count; the headless build keeps no geometry beyond that.</summary>
public sealed class Mesh
{
    public Mesh(string name, int vertexCount)
    {
        this.name = name;
        this.vertexCount = vertexCount;
    }

    public string name { get; set; }
    public int vertexCount { get; }

    /// <summary>True once the mesh was given back (<see cref="BuiltinResources.UnloadAsset"/>).</summary>
    public bool unloaded { get; internal set; }

    public override string ToString() => name;
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
}
