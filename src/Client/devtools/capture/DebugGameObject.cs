using Engine;
using Engine.UI;

namespace Corvane.DevTools;

/// <summary>Test component: keeps the last ten distinct world positions, local positions and sizes of its object.</summary>
public sealed class DebugGameObject : MonoBehaviour
{
    private const int kMaxEntries = 10;

    public Vector3 toSetPostion;
    public readonly List<Vector3> positionList = new();
    public readonly List<Vector3> localPositionList = new();
    public readonly List<Vector2> sizeDetalList = new();
    public RectTransform? rtComp;

    protected override void Start() => rtComp = GetComponent<RectTransform>();

    protected override void Update()
    {
        Append(positionList, transform.position);
        Append(localPositionList, transform.localPosition);
        if (rtComp != null) Append(sizeDetalList, rtComp.sizeDelta);
    }

    /// <summary>Moves the object to <see cref="toSetPostion"/> in world space (for the inspector).</summary>
    public void SetPosition() => transform.position = toSetPostion;

    /// <summary>Moves the object to <see cref="toSetPostion"/> in local space (for the inspector).</summary>
    public void SetLocalPosition() => transform.localPosition = toSetPostion;

    private static void Append<T>(List<T> list, T value) where T : IEquatable<T>
    {
        if (list.Count > 0 && list[^1].Equals(value)) return;
        list.Add(value);
        if (list.Count > kMaxEntries) list.RemoveAt(0);
    }
}
