/*
 * Draws the gene room's boss slots and turns a click on a slot into a start or stop request. Open
 * takes the room's data and subscribes to GeneDataUpdate; the bound elements are then filled by
 * UpdateGeneRoom, both on show and on each such message. A click changes nothing locally:
 * ClickBoss either shows a refusal text or sends CallGeneBoss, and the slots change once updated
 * data is announced.
 */
using System.Globalization;
using SprotoType;

namespace Corvane.Run;

/// <summary>"gene_room_view": the gene room's four bosses; a slot starts or stops its boss's challenge.</summary>
public sealed class GeneRoomVIew : UIView
{
    private const int kSlots = GeneRoomData.kBossCount;
    private const uint kChallengingText = 1006004;
    private const uint kOtherRunningText = 1017004;
    private const uint kBeatenText = 1017005;

    // The base's panel under the view's own name: null while closed or loading.
    private UIPanel? m_Pnl => panel;
    /// <summary>
    /// Set from Open until Close; the drawing and click methods return early while it is null.
    /// </summary>
    private GeneRoomData? m_GeneRoomData;
    private UIElement? m_GeneBossRoom;
    private readonly UIImage?[] m_GeneBossBg = new UIImage?[kSlots];
    private readonly UIImage?[] m_GeneBossIcon = new UIImage?[kSlots];
    private readonly UITMPText?[] m_GeneBossName = new UITMPText?[kSlots];
    private readonly UITMPText?[] m_GeneBossLv = new UITMPText?[kSlots];
    private readonly Action m_UpdateGeneRoom;
    private readonly UITrigger.TriggerResponse[] m_SlotClicks = new UITrigger.TriggerResponse[kSlots];

    public GeneRoomVIew(string name) : base(name, EnumPanelGrade.Second)
    {
        m_UpdateGeneRoom = UpdateGeneRoom;
        for (var k = 0; k < kSlots; k++)
        {
            // Each lambda needs its own copy: capturing k itself would leave all of them with its
            // final value, 4.
            var slot = k;
            m_SlotClicks[k] = UITouch.OnClick(() => ClickBoss(slot));
        }
    }

    public override void Open()
    {
        // Taken before base.Open because OnLoad adds no click triggers while it is null.
        m_GeneRoomData = LevelDataCenter.instance.geneRoomData;
        Listen(MsgEnum.GeneDataUpdate, m_UpdateGeneRoom);

        base.Open();
    }

    public override void Close()
    {
        m_GeneRoomData = null;
        base.Close();
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_GeneBossRoom = pnl.GetUIElem(0);
        // Element 0 is the room's root, then each slot owns four elements in a row: slot 0 has 1
        // to 4 and slot 2 has 9 to 12.
        for (var k = 0; k < kSlots; k++)
        {
            m_GeneBossBg[k] = pnl.GetUIImage(1 + 4 * k);
            m_GeneBossIcon[k] = pnl.GetUIImage(2 + 4 * k);
            m_GeneBossName[k] = pnl.GetUITMPText(3 + 4 * k);
            m_GeneBossLv[k] = pnl.GetUITMPText(4 + 4 * k);
        }
    }

    protected override void OnLoad(UIPanel pnl)
    {
        if (m_GeneRoomData == null) return;
        for (var k = 0; k < kSlots; k++) pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, 1 + 4 * k, m_SlotClicks[k]);
    }

    protected override void OnShow() => UpdateGeneRoom();

    private void UpdateGeneRoom()
    {
        var data = m_GeneRoomData;
        if (m_Pnl == null || data == null) return;
        for (var k = 0; k < kSlots; k++)
        {
            var boss = data.bossData[k];
            // An id of 0 marks a slot no report has filled, so it is hidden and its other elements
            // are left alone.
            m_GeneBossBg[k]?.SetActive(boss.id != 0);
            if (boss.id == 0) continue;
            m_GeneBossIcon[k]?.SetSprite(boss.icon);
            m_GeneBossName[k]?.SetText(boss.type == data.challengeType ? kChallengingText : boss.name);
            m_GeneBossLv[k]?.SetText(boss.done ? boss.lv.ToString(CultureInfo.InvariantCulture) : "v");
        }
    }

    private void ClickBoss(int slot)
    {
        var data = m_GeneRoomData;
        if (data == null) return;
        var boss = data.bossData[slot];
        // Only one challenge may run: with type 2 running, a click on type 3 stops here, while a
        // click on type 2 goes on.
        if (data.challengeType >= 1 && data.challengeType != boss.type)
        {
            ShootTextDataCenter.instance.ShowSystemText(kOtherRunningText);
            return;
        }

        // A beaten boss can't be started again, but one whose challenge is running passes, so that
        // it can be stopped.
        if (data.challengeType == 0 && boss.done)
        {
            ShootTextDataCenter.instance.ShowSystemText(kBeatenText);
            return;
        }

        // State 1 asks for a start and 0 for a stop. With nothing running, clicking type 2 sends
        // 1; with type 2 running, the same click sends 0.
        var state = data.challengeType != boss.type ? 1 : 0;
        NetSender.instance.Send(Protocol.CallGeneBoss.Tag, new CallGeneBoss.request { bossType = boss.type, state = state });
    }
}
