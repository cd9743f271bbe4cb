namespace Corvane.Growth;

/// <summary>The hero roster model, created at first access.</summary>
public sealed class HeroViewDataCenter
{
    private static HeroViewDataCenter? s_Instance;

    static HeroViewDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static HeroViewDataCenter instance => s_Instance ??= new HeroViewDataCenter();

    /// <summary>The hero whose activation notice is pending; 0 for none.</summary>
    public uint activeHeroId;
}
