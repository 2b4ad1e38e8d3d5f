using System.Text;

namespace Tessel.Desktop.Fonts;

/// <summary>
/// Decides which font draws a character: the first loaded font that maps it, else the first candidate file that
/// does (read and parsed only when a character first needs it, each file at most once). Candidates that cannot
/// be parsed, or that have no outlines the rasteriser can draw (colour-bitmap emoji sets), are passed over.
/// </summary>
public sealed class FallbackChain
{
    private readonly List<TrueTypeInfo> _loaded = [];
    private readonly List<string> _candidates;
    private readonly Func<string, byte[]?> _read;
    private readonly Dictionary<string, TrueTypeInfo?> _parsed = new(StringComparer.Ordinal);
    private readonly HashSet<int> _nowhere = [];

    public FallbackChain(IEnumerable<TrueTypeInfo> loaded, IEnumerable<string> candidates, Func<string, byte[]?> read)
    {
        _loaded.AddRange(loaded);
        _candidates = [.. candidates];
        _read = read;
    }

    public IReadOnlyList<TrueTypeInfo> Loaded => _loaded;

    /// <summary>Index in <see cref="Loaded"/> of the font that draws <paramref name="codepoint"/>, or −1.</summary>
    public int FindLoaded(int codepoint)
    {
        for (var i = 0; i < _loaded.Count; i++)
            if (_loaded[i].HasGlyph(codepoint)) return i;
        return -1;
    }

    /// <summary>A not yet loaded candidate that maps <paramref name="codepoint"/>, or null. Characters that no
    /// file maps are remembered, so asking again costs nothing.</summary>
    public (string Path, byte[] Data, TrueTypeInfo Info)? FindCandidate(int codepoint)
    {
        if (_nowhere.Contains(codepoint)) return null;
        foreach (var path in _candidates)
        {
            if (!_parsed.TryGetValue(path, out var info))
            {
                info = Load(path);
                _parsed[path] = info;
            }
            if (info is null || !info.HasGlyph(codepoint)) continue;
            var data = _read(path);
            if (data is null) continue;
            return (path, data, info);
        }
        _nowhere.Add(codepoint);
        return null;
    }

    /// <summary>Makes a candidate part of the loaded chain (after the host gave it to its rasteriser).</summary>
    public void Adopt(string path, TrueTypeInfo info)
    {
        _candidates.Remove(path);
        _loaded.Add(info);
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that no loaded font maps but a candidate does, each with the
    /// candidate to adopt. Characters that need no glyph (spaces, controls, joiners) are skipped.
    /// </summary>
    public List<(string Path, byte[] Data, TrueTypeInfo Info)> Missing(ReadOnlySpan<char> text)
    {
        var found = new List<(string, byte[], TrueTypeInfo)>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (!NeedsGlyph(rune)) continue;
            var cp = rune.Value;
            if (FindLoaded(cp) >= 0) continue;
            if (found.Any(f => f.Item3.HasGlyph(cp))) continue;
            if (FindCandidate(cp) is { } c) found.Add(c);
        }
        return found;
    }

    public static bool NeedsGlyph(Rune rune)
    {
        var cat = Rune.GetUnicodeCategory(rune);
        return cat is not (System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.SpaceSeparator or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Surrogate);
    }

    private TrueTypeInfo? Load(string path)
    {
        var data = _read(path);
        if (data is null) return null;
        return TrueTypeInfo.TryParse(data, out var info) && info!.HasOutlines ? info : null;
    }
}
