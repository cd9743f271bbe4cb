/*
 * Draws a scrolling list with one cell per attribute group, plus the hero's header texts, from
 * what AttrDataCenter, LevelDataCenter and HeroSelDataCenter hold. OnShow fills the list through
 * AddTrigger, which hands it InitCell for drawing and ClickAction for touches, and listens for
 * value and experience messages. A touch becomes a line number, then an id, which is left in
 * AttrDataCenter for the tip view to read. Group indexes start at 1 in the list and in
 * attrTypeDict, while indexCountDict is read with index - 1.
 */
using System.Globalization;
using System.Text;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The attribute sheet ("attr_show_view"): the player's attributes in the groups of
/// <c>AttrPanelType</c> (the species group lists species levels), with the hero's name, level,
/// experience and talent; a touch on a line opens its detail tip.
/// </summary>
public sealed class AttrShowView : UIView
{
    public enum ElemIndex
    {
        m_AnimRoot = 0,
        m_Bg = 1,
        m_AttrList = 2,
        m_HeroName = 3,
        m_HeroLvl = 4,
        m_HeroRate = 5,
        m_Content = 6,
    }

    public const string kCell = "attr_item";
    public const string kAttrTipView = "attr_tip_view";
    public const string kEnterClip = "enter0";
    public const string kEnterAnim = "attr_enter";
    public const uint kNoNextLvlText = 1005030;
    /// <summary>
    /// Element numbers inside a list cell, not entries of ElemIndex.
    /// </summary>
    public const int kTitle = 1, kNames = 2, kValues = 3;

    private readonly Action<int, UICell> m_InitCell;
    private readonly Action<int, UICell, Vector2> m_OnCell;
    private readonly UITrigger.TriggerResponse m_OnList;
    private readonly Action m_OnValues;
    private readonly Action m_OnRoleExp;
    private readonly Action m_AnimCallBack;
    /// <summary>
    /// Both builders are shared by all cells: InitCell empties them before use and copies the text
    /// out at its end.
    /// </summary>
    private readonly StringBuilder m_Names = new();
    private readonly StringBuilder m_Values = new();

    public UIElement? m_AnimRoot;
    public UIScroll? m_AttrList;
    public UITMPText? m_HeroName, m_HeroLvl, m_HeroRate, m_Content;

