using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// What one actor asset is built of, by resource name: its animator, avatar and template, and the
/// meshes, materials, textures and shaders they use. A tools record: the game loads an actor
/// through its info asset (<see cref="ActorResInfo"/>) and never reads this one.
/// </summary>
public sealed class ActorDependence : ScriptableObject
{
    public string animator = "";
    public string avatar = "";
    public string preafb = "";
    public string[] meshes = Array.Empty<string>();
    public string[] materials = Array.Empty<string>();
    public string[] textures = Array.Empty<string>();
    public string[] shaders = Array.Empty<string>();
}
