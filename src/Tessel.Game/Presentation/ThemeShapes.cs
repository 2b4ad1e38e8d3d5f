using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Presentation;

/// <summary>
/// The pictures the theme draws with, generated in code: rounded rectangles whose corners are 9-slice borders,
/// outlines, soft shadows, a gloss, discs, a check mark, a coin, a gem and a star. They are white (the coin and
/// gem excepted) so an image's colour tints them. The names are the ones the desktop host registers for the
/// same shapes, so whichever registered a name first, every screen finds its picture.
/// </summary>
public static class ThemeShapes
{
    public const string PILL = "pill";
    public const string RING_PILL = "ring/pill";
    public const string CIRCLE = "circle";
    public const string RING_CIRCLE = "ring/circle";
    public const string SHEEN = "sheen";
    public const string CHECK = "check";
    public const string COIN = "coin";
    public const string GEM = "gem";
    public const string STAR = "star";
    public const string SPEAKER = "speaker";
    public const string SPEAKER_WAVES = "speaker/waves";

    public static readonly int[] RoundedRadii = [4, 6, 8, 12, 16, 20, 24, 32];
    public static readonly int[] RingRadii = [8, 12, 16, 24];
    public static readonly int[] ShadowRadii = [8, 16, 24];

    public const float RING_STROKE = 3f;
    public const float SHADOW_BLUR = 14f;

    public static string Rounded(int radius) => $"rounded/{radius}";

    public static string Ring(int radius) => $"ring/{radius}";

    public static string Shadow(int radius) => $"shadow/{radius}";

    /// <summary>One shape: its registry name, nominal size (canvas units at scale 1), 9-slice borders and pixels.</summary>
    public sealed record Shape(string Name, int Width, int Height, Borders Border, Func<PixelImage> Render);

    public static IReadOnlyList<Shape> All { get; } = Build();

    private static readonly Lazy<Dictionary<string, PixelImage>> Rendered =
        new(() => All.ToDictionary(s => s.Name, s => s.Render(), StringComparer.Ordinal));

    /// <summary>The pixels of a shape, made once per process (they never change).</summary>
    public static PixelImage PixelsOf(string name) => Rendered.Value[name];

    private static List<Shape> Build()
    {
        var list = new List<Shape>();
        foreach (var r in RoundedRadii)
        {
            var size = 2 * r + 2;
            list.Add(new Shape(Rounded(r), size, size, Borders.All(r), () => PaintRoundedRect(size, size, r)));
        }
        list.Add(new Shape(PILL, 130, 130, Borders.All(64), () => PaintRoundedRect(130, 130, 64)));
        foreach (var r in RingRadii)
        {
            var size = 2 * r + 2;
            list.Add(new Shape(Ring(r), size, size, Borders.All(r), () => PaintRoundedRect(size, size, r, RING_STROKE)));
        }
        list.Add(new Shape(RING_PILL, 130, 130, Borders.All(64), () => PaintRoundedRect(130, 130, 64, RING_STROKE)));
        foreach (var r in ShadowRadii)
        {
            var edge = r + (int)MathF.Ceiling(SHADOW_BLUR);
            var size = 2 * edge + 2;
            list.Add(new Shape(Shadow(r), size, size, Borders.All(edge), () => PaintShadow(size, size, r, SHADOW_BLUR)));
        }
        list.Add(new Shape(CIRCLE, 128, 128, default, () => PaintRoundedRect(128, 128, 64)));
        list.Add(new Shape(RING_CIRCLE, 128, 128, default, () => PaintRoundedRect(128, 128, 64, 4f)));
        list.Add(new Shape(SHEEN, 8, 64, default, () => PaintSheen(8, 64, 0.55f, 0f)));
        list.Add(new Shape(CHECK, 64, 64, default, () => PaintCheck(64)));
        list.Add(new Shape(COIN, 64, 64, default, () => PaintCoin(64)));
        list.Add(new Shape(GEM, 64, 64, default, () => PaintGem(64)));
        list.Add(new Shape(STAR, 128, 128, default, () => PaintStar(128)));
        list.Add(new Shape(SPEAKER, 64, 64, default, () => PaintSpeaker(64)));
        list.Add(new Shape(SPEAKER_WAVES, 64, 64, default, () => PaintSpeakerWaves(64)));
        return list;
    }

