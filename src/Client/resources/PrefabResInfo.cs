using Engine;

namespace Corvane.Resources;

/// <summary>Info asset of a scene object ("scene/prefab_info/" + name): what its template needs.</summary>
public sealed class PrefabResInfo : ScriptableObject
{
    public ResDependence? dependence;
}
