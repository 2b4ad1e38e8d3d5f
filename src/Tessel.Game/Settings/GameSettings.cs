using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tessel.Engine;
using TesselNet;

namespace Tessel.Game.Settings;

/// <summary>
/// Everything the client needs to know about the services it talks to. Every address follows one setting,
/// <see cref="Backend"/> (the local backend, <see cref="LOCAL_BACKEND"/>, by default), unless it is given on its own,
/// so a fresh checkout plays against <c>tessel server</c> with no set-up and one value points it elsewhere.
/// <para>Sources, later ones winning: the defaults; <see cref="SETTINGS_FILE"/> beside the executable (a flat JSON
/// object of setting names and values); environment variables <c>TESSEL_</c> + the setting's name in any letter case
/// (<c>TESSEL_GAMEDATAHOST</c>); command-line pairs <c>--set Name=Value</c>. Names are matched ignoring case. The
/// backend reads the same prefix, so one variable such as <c>TESSEL_GAMETAG</c> or <c>TESSEL_APPKEY</c> sets both
/// sides alike; environment variables that name no client setting are left to it.</para>
/// <para>The application key (and the salt) are secrets: <see cref="ToString"/> never shows them.</para>
/// </summary>
public sealed class GameSettings
{
    public const string SETTINGS_FILE = "tessel.settings.json";
    public const string ENVIRONMENT_PREFIX = "TESSEL_";
    public const string SET_SWITCH = "--set";

    /// <summary>The backend that <c>tessel server</c> starts by default.</summary>
    public const string LOCAL_BACKEND = "http://127.0.0.1:5230";

    /// <summary>DEVELOPMENT VALUE ONLY: the local backend's default application key. Any backend reachable by others
    /// must be given its own key, and the client the same one (setting <c>AppKey</c>).</summary>
    public const string DEVELOPMENT_APP_KEY = "TesselParty01";

    /// <summary>DEVELOPMENT VALUE ONLY: the salt of the connection-id store; a release build sets its own.</summary>
    public const string DEVELOPMENT_SALT = "5230523052";

    public const int DEFAULT_VOICE_PORT = 1920;

    /// <summary>Samples per pixel by default (see <see cref="AntiAliasing"/>): none. Under software OpenGL 4 samples
    /// double the cost of a frame for smoother edges on about 1 % of its pixels (blocky scenes, mostly straight edges);
    /// a machine with a graphics card can turn it on for little.</summary>
    public const int DEFAULT_ANTI_ALIASING = 0;

    /// <summary>Seconds of voice a listener keeps buffered against late packets (the jitter buffer's target).</summary>
    public const float DEFAULT_VOICE_JITTER_TARGET = 0.36f;

    private static readonly Setting[] s_settings =
    [
        new("Backend", s => s.Backend, (s, v) => s.Backend = v),
        new("ServerAddress", s => s.ServerAddress, (s, v) => s.ServerAddress = v),
        new("AppKey", s => s.AppKey, (s, v) => s.AppKey = v, secret: true),
        new("Salt", s => s.Salt, (s, v) => s.Salt = v, secret: true),
        new("GameDataHost", s => s.GameDataHost, (s, v) => s.GameDataHost = v),
        new("GameTag", s => s.GameTag, (s, v) => s.GameTag = v),
        new("EcpmReportPath", s => s.EcpmReportPath, (s, v) => s.EcpmReportPath = v),
        new("AnalyticsHost", s => s.AnalyticsHost, (s, v) => s.AnalyticsHost = v),
        new("CountryService1", s => s.CountryService1, (s, v) => s.CountryService1 = v),
        new("CountryService2", s => s.CountryService2, (s, v) => s.CountryService2 = v),
        new("CountryService3", s => s.CountryService3, (s, v) => s.CountryService3 = v),
        new("CountryService4", s => s.CountryService4, (s, v) => s.CountryService4 = v),
        new("ConnectivityProbeUrl", s => s.ConnectivityProbeUrl, (s, v) => s.ConnectivityProbeUrl = v),
        new("StoreLink", s => s.StoreLink, (s, v) => s.StoreLink = v),
        new("AdAppId", s => s.AdAppId, (s, v) => s.AdAppId = v),
        new("AdInterstitialId", s => s.AdInterstitialId, (s, v) => s.AdInterstitialId = v),
        new("AdRewardedId", s => s.AdRewardedId, (s, v) => s.AdRewardedId = v),
        new("AdAppOpenId", s => s.AdAppOpenId, (s, v) => s.AdAppOpenId = v),
        new("AdBannerId", s => s.AdBannerId, (s, v) => s.AdBannerId = v),
        new("Advertising", s => s.Advertising ? "true" : "false", (s, v) => s.Advertising = ParseSwitch("Advertising", v)),
        new("LoadingScreen", s => s.LoadingScreen ? "true" : "false", (s, v) => s.LoadingScreen = ParseSwitch("LoadingScreen", v)),
        new("VoiceServerAddress", s => s.VoiceServerAddress, (s, v) => s.VoiceServerAddress = v),
        new("VoiceServerPort", s => s.VoiceServerPort.ToString(CultureInfo.InvariantCulture), (s, v) => s.VoiceServerPort = ParsePort(v)),
        new("VoiceJitterTarget", s => s.VoiceJitterTarget.ToString(CultureInfo.InvariantCulture), (s, v) => s.VoiceJitterTarget = ParseSeconds("VoiceJitterTarget", v)),
        new("AntiAliasing", s => s.AntiAliasing.ToString(CultureInfo.InvariantCulture), (s, v) => s.AntiAliasing = ParseSamples(v)),
    ];

