using Engine;

namespace Corvane.Core;

/// <summary>A scene component without members.</summary>
public sealed class IosPhoto : MonoBehaviour
{
}
