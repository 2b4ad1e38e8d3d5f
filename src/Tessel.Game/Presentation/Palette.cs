using Tessel.Engine;

namespace Tessel.Game.Presentation;

/// <summary>
/// The game's colours: bright party colours for actions and highlights, a deep navy ink for text on light
/// surfaces and white for text on coloured ones. Pairs meant for text keep a contrast of at least 3:1 at the
/// bold sizes the theme uses them at.
/// </summary>
public static class Palette
{
    // Text and surfaces.
    public static readonly Color Ink = Color.Html("#23264A");
    public static readonly Color InkSoft = Color.Html("#5A618A");
    public static readonly Color Paper = Color.Html("#FFFFFF");
    public static readonly Color Cloud = Color.Html("#EEF2FC");
    public static readonly Color Line = Color.Html("#CDD5EE");
    public static readonly Color OnColor = Color.Html("#FFFFFF");

    // Actions and moods.
    public static readonly Color Blue = Color.Html("#3D73F5");
    public static readonly Color Green = Color.Html("#179A4E");
    public static readonly Color Red = Color.Html("#E8365A");
    public static readonly Color Purple = Color.Html("#7B4DF0");
    public static readonly Color Pink = Color.Html("#E6408F");
    public static readonly Color Amber = Color.Html("#FFB31F");
    public static readonly Color Gold = Color.Html("#FFC93D");
    public static readonly Color Teal = Color.Html("#12B5A6");
    public static readonly Color Slate = Color.Html("#8C95B8");

    // Scene backdrop: a violet-blue sky.
    public static readonly Color BackdropTop = Color.Html("#6C5CE7");
    public static readonly Color BackdropBottom = Color.Html("#3E8BF2");

    /// <summary>The veil behind dialogs.</summary>
    public static readonly Color Dim = new(0.07f, 0.08f, 0.2f, 0.6f);

    public static readonly Color Shadow = new(0.08f, 0.1f, 0.28f, 0.3f);

    /// <summary>Nickname colours of the rich-text highlight: the local player and everyone else.</summary>
    public static readonly Color LocalPlayer = Color.Html("#FFEB04");
    public static readonly Color OtherPlayer = Color.Html("#FFFFFF");

    /// <summary>The colour a few steps darker, for the base of raised buttons and pressed looks.</summary>
    public static Color Darker(Color c, float k = 0.72f) => new(c.r * k, c.g * k, c.b * (k + 0.06f), c.a);

    /// <summary>The colour mixed towards white.</summary>
    public static Color Lighter(Color c, float k = 0.35f) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
}
