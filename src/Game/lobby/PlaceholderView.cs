namespace Corvane.Lobby;

/// <summary>Stands in the view registry for a screen whose subsystem is not built yet: it opens and recycles its panel.</summary>
public sealed class PlaceholderView : UIView
{
    public PlaceholderView(string name) : base(name, EnumPanelGrade.First) { }
}
