using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using Tessel.Protocol.Telepathy;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The pictures of the row, drawn in code: every block is one of <see cref="Icons"/> in white on a rounded tile of
/// one of <see cref="TileColors"/> (block b: icon b mod 8, tile b div 8), so two blocks always differ in shape or in
/// colour and each one can be named aloud ("the green moon"). Beside them the two covers: a box not yet revealed
/// (a question mark on slate) and a player who chose nothing (a crossed-out ring on dark grey).
/// </summary>
public static class TelepathyPictures
{
    public const string COVER = "telepathy/cover";
    public const string NO_CHOICE = "telepathy/nochoice";
    public const int SIZE = 96;

    public enum Icon { Circle, Square, Triangle, Star, Heart, Diamond, Cross, Moon }

    public static readonly Icon[] Icons = Enum.GetValues<Icon>();

    public static readonly Color[] TileColors = [Palette.Red, Palette.Blue, Palette.Green, Palette.Purple];

    /// <summary>The sprite name of block <paramref name="block"/>'s picture.</summary>
    public static string Block(int block) => "telepathy/block/" + block;

    public static Icon IconOf(int block) => Icons[block % Icons.Length];

    public static Color TileOf(int block) => TileColors[block / Icons.Length % TileColors.Length];

    /// <summary>Registers every picture the game does not have yet (once per game; a host's own picture under a
    /// name is kept).</summary>
    public static void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Theme.Install(context);
        var sprites = UISystem.Of(context).Sprites;
        for (var b = 0; b < TelepathyRules.BLOCK_COUNT; b++) Register(sprites, Block(b), () => PaintBlock(b));
        Register(sprites, COVER, PaintCover);
        Register(sprites, NO_CHOICE, PaintNoChoice);
    }

    private static void Register(SpriteRegistry sprites, string name, Func<PixelImage> paint)
    {
        if (sprites.Find(name) is null) sprites.Register(new Sprite(name, SIZE, SIZE, texture: Rendered(name, paint)));
    }

    private static readonly Dictionary<string, PixelImage> s_rendered = [];

    // The pixels never change: drawn once per process, shared by every game in it.
    private static PixelImage Rendered(string name, Func<PixelImage> paint)
    {
        lock (s_rendered)
        {
            if (!s_rendered.TryGetValue(name, out var image)) s_rendered[name] = image = paint();
            return image;
        }
    }

    public static PixelImage PaintBlock(int block) =>
        Paint(TileOf(block), Color.White, p => IconDistance(IconOf(block), p));

    public static PixelImage PaintCover() => Paint(Palette.Slate, Color.White, QuestionMark);

    public static PixelImage PaintNoChoice() => Paint(Color.Html("#3A3F55"), Palette.Red, CrossedRing);

    /// <summary>A rounded tile of <paramref name="tile"/>, a darker rim, and the shape whose signed distance (in
    /// unit coordinates, negative inside) <paramref name="shape"/> gives, in <paramref name="ink"/> with a soft
    /// shadow below it.</summary>
    private static PixelImage Paint(Color tile, Color ink, Func<Vector2, float> shape)
    {
        var img = new PixelImage(SIZE, SIZE);
        var rim = Palette.Darker(tile, 0.7f);
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / SIZE, (y + 0.5f) / SIZE);
                var box = RoundedBox(p, new Vector2(0.5f), new Vector2(0.47f), 0.14f) * SIZE;
                var cover = ShapePixels.Coverage(box);
                if (cover <= 0f) continue;
                var c = box > -4f ? rim : tile;
                var shadow = ShapePixels.Coverage(shape(p - new Vector2(0, 0.03f)) * SIZE) * 0.25f;
                c = Mix(c, Color.Black, shadow);
                var inkCover = ShapePixels.Coverage(shape(p) * SIZE);
                c = Mix(c, ink, inkCover);
                img.Set(x, y, c.r, c.g, c.b, cover);
            }
        }

        return img;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t));

    public static float IconDistance(Icon icon, Vector2 p)
    {
        var c = new Vector2(0.5f);
        return icon switch
        {
            Icon.Circle => Vector2.Distance(p, c) - 0.26f,
            Icon.Square => RoundedBox(p, c, new Vector2(0.23f), 0.04f),
            Icon.Triangle => Polygon(p, [new(0.5f, 0.2f), new(0.79f, 0.74f), new(0.21f, 0.74f)]),
            Icon.Star => Polygon(p, StarPoints),
            Icon.Heart => MathF.Min(MathF.Min(Vector2.Distance(p, new Vector2(0.38f, 0.4f)) - 0.14f, Vector2.Distance(p, new Vector2(0.62f, 0.4f)) - 0.14f),
                Polygon(p, [new(0.25f, 0.46f), new(0.75f, 0.46f), new(0.5f, 0.8f)])),
            Icon.Diamond => Polygon(p, [new(0.5f, 0.18f), new(0.78f, 0.5f), new(0.5f, 0.82f), new(0.22f, 0.5f)]),
            Icon.Cross => MathF.Min(RoundedBox(p, c, new Vector2(0.09f, 0.28f), 0.03f), RoundedBox(p, c, new Vector2(0.28f, 0.09f), 0.03f)),
            Icon.Moon => MathF.Max(Vector2.Distance(p, c) - 0.28f, -(Vector2.Distance(p, new Vector2(0.63f, 0.4f)) - 0.24f)),
            _ => 1f,
        };
    }

    private static readonly Vector2[] StarPoints = [.. Enumerable.Range(0, 10).Select(i =>
    {
        var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
        var radius = i % 2 == 0 ? 0.32f : 0.14f;
        return new Vector2(0.5f + (radius * MathF.Cos(angle)), 0.53f + (radius * MathF.Sin(angle)));
    })];

    private static readonly Vector2[] QuestionStroke =
        [new(0.35f, 0.34f), new(0.39f, 0.25f), new(0.47f, 0.2f), new(0.56f, 0.2f), new(0.64f, 0.26f), new(0.66f, 0.35f),
            new(0.62f, 0.43f), new(0.54f, 0.49f), new(0.5f, 0.55f), new(0.5f, 0.63f)];

    private static float QuestionMark(Vector2 p)
    {
        var d = float.MaxValue;
        for (var i = 1; i < QuestionStroke.Length; i++) d = MathF.Min(d, ShapePixels.SegmentDistance(p, QuestionStroke[i - 1], QuestionStroke[i]));
        return MathF.Min(d - 0.065f, Vector2.Distance(p, new Vector2(0.5f, 0.78f)) - 0.07f);
    }

    private static float CrossedRing(Vector2 p)
    {
        var ring = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f)) - 0.24f) - 0.06f;
        var slash = ShapePixels.SegmentDistance(p, new Vector2(0.33f, 0.67f), new Vector2(0.67f, 0.33f)) - 0.06f;
        return MathF.Min(ring, slash);
    }

    private static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, ShapePixels.SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X) inside = !inside;
        }

        return inside ? -d : d;
    }
}
