using Engine;

namespace Corvane.Framework;

/// <summary>A scene component that scene data may carry; it has no behaviour.</summary>
public sealed class AssetPackerInEditorHelper : MonoBehaviour
{
}
