/*
 * Keeps the state of each magic fragment as server messages report it and tells the views through
 * UpdateMagicFrag. The full answer rebuilds the count of fragments ready to activate, single
 * updates raise it and activations lower it. An activation also shows the fragment's gains,
 * followed by those of the suit stage reached, which is counted from the stored states and the
 * suit's slot layout. The layouts come from the config table and are loaded on first use.
 */
using System.Globalization;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.RunBuild;

/// <summary>
/// The magic fragments: each fragment's state, the number waiting for activation (the HUD's red
/// dot), the two suits' layouts, and the rising texts of an activation's gains.
/// </summary>
public sealed class MagicFragDataCenter : NetModel<MagicFragDataCenter>
{
    /// <summary>
    /// Held in a field so that OnRemove passes the very delegate OnRegister added.
    /// </summary>
    private readonly Action m_Exit;

    public int[] m_MagicFragArray1 = new int[MagicFragTables.kSuit1Slots];
    public int[] m_MagicFragArray2 = new int[MagicFragTables.kSuit2Slots];
    public bool m_IsLoadConfig;
    /// <summary>
    /// Fragment id to MagicFragState value; GetMagicFragState gives 0 for an id that has no entry.
    /// </summary>
    public readonly Dictionary<int, int> m_MagicFragEachState = new();
    public int m_RedNum;

    private MagicFragDataCenter() => m_Exit = ExitFunc;

