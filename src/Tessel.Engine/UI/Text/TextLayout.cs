using System.Numerics;
using System.Text;

namespace Tessel.Engine.UI;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum TextOverflow
{
    /// <summary>Every line is kept, even those that run past the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit the rectangle's height are dropped (the first line always stays).</summary>
    Truncate,
    /// <summary>Like <see cref="Truncate"/>, and the last kept line ends in "…" when text was cut.</summary>
    Ellipsis,
    /// <summary>Every line is kept and the renderer clips to the rectangle.</summary>
    Masked,
}

/// <summary>The box and style a text is laid out in. Sizes are pixels; a width or height of 0 or less is
/// unbounded. <paramref name="PixelsPerUnit"/> turns canvas units of <c>&lt;size=N&gt;</c> into pixels.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    float Width,
    float Height,
    string? Font = null,
    FontStyle FontStyle = FontStyle.Normal,
    bool WordWrap = true,
    TextAlignment Alignment = TextAlignment.TopLeft,
    TextOverflow Overflow = TextOverflow.Overflow,
    float LineSpacing = 1f,
    float PixelsPerUnit = 1f);

/// <summary>
/// A piece of one line drawn in one style: text drawn from (<paramref name="X"/>, <paramref name="Baseline"/>
/// − <paramref name="Ascent"/>) with its top-left at that point, or a sprite in <see cref="SpriteRect"/>. Positions
/// are layout pixels from the text box's top-left (y down). <paramref name="Color"/> null means the label's colour
/// (see <see cref="ResolveColor"/>). <paramref name="Start"/> is the run's offset in the plain text.
/// </summary>
public readonly record struct TextRun(
    string Text,
    int Start,
    int Line,
    float X,
    float Top,
    float Baseline,
    float Width,
    float Height,
    float Ascent,
    float FontSize,
    string? Font,
    FontStyle FontStyle,
    Color? Color,
    bool Strikethrough,
    bool Underline,
    bool IsSprite,
    Sprite? Sprite,
    int SpriteIndex,
    string? SpriteName)
{
    /// <summary>Where a sprite is drawn (a square of the font size, or the sprite's aspect).</summary>
    public Rect SpriteRect => new(X, Baseline - FontSize * 0.8f, Width, FontSize);

    /// <summary>The y of a strike-through line.</summary>
    public float StrikeY => Baseline - FontSize * 0.3f;

    public float UnderlineY => Baseline + FontSize * 0.1f;

    /// <summary>Thickness of strike-through and underline.</summary>
    public float LineThickness => MathF.Max(1f, FontSize * 0.06f);

    /// <summary>The run's colour: a tag's colour with the label's opacity multiplied in, else the label's.</summary>
    public Color ResolveColor(Color labelColor) => Color is { } c ? c with { a = c.a * labelColor.a } : labelColor;
}

/// <summary>One line of laid-out text: runs <paramref name="FirstRun"/>… in <see cref="TextLayout.Runs"/>, plain
/// characters [<paramref name="Start"/>, <paramref name="End"/>) (a line break after it not included).</summary>
public readonly record struct TextLine(
    int FirstRun,
    int RunCount,
    int Start,
    int End,
    int BreakLength,
    float X,
    float Top,
    float Width,
    float Height,
    float Baseline);

/// <summary>
/// Text laid out into lines and runs (see <see cref="TextLayouter"/>). Besides what the renderer draws it answers
/// caret questions for input fields: where a character index is, which index a point is nearest to, and the
/// rectangles a selection covers.
/// </summary>
public sealed class TextLayout
{
    private readonly ITextMeasurer _measurer;

    internal TextLayout(string plain, TextLine[] lines, TextRun[] runs, float fontSize, Vector2 size, Vector2 box,
        bool fits, bool truncated, ITextMeasurer measurer, TextLayoutSettings settings)
    {
        PlainText = plain;
        Lines = lines;
        Runs = runs;
        FontSize = fontSize;
        Size = size;
        Box = box;
        Fits = fits;
        Truncated = truncated;
        _measurer = measurer;
        Settings = settings;
    }

