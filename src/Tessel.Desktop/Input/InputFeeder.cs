using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tessel.Engine.Input;

namespace Tessel.Desktop.Input;

/// <summary>
/// Reports what MonoGame sees to the engine's input state: keys as they go down, repeat and come up (from the
/// window's key events, so auto-repeat reaches editing keys), typed text from the window's text events (control
/// characters dropped, surrogate pairs joined, characters outside the basic plane kept by the text watch), mouse buttons from SDL's own events (so a quick click between two
/// frames still counts), and the pointer position and wheel, polled once per tick.
/// </summary>
internal sealed class InputFeeder : IDisposable
{
    private readonly GameWindow _window;
    private readonly InputState _input;
    private readonly HashSet<KeyCode> _down = [];
    private readonly TypedText _typed;
    private int _lastWheel;
    private int _lastHorizontalWheel;
    private bool _wheelKnown;
    private readonly bool _buttonEvents;

    public InputFeeder(GameWindow window, InputState input)
    {
        _window = window;
        _input = input;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        window.TextInput += OnTextInput;
        _typed = new TypedText(AstralTextWatch.Install() ? AstralTextWatch.Taken : null);
        _buttonEvents = MouseButtonWatch.Install();
        MouseButtonWatch.Clear();
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var code = KeyMap.ToKeyCode(e.Key);
        if (code == KeyCode.None) return;
        if (_down.Add(code)) _input.SetKey(code, true);
        else _input.RepeatKey(code);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        var code = KeyMap.ToKeyCode(e.Key);
        if (code == KeyCode.None) return;
        _down.Remove(code);
        _input.SetKey(code, false);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (_typed.Feed(e.Character) is { } text) _input.AddText(text);
    }

    /// <summary>Once per tick, before the engine frame: pointer position, buttons and wheel.</summary>
    public void Poll(bool focused)
    {
        var m = Mouse.GetState(_window);
        if (_buttonEvents)
        {
            while (MouseButtonWatch.TryTake(out var e))
            {
                if (!focused && e.Down) continue;
                _input.SetPointerPosition(new System.Numerics.Vector2(e.X, e.Y));
                _input.SetMouseButton((MouseButton)e.Button, e.Down);
            }
        }
        _input.SetPointerPosition(new System.Numerics.Vector2(m.X, m.Y));
        if (focused && !_buttonEvents)
        {
            _input.SetMouseButton(MouseButton.Left, m.LeftButton == ButtonState.Pressed);
            _input.SetMouseButton(MouseButton.Right, m.RightButton == ButtonState.Pressed);
            _input.SetMouseButton(MouseButton.Middle, m.MiddleButton == ButtonState.Pressed);
        }
        if (_wheelKnown)
        {
            // MonoGame counts 120 per notch; up is positive, as the engine wants.
            var dy = (m.ScrollWheelValue - _lastWheel) / 120f;
            var dx = (m.HorizontalScrollWheelValue - _lastHorizontalWheel) / 120f;
            if (focused && (dx != 0 || dy != 0)) _input.AddScroll(new System.Numerics.Vector2(dx, dy));
        }
        _lastWheel = m.ScrollWheelValue;
        _lastHorizontalWheel = m.HorizontalScrollWheelValue;
        _wheelKnown = true;
    }

    /// <summary>The window lost the focus: nothing may stay held.</summary>
    public void ReleaseAll()
    {
        _down.Clear();
        _typed.Reset();
        MouseButtonWatch.Clear();
        _input.ReleaseAll();
    }

    public void Dispose()
    {
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _window.TextInput -= OnTextInput;
    }
}

/// <summary>
/// Turns the window's typed characters into text: the halves of a character outside the basic plane arrive one by
/// one and are joined; a <see cref="STAND_IN"/> becomes the next character the text watch kept (see
/// <see cref="AstralTextWatch"/>); control characters (Enter, Backspace, Esc, which also arrive as keys) and stray
/// halves are dropped.
/// </summary>
public sealed class TypedText
{
    /// <summary>A Unicode noncharacter: never typed, so it can mark where a kept character belongs.</summary>
    public const char STAND_IN = '\uFDD0';

    private readonly ConcurrentQueue<string>? _kept;
    private char _high;

    /// <param name="kept">Where the characters that stand-ins replace wait, in order.</param>
    public TypedText(ConcurrentQueue<string>? kept = null) => _kept = kept;

    /// <summary>The text completed by <paramref name="c"/>, or null when there is none (yet).</summary>
    public string? Feed(char c)
    {
        if (c == STAND_IN)
        {
            _high = '\0';
            return _kept is not null && _kept.TryDequeue(out var kept) ? kept : null;
        }
        if (char.IsHighSurrogate(c))
        {
            _high = c;
            return null;
        }
        var high = _high;
        _high = '\0';
        if (char.IsLowSurrogate(c)) return high != '\0' ? new string([high, c]) : null;
        return char.IsControl(c) ? null : c.ToString();
    }

    public void Reset() => _high = '\0';
}
