namespace Corvane.Lobby;

/// <summary>The keys of the red-dot counts of <see cref="AccountLvlDataCenter"/>.</summary>
public static class RedDotModuleId
{
    public const int AccountLvlReward = 1;
    public const int Hero = 2;
    public const int SecrectBook = 3;
    public const int BossArmor = 4;
    public const int Gene = 5;
    public const int TreasureAlbum = 6;
    public const int HeroProfReward = 7;
    public const int LoopTask = 8;
    public const int ArchiveEquip = 9;
}
