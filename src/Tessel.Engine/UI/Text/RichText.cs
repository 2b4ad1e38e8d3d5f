using System.Globalization;
using System.Text;

namespace Tessel.Engine.UI;

public enum TextSizeKind
{
    /// <summary>The label's size.</summary>
    Inherit,
    /// <summary>An absolute size in canvas units, like the label's font size.</summary>
    Points,
    /// <summary>A percentage of the label's size.</summary>
    Percent,
    /// <summary>The label's size plus so many canvas units.</summary>
    Delta,
}

/// <summary>A size from a <c>&lt;size&gt;</c> tag.</summary>
public readonly record struct TextSize(TextSizeKind Kind, float Value)
{
    public static readonly TextSize Inherit = new(TextSizeKind.Inherit, 0);

    /// <summary>The size in pixels, given the label's size in pixels and pixels per canvas unit.</summary>
    public float Resolve(float basePixels, float pixelsPerUnit) => Kind switch
    {
        TextSizeKind.Points => Value * pixelsPerUnit,
        TextSizeKind.Percent => basePixels * Value / 100f,
        TextSizeKind.Delta => basePixels + Value * pixelsPerUnit,
        _ => basePixels,
    };
}

/// <summary>
/// A piece of parsed rich text with one style. <paramref name="Text"/> is its plain text, starting at
/// <paramref name="Start"/> in the document's plain text. A sprite span has no text and shows the sprite of
/// <paramref name="SpriteIndex"/> (or <paramref name="SpriteName"/>).
/// </summary>
public readonly record struct RichTextSpan(
    string Text,
    int Start,
    Color? Color,
    FontStyle FontStyle,
    bool Strikethrough,
    bool Underline,
    TextSize Size,
    bool IsSprite = false,
    int SpriteIndex = -1,
    string? SpriteName = null);

/// <summary>Rich text split into styled spans, and its plain text (tags removed, sprites taking no characters).</summary>
public sealed class RichTextDocument
{
    internal RichTextDocument(string source, string plain, RichTextSpan[] spans)
    {
        Source = source;
        PlainText = plain;
        Spans = spans;
    }

    public string Source { get; }
    public string PlainText { get; }
    public IReadOnlyList<RichTextSpan> Spans { get; }
}

