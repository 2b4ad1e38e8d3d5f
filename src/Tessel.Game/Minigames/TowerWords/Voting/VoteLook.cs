using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.TowerWords.Voting;

/// <summary>
/// The vote screen's fixed colours and its pictures of its own: the disagree cross, the dash of a vote that never
/// came and the pen of the author's own entry (the agree icon is the theme's check mark). Texts typed by players
/// are shown literally: struck-through ones go through rich text with every '&lt;' escaped, so a word or nickname
/// can never open a tag.
/// </summary>
public static class VoteLook
{
    public const string CROSS = "vote/cross";
    public const string DASH = "vote/dash";
    public const string PEN = "vote/pen";

    public static readonly Color LocalNickname = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Color OtherNickname = Color.Html("#9F9F9F");
    public static readonly Color Word = Color.White;
    public static readonly Color Rejected = new(1f, 0f, 0f);
    public static readonly Color AgreeMark = new(0f, 1f, 0f);
    public static readonly Color DisagreeMark = new(1f, 0f, 0f);

    /// <summary>A vote that never came: an empty slot, outlined, with a dash.</summary>
    public static readonly Color MissingMark = Palette.Slate;

    /// <summary>The author's own entry: not a vote, so neither green nor red.</summary>
    public static readonly Color AuthorMark = Palette.Lighter(Palette.Blue, 0.55f);

    /// <summary>The icons on the marks: dark, so they read on both the bright green and the bright red.</summary>
    public static readonly Color MarkIcon = Palette.Ink;

    /// <summary>Registers the cross (once per game; a picture a host registered under the name is kept).</summary>
    public static void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Theme.Install(context);
        var sprites = UISystem.Of(context).Sprites;
        foreach (var (name, paint) in new (string, Func<int, PixelImage>)[] { (CROSS, PaintCross), (DASH, PaintDash), (PEN, PaintPen) })
        {
            if (sprites.Find(name) is null) sprites.Register(new Sprite(name, 64, 64, texture: paint(64)));
        }
    }

    /// <summary>One round-ended horizontal stroke, as thick as the cross's.</summary>
    public static PixelImage PaintDash(int size)
    {
        var img = new PixelImage(size, size);
        var a = new Vector2(0.3f, 0.5f) * size;
        var b = new Vector2(0.7f, 0.5f) * size;
        var half = 0.065f * size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                img.SetWhite(x, y, ShapePixels.Coverage(ShapePixels.SegmentDistance(new Vector2(x + 0.5f, y + 0.5f), a, b) - half));
            }
        }
        return img;
    }

    /// <summary>A pencil lying from the upper right to its point at the lower left: a thick body that narrows to
    /// the point, with a notch where the wood starts.</summary>
    public static PixelImage PaintPen(int size)
    {
        var img = new PixelImage(size, size);
        var top = new Vector2(0.76f, 0.24f) * size;
        var wood = new Vector2(0.4f, 0.6f) * size;
        var point = new Vector2(0.24f, 0.76f) * size;
        var half = 0.1f * size;
        var notch = 0.025f * size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var body = ShapePixels.SegmentDistance(p, top, wood) - half;
                // The point: a capsule whose radius shrinks from the body's to nothing.
                var axis = point - wood;
                var t = Math.Clamp(Vector2.Dot(p - wood, axis) / axis.LengthSquared(), 0f, 1f);
                var tip = Vector2.Distance(p, wood + axis * t) - half * (1f - t);
                var shape = MathF.Min(body, tip);
                // A thin gap across the pencil where the wood begins.
                var across = MathF.Abs(Vector2.Dot(p - wood, Vector2.Normalize(top - wood)) - 0.02f * size) - notch;
                img.SetWhite(x, y, ShapePixels.Coverage(MathF.Max(shape, -across)));
            }
        }
        return img;
    }

    /// <summary>Two round-ended diagonal strokes, white, as thick as the theme's check mark.</summary>
    public static PixelImage PaintCross(int size)
    {
        var img = new PixelImage(size, size);
        var a = new Vector2(0.27f, 0.27f) * size;
        var b = new Vector2(0.73f, 0.73f) * size;
        var c = new Vector2(0.73f, 0.27f) * size;
        var d = new Vector2(0.27f, 0.73f) * size;
        var half = 0.065f * size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var dist = MathF.Min(ShapePixels.SegmentDistance(p, a, b), ShapePixels.SegmentDistance(p, c, d)) - half;
                img.SetWhite(x, y, ShapePixels.Coverage(dist));
            }
        }
        return img;
    }

    /// <summary>Shows <paramref name="text"/> as typed, struck through or plain.</summary>
    public static void ShowText(Label label, string text, bool struck)
    {
        ArgumentNullException.ThrowIfNull(label);
        text ??= "";
        if (!struck)
        {
            label.richText = false;
            label.text = text;
            return;
        }
        label.richText = true;
        label.text = "<s>" + Escape(text) + "</s>";
    }

    /// <summary>Rich text that reads exactly <paramref name="text"/>: each '&lt;' stands alone in a no-parse run,
    /// where nothing after it can close a tag.</summary>
    public static string Escape(string text) =>
        string.IsNullOrEmpty(text) || !text.Contains('<', StringComparison.Ordinal)
            ? text ?? ""
            : text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);

    /// <summary>Whether the label currently shows its text struck through.</summary>
    public static bool IsStruck(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var spans = label.Document.Spans;
        return spans.Count > 0 && spans.All(s => s.Strikethrough || s.Text.Length == 0);
    }
}
