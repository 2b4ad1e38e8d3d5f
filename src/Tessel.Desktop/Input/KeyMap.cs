/*
 * Translates keys through one dictionary, built when the class is first used and only read
 * afterwards. Build lists the irregular keys by hand, then fills letters, digits and function keys
 * with loops that rely on both enums numbering those ranges consecutively. ToKeyCode looks a key
 * up, and MappedKeys exposes the same dictionary's keys.
 */
using Microsoft.Xna.Framework.Input;
using Tessel.Engine.Input;

namespace Tessel.Desktop.Input;

/// <summary>MonoGame's keys to the engine's key codes (keys the game has no use for map to None).</summary>
public static class KeyMap
{
    private static readonly Dictionary<Keys, KeyCode> s_map = Build();

    /// <summary>
    /// An unlisted key gives KeyCode.None instead of throwing, so callers must test for None before
    /// passing the code on.
    /// </summary>
    public static KeyCode ToKeyCode(Keys key) => s_map.GetValueOrDefault(key, KeyCode.None);

    /// <summary>Every MonoGame key that has an engine code.</summary>
    public static IEnumerable<Keys> MappedKeys => s_map.Keys;

    private static Dictionary<Keys, KeyCode> Build()
    {
        // Indexer entries overwrite silently, so a key listed twice keeps its last code.
        var m = new Dictionary<Keys, KeyCode>
        {
            [Keys.Back] = KeyCode.Backspace, [Keys.Tab] = KeyCode.Tab, [Keys.Enter] = KeyCode.Return,
            [Keys.Escape] = KeyCode.Escape, [Keys.Space] = KeyCode.Space, [Keys.Delete] = KeyCode.Delete,
            [Keys.Insert] = KeyCode.Insert, [Keys.Home] = KeyCode.Home, [Keys.End] = KeyCode.End,
            [Keys.PageUp] = KeyCode.PageUp, [Keys.PageDown] = KeyCode.PageDown,
            [Keys.Left] = KeyCode.LeftArrow, [Keys.Right] = KeyCode.RightArrow, [Keys.Up] = KeyCode.UpArrow, [Keys.Down] = KeyCode.DownArrow,
            [Keys.LeftShift] = KeyCode.LeftShift, [Keys.RightShift] = KeyCode.RightShift,
            [Keys.LeftControl] = KeyCode.LeftControl, [Keys.RightControl] = KeyCode.RightControl,
            [Keys.LeftAlt] = KeyCode.LeftAlt, [Keys.RightAlt] = KeyCode.RightAlt,
            [Keys.LeftWindows] = KeyCode.LeftCommand, [Keys.RightWindows] = KeyCode.RightCommand,
            [Keys.OemMinus] = KeyCode.Minus, [Keys.OemPlus] = KeyCode.Equals, [Keys.OemOpenBrackets] = KeyCode.LeftBracket,
            [Keys.OemCloseBrackets] = KeyCode.RightBracket, [Keys.OemSemicolon] = KeyCode.Semicolon, [Keys.OemQuotes] = KeyCode.Quote,
            [Keys.OemComma] = KeyCode.Comma, [Keys.OemPeriod] = KeyCode.Period, [Keys.OemQuestion] = KeyCode.Slash,
            [Keys.OemPipe] = KeyCode.Backslash, [Keys.OemTilde] = KeyCode.BackQuote, [Keys.CapsLock] = KeyCode.CapsLock,
            [Keys.Add] = KeyCode.KeypadPlus, [Keys.Subtract] = KeyCode.KeypadMinus, [Keys.Multiply] = KeyCode.KeypadMultiply,
            [Keys.Divide] = KeyCode.KeypadDivide, [Keys.Decimal] = KeyCode.KeypadPeriod,
        };
        // Equal offsets pair the letters: i = 2 maps Keys.C to KeyCode.C.
        for (var i = 0; i < 26; i++) m[Keys.A + i] = KeyCode.A + i;
        for (var i = 0; i < 10; i++)
        {
            // The digit row and the keypad stay distinct: 7 gives Alpha7 or Keypad7.
            m[Keys.D0 + i] = KeyCode.Alpha0 + i;
            m[Keys.NumPad0 + i] = KeyCode.Keypad0 + i;
        }
        // Stops at F12 (i = 11); higher function keys give None.
        for (var i = 0; i < 12; i++) m[Keys.F1 + i] = KeyCode.F1 + i;
        return m;
    }
}
