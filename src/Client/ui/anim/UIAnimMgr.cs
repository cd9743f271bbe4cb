using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>An element's recorded default look.</summary>
public sealed class ElemData
{
    public Vector3 position;
    public Vector3 scale;
    public Vector3 angle;
    public Color color;
}

/// <summary>The click-feedback clips of elements and the registries of panel enter and exit animations.</summary>
public static class UIAnimMgr
{
    private static readonly Dictionary<UIElement, AnimClip> s_UIAnimClipDic = new();
    private static readonly Dictionary<UIElement, AnimClip> s_UIAnimBackClipDic = new();
    private static readonly Dictionary<string, List<UIElement>> s_pnlAnimDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<UIElement>> s_pnlAnimExitDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<UIElement, ElemData> s_UIElemDataDict = new();

    private static readonly Color s_Gray = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Vector3 s_Shrunk = new(0.8f, 0.8f, 0.8f);

    static UIAnimMgr()
    {
        ClientStatics.Register(() =>
        {
            s_UIAnimClipDic.Clear();
            s_UIAnimBackClipDic.Clear();
            s_pnlAnimDic.Clear();
            s_pnlAnimExitDic.Clear();
            s_UIElemDataDict.Clear();
        });
    }

    internal static Dictionary<string, List<UIElement>> pnlAnimDic => s_pnlAnimDic;
    internal static Dictionary<string, List<UIElement>> pnlAnimExitDic => s_pnlAnimExitDic;

    public static int EnterCount(string panelName) => s_pnlAnimDic.TryGetValue(panelName, out var l) ? l.Count : 0;
    public static int ExitCount(string panelName) => s_pnlAnimExitDic.TryGetValue(panelName, out var l) ? l.Count : 0;

    internal static void Register(Dictionary<string, List<UIElement>> dic, string panelName, UIElement elem)
    {
        if (!dic.TryGetValue(panelName, out var list)) dic[panelName] = list = new List<UIElement>();
        if (!list.Contains(elem)) list.Add(elem);
    }

    /// <summary>Builds the element's press and back clips once.</summary>
    public static void InitAnim(List<AnimClip> animClipList, UIElement elem)
    {
        RecordDefalutValue(elem);
        var objName = elem.gameObject.name;
        var press = new AnimClip { name = objName };
        press.nodes = new List<AnimClipNode> { new(elem, AnimClipNode.PropType.LocalScale) { nodeName = objName } };
        animClipList.Add(press);
        s_UIAnimClipDic[elem] = press;

        var backName = "back:" + objName;
        var back = new AnimClip { name = backName };
        back.nodes = new List<AnimClipNode> { new(elem, AnimClipNode.PropType.LocalScale) { nodeName = backName } };
        animClipList.Add(back);
        s_UIAnimBackClipDic[elem] = back;
    }

    public static void InitAnimClip(UIElement elem, int feedBack)
    {
        if (!s_UIAnimClipDic.TryGetValue(elem, out var clip) || clip.nodes.Count == 0) return;
        switch (feedBack)
        {
            case 1:
                SetBtnGrayAnim(clip.nodes[0]);
                break;
            case 0:
                SetBtnScaleAnim(clip.nodes[0]);
                break;
            default:
                return;
        }

        clip.Play();
    }

    public static void InitAnimBackClip(UIElement elem, int feedBack)
    {
        if (!s_UIAnimBackClipDic.TryGetValue(elem, out var clip) || clip.nodes.Count == 0) return;
        switch (feedBack)
        {
            case 1:
                SetBtnGrayBackAnim(clip.nodes[0]);
                break;
            case 0:
                SetBtnScaleBackAnim(clip.nodes[0]);
                break;
            default:
                return;
        }

        clip.Play();
    }

    public static AnimClipNode SetBtnScaleAnim(AnimClipNode node)
    {
        node.startTime = 0f;
        node.duration = 0.1f;
        node.fromVector3 = Vector3.one;
        node.toVector3 = s_Shrunk;
        return node;
    }

    public static AnimClipNode SetBtnScaleBackAnim(AnimClipNode node)
    {
        node.startTime = 0f;
        node.duration = 0.1f;
        node.fromVector3 = s_Shrunk;
        node.toVector3 = Vector3.one;
        return node;
    }

    public static AnimClipNode SetBtnGrayAnim(AnimClipNode node)
    {
        node.startTime = 0f;
        node.duration = 0.1f;
        node.m_PropType = AnimClipNode.PropType.Color;
        node.fromColor = Color.white;
        node.toColor = s_Gray;
        return node;
    }

    public static AnimClipNode SetBtnGrayBackAnim(AnimClipNode node)
    {
        node.startTime = 0f;
        node.duration = 0.1f;
        node.m_PropType = AnimClipNode.PropType.Color;
        node.fromColor = s_Gray;
        node.toColor = Color.white;
        return node;
    }

    public static void RecordDefalutValue(UIElement elem)
    {
        if (s_UIElemDataDict.ContainsKey(elem))
        {
            Debug.Log(string.Format("s_UIElemDataDict 已有elem{0}", elem));
            return;
        }

        s_UIElemDataDict[elem] = new ElemData
        {
            scale = elem.rectTransform?.localScale ?? Vector3.one,
            color = elem.GetComponent<Graphic>()?.color ?? Color.white,
        };
    }

    public static void ResetElemState(UIElement elem)
    {
        var clips = elem.animClipList;
        for (var i = 0; i < clips.Count; i++) clips[i].StopAndReSet();
        if (!s_UIElemDataDict.TryGetValue(elem, out var data)) return;
        AnimClipNode.SetLocalScale(elem, data.scale);
        var g = elem.GetComponent<Graphic>();
        if (g != null) g.color = data.color;
    }
}
