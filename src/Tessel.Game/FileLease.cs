namespace Tessel.Game;

/// <summary>
/// A file held open for this process alone. Whoever else tries to take it, in this process or another, is refused
/// until it is let go; the system lets go of it when the process ends, however it ends, so a crash leaves nothing held.
/// </summary>
public sealed class FileLease : IDisposable
{
    private readonly FileStream _stream;
    private readonly bool _deleteOnRelease;

    private FileLease(string path, FileStream stream, bool deleteOnRelease)
    {
        Path = path;
        _stream = stream;
        _deleteOnRelease = deleteOnRelease;
    }

    public string Path { get; }

    /// <summary>Takes the file, creating it (and its folder) when missing; null when someone else holds it.</summary>
    /// <param name="deleteOnRelease">Remove the file when let go: only for files that nobody but their owner takes
    /// (a shared lock file must stay, or two could end up holding two different files of one name).</param>
    public static FileLease? TryTake(string path, bool deleteOnRelease = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a share lock on Windows: either way a second
            // open is refused while this one lasts.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new FileLease(path, stream, deleteOnRelease);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Takes the file, waiting while someone else holds it.</summary>
    /// <exception cref="TimeoutException">It was still held after <paramref name="timeout"/>.</exception>
    public static FileLease Take(string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (TryTake(path) is { } lease) return lease;
            if (DateTime.UtcNow >= deadline) throw new TimeoutException($"{path} stayed in use for {timeout.TotalSeconds:0} s.");
            Thread.Sleep(50);
        }
    }

    /// <summary>True while someone holds the file.</summary>
    public static bool IsHeld(string path)
    {
        if (!File.Exists(path)) return false;
        using var probe = TryTake(path);
        return probe is null;
    }

    public void Dispose()
    {
        _stream.Dispose();
        if (!_deleteOnRelease) return;
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
        }
    }
}
