namespace Corvane.UI;

/// <summary>The view contract: a screen that shows and hides its panel.</summary>
public interface IGameUIPanel
{
    void Open();
    void Close();
}
