/*
 * Shows name labels for dropped items and keeps them over the drops as the camera moves. OnLoad
 * hides the panel's two template elements, and AddTips copies them whenever no recycled label is
 * free. RemoveTips hides a label and leaves it in m_DropItems for the next drop, so the list
 * shrinks only when Close empties it. The hooked Update places the labels in use again on each
 * tick.
 */
using Engine;
using Corvane.GameWorld;

namespace Corvane.Run;

/// <summary>The view of "drop_item_pnl": one pooled name label held under each drop's screen point.</summary>
public sealed class DropItemView : UIView, IDropTips
{
    private const float kLabelDrop = 20f;
    private const float kBgWidthFactor = 1.2f;

    /// <summary>One label: the drop it names and its copies of the background and the text.</summary>
    public sealed class DropItem
    {
        /// <summary>
        /// True while the label is hidden and free; uid and worldPos then still hold the previous
        /// drop's values and must not be read as current.
        /// </summary>
        public bool recycled;
        public uint uid;
        public Vector3 worldPos;
        public UIImage? img;
        public UITMPText? txt;
    }

    private UIPanel? m_Pnl;
    private UIImage? m_DemoDropItemImg;
    private UITMPText? m_DemoDropItemTxt;
    private readonly List<DropItem> m_DropItems = new();
    private readonly Action m_Update;

    public DropItemView(string name) : base(name, EnumPanelGrade.First) => m_Update = Update;

    public IReadOnlyList<DropItem> dropItems => m_DropItems;

    public override void Open()
    {
        base.Open();
        Hook(m_Update);
    }

    // An open while shown changes nothing but the update registration.
    protected override void OnOpenAgain() { }

    // At every load: a closed view forgot its templates, and a recycled panel comes back bound.
    protected override void OnLoad(UIPanel pnl)
    {
        m_Pnl = pnl;
        m_DemoDropItemImg = pnl.GetUIImage(0);
        m_DemoDropItemTxt = pnl.GetUITMPText(1);
        // The templates are copied but not shown themselves, so both the elements and their game
        // objects are switched off.
        if (m_DemoDropItemImg != null) m_DemoDropItemImg.elemEnabled = false;
        if (m_DemoDropItemTxt != null) m_DemoDropItemTxt.elemEnabled = false;
        m_DemoDropItemImg?.gameObject.SetActive(false);
        m_DemoDropItemTxt?.gameObject.SetActive(false);
    }

    public override void Close()
    {
        // The templates and labels belong to the panel being closed, so the references are dropped
        // and the next load fetches them anew.
        m_DemoDropItemImg = null;
        m_DemoDropItemTxt = null;
        m_DropItems.Clear();
        m_Pnl?.ClearDynamicUIElem();
        m_Pnl = null;
        base.Close();
    }

    public void AddTips(uint itemUID, string name, Vector3 worldPos)
    {
        foreach (var item in m_DropItems)
        {
            // A free label is taken before the templates are checked, since reuse needs no
            // copying.
            if (!item.recycled) continue;
            Reuse(item, itemUID, name, worldPos);
            return;
        }

        if (m_Pnl == null || m_DemoDropItemImg == null || m_DemoDropItemTxt == null)
        {
            CDebug.LogError($"[UI] The drop label panel is not loaded; no label for drop {itemUID}");
            return;
        }

        var img = World.Instantiate(m_DemoDropItemImg.gameObject, m_DemoDropItemImg.transform.parent)?.GetComponent<UIImage>();
        var txt = World.Instantiate(m_DemoDropItemTxt.gameObject, m_DemoDropItemTxt.transform.parent)?.GetComponent<UITMPText>();
        // If either copy fails, nothing joins the pool, so pooled labels have both parts and Reuse
        // can rely on them.
        if (img == null || txt == null) return;
        m_Pnl.AddUIElem(img, m_DemoDropItemImg.transform.parent);
        m_Pnl.AddUIElem(txt, m_DemoDropItemTxt.transform.parent);
        var made = new DropItem { img = img, txt = txt };
        // The copies stem from switched-off templates; Reuse fills them and turns them on.
        Reuse(made, itemUID, name, worldPos);
        m_DropItems.Add(made);
    }

    public void RemoveTips(uint itemUID)
    {
        foreach (var item in m_DropItems)
        {
            // Recycled labels are passed over because they keep their old uid. An unknown uid
            // changes nothing, and with duplicates the first match alone is hidden.
            if (item.recycled || item.uid != itemUID) continue;
            item.recycled = true;
            Show(item, false);
            return;
        }
    }

    private static void Reuse(DropItem item, uint uid, string name, Vector3 worldPos)
    {
        item.recycled = false;
        item.uid = uid;
        item.worldPos = worldPos;
        item.txt!.SetText(name);
        // The text must be set before this point, because the background is sized from its
        // preferred width: 100 becomes 120, while the height stays.
        var height = item.img!.rectTransform?.sizeDelta.y ?? 0f;
        item.img.SetSize(new Vector2(item.txt.preferredWidth * kBgWidthFactor, height));
        Show(item, true);
        // Placed at once, so the label doesn't wait at its previous position for the next Update.
        Place(item);
    }

    private static void Show(DropItem item, bool show)
    {
        item.img?.gameObject.SetActive(show);
        item.txt?.gameObject.SetActive(show);
        if (item.img != null) item.img.elemEnabled = show;
        if (item.txt != null) item.txt.elemEnabled = show;
    }

    private static void Place(DropItem item)
    {
        // Without a camera the label stays where it is. Otherwise it sits 20 below the drop's
        // screen point: (400, 300) puts it at (400, 280).
        if (MainCamera.instance?.camera is not { } cam) return;
        var p = cam.WorldToScreenPoint(item.worldPos);
        item.img?.SetWorldPos(p.x, p.y - kLabelDrop);
        item.txt?.SetWorldPos(p.x, p.y - kLabelDrop);
    }

    private void Update()
    {
        foreach (var item in m_DropItems)
            if (!item.recycled) Place(item);
    }
}
