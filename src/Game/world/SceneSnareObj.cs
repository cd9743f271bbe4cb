using Engine;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>The snare tip the snare view shows for a snare that asks for confirmation.</summary>
public interface ISnareTips
{
    void ShowTips(uint snareId, uint snareUid, Vector3 pos, string description);
    void HideTips();
}

/// <summary>
/// A snare in view, described by its table row: when the lead walks in it asks the server to set it
/// off, or first shows the confirmation tip; the reply shows a success or failure notice.
/// </summary>
public sealed class SceneSnareObj : IRoomSceneObj<PSnare>
{
    public const string kSnareView = "snare_pnl";

    public enum SnareSharp
    {
        Circle = 1,
        Square = 2,
    }

    private uint m_SnareId;
    private Vector3 m_Position;
    private Vector3 m_Rotation;
    private SnareSharp m_SnareSharp;
    private float m_Radius;
    private uint m_FxId;
    private bool m_NeedConfirm;
    private string m_Description = "";
    private float m_DelayTime;
    private uint m_SuccessTips;
    private uint m_FailTips;
    private bool m_LeadInside;
    private bool m_WaitShowTips;
    private double m_DelayTStamp;
    private SceneFxObj? m_FxObj;
    private ISnareTips? m_View;
    private ILevelState? m_LevelData;
    private Transform? m_Parent;

    public SceneSnareObj(PSnare record, Transform parent)
    {
        isDynamic = true;
        Reuse(record, parent);
    }

    public bool isDynamic { get; set; }
    public int sceneObjUID { get; set; }
    public uint roomUID { get; private set; }
    public uint snareUID { get; private set; }
    uint IRoomObj.viewUID => snareUID;

    /// <summary>Fields from the record and its row; a pooled snare starts with the lead outside and no notice waiting.</summary>
    public void Reuse(PSnare record, Transform parent)
    {
        snareUID = (uint)record.uid;
        m_SnareId = (uint)record.snareId;
        roomUID = (uint)record.roomIndex;
        m_Parent = parent;
        m_LeadInside = false;
        m_WaitShowTips = false;
        m_DelayTStamp = 0;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.DupSnare>("DupSnare", m_SnareId, true);
        m_Position = Vec(row?.Position);
        m_Rotation = Vec(row?.Rotation);
        m_SnareSharp = (SnareSharp)(row?.Sharp ?? 0);
        m_Radius = row?.Radius ?? 0f;
        m_FxId = row?.Fx ?? 0;
        m_NeedConfirm = row?.IfConfirm == 1;
        m_Description = row?.ButtonDes ?? "";
        m_DelayTime = (row?.Delay ?? 0) * 0.001f;
        m_SuccessTips = row?.SuccessDes ?? 0;
        m_FailTips = row?.FailDes ?? 0;
    }

    // A short list reads its missing elements as 0.
    private static Vector3 Vec(IList<float>? v) =>
        v == null ? Vector3.zero : new Vector3(v.Count > 0 ? v[0] : 0f, v.Count > 1 ? v[1] : 0f, v.Count > 2 ? v[2] : 0f);

    public void Load(Action? cb)
    {
        m_LevelData = WorldSeams.level.Get()!.levelData;
        if (m_FxId == 0) return;
        var fx = FxMgr.instance.CreateSceneFx(m_FxId, m_Parent);
        if (fx == null) return;
        fx.SetPosition(m_Position.x, m_Position.y, m_Position.z);
        fx.SetForward(m_Rotation);
        // An effect that ends by itself is left to the effect manager.
        m_FxObj = fx.autoRecycle ? null : fx;
    }

    /// <summary>The per-frame check: the lead walking in and out, and a waiting success notice.</summary>
    public void Update()
    {
        var level = m_LevelData;
        // Without a lead the check does nothing, a waiting notice included.
        if (level == null || roomUID != level.roomUid || ActorDataCenter.instance.leadData is not { } lead) return;
        if (Inside(lead.position))
        {
            if (!m_LeadInside)
            {
                m_LeadInside = true;
                TriggerEnter();
            }
        }
        else if (m_LeadInside)
        {
            m_LeadInside = false;
            TriggerExit();
        }

        if (m_WaitShowTips && level.time >= m_DelayTStamp)
        {
            m_WaitShowTips = false;
            ShootTextDataCenter.instance.ShowSystemText(m_SuccessTips);
        }
    }

    public bool Inside(Vector3 pos) => m_SnareSharp switch
    {
        SnareSharp.Square => pos.x >= m_Position.x - m_Radius && pos.x <= m_Position.x + m_Radius
            && pos.z >= m_Position.z - m_Radius && pos.z <= m_Position.z + m_Radius,
        SnareSharp.Circle => Vector3.Distance(pos, m_Position) <= m_Radius,
        _ => false,
    };

    public void TriggerEnter()
    {
        if (!m_NeedConfirm)
        {
            NetSender.instance.Send(Protocol.ActivateSnareEffect.Tag, new ActivateSnareEffect.request { uid = snareUID, snareId = m_SnareId });
            return;
        }

        m_View = GameUI.instance.GetUIView(kSnareView) as ISnareTips;
        if (m_View == null)
        {
            CDebug.LogError("[Snare] The snare view shows no tips; snare uid:" + snareUID);
            return;
        }

        m_View.ShowTips(m_SnareId, snareUID, m_Position, m_Description);
    }

    public void TriggerExit()
    {
        m_View?.HideTips();
        m_View = null;
    }

    public void TryActiveRsp(bool success)
    {
        if (!success)
        {
            ShootTextDataCenter.instance.ShowSystemText(m_FailTips);
            return;
        }

        if (m_DelayTime <= 0)
        {
            ShootTextDataCenter.instance.ShowSystemText(m_SuccessTips);
            return;
        }

        m_WaitShowTips = true;
        m_DelayTStamp = WorldSeams.level.Get()!.levelData.time + m_DelayTime;
        if (ActorDataCenter.instance.leadData is IPlayerRecord lead)
        {
            lead.snareTime = m_DelayTime;
            lead.snareTStamp = m_DelayTStamp;
        }
    }

    public void SetActive(bool toActive) => m_FxObj?.SetShow(toActive);

    public void UnLoad()
    {
        if (m_FxObj != null) FxMgr.instance.RecycleEffect(m_FxObj);
        m_FxObj = null;
        m_Parent = null;
        m_View = null;
        m_LevelData = null;
    }
}
