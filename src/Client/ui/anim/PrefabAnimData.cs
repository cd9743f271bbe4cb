using Engine;

namespace Corvane.UI;

/// <summary>The authored UI clips of a template, per child.</summary>
[Serializable]
public sealed class PrefabAnimData
{
    public string prefabName = "";
    public List<ElemAnimData> animDataList = new();
}

/// <summary>The clips of one child of a template.</summary>
[Serializable]
public sealed class ElemAnimData
{
    public string childName = "";
    public List<AnimClipData> animClipDatasList = new();
}

/// <summary>A stored UI clip: its name and its nodes.</summary>
[Serializable]
public sealed class AnimClipData
{
    public string animClipName = "";
    public List<AnimClipNodeData> nodeDataList = new();
}

/// <summary>A stored clip node; the fields mean what they mean on <see cref="AnimClipNode"/>.</summary>
[Serializable]
public sealed class AnimClipNodeData
{
    public int channel;
    public float startTime;
    public float duration;
    public AnimEasingCurve.EaseType ease;
    public Vector3 fromVector3;
    public Vector3 toVector3;
    public float fromFloat;
    public float toFloat;
    public Color fromColor;
    public Color toColor;
    public AnimClipNode.PropType propType;
}
