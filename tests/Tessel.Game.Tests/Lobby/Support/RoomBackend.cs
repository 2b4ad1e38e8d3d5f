using Microsoft.Extensions.Time.Testing;
using Tessel.Server;
using Tessel.Server.Minigames.Holding;
using Xunit;

namespace Tessel.Game.Tests.Lobby.Support;

/// <summary>The real backend on 127.0.0.1 with a system-chosen port, a fresh SQLite file and a clock only the test
/// moves (it times the holding match).</summary>
public sealed class RoomBackend : IAsyncLifetime, IAsyncDisposable
{
    public const string AppKey = "RoomsTestKey1";
    public const string Salt = "1234567890";

    /// <summary>How long a holding match stands once everyone is in, and what it pays.</summary>
    public static readonly TimeSpan HoldingLength = TimeSpan.FromSeconds(5);
    public const int HOLDING_COINS = 10;

    /// <summary>Gives every minigame without a server the holding match (a real backend refuses to start them).</summary>
    public static void WithHoldingMatches(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        for (var index = 0; index < options.Minigames.Count; index++)
            options.MinigameServers.TryAdd(index, () => new HoldingMinigameServer(HoldingLength, HOLDING_COINS));
    }

    private readonly string _dataDir = Directory.CreateTempSubdirectory("tessel-rooms-backend-").FullName;
    private bool _disposed;

    public RunningServer Server { get; private set; } = null!;

    public ServerOptions Options { get; private set; } = null!;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public string WebSocketAddress => Server.WebSocketUri.ToString();

    public static async Task<RoomBackend> StartAsync(Action<ServerOptions>? configure = null)
    {
        var backend = new RoomBackend();
        await backend.StartServerAsync(configure);
        return backend;
    }

    public ValueTask InitializeAsync() => new(StartServerAsync(null));

    private async Task StartServerAsync(Action<ServerOptions>? configure)
    {
        Options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            VoicePort = 0,
            DataDir = _dataDir,
            AppKey = AppKey,
            Time = Clock,
            ConfigureLogging = _ => { },
        };
        configure?.Invoke(Options);
        Server = await ServerHost.StartAsync(Options);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        if (Server is not null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the store is left to the temp folder's cleaning.
        }
    }
}
