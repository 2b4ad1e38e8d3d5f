using System.Text.Json;
using Tessel.Server;
using Xunit;

namespace Tessel.Game.Tests.Web.Support;

/// <summary>The real backend on 127.0.0.1 with system-chosen ports and a fresh SQLite file, answering the country
/// "ES" and eCPM figures for the world and for Spain.</summary>
public sealed class Backend : IAsyncLifetime
{
    public const string Country = "ES";
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tessel-web-backend-").FullName;

    public RunningServer Server { get; private set; } = null!;

    public ServerOptions Options { get; private set; } = null!;

    /// <summary>http://127.0.0.1:port, without a trailing slash.</summary>
    public string BaseUrl => Server.HttpAddress.GetLeftPart(UriPartial.Authority);

    public async ValueTask InitializeAsync()
    {
        Options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            VoicePort = 0,
            DataDir = _dataDir,
            CountryCode = Country,
            ConfigureLogging = _ => { },
            Ecpm = new(StringComparer.Ordinal)
            {
                ["International"] = new(1.5, 3.0),
                [Country] = new(2.25, 4.5),
            },
        };
        Server = await ServerHost.StartAsync(Options);
    }

    /// <summary>The stored analytics events whose body names <paramref name="playerId"/>, oldest first.</summary>
    public async Task<List<(string Event, string Body)>> EventsOf(string playerId)
    {
        var all = await Server.Store.ReadAnalyticsEventsAsync(10_000);
        return all.Where(e => ReadPlayerId(e.Body) == playerId).OrderBy(e => e.Id).Select(e => (e.EventName, e.Body)).ToList();
    }

    private static string? ReadPlayerId(string body)
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.TryGetProperty("playerID", out var id) ? id.GetString() : null;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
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
