/*
 * Holds a colour as four floats and converts it to and from bytes and hexadecimal text.
 * Construction does not clamp, so products and unclamped blends may leave 0 to 1; ToByte enforces
 * the range on the way out. Parsing packs the digits into one integer and hands its bytes to
 * FromBytes.
 */
using System.Globalization;
using System.Numerics;

namespace Tessel.Engine;

/// <summary>A linear RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    /// <summary>
    /// Not pure red plus green: the bytes are 255, 235, 4, so ToHtmlRgb gives FFEB04.
    /// </summary>
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, System.Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0 to 1 extrapolates: going from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Bytes 0–255 per channel, rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"RRGGBB" in upper-case hexadecimal, as used in rich-text colour tags.</summary>
    public string ToHtmlRgb()
    {
        var (R, G, B, _) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{R:X2}{G:X2}{B:X2}");
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // Rejected text leaves this value, whose alpha is 0 because default bypasses the
        // constructor's a = 1.
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            // Doubles each digit, so "F80" is parsed again as "FF8800".
            Span<char> expanded = stackalloc char[6] { text[0], text[0], text[1], text[1], text[2], text[2] };
            return TryParseHtml(expanded, out color);
        }
        if (text.Length != 6 && text.Length != 8) return false;
        // This style refuses signs, spaces and a 0x prefix.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Adds opaque alpha as the lowest byte, 0xFF8800 becoming 0xFF8800FF, so both lengths
        // unpack alike.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Html(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");

    /// <summary>
    /// Clamping before the cast stops wrap-around: 1.2 gives 306, then 255. Ties round to even, so
    /// 0.5 (127.5) gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
