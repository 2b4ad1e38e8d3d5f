using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Protocol.GuessColor;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>
/// The colours of the match and what tells them apart without colour vision: every palette index has a tint and a
/// symbol of its own (a disc, a square, a triangle…), drawn on its buttons and blocks, and the three scores have
/// marks of different shapes (a cross, a ring, a check on a disc). The pictures are drawn in code in white, so an
/// image's colour tints them, and registered once per game under <see cref="SymbolSprite"/> and
/// <see cref="MarkSprite"/> names.
/// </summary>
public static class ColorPalette
{
    public const string HIDDEN_HEX = "353535";

    /// <summary>The tints by palette index: distinct in hue and in lightness, so that even in grey they differ.</summary>
    public static readonly IReadOnlyList<Color> Palette =
    [
        Color.Html("#E8364A"), // red
        Color.Html("#FF9A1F"), // orange
        Color.Html("#FFE14D"), // yellow
        Color.Html("#2FBF5B"), // green
        Color.Html("#3D7BF5"), // blue
        Color.Html("#9B5CF0"), // violet
        Color.Html("#FF7FC4"), // pink
        Color.Html("#7FE3F0"), // sky
    ];

    /// <summary>The colour of a secret position team B cannot see yet.</summary>
    public static readonly Color Hidden = Color.Html("#" + HIDDEN_HEX);

    /// <summary>The tints of the score marks on the white board: grey for a miss, amber for a colour elsewhere, green
    /// for exact. The shapes tell them apart on their own; the tints only help.</summary>
    public static readonly IReadOnlyList<Color> MarkColors = [Color.Html("#9AA0B8"), Color.Html("#F0A020"), Color.Html("#2DBE5F")];

    public static Color ColorOf(int paletteIndex) =>
        paletteIndex >= 0 && paletteIndex < Palette.Count ? Palette[paletteIndex] : Hidden;

    public static string SymbolSprite(int paletteIndex) => "guesscolor/symbol/" + (((paletteIndex % Palette.Count) + Palette.Count) % Palette.Count);

    public static string MarkSprite(int score) => "guesscolor/mark/" + Math.Clamp(score, GuessColorRules.MISS, GuessColorRules.EXACT);

    public const string HIDDEN_SPRITE = "guesscolor/hidden";

    /// <summary>Registers the pictures in the game's sprite registry, once.</summary>
    public static void Install(EngineContext? context = null)
    {
        var c = context ?? EngineContext.Current;
        if (c.TryGetService<Installed>() is not null) return;
        c.SetService(new Installed());
        var sprites = UISystem.Of(c).Sprites;
        for (var i = 0; i < Palette.Count; i++) Register(sprites, SymbolSprite(i), Symbol(i, SIZE));
        for (var s = 0; s <= GuessColorRules.EXACT; s++) Register(sprites, MarkSprite(s), Mark(s, SIZE));
        Register(sprites, HIDDEN_SPRITE, Question(SIZE));
    }

    private const int SIZE = 96;

    private sealed class Installed;

    private static void Register(SpriteRegistry registry, string name, PixelImage pixels)
    {
        if (registry.Find(name) is not null) return;
        registry.Register(new Sprite(name, pixels.Width, pixels.Height, texture: pixels));
    }

    /// <summary>The symbol of one palette index, white, as coverage of its outline.</summary>
    public static PixelImage Symbol(int index, int size) => index switch
    {
        0 => Paint(size, p => Vector2.Distance(p, Centre) - 0.36f),
        1 => Paint(size, p => Box(p, 0.31f)),
        2 => Paint(size, p => Polygon(p, Regular(3, 0.42f, -MathF.PI / 2f, new Vector2(0.5f, 0.56f)))),
        3 => Paint(size, p => Polygon(p, Regular(4, 0.42f, -MathF.PI / 2f, Centre))),
        4 => Paint(size, p => Polygon(p, Star(0.45f, 0.2f))),
        5 => Paint(size, p => MathF.Min(Rect(p, 0.4f, 0.13f), Rect(p, 0.13f, 0.4f))),
        6 => Paint(size, p => Polygon(p, Regular(6, 0.4f, 0f, Centre))),
        _ => Paint(size, p => MathF.Abs(Vector2.Distance(p, Centre) - 0.28f) - 0.09f),
    };

    /// <summary>The mark of a score: a cross (miss), a ring (colour elsewhere), a disc with a check cut out (exact).</summary>
    public static PixelImage Mark(int score, int size) => score switch
    {
        GuessColorRules.MISS => Paint(size, p => MathF.Min(Stroke(p, new(0.25f, 0.25f), new(0.75f, 0.75f), 0.09f), Stroke(p, new(0.75f, 0.25f), new(0.25f, 0.75f), 0.09f))),
        GuessColorRules.COINCIDENCE => Paint(size, p => MathF.Abs(Vector2.Distance(p, Centre) - 0.33f) - 0.08f),
        _ => Paint(size, p => MathF.Max(Vector2.Distance(p, Centre) - 0.44f,
            -MathF.Min(Stroke(p, new(0.28f, 0.52f), new(0.44f, 0.68f), 0.065f), Stroke(p, new(0.44f, 0.68f), new(0.73f, 0.35f), 0.065f)))),
    };

    /// <summary>A question mark on a secret position still hidden.</summary>
    public static PixelImage Question(int size) => Paint(size, p =>
    {
        var arc = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.36f)) - 0.16f) - 0.06f;
        // Only the upper and right part of the circle: the left bottom quarter is cut.
        if (p.X < 0.5f && p.Y > 0.36f) arc = float.MaxValue;
        var stem = Stroke(p, new(0.5f, 0.52f), new(0.5f, 0.62f), 0.06f);
        var dot = Vector2.Distance(p, new Vector2(0.5f, 0.79f)) - 0.07f;
        return MathF.Min(arc, MathF.Min(stem, dot));
    });

    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>Fills a square picture where the signed distance (in unit coordinates, negative inside) says.</summary>
    private static PixelImage Paint(int size, Func<Vector2, float> distance)
    {
        var img = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                img.SetWhite(x, y, ShapePixels.Coverage(distance(p) * size));
            }
        }
        return img;
    }

    private static float Box(Vector2 p, float half) => Rect(p, half, half);

    private static float Rect(Vector2 p, float halfWidth, float halfHeight)
    {
        var d = Vector2.Abs(p - Centre) - new Vector2(halfWidth, halfHeight);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Stroke(Vector2 p, Vector2 a, Vector2 b, float halfWidth) => ShapePixels.SegmentDistance(p, a, b) - halfWidth;

    private static Vector2[] Regular(int sides, float radius, float start, Vector2 centre) =>
        [.. Enumerable.Range(0, sides).Select(i => centre + radius * new Vector2(MathF.Cos(start + i * MathF.Tau / sides), MathF.Sin(start + i * MathF.Tau / sides)))];

    private static Vector2[] Star(float outer, float inner) =>
        [.. Enumerable.Range(0, 10).Select(i =>
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            return new Vector2(0.5f + r * MathF.Cos(angle), 0.53f + r * MathF.Sin(angle));
        })];

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, ShapePixels.SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
