using System.Numerics;

namespace Tessel.Engine.Input;

/// <summary>Keyboard and pointer state of the current engine context, as of the start of the frame.</summary>
public static class Input
{
    private static InputState S => InputState.Of(EngineContext.Current);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool anyKey => S.AnyKey;
    public static bool anyKeyDown => S.AnyKeyDown;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>Pointer position in window pixels, origin top-left, y growing downwards (like <see cref="Rect"/>).</summary>
    public static Vector2 mousePosition => S.PointerPosition;

    public static Vector2 mousePositionDelta => S.PointerDelta;

    /// <summary>Wheel notches this frame; positive y is scrolling up.</summary>
    public static Vector2 mouseScrollDelta => S.ScrollDelta;

    public static string inputString => S.TextThisFrame;

    public static KeyModifiers modifiers => S.Modifiers;

    /// <summary>"Horizontal" (A/D, left/right arrows) or "Vertical" (S/W, down/up arrows): −1, 0 or 1, up positive.</summary>
    public static float GetAxisRaw(string axis) => AxisOf(S, axis);

    internal static float AxisOf(InputState s, string axis)
    {
        static float Pair(InputState s, KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2) =>
            (s.GetKey(pos1) || s.GetKey(pos2) ? 1f : 0f) - (s.GetKey(neg1) || s.GetKey(neg2) ? 1f : 0f);
        return axis switch
        {
            "Horizontal" => Pair(s, KeyCode.A, KeyCode.LeftArrow, KeyCode.D, KeyCode.RightArrow),
            "Vertical" => Pair(s, KeyCode.S, KeyCode.DownArrow, KeyCode.W, KeyCode.UpArrow),
            _ => throw new ArgumentException($"no axis named '{axis}'", nameof(axis)),
        };
    }
}
