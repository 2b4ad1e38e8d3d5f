namespace Tessel.Desktop.Fonts;

/// <summary>
/// Where this machine keeps its fonts, and which of them to try first when a character is missing from Inter.
/// Only the file names are listed up front; files are read when a character actually needs one.
/// </summary>
public static class SystemFonts
{
    // Broad sans-serif faces that look at home next to Inter, best first. Anything else found comes after them.
    private static readonly string[] s_preferred =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf",
        "segoeui.ttf", "Helvetica.ttf", "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf",
        "NotoSansMath-Regular.ttf", "seguisym.ttf", "Arial Unicode.ttf", "DroidSansFallbackFull.ttf",
        "DroidSansFallback.ttf", "NotoSansCJK-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf",
        "msyh.ttf", "simsun.ttf",
    ];

    /// <summary>Font folders of the usual systems, those that exist.</summary>
    public static IEnumerable<string> Directories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] dirs =
        [
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library/Fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        ];
        return dirs.Where(d => d.Length > 0 && Directory.Exists(d)).Distinct();
    }

    /// <summary>Single-font files (.ttf, .otf) under <paramref name="directories"/>, ordered for fallback.</summary>
    public static List<string> Candidates(IEnumerable<string>? directories = null)
    {
        var files = new List<string>();
        foreach (var dir in directories ?? Directories())
        {
            try
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
                files.AddRange(Directory.EnumerateFiles(dir, "*", options).Where(IsSingleFont));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Order(files);
    }

    /// <summary>Preferred faces first (in preference order), then regular weights before others, then by name;
    /// duplicates of a file name are kept once.</summary>
    public static List<string> Order(IEnumerable<string> files)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        return files
            .Where(f => seen.Add(Path.GetFileName(f)))
            .OrderBy(f => Rank(Path.GetFileName(f)))
            .ThenBy(f => IsRegular(Path.GetFileName(f)) ? 0 : 1)
            .ThenBy(f => Path.GetFileName(f), StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    private static int Rank(string fileName)
    {
        var i = Array.FindIndex(s_preferred, p => string.Equals(p, fileName, StringComparison.OrdinalIgnoreCase));
        return i < 0 ? s_preferred.Length : i;
    }

    private static bool IsRegular(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        string[] styled = ["Bold", "Italic", "Oblique", "Light", "Thin", "Black", "Medium", "Condensed", "Mono", "Serif", "ExtraLight", "SemiBold"];
        return !styled.Any(s => stem.Contains(s, StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsSingleFont(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }
}
