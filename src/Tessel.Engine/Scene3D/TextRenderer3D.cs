using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tessel.Engine.Scene3D;

public enum TextAlign3D { Left, Center, Right }

/// <summary>
/// Text standing in the 3D scene (name tags). Like the mesh renderers it only describes: the host reads it from
/// <see cref="DrawList3D.Texts"/> and draws it after the meshes.
/// <para>Text space: one unit is one line (<see cref="lineHeight"/> world units before the node's scale), x to the
/// right as read, y up, z toward the reader. The block of <see cref="size"/> lines sits around the node's origin by
/// <see cref="pivot"/> ((0.5, 0.5) centres it). With <see cref="billboard"/> the text is parallel to the screen;
/// otherwise it lies in the node's XY plane and is read from the node's front, the side its forward points out
/// of (as <see cref="BoxFaces.Front"/> letters are).</para>
/// <para>The text may carry colour tags ("&lt;color=#FFEB04&gt;name&lt;/color&gt;"); untagged runs use
/// <see cref="color"/>.</para>
/// </summary>
public class TextRenderer3D : Node3D
{
    private string _text = "";
    private bool _layoutDirty = true;
    private Vector2 _textSize;
    private bool _isBlank = true;

    public TextRenderer3D() { }

    public TextRenderer3D(string name) : base(name) { }

    public TextRenderer3D(string name, string text) : base(name) => _text = text ?? "";

