using Engine;

namespace Corvane.UI;

/// <summary>A trigger that sees every touch (gesture recognisers), and the contract rectangle triggers share.</summary>
public interface ITrigger
{
    bool enable { get; set; }

    /// <summary>Drops the trigger's callback.</summary>
    void Destroy();

    void OnPress(Vector2 pos);
    void OnHold(Vector2 pos);
    void OnRelease(Vector2 pos);
}
