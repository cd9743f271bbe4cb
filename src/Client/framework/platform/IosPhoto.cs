using Engine;

namespace Corvane.Framework;

/// <summary>A scene component without members.</summary>
public sealed class IosPhoto : MonoBehaviour
{
}
