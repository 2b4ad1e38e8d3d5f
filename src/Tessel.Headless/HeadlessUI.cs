using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.UI;

namespace Tessel.Headless;

/// <summary>
/// Driving a headless game's interface the way a player would: every pointer and key action is reported to the
/// context's input and followed by frames, so it goes through the same routing as on the desktop (a click lands
/// on whatever is topmost at that point, not necessarily on the node aimed at).
/// </summary>
public static class HeadlessUI
{
    public static UISystem UI(this HeadlessHost host) => host.Do(() => UISystem.Of(host.Context));

    public static InputState Input(this HeadlessHost host) => InputState.Of(host.Context);

    /// <summary>Resizes the window (takes effect at once; geometry is recomputed on demand).</summary>
    public static void SetWindowSize(this HeadlessHost host, float width, float height) =>
        host.UI().SetScreenSize(width, height);

    public static UINode GetUI(this HeadlessHost host, string name) =>
        host.Find(name) as UINode ?? throw new InvalidOperationException($"no UI node named '{name}' in the tree");

    /// <summary>The centre of a node's rectangle on screen.</summary>
    public static Vector2 CenterOf(this HeadlessHost host, UINode node) => host.Do(() =>
    {
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetScreenCorners(c);
        return (c[0] + c[2]) / 2f;
    });

    public static Vector2 CenterOf(this HeadlessHost host, string name) => host.CenterOf(host.GetUI(name));

    /// <summary>Moves the pointer and runs a frame.</summary>
    public static void MovePointer(this HeadlessHost host, Vector2 position)
    {
        host.Input().SetPointerPosition(position);
        host.Step();
    }

    /// <summary>Moves there and presses the primary button (one frame).</summary>
    public static void PointerDown(this HeadlessHost host, Vector2 position)
    {
        var input = host.Input();
        input.SetPointerPosition(position);
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
    }

    /// <summary>Releases the primary button where the pointer is (one frame).</summary>
    public static void PointerUp(this HeadlessHost host)
    {
        host.Input().SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    /// <summary>Presses and releases at a window point, a frame each.</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 position)
    {
        host.PointerDown(position);
        host.PointerUp();
    }

    /// <summary>Clicks at the centre of a node.</summary>
    public static void Click(this HeadlessHost host, UINode node) => host.ClickAt(host.CenterOf(node));

    public static void Click(this HeadlessHost host, string name) => host.Click(host.GetUI(name));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/>
    /// frames and releases there.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        host.PointerDown(from);
        steps = System.Math.Max(1, steps);
        for (var i = 1; i <= steps; i++) host.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
        host.PointerUp();
    }

    /// <summary>Drags from a node's centre by <paramref name="delta"/> window pixels.</summary>
    public static void Drag(this HeadlessHost host, UINode node, Vector2 delta, int steps = 5)
    {
        var from = host.CenterOf(node);
        host.Drag(from, from + delta, steps);
    }

    public static void Drag(this HeadlessHost host, string name, Vector2 delta, int steps = 5) =>
        host.Drag(host.GetUI(name), delta, steps);

    /// <summary>Turns the wheel over a point (positive notches scroll up) and runs a frame.</summary>
    public static void Scroll(this HeadlessHost host, Vector2 position, float notches)
    {
        var input = host.Input();
        input.SetPointerPosition(position);
        input.AddScroll(new Vector2(0, notches));
        host.Step();
    }

    public static void Scroll(this HeadlessHost host, string name, float notches) =>
        host.Scroll(host.CenterOf(name), notches);

    /// <summary>Types text (control characters are dropped, as from a real keyboard) and runs a frame.</summary>
    public static void Type(this HeadlessHost host, string text)
    {
        host.Input().AddText(text);
        host.Step();
    }

    /// <summary>Presses and releases a key, holding the modifiers' keys meanwhile; a frame for each half.</summary>
    public static void Press(this HeadlessHost host, KeyCode key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var input = host.Input();
        var held = ModifierKeys(modifiers);
        foreach (var k in held) input.SetKey(k, true);
        input.SetKey(key, true);
        host.Step();
        input.SetKey(key, false);
        foreach (var k in held) input.SetKey(k, false);
        host.Step();
    }

    /// <summary>Holds or releases a key (and runs a frame).</summary>
    public static void SetKey(this HeadlessHost host, KeyCode key, bool down)
    {
        host.Input().SetKey(key, down);
        host.Step();
    }

    private static List<KeyCode> ModifierKeys(KeyModifiers m)
    {
        var keys = new List<KeyCode>();
        if ((m & KeyModifiers.Shift) != 0) keys.Add(KeyCode.LeftShift);
        if ((m & KeyModifiers.Control) != 0) keys.Add(KeyCode.LeftControl);
        if ((m & KeyModifiers.Alt) != 0) keys.Add(KeyCode.LeftAlt);
        if ((m & KeyModifiers.Command) != 0) keys.Add(KeyCode.LeftCommand);
        return keys;
    }

    /// <summary>
    /// What a player reads on a node: a label's text without its tags, an input field's text, or the first
    /// label of a button, toggle or other node.
    /// </summary>
    public static string Text(this HeadlessHost host, string name)
    {
        var node = host.Find(name) ?? throw new InvalidOperationException($"no node named '{name}' in the tree");
        return host.Do(() => node switch
        {
            Label label => label.PlainText,
            InputField field => field.text,
            _ => node.FindFirst<Label>()?.PlainText
                 ?? throw new InvalidOperationException($"'{name}' shows no text"),
        });
    }

    /// <summary>The first active button whose name or label text is <paramref name="textOrName"/>.</summary>
    public static Button? FindButton(this HeadlessHost host, string textOrName) =>
        host.Do(() => host.FindAll<Button>().FirstOrDefault(b =>
            b.ActiveInHierarchy && (b.Name == textOrName || b.label?.PlainText == textOrName)));

    /// <summary>Whether a node can be seen: active, not fully transparent and on screen.</summary>
    public static bool IsVisible(this HeadlessHost host, UINode node) => host.Do(() =>
    {
        if (!node.ActiveInHierarchy || node.EffectiveAlpha <= 0) return false;
        var screen = UISystem.Of(host.Context).ScreenSize;
        var visible = node.ScreenBounds.Intersect(new Rect(0, 0, screen.X, screen.Y));
        if (node.ClipRect is { } clip) visible = visible.Intersect(clip);
        return !visible.IsEmpty;
    });

    public static bool IsVisible(this HeadlessHost host, string name) => host.IsVisible(host.GetUI(name));

    /// <summary>Whether the pointer is over a blocking interface element as of the last frame.</summary>
    public static bool IsPointerOverUI(this HeadlessHost host) => host.UI().IsPointerOverUI;
}