    public AttrShowView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_InitCell = InitCell;
        m_OnCell = ClickAction;
        m_OnList = ClickListFunc;
        m_OnValues = UpdateAttrValue;
        m_OnRoleExp = UpdateRoleExp;
        m_AnimCallBack = AnimCallBackFunc;
    }

    private static AttrDataCenter model => AttrDataCenter.instance;

    public override void Close()
    {
        model.ClearData();
        base.Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_AnimRoot = pnl.GetUIElem((int)ElemIndex.m_AnimRoot);
        m_AttrList = pnl.GetUIScroll((int)ElemIndex.m_AttrList);
        m_HeroName = pnl.GetUITMPText((int)ElemIndex.m_HeroName);
        m_HeroLvl = pnl.GetUITMPText((int)ElemIndex.m_HeroLvl);
        m_HeroRate = pnl.GetUITMPText((int)ElemIndex.m_HeroRate);
        m_Content = pnl.GetUITMPText((int)ElemIndex.m_Content);
    }

    protected override void OnShow()
    {
        AddTrigger();
        Listen(MsgEnum.UpdateAttrSeconds, m_OnValues);
        Listen(MsgEnum.UpdateRoleExp, m_OnRoleExp);

        UpdateRoleExp();
        m_AnimRoot?.PlayAnimClip(kEnterClip);
    }

    /// <summary>The list's touch trigger, and the list filled with one entry per group from entry 1.</summary>
    public void AddTrigger()
    {
        var pnl = panel;
        if (pnl == null) return;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.m_AttrList, m_OnList);
        var count = model.attrTypeDict.Count;
        var names = new string[count];
        // If the model holds no sizes, zero-filled arrays of the group count take their place in
        // the call below.
        Array.Fill(names, kCell);
        m_AttrList?.InitList(names, model.dynaListSizeXArr ?? new float[count], model.dynaListSizeYArr ?? new float[count], m_InitCell, m_OnCell, 1);
    }

    /// <summary>Starts the list's enter animation; when it ends the list takes its trigger and its entries again.</summary>
    public void PlayEnterAnim()
    {
        var pnl = panel;
        if (pnl == null) return;
        // Registered before the animation is started, so that its end finds the callback in place.
        pnl.RegisterAnimFunc(m_AnimCallBack);
        pnl.SetElemEnterAnim((int)ElemIndex.m_AttrList, kEnterAnim);
    }

    // Once: the panel keeps its callback for every later animation end otherwise.
    private void AnimCallBackFunc()
    {
        panel?.RegisterAnimFunc(null);
        AddTrigger();
    }

    private void ClickListFunc(byte type, Vector2 pos, int index)
    {
        if (m_AttrList == null) return;
        // Passes the touch on to the list's own drag handling; other event types are ignored.
        switch (type)
        {
            case (byte)UITrigger.MonitoredType.PressInside: m_AttrList.OnStartMove(pos); break;
            case (byte)UITrigger.MonitoredType.Move: m_AttrList.OnMoving(pos); break;
            case (byte)UITrigger.MonitoredType.Release: m_AttrList.OnEndMove(pos); break;
        }
    }

    public void UpdateRoleExp()
    {
        var level = LevelDataCenter.instance;
        // A level of -1 shows as blank instead of a number.
        m_HeroLvl?.SetText(level.roleLvl == -1 ? "" : level.roleLvl.ToString(CultureInfo.InvariantCulture));
        var hero = HeroSelDataCenter.instance.curSelHero;
        // The range pattern keeps the cast to uint exact: zero, negative and oversized ids skip
        // the lookup and leave the name empty.
        var heroRow = hero is { id: > 0 and <= uint.MaxValue } ? ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)hero.id, true) : null;
        m_HeroName?.SetText(heroRow?.TextName ?? "");
        var wake = HeroSelDataCenter.instance.currentHeroWakeID;
        m_Content?.SetText(wake == 0 ? "" : ExcelDataManager.instance.GetExcelData<HeroAwake>("HeroAwake", wake, true)?.TalentInfo ?? "");
        // A need of 0 shows a fixed text instead of a ratio; otherwise 250 of 1000 reads "250 /
        // 1000".
        m_HeroRate?.SetText(level.nextExpLvl != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", level.curExpLvl, level.nextExpLvl)
            : ExcelDataManager.instance.GetText(kNoNextLvlText));
    }

    /// <summary>
    /// Ids of 0 or less give null before the cast, which would turn -1 into 4294967295.
    /// </summary>
    private static AttrPanelType? TypeRow(int id) =>
        id > 0 ? ExcelDataManager.instance.GetExcelData<AttrPanelType>("AttrPanelType", (uint)id, true) : null;

    /// <summary>
    /// Appends one line to the builder, wrapped in a colour tag only when the colour code has at
    /// least two characters; a null or shorter code gives plain text.
    /// </summary>
    private static void Line(StringBuilder sb, string? color, string text)
    {
        if (color == null || color.Length < 2) sb.Append(text).Append('\n');
        else sb.Append("<color=#").Append(color).Append('>').Append(text).Append("</color> \n");
    }

    private void InitCell(int index, UICell cell)
    {
        // A group missing from attrTypeDict leaves the cell as it was.
        if (!model.attrTypeDict.TryGetValue((uint)index, out var slots)) return;
        var type = TypeRow(index);
        cell.GetUITMPText(kTitle)?.SetText(type?.TypeName ?? "");
        m_Names.Clear();
        m_Values.Clear();
        if (type?.ShowType == 2)
        {
            using var pass = BadEntries.Pass("[Attr] species list");
            // The group has a line for each species of the table, sized so.
            var room = model.indexCountDict.TryGetValue(index - 1, out var rows) ? rows : 0;
            if (model.speciesDict.Count > room)
                BadEntries.Report("[Attr] species past the sheet's lines: ", model.speciesDict.Count);
            foreach (var (id, lv) in model.speciesDict)
            {
                // Room counts down from the group's line count: with room for 3 and five species,
                // the first three are drawn and the loop stops at the fourth.
                if (room-- <= 0) break;
                var species = ExcelDataManager.instance.GetExcelData<Species>("Species", id, true);
                m_Names.Append(species?.Name ?? "").Append('\n');
                m_Values.Append(lv.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
        }
        else
        {
            // Slot 0 is passed over and the first null ends the group, so names have to be packed
            // from slot 1 on.
            for (var k = 1; k < slots.Length && slots[k] != null; k++)
            {
                var row = ExcelDataManager.instance.GetAttrByName(slots[k]!);
                if (row == null) continue;
                Line(m_Names, row.Color, row.Name);
                if (model.attrAbbValueDict.TryGetValue(row.Abb, out var value))
                    Line(m_Values, row.Color, AttrDataCenter.ProcessValueType(row, value, true));
            }
        }

        cell.GetUITMPText(kNames)?.SetText(m_Names.ToString());
        cell.GetUITMPText(kValues)?.SetText(m_Values.ToString());
    }

    /// <summary>
    /// Works out the touched line from its height inside the names text, resolves it to a species
    /// or attribute id and hands id and position to the tip. A touch outside the names, in a group
    /// without lines or on a line without an entry opens nothing.
    /// </summary>
    private void ClickAction(int index, UICell cell, Vector2 pos)
    {
        var names = cell.GetUIElem(kNames);
        if (names == null) return;
        names.RefreshUIRect();
        if (!names.uiRect.Contains(pos)) return;
        if (!model.indexCountDict.TryGetValue(index - 1, out var count) || count <= 0) return;
        var line = (int)((names.uiRect.maxPosition.y - pos.y) / AttrDataCenter.kSingleTxtHeight) + 1;
        if (line <= 0 || line > count || !model.attrTypeDict.TryGetValue((uint)index, out var slots)) return;
        var type = TypeRow(index);
        // The tip view picks its table by showType, so it is stored along with the id; a group
        // without a table row gives 0.
        model.showType = type?.ShowType ?? 0;
        uint id;
        if (model.showType == 2)
        {
            // The n-th species as the server listed them.
            if (line > model.speciesDict.Count) return;
            id = model.speciesDict.Keys.ElementAt(line - 1);
        }
        else
        {
            // Names sit in the slots from 1, so the line number is used as the slot number.
            var abb = line < slots.Length ? slots[line] : null;
            var row = abb == null ? null : ExcelDataManager.instance.GetAttrByName(abb);
            if (row == null) return;
            id = row.Id;
        }

        model.SetShowAttrTipInfo(id, pos);
        // A tip whose panel is already loaded is told to redraw; otherwise it is opened and draws
        // itself on show. Both read the data stored just above, so that call has to come first.
        if (UIPanelManager.instance.GetPanelStatus(kAttrTipView) == EnumPanelStatus.ResLoaded)
            MsgManager.instance.Dispatch(MsgEnum.UpdateAttrTipView);
        else
            GameUI.instance.Open(kAttrTipView, null);
    }

    /// <summary>
    /// Redraws just the cells whose group is in updateTypeList, among those the list returns; a
    /// listed group without such a cell is passed over.
    /// </summary>
    private void UpdateAttrValue()
    {
        if (m_AttrList == null) return;
        foreach (var id in model.updateTypeList)
        {
            foreach (var data in m_AttrList.GetCellData())
                if (data.index == id) InitCell(data.index, data.uicell);
        }
    }
}
