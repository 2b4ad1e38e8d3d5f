using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Tessel.Server.Connections;
using Tessel.Server.Storage;
using Tessel.Server.Web;

namespace Tessel.Server;

/// <summary>Starts and stops the backend: Kestrel with the WebSocket endpoint and the HTTP resources, the UDP voice
/// relay and the store.</summary>
public static class ServerHost
{
    /// <summary>
    /// Used for both the route and RunningServer.WebSocketUri, so the two cannot drift apart.
    /// </summary>
    public const string WEBSOCKET_PATH = "/BrindleBackend/ws";

    /// <summary>The <c>tessel server</c> command once its options are read: runs until Ctrl+C or SIGTERM and returns
    /// the process exit code; a failure to start is one line on <paramref name="error"/>.</summary>
    public static int RunUntilStopped(ServerOptions options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        try
        {
            RunAsync(options, stop.Token).GetAwaiter().GetResult();
            return 0;
        }
        catch (ArgumentException e)
        {
            error.WriteLine("tessel server: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            error.WriteLine("tessel server: " + e.Message);
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Runs until <paramref name="ct"/> is cancelled, then shuts down gracefully.</summary>
    public static async Task RunAsync(ServerOptions options, CancellationToken ct)
    {
        await using var server = await StartAsync(options, ct);
        try
        {
            await Task.Delay(Timeout.Infinite, ct);
        }
        catch (OperationCanceledException)
        {
        }

        await server.StopAsync();
    }

    /// <summary>Starts the backend and returns once it listens.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        MessagePackStartup.Initialize();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
        {
            configure(builder.Logging);
        }
        else if (options.LogFormat.Equals("json", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddJsonConsole(o => o.IncludeScopes = true);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
                o.ColorBehavior = LoggerColorBehavior.Disabled;
            });
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // With its logger on, hosting keeps an Activity and two log scopes per request, and a WebSocket is one request
        // for its whole life; it logs nothing above Information that Kestrel does not log itself.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // A failed start is thrown to the caller, who reports it in its own words; the host's stack trace would repeat it.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        // Signals belong to whoever runs the backend (the server command, or a game window that started it): the
        // host's console lifetime would stop the backend on Ctrl+C behind their back.
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        var fileLimit = ConnectionLimit.FileLimit();
        var limit = ConnectionLimit.For(options.MaxConnections, fileLimit, out var lowered);
        SocketGate.Install(builder.Services, limit.Sockets);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (options.CertificatePath.Length > 0)
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
        }

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Tessel.Server");

        var store = CreateStore(options);
        ServerCore? core = null;
        try
        {
            await store.InitializeAsync(ct);
            try
            {
                core = new ServerCore(options, store, loggers, limit.WebSockets);
            }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
            {
                throw new PortTakenException(PortTakenException.VOICE, options.VoicePort, e);
            }

            BatchingStream.Install(app, WEBSOCKET_PATH);
            app.UseWebSockets(new WebSocketOptions
            {
                KeepAliveInterval = TimeSpan.FromSeconds(20),
                KeepAliveTimeout = TimeSpan.FromSeconds(60),
            });
            app.Map(WEBSOCKET_PATH, core.AcceptAsync);
            HttpResources.Map(app, options, store, loggers.CreateLogger("Tessel.Server.Web"));
            try
            {
                await app.StartAsync(ct);
            }
            catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                throw new PortTakenException(PortTakenException.WEB, PortOf(e.Message, options.Urls), e);
            }
            core.Start();
        }
        catch
        {
            if (core is not null)
            {
                await core.DisposeAsync();
            }

            await store.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a)).ToList();
        var running = new RunningServer(app, core, store, addresses, options);
        log.LogInformation("Tessel server listening on {Urls}, voice on UDP {VoiceBind}:{VoicePort}, {Settings}",
            string.Join(' ', addresses), options.VoiceBind, core.Voice.Port, options.ToString());
        log.LogInformation("Connection limit {Limit} WebSockets ({Sockets} sockets) under a file limit of {FileLimit}",
            limit.WebSockets, limit.Sockets, fileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
        if (lowered)
        {
            log.LogWarning("MaxConnections {Asked} is more than the file limit {FileLimit} leaves room for; holding at most {Limit}",
                options.MaxConnections, fileLimit, limit.WebSockets);
        }

        if (options.AppKey == ServerOptions.DEFAULT_APP_KEY && addresses.Any(a => !ServerOptions.IsLoopbackHost(a.Host)))
        {
            log.LogWarning("The default application key is in use on a public address; set AppKey");
        }

        return running;
    }