    /// <summary>
    /// Size of <paramref name="text"/> (colour tags included, to be ignored) in world units for a line height of 1:
    /// the widest line's advance and the number of lines. The desktop host sets it to its fonts' metrics; null uses
    /// <see cref="FallbackMeasure"/>. Kept per engine context, so games side by side may measure differently.
    /// </summary>
    public static Func<string, Vector2>? Measure
    {
        get => Settings.Of(EngineContext.Current).measure;
        set => Settings.Of(EngineContext.Current).measure = value;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Colour of untagged text; its alpha fades it.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Multiplies every colour's alpha, the plate's included (fades).</summary>
    public float alpha { get; set; } = 1f;

    /// <summary>World height of one line before the node's scale.</summary>
    public float lineHeight { get; set; } = 0.25f;

    /// <summary>Where the node's origin is on the text block: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>How lines shorter than the block line up within it.</summary>
    public TextAlign3D alignment { get; set; } = TextAlign3D.Center;

    /// <summary>Drawn parallel to the screen, whatever the node's rotation.</summary>
    public bool billboard { get; set; } = true;

    /// <summary>A plate drawn behind the text, or null for none.</summary>
    public Color? backgroundColor { get; set; }

    /// <summary>Margin of the plate around the text block, in world units before the node's scale.</summary>
    public float backgroundPadding { get; set; } = 0.1f;

    public bool visible { get; set; } = true;

    /// <summary>0…31, culled like the mesh renderers' layers.</summary>
    public int layer { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>The block's size in lines (width in line heights, height in lines), measured when the text changed.</summary>
    public Vector2 textSize
    {
        get
        {
            if (_layoutDirty) RefreshLayout();
            return _textSize;
        }
    }

    /// <summary>The block's size in the node's own units (<see cref="textSize"/> × <see cref="lineHeight"/>).</summary>
    public Vector2 size => textSize * lineHeight;

    /// <summary>The block's box in text space scaled to the node's units (x right as read, y up), around the origin
    /// as <see cref="pivot"/> places it.</summary>
    public Bounds textBounds
    {
        get
        {
            var s = size;
            var centre = new Vector2((0.5f - pivot.X) * s.X, (0.5f - pivot.Y) * s.Y);
            return new Bounds(new Vector3(centre, 0f), new Vector3(s * 0.5f, 0f));
        }
    }

    /// <summary>Measures the text again now (the measurer may have changed, or a font finished loading).</summary>
    public void RefreshLayout()
    {
        var measure = Measure ?? FallbackMeasure;
        var visibleText = StripTags(_text);
        _textSize = string.IsNullOrEmpty(visibleText) ? Vector2.Zero : measure(_text);
        _isBlank = string.IsNullOrWhiteSpace(visibleText);
        _layoutDirty = false;
    }

    /// <summary>True when there is nothing to read (empty, blanks only, or only tags); known since the text changed,
    /// so the draw list, which asks every frame, strips no tags.</summary>
    public bool IsBlank
    {
        get
        {
            if (_layoutDirty) RefreshLayout();
            return _isBlank;
        }
    }

    /// <summary>Maps text space (see the class notes) to world space for a camera with these axes.</summary>
    public Matrix4x4 TextToWorld(Vector3 cameraRight, Vector3 cameraUp, Vector3 cameraForward)
    {
        var s = lineHeight * MeanScale();
        if (billboard)
        {
            var toReader = -cameraForward;
            var basis = new Matrix4x4(
                cameraRight.X, cameraRight.Y, cameraRight.Z, 0,
                cameraUp.X, cameraUp.Y, cameraUp.Z, 0,
                toReader.X, toReader.Y, toReader.Z, 0,
                0, 0, 0, 1);
            return Matrix4x4.CreateScale(s) * basis * Matrix4x4.CreateTranslation(position);
        }
        // Read from the front (−Z): the reader's right is the node's −X.
        return Matrix4x4.CreateScale(lineHeight) * Matrix4x4.CreateRotationY(MathF.PI) * localToWorldMatrix;
    }

    private float MeanScale()
    {
        var l = Vector3.Abs(lossyScale);
        return (l.X + l.Y + l.Z) / 3f;
    }

    // ---- text helpers ----------------------------------------------------------------------------------------

    /// <summary>Width in line heights of one character when no measurer is set: 0.6, East Asian wide characters and
    /// emoji 1.2, combining marks 0 (the UI's fallback metrics).</summary>
    public const float FALLBACK_ADVANCE = 0.6f;

    /// <summary>Rough metrics with no font behind them: <see cref="FALLBACK_ADVANCE"/> per character, one unit per
    /// line. Headless games and tests size plates with it.</summary>
    public static Vector2 FallbackMeasure(string text)
    {
        var plain = StripTags(text);
        if (plain.Length == 0) return Vector2.Zero;
        var widest = 0f;
        var lines = 0;
        foreach (var line in plain.Split('\n'))
        {
            lines++;
            var w = 0f;
            foreach (var rune in line.EnumerateRunes()) w += Advance(rune);
            widest = MathF.Max(widest, w);
        }
        return new Vector2(widest, lines);
    }

    private static float Advance(Rune r)
    {
        if (r.Value == '\r') return 0f;
        var cat = Rune.GetUnicodeCategory(r);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) return 0f;
        var v = r.Value;
        var wide = v is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F300 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD;
        return wide ? 2 * FALLBACK_ADVANCE : FALLBACK_ADVANCE;
    }

    /// <summary>The text without its rich-text tags (&lt;color=…&gt;, &lt;/color&gt;, &lt;b&gt;…); a '&lt;' that
    /// does not open a tag stays.</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Contains('<', StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TagLength(text, i) is var n and > 0)
            {
                i += n;
                continue;
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits tagged text into runs of one colour. Only colour tags change anything here ("#RRGGBB" or
    /// "#RRGGBBAA", nested, "&lt;/color&gt;" closes the innermost); other tags are dropped. A renderer without a rich
    /// text parser of its own draws these runs.
    /// </summary>
    public static List<TextRun> ParseRuns(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var current = baseColor;
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TagLength(text, i) is var n and > 0)
            {
                var tag = text.AsSpan(i + 1, n - 2);
                Color? next = null;
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                {
                    var value = tag[6..].Trim('"');
                    if (Color.TryParseHtml(value, out var c)) next = c;
                }
                var closes = tag.Equals("/color", StringComparison.OrdinalIgnoreCase);
                if (next is not null || (closes && stack.Count > 0))
                {
                    Flush();
                    if (next is { } open)
                    {
                        stack.Push(current);
                        current = open;
                    }
                    else
                    {
                        current = stack.Pop();
                    }
                }
                i += n;
                continue;
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }
    }

    /// <summary>Length of the tag opening at <paramref name="start"/> (a word, an optional "=value", an optional
    /// leading '/'), or 0 when the '&lt;' opens none.</summary>
    private static int TagLength(string text, int start)
    {
        var i = start + 1;
        if (i < text.Length && text[i] == '/') i++;
        var nameStart = i;
        while (i < text.Length && (char.IsAsciiLetter(text[i]) || text[i] == '-')) i++;
        if (i == nameStart) return 0;
        if (i < text.Length && text[i] == '=')
        {
            while (i < text.Length && text[i] != '>' && text[i] != '<' && text[i] != '\n') i++;
        }
        return i < text.Length && text[i] == '>' ? i - start + 1 : 0;
    }

    private sealed class Settings
    {
        public Func<string, Vector2>? measure;

        public static Settings Of(EngineContext context) => context.GetOrAddService(static _ => new Settings());
    }
}

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);