    // The backend and each address that follows it; null until a source gives it.
    private string? _backend;
    private string? _serverAddress;
    private string? _gameDataHost;
    private string? _analyticsHost;
    private string? _countryService1;
    private string? _countryService2;
    private string? _countryService3;
    private string? _countryService4;
    private string? _connectivityProbeUrl;
    private string? _storeLink;
    private string? _voiceServerAddress;
    private int? _voiceServerPort;

    /// <summary>The backend every service lives on, as a bare web address (<c>https://host:port</c>). The WebSocket
    /// endpoint, the game data, analytics, the country lookups, the probe, the store link and the voice server's
    /// address follow it unless they are given on their own.</summary>
    public string Backend
    {
        get => _backend ?? LOCAL_BACKEND;
        set => _backend = value;
    }

    /// <summary>The backend's WebSocket endpoint.</summary>
    public string ServerAddress
    {
        get => _serverAddress ?? DerivedServerAddress();
        set => _serverAddress = value;
    }

    /// <summary>The application key shared with the backend; keys the connect HMAC and the connection-id store.</summary>
    public string AppKey { get; set; } = DEVELOPMENT_APP_KEY;

    /// <summary>The salt of the connection-id store's key derivation.</summary>
    public string Salt { get; set; } = DEVELOPMENT_SALT;

    /// <summary>The network library's part: backend WebSocket address, application key and salt.</summary>
    public TesselNetSettings Net => new() { ServerAddress = ServerAddress, SecretKey = AppKey, Salt = Salt };

    /// <summary>Server of the game-data table (<c>/{GameTag}/AdData.csv</c>) and of the eCPM report.</summary>
    public string GameDataHost
    {
        get => _gameDataHost ?? BackendRoot;
        set => _gameDataHost = value;
    }

    /// <summary>The game's name on the game-data server, also reported to analytics.</summary>
    public string GameTag { get; set; } = "TesselParty";

    /// <summary>Path of the eCPM report on <see cref="GameDataHost"/>, shared by every game of the server.</summary>
    public string EcpmReportPath { get; set; } = "/shared/ecpm_report.json";

    /// <summary>Backend that takes analytics events at <c>/Interact/{event}</c>.</summary>
    public string AnalyticsHost
    {
        get => _analyticsHost ?? BackendRoot;
        set => _analyticsHost = value;
    }

    /// <summary>Country lookup, asked in order 1 to 4; each answers a JSON object with the code under its own field
    /// (1 "country", 2 "countryCode", 3 and 4 "country_code").</summary>
    public string CountryService1
    {
        get => _countryService1 ?? BackendRoot + "/country/1/";
        set => _countryService1 = value;
    }

