/*
 * Shows the server names in a scroll list and turns a click on a cell, or on either shortcut, into
 * a server choice. OnShow has the network centre prepare the names first, because the cell count
 * and both shortcut labels are read from that array. Cell clicks and shortcuts meet in Choose,
 * which passes the number to InitNetwork and then closes the view; the close button closes it
 * without choosing.
 */
using Engine;

namespace Corvane.Lobby;

/// <summary>
/// The server list ("server_select"): one cell per server of the server table, the recommended
/// server (always 1) and the current choice as shortcuts. A choice goes to the network client's
/// server choice, which stores it and tells the login screen.
/// </summary>
public sealed class ServerSelect : UIView
{
    public enum ElemIndex
    {
        img_bg = 0,
        img_line = 1,
        img_better = 2,
        img_lastest = 3,
        btn_close = 4,
        list_server = 5,
        text_better = 6,
        text_lastest = 7,
    }

    public const string kCellTemplate = "server_list_item";
    public const int kRecommended = 1;

    private const UITrigger.TriggerType kNormal = UITrigger.TriggerType.UINormal;

    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public UIScroll? m_List_server;

    public ServerSelect(string name) : base(name, EnumPanelGrade.Second)
    {
        m_UpdataAction = updataAction;
        m_ClickAction = clickAction;
    }

    private static NetworkServerCenter servers => NetworkServerCenter.instance;

    protected override void OnBind(UIPanel pnl) => m_List_server = pnl.GetUIScroll((int)ElemIndex.list_server);

    // Recycling clears the triggers, so they are bound at every load.
    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(kNormal, 2, UITouch.kList, (int)ElemIndex.btn_close, (t, _, _) => OnClick(t, BtnCloseFunc));
        pnl.AddTrigger(kNormal, 1, UITouch.kList, (int)ElemIndex.list_server, (t, p, _) => ClickListFunc(t, p));
        pnl.AddTrigger(kNormal, 2, UITouch.kList, (int)ElemIndex.img_better, (t, _, _) => OnClick(t, BetterFunc));
        pnl.AddTrigger(kNormal, 2, UITouch.kList, (int)ElemIndex.img_lastest, (t, _, _) => OnClick(t, LastestFunc));
    }

    /// <summary>
    /// The buttons are registered with the kList touch mask, so the handler has to pick out the
    /// click itself; other touch types are dropped here.
    /// </summary>
    private static void OnClick(byte touch, Action action)
    {
        if (touch == UITouch.kClick) action();
    }

    protected override void OnShow()
    {
        var center = servers;
        center.initServerName();
        // Entry 0 of serverName is not a server: an array of 4 names gives 3 cells, for servers 1
        // to 3. An empty array gives -1, which is logged and then raised to 0 for the cell array.
        var count = center.serverName.Length - 1;
        if (count < 1) CDebug.LogError("[Login] the server list is empty");
        var cells = new string[Math.Max(count, 0)];
        Array.Fill(cells, kCellTemplate);
        m_List_server?.InitList(cells, m_UpdataAction, m_ClickAction, 1);
        panel?.GetUITMPText((int)ElemIndex.text_better)?.SetText(Name(kRecommended));
        panel?.GetUITMPText((int)ElemIndex.text_lastest)?.SetText(Name(center.GetTag()));
    }

    /// <summary>
    /// Accepts 1 up to the last index and answers an empty string otherwise, so a tag of 0 leaves
    /// the shortcut label blank instead of throwing.
    /// </summary>
    private static string Name(int index)
    {
        var names = servers.serverName;
        return index >= 1 && index < names.Length ? names[index] : "";
    }

    public void updataAction(int index, UICell cell) => cell.GetUITMPText(0)?.SetText(Name(index));

    public void clickAction(int index, UICell elem, Vector2 pos) => Choose(index);

    public void BetterFunc() => Choose(kRecommended);

    public void LastestFunc() => Choose(servers.GetTag());

    public void BtnCloseFunc() => Close();

    public void ClickListFunc(byte touch, Vector2 pos) => m_List_server?.OnDragTouch(touch, pos);

    private void Choose(int id)
    {
        servers.InitNetwork(id);
        Close();
    }
}
