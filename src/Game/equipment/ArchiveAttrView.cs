using Engine;

namespace Corvane.Equipment;

/// <summary>
/// The attribute summary ("archive_attr_view") that the hero selection opens: the server's totals
/// of the worn equipment, with the suits completed in the chosen hero's plan.
/// </summary>
public sealed class ArchiveAttrView : UIView
{
    private const int kClose = 0, kBody = 1, kList = 3;
    private readonly ArchiveAttrGroups m_Groups;
    private readonly Action m_OnTotals;
    private UIScroll? m_AttrList;

    public ArchiveAttrView(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Groups = new ArchiveAttrGroups(getSuitAttrList);
        m_OnTotals = updateAllArchiveAttrInfo;
    }

    public IReadOnlyList<int> m_AttTypeList => m_Groups.m_AttTypeList;

    protected override void OnBind(UIPanel pnl) => m_AttrList = pnl.GetUIScroll(kList);

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, kBody, UITouch.swallow);
        pnl.AddTrigger(UITouch.kNormal, 3, UITouch.kList, kList, ClickAttrListFunc);
        pnl.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, kClose, UITouch.OnClick(_ => CloseFunc()));
    }

    protected override void OnShow()
    {
        Listen(MsgEnum.UpdateAllArchiveAttrInfo, m_OnTotals);
        ArchiveEquipmentDataCenter.instance.ShowOnFileEquipmentAttrSumReq();
    }

    private void ClickAttrListFunc(byte type, Vector2 pos, int index) => m_AttrList?.OnDragTouch(type, pos);

    private void updateAllArchiveAttrInfo() => m_Groups.Rebuild(m_AttrList);

    // The suits of the chosen hero's plan, not the current one; each slot counted is traced.
    private static List<uint> getSuitAttrList() => ArchiveEquipmentDataCenter.SuitsCompleted(HeroSelDataCenter.instance.pNowSuitBag, getSuitNumById);

    private static int getSuitNumById(uint suit) => ArchiveEquipmentDataCenter.SuitNum(HeroSelDataCenter.instance.pNowSuitBag, suit, true);

    private void CloseFunc()
    {
        var alert = AlertDataCenter.instance;
        if (alert.closeCallBack is { } cb)
        {
            alert.closeCallBack = null;
            cb();
        }
        Close();
    }
}
