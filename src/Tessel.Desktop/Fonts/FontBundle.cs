using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Tessel.Desktop.Fonts;

/// <summary>
/// Reads font files out of a resource bundle: a .NET assembly whose manifest resource "!AvaloniaResources" packs
/// files behind an index. The index is an int32 length, an int32 format version, an int32 entry count and per entry
/// a length-prefixed UTF-8 path, an int32 offset and an int32 size; file data starts right after the index.
/// Nothing in the assembly is loaded or run: its bytes are read as data.
/// </summary>
public sealed class FontBundle
{
    public const string RESOURCE_NAME = "!AvaloniaResources";

    private readonly byte[] _resource;
    private readonly Dictionary<string, (int Offset, int Size)> _entries;

    private FontBundle(byte[] resource, Dictionary<string, (int Offset, int Size)> entries)
    {
        _resource = resource;
        _entries = entries;
    }

    /// <summary>Paths of the packed files, as the bundle names them (for example "/Assets/Inter-Regular.ttf").</summary>
    public IReadOnlyCollection<string> Paths => _entries.Keys;

    /// <summary>The bytes of a packed file, or null when there is none by that path or file name.</summary>
    public byte[]? Read(string pathOrFileName)
    {
        if (!_entries.TryGetValue(pathOrFileName, out var e))
        {
            var key = _entries.Keys.FirstOrDefault(k => string.Equals(Path.GetFileName(k), pathOrFileName, StringComparison.OrdinalIgnoreCase));
            if (key is null) return null;
            e = _entries[key];
        }
        return _resource.AsSpan(e.Offset, e.Size).ToArray();
    }

    /// <summary>Opens a bundle from the bytes of the assembly that carries it.</summary>
    public static FontBundle FromAssemblyBytes(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        if (!pe.HasMetadata) throw new InvalidDataException("the font bundle is not a .NET assembly");
        var md = pe.GetMetadataReader();
        foreach (var handle in md.ManifestResources)
        {
            var res = md.GetManifestResource(handle);
            if (md.GetString(res.Name) != RESOURCE_NAME) continue;
            if (!res.Implementation.IsNil) throw new InvalidDataException("the font resource lives in another file");
            var corHeader = pe.PEHeaders.CorHeader ?? throw new InvalidDataException("no CLI header");
            var dir = corHeader.ResourcesDirectory;
            if (!pe.PEHeaders.TryGetDirectoryOffset(dir, out var dirOffset))
                throw new InvalidDataException("the resources directory is outside the file");
            var at = checked(dirOffset + (int)res.Offset);
            if (at + 4 > assembly.Length) throw new InvalidDataException("the font resource is cut short");
            var length = BitConverter.ToInt32(assembly, at);
            if (length < 0 || at + 4 + (long)length > assembly.Length) throw new InvalidDataException("the font resource is cut short");
            return FromResource(assembly.AsSpan(at + 4, length).ToArray());
        }
        throw new InvalidDataException($"no resource named {RESOURCE_NAME}");
    }

    /// <summary>Opens a bundle from the raw bytes of its resource (index followed by data).</summary>
    public static FontBundle FromResource(byte[] resource)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(resource, writable: false), Encoding.UTF8);
            var indexLength = reader.ReadInt32();
            var version = reader.ReadInt32();
            if (version != 2) throw new InvalidDataException($"font bundle index version {version} is not understood");
            var count = reader.ReadInt32();
            if (count < 0 || indexLength < 8 || 4L + indexLength > resource.Length)
                throw new InvalidDataException("the font bundle index is malformed");
            var dataStart = 4 + indexLength;
            var entries = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var path = reader.ReadString();
                var offset = reader.ReadInt32();
                var size = reader.ReadInt32();
                if (reader.BaseStream.Position > dataStart) throw new InvalidDataException("the font bundle index overruns its length");
                if (offset < 0 || size < 0 || (long)dataStart + offset + size > resource.Length)
                    throw new InvalidDataException($"entry '{path}' lies outside the bundle");
                entries[path] = (dataStart + offset, size);
            }
            return new FontBundle(resource, entries);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the font bundle index is cut short", e);
        }
    }

    /// <summary>The Inter bundle embedded in this assembly at build time.</summary>
    public static FontBundle LoadEmbeddedInter()
    {
        using var s = typeof(FontBundle).Assembly.GetManifestResourceStream("Tessel.Desktop.Fonts.Inter.bundle")
            ?? throw new InvalidDataException("the Inter bundle is not embedded");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return FromAssemblyBytes(ms.ToArray());
    }
}