    public string PlainText { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public IReadOnlyList<TextRun> Runs { get; }

    /// <summary>The base font size used, in pixels (after auto-sizing).</summary>
    public float FontSize { get; }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Size { get; }

    /// <summary>The box the text was laid out in (unbounded sides are 0).</summary>
    public Vector2 Box { get; }

    /// <summary>True when the text fits the box without breaking inside a word.</summary>
    public bool Fits { get; }

    /// <summary>True when lines were dropped (truncate and ellipsis overflow).</summary>
    public bool Truncated { get; }

    public TextLayoutSettings Settings { get; }

    /// <summary>The line a caret at <paramref name="index"/> stands on (at a wrap, the start of the next line).</summary>
    public int LineOf(int index)
    {
        if (Lines.Count == 0) return 0;
        for (var k = 0; k < Lines.Count; k++)
        {
            var line = Lines[k];
            if (index < line.End) return k;
            if (index <= line.End + line.BreakLength - (line.BreakLength > 0 ? 1 : 0) && (line.BreakLength > 0 || k == Lines.Count - 1))
                return k;
        }
        return Lines.Count - 1;
    }

    /// <summary>The x of a caret before plain character <paramref name="index"/> on line <paramref name="line"/>.</summary>
    public float CaretX(int index, int line)
    {
        if (Lines.Count == 0) return AlignX(0f);
        var l = Lines[line];
        index = System.Math.Clamp(index, l.Start, l.End);
        var x = l.X;
        for (var r = l.FirstRun; r < l.FirstRun + l.RunCount; r++)
        {
            var run = Runs[r];
            x = run.X;
            if (run.IsSprite)
            {
                if (index <= run.Start) return run.X;
                x = run.X + run.Width;
                continue;
            }
            var end = run.Start + run.Text.Length;
            if (index <= end)
                return run.X + _measurer.MeasureWidth(run.Text.AsSpan(0, index - run.Start), run.Font, run.FontSize, run.FontStyle);
            x = run.X + run.Width;
        }
        return x;
    }

    /// <summary>The caret rectangle before <paramref name="index"/> (layout pixels).</summary>
    public Rect GetCaretRect(int index, float width = 1f)
    {
        if (Lines.Count == 0)
        {
            var h = FontSize * FallbackTextMeasurer.LINE_HEIGHT;
            return new Rect(AlignX(0f), AlignY(h), width, h);
        }
        var k = LineOf(index);
        var line = Lines[k];
        return new Rect(CaretX(index, k), line.Top, width, line.Height);
    }

    /// <summary>The plain index whose caret position is nearest to a point (layout pixels).</summary>
    public int GetIndexAt(Vector2 point)
    {
        if (Lines.Count == 0) return 0;
        var k = 0;
        while (k < Lines.Count - 1 && point.Y >= Lines[k].Top + Lines[k].Height) k++;
        var line = Lines[k];
        var best = line.Start;
        var bestDistance = float.MaxValue;
        // Candidate boundaries: every rune boundary of the line.
        var i = line.Start;
        while (true)
        {
            var d = MathF.Abs(CaretX(i, k) - point.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
            if (i >= line.End) break;
            i += char.IsHighSurrogate(PlainText[i]) && i + 1 < line.End ? 2 : 1;
        }
        return best;
    }

    /// <summary>Adds the rectangles (layout pixels) that the plain range [start, end) covers, one per line.</summary>
    public void GetSelectionRects(int start, int end, List<Rect> into)
    {
        if (end < start) (start, end) = (end, start);
        if (end == start) return;
        for (var k = 0; k < Lines.Count; k++)
        {
            var line = Lines[k];
            var lineEnd = line.End + line.BreakLength;
            if (end <= line.Start || start >= lineEnd && !(start == line.End && line.BreakLength > 0)) continue;
            var a = System.Math.Max(start, line.Start);
            var b = System.Math.Min(end, line.End);
            var x0 = CaretX(a, k);
            var x1 = CaretX(b, k);
            // A selected line break shows as a little extra width.
            if (end > line.End && line.BreakLength > 0) x1 += FontSize * 0.3f;
            if (x1 > x0) into.Add(new Rect(x0, line.Top, x1 - x0, line.Height));
        }
    }

    private float AlignX(float width) => Settings.Alignment switch
    {
        TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => (Box.X - width) / 2f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => Box.X - width,
        _ => 0f,
    };

    private float AlignY(float height) => Settings.Alignment switch
    {
        TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => (Box.Y - height) / 2f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => Box.Y - height,
        _ => 0f,
    } is var y && Box.Y > 0 ? y : 0f;
}

/// <summary>
/// Lays rich text out into lines: breaks at line breaks and, with word wrap, before a word that would cross the
/// box's width (a word wider than the box is broken between characters); spaces at a wrap stay at the end of
/// their line and do not count for alignment. Lines are as high as their tallest run times the line spacing.
/// Pure: the same spans, settings and measurer always give the same layout.
/// </summary>
public static class TextLayouter
{
    private enum PieceKind { Word, Space, Break, Sprite }

    private struct Piece
    {
        public PieceKind Kind;
        public int Span;
        public int Offset;   // within the span's text
        public int Length;
        public float Width;
        public float Size;
        public FontMetrics Metrics;
    }

    private struct LineBuild
    {
        public int First;     // first piece
        public int Count;
        public int BreakLength;
    }

    /// <summary>Lays out at the settings' font size.</summary>
    public static TextLayout Layout(RichTextDocument document, in TextLayoutSettings settings, ITextMeasurer measurer,
        SpriteRegistry? sprites = null) => Run(document, settings, measurer, sprites);

    /// <summary>
    /// Finds the largest font size between <paramref name="minSize"/> and <paramref name="maxSize"/> (pixels) at
    /// which the text fits the box, and lays out at it; when even the minimum does not fit, lays out at the
    /// minimum. Sizes are tried to a quarter of a pixel.
    /// </summary>
    public static TextLayout LayoutAutoSize(RichTextDocument document, in TextLayoutSettings settings, float minSize,
        float maxSize, ITextMeasurer measurer, SpriteRegistry? sprites = null)
    {
        if (maxSize < minSize) (minSize, maxSize) = (maxSize, minSize);
        minSize = MathF.Max(0.5f, minSize);
        var top = Run(document, settings with { FontSize = maxSize }, measurer, sprites);
        if (top.Fits) return top;
        var bottom = Run(document, settings with { FontSize = minSize }, measurer, sprites);
        if (!bottom.Fits) return bottom;
        float lo = minSize, hi = maxSize;
        var best = bottom;
        while (hi - lo > 0.25f)
        {
            var mid = MathF.Round((lo + hi) * 2f) / 4f;
            if (mid <= lo || mid >= hi) mid = (lo + hi) / 2f;
            var attempt = Run(document, settings with { FontSize = mid }, measurer, sprites);
            if (attempt.Fits)
            {
                lo = mid;
                best = attempt;
            }
            else
            {
                hi = mid;
            }
        }
        return best;
    }

    private static TextLayout Run(RichTextDocument doc, TextLayoutSettings s, ITextMeasurer m, SpriteRegistry? sprites)
    {
        var spans = doc.Spans;
        var baseSize = MathF.Max(0.5f, s.FontSize);
        var ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f;
        var maxWidth = s.Width > 0 ? s.Width : float.PositiveInfinity;
        var wrap = s.WordWrap && s.Width > 0;
        var baseMetrics = m.GetMetrics(s.Font, baseSize, s.FontStyle);

        // 1. Pieces: words, spaces, line breaks and sprites, each in one span.
        var pieces = new List<Piece>();
        var spanSizes = new float[spans.Count];
        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            var size = MathF.Max(0.5f, span.Size.Resolve(baseSize, ppu));
            spanSizes[si] = size;
            var style = s.FontStyle | span.FontStyle;
            var metrics = m.GetMetrics(s.Font, size, style);
            if (span.IsSprite)
            {
                var sprite = span.SpriteName is not null ? sprites?.Find(span.SpriteName) : sprites?.Find(span.SpriteIndex);
                var w = size * (sprite?.aspect ?? 1f);
                pieces.Add(new Piece { Kind = PieceKind.Sprite, Span = si, Width = w, Size = size, Metrics = metrics });
                continue;
            }
            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n' || c == '\r')
                {
                    var len = c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                    pieces.Add(new Piece { Kind = PieceKind.Break, Span = si, Offset = i, Length = len, Size = size, Metrics = metrics });
                    i += len;
                    continue;
                }
                var space = IsBreakingSpace(c);
                var j = i + 1;
                while (j < text.Length && text[j] != '\n' && text[j] != '\r' && IsBreakingSpace(text[j]) == space) j++;
                pieces.Add(new Piece
                {
                    Kind = space ? PieceKind.Space : PieceKind.Word,
                    Span = si,
                    Offset = i,
                    Length = j - i,
                    Width = m.MeasureWidth(text.AsSpan(i, j - i), s.Font, size, style),
                    Size = size,
                    Metrics = metrics,
                });
                i = j;
            }
        }

        // 2. Lines.
        var lines = new List<LineBuild>();
        var forcedAny = false;
        var current = new LineBuild { First = 0 };
        var x = 0f;
        var hasContent = false;
        var p = 0;
        while (p < pieces.Count)
        {
            var piece = pieces[p];
            if (piece.Kind == PieceKind.Break)
            {
                current.Count = p - current.First;
                current.BreakLength = piece.Length;
                lines.Add(current);
                current = new LineBuild { First = p + 1 };
                x = 0;
                hasContent = false;
                p++;
                continue;
            }
            if (piece.Kind == PieceKind.Space)
            {
                x += piece.Width;
                p++;
                continue;
            }
            // A word group: consecutive words and sprites with no space between.
            var g = p;
            var groupWidth = 0f;
            while (g < pieces.Count && pieces[g].Kind is PieceKind.Word or PieceKind.Sprite)
            {
                groupWidth += pieces[g].Width;
                g++;
            }
            if (wrap && hasContent && x + groupWidth > maxWidth + 0.01f)
            {
                current.Count = p - current.First;
                lines.Add(current);
                current = new LineBuild { First = p };
                x = 0;
                hasContent = false;
            }
            if (wrap && x + groupWidth > maxWidth + 0.01f)
            {
                // Too wide even alone: split its pieces between characters.
                forcedAny = true;
                var q = p;
                while (q < g)
                {
                    var piece2 = pieces[q];
                    if (x + piece2.Width <= maxWidth + 0.01f || piece2.Kind == PieceKind.Sprite)
                    {
                        if (x + piece2.Width > maxWidth + 0.01f && hasContent)
                        {
                            current.Count = q - current.First;
                            lines.Add(current);
                            current = new LineBuild { First = q };
                            x = 0;
                        }
                        x += piece2.Width;
                        hasContent = true;
                        q++;
                        continue;
                    }
                    // Cut this word piece where it stops fitting (at least one character per line).
                    var span = spans[piece2.Span];
                    var style = s.FontStyle | span.FontStyle;
                    var take = FitPrefix(span.Text.AsSpan(piece2.Offset, piece2.Length), maxWidth - x, s.Font, piece2.Size, style, m, atLineStart: !hasContent);
                    if (take == 0)
                    {
                        current.Count = q - current.First;
                        lines.Add(current);
                        current = new LineBuild { First = q };
                        x = 0;
                        hasContent = false;
                        continue;
                    }
                    var head = piece2;
                    head.Length = take;
                    head.Width = m.MeasureWidth(span.Text.AsSpan(piece2.Offset, take), s.Font, piece2.Size, style);
                    var tail = piece2;
                    tail.Offset += take;
                    tail.Length -= take;
                    tail.Width = m.MeasureWidth(span.Text.AsSpan(tail.Offset, tail.Length), s.Font, piece2.Size, style);
                    pieces[q] = head;
                    pieces.Insert(q + 1, tail);
                    g++;
                    current.Count = q + 1 - current.First;
                    lines.Add(current);
                    current = new LineBuild { First = q + 1 };
                    x = 0;
                    hasContent = false;
                    q++;
                }
                p = g;
                continue;
            }
            x += groupWidth;
            hasContent = true;
            p = g;
        }
        current.Count = pieces.Count - current.First;
        lines.Add(current);

        // 3. Runs and line metrics (positions relative to the line's start; aligned below).
        var runs = new List<TextRun>();
        var lineInfo = new List<(int FirstRun, int RunCount, int Start, int End, int Break, float Width, float Height, float Ascent, float Descent)>();
        var cursorStart = 0;
        foreach (var line in lines)
        {
            var firstRun = runs.Count;
            float ascent = 0, descent = 0, height = 0;
            var any = false;
            var lx = 0f;
            var contentWidth = 0f;
            var lineStart = -1;
            var lineEnd = -1;
            var k = line.First;
            while (k < line.First + line.Count)
            {
                var piece = pieces[k];
                var span = spans[piece.Span];
                ascent = MathF.Max(ascent, piece.Metrics.ascent);
                descent = MathF.Max(descent, piece.Metrics.descent);
                height = MathF.Max(height, piece.Metrics.lineHeight);
                any = true;
                if (piece.Kind == PieceKind.Sprite)
                {
                    var sprite = span.SpriteName is not null ? sprites?.Find(span.SpriteName) : sprites?.Find(span.SpriteIndex);
                    runs.Add(new TextRun("", span.Start, lines.Count, lx, 0, 0, piece.Width, 0, piece.Metrics.ascent, piece.Size,
                        s.Font, s.FontStyle | span.FontStyle, span.Color, span.Strikethrough, span.Underline, true, sprite,
                        span.SpriteIndex, span.SpriteName));
                    if (lineStart < 0) lineStart = span.Start;
                    lineEnd = span.Start;
                    lx += piece.Width;
                    contentWidth = lx;
                    k++;
                    continue;
                }
                // Merge the following pieces of the same span into one run.
                var e = k;
                var onlySpaces = true;
                while (e < line.First + line.Count && pieces[e].Span == piece.Span && pieces[e].Kind != PieceKind.Sprite)
                {
                    if (pieces[e].Kind != PieceKind.Space) onlySpaces = false;
                    e++;
                }
                var offset = piece.Offset;
                var last = pieces[e - 1];
                var text = span.Text.Substring(offset, last.Offset + last.Length - offset);
                var style = s.FontStyle | span.FontStyle;
                var width = m.MeasureWidth(text, s.Font, piece.Size, style);
                // Trailing spaces do not count for alignment.
                var trimmed = text.AsSpan().TrimEnd();
                var visibleWidth = trimmed.Length == text.Length ? width : m.MeasureWidth(trimmed, s.Font, piece.Size, style);
                runs.Add(new TextRun(text, span.Start + offset, lines.Count, lx, 0, 0, width, 0, piece.Metrics.ascent, piece.Size,
                    s.Font, style, span.Color, span.Strikethrough, span.Underline, false, null, -1, null));
                if (lineStart < 0) lineStart = span.Start + offset;
                lineEnd = span.Start + offset + text.Length;
                if (!onlySpaces) contentWidth = lx + visibleWidth;
                lx += width;
                k = e;
            }
            if (!any)
            {
                ascent = baseMetrics.ascent;
                descent = baseMetrics.descent;
                height = baseMetrics.lineHeight;
            }
            if (lineStart < 0) lineStart = lineEnd = cursorStart;
            var breakLength = line.BreakLength;
            if (line.Count == 0 && breakLength > 0)
            {
                var br = pieces[line.First + line.Count];
                var span = spans[br.Span];
                lineStart = lineEnd = span.Start + br.Offset;
                height = MathF.Max(br.Metrics.lineHeight, height);
            }
            lineInfo.Add((firstRun, runs.Count - firstRun, lineStart, lineEnd, breakLength, contentWidth,
                MathF.Max(height, ascent + descent), ascent, descent));
            cursorStart = lineEnd + breakLength;
        }

        // 4. Overflow: drop lines past the box's height.
        var boxH = s.Height > 0 ? s.Height : float.PositiveInfinity;
        var spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        var visibleLines = lineInfo.Count;
        var total = 0f;
        for (var k = 0; k < lineInfo.Count; k++) total += lineInfo[k].Height * spacing;
        var fits = total <= boxH + 0.01f && !forcedAny;
        var maxLine = 0f;
        foreach (var li in lineInfo) maxLine = MathF.Max(maxLine, li.Width);
        if (maxLine > maxWidth + 0.01f) fits = false;
        var truncated = false;
        if (s.Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis && total > boxH + 0.01f)
        {
            var acc = 0f;
            visibleLines = 0;
            for (var k = 0; k < lineInfo.Count; k++)
            {
                var h = lineInfo[k].Height * spacing;
                if (k > 0 && acc + h > boxH + 0.01f) break;
                acc += h;
                visibleLines++;
            }
            truncated = visibleLines < lineInfo.Count;
        }
        if (s.Overflow == TextOverflow.Ellipsis && visibleLines > 0 &&
            (truncated || lineInfo[visibleLines - 1].Width > maxWidth + 0.01f))
        {
            ApplyEllipsis(runs, lineInfo, visibleLines - 1, maxWidth, s, m);
            truncated = true;
        }

        // 5. Alignment.
        var blockHeight = 0f;
        for (var k = 0; k < visibleLines; k++) blockHeight += lineInfo[k].Height * spacing;
        var boxW = s.Width > 0 ? s.Width : maxLine;
        var yOffset = s.Height > 0
            ? s.Alignment switch
            {
                TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => (s.Height - blockHeight) / 2f,
                TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => s.Height - blockHeight,
                _ => 0f,
            }
            : 0f;
        var outLines = new TextLine[visibleLines];
        var outRuns = new List<TextRun>(runs.Count);
        var y = yOffset;
        var widest = 0f;
        for (var k = 0; k < visibleLines; k++)
        {
            var li = lineInfo[k];
            var lineHeight = li.Height * spacing;
            var xOffset = s.Alignment switch
            {
                TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => (boxW - li.Width) / 2f,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => boxW - li.Width,
                _ => 0f,
            };
            // The glyph box (ascent + descent) sits in the middle of the line's height.
            var baseline = y + (lineHeight - li.Ascent - li.Descent) / 2f + li.Ascent;
            var first = outRuns.Count;
            for (var r = li.FirstRun; r < li.FirstRun + li.RunCount; r++)
            {
                var run = runs[r];
                outRuns.Add(run with { X = run.X + xOffset, Top = y, Baseline = baseline, Height = lineHeight, Line = k });
            }
            outLines[k] = new TextLine(first, outRuns.Count - first, li.Start, li.End, li.Break, xOffset, y, li.Width,
                lineHeight, baseline);
            widest = MathF.Max(widest, li.Width);
            y += lineHeight;
        }
        return new TextLayout(doc.PlainText, outLines, [.. outRuns], baseSize, new Vector2(widest, blockHeight),
            new Vector2(MathF.Max(0, s.Width), MathF.Max(0, s.Height)), fits, truncated, m, s);
    }

