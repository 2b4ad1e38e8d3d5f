using System.Collections.Concurrent;

namespace Tessel.Server.Accounts;

/// <summary>Counts failed password checks per account name. After <c>maxFailures</c> in a row the name is refused
/// for a lockout that doubles with every further failure, up to a ceiling; a success clears the count.</summary>
public sealed class SignInThrottle
{
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly int _maxFailures;
    private readonly TimeSpan _lockout;
    private readonly TimeSpan _maxLockout;
    private long _checks;

    public SignInThrottle(TimeProvider time, int maxFailures, TimeSpan lockout, TimeSpan maxLockout)
    {
        _time = time;
        _maxFailures = maxFailures;
        _lockout = lockout;
        _maxLockout = maxLockout;
    }

    /// <summary>True while the name may not be tried.</summary>
    public bool IsLocked(string nameKey)
    {
        if (Interlocked.Increment(ref _checks) % 1024 == 0)
        {
            Prune();
        }

        return _entries.TryGetValue(nameKey, out var entry) && entry.LockedUntil > _time.GetUtcNow();
    }

    public void RecordFailure(string nameKey)
    {
        _entries.AddOrUpdate(nameKey,
            _ => Next(0),
            (_, old) => Next(old.Failures));
    }

    public void RecordSuccess(string nameKey) => _entries.TryRemove(nameKey, out _);

    private Entry Next(int previousFailures)
    {
        var failures = previousFailures + 1;
        if (failures < _maxFailures)
        {
            return new Entry(failures, DateTimeOffset.MinValue, _time.GetUtcNow());
        }

        var doublings = Math.Min(failures - _maxFailures, 20);
        var wait = TimeSpan.FromTicks(Math.Min(_maxLockout.Ticks, _lockout.Ticks * (1L << doublings)));
        return new Entry(failures, _time.GetUtcNow() + wait, _time.GetUtcNow());
    }

    // Entries of names nobody tried for a day go, so the table cannot grow without bound.
    private void Prune()
    {
        var cutoff = _time.GetUtcNow() - TimeSpan.FromDays(1);
        foreach ((var key, var entry) in _entries)
        {
            if (entry.LastFailure < cutoff && entry.LockedUntil < _time.GetUtcNow())
            {
                _entries.TryRemove(key, out _);
            }
        }
    }

    private sealed record Entry(int Failures, DateTimeOffset LockedUntil, DateTimeOffset LastFailure);
}
