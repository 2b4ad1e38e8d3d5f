using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tessel.Server.Connections;

/// <summary>Logs a kind of refusal once per interval: the first occurrence at once, then one line with the count of
/// those that followed when the next one comes after the interval. A hostile client gets its refusals noted without
/// choosing how large the log grows.</summary>
public sealed class LogThrottle(ILogger log, TimeProvider time, TimeSpan interval)
{
    private const int MAX_KINDS = 1024;

    private readonly ConcurrentDictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    /// <summary>Notes one occurrence of <paramref name="kind"/>; writes <paramref name="message"/> (with the kind as
    /// its first argument and the number held back as its second) when the interval allows.</summary>
    public void Note(LogLevel level, string kind, string detail)
    {
        if (_kinds.Count >= MAX_KINDS && !_kinds.ContainsKey(kind))
        {
            // Kinds are a short list in code; a caller that made them from input would grow this, so start over.
            _kinds.Clear();
        }

        var entry = _kinds.GetOrAdd(kind, _ => new Kind());
        var now = time.GetUtcNow();
        long held;
        lock (entry)
        {
            if (entry.LastWritten != DateTimeOffset.MinValue && now - entry.LastWritten < interval)
            {
                entry.Held++;
                return;
            }

            held = entry.Held;
            entry.Held = 0;
            entry.LastWritten = now;
        }

#pragma warning disable CA2254 // The template is one of a few fixed ones.
        if (held == 0)
        {
            log.Log(level, "{Kind}: {Detail}", kind, detail);
        }
        else
        {
            log.Log(level, "{Kind}: {Detail} ({Held} more since the last line)", kind, detail, held);
        }
#pragma warning restore CA2254
    }

    private sealed class Kind
    {
        public DateTimeOffset LastWritten = DateTimeOffset.MinValue;
        public long Held;
    }
}
