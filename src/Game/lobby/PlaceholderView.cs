namespace Corvane.Lobby;

/// <summary>Stands in the view registry for a row no feature folder registers: it opens and recycles its panel.</summary>
public sealed class PlaceholderView : UIView
{
    public PlaceholderView(string name) : base(name, EnumPanelGrade.First) { }
}
