using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's in-run skills: the lead holds skill 1001 with the flame species; an offer
/// of three (the first of the same group as the held one) is answered, and the held skills, species
/// and a skill's strengthen lines whenever asked. When the offer comes is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevSkillBag
{
    private const long kOfferItem = 9001;

    private readonly Action<string> m_Log;

    public DevSkillBag(DevState state) => m_Log = state.log;

    private static PSkillInform HeldSkill() => new()
    {
        type = 1, pos = 1, uid = 1,
        skill = new PSkill { skillId = 1001, firstSpeciesId = 1, firstSpeciesLev = 3 },
    };

    /// <summary>The run's species levels.</summary>
    public static List<PSpecies> RunSpecies() => new() { new() { id = 1, lv = 3 }, new() { id = 2, lv = 0 }, new() { id = 3, lv = 5 } };

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.GetThreeToOneData.Tag, _ => new GetThreeToOneData.response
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
                m_Log("[DevServer] skill offer answered: " + DevState.Id(f.Body<ThreeToOneResult.request>().id));
                return new ThreeToOneResult.response { state = 1 };
            })
            .Reply(Protocol.ReconnectToGetItem.Tag, _ => new ReconnectToGetItem.response { itemId = 0 })
            .Reply(Protocol.GetAllSkillInform.Tag, _ => new GetAllSkillInform.response { skillAttrList = new List<PSkillInform> { HeldSkill() } })
            .Reply(Protocol.OnSkillSpeciesChangeToClient.Tag, _ => new OnSkillSpeciesChangeToClient.response { specieslist = RunSpecies() })
            .Reply(Protocol.SkillIdToSkillEnhance.Tag, _ => new SkillIdToSkillEnhance.response
            {
                enhance = new List<PEnhance> { new() { skillEnhanceItem = 60001, num = 0.25 }, new() { skillEnhanceItem = 60002, num = 1.5 } },
            });

    /// <summary>The held skill and species, and the offer's item.</summary>
    public void Offer(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] skill offer before the first room");
        connection.Push(Protocol.EquipSkill.Tag, new EquipSkill.response { skillAttr = HeldSkill() });
        connection.Push(Protocol.OnSkillSpeciesChangeToClient.Tag, new OnSkillSpeciesChangeToClient.response { specieslist = RunSpecies() });
        connection.Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = kOfferItem });
    }
}
