using System.Numerics;
using System.Text;

namespace Tessel.Engine.Input;

/// <summary>
/// The input of one engine context. The host reports what happens (pointer moves, buttons, wheel, keys, typed
/// text) whenever it learns of it; at the start of each frame the reports gathered since the previous frame become
/// that frame's input: <see cref="FrameEvents"/> in their original order, and the key and button states that
/// <see cref="Input"/> answers from. A key pressed and released between two frames therefore still counts as
/// pressed in the next frame.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly EngineContext? _context;
    private List<InputEvent> _pending = [];
    private List<InputEvent> _frame = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    // What the host has reported so far, so repeated state reports (polling hosts) add no events.
    private readonly HashSet<KeyCode> _reportedKeys = [];
    private readonly bool[] _reportedButtons = new bool[3];
    private Vector2 _reportedPointer;
    private Vector2 _pointer;
    private Vector2 _previousPointer;
    private Vector2 _scroll;
    private readonly StringBuilder _text = new();
    private string _frameText = "";
    private int _frameNumber = -1;

    public InputState() { }

    private InputState(EngineContext context)
    {
        _context = context;
        context.FrameStarted += () => BeginFrame();
    }

    /// <summary>The input of a context, made on first use.</summary>
    public static InputState Of(EngineContext context) => context.GetOrAddService(c => new InputState(c));

    /// <summary>Where copy, cut and paste go; the host replaces it with the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    // ---- what the host reports ---------------------------------------------------------------------------------

    /// <summary>The pointer position in window pixels (origin top-left, y down).</summary>
    public void SetPointerPosition(Vector2 position)
    {
        lock (_gate)
        {
            if (position == _reportedPointer) return;
            _reportedPointer = position;
            _pending.Add(new InputEvent(InputEventKind.PointerMove, position));
        }
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        lock (_gate)
        {
            var i = (int)button;
            if ((uint)i >= 3 || _reportedButtons[i] == down) return;
            _reportedButtons[i] = down;
            _pending.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, _reportedPointer,
                button, Modifiers: ModifiersOf(_reportedKeys)));
        }
    }

    /// <summary>Wheel movement in notches; positive y scrolls up (away from the player).</summary>
    public void AddScroll(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        lock (_gate) _pending.Add(new InputEvent(InputEventKind.Scroll, _reportedPointer, Scroll: delta));
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        lock (_gate)
        {
            if (down ? !_reportedKeys.Add(key) : !_reportedKeys.Remove(key)) return;
            _pending.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, _reportedPointer,
                Key: key, Modifiers: ModifiersOf(_reportedKeys)));
        }
    }

    /// <summary>An auto-repeat of a held key (the host forwards the system's repeats); editing keys act on it.</summary>
    public void RepeatKey(KeyCode key)
    {
        lock (_gate)
        {
            if (!_reportedKeys.Contains(key)) return;
            _pending.Add(new InputEvent(InputEventKind.KeyDown, _reportedPointer, Key: key,
                Modifiers: ModifiersOf(_reportedKeys), IsRepeat: true));
        }
    }

    /// <summary>Typed text. Control characters (Enter, Backspace, Esc… that some windowing layers deliver as
    /// text) are dropped: those arrive as keys.</summary>
    public void AddText(string text)
    {
        var clean = FilterControl(text);
        if (clean.Length == 0) return;
        lock (_gate) _pending.Add(new InputEvent(InputEventKind.Text, _reportedPointer, Text: clean));
    }

    /// <summary>Releases every key and button (the window lost focus), so nothing stays stuck down.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            foreach (var k in _reportedKeys.ToArray()) SetKey(k, false);
            for (var i = 0; i < 3; i++) SetMouseButton((MouseButton)i, false);
        }
    }

    public static string FilterControl(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var keep = true;
        foreach (var c in text)
            if (char.IsControl(c)) { keep = false; break; }
        if (keep) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    // ---- the current frame ---------------------------------------------------------------------------------------

    /// <summary>This frame's reports, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frame;

    public Vector2 PointerPosition => _pointer;

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta => _pointer - _previousPointer;

    public Vector2 ScrollDelta => _scroll;

    /// <summary>Text typed this frame (control characters removed).</summary>
    public string TextThisFrame => _frameText;

    public KeyModifiers Modifiers => ModifiersOf(_held);

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool AnyKey => _held.Count > 0 || _buttonsHeld[0] || _buttonsHeld[1] || _buttonsHeld[2];
    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown[0] || _buttonsDown[1] || _buttonsDown[2];

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttonsHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    /// <summary>Turns what was reported since the last frame into this frame's input. Runs at the start of each
    /// frame; a second call within the same frame does nothing.</summary>
    public void BeginFrame()
    {
        var frame = _context?.TimeState.FrameCount ?? _frameNumber + 1;
        if (frame == _frameNumber) return;
        _frameNumber = frame;
        lock (_gate) (_pending, _frame) = (_frame, _pending);
        _pending.Clear();
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _previousPointer = _pointer;
        _scroll = Vector2.Zero;
        _text.Clear();
        for (var i = 0; i < _frame.Count; i++)
        {
            var e = _frame[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    _pointer = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    _pointer = e.Position;
                    _buttonsHeld[(int)e.Button] = true;
                    _buttonsDown[(int)e.Button] = true;
                    break;
                case InputEventKind.PointerUp:
                    _pointer = e.Position;
                    _buttonsHeld[(int)e.Button] = false;
                    _buttonsUp[(int)e.Button] = true;
                    break;
                case InputEventKind.Scroll:
                    _scroll += e.Scroll;
                    break;
                case InputEventKind.KeyDown:
                    if (!e.IsRepeat && _held.Add(e.Key)) _down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove(e.Key)) _up.Add(e.Key);
                    break;
                case InputEventKind.Text:
                    _text.Append(e.Text);
                    break;
            }
        }
        _frameText = _text.Length == 0 ? "" : _text.ToString();
    }

    private static KeyModifiers ModifiersOf(HashSet<KeyCode> keys)
    {
        var m = KeyModifiers.None;
        if (keys.Contains(KeyCode.LeftShift) || keys.Contains(KeyCode.RightShift)) m |= KeyModifiers.Shift;
        if (keys.Contains(KeyCode.LeftControl) || keys.Contains(KeyCode.RightControl)) m |= KeyModifiers.Control;
        if (keys.Contains(KeyCode.LeftAlt) || keys.Contains(KeyCode.RightAlt)) m |= KeyModifiers.Alt;
        if (keys.Contains(KeyCode.LeftCommand) || keys.Contains(KeyCode.RightCommand)) m |= KeyModifiers.Command;
        return m;
    }
}