/// <summary>
/// Parses the rich-text tags labels understand: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=#RGB&gt;</c>, a few colour names, the short form <c>&lt;#RRGGBB&gt;</c> and <c>&lt;/color&gt;</c>
/// (colours nest); <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;s&gt;</c> (strike-through), <c>&lt;u&gt;</c> and their
/// closings; <c>&lt;size=N&gt;</c>, <c>&lt;size=N%&gt;</c>, <c>&lt;size=+N&gt;</c> / <c>-N</c> and
/// <c>&lt;/size&gt;</c>; <c>&lt;sprite=N&gt;</c>, <c>&lt;sprite index=N&gt;</c>, <c>&lt;sprite name=X&gt;</c> (the
/// name may be quoted); <c>&lt;br&gt;</c>; and <c>&lt;noparse&gt;</c>…<c>&lt;/noparse&gt;</c>. Anything else that
/// looks like a tag — an unknown name, a malformed value — stays in the text as typed. A closing tag with nothing
/// open is dropped; tags left open run to the end. Parsing never throws.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["orange"] = new(1f, 0.5f, 0f),
        ["purple"] = new(0.63f, 0.13f, 0.94f), ["grey"] = Color.Gray, ["gray"] = Color.Gray,
    };

    /// <summary>Parses <paramref name="text"/>; with <paramref name="enabled"/> false the whole text is one plain span.</summary>
    public static RichTextDocument Parse(string? text, bool enabled = true)
    {
        text ??= "";
        if (!enabled || text.IndexOf('<') < 0)
        {
            var only = text.Length == 0 ? [] : new[] { new RichTextSpan(text, 0, null, FontStyle.Normal, false, false, TextSize.Inherit) };
            return new RichTextDocument(text, text, only);
        }
        return new Parser(text).Run();
    }

    /// <summary>The text a player reads: tags removed, sprites left out, <c>&lt;br&gt;</c> as a line break.</summary>
    public static string Strip(string? text) => Parse(text).PlainText;

    private sealed class Parser(string source)
    {
        private readonly StringBuilder _plain = new();
        private readonly StringBuilder _current = new();
        private readonly List<RichTextSpan> _spans = [];
        private readonly List<Color> _colors = [];
        private readonly List<TextSize> _sizes = [];
        private int _bold, _italic, _strike, _underline;
        private int _spanStart;

        public RichTextDocument Run()
        {
            var noparse = false;
            var i = 0;
            while (i < source.Length)
            {
                var c = source[i];
                if (c == '<')
                {
                    var close = FindTagEnd(i);
                    if (close > 0)
                    {
                        var tag = source.AsSpan(i + 1, close - i - 1);
                        if (noparse)
                        {
                            if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase))
                            {
                                noparse = false;
                                i = close + 1;
                                continue;
                            }
                        }
                        else if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                        {
                            noparse = true;
                            i = close + 1;
                            continue;
                        }
                        else if (Apply(tag))
                        {
                            i = close + 1;
                            continue;
                        }
                    }
                }
                _current.Append(c);
                i++;
            }
            Flush();
            return new RichTextDocument(source, _plain.ToString(), [.. _spans]);
        }

        /// <summary>The index of the '>' that closes a tag opened at <paramref name="open"/>, or −1 when another
        /// '&lt;' or the end comes first.</summary>
        private int FindTagEnd(int open)
        {
            for (var j = open + 1; j < source.Length; j++)
            {
                if (source[j] == '>') return j > open + 1 ? j : -1;
                if (source[j] == '<') return -1;
            }
            return -1;
        }

        private FontStyle Style => (_bold > 0 ? FontStyle.Bold : 0) | (_italic > 0 ? FontStyle.Italic : 0);

        private void Flush()
        {
            if (_current.Length == 0) return;
            var text = _current.ToString();
            _spans.Add(new RichTextSpan(text, _spanStart, _colors.Count > 0 ? _colors[^1] : null, Style, _strike > 0,
                _underline > 0, _sizes.Count > 0 ? _sizes[^1] : TextSize.Inherit));
            _plain.Append(text);
            _current.Clear();
            _spanStart = _plain.Length;
        }

        private bool Apply(ReadOnlySpan<char> tag)
        {
            // Simple switches first.
            if (Is(tag, "b")) return Change(() => _bold++);
            if (Is(tag, "/b")) return Change(() => _bold = System.Math.Max(0, _bold - 1));
            if (Is(tag, "i")) return Change(() => _italic++);
            if (Is(tag, "/i")) return Change(() => _italic = System.Math.Max(0, _italic - 1));
            if (Is(tag, "s")) return Change(() => _strike++);
            if (Is(tag, "/s")) return Change(() => _strike = System.Math.Max(0, _strike - 1));
            if (Is(tag, "u")) return Change(() => _underline++);
            if (Is(tag, "/u")) return Change(() => _underline = System.Math.Max(0, _underline - 1));
            if (Is(tag, "/color")) return Change(() => Pop(_colors));
            if (Is(tag, "/size")) return Change(() => Pop(_sizes));
            if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /"))
            {
                _current.Append('\n');
                return true;
            }
            if (tag[0] == '#')
            {
                if (!Color.TryParseHtml(tag, out var shortColor)) return false;
                return Change(() => _colors.Add(shortColor));
            }
            if (StartsWith(tag, "color="))
            {
                var value = Unquote(tag["color=".Length..]);
                if (value.IsEmpty) return false;
                Color color;
                if (value[0] == '#')
                {
                    if (!Color.TryParseHtml(value, out color)) return false;
                }
                else if (!s_named.TryGetValue(value.ToString(), out color))
                {
                    return false;
                }
                return Change(() => _colors.Add(color));
            }
            if (StartsWith(tag, "size="))
            {
                if (!TryParseSize(Unquote(tag["size=".Length..]), out var size)) return false;
                return Change(() => _sizes.Add(size));
            }
            if (StartsWith(tag, "sprite")) return ApplySprite(tag["sprite".Length..]);
            return false;
        }

        private bool ApplySprite(ReadOnlySpan<char> rest)
        {
            var index = -1;
            string? name = null;
            if (rest.Length > 1 && rest[0] == '=')
            {
                var v = Unquote(rest[1..]);
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
            }
            else if (rest.Length > 1 && rest[0] == ' ')
            {
                var attr = rest[1..].Trim();
                if (StartsWith(attr, "name="))
                {
                    var v = Unquote(attr["name=".Length..]);
                    if (v.IsEmpty || v.IndexOfAny(' ', '"', '\'') >= 0) return false;
                    name = v.ToString();
                }
                else if (StartsWith(attr, "index="))
                {
                    var v = Unquote(attr["index=".Length..]);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
                }
                else
                {
                    return false;
                }
            }
            else
            {
                return false;
            }
            Flush();
            _spans.Add(new RichTextSpan("", _plain.Length, _colors.Count > 0 ? _colors[^1] : null, Style, _strike > 0,
                _underline > 0, _sizes.Count > 0 ? _sizes[^1] : TextSize.Inherit, true, index, name));
            return true;
        }

        private bool Change(Action change)
        {
            Flush();
            change();
            return true;
        }

        private static void Pop<T>(List<T> stack)
        {
            if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        }

        private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

        private static bool StartsWith(ReadOnlySpan<char> tag, string prefix) =>
            tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
            v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

        private static bool TryParseSize(ReadOnlySpan<char> v, out TextSize size)
        {
            size = TextSize.Inherit;
            if (v.IsEmpty) return false;
            var kind = TextSizeKind.Points;
            if (v[^1] == '%')
            {
                kind = TextSizeKind.Percent;
                v = v[..^1];
            }
            else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            {
                v = v[..^2];
            }
            if (kind == TextSizeKind.Points && (v[0] == '+' || v[0] == '-')) kind = TextSizeKind.Delta;
            if (!float.TryParse(v, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
                return false;
            if (!float.IsFinite(value) || kind != TextSizeKind.Delta && value <= 0) return false;
            size = new TextSize(kind, value);
            return true;
        }
    }
}
