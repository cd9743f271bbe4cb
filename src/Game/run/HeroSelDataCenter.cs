using SprotoType;

namespace Corvane.Run;

/// <summary>The hero selection model; so far only the hero chosen for the next or resumed run.</summary>
public sealed class HeroSelDataCenter
{
    private static HeroSelDataCenter? s_Instance;

    static HeroSelDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static HeroSelDataCenter instance => s_Instance ??= new HeroSelDataCenter();

    public PSelectHero? curSelHero;

    /// <summary>The awake row the talent tip shows; 0 takes the chosen hero's.</summary>
    public uint m_CurrentHeroAwakeID;

    /// <summary>Where the talent tip places its background.</summary>
    public Engine.Vector2 clickTalentPos;
}
