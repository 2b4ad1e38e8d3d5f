using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tessel.Protocol.Ads;
using Tessel.Server.Storage;

namespace Tessel.Server.Web;

/// <summary>The small HTTP resources the client reads: the game-data table, the house advertisements' creatives, the eCPM report, the connectivity probe,
/// the country services in their four reply shapes, and the analytics endpoint.</summary>
public static partial class HttpResources
{
    /// <summary>Paths of the four country services, each answering with its own field name.</summary>
    public static readonly IReadOnlyList<(string Path, string Field)> CountryServices =
    [
        ("/country/1/", "country"),
        ("/country/2/api/json", "countryCode"),
        ("/country/3/", "country_code"),
        ("/country/4/json", "country_code"),
    ];

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex EventName();

    internal static void Map(IEndpointRouteBuilder app, ServerOptions options, IPlayerStore store, ILogger log)
    {
        var adData = Encoding.UTF8.GetBytes(BuildAdData(options));
        var ecpm = Encoding.UTF8.GetBytes(BuildEcpmReport(options));
        var creatives = Encoding.UTF8.GetBytes(new AdCreativeList { Enabled = options.AdsEnabled, Creatives = options.AdsEnabled ? options.AdCreatives : [] }.ToJson());

        app.MapMethods("/", [HttpMethods.Head], () => Results.Ok());
        app.MapGet("/", () => Results.Text("Tessel Party backend\n", "text/plain"));
        app.MapGet("/" + options.GameTag + "/AdData.csv", () => Results.Bytes(adData, "text/csv; charset=utf-8"));
        app.MapGet("/" + options.GameTag + "/Ads/creatives.json", () => Results.Bytes(creatives, "application/json"));
        app.MapGet(options.EcpmReportPath, () => Results.Bytes(ecpm, "application/json"));
        foreach ((var path, var field) in CountryServices)
        {
            var reply = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { [field] = options.CountryCode });
            app.MapGet(path, () => Results.Bytes(reply, "application/json"));
        }

        app.MapPost("/Interact/{eventName}", (string eventName, HttpContext context) =>
            InteractAsync(eventName, context, options, store, log));
    }

    /// <summary>"key,value" lines in the order of the settings.</summary>
    public static string BuildAdData(ServerOptions options)
    {
        var text = new StringBuilder();
        foreach ((var key, var value) in options.AdData)
        {
            text.Append(key).Append(',').Append(value).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>game tag → region → "Android" → the two figures.</summary>
    public static string BuildEcpmReport(ServerOptions options)
    {
        var regions = options.Ecpm.ToDictionary(r => r.Key, r => new Dictionary<string, object>
        {
            ["Android"] = new Dictionary<string, double>
            {
                ["InterstitialEcpm"] = r.Value.InterstitialEcpm,
                ["RewardedEcpm"] = r.Value.RewardedEcpm,
            },
        });
        return JsonSerializer.Serialize(new Dictionary<string, object> { [options.GameTag] = regions });
    }

    /// <summary>Stores one analytics event: a JSON object of bounded size under a plain event name.</summary>
    private static async Task<IResult> InteractAsync(string eventName, HttpContext context, ServerOptions options, IPlayerStore store, ILogger log)
    {
        if (!EventName().IsMatch(eventName))
        {
            return Results.BadRequest("bad event name");
        }

        if (context.Request.ContentLength > options.MaxAnalyticsBodyBytes)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        var body = new byte[options.MaxAnalyticsBodyBytes + 1];
        var length = 0;
        int read;
        while (length < body.Length && (read = await context.Request.Body.ReadAsync(body.AsMemory(length), context.RequestAborted)) > 0)
        {
            length += read;
        }

        if (length > options.MaxAnalyticsBodyBytes)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        string compact;
        try
        {
            using var document = JsonDocument.Parse(body.AsMemory(0, length));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Results.BadRequest("a JSON object is expected");
            }

            compact = JsonSerializer.Serialize(document.RootElement);
        }
        catch (JsonException)
        {
            return Results.BadRequest("a JSON object is expected");
        }

        await store.AddAnalyticsEventAsync(eventName, compact, options.Time.GetUtcNow(), context.RequestAborted);
        log.LogInformation("Analytics event {EventName} stored ({Bytes} bytes)", eventName, length.ToString(CultureInfo.InvariantCulture));
        return Results.Text("OK", "text/plain");
    }
}
