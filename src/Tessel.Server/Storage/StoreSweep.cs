using Microsoft.Extensions.Logging;

namespace Tessel.Server.Storage;

/// <summary>Deletes, every <see cref="ServerOptions.StoreSweepInterval"/>, the rows that outlived their retention:
/// analytics events older than <see cref="ServerOptions.AnalyticsRetention"/> and guests that never played, made and
/// last seen longer than <see cref="ServerOptions.GuestExpiry"/> ago. One pass runs at a time; a pass that
/// fails is logged and the next one tries again.</summary>
internal sealed class StoreSweep : IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly IPlayerStore _store;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _one = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private ITimer? _timer;

    public StoreSweep(ServerOptions options, IPlayerStore store, ILogger log)
    {
        _options = options;
        _store = store;
        _log = log;
    }

    public void Start()
    {
        var every = _options.StoreSweepInterval;
        // The first pass runs at start, so a server restarted more often than the interval still sweeps.
        _timer = _options.Time.CreateTimer(_ => _ = RunAsync(), null, TimeSpan.Zero, every);
    }

    /// <summary>One pass; answers the analytics rows and guests deleted (none when another pass is running).</summary>
    public async Task<(int Events, int Guests)> RunAsync()
    {
        if (!await _one.WaitAsync(0))
        {
            return (0, 0);
        }

        try
        {
            var now = _options.Time.GetUtcNow();
            var events = await _store.DeleteAnalyticsEventsBeforeAsync(now - _options.AnalyticsRetention, _stop.Token);
            var guests = await _store.DeleteNeverPlayedGuestsAsync(now - _options.GuestExpiry, _stop.Token);
            if (events > 0 || guests > 0)
            {
                _log.LogInformation("Store sweep deleted {Events} analytics events older than {Days} days and {Guests} guests that never played",
                    events, _options.AnalyticsRetention.TotalDays, guests);
            }

            return (events, guests);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return (0, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning("Store sweep failed: {Error}", e.Message);
            return (0, 0);
        }
        finally
        {
            _one.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_timer is not null)
        {
            await _timer.DisposeAsync();
        }

        await _stop.CancelAsync();
        // Wait for a running pass, so the store is not closed under it.
        await _one.WaitAsync();
        _stop.Dispose();
    }
}