    public string CountryService2
    {
        get => _countryService2 ?? BackendRoot + "/country/2/api/json";
        set => _countryService2 = value;
    }

    public string CountryService3
    {
        get => _countryService3 ?? BackendRoot + "/country/3/";
        set => _countryService3 = value;
    }

    public string CountryService4
    {
        get => _countryService4 ?? BackendRoot + "/country/4/json";
        set => _countryService4 = value;
    }

    /// <summary>Address probed with HEAD every ten seconds to tell whether the internet is reachable.</summary>
    public string ConnectivityProbeUrl
    {
        get => _connectivityProbeUrl ?? BackendRoot + "/";
        set => _connectivityProbeUrl = value;
    }

    /// <summary>The page that the update popup and the store buttons open.</summary>
    public string StoreLink
    {
        get => _storeLink ?? BackendRoot + "/";
        set => _storeLink = value;
    }

    /// <summary>The advertising application id and the four unit ids (of our house advertisements: the backend's
    /// creatives list is per game, so these only name the placements in the logs and the analytics).</summary>
    public string AdAppId { get; set; } = "tessel-house";
    public string AdInterstitialId { get; set; } = "house-interstitial";
    public string AdRewardedId { get; set; } = "house-rewarded";
    public string AdAppOpenId { get; set; } = "house-app-open";
    public string AdBannerId { get; set; } = "house-banner";

    /// <summary>Advertising at all (the backend can still switch it off); off, the game shows and offers none.</summary>
    public bool Advertising { get; set; } = true;

    /// <summary>The loading screen over the menu at start.</summary>
    public bool LoadingScreen { get; set; } = true;

    /// <summary>The UDP voice server: an IPv4 address, or a host name that resolves to one. By default the
    /// backend's host.</summary>
    public string VoiceServerAddress
    {
        get => _voiceServerAddress ?? DerivedVoiceAddress();
        set => _voiceServerAddress = value;
    }

    public int VoiceServerPort
    {
        get => _voiceServerPort ?? DEFAULT_VOICE_PORT;
        set => _voiceServerPort = value;
    }

    /// <summary>True when no source gave the backend's address (neither <c>Backend</c> nor <c>ServerAddress</c>), so a
    /// local backend may take other ports when the default ones are held.</summary>
    public bool BackendAddressIsDefault => _backend is null && _serverAddress is null;

    /// <summary>Seconds of each speaker's voice buffered before it plays, and held while it plays: more absorbs later
    /// packets, less answers sooner. 0.06 to 2.</summary>
    public float VoiceJitterTarget { get; set; } = DEFAULT_VOICE_JITTER_TARGET;

    /// <summary>Samples per pixel that smooth the frame's edges: 0 (off), 2 or 4. See docs/PERFORMANCE.md for what
    /// each costs.</summary>
    public int AntiAliasing { get; set; } = DEFAULT_ANTI_ALIASING;

    /// <summary>True when no source gave <see cref="VoiceServerPort"/>.</summary>
    public bool VoicePortIsDefault => _voiceServerPort is null;

    /// <summary>Points the addresses that follow <see cref="Backend"/>, and a voice port nobody gave, at a local
    /// backend that had to take other ports.</summary>
    public void UseLocalBackend(Uri http, int voicePort)
    {
        ArgumentNullException.ThrowIfNull(http);
        _backend = http.GetLeftPart(UriPartial.Authority);
        _voiceServerPort ??= voicePort;
    }

    private string BackendRoot => Backend.TrimEnd('/');

    private string DerivedServerAddress()
    {
        if (!Uri.TryCreate(BackendRoot + "/", UriKind.Absolute, out var http)) return Backend;
        var scheme = http.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return new UriBuilder(http) { Scheme = scheme, Path = TesselNetSettings.SERVER_PATH }.Uri.ToString();
    }

    private string DerivedVoiceAddress()
    {
        if (!Uri.TryCreate(BackendRoot + "/", UriKind.Absolute, out var http)) return "127.0.0.1";
        // "localhost" may resolve to ::1 first; the voice relay speaks IPv4.
        return http.IsLoopback && !IPAddress.TryParse(http.Host, out _) ? "127.0.0.1" : http.Host;
    }

