using System.Globalization;
using System.Net;
using System.Text.Json;
using Tessel.Game;
using Tessel.Game.Settings;
using Tessel.Server;

namespace Tessel.App;

/// <summary>The backend could not be had: one line that says what is in the way.</summary>
public sealed class LocalBackendException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Makes sure a backend answers where a game window will connect. A backend that another window on this machine
/// started for the same address is shared; any other backend that answers there is used as it is; otherwise, for
/// a loopback address, one is started inside this process. When the player named no address, a taken default port
/// moves the started backend to a free one (and the window with it); a port the player named is never moved.
/// <para>The backend outlives the window that started it while other windows use it: each window that shares it
/// holds a lease file in the backend's folder under the data folder, and the starting process, once its own window
/// is closed, waits until no lease is held. Starting, joining and stopping take turns on one lock file, so a window
/// never joins a backend that is about to stop.</para>
/// </summary>
public sealed class LocalBackend : IAsyncDisposable
{
    private const string TURN_FILE = "turn.lock";
    private const string HOST_FILE = "host.lock";
    private const string RECORD_FILE = "backend.json";
    private const string LEASE_PATTERN = "window-*.lease";
    private static readonly TimeSpan TurnWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan LeasePoll = TimeSpan.FromMilliseconds(250);

    private readonly string _folder;
    private RunningServer? _server;
    private FileLease? _host;
    private FileLease? _window;

    private LocalBackend(string folder, Uri http, string description)
    {
        _folder = folder;
        Http = http;
        Description = description;
    }

    /// <summary>Where the backend listens.</summary>
    public Uri Http { get; }

    /// <summary>For the start-up line: where the backend is and who runs it.</summary>
    public string Description { get; }

    /// <summary>Finds or starts the backend for <paramref name="settings"/> and points the settings at where it really
    /// listens. <paramref name="hasWindow"/>: this process opens a window that uses it (and so holds a lease).</summary>
    /// <exception cref="LocalBackendException">A port it may not move is taken, or the backend would not start.</exception>
    public static async Task<LocalBackend> EnsureAsync(GameSettings settings, string dataRoot, bool verbose, bool hasWindow)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var ws = new Uri(settings.ServerAddress);
        var requested = new UriBuilder(ws) { Scheme = ws.Scheme == "wss" ? "https" : "http", Path = "/" }.Uri;
        var folder = Path.Combine(dataRoot, "local-backend", requested.Host.Trim('[', ']').Replace(':', '_') + "-" + requested.Port.ToString(CultureInfo.InvariantCulture));
        if (!IsLoopback(requested))
        {
            var note = await AnswersAsync(requested).ConfigureAwait(false) ? "" : " (it does not answer now)";
            return new LocalBackend(folder, requested, $"backend at {requested}{note}");
        }

        FileLease turn;
        try
        {
            turn = FileLease.Take(Path.Combine(folder, TURN_FILE), TurnWait);
        }
        catch (TimeoutException)
        {
            throw new LocalBackendException($"another window has been starting the backend for {requested} for {TurnWait.TotalSeconds:0} s; close it and try again.");
        }

