using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's attribute sheet, asked for when the player slides out the HUD's hero
/// experience: the lead's attack, health and critical chance, and the run's species levels.
/// </summary>
public sealed class DevRunBuild
{
    private readonly Action<string> m_Log;

    public DevRunBuild(DevState state) => m_Log = state.log;

    public void Register(LoopbackServer server) => server.Reply(Protocol.GetMainAttr.Tag, _ =>
    {
        m_Log("[DevServer] attribute sheet sent");
        return new GetMainAttr.response
        {
            attrTable = new List<PMainAttr> { new() { name = "atk", num = 120 }, new() { name = "hp", num = 500 }, new() { name = "crit", num = 0.05 } },
            speciesList = DevSkillBag.RunSpecies(),
        };
    });
}
