using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Tessel.Server.Accounts;

/// <summary>The limits of <see cref="SignInThrottle"/>: <paramref name="PerAccount"/> password checks of one name
/// and <paramref name="PerSource"/> from one address pass at once; after that each further one waits a delay that
/// starts at <paramref name="FirstDelay"/> and doubles up to the table's ceiling. An entry nobody touched for
/// <paramref name="Memory"/> is forgotten, and each table holds at most <paramref name="MaxEntries"/>.</summary>
public sealed record SignInLimits(int PerAccount, TimeSpan FirstDelay, TimeSpan MaxAccountDelay, int PerSource,
    TimeSpan MaxSourceDelay, TimeSpan Memory, int MaxEntries);

/// <summary>What <see cref="SignInThrottle.TryBegin"/> decided; a refusal says how long to wait.</summary>
public readonly record struct SignInAttempt(bool Allowed, TimeSpan RetryAfter);

/// <summary>Counts password checks per account name and per source address. An attempt counts as a failure the
/// moment it begins, before the slow hash, so attempts sent in parallel cannot all slip in under the limit; a
/// success clears the name's count (never the address's, or one account of one's own would buy guesses at others).
/// The account's delay has a low ceiling, so a stranger guessing a name holds its owner off for minutes at most;
/// the stranger's own address is what waits long.</summary>
public sealed class SignInThrottle
{
    private readonly Table _accounts;
    private readonly Table _sources;
    private readonly TimeProvider _time;

    public SignInThrottle(TimeProvider time, SignInLimits limits)
    {
        _time = time;
        _accounts = new Table(limits.PerAccount, limits.FirstDelay, limits.MaxAccountDelay, limits.Memory, limits.MaxEntries);
        _sources = new Table(limits.PerSource, limits.FirstDelay, limits.MaxSourceDelay, limits.Memory, limits.MaxEntries);
    }

    /// <summary>Entries held in both tables.</summary>
    public int EntryCount => _accounts.Size + _sources.Size;

    /// <summary>Counts one attempt on <paramref name="nameKey"/> from <paramref name="source"/> when both may go
    /// on; a refused attempt counts for neither, since it costs no hash.</summary>
    public SignInAttempt TryBegin(string nameKey, IPAddress source)
    {
        var now = _time.GetUtcNow();
        var sourceKey = SourceKey(source);
        // Both are checked before either is counted, so a refusal by one leaves the other as it was.
        var wait = Max(_accounts.Wait(nameKey, now), _sources.Wait(sourceKey, now));
        if (wait > TimeSpan.Zero)
        {
            return new SignInAttempt(false, wait);
        }

        // Two attempts may pass the check together; the counts still go up one each, and the one that finds the
        // limit already reached is refused here.
        var accountWait = _accounts.Count(nameKey, now);
        var sourceWait = _sources.Count(sourceKey, now);
        return accountWait < TimeSpan.Zero || sourceWait < TimeSpan.Zero
            ? new SignInAttempt(false, Max(accountWait.Duration(), sourceWait.Duration()))
            : new SignInAttempt(true, TimeSpan.Zero);
    }

    public void Succeeded(string nameKey) => _accounts.Clear(nameKey);

    /// <summary>An IPv4 address, or the /64 network of an IPv6 one: a single host usually holds a whole /64.</summary>
    public static string SourceKey(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private sealed class Table(int limit, TimeSpan firstDelay, TimeSpan maxDelay, TimeSpan memory, int maxEntries)
    {
        private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
        private int _pruning;

        public int Size => _entries.Count;

        public TimeSpan Wait(string key, DateTimeOffset now) =>
            _entries.TryGetValue(key, out var entry) && !Forgotten(entry, now) && entry.NextAllowed > now
                ? entry.NextAllowed - now : TimeSpan.Zero;

        /// <summary>Counts one attempt. Negative (the wait) when another attempt took the last free place first.</summary>
        public TimeSpan Count(string key, DateTimeOffset now)
        {
            var refusedFor = TimeSpan.Zero;
            _entries.AddOrUpdate(key,
                _ => Next(0, now),
                (_, old) =>
                {
                    refusedFor = TimeSpan.Zero;
                    if (Forgotten(old, now))
                    {
                        return Next(0, now);
                    }

                    if (old.NextAllowed > now)
                    {
                        refusedFor = -(old.NextAllowed - now);
                        return old;
                    }

                    return Next(old.Attempts, now);
                });
            if (_entries.Count > maxEntries)
            {
                Prune(now);
            }

            return refusedFor;
        }

        public void Clear(string key) => _entries.TryRemove(key, out _);

        private Entry Next(int previous, DateTimeOffset now)
        {
            var attempts = previous + 1;
            if (attempts < limit)
            {
                return new Entry(attempts, DateTimeOffset.MinValue, now);
            }

            var doublings = Math.Min(attempts - limit, 30);
            var wait = TimeSpan.FromTicks(Math.Min(maxDelay.Ticks, firstDelay.Ticks * (1L << doublings)));
            return new Entry(attempts, now + wait, now);
        }

        private bool Forgotten(Entry entry, DateTimeOffset now) => entry.NextAllowed <= now && now - entry.LastAttempt >= memory;

        // Past the bound, quiet entries go first; if the table is still too full, the oldest go until a quarter
        // is free, so a flood of new names or addresses costs a sort now and then, never memory without end.
        private void Prune(DateTimeOffset now)
        {
            if (Interlocked.Exchange(ref _pruning, 1) != 0)
            {
                return;
            }

            try
            {
                foreach ((var key, var entry) in _entries)
                {
                    if (Forgotten(entry, now))
                    {
                        _entries.TryRemove(key, out _);
                    }
                }

                var excess = _entries.Count - (maxEntries * 3 / 4);
                if (excess > 0)
                {
                    foreach (var old in _entries.OrderBy(e => e.Value.LastAttempt).Take(excess).ToList())
                    {
                        _entries.TryRemove(old);
                    }
                }
            }
            finally
            {
                Volatile.Write(ref _pruning, 0);
            }
        }

        private sealed record Entry(int Attempts, DateTimeOffset NextAllowed, DateTimeOffset LastAttempt);
    }
}