        using (turn)
        {
            if (ReadRecord(folder) is { } record && FileLease.IsHeld(Path.Combine(folder, HOST_FILE)) && await AnswersAsync(record.Http).ConfigureAwait(false))
            {
                settings.UseLocalBackend(record.Http, record.VoicePort);
                var shared = new LocalBackend(folder, record.Http, $"backend at {record.Http}, shared with the window that started it");
                if (hasWindow) shared.TakeWindowLease();
                return shared;
            }

            if (await AnswersAsync(requested).ConfigureAwait(false))
                return new LocalBackend(folder, requested, $"backend at {requested}, already running");

            var started = await StartAsync(settings, requested, folder, verbose).ConfigureAwait(false);
            if (hasWindow) started.TakeWindowLease();
            return started;
        }
    }

    private static async Task<LocalBackend> StartAsync(GameSettings settings, Uri requested, string folder, bool verbose)
    {
        var httpPort = requested.Port;
        var voicePort = settings.VoiceServerPort;
        var moved = new List<string>();
        RunningServer? server = null;
        while (server is null)
        {
            var options = new ServerOptions
            {
                Urls = string.Create(CultureInfo.InvariantCulture, $"http://{requested.Host}:{httpPort}"),
                AppKey = settings.AppKey,
                VoicePort = voicePort,
                MinimumLogLevel = verbose ? Microsoft.Extensions.Logging.LogLevel.Information : Microsoft.Extensions.Logging.LogLevel.Warning,
            };
            try
            {
                server = await ServerHost.StartAsync(options).ConfigureAwait(false);
            }
            catch (PortTakenException e) when (!e.IsVoice && httpPort != 0 && settings.BackendAddressIsDefault)
            {
                moved.Add($"port {httpPort} is taken");
                httpPort = 0;
            }
            catch (PortTakenException e) when (e.IsVoice && voicePort != 0 && settings.VoicePortIsDefault)
            {
                moved.Add($"voice port {voicePort} is taken");
                voicePort = 0;
            }
            catch (PortTakenException e)
            {
                var which = e.IsVoice ? "VoiceServerPort" : "Backend";
                throw new LocalBackendException($"{e.Message} Stop that program, or choose a free port with --set {which}=….", e);
            }
            catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException or ArgumentException)
            {
                throw new LocalBackendException("the local backend did not start: " + e.Message, e);
            }
        }

        settings.UseLocalBackend(server.HttpAddress, server.VoicePort);
        var backend = new LocalBackend(folder, server.HttpAddress,
            $"backend started at {server.HttpAddress}" + (moved.Count == 0 ? "" : $", voice on UDP {server.VoicePort} ({string.Join(" and ", moved)})"))
        {
            _server = server,
            _host = FileLease.TryTake(Path.Combine(folder, HOST_FILE)),
        };
        WriteRecord(folder, new Record(server.HttpAddress, server.VoicePort));
        return backend;
    }

    /// <summary>This process's window has closed. A backend it runs goes on while other windows use it (saying so
    /// once), and stops once none does or when <paramref name="stop"/> trips.</summary>
    public async Task WindowClosedAsync(TextWriter log, CancellationToken stop)
    {
        _window?.Dispose();
        _window = null;
        if (_server is null) return;
        var told = false;
        while (true)
        {
            using (FileLease.Take(Path.Combine(_folder, TURN_FILE), TurnWait))
            {
                var others = LiveLeases();
                if (others == 0 || stop.IsCancellationRequested)
                {
                    await StopAsync().ConfigureAwait(false);
                    return;
                }
                if (!told)
                {
                    var windows = others == 1 ? "the other window still using it; it stops when that one closes" : $"the {others} other windows still using it; it stops when they close";
                    log.WriteLine($"tessel: the backend this window started stays up for {windows} (Ctrl+C stops it now).");
                    told = true;
                }
            }
            try
            {
                await Task.Delay(LeasePoll, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stop on the next turn.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _window?.Dispose();
        _window = null;
        await StopAsync().ConfigureAwait(false);
    }

    private async Task StopAsync()
    {
        if (_server is not { } server) return;
        _server = null;
        try
        {
            File.Delete(Path.Combine(_folder, RECORD_FILE));
        }
        catch (IOException)
        {
        }
        await server.DisposeAsync().ConfigureAwait(false);
        _host?.Dispose();
        _host = null;
    }

    private void TakeWindowLease() =>
        _window = FileLease.TryTake(Path.Combine(_folder, $"window-{Environment.ProcessId}-{Guid.NewGuid():N}.lease"), deleteOnRelease: true);

    /// <summary>Leases held by windows now; those left by windows that ended without letting go are removed.</summary>
    private int LiveLeases()
    {
        var live = 0;
        foreach (var path in Directory.EnumerateFiles(_folder, LEASE_PATTERN))
        {
            using var stale = FileLease.TryTake(path, deleteOnRelease: true);
            if (stale is null) live++;
        }
        return live;
    }

    private static bool IsLoopback(Uri http) =>
        http.Host == "localhost" || (IPAddress.TryParse(http.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static async Task<bool> AnswersAsync(Uri address)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1.5) };
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, address);
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            return true; // any HTTP answer means something listens there
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException)
        {
            return false;
        }
    }

    private sealed record Record(Uri Http, int VoicePort);

    private static Record? ReadRecord(string folder)
    {
        try
        {
            return JsonSerializer.Deserialize<Record>(File.ReadAllText(Path.Combine(folder, RECORD_FILE)));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteRecord(string folder, Record record) =>
        File.WriteAllText(Path.Combine(folder, RECORD_FILE), JsonSerializer.Serialize(record));
}