    /// <summary>The names every source accepts, in the order <see cref="ToString"/> lists them.</summary>
    public static IEnumerable<string> Names => s_settings.Select(s => s.Name);

    /// <summary>True while the application key is the development default.</summary>
    public bool UsesDevelopmentKey => AppKey == DEVELOPMENT_APP_KEY;

    // ---- derived addresses ----------------------------------------------------------------------------------

    public Uri AdDataUri => new(Join(GameDataHost, "/" + Uri.EscapeDataString(GameTag) + "/AdData.csv"));

    public Uri EcpmReportUri => new(Join(GameDataHost, EcpmReportPath));

    /// <summary>Analytics events go to this address followed by the event name.</summary>
    public string AnalyticsBaseUrl => Join(AnalyticsHost, "/Interact/");

    /// <summary>The four country services in the order they are asked.</summary>
    public IReadOnlyList<string> CountryServices => [CountryService1, CountryService2, CountryService3, CountryService4];

    // ---- per game -------------------------------------------------------------------------------------------

    /// <summary>The settings of the current engine context: the installed ones, else the defaults.</summary>
    public static GameSettings Current => EngineContext.Current.GetOrAddService(_ => new GameSettings());

    /// <summary>Makes these the settings of <paramref name="context"/> (before the game's objects read them).</summary>
    public void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.SetService(this);
    }

    // ---- loading --------------------------------------------------------------------------------------------

    /// <summary>Reads the settings file, the environment and <paramref name="args"/>, then validates the result.</summary>
    /// <param name="args">The command line; only <c>--set Name=Value</c> pairs are read, the rest is left alone.</param>
    /// <param name="environment">The variables to read; the process's own when null.</param>
    /// <param name="settingsFile">The file to read; <see cref="SETTINGS_FILE"/> beside the executable when null.
    /// A missing file is no error.</param>
    /// <exception cref="ArgumentException">A source names an unknown setting or gives an unusable value.</exception>
    public static GameSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        string? settingsFile = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var settings = new GameSettings();
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, SETTINGS_FILE);
        if (File.Exists(settingsFile)) settings.ApplyFile(settingsFile);
        settings.ApplyEnvironment(environment ?? ProcessEnvironment());
        settings.ApplyCommandLine(args);
        settings.Validate();
        return settings;
    }

    /// <summary>Sets one setting by name (letter case ignored).</summary>
    /// <exception cref="ArgumentException">No setting has that name, or the value does not fit it.</exception>
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var setting = Find(name) ?? throw new ArgumentException($"'{name}' is not a setting. Known settings: {string.Join(", ", Names)}.");
        setting.Apply(this, value);
    }

    private void ApplyFile(string path)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{path}: {e.Message}", e);
        }

        if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException($"{path}: a JSON object of settings is expected.");
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.Number => property.Value.GetRawText(),
                _ => throw new ArgumentException($"{path}: setting '{property.Name}' needs a text or a number."),
            };
            try
            {
                Set(property.Name, value);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"{path}: {e.Message}", e);
            }
        }
    }

    private void ApplyEnvironment(IReadOnlyDictionary<string, string?> environment)
    {
        foreach (var (key, value) in environment)
        {
            if (value is null || !key.StartsWith(ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase)) continue;
            if (Find(key[ENVIRONMENT_PREFIX.Length..]) is { } setting) setting.Apply(this, value);
        }
    }

    private void ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != SET_SWITCH) continue;
            if (i + 1 >= args.Count) throw new ArgumentException($"{SET_SWITCH} needs Name=Value.");
            var pair = args[++i];
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) throw new ArgumentException($"{SET_SWITCH} needs Name=Value, not '{pair}'.");
            Set(pair[..equals], pair[(equals + 1)..]);
        }
    }

    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var all = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            all[(string)e.Key] = e.Value as string;
        return all;
    }

    private static Setting? Find(string name) =>
        s_settings.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    // ---- validation -----------------------------------------------------------------------------------------

    /// <summary>Throws <see cref="ArgumentException"/> naming the first unusable setting. Web addresses must be
    /// absolute http(s); plain http only on a loopback address.</summary>
    public void Validate()
    {
        var backend = ParseWebAddress("Backend", Backend);
        if (backend.AbsolutePath != "/" || backend.Query.Length > 0)
            throw new ArgumentException($"Backend '{Backend}' must be a bare address such as https://host:port, without a path.");
        try
        {
            TesselNetSettings.ParseServerAddress(ServerAddress);
        }
        catch (ArgumentException e)
        {
            var reason = e.ParamName is null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);
            throw new ArgumentException($"ServerAddress: {reason} To point every service at one backend, set Backend (for example Backend=http://127.0.0.1:5230).", e);
        }
        Net.Validate();
        CheckWebAddress("GameDataHost", GameDataHost);
        CheckWebAddress("AnalyticsHost", AnalyticsHost);
        CheckWebAddress("CountryService1", CountryService1);
        CheckWebAddress("CountryService2", CountryService2);
        CheckWebAddress("CountryService3", CountryService3);
        CheckWebAddress("CountryService4", CountryService4);
        CheckWebAddress("ConnectivityProbeUrl", ConnectivityProbeUrl);
        CheckWebAddress("StoreLink", StoreLink);
        if (GameTag.Length == 0 || !GameTag.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException($"GameTag '{GameTag}' must be letters, digits, '_' or '-'.");
        if (!EcpmReportPath.StartsWith('/') || EcpmReportPath.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"EcpmReportPath '{EcpmReportPath}' must be an absolute path such as /shared/ecpm_report.json.");
        if (IPAddress.TryParse(VoiceServerAddress, out var voice) ? voice.AddressFamily != AddressFamily.InterNetwork : Uri.CheckHostName(VoiceServerAddress) != UriHostNameType.Dns)
            throw new ArgumentException($"VoiceServerAddress '{VoiceServerAddress}' must be an IPv4 address or a host name.");
        if (VoiceServerPort is < 1 or > 65535)
            throw new ArgumentException($"VoiceServerPort {VoiceServerPort} is not a port number.");
        if (VoiceJitterTarget is < 0.06f or > 2f)
            throw new ArgumentException($"VoiceJitterTarget {VoiceJitterTarget.ToString(CultureInfo.InvariantCulture)} must be 0.06 to 2 seconds.");
        if (AntiAliasing is not (0 or 2 or 4))
            throw new ArgumentException($"AntiAliasing {AntiAliasing} must be 0 (off), 2 or 4 samples.");
    }

    /// <summary>Parses a web address of the settings: absolute http(s), plain http only on loopback.</summary>
    public static Uri ParseWebAddress(string name, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{name} '{value}' must be an absolute http:// or https:// address.");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException($"{name} '{value}' must use https:// (plain http:// is allowed only on a loopback address).");
        return uri;
    }

    private static void CheckWebAddress(string name, string value) => ParseWebAddress(name, value);

    /// <summary>Every setting with its value, the secrets shown only as set or development.</summary>
    public override string ToString() => string.Join(", ", s_settings.Select(s => s.Name + "=" + s.Show(this)));

    private static string Join(string host, string path) => host.TrimEnd('/') + path;

    private static int ParsePort(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port)
            ? port
            : throw new ArgumentException($"VoiceServerPort '{value}' is not a whole number.");

    private static bool ParseSwitch(string name, string value) =>
        bool.TryParse(value, out var on) ? on : throw new ArgumentException($"{name} '{value}' is neither true nor false.");

    private static int ParseSamples(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var samples)
            ? samples
            : throw new ArgumentException($"AntiAliasing '{value}' is not a whole number.");

    private static float ParseSeconds(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds)
            ? seconds
            : throw new ArgumentException($"{name} '{value}' is not a number of seconds.");

    private sealed class Setting(string name, Func<GameSettings, string> read, Action<GameSettings, string> apply, bool secret = false)
    {
        public string Name { get; } = name;

        public void Apply(GameSettings settings, string value) => apply(settings, value);

        public string Show(GameSettings settings)
        {
            var value = read(settings);
            if (!secret) return value;
            if (value.Length == 0) return "(empty)";
            return value is DEVELOPMENT_APP_KEY or DEVELOPMENT_SALT ? "(development)" : "(set)";
        }
    }
}
