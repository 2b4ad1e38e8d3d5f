using System.Net;
using Tessel.Server.Accounts;

namespace Tessel.Server.Connections;

/// <summary>How many of something (connections, rooms) each address holds now, by the address's network
/// (<see cref="SignInThrottle.SourceKey"/>). An address holding nothing has no entry, so the table is as large as
/// what is held.</summary>
internal sealed class SourceCounts(ServerOptions options)
{
    private readonly Dictionary<string, int> _held = new(StringComparer.Ordinal);

    /// <summary>A place for one more, or null when <paramref name="address"/> holds <paramref name="limit"/>
    /// already. Disposing the place gives it back.</summary>
    public IDisposable? TryTake(IPAddress address, int limit)
    {
        if (!options.LimitsApplyTo(address))
        {
            return Unlimited.Instance;
        }

        var key = SignInThrottle.SourceKey(address);
        lock (_held)
        {
            _held.TryGetValue(key, out var held);
            if (held >= limit)
            {
                return null;
            }

            _held[key] = held + 1;
        }

        return new Place(this, key);
    }

    private void Release(string key)
    {
        lock (_held)
        {
            if (_held.TryGetValue(key, out var held) && held > 1)
            {
                _held[key] = held - 1;
            }
            else
            {
                _held.Remove(key);
            }
        }
    }

    private sealed class Place(SourceCounts owner, string key) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                owner.Release(key);
            }
        }
    }

    private sealed class Unlimited : IDisposable
    {
        public static readonly Unlimited Instance = new();

        public void Dispose()
        {
        }
    }
}

/// <summary>How many of something each address (or other key) did in the current fixed window (new guests per
/// hour, analytics posts per minute).</summary>
internal sealed class SourceWindows(ServerOptions options, TimeSpan window)
{
    private const int MAX_SOURCES = 100_000;

    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);

    /// <summary>Counts one for <paramref name="address"/>; false (and not counted) when it reached
    /// <paramref name="limit"/> in this window.</summary>
    public bool TryCount(IPAddress address, int limit)
    {
        if (!options.LimitsApplyTo(address))
        {
            return true;
        }

        return TryCount(SignInThrottle.SourceKey(address), limit);
    }

    /// <summary>Counts one for <paramref name="key"/> (an address's network or an id of the caller's); false (and
    /// not counted) when it reached <paramref name="limit"/> in this window.</summary>
    public bool TryCount(string key, int limit)
    {
        var now = options.Time.GetUtcNow();
        lock (_windows)
        {
            if (!_windows.TryGetValue(key, out var entry) || now - entry.Start >= window)
            {
                if (_windows.Count >= MAX_SOURCES)
                {
                    // Old windows would be forgotten anyway; dropping them all keeps the table bounded.
                    _windows.Clear();
                }

                entry = (now, 0);
            }

            if (entry.Count >= limit)
            {
                return false;
            }

            _windows[key] = (entry.Start, entry.Count + 1);
            return true;
        }
    }
}
