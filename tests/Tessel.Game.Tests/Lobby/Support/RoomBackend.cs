using Microsoft.Extensions.Time.Testing;
using Tessel.Server;
using Xunit;

namespace Tessel.Game.Tests.Lobby.Support;

/// <summary>The real backend on 127.0.0.1 with a system-chosen port, a fresh SQLite file and a clock only the test
/// moves (it times the holding match).</summary>
public sealed class RoomBackend : IAsyncLifetime, IAsyncDisposable
{
    public const string AppKey = "RoomsTestKey1";
    public const string Salt = "1234567890";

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
