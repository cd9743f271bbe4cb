/*
 * Gives UI elements a short click feedback and keeps, per panel name, the elements that animate on
 * entering and leaving. InitAnim builds a press and a back clip for an element and files them both
 * in the caller's clip list and in static dictionaries; InitAnimClip and InitAnimBackClip find
 * them there, set up the first node for the wanted feedback and play. RecordDefalutValue saves the
 * look that ResetElemState puts back, so it has to run first, which InitAnim sees to. The state is
 * static and shared by the elements until the callback given to ClientStatics clears it.
 */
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
    /// <summary>
    /// Panel name to its elements, in the order they were registered.
    /// </summary>
    private static readonly Dictionary<string, List<UIElement>> s_pnlAnimDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<UIElement>> s_pnlAnimExitDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<UIElement, ElemData> s_UIElemDataDict = new();

    // The clips, nodes and node lists built last; scratch only.
    private static AnimClip? s_AnimClip;
    private static AnimClip? s_AnimBackClip;
    private static AnimClipNode? s_BtnAnimNode;
    private static AnimClipNode? s_BtnAnimBackNode;
    private static List<AnimClipNode>? s_AnimClipNodesList;
    private static List<AnimClipNode>? s_AnimClipBackNodesList;

    private static readonly Color s_Gray = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Both the end of the press and the start of the back animation, so the back clip picks up at
    /// the size where a finished press left off.
    /// </summary>
    private static readonly Vector3 s_Shrunk = new(0.8f, 0.8f, 0.8f);

    static UIAnimMgr()
    {
        // The dictionaries are readonly, so the callback empties them instead of replacing them. A
        // new static that holds elements or clips belongs in here too, or it would keep them alive
        // after the others are cleared.
        ClientStatics.Register(() =>
        {
            s_UIAnimClipDic.Clear();
            s_UIAnimBackClipDic.Clear();
            s_pnlAnimDic.Clear();
            s_pnlAnimExitDic.Clear();
            s_UIElemDataDict.Clear();
            s_AnimClip = s_AnimBackClip = null;
            s_BtnAnimNode = s_BtnAnimBackNode = null;
            s_AnimClipNodesList = s_AnimClipBackNodesList = null;
        });
    }

    internal static Dictionary<string, List<UIElement>> pnlAnimDic => s_pnlAnimDic;
    internal static Dictionary<string, List<UIElement>> pnlAnimExitDic => s_pnlAnimExitDic;

    public static int EnterCount(string panelName) => s_pnlAnimDic.TryGetValue(panelName, out var l) ? l.Count : 0;
    public static int ExitCount(string panelName) => s_pnlAnimExitDic.TryGetValue(panelName, out var l) ? l.Count : 0;

    /// <summary>
    /// The caller passes pnlAnimDic or pnlAnimExitDic to choose between enter and exit. A panel's
    /// list is made on its first element, and an element already in it is not added again, so
    /// EnterCount and ExitCount count it once.
    /// </summary>
    internal static void Register(Dictionary<string, List<UIElement>> dic, string panelName, UIElement elem)
    {
        if (!dic.TryGetValue(panelName, out var list)) dic[panelName] = list = new List<UIElement>();
        if (!list.Contains(elem)) list.Add(elem);
    }

    /// <summary>Builds the element's press and back clips once.</summary>
    public static void InitAnim(List<AnimClip> animClipList, UIElement elem)
    {
        // Recorded before the clips exist, so that the saved scale and color are not taken in the
        // middle of this feedback.
        RecordDefalutValue(elem);
        var objName = elem.gameObject.name;
        s_AnimClip = new AnimClip { name = objName };
        s_BtnAnimNode = new AnimClipNode(elem, AnimClipNode.PropType.LocalScale) { nodeName = objName };
        s_AnimClipNodesList = new List<AnimClipNode> { s_BtnAnimNode };
        s_AnimClip.nodes = s_AnimClipNodesList;
        animClipList.Add(s_AnimClip);
        // The dictionary keeps the newest clip of an element, while the list keeps each one added,
        // so call this once per element.
        s_UIAnimClipDic[elem] = s_AnimClip;

        var backName = "back:" + objName;
        s_AnimBackClip = new AnimClip { name = backName };
        s_BtnAnimBackNode = new AnimClipNode(elem, AnimClipNode.PropType.LocalScale) { nodeName = backName };
        s_AnimClipBackNodesList = new List<AnimClipNode> { s_BtnAnimBackNode };
        s_AnimBackClip.nodes = s_AnimClipBackNodesList;
        animClipList.Add(s_AnimBackClip);
        s_UIAnimBackClipDic[elem] = s_AnimBackClip;

        // The back node is the element's own from the start: showing the element plays every clip,
        // the back one too, and may come before the first release.
        SetFeedbackNode(s_BtnAnimBackNode, (int)elem.clickAcitonType, back: true);
    }

    /// <summary>The press and back clips built last, with their nodes and node lists.</summary>
    internal static (AnimClip? press, AnimClip? back, AnimClipNode? pressNode, AnimClipNode? backNode,
        List<AnimClipNode>? pressNodes, List<AnimClipNode>? backNodes) lastBuilt =>
        (s_AnimClip, s_AnimBackClip, s_BtnAnimNode, s_BtnAnimBackNode, s_AnimClipNodesList, s_AnimClipBackNodesList);

    /// <summary>
    /// Nothing plays when the element has no press clip, the clip has no nodes, or feedBack is
    /// neither 0 nor 1. The node is set up again before each play, so feedBack may differ from the
    /// value InitAnim used for the back node.
    /// </summary>
    public static void InitAnimClip(UIElement elem, int feedBack)
    {
        if (s_UIAnimClipDic.TryGetValue(elem, out var clip) && clip.nodes.Count > 0 && SetFeedbackNode(clip.nodes[0], feedBack, back: false))
            clip.Play();
    }

    public static void InitAnimBackClip(UIElement elem, int feedBack)
    {
        if (s_UIAnimBackClipDic.TryGetValue(elem, out var clip) && clip.nodes.Count > 0 && SetFeedbackNode(clip.nodes[0], feedBack, back: true))
            clip.Play();
    }

    // Sets a press or back node for feedback 1 (Color) or 0 (Shrink); false for any other value.
    private static bool SetFeedbackNode(AnimClipNode node, int feedBack, bool back)
    {
        switch (feedBack)
        {
            case 1:
                if (back) SetBtnGrayBackAnim(node);
                else SetBtnGrayAnim(node);
                return true;
            case 0:
                if (back) SetBtnScaleBackAnim(node);
                else SetBtnScaleAnim(node);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Sets times and end values but not the property, so the node must already drive LocalScale,
    /// as InitAnim builds it.
    /// </summary>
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
        // InitAnim builds the node for LocalScale, so it has to be switched before the colors can
        // take effect.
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
        // The first record wins: a later call might come while a clip holds the element shrunk or
        // gray, and would save that as its default.
        if (s_UIElemDataDict.ContainsKey(elem))
        {
            Debug.Log(string.Format("s_UIElemDataDict 已有elem{0}", elem));
            return;
        }

        // An element without a rect transform gets scale one, and one without a Graphic gets
        // white.
        s_UIElemDataDict[elem] = new ElemData
        {
            scale = elem.rectTransform?.localScale ?? Vector3.one,
            color = elem.GetComponent<Graphic>()?.color ?? Color.white,
        };
    }

    public static void ResetElemState(UIElement elem)
    {
        var clips = elem.animClipList;
        // The clips are stopped before the saved look is written, so the recorded scale and color
        // are what remains. An element that was never recorded only has its clips stopped and
        // reset.
        for (var i = 0; i < clips.Count; i++) clips[i].StopAndReSet();
        if (!s_UIElemDataDict.TryGetValue(elem, out var data)) return;
        AnimClipNode.SetLocalScale(elem, data.scale);
        var g = elem.GetComponent<Graphic>();
        if (g != null) g.color = data.color;
    }
}
