/*
 * Shows a dropped item on the floor through up to two effects and a text label. Load picks the
 * model effect and the table row by item type, then the quality row adds a second effect and
 * colours the name. The label lives in a separate view and is keyed by itemUID, while m_Label
 * keeps its text so that SetActive can bring it back. For reuse the order is UnLoad, Reuse, Load,
 * since Reuse overwrites the ids without releasing the effects.
 */
using Engine;
using System.Globalization;
using ReZovodiza;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>What the drops ask of the drop-label view: a name label held under a drop, and its release.</summary>
public interface IDropTips
{
    void AddTips(uint itemUID, string name, Vector3 worldPos);
    void RemoveTips(uint itemUID);
}

/// <summary>
/// An item the server has put on a room's floor: its model and quality effects and a name label;
/// picked up, a pick-up effect flies into the lead.
/// </summary>
public sealed class SceneItemObj : IRoomSceneObj<PDropItem>
{
    public const string kDropItemView = "drop_item_pnl";
    public const uint kTreasureFx = 10051;
    public const uint kSkillFx = 10052;
    public const uint kMagicFragFx = 10053;
    public const uint kEquipFx = 10055;
    public const uint kPickUpFx = 10080;
    public const uint kUnknownPickUpFx = 10081;
    public const uint kPickUpSound = 2018;
    private const uint kFlySpeedConst = 1022;

    private static float? s_FlyingObjSpeed;
    /// <summary>
    /// Kept in a static field, so a pick-up makes no new delegate.
    /// </summary>
    private static readonly Action s_PlayPickUpSound = static () => AudioMgr.instance.Play(kPickUpSound);

    private uint m_ItemID;
    private Vector3 m_Pos;
    private SceneFxObj? m_ModelFx;
    private SceneFxObj? m_QualityFx;
    private Transform? m_Parent;
    private string? m_Label;

    static SceneItemObj()
    {
        // Forgets the cached speed, so the next use reads the table again.
        ClientStatics.Register(static () => s_FlyingObjSpeed = null);
    }

    public SceneItemObj(PDropItem record, Transform parent)
    {
        isDynamic = true;
        Reuse(record, parent);
    }

    public int sceneObjUID { get; set; }
    public uint itemUID { get; set; }
    public uint roomUID { get; set; }
    public bool isDynamic { get; set; }
    uint IRoomObj.viewUID => itemUID;

    public uint itemId => m_ItemID;
    public Vector3 pos => m_Pos;
    public SceneFxObj? modelFx => m_ModelFx;
    public SceneFxObj? qualityFx => m_QualityFx;

    /// <summary>The speed of the pick-up effect, read once per process.</summary>
    public static float flyingObjSpeed => s_FlyingObjSpeed ??= ReadSpeed();

