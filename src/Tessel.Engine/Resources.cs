using System.Reflection;

namespace Tessel.Engine;

/// <summary>Text resources embedded in the game's assemblies, looked up by a path such as "Localization/Langs".</summary>
public static class Resources
{
    /// <summary>The text at <paramref name="path"/> (with or without its extension), or null when there is none.</summary>
    public static string? LoadText(string path) => EngineContext.Current.Resources.LoadText(path);

    public static byte[]? LoadBytes(string path) => EngineContext.Current.Resources.LoadBytes(path);
}

/// <summary>
/// Embedded resources of registered assemblies. A resource's logical name is its path inside the assembly's
/// resource folder with '/' separators ("Localization/Langs.csv"); lookups may leave the extension out.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (Assembly Assembly, string Name)> _byPath = new(StringComparer.Ordinal);

    public void AddAssembly(Assembly assembly)
    {
        lock (_gate)
        {
            foreach (var name in assembly.GetManifestResourceNames())
            {
                var path = name.Replace('\\', '/');
                _byPath[path] = (assembly, name);
                var dot = path.LastIndexOf('.');
                var slash = path.LastIndexOf('/');
                if (dot > slash + 1) _byPath.TryAdd(path[..dot], (assembly, name));
            }
        }
    }

    public IEnumerable<string> Paths
    {
        get { lock (_gate) return _byPath.Keys.ToArray(); }
    }

    public byte[]? LoadBytes(string path)
    {
        (Assembly Assembly, string Name) entry;
        lock (_gate)
            if (!_byPath.TryGetValue(path.Replace('\\', '/'), out entry)) return null;
        using var stream = entry.Assembly.GetManifestResourceStream(entry.Name);
        if (stream is null) return null;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
