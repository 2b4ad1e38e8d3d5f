using System.Text.RegularExpressions;
using Tessel.Engine;

namespace Tessel.Game.Localization;

/// <summary>
/// Reads the translation table: one row per key, the key in column 0 and one column per language. The header row
/// is written without quotes, so it stays one piece when split at <c>","</c> and the language found in it is
/// counted from column 0.
/// </summary>
public sealed partial class CsvLoader
{
    public const string TablePath = "Localization/Langs";

    private readonly Func<string?> _source;

    /// <summary>A loader of the table that ships with the game.</summary>
    public CsvLoader() : this(LoadShippedTable)
    {
    }

    /// <summary>A loader of the text that <paramref name="source"/> returns at every load.</summary>
    public CsvLoader(Func<string?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
    }

    /// <summary>The table's text as last loaded; empty when nothing could be loaded.</summary>
    public string csvFile { get; private set; } = "";

    public char lineSeperator { get; } = '\n';

    public char surround { get; } = '"';

    public IReadOnlyList<string> fieldSeperator { get; } = ["\",\""];

    public void LoadCSV() => csvFile = _source() ?? "";

    /// <summary>
    /// Key → text of the column found by <paramref name="attributeID"/> in the header, moved right by
    /// <paramref name="attributeOrder"/>. The first row of a key wins; rows too short for the column add nothing.
    /// </summary>
    public Dictionary<string, string> GetDictionaryValues(string attributeID, int attributeOrder)
    {
        ArgumentNullException.ThrowIfNull(attributeID);
        LoadCSV();
        var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = csvFile.Split(lineSeperator);

        var headers = lines[0].Split(fieldSeperator.ToArray(), StringSplitOptions.None);
        var attributeIndex = -1;
        for (var i = 0; i < headers.Length; i++)
        {
            if (headers[i].Contains(attributeID, StringComparison.Ordinal))
            {
                attributeIndex = i + attributeOrder;
                break;
            }
        }
        if (attributeIndex < 0) return dictionary;

        var leading = new[] { ' ', surround };
        var trailing = new[] { '\r', surround };
        for (var i = 1; i < lines.Length; i++)
        {
            var fields = FieldParser().Split(lines[i]);
            if (fields.Length <= attributeIndex) continue;
            for (var f = 0; f < fields.Length; f++) fields[f] = fields[f].TrimStart(leading).TrimEnd(trailing);
            dictionary.TryAdd(fields[0], fields[attributeIndex]);
        }
        return dictionary;
    }

    // A comma followed by an even number of quotes up to the end of the row lies outside any quoted cell.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))", RegexOptions.CultureInvariant)]
    private static partial Regex FieldParser();

    /// <summary>The table from the context's registered resources, else the copy embedded in this assembly.</summary>
    private static string? LoadShippedTable()
    {
        var text = Resources.LoadText(TablePath) ?? OwnResources.Value.LoadText(TablePath);
        if (text is null) Log.Error("Localization table \"" + TablePath + "\" not found");
        return text;
    }

    private static readonly Lazy<ResourceCatalog> OwnResources = new(() =>
    {
        var catalog = new ResourceCatalog();
        catalog.AddAssembly(typeof(CsvLoader).Assembly);
        return catalog;
    });
}
