using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Game.Analytics;
using Tessel.Game.Settings;

namespace Tessel.Game.Web;

/// <summary>The two advertising revenue figures of one region and platform.</summary>
public readonly record struct EcpmData(double InterstitialEcpm, double RewardedEcpm);

/// <summary>
/// The game-data table: a key–value table read once at start from the game-data server, completed with the
/// player's country and the game's advertising figures, and read by the version check and the advertising. The first
/// instance survives scene changes; a later one destroys itself. Lookups answer false until loading has finished,
/// and for the rest of the run when it failed.
/// </summary>
public sealed class RequestAdInfo : Node
{
    public const string COUNTRY_KEY = "country";
    public const string INTERSTITIAL_ECPM_KEY = "interstitial_ecpm";
    public const string REWARDED_ECPM_KEY = "rewarded_ecpm";
    public const string INTERNATIONAL_REGION = "International";
    public const string PLATFORM = "Android";

    private readonly Dictionary<string, string> _adInfo = new(StringComparer.Ordinal);

    /// <summary>The live table of the current game, or null.</summary>
    public static RequestAdInfo? instance => Instances.Get<RequestAdInfo>();

    /// <summary>The game's name on the game-data server; the settings' when left empty.</summary>
    public string GameTag { get; set; } = "";

    /// <summary>The table as loaded so far.</summary>
    public IReadOnlyDictionary<string, string> adInfo => _adInfo;

    /// <summary>True once loading has completed; never reset.</summary>
    public bool initialized { get; private set; }

    /// <summary>The country key of an eCPM figure ("interstitial_ES_ecpm").</summary>
    public static string InterstitialKey(string code) => "interstitial_" + code + "_ecpm";

    public static string RewardedKey(string code) => "rewarded_" + code + "_ecpm";

    /// <summary>False while the table is not initialised or has no <paramref name="key"/>.</summary>
    public bool RequestValue(string key, out string result)
    {
        if (initialized && _adInfo.TryGetValue(key, out var value))
        {
            result = value;
            return true;
        }
        result = "";
        return false;
    }

    protected override void Awake()
    {
        if (!Instances.Claim(this))
        {
            Destroy();
            return;
        }
        Instances.KeepAcrossScenes(this);
        if (GameTag.Length == 0) GameTag = GameSettings.Current.GameTag;
        StartRoutine(RequestAdInfoRoutine());
    }

    private IEnumerator RequestAdInfoRoutine()
    {
        var settings = GameSettings.Current;
        var table = new RequestServerInfo();
        var tableUri = settings.GameDataHost.TrimEnd('/') + "/" + Uri.EscapeDataString(GameTag) + "/AdData.csv";
        yield return table.RequestInfoFromWeb(tableUri, 0);
        if (!table.success)
        {
            Log.Error("Failed to get info");
            yield break;
        }
        if (!ReadTable(table.data)) yield break;

        yield return RequestUserCountry.RequestCountry();
        var (countryKnown, code) = RequestUserCountry.GetCountryCode();
        if (countryKnown) _adInfo[COUNTRY_KEY] = code;

        var report = new RequestServerInfo();
        yield return report.RequestInfoFromWeb(settings.EcpmReportUri.AbsoluteUri, 0);
        if (report.success)
        {
            Log.Info("Successfully got ecpm info");
            ReadEcpmReport(report.data, countryKnown, code);
        }
        else
        {
            Log.Warning("Failed to get ecpm info");
        }

        initialized = true;
        VelmoraAnalytics.Instance.PlayerEnteredGame();
    }

    /// <summary>"key,value[,ignored…]" lines. A repeated key, or one of the keys loading adds itself, spoils the
    /// whole table.</summary>
    private bool ReadTable(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body).TrimStart('\uFEFF');
        foreach (var rawLine in text.Split('\n'))
        {
            var line = rawLine.EndsWith('\r') ? rawLine[..^1] : rawLine;
            var fields = line.Split(',');
            if (fields.Length < 2) continue;
            var key = fields[0];
            if (IsReservedKey(key))
            {
                Log.Error("The game-data table sets a key that the game adds itself: " + key);
                _adInfo.Clear();
                return false;
            }
            if (!_adInfo.TryAdd(key, fields[1]))
            {
                Log.Error("An item with the same key has already been added. Key: " + key);
                _adInfo.Clear();
                return false;
            }
        }
        return true;
    }

    private static bool IsReservedKey(string key) =>
        key is COUNTRY_KEY or INTERSTITIAL_ECPM_KEY or REWARDED_ECPM_KEY
        || (key.StartsWith("interstitial_", StringComparison.Ordinal) && key.EndsWith("_ecpm", StringComparison.Ordinal))
        || (key.StartsWith("rewarded_", StringComparison.Ordinal) && key.EndsWith("_ecpm", StringComparison.Ordinal));

    /// <summary>Adds the international figures of the game, then the country's when both exist and are positive.</summary>
    private void ReadEcpmReport(byte[] body, bool countryKnown, string code)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(Encoding.UTF8.GetString(body).TrimStart('\uFEFF'));
        }
        catch (JsonException e)
        {
            Log.Error("Failed to parse ecpm info: " + e.Message);
            return;
        }
        using (document)
        {
            if (!TryGetObject(document.RootElement, GameTag, out var game))
            {
                Log.Warning("ECPM data does not contain GameTag: " + GameTag);
                return;
            }
            if (!TryGetObject(game, INTERNATIONAL_REGION, out var international))
            {
                Log.Warning("ECPM data for " + GameTag + " does not contain International region");
                return;
            }
            if (!TryGetObject(international, PLATFORM, out var platform))
            {
                Log.Warning("ECPM data for " + GameTag + "/International does not contain platform: " + PLATFORM);
                return;
            }
            var figures = ReadFigures(platform);
            if (!(figures.InterstitialEcpm > 0) || !(figures.RewardedEcpm > 0)) return;
            AddFigures(INTERSTITIAL_ECPM_KEY, REWARDED_ECPM_KEY, figures);

            if (countryKnown && TryGetObject(game, code, out var country) && TryGetObject(country, PLATFORM, out var countryPlatform))
            {
                var local = ReadFigures(countryPlatform);
                if (local.InterstitialEcpm > 0 && local.RewardedEcpm > 0) AddFigures(InterstitialKey(code), RewardedKey(code), local);
            }
        }
    }

    private void AddFigures(string interstitialKey, string rewardedKey, EcpmData figures)
    {
        var interstitial = figures.InterstitialEcpm.ToString(CultureInfo.InvariantCulture);
        var rewarded = figures.RewardedEcpm.ToString(CultureInfo.InvariantCulture);
        _adInfo[interstitialKey] = interstitial;
        _adInfo[rewardedKey] = rewarded;
        Log.Info("Added interstitial ECPM: " + interstitial + ", Rewarded ECPM: " + rewarded);
    }

    private static bool TryGetObject(JsonElement parent, string name, out JsonElement child)
    {
        if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out child) && child.ValueKind == JsonValueKind.Object)
            return true;
        child = default;
        return false;
    }

    /// <summary>A missing figure, or one that is not a number, counts as 0.</summary>
    private static EcpmData ReadFigures(JsonElement platform) =>
        new(Figure(platform, nameof(EcpmData.InterstitialEcpm)), Figure(platform, nameof(EcpmData.RewardedEcpm)));

    private static double Figure(JsonElement platform, string name) =>
        platform.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number)
            ? number
            : 0;
}
