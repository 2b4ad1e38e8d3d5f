namespace Tessel.Engine.Input;

/// <summary>Physical keys the host reports. Letters and digits are layout-independent key positions; typed
/// characters arrive separately as text.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote, CapsLock,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Scroll, KeyDown, KeyUp, Text }

/// <summary>One input happening, in the order the host reported it within a frame.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    System.Numerics.Vector2 Position,
    MouseButton Button = MouseButton.Left,
    System.Numerics.Vector2 Scroll = default,
    KeyCode Key = KeyCode.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    bool IsRepeat = false,
    string? Text = null);
