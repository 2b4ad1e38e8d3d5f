using System.Net;
using Tessel.Game.Settings;
using Tessel.Server;

namespace Tessel.App;

/// <summary>Makes sure a backend answers where the client will connect: an already running one is used as it is;
/// otherwise, for a loopback address, one is started inside this process.</summary>
internal static class LocalBackend
{
    /// <summary>The started backend, or null when one was already running (or the address is not local).</summary>
    public static async Task<RunningServer?> EnsureAsync(GameSettings settings, TextWriter log)
    {
        var ws = new Uri(settings.Net.ServerAddress);
        var http = new UriBuilder(ws) { Scheme = ws.Scheme == "wss" ? "https" : "http", Path = "/" }.Uri;
        if (await AnswersAsync(http).ConfigureAwait(false))
        {
            log.WriteLine($"tessel: using the backend at {http}");
            return null;
        }
        if (!IPAddress.TryParse(http.Host, out var ip) ? http.Host != "localhost" : !IPAddress.IsLoopback(ip))
        {
            log.WriteLine($"tessel: no backend answers at {http}; start one there, or point ServerAddress at one");
            return null;
        }
        var options = new ServerOptions
        {
            Urls = $"http://{http.Host}:{http.Port}",
            AppKey = settings.Net.SecretKey,
            VoicePort = settings.VoiceServerPort,
        };
        var server = await ServerHost.StartAsync(options).ConfigureAwait(false);
        log.WriteLine($"tessel: started a local backend at {server.HttpAddress} (data in {options.DataDir})");
        return server;
    }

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
}
