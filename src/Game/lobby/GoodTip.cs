namespace Corvane.Lobby;

// Placeholder until the item tip lands; the registry only names it.
public sealed class GoodTip : UIView
{
    public GoodTip(string name) : base(name, EnumPanelGrade.Fitth) { }
}