    private static void ApplyEllipsis(List<TextRun> runs,
        List<(int FirstRun, int RunCount, int Start, int End, int Break, float Width, float Height, float Ascent, float Descent)> lines,
        int lineIndex, float maxWidth, in TextLayoutSettings s, ITextMeasurer m)
    {
        var li = lines[lineIndex];
        if (li.RunCount == 0) return;
        var lastRun = runs[li.FirstRun + li.RunCount - 1];
        var ellipsisWidth = m.MeasureWidth("…", lastRun.Font, lastRun.FontSize, lastRun.FontStyle);
        var limit = float.IsInfinity(maxWidth) ? li.Width : maxWidth - ellipsisWidth;
        var kept = new List<TextRun>();
        var end = li.FirstRun + li.RunCount;
        var width = 0f;
        for (var r = li.FirstRun; r < end; r++)
        {
            var run = runs[r];
            if (run.X + run.Width <= limit + 0.01f)
            {
                kept.Add(run);
                width = run.X + run.Width;
                continue;
            }
            if (!run.IsSprite)
            {
                var take = FitPrefix(run.Text, limit - run.X, run.Font, run.FontSize, run.FontStyle, m, atLineStart: false);
                var head = run.Text[..take].TrimEnd();
                if (head.Length > 0)
                {
                    var w = m.MeasureWidth(head, run.Font, run.FontSize, run.FontStyle);
                    kept.Add(run with { Text = head, Width = w });
                    width = run.X + w;
                }
            }
            break;
        }
        if (kept.Count > 0 && !kept[^1].IsSprite && kept[^1].Text.Length > 0 && char.IsWhiteSpace(kept[^1].Text[^1]))
        {
            // The ellipsis follows the last word, not the space after it.
            var k = kept[^1];
            var trimmed = k.Text.TrimEnd();
            var w = m.MeasureWidth(trimmed, k.Font, k.FontSize, k.FontStyle);
            if (trimmed.Length == 0) kept.RemoveAt(kept.Count - 1);
            else kept[^1] = k with { Text = trimmed, Width = w };
            width = trimmed.Length == 0 ? k.X : k.X + w;
        }
        var style = kept.Count > 0 ? kept[^1] : lastRun;
        kept.Add(style with
        {
            Text = "…", X = width, Width = ellipsisWidth, Start = kept.Count > 0 ? kept[^1].Start + kept[^1].Text.Length : li.Start,
            IsSprite = false, Sprite = null, SpriteIndex = -1, SpriteName = null,
        });
        runs.RemoveRange(li.FirstRun, li.RunCount);
        runs.InsertRange(li.FirstRun, kept);
        var delta = kept.Count - li.RunCount;
        lines[lineIndex] = li with { RunCount = kept.Count, Width = width + ellipsisWidth };
        for (var k = lineIndex + 1; k < lines.Count; k++) lines[k] = lines[k] with { FirstRun = lines[k].FirstRun + delta };
    }

    /// <summary>How many characters of <paramref name="text"/> fit in <paramref name="width"/> (never splitting a
    /// surrogate pair); at a line start at least one character, so breaking always progresses.</summary>
    private static int FitPrefix(ReadOnlySpan<char> text, float width, string? font, float size, FontStyle style,
        ITextMeasurer m, bool atLineStart)
    {
        var fit = 0;
        var i = 0;
        while (i < text.Length)
        {
            var next = i + (char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1);
            if (m.MeasureWidth(text[..next], font, size, style) > width + 0.01f) break;
            fit = next;
            i = next;
        }
        if (fit == 0 && atLineStart && text.Length > 0) fit = char.IsHighSurrogate(text[0]) && text.Length > 1 ? 2 : 1;
        return fit;
    }

    private static bool IsBreakingSpace(char c) => c is ' ' or '\t' or '\u200B' || c != '\u00A0' && c != '\u202F' && char.IsWhiteSpace(c) && c != '\n' && c != '\r';
}
