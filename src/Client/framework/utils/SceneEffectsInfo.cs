using Engine;

namespace Corvane.Core;

/// <summary>A scene component that scene data may carry; it has no behaviour.</summary>
public sealed class SceneEffectsInfo : MonoBehaviour
{
}