    private static float ReadSpeed()
    {
        var row = ExcelDataManager.instance.GetExcelData<Const>("Const", kFlySpeedConst, true);
        // The invariant culture makes a point the decimal separator on every machine. A missing
        // row or unreadable text gives 0, and that 0 is cached like any other speed.
        return row != null && float.TryParse(row.Content, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    public void Reuse(PDropItem record, Transform parent)
    {
        m_ItemID = (uint)record.itemId;
        itemUID = (uint)record.uid;
        roomUID = (uint)record.roomIndex;
        m_Pos = record.pos?.ToVector3() ?? Vector3.zero;
        m_Parent = parent;
        // Without this, SetActive could show the previous item's name if the new Load ends before
        // it sets a label.
        m_Label = null;
    }

    /// <summary>
    /// Looked up on each use, so the drop holds no reference to a view that may close. It is null
    /// when no such view is found, and the label calls are then skipped.
    /// </summary>
    private static IDropTips? view => GameUI.instance.GetUIView(kDropItemView) as IDropTips;

    public void Load(Action? cb)
    {
        // Each known type makes its model before the name is checked, so a drop with a missing row
        // still shows on the floor, just without a label.
        var type = ItemDefine.GetItemType(m_ItemID);
        string? name;
        uint quality;
        switch (type)
        {
            case ItemType.Treasure:
                MakeModel(kTreasureFx);
                (name, quality) = Row<Treasure>("Treasure", static r => (r.Name, r.Quality));
                break;
            case ItemType.Skill:
                MakeModel(kSkillFx);
                (name, quality) = Row<ReZovodiza.Skill>("Skill", static r => (r.Name, r.Quality));
                break;
            case ItemType.MagicFrag:
                MakeModel(kMagicFragFx);
                (name, quality) = Row<MagicFrag>("MagicFrag", static r => (r.Name, r.Quality));
                break;
            case ItemType.OutsideEquip:
                MakeModel(kEquipFx);
                (name, quality) = Row<ArchiveEquipment>("ArchiveEquipment", static r => (r.Name, r.Quality));
                break;
            case ItemType.InsideSundries or ItemType.OutsideSundries:
                var item = ExcelDataManager.instance.GetExcelData<Item>("Item", m_ItemID, true);
                // Sundries take their model effect from the row itself; a Drop of 0 means no
                // model, yet the label still appears.
                if (item != null && item.Drop != 0) MakeModel(item.Drop);
                (name, quality) = item != null ? (item.Name, item.Quality) : (null, 0u);
                break;
            default:
                BadEntries.Report("[Item] Illegal drop item type(", ((int)type).ToString(CultureInfo.InvariantCulture), ") with id:", m_ItemID);
                return;
        }

        // A missing item row shows no label (the table store has logged it).
        if (name == null) return;
        var label = name;
        // Quality 0 keeps the plain name and gets no quality effect.
        if (quality != 0)
        {
            var q = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", quality, true);
            if (q == null)
            {
                BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "[Item] Drop {0} has no quality row {1}; no label", m_ItemID, quality));
                // Leaves m_Label null, so the model stays and a later SetActive adds no label
                // either.
                return;
            }

            m_QualityFx = MakeFx(q.DropFx);
            label = "<color=#" + q.Color + ">" + name + "</color>";
        }

        // Stored even when the view is absent, so SetActive can add the label once there is a
        // view.
        m_Label = label;
        view?.AddTips(itemUID, label, m_Pos);
    }

    private (string?, uint) Row<T>(string table, Func<T, (string, uint)> read) where T : class
    {
        var row = ExcelDataManager.instance.GetExcelData<T>(table, m_ItemID, true);
        // A missing row becomes a null name, which is the sign for Load to stop before the label.
        return row == null ? (null, 0u) : read(row);
    }

    private void MakeModel(uint fxId) => m_ModelFx = MakeFx(fxId);

    private SceneFxObj? MakeFx(uint fxId)
    {
        // Effect id 0 stands for no effect, so the callers may pass table values straight in.
        if (fxId == 0) return null;
        var fx = FxMgr.instance.CreateSceneFx(fxId, m_Parent);
        fx?.SetPosition(m_Pos.x, m_Pos.y, m_Pos.z);
        return fx;
    }

    /// <summary>Picked up (left view): the pick-up effect flies into the lead and sounds when it arrives.</summary>
    public void FlyToLead()
    {
        // With no lead there is no target to fly to, and the pick-up passes without effect or
        // sound.
        if (ActorDataCenter.instance.leadData is not { } lead) return;
        var id = ItemDefine.GetItemType(m_ItemID) == ItemType.Unknown ? kUnknownPickUpFx : kPickUpFx;
        var obj = FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, id);
        obj.TaskTrack(m_Pos, lead, flyingObjSpeed);
        // The object may already be recycled when TaskTrack returns; a callback set then would
        // hang on an object that is no longer this pick-up's.
        if (!obj.recycled) obj.TaskDoneCallBack(s_PlayPickUpSound);
    }

    public void UnLoad()
    {
        // The label must go while itemUID still names this drop; after Reuse the id belongs to
        // another one.
        view?.RemoveTips(itemUID);
        if (m_ModelFx != null) FxMgr.instance.RecycleEffect(m_ModelFx);
        m_ModelFx = null;
        if (m_QualityFx != null) FxMgr.instance.RecycleEffect(m_QualityFx);
        m_QualityFx = null;
        m_Parent = null;
        m_Label = null;
    }

    public void SetActive(bool toActive)
    {
        m_ModelFx?.SetActive(toActive);
        m_QualityFx?.SetActive(toActive);
        // Removed in both cases, so hiding clears the label and showing twice does not add it
        // twice.
        view?.RemoveTips(itemUID);
        // Shown again: the label comes back with the text it was loaded with.
        if (toActive && m_Label != null) view?.AddTips(itemUID, m_Label, m_Pos);
    }
}
