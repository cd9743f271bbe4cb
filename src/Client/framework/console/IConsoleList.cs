using Engine;

namespace Corvane.Core;

/// <summary>
/// The list the console pages and the network debug view fill: entries by template name, a 1-based
/// update callback per shown cell, a click callback, and the three drag calls a view forwards from
/// the list's trigger (press, move, release).
/// </summary>
public interface IConsoleList
{
    /// <summary>Number of entries of the last fill.</summary>
    int dataCount { get; }

    void InitList(string[] nameList, Action<int, UICell> updataAction, Action<int, UICell, Vector2>? onClickAction, int startIndex);

    void OnStartMove(Vector2 pos);

    void OnMoving(Vector2 pos);

    void OnEndMove(Vector2 pos, Action? callback);
}

/// <summary>The text field of the console's GM page and the network debug view's search.</summary>
public interface IConsoleInput
{
    string text { get; set; }

    bool isFocused { get; }

    /// <summary>Focuses (true) or unfocuses (false) the field.</summary>
    void SetInputActive(bool active);
}