    /// <summary>
    /// Registers every shape the context does not have yet. A host that generates its own textures for some of
    /// these names (the desktop one does) keeps them: a name already taken is left alone, and a host that registers
    /// after this replaces the picture by name.
    /// </summary>
    public static void Register(SpriteRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var shape in All)
        {
            if (registry.Find(shape.Name) is not null) continue;
            registry.Register(new Sprite(shape.Name, shape.Width, shape.Height, shape.Border, texture: PixelsOf(shape.Name)));
        }
    }

    // ---- drawing -----------------------------------------------------------------------------------------------

    /// <summary>A rounded rectangle, filled or as an outline of <paramref name="outline"/> pixels.</summary>
    public static PixelImage PaintRoundedRect(int width, int height, float radius, float outline = 0f) =>
        ShapePixels.RoundedRect(width, height, radius, outline);

    /// <summary>A rounded rectangle blurred by <paramref name="blur"/> pixels all round, for drop shadows.</summary>
    public static PixelImage PaintShadow(int width, int height, float radius, float blur) =>
        ShapePixels.Shadow(width, height, radius, blur);

    /// <summary>White fading from <paramref name="top"/> to <paramref name="bottom"/> opacity.</summary>
    public static PixelImage PaintSheen(int width, int height, float top, float bottom) =>
        ShapePixels.VerticalSheen(width, height, top, bottom);

    /// <summary>A check mark: a round-ended stroke through three points.</summary>
    public static PixelImage PaintCheck(int size) =>
        ShapePixels.Check(size);

    /// <summary>A gold coin in its own colours: darker rim, bright face, an engraved ring and a shine.</summary>
    public static PixelImage PaintCoin(int size) =>
        ShapePixels.Coin(size);

    /// <summary>A cut gem in its own colours: a violet hexagon-like stone with a lighter table and facets.</summary>
    public static PixelImage PaintGem(int size)
    {
        var img = new PixelImage(size, size);
        // Outline: crown (top trapezoid) over a pavilion (triangle to the bottom point), in unit coordinates.
        Vector2[] outline = [new(0.3f, 0.14f), new(0.7f, 0.14f), new(0.94f, 0.4f), new(0.5f, 0.92f), new(0.06f, 0.4f)];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                var d = PolygonDistance(p, outline) * size;
                var cover = Coverage(d);
                if (cover <= 0f) continue;
                // Facets: the crown is lighter, the left half of the pavilion darker, the table lightest.
                float r = 0.55f, g = 0.36f, b = 0.96f;
                if (p.Y < 0.4f)
                {
                    var table = p.Y < 0.27f && MathF.Abs(p.X - 0.5f) < 0.17f;
                    var k = table ? 0.55f : 0.28f;
                    (r, g, b) = (r + (1 - r) * k, g + (1 - g) * k, b + (1 - b) * k);
                }
                else if (p.X < 0.5f)
                {
                    (r, g, b) = (r * 0.78f, g * 0.78f, b * 0.85f);
                }
                // A thin edge line around the stone.
                var edge = Math.Clamp(-d - 1.5f, 0f, 1f);
                (r, g, b) = (r * (0.75f + 0.25f * edge), g * (0.75f + 0.25f * edge), b * (0.8f + 0.2f * edge));
                img.Set(x, y, r, g, b, cover);
            }
        }
        return img;
    }

    /// <summary>A five-pointed star with rounded tips, white.</summary>
    public static PixelImage PaintStar(int size)
    {
        var img = new PixelImage(size, size);
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            var radius = i % 2 == 0 ? 0.47f : 0.2f;
            points[i] = new Vector2(0.5f + radius * MathF.Cos(angle), 0.53f + radius * MathF.Sin(angle));
        }
        var round = 0.025f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                var d = (PolygonDistance(p, points) + round) * size;
                img.SetWhite(x, y, Coverage(d));
            }
        }
        return img;
    }

    /// <summary>A loudspeaker seen from the side, white: a box and its cone opening to the right. Its sound waves
    /// are a picture of their own (<see cref="PaintSpeakerWaves"/>), so they can light up alone.</summary>
    public static PixelImage PaintSpeaker(int size)
    {
        var img = new PixelImage(size, size);
        Vector2[] outline = [new(0.1f, 0.37f), new(0.3f, 0.37f), new(0.54f, 0.15f), new(0.54f, 0.85f), new(0.3f, 0.63f), new(0.1f, 0.63f)];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                img.SetWhite(x, y, Coverage((PolygonDistance(p, outline) + 0.02f) * size));
            }
        }
        return img;
    }

    /// <summary>Two sound waves, white: arcs to the right of where <see cref="PaintSpeaker"/>'s cone opens.</summary>
    public static PixelImage PaintSpeakerWaves(int size)
    {
        var img = new PixelImage(size, size);
        var centre = new Vector2(0.5f, 0.5f);
        const float stroke = 0.07f, halfAngle = 0.85f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size) - centre;
                var angle = MathF.Abs(MathF.Atan2(p.Y, p.X));
                if (p.X <= 0f) continue;
                var r = p.Length();
                var d = MathF.Min(MathF.Abs(r - 0.17f), MathF.Abs(r - 0.33f)) - stroke / 2f;
                // Ends of the arcs rounded off by the angle, about a stroke wide.
                var end = (angle - halfAngle) * r;
                img.SetWhite(x, y, Coverage(MathF.Max(d, end) * size));
            }
        }
        return img;
    }

    /// <summary>Signed distance to a simple polygon (negative inside), by edges and an even-odd crossing test.</summary>
    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b) => ShapePixels.SegmentDistance(p, a, b);

    private static float Coverage(float distance) => ShapePixels.Coverage(distance);
}
