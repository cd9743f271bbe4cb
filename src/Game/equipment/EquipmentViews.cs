/*
 * Pairs each archive panel id with a factory that hands the id to the view's constructor, so a
 * view is built only when its row's create is called.
 */
namespace Corvane.Equipment;

/// <summary>The archive equipment's rows of the view registry: each panel id with its view.</summary>
public static class EquipmentViews
{
    /// <summary>
    /// The lambdas are static and capture nothing; each call returns a new view.
    /// </summary>
    public static readonly (string id, Func<string, IGameUIPanel> create)[] rows =
    {
        (GameUIDefine.kArchiveEquipView, static id => new ArchiveEquipmentView(id)),
        (GameUIDefine.kIdentifyEquipView, static id => new IdentifyEquipView(id)),
        (GameUIDefine.kIdentifySelMaterial, static id => new IdentifySelMaterial(id)),
        (GameUIDefine.kResolveEquipment, static id => new ResolveEquipment(id)),
        (GameUIDefine.kArchiveEquipTip, static id => new ArchiveEquipTip(id)),
        (GameUIDefine.kCarryOnEquip, static id => new CarrayOnEquip(id)),
        (GameUIDefine.kArchiveAttrView, static id => new ArchiveAttrView(id)),
    };
}