    // Kestrel names the address it could not bind in its message ("Failed to bind to address http://127.0.0.1:5230: …").
    private static int PortOf(string message, string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parsable = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (Uri.TryCreate(parsable, UriKind.Absolute, out var uri) && message.Contains(":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
            {
                return uri.Port;
            }
        }

        return Uri.TryCreate(urls.Split(';')[0].Trim(), UriKind.Absolute, out var first) ? first.Port : 0;
    }

    /// <summary>
    /// "Host=db" selects PostgreSQL; "game.db" or an empty setting gives a SQLite file under
    /// DataDir.
    /// </summary>
    private static IPlayerStore CreateStore(ServerOptions options) =>
        options.UsesPostgres ? new PostgresPlayerStore(options.Db) : new SqlitePlayerStore(options.SqlitePath);
}

/// <summary>A host lifetime that leaves start and stop to the code that runs the backend.</summary>
internal sealed class CallerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>The backend could not listen because another program holds one of its ports.</summary>
public sealed class PortTakenException : IOException
{
    public const string WEB = "TCP";
    public const string VOICE = "UDP";

    public PortTakenException(string protocol, int port, Exception inner)
        : base($"{protocol} port {port} ({(protocol == VOICE ? "the voice relay" : "the web and WebSocket address")}) is taken by another program.", inner)
    {
        Protocol = protocol;
        Port = port;
    }

    /// <summary><see cref="WEB"/> or <see cref="VOICE"/>.</summary>
    public string Protocol { get; }

    public int Port { get; }

    public bool IsVoice => Protocol == VOICE;
}

/// <summary>A started backend. Stopping closes every WebSocket with status 1000 before the listener goes.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerOptions _options;
    private int _stopped;

    /// <summary>
    /// Takes ownership of the application, core and store, which StopAsync disposes.
    /// </summary>
    internal RunningServer(WebApplication app, ServerCore core, IPlayerStore store, IReadOnlyList<Uri> addresses, ServerOptions options)
    {
        _app = app;
        Core = core;
        Store = store;
        Addresses = addresses;
        _options = options;
    }

    public ServerCore Core { get; }
    public IPlayerStore Store { get; }
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first listening address, e.g. http://127.0.0.1:5230/.</summary>
    public Uri HttpAddress => Addresses[0];

    /// <summary>The WebSocket endpoint on the first address.</summary>
    public Uri WebSocketUri => new UriBuilder(HttpAddress)
    {
        Scheme = HttpAddress.Scheme == "https" ? "wss" : "ws",
        Path = ServerHost.WEBSOCKET_PATH,
    }.Uri;

    /// <summary>
    /// Asks the relay, not the options, where 0 only means that the system picks a port.
    /// </summary>
    public int VoicePort => Core.Voice.Port;

    public async Task StopAsync()
    {
        // Only the first call does the work; later ones, including DisposeAsync, return without
        // waiting for it.
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        // Goes first because each open socket keeps its request pending, and stopping the
        // application would wait on those. The store is disposed after the core, whose services
        // use it.
        await Core.CloseAllAsync(_options.ShutdownTimeout);
        await _app.StopAsync();
        await Core.DisposeAsync();
        await Store.DisposeAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
