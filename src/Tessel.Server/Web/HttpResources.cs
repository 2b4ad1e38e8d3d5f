using System.Collections.Frozen;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tessel.Protocol.Ads;
using Tessel.Server.Connections;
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

        var auth = new ConnectionAuth(options.AppKey);
        var perConnection = new SourceWindows(options, TimeSpan.FromMinutes(1));
        var perSource = new SourceWindows(options, TimeSpan.FromMinutes(1));
        app.MapPost("/Interact/{eventName}", (string eventName, HttpContext context) =>
            InteractAsync(eventName, context, options, auth, perConnection, perSource, store, log));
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
        // The figures must be finite, since the serializer throws on NaN and infinity, and that
        // would happen while the routes are being mapped.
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

    /// <summary>The events the client posts and the members of each, in order; every member is a string.</summary>
    public static readonly FrozenDictionary<string, string[]> AnalyticsEvents = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Welcome"] = ["playerID"],
        ["PlayerEnteredGame"] = ["playerID", "gameName", "platform"],
        ["PlayerWatchedAd"] = ["playerID", "gameName", "platform", "adType"],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenSet<string> s_adTypes = FrozenSet.ToFrozenSet(["Banner", "Interstitial", "Rewarded", "AppOpen"], StringComparer.Ordinal);

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex InstallationId();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex GameName();

    /// <summary>Stores one analytics event, and only what the client sends: one of <see cref="AnalyticsEvents"/>
    /// with exactly its members, from a client that signs its connection id ("Conn-Id" and "HMAC" as on the
    /// WebSocket upgrade), within the per-id and per-address rates and the size limit.</summary>
    private static async Task<IResult> InteractAsync(string eventName, HttpContext context, ServerOptions options,
        ConnectionAuth auth, SourceWindows perConnection, SourceWindows perSource, IPlayerStore store, ILogger log)
    {
        if (!AnalyticsEvents.TryGetValue(eventName, out var members))
        {
            return Results.BadRequest("unknown event");
        }

        var connId = auth.Check(context.Request.Headers);
        if (connId is null)
        {
            return Results.Unauthorized();
        }

        if (context.Request.ContentLength > options.MaxAnalyticsBodyBytes)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        // The address is counted first: one source signing many ids must not get a fresh allowance per id.
        if (!perSource.TryCount(address, options.MaxAnalyticsEventsPerSourcePerMinute)
            || !perConnection.TryCount(connId, options.MaxAnalyticsEventsPerConnectionPerMinute))
        {
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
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

        var compact = ReadEvent(body.AsSpan(0, length), members);
        if (compact is null)
        {
            return Results.BadRequest("not this event's members");
        }

        await store.AddAnalyticsEventAsync(eventName, compact, options.Time.GetUtcNow(), context.RequestAborted);
        log.LogDebug("Analytics event {EventName} stored ({Bytes} bytes)", eventName, length.ToString(CultureInfo.InvariantCulture));
        return Results.Text("OK", "text/plain");
    }

    /// <summary>The body written again compactly when it is an object of exactly <paramref name="members"/>, in
    /// that order, each a string the client could have sent; otherwise null.</summary>
    internal static string? ReadEvent(ReadOnlySpan<byte> utf8, string[] members)
    {
        var values = new string[members.Length];
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            for (var i = 0; i < members.Length; i++)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals(members[i])
                    || !reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    return null;
                }

                values[i] = reader.GetString()!;
            }

            if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return null;
            }
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // An unpaired surrogate escape cannot become a string.
            return null;
        }

        for (var i = 0; i < members.Length; i++)
        {
            var ok = members[i] switch
            {
                "playerID" => InstallationId().IsMatch(values[i]),
                "gameName" => GameName().IsMatch(values[i]),
                "platform" => values[i] == "Android",
                "adType" => s_adTypes.Contains(values[i]),
                _ => false,
            };
            if (!ok)
            {
                return null;
            }
        }

        using var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            for (var i = 0; i < members.Length; i++)
            {
                writer.WriteString(members[i], values[i]);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(output.ToArray());
    }
}
