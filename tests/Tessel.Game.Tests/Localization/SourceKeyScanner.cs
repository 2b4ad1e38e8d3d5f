/*
 * Walks C# source text character by character to collect whole localization keys with the file and
 * line where each stands. ScanDirectory hands each file's text to FindKeys, which steps over
 * comments and character literals and passes every string literal to ReadLiteral. Both advance the
 * same position and line count, so the walk resumes right after the literal. A literal is kept
 * only if its text has the key shape and no plus sign adjoins it. Nothing is stored between calls.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Tessel.Game.Tests.Localization;

/// <summary>A string literal in C# source that has the shape of a localization key.</summary>
public readonly record struct KeyLiteral(string Key, string File, int Line)
{
    public override string ToString() => $"{File}:{Line} {Key}";
}

/// <summary>
/// Finds the localization keys that C# sources write as plain string literals ("_GAMEOVER"). Comments are skipped,
/// and so are pieces of composed keys: a literal ending in an underscore ("_ACCS_") or joined with + to something
/// else ("_ACCS_" + code + "_TITLE"), and interpolated literals with holes ($"_TW_CATEGORY_{n}").
/// </summary>
public static partial class SourceKeyScanner
{
    /// <summary>
    /// Accepts "_A" and "_ACCS_" but not "_a" or "_1A"; FindKeys turns away the trailing underscore
    /// itself.
    /// </summary>
    [GeneratedRegex("^_[A-Z][A-Z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyShape();

    /// <summary>
    /// Runs lazily: files are listed and read only as the caller enumerates, so a missing folder
    /// throws then and not at the call.
    /// </summary>
    public static IEnumerable<KeyLiteral> ScanDirectory(string directory)
    {
        // Build folders are judged on the relative path, so a "bin" above the scanned directory
        // does not exclude everything. Ordinal order keeps results independent of culture.
        var files = Directory.EnumerateFiles(directory, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(directory, f)))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            foreach (var found in FindKeys(File.ReadAllText(file), file))
            yield return found;
        }
    }

    /// <summary>
    /// A key written twice is listed twice, in source order; the file name is only copied into the
    /// results.
    /// </summary>
    public static List<KeyLiteral> FindKeys(string source, string file = "")
    {
        var keys = new List<KeyLiteral>();
        var i = 0;
        var line = 1;
        var n = source.Length;
        // Gives '\0' past the end, so looking ahead needs no bounds check.
        char Peek(int at) => at < n ? source[at] : '\0';

        while (i < n)
        {
            var c = source[i];
            if (c == '\n') { line++; i++; continue; }
            if (c == '/' && Peek(i + 1) == '/')
            {
                while (i < n && source[i] != '\n') i++;
                continue;
            }
            if (c == '/' && Peek(i + 1) == '*')
            {
                i += 2;
                while (i < n && !(source[i] == '*' && Peek(i + 1) == '/'))
                {
                    if (source[i] == '\n') line++;
                    i++;
                }
                // An unclosed comment leaves the position beyond the end, which simply ends the
                // walk.
                i += 2;
                continue;
            }
            // Skipped so that the quote in '"' does not open a string. A backslash advances two
            // characters, so '\'' ends at its last quote.
            if (c == '\'')
            {
                i++;
                while (i < n && source[i] != '\'' && source[i] != '\n') i += source[i] == '\\' ? 2 : 1;
                i++;
                continue;
            }
            if (c is '"' or '@' or '$')
            {
                // Marks the first prefix character, so the later look backwards starts before any
                // $ or @.
                var start = i;
                var interpolated = false;
                var verbatim = false;
                while (i < n && source[i] is '@' or '$')
                {
                    interpolated |= source[i] == '$';
                    verbatim |= source[i] == '@';
                    i++;
                }
                if (Peek(i) != '"')
                {
                    // An identifier such as @class: not a literal.
                    if (i == start) i++;
                    continue;
                }
                // Saved first because a literal spanning lines moves the count on.
                var startLine = line;
                var text = ReadLiteral(source, ref i, ref line, verbatim);
                if (interpolated && text.Contains('{', StringComparison.Ordinal)) continue;
                if (!KeyShape().IsMatch(text) || text.EndsWith('_')) continue;
                // In "_ACCS_" + code + "_TITLE", the last piece has a valid shape and only the
                // plus before it rules it out.
                if (PrevSignificant(source, start) == '+' || NextSignificant(source, i) == '+') continue;
                keys.Add(new KeyLiteral(text, file, startLine));
                continue;
            }
            i++;
        }
        return keys;
    }

    /// <summary>Reads a literal whose opening quote is at <paramref name="i"/>; leaves <paramref name="i"/> after it.</summary>
    private static string ReadLiteral(string source, ref int i, ref int line, bool verbatim)
    {
        var n = source.Length;
        var quotes = 0;
        while (i + quotes < n && source[i + quotes] == '"') quotes++;
        if (quotes >= 3)
        {
            // Raw literal: ends at the next run of as many quotes.
            var close = new string('"', quotes);
            var end = source.IndexOf(close, i + quotes, StringComparison.Ordinal);
            // An unclosed raw literal runs to the end of the text.
            if (end < 0) end = n;
            var raw = source[(i + quotes)..end];
            line += raw.Count(ch => ch == '\n');
            i = Math.Min(n, end + quotes);
            return raw;
        }
        if (quotes == 2 && !verbatim)
        {
            i += 2;
            return "";
        }
        i++;
        var text = new StringBuilder();
        while (i < n)
        {
            var c = source[i];
            if (c == '\n') line++;
            if (verbatim)
            {
                if (c == '"' && i + 1 < n && source[i + 1] == '"') { text.Append('"'); i += 2; continue; }
                if (c == '"') { i++; break; }
            }
            else
            {
                // Escapes stay undecoded, both characters kept, so \" does not end the literal and
                // the backslash fails the key shape.
                if (c == '\\' && i + 1 < n) { text.Append(c).Append(source[i + 1]); i += 2; continue; }
                // A line end also closes an ordinary literal, so a stray quote cannot swallow the
                // following lines.
                if (c == '"' || c == '\n') { i++; break; }
            }
            text.Append(c);
            i++;
        }
        return text.ToString();
    }

    /// <summary>
    /// Whitespace includes line ends, so a plus on the previous line still counts.
    /// </summary>
    private static char PrevSignificant(string source, int before)
    {
        for (var j = before - 1; j >= 0; j--)
            if (!char.IsWhiteSpace(source[j])) return source[j];
        return '\0';
    }

    private static char NextSignificant(string source, int from)
    {
        for (var j = from; j < source.Length; j++)
            if (!char.IsWhiteSpace(source[j])) return source[j];
        return '\0';
    }

    private static bool IsBuildOutput(string relative)
    {
        // Compares whole, case-sensitive folder names: "obj" matches, "objects" does not.
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return parts.Contains("bin") || parts.Contains("obj");
    }

    /// <summary>The folder holding the solution file, found upwards from the test's output folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Tessel.slnx above " + AppContext.BaseDirectory);
    }
}
