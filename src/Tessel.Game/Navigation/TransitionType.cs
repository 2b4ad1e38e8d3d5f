using System.Numerics;

namespace Tessel.Game.Navigation;

/// <summary>Where a panel slides to or from, off screen.</summary>
public enum TransitionType
{
    /// <summary>One screen width to the left.</summary>
    Right = 0,
    /// <summary>One screen width to the right.</summary>
    Left = 1,
    /// <summary>One screen height above.</summary>
    Up = 2,
    /// <summary>One screen height below.</summary>
    Down = 3,
}

/// <summary>A panel's anchor rectangle (fractions of the screen). The all-zero rectangle means "at once, without
/// a transition".</summary>
public readonly record struct NavigationAnchor(Vector2 anchorMin, Vector2 anchorMax)
{
    public static readonly NavigationAnchor None = default;

    /// <summary>On screen: the whole parent.</summary>
    public static readonly NavigationAnchor Full = new(Vector2.Zero, Vector2.One);

    public bool IsInstant => anchorMin == Vector2.Zero && anchorMax == Vector2.Zero;
}

/// <summary>What the navigation manager switches.</summary>
public interface INavigation
{
    Tessel.Engine.UI.UINode GetNavigationLayout();

    void Show(NavigationAnchor fadeIn);

    void Hide(NavigationAnchor fadeOut);
}

/// <summary>Why a panel became the current one when the menu opened.</summary>
public enum NavigationStart
{
    /// <summary>Neither connected nor in a room: the main panel.</summary>
    Main,
    /// <summary>Connected to the server (back from a match after leaving its room).</summary>
    Connected,
    /// <summary>Still in a room (back from a match).</summary>
    InRoom,
}
