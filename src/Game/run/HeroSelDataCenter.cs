using SprotoType;

namespace Corvane.Run;

/// <summary>The hero selection model; so far the hero chosen for the next or resumed run and its confirmation.</summary>
public sealed class HeroSelDataCenter
{
    private static HeroSelDataCenter? s_Instance;

    static HeroSelDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static HeroSelDataCenter instance => s_Instance ??= new HeroSelDataCenter();

    public PSelectHero? curSelHero;

    /// <summary>Confirms the hero (166): the given id, or the chosen hero's when it is 0; the reply enters the run.</summary>
    public void ReqEnterHeroID(uint heroId)
    {
        long id = heroId != 0 ? heroId : curSelHero?.id ?? 0;
        NetSender.instance.Send(Protocol.SelectHeroId.Tag, new SelectHeroId.request { heroId = id });
    }
}
