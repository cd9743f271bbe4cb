/*
 * Shows recorded network messages in a panel and filters them by text. OnShow wires the touches,
 * looks up the input field and calls createList, which copies record names into three string lists
 * and gives each scroll one cell per name. The update callbacks passed to the scrolls read those
 * same string lists, so a list has to be filled before its scroll is initialised. The copies are
 * snapshots: a record that arrives later stays out of view until a refresh or a search copies the
 * names again.
 */
using Engine;

namespace Corvane.DevTools;

/// <summary>
/// The network debug view "networkgm": the recorder's sent, received and combined lists side by
/// side, newest first, and a text search over the combined list.
/// </summary>
public sealed class NetWorkGM : UIView
{
    public const string kPanelId = "networkgm";
    public const string kCellTemplate = "gm_list_item";

    /// <summary>
    /// The values are the element numbers handed to the panel's lookups and triggers, so they have
    /// to match the panel's own numbering. 7 is skipped, which is why the later entries carry
    /// explicit numbers.
    /// </summary>
    public enum ElemIndex
    {
        img_bg = 0,
        scroll1 = 1,
        scroll2 = 2,
        scroll3 = 3,
        ipf_enter_content = 4,
        txt_content = 5,
        btn_search = 6,
        btn_close = 8,
        btn_fresh = 9,
    }

    /// <summary>
    /// Created once in the constructor, so a refresh or a search passes the same delegates again
    /// instead of allocating new ones.
    /// </summary>
    private readonly Action<int, UICell> m_UpdataAction1;
    private readonly Action<int, UICell> m_UpdataAction2;
    private readonly Action<int, UICell> m_UpdataAction3;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public UITMPInputField? m_SearchInput;
    public UITMPText? m_SearchText;
    public UIScroll? m_List_1;
    public UIScroll? m_List_2;
    public UIScroll? m_List_3;
    /// <summary>
    /// Names clears and refills these lists in place, in the recorder's order with the oldest
    /// record first; Show turns that order round.
    /// </summary>
    public readonly List<string> m_Contentlist1 = new();
    public readonly List<string> m_Contentlist2 = new();
    public readonly List<string> m_Contentlist3 = new();

    public NetWorkGM(string name) : base(name, EnumPanelGrade.Seventh)
    {
        m_UpdataAction1 = updataAction1;
        m_UpdataAction2 = updataAction2;
        m_UpdataAction3 = updataAction3;
        m_ClickAction = clickAction;
    }

    public static void Register(GameUI ui) => ui.RegisterView(kPanelId, new NetWorkGM(kPanelId));

    // An open while shown changes nothing: the panel manager's rule; the lists rebuild on load and on the refresh button.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        var pnl = panel!;
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.btn_close, (t, _, _) =>
        {
            if (t == UITouch.kClick) Close();
        });
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_fresh, (_, _, _) => createList());
        pnl.AddTrigger(normal, 2, UITouch.kClick, (int)ElemIndex.btn_search, (_, _, _) => SearchFunc());
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.ipf_enter_content, (t, _, _) =>
        {
            if (t != UITouch.kClick) return;
            m_SearchInput?.SetInputActive(true);

            // The call above leaves the field as it is; focusing opens the keyboard on it.
            m_SearchInput?.SetFocused(true);
        });
        // The three scroll handlers read their list field when the touch arrives, not when they
        // are registered, so they follow whatever list the latest Fill stored.
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.scroll1, (t, p, _) => Drag(m_List_1, t, p));
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.scroll2, (t, p, _) => Drag(m_List_2, t, p));
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.scroll3, (t, p, _) => Drag(m_List_3, t, p));
        m_SearchText = pnl.GetUITMPText((int)ElemIndex.txt_content);
        m_SearchInput = pnl.GetUITMPInputField((int)ElemIndex.ipf_enter_content);
        createList();
    }

    private static void Drag(UIScroll? list, byte touch, Vector2 pos) => list?.OnDragTouch(touch, pos);

    /// <summary>Rebuilds all three lists from the recorder (read without its locks, on the main thread).</summary>
    public void createList()
    {
        var net = NetworkManagerTemp.instance;
        // A null filter takes every record, so a refresh also undoes an earlier search in the
        // combined list while the typed text stays in the field.
        Names(net.sendRecords, m_Contentlist1, null);
        Names(net.receiveRecords, m_Contentlist2, null);
        Names(net.allRecords, m_Contentlist3, null);
        m_List_1 = Fill((int)ElemIndex.scroll1, m_Contentlist1, m_UpdataAction1);
        m_List_2 = Fill((int)ElemIndex.scroll2, m_Contentlist2, m_UpdataAction2);
        m_List_3 = Fill((int)ElemIndex.scroll3, m_Contentlist3, m_UpdataAction3);
    }

    /// <summary>Shows in the combined list only the entries whose summary contains the search text.</summary>
    public void SearchFunc()
    {
        // An empty or missing text becomes "", which every name contains, so searching with an
        // empty field brings the whole combined list back.
        var text = m_SearchInput?.GetText() ?? "";
        Names(NetworkManagerTemp.instance.allRecords, m_Contentlist3, text);
        m_List_3 = Fill((int)ElemIndex.scroll3, m_Contentlist3, m_UpdataAction3);
    }

    private static void Names(IReadOnlyCollection<NetworkRecord> records, List<string> names, string? filter)
    {
        names.Clear();
        foreach (var r in records)
        {
            // The match is ordinal and therefore case-sensitive: "login" does not find "LoginReq".
            if (filter == null || r.name.Contains(filter, StringComparison.Ordinal)) names.Add(r.name);
        }
    }

    /// <summary>
    /// Returns null when there is no panel or no such scroll; the caller stores that null, and Drag
    /// then ignores touches for the list.
    /// </summary>
    private UIScroll? Fill(int elemIdx, List<string> names, Action<int, UICell> update)
    {
        var list = panel?.GetUIScroll(elemIdx);
        if (list == null) return null;
        // The scroll takes one template name per cell, so the array's length sets the number of
        // cells; no names give an empty array.
        var cells = new string[names.Count];
        Array.Fill(cells, kCellTemplate);
        list.InitList(cells, update, m_ClickAction, 1);
        return list;
    }

    // Entry 1 is the newest record.
    private static void Show(List<string> names, int index, UICell cell)
    {
        // With 5 names, index 1 gives position 4, the newest, and index 5 gives position 0, the
        // oldest. Index 0 gives 5 and is rejected below, as is an index past the count left from a
        // longer list.
        var at = names.Count - index;
        if (at < 0 || at >= names.Count) return;
        cell.GetUITMPText(0)?.SetText(names[at]);
    }

    public void updataAction1(int index, UICell cell) => Show(m_Contentlist1, index, cell);

    public void updataAction2(int index, UICell cell) => Show(m_Contentlist2, index, cell);

    public void updataAction3(int index, UICell cell) => Show(m_Contentlist3, index, cell);

    public void clickAction(int index, UICell cell, Vector2 pos)
    {
    }
}
