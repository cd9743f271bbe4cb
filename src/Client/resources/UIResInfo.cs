using Engine;

namespace Corvane.Resources;

/// <summary>Info asset of a UI panel ("ui/info/" + panel id): what its template needs.</summary>
public sealed class UIResInfo : ScriptableObject
{
    public ResDependence? dependence;
}
