using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's in-run skills: before the first room of the first run starts, the lead
/// holds skill 1001 with the flame species and an offer of three arrives (the first of the same group
/// as the held one); the run goes on once the pick or the skip comes back. The held skills, species
/// and a skill's strengthen lines are answered whenever asked.
/// </summary>
public sealed partial class DevGameServer
{
    private const long kOfferItem = 9001;
    private readonly object m_SkillLock = new();
    private bool m_SkillOffered;
    private bool m_SkillOffers;
    private (LoopbackServer.Connection connection, LoopbackServer.Frame frame)? m_HeldStart;

    private static PSkillInform HeldSkill() => new()
    {
        type = 1, pos = 1, uid = 1,
        skill = new PSkill { skillId = 1001, firstSpeciesId = 1, firstSpeciesLev = 3 },
    };

    private static List<PSpecies> RunSpecies() => new() { new() { id = 1, lv = 3 }, new() { id = 2, lv = 0 }, new() { id = 3, lv = 5 } };

    private void ReplySkillBag(bool newPlayer)
    {
        m_SkillOffers = !newPlayer;
        m_Server.Reply(Protocol.GetThreeToOneData.Tag, _ => new GetThreeToOneData.response
            {
                result = new List<PThreeToOneResult>
                {
                    new() { type = 1, skill = new PSkill { skillId = 1002, firstSpeciesId = 1, firstSpeciesLev = 1 } },
                    new() { type = 1, skill = new PSkill { skillId = 1003, firstSpeciesId = 2, firstSpeciesLev = 1 } },
                    new() { type = 1, skill = new PSkill { skillId = 1004, firstSpeciesId = 3, firstSpeciesLev = 2 } },
                },
            })
            .Reply(Protocol.ThreeToOneResult.Tag, f =>
            {
                m_Log("[DevServer] skill offer answered: " + f.Body<ThreeToOneResult.request>().id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return new ThreeToOneResult.response { state = 1 };
            })
            .Reply(Protocol.ReconnectToGetItem.Tag, _ => new ReconnectToGetItem.response { itemId = 0 })
            .Reply(Protocol.GetAllSkillInform.Tag, _ => new GetAllSkillInform.response { skillAttrList = new List<PSkillInform> { HeldSkill() } })
            .Reply(Protocol.OnSkillSpeciesChangeToClient.Tag, _ => new OnSkillSpeciesChangeToClient.response { specieslist = RunSpecies() })
            .Reply(Protocol.SkillIdToSkillEnhance.Tag, _ => new SkillIdToSkillEnhance.response
            {
                enhance = new List<PEnhance> { new() { skillEnhanceItem = 60001, num = 0.25 }, new() { skillEnhanceItem = 60002, num = 1.5 } },
            })
            .AfterEach(ResumeAfterSkillPick);
    }

    /// <summary>Holds the first start of the first run for the skill offer; true while it waits for the pick.</summary>
    private bool HoldForSkillPick(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_SkillLock)
        {
            if (!m_SkillOffers || m_SkillOffered) return false;
            m_SkillOffered = true;
            m_HeldStart = (connection, frame);
        }

        m_Log("[DevServer] skill offer before the first room");
        connection.Push(Protocol.EquipSkill.Tag, new EquipSkill.response { skillAttr = HeldSkill() });
        connection.Push(Protocol.OnSkillSpeciesChangeToClient.Tag, new OnSkillSpeciesChangeToClient.response { specieslist = RunSpecies() });
        connection.Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = kOfferItem });
        return true;
    }

    private void ResumeAfterSkillPick(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        if (frame.tag != Protocol.ThreeToOneResult.Tag) return;
        (LoopbackServer.Connection connection, LoopbackServer.Frame frame)? held;
        lock (m_SkillLock)
        {
            held = m_HeldStart;
            m_HeldStart = null;
        }

        if (held is { } start) AfterStart(start.connection, start.frame);
    }
}