    public static MagicFragDataCenter instance => Instance(static () => new MagicFragDataCenter());

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetAllMagicFragInformation.Tag, GetAllMagicFragInformationRsp),
        (Protocol.UpdateCanActiveMagicFrag.Tag, UpdateCanActiveMagicFragRsp),
        (Protocol.ActiveMagicFragAndDeleteRed.Tag, ActiveMagicFragAndDeleteRedRsp),
        (Protocol.MagicFragToAssest.Tag, MagicFragToAssestRsp),
    };

    protected override void OnRegister() => MsgManager.instance.Add(MsgEnum.BossLevelExit, m_Exit);

    protected override void OnRemove() => MsgManager.instance.Remove(MsgEnum.BossLevelExit, m_Exit);

    public int GetMagicFragState(int id) => m_MagicFragEachState.GetValueOrDefault(id);

    /// <summary>
    /// Loads the layouts on the first call, so callers should come through here and not read the
    /// arrays directly. Type 1 gives the first suit, any other value the second.
    /// </summary>
    public int[] GetMagicFragArray(int type)
    {
        if (!m_IsLoadConfig) LoadConfig();
        return type == 1 ? m_MagicFragArray1 : m_MagicFragArray2;
    }

    public void ActiveMagicFragReq(int magicFragId) =>
        NetSender.instance.Send(Protocol.ActiveMagicFrag.Tag, new ActiveMagicFrag.request { magicFragId = magicFragId });

    public void GetAllMagicFragInformationReq() =>
        NetSender.instance.Send(Protocol.GetAllMagicFragInformation.Tag, new GetAllMagicFragInformation.request());

    public int GetRedNum() => m_RedNum;

    private void LoadConfig()
    {
        var rows = ExcelDataManager.instance.GetExcelData("MagicFrag") as MapField<uint, MagicFrag>;
        // Without the table, SlotRows receives an empty sequence in place of null. The rows it
        // returns must not outnumber the slots, since the copies below write into arrays of fixed
        // length.
        var (suit1, suit2) = MagicFragTables.SlotRows(rows?.Values ?? (IEnumerable<MagicFrag>)Array.Empty<MagicFrag>());
        for (var i = 0; i < suit1.Length; i++) m_MagicFragArray1[i] = (int)suit1[i];
        for (var i = 0; i < suit2.Length; i++) m_MagicFragArray2[i] = (int)suit2[i];
        m_IsLoadConfig = true;
    }

    private void GetAllMagicFragInformationRsp(SprotoTypeBase msg)
    {
        if (msg is not GetAllMagicFragInformation.response rsp) return;
        // The count starts over because this answer is summed from scratch; keeping the old value
        // would count fragments twice. States are overwritten by id, and an id the answer lacks
        // keeps its earlier state.
        m_RedNum = 0;
        if (rsp.magicFrag != null)
        {
            foreach (var frag in rsp.magicFrag)
            {
                if (frag == null) continue;
                m_MagicFragEachState[(int)frag.id] = (int)frag.state;
                if (frag.state == (int)MagicFragState.can) m_RedNum++;
            }
        }

        // Dispatched even when the answer carries no fragments, so that views also see a count
        // that dropped to 0.
        MsgManager.instance.Dispatch(MsgEnum.UpdateMagicFrag);
        AudioMgr.instance.Play(2003);
    }

    private void UpdateCanActiveMagicFragRsp(SprotoTypeBase msg)
    {
        if (msg is not UpdateCanActiveMagicFrag.response rsp) return;
        m_MagicFragEachState[(int)rsp.magicFragId] = (int)MagicFragState.can;
        m_RedNum++;
        MsgManager.instance.Dispatch(MsgEnum.UpdateMagicFrag);
    }

    private void ActiveMagicFragAndDeleteRedRsp(SprotoTypeBase msg)
    {
        if (msg is not ActiveMagicFragAndDeleteRed.response rsp) return;
        var id = (int)rsp.magicFragId;
        // Must be stored before ShowSuitStage runs, which counts the slots in this state;
        // otherwise the new fragment would be missing from its own suit's total.
        m_MagicFragEachState[id] = (int)MagicFragState.had;
        var row = ExcelDataManager.instance.GetExcelData<MagicFrag>("MagicFrag", (uint)id, true);
        // Without a table row no gains are shown, but the state, the count and the message below
        // still go ahead.
        if (row != null)
        {
            ShootTextDataCenter.instance.ShowTextAnimArr(ToAttrData(row.Attr));
            ShowSuitStage(row.SuitId);
        }

        // Activations of fragments counted before a reset would drive the count below zero.
        if (m_RedNum > 0) m_RedNum--;
        MsgManager.instance.Dispatch(MsgEnum.UpdateMagicFrag);
    }

    /// <summary>
    /// Counts the suit's slots whose fragment is in state had and lets ActivationBonus turn that
    /// number into a stage. Stages 1 to 4 select Attr1 to Attr4; any other result shows nothing, as
    /// does a suit without a row.
    /// </summary>
    private void ShowSuitStage(uint suitId)
    {
        var owned = 0;
        foreach (var slot in GetMagicFragArray((int)suitId))
            if (GetMagicFragState(slot) == (int)MagicFragState.had) owned++;
        var suit = ExcelDataManager.instance.GetExcelData<MagicFragSuit>("MagicFragSuit", suitId, true);
        if (suit == null) return;
        var stage = MagicFragTables.ActivationBonus(suit, owned);
        var attrs = stage switch { 4 => suit.Attr4, 3 => suit.Attr3, 2 => suit.Attr2, 1 => suit.Attr1, _ => null };
        if (attrs != null) ShootTextDataCenter.instance.ShowTextAnimArr(ToAttrData(attrs));
    }

    /// <summary>
    /// Entries that TryParse rejects are left out, so the result can be shorter than the input, or
    /// empty.
    /// </summary>
    private static AttrData[] ToAttrData(IReadOnlyList<string> attrs)
    {
        var list = new List<AttrData>(attrs.Count);
        foreach (var text in attrs)
            if (AttrValueString.TryParse(text, out var attr)) list.Add(new AttrData(attr.abb, attr.value));
        return list.ToArray();
    }

    private void MagicFragToAssestRsp(SprotoTypeBase msg)
    {
        if (msg is not MagicFragToAssest.response rsp) return;
        var frag = ExcelDataManager.instance.GetExcelData<MagicFrag>("MagicFrag", (uint)rsp.magicFragId, true);
        var item = ExcelDataManager.instance.GetExcelData<Item>("Item", (uint)rsp.itemId, true);
        // The message names both the fragment and the item it became, so a missing row for either
        // one suppresses it.
        if (frag == null || item == null) return;
        ShootTextDataCenter.instance.ShowSystemText(string.Format(CultureInfo.InvariantCulture, "{0},自动转化为{1}{2}", frag.Name, item.Name, rsp.num));
    }

    private void ExitFunc()
    {
        // Leaving the boss level clears the count but not m_MagicFragEachState; the count is
        // rebuilt by the next full answer. The dispatch lets views pick up the zero.
        m_RedNum = 0;
        MsgManager.instance.Dispatch(MsgEnum.UpdateMagicFrag);
    }
}
