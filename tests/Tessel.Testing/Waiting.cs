using System.Diagnostics;

namespace Tessel.Testing;

/// <summary>Waits on real things (sockets, other threads, processes) for a condition, never for a span: each wait
/// has a bound in wall time after which the test fails with what it waited for.</summary>
public static class Eventually
{
    /// <summary>How long a test waits for a peer, a socket or a server before it fails; never a game duration.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Checks <paramref name="condition"/> until it holds, pausing a few milliseconds between checks so other
    /// threads can work; fails after <paramref name="limit"/> with <paramref name="what"/>.</summary>
    public static Task Until(Func<bool> condition, string what, TimeSpan? limit = null) => Until(condition, () => what, limit);

    public static async Task Until(Func<bool> condition, Func<string> what, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(what);
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (limit ?? Limit)) throw new TimeoutException("Gave up waiting until " + what());
            await Task.Delay(2).ConfigureAwait(false);
        }
    }

    /// <summary>As <see cref="Until(Func{bool}, string, TimeSpan?)"/>, for a condition that is itself awaited.</summary>
    public static async Task Until(Func<Task<bool>> condition, string what, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (!await condition().ConfigureAwait(false))
        {
            if (watch.Elapsed > (limit ?? Limit)) throw new TimeoutException("Gave up waiting until " + what);
            await Task.Delay(2).ConfigureAwait(false);
        }
    }

    /// <summary>The task, failing with a <see cref="TimeoutException"/> once <see cref="Limit"/> has passed.</summary>
    public static Task Within(this Task task) => task.WaitAsync(Limit);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Limit);

    public static Task Within(this ValueTask task) => task.AsTask().WaitAsync(Limit);

    public static Task<T> Within<T>(this ValueTask<T> task) => task.AsTask().WaitAsync(Limit);
}
