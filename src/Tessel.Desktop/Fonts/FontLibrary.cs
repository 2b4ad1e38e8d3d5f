using FontStashSharp;
using Tessel.Engine;

namespace Tessel.Desktop.Fonts;

/// <summary>
/// The game's fonts: Inter (regular and bold, from the embedded bundle) with system fonts chained behind it for
/// characters Inter lacks. Sizes are em sizes in pixels, as the UI speaks of them; the rasteriser's own size is
/// the font's ascent-to-descent height, rounded to whole pixels so that measuring and drawing use the very same
/// glyphs and the glyph cache stays small while the window is resized.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DEFAULT_FAMILY = "Inter";

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly TrueTypeInfo _primary;
    private readonly FallbackChain _chain;
    private readonly Logger? _log;

    public FontLibrary(byte[] regular, byte[] bold, IEnumerable<string> fallbackFiles, Logger? log = null,
        Func<string, byte[]?>? readFile = null)
    {
        _log = log;
        _primary = TrueTypeInfo.Parse(regular);
        var boldInfo = TrueTypeInfo.Parse(bold);
        _regular = NewSystem(regular, _primary);
        _bold = NewSystem(bold, boldInfo);
        _chain = new FallbackChain([_primary], fallbackFiles, readFile ?? ReadQuietly);
    }

    /// <summary>Inter from the embedded bundle, with this machine's fonts as fallbacks.</summary>
    public static FontLibrary CreateDefault(Logger? log = null)
    {
        var bundle = FontBundle.LoadEmbeddedInter();
        var regular = bundle.Read("Inter-Regular.ttf") ?? throw new InvalidDataException("Inter-Regular.ttf is missing from the bundle");
        var bold = bundle.Read("Inter-Bold.ttf") ?? bundle.Read("Inter-SemiBold.ttf") ?? regular;
        return new FontLibrary(regular, bold, SystemFonts.Candidates(), log);
    }

    /// <summary>How many fonts draw text now (Inter plus the fallbacks taken so far).</summary>
    public int LoadedCount => _chain.Loaded.Count;

    public IReadOnlyList<TrueTypeInfo> Loaded => _chain.Loaded;

    /// <summary>The rasteriser's size for an em size: ascent to descent, whole pixels, at least 1.</summary>
    public int PixelHeight(float emSize) =>
        System.Math.Max(1, (int)MathF.Round(_primary.PixelHeightForEm(float.IsFinite(emSize) ? MathF.Max(emSize, 0f) : 0f)));

    /// <summary>Line height, ascent and descent (positive, below the baseline) in pixels.</summary>
    public (float LineHeight, float Ascent, float Descent) GetMetrics(float emSize)
    {
        float h = PixelHeight(emSize);
        var span = (float)(_primary.Ascent - _primary.Descent);
        return (h * (span + _primary.LineGap) / span, h * _primary.Ascent / span, h * -_primary.Descent / span);
    }

    /// <summary>A font ready to measure or draw <paramref name="text"/>: fallbacks for its characters are loaded
    /// first. Pass the text through <see cref="TextSanitizer.Clean"/> before drawing it.</summary>
    public DynamicSpriteFont GetFont(float emSize, bool bold, ReadOnlySpan<char> text)
    {
        EnsureGlyphs(text);
        return (bold ? _bold : _regular).GetFont(PixelHeight(emSize));
    }

    public float MeasureWidth(string text, float emSize, bool bold)
    {
        if (text.Length == 0) return 0f;
        var clean = TextSanitizer.Clean(text);
        return GetFont(emSize, bold, clean).MeasureString(clean).X;
    }

    /// <summary>Loads system fonts for the characters of <paramref name="text"/> that the chain cannot draw yet.</summary>
    public void EnsureGlyphs(ReadOnlySpan<char> text)
    {
        if (IsAllAscii(text)) return; // Inter covers it; the common case pays nothing
        foreach (var (path, data, info) in _chain.Missing(text))
        {
            _regular.AddFont(data);
            _bold.AddFont(data);
            _chain.Adopt(path, info);
            _log?.Write(LogLevel.Information, $"Fonts: using {info.FamilyName ?? Path.GetFileName(path)} for characters Inter lacks");
        }
    }

    private static bool IsAllAscii(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c > 0x7E) return false;
        return true;
    }

    private static FontSystem NewSystem(byte[] data, TrueTypeInfo info)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        system.AddFont(data);
        // A character no font has shows as the replacement box rather than vanishing into a space.
        system.DefaultCharacter = info.HasGlyph(TextSanitizer.REPLACEMENT) ? TextSanitizer.REPLACEMENT : '?';
        return system;
    }

    private static byte[]? ReadQuietly(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
