using System.Globalization;

namespace Tessel.Server.Connections;

/// <summary>How many connections the process may hold. Every socket takes a file descriptor, and so do the runtime's
/// own files (each loaded assembly, the store, the log): once accept fails for want of one, loading an assembly fails
/// too and the runtime aborts, dropping everyone. So the server stops well short of the file limit and refuses the
/// rest while it can still answer.</summary>
public readonly record struct ConnectionLimit(int WebSockets, int Sockets)
{
    /// <summary>Where the process has no file limit to read (not Linux), and no setting says otherwise.</summary>
    public const int UNBOUNDED_DEFAULT = 100_000;

    /// <summary>The limits for the <c>MaxConnections</c> setting (0: from the file limit) under
    /// <paramref name="fileLimit"/> (null: none known). <paramref name="lowered"/> tells that the setting asked for
    /// more than the file limit allows.</summary>
    public static ConnectionLimit For(int setting, int? fileLimit, out bool lowered)
    {
        lowered = false;
        if (fileLimit is not { } files)
        {
            var open = setting > 0 ? setting : UNBOUNDED_DEFAULT;
            return new ConnectionLimit(open, open + 256);
        }

        var reserve = Reserve(files);
        var most = Math.Max(1, files - reserve);
        var webSockets = setting > 0 ? Math.Min(setting, most) : most;
        lowered = setting > most;
        // Plain HTTP requests and upgrades being refused need sockets too; Kestrel closes those over its own limit at
        // once, which still leaves half the reserve to the runtime.
        return new ConnectionLimit(webSockets, webSockets + (reserve / 2));
    }

    /// <summary>Descriptors kept back from connections: a twentieth of the limit, and at least 1,024 (half of a small
    /// limit). An idle server already holds about 210 (two per loaded assembly).</summary>
    public static int Reserve(int fileLimit) => Math.Max(fileLimit / 20, Math.Min(1024, fileLimit / 2));

    /// <summary>The soft limit of open files of this process (the runtime raises it to the hard limit as it starts),
    /// or null where there is none to read.</summary>
    public static int? FileLimit()
    {
        const string LIMITS = "/proc/self/limits";
        if (!OperatingSystem.IsLinux() || !File.Exists(LIMITS))
        {
            return null;
        }

        foreach (var line in File.ReadLines(LIMITS))
        {
            // "Max open files            20000                20000                files"
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                    ? (int)Math.Min(value, int.MaxValue) : null;
            }
        }

        return null;
    }
}
