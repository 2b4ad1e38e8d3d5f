using System.Collections;
using System.Text;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Game.Settings;

namespace Tessel.Game.Web;

/// <summary>
/// The device's country, asked once from geo-IP services and then kept in the preferences for good. Rooms are
/// labelled with it, and advertising figures are picked by it. When no service answers with a code (the local
/// backend answers none unless its operator set one), the region of the system's locale stands in for the rest of
/// the run, and the services are not asked again before the next start.
/// </summary>
public static class RequestUserCountry
{
    /// <summary>What this run already knows: whether the services were asked, and the stand-in code.</summary>
    private sealed class RunState
    {
        public bool Asked;
        public string? StandIn;
    }

    private static RunState Run => EngineContext.Current.GetOrAddService(_ => new RunState());

    /// <summary>The unknown country, stored and handed out as such.</summary>
    public const string NOT_SET = "NOT_SET";

    public const string COUNTRY_CODE_KEY = "CC";

    /// <summary>Each service gets this many seconds of real time.</summary>
    public const int SERVICE_TIMEOUT_SECONDS = 5;

    /// <summary>The field that carries the code in each service's reply, by the service's order.</summary>
    public static readonly IReadOnlyList<string> ServiceFields = ["country", "countryCode", "country_code", "country_code"];

    /// <summary>The stored code, "NOT_SET" when unknown.</summary>
    public static string country_code
    {
        get => PlayerPrefs.GetString(COUNTRY_CODE_KEY, NOT_SET);
        set => PlayerPrefs.SetString(COUNTRY_CODE_KEY, value);
    }

    /// <summary>(true, code) once a code is known, stored or standing in for this run; (false, "NOT_SET") before.</summary>
    public static (bool found, string code) GetCountryCode()
    {
        var code = country_code;
        if (code != NOT_SET) return (true, code);
        return Run.StandIn is { } standIn ? (true, standIn) : (false, NOT_SET);
    }

    /// <summary>Asks the services in order until one gives a code; a stored code, or an earlier lookup of this run,
    /// asks none. Yield it to wait.</summary>
    public static IEnumerator RequestCountry()
    {
        var run = Run;
        if (run.Asked) yield break;
        run.Asked = true;
        var services = GameSettings.Current.CountryServices;
        for (var i = 0; i < services.Count; i++)
        {
            if (country_code != NOT_SET) yield break;
            var request = new RequestServerInfo();
            yield return request.RequestInfoFromWeb(services[i], SERVICE_TIMEOUT_SECONDS);
            if (!request.success)
            {
                Log.Warning("Failed to get info");
                country_code = NOT_SET;
                continue;
            }
            string? code;
            try
            {
                code = ReadField(request.data, ServiceFields[i]);
            }
            catch (JsonException e)
            {
                Log.Warning("Failed to parse JSON response: " + e.Message);
                country_code = NOT_SET;
                continue;
            }
            country_code = string.IsNullOrEmpty(code) ? NOT_SET : code;
            if (country_code != NOT_SET) PlayerPrefs.Save();
        }
        if (country_code != NOT_SET || Application.systemRegion is not { } region) yield break;
        run.StandIn = region;
        Log.Info($"No country service gave a code; this run uses the system's region, {region}");
    }

    /// <summary>The text of <paramref name="field"/> in a JSON object, or null when absent or null.</summary>
    /// <exception cref="JsonException">The reply is no JSON object, or the field is not text.</exception>
    private static string? ReadField(byte[] body, string field)
    {
        var text = Encoding.UTF8.GetString(body).TrimStart('\uFEFF');
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"The reply is a JSON {root.ValueKind}, not an object.");
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new JsonException($"The field '{field}' holds a JSON {value.ValueKind}, not text.");
        return value.GetString();
    }
}
