namespace Quillon.Platform;

/// <summary>Keys the game reads. Escape is the back key; Enter submits the focused field; Space rolls the dice.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
}

/// <summary>A component that can hold the keyboard focus (text input fields).</summary>
public interface IKeyboardFocus
{
    void OnKey(Key key);
    void OnText(string text);
    void OnFocusChanged(bool focused);
}
