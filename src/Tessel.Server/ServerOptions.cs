using System.Globalization;
using System.Net;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tessel.Protocol.Ads;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.GuessColor;
using Tessel.Server.Minigames.GuessMob;
using Tessel.Server.Minigames.Telepathy;
using Tessel.Server.Minigames.TowerWords;

namespace Tessel.Server;

/// <summary>The minimum and maximum players of one minigame, by its index in the game room.</summary>
public sealed record MinigameRule(string Name, int MinPlayers, int MaxPlayers);

/// <summary>Every setting of the backend. Read from "tessel-server.json" beside the executable, then the environment
/// (prefix <c>TESSEL_</c>, nested keys joined with <c>__</c>), then the command line (<see cref="Switches"/> and
/// <c>--set Name=Value</c>); later sources win. The plain settings (texts, whole numbers, true/false) are bound by
/// the configuration binder under their property names; durations are given in the unit their key names.</summary>
public sealed class ServerOptions
{
    public const string SETTINGS_FILE = "tessel-server.json";
    public const string ENVIRONMENT_PREFIX = "TESSEL_";
    public const string DEFAULT_URLS = "http://127.0.0.1:5230";
    public const int DEFAULT_VOICE_PORT = 1920;

    /// <summary>The application key the local game ships with; a public server must set its own.</summary>
    public const string DEFAULT_APP_KEY = "TesselParty01";

    public const int MIN_PASSWORD_ITERATIONS = 600_000;

    /// <summary>The switches of <c>tessel server</c>, each the short way to one setting; any other setting is given
    /// as <c>--set Name=Value</c>.</summary>
    public static IReadOnlyList<ServerSwitch> Switches { get; } =
    [
        new("--urls", "Urls", "URLS", "Addresses to listen on, separated by ';' (default " + DEFAULT_URLS + "; port 0 picks a free one)"),
        new("--data-dir", "DataDir", "DIR", "Folder of the SQLite file and anything else the server keeps on disk"),
        new("--db", "Db", "PATH_OR_CONNECTION_STRING", "A SQLite file, or a PostgreSQL connection string (Host=...)"),
        new("--app-key", "AppKey", "KEY", "The application key shared with the game (set your own on a public server)"),
        new("--voice-port", "VoicePort", "PORT", "UDP port of the voice relay (default 1920; 0 picks a free one)"),
        new("--voice-bind", "VoiceBind", "ADDRESS", "Address the voice relay listens on (default 127.0.0.1)"),
        new("--log-format", "LogFormat", "simple|json", "One line per entry, or one JSON object per entry"),
        new("--settings", "Settings", "FILE", "A JSON settings file, read after " + SETTINGS_FILE + " beside the executable"),
    ];

    /// <summary>Kestrel addresses, separated by ';'. Port 0 asks the system for a free port.</summary>
    public string Urls { get; set; } = DEFAULT_URLS;

    /// <summary>Folder of the SQLite file and anything else the server keeps on disk.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Empty: "tessel.db" in <see cref="DataDir"/>. A PostgreSQL connection string ("Host=…") selects
    /// PostgreSQL; anything else is a SQLite file path (relative to <see cref="DataDir"/>).</summary>
    public string Db { get; set; } = "";

    /// <summary>Keys the HMAC of every connection id. Never logged.</summary>
    public string AppKey { get; set; } = DEFAULT_APP_KEY;

    /// <summary>UDP port of the voice relay; 0 asks the system for a free port.</summary>
    public int VoicePort { get; set; } = DEFAULT_VOICE_PORT;

    /// <summary>Address the voice relay listens on.</summary>
    public string VoiceBind { get; set; } = "127.0.0.1";

    /// <summary>"simple" (one line per entry) or "json" (one JSON object per entry).</summary>
    public string LogFormat { get; set; } = "simple";

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Serve plain http on a non-loopback address (behind a TLS proxy). Off: such addresses must be https.</summary>
    public bool AllowPlainHttp { get; set; }

    /// <summary>PFX certificate for https addresses.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";

    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>WebSocket connections held at once; further upgrades are answered 503 until some close. 0 (the
    /// default): as many as the process's file limit leaves room for (<see cref="Connections.ConnectionLimit"/>);
    /// a larger number is lowered to that.</summary>
    public int MaxConnections { get; set; }

    // Accounts
    public int PasswordIterations { get; set; } = MIN_PASSWORD_ITERATIONS;

    /// <summary>Password checks of one user name that pass at once; each further one waits a growing delay. A
    /// success clears the count.</summary>
    public int MaxFailedSignIns { get; set; } = 5;

    /// <summary>First wait after <see cref="MaxFailedSignIns"/> or <see cref="MaxSignInsPerSource"/>; it doubles
    /// with every further attempt.</summary>
    public TimeSpan SignInLockout { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The longest wait for one user name: what a stranger guessing it can cost its owner.</summary>
    public TimeSpan MaxSignInLockout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Password checks from one address (an IPv6 /64) that pass at once, for any names.</summary>
    public int MaxSignInsPerSource { get; set; } = 20;

    /// <summary>The longest wait for one address.</summary>
    public TimeSpan MaxSourceSignInLockout { get; set; } = TimeSpan.FromHours(1);

    /// <summary>A name or address with no attempt for this long starts counting again.</summary>
    public TimeSpan SignInMemory { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Password hashes one address may have queued or running at once; one more is answered
    /// TOO_MANY_ATTEMPTS at once.</summary>
    public int MaxHashesPerSource { get; set; } = 4;

    /// <summary>Password hashes queued or running at once for everyone.</summary>
    public int MaxQueuedHashes { get; set; } = 64;

    /// <summary>Renames a connection may ask for per minute; each answer tells whether a name is taken.</summary>
    public int MaxRenamesPerMinute { get; set; } = 5;

    /// <summary>Names and addresses the sign-in counts hold at most, each.</summary>
    public int MaxSignInEntries { get; set; } = 100_000;

    /// <summary>Whether the per-address limits count <paramref name="address"/>.</summary>
    internal bool LimitsApplyTo(IPAddress address) => LimitLoopback || !IPAddress.IsLoopback(address);

    internal Accounts.SignInLimits SignInLimits => new(MaxFailedSignIns, SignInLockout, MaxSignInLockout, MaxSignInsPerSource,
        MaxSourceSignInLockout, SignInMemory, MaxSignInEntries);

    // Limits per connection
    /// <summary>Each client event refills at this many per second (0: no limit, for load runs); a person clicking
    /// never comes near it.</summary>
    public int MaxEventsPerSecond { get; set; } = 10;

    /// <summary>Events of one kind a connection may send at once before <see cref="MaxEventsPerSecond"/> holds it.</summary>
    public int EventBurst { get; set; } = 30;

    /// <summary>WebSocket connections one address (an IPv6 /64) may hold at once; more are answered 429.</summary>
    public int MaxConnectionsPerSource { get; set; } = 64;

    /// <summary>Live rooms created from one address; more are refused as a full server.</summary>
    public int MaxRoomsPerSource { get; set; } = 16;

    /// <summary>New guest identities (connection ids the server has not seen) one address may bring per hour; the
    /// connection of one more is closed before a row is written.</summary>
    public int MaxNewGuestsPerSourcePerHour { get; set; } = 60;

    /// <summary>Whether the per-address limits apply to this machine's own addresses too. Off by default: the
    /// windows of <c>tessel play</c> and the tools all come from loopback.</summary>
    public bool LimitLoopback { get; set; }

    /// <summary>How long a WebSocket message may take from its first frame to its last before the connection ends.</summary>
    public TimeSpan MessageTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A refusal of one kind is logged once per this interval, with the count of those held back.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    // Rooms
    public int RoomCapacity { get; set; } = 4;
    public int RoomsPageSize { get; set; } = 10;
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>The minigame a new room opens on: one that can be started.</summary>
    public int DefaultMinigame { get; set; } = TowerWordsMinigameServer.MINIGAME_INDEX;

    /// <summary>By minigame index: 0 Guess Color, 1 Telepathy, 2 Guess Mob, 3 Tower Words.</summary>
    public List<MinigameRule> Minigames { get; set; } =
    [
        new("GuessColor", 2, 4),
        new("Telepathy", 2, 4),
        new("GuessMob", 2, 4),
        new("TowerWords", 2, 4),
    ];

    public TimeSpan MatchTickInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    // Economy
    public int StartingCoins { get; set; } = 200;

    /// <summary>Enough for the cheapest exchange of the coins shop (10 gems for 500 coins), so a new player can
    /// try the shop before earning anything.</summary>
    public int StartingGems { get; set; } = 10;

    /// <summary>The coins of the rewarded advertisement offered when a purchase lacks coins.</summary>
    public int TopUpCoins { get; set; } = 100;

    /// <summary>At most one honoured top-up per player within this interval.</summary>
    public TimeSpan TopUpInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Advertising as a whole: off, no reward token is issued and the creatives list says so, and clients
    /// show no advertisement and offer none.</summary>
    public bool AdsEnabled { get; set; } = true;

    /// <summary>A reward token is redeemable this long after it was issued: a rewarded creative's running time.</summary>
    public TimeSpan RewardedAdMinWatch { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A reward token not redeemed within this time is void.</summary>
    public TimeSpan RewardTokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>A match reward is capped here, whatever a minigame asks for.</summary>
    public int MaxMatchReward { get; set; } = 1000;

    /// <summary>At most one chat line per player within this interval. A little under the client's own two
    /// seconds, so a line sent exactly two seconds after the last is never dropped for network jitter while its
    /// sender sees it as sent.</summary>
    public TimeSpan ChatInterval { get; set; } = TimeSpan.FromSeconds(1.9);

    // Voice
    public TimeSpan VoiceBindingTimeout { get; set; } = TimeSpan.FromSeconds(45);
    public int VoiceMaxDatagramBytes { get; set; } = 4096;

    /// <summary>Voice datagrams relayed per binding and second; more are dropped.</summary>
    public int VoiceMaxDatagramsPerSecond { get; set; } = 40;

    /// <summary>How long a voice token handed over the WebSocket may bind a voice connect.</summary>
    public TimeSpan VoiceTokenLifetime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Voice connects answered per source address and second; more get no answer.</summary>
    public int VoiceMaxConnectsPerSecond { get; set; } = 10;

    // HTTP resources
    public string GameTag { get; set; } = "TesselParty";

    /// <summary>The rows of "/{GameTag}/AdData.csv", in order.</summary>
    public List<KeyValuePair<string, string>> AdData { get; set; } =
    [
        new("CurrentVer", "1"),
        new("InterstitialInterval", "3"),
        new("TestAds-Android", "1"),
        new("ShowDebugConsole-Android", "0"),
    ];

    public string EcpmReportPath { get; set; } = "/shared/ecpm_report.json";

    /// <summary>eCPM figures of <see cref="GameTag"/> by region ("International" or a country code).</summary>
    public Dictionary<string, EcpmFigures> Ecpm { get; set; } = new(StringComparer.Ordinal)
    {
        ["International"] = new(1.5, 3.0),
    };

    /// <summary>The country the country endpoints answer; empty answers an empty code (the client keeps "NOT_SET").</summary>
    public string CountryCode { get; set; } = "";

    /// <summary>The largest analytics body; the longest event the client sends is about 200 bytes.</summary>
    public int MaxAnalyticsBodyBytes { get; set; } = 1024;

    /// <summary>Analytics events one connection id may post a minute; a client sends a few at start and one per
    /// advertisement.</summary>
    public int MaxAnalyticsEventsPerConnectionPerMinute { get; set; } = 10;

    /// <summary>Analytics events one address (an IPv6 /64) may post a minute, whatever ids it signs.</summary>
    public int MaxAnalyticsEventsPerSourcePerMinute { get; set; } = 120;

    /// <summary>How long analytics events are kept; older rows are deleted by the store sweep.</summary>
    public TimeSpan AnalyticsRetention { get; set; } = TimeSpan.FromDays(90);

    /// <summary>A guest that never played (see docs/SECURITY.md) is deleted once this long has passed since it was
    /// made and since it last connected.</summary>
    public TimeSpan GuestExpiry { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How often the store sweep deletes what outlived its retention.</summary>
    public TimeSpan StoreSweepInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The house advertisements of "/{GameTag}/Ads/creatives.json", by format, in order of rotation.</summary>
    public List<AdCreative> AdCreatives { get; set; } =
    [
        new() { Id = "skin-dragon", Format = AdFormat.Interstitial, Kind = AdCreativeKind.Skin, ItemId = 7, HeadlineKey = "_AD_SKIN", Seconds = 8, CloseAfterSeconds = 5 },
        new() { Id = "game-tower", Format = AdFormat.Interstitial, Kind = AdCreativeKind.Minigame, ItemId = 3, HeadlineKey = "_AD_MINIGAME", Seconds = 8, CloseAfterSeconds = 5 },
        new() { Id = "hat-crown", Format = AdFormat.Rewarded, Kind = AdCreativeKind.Hat, ItemId = 5, HeadlineKey = "_AD_HAT", Seconds = 15, CloseAfterSeconds = 15 },
        new() { Id = "invite", Format = AdFormat.AppOpen, Kind = AdCreativeKind.RoomInvite, HeadlineKey = "_AD_INVITE", Seconds = 6, CloseAfterSeconds = 3 },
        new() { Id = "banner-skin", Format = AdFormat.Banner, Kind = AdCreativeKind.Skin, ItemId = 3, HeadlineKey = "_AD_SKIN" },
    ];

    // Set by code, not by settings
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Minigame servers by minigame index. A match can start only for a minigame that has one, so a minigame
    /// whose rules are not built yet cannot be started (and pays nothing).</summary>
    public Dictionary<int, Func<IMinigameServer>> MinigameServers { get; } = new()
    {
        [GuessColorMinigameServer.MINIGAME_INDEX] = () => new GuessColorMinigameServer(),
        [TelepathyMinigameServer.MINIGAME_INDEX] = () => new TelepathyMinigameServer(),
        [GuessMobMinigameServer.MINIGAME_INDEX] = () => new GuessMobMinigameServer(),
        [TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(),
    };

    /// <summary>Extra logging set-up (tests collect entries).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The name a new guest gets; random by default, fixed in a rehearsal so its pictures repeat.</summary>
    public Func<string> GuestNames { get; set; } = Accounts.AccountService.GuestName;

    /// <summary>The code of a new room (asked again while taken); random when null or when it answers null.</summary>
    public Func<string?>? RoomCodes { get; set; }

    public bool UsesPostgres => IsPostgresConnectionString(Db);

    /// <summary>The SQLite file, when the store is SQLite.</summary>
    public string SqlitePath
    {
        get
        {
            if (Db.Length == 0)
            {
                return Path.Combine(DataDir, "tessel.db");
            }

            return Path.IsPathRooted(Db) || Db == ":memory:" ? Db : Path.Combine(DataDir, Db);
        }
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "TesselParty", "server");

    public static bool IsPostgresConnectionString(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.Contains("Host=", StringComparison.OrdinalIgnoreCase)
        || db.Contains("Server=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the settings file beside the executable, the file named by the <c>Settings</c> key, the
    /// environment, then <paramref name="commandLine"/> (setting names, or sections such as <c>Minigames:2:MaxPlayers</c>,
    /// with their values); later sources win.</summary>
    /// <exception cref="ArgumentException">A command-line name is no setting, or a value does not fit its setting.</exception>
    public static ServerOptions Load(IEnumerable<KeyValuePair<string, string>> commandLine, IDictionary<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        var given = new List<KeyValuePair<string, string?>>();
        foreach ((var name, var value) in commandLine)
        {
            if (!IsSettingName(name))
            {
                throw new ArgumentException($"'{name}' is not a setting of the server. Known settings: {string.Join(", ", SettingNames)}.");
            }

            given.Add(new KeyValuePair<string, string?>(name, value));
        }

        var settingsFile = given.LastOrDefault(g => g.Key.Equals("Settings", StringComparison.OrdinalIgnoreCase)).Value;
        var builder = new ConfigurationBuilder();
        var besideExecutable = Path.Combine(AppContext.BaseDirectory, SETTINGS_FILE);
        builder.AddJsonFile(besideExecutable, optional: true, reloadOnChange: false);
        if (!string.IsNullOrEmpty(settingsFile))
        {
            var full = Path.GetFullPath(settingsFile);
            if (!File.Exists(full))
            {
                throw new ArgumentException($"The settings file {full} does not exist.");
            }

            builder.AddJsonFile(full, optional: false, reloadOnChange: false);
        }

        if (environment is null)
        {
            builder.AddEnvironmentVariables(ENVIRONMENT_PREFIX);
        }
        else
        {
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase))
                .Select(e => new KeyValuePair<string, string?>(e.Key[ENVIRONMENT_PREFIX.Length..].Replace("__", ":", StringComparison.Ordinal), e.Value)));
        }

        builder.AddInMemoryCollection(given);
        try
        {
            return FromConfiguration(builder.Build());
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException(e.Message, e);
        }
    }

    /// <summary>Every name the settings sources accept at the top level, found by asking
    /// <see cref="FromConfiguration"/> which keys it reads, so a new setting needs no second list.</summary>
    public static IReadOnlyList<string> SettingNames => s_settingNames.Value;

    private static readonly Lazy<IReadOnlyList<string>> s_settingNames = new(() =>
    {
        var recorder = new KeyRecorder();
        FromConfiguration(recorder);
        return [.. recorder.Keys.Append("Settings").Distinct(StringComparer.OrdinalIgnoreCase)];
    });

    private static bool IsSettingName(string name)
    {
        var top = name.Split(':', 2)[0];
        return top.Length > 0 && SettingNames.Contains(top, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Builds options from any configuration; missing keys keep their defaults.</summary>
    public static ServerOptions FromConfiguration(IConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var o = new ServerOptions();
        // The plain settings are shown to the binder alone: the others have keys of their own (a unit in the name,
        // sections merged into the defaults), and members set by code (Time, MinigameServers...) are no settings.
        Bind(new ConfigurationBuilder()
            .AddInMemoryCollection(PlainSettings(typeof(ServerOptions))
                .Select(p => KeyValuePair.Create(p.Name, config[p.Name]))
                .Where(given => given.Value is not null))
            .Build(), o);
        o.MinimumLogLevel = Enum.TryParse(config["LogLevel"], true, out LogLevel level) ? level : o.MinimumLogLevel;
        o.ShutdownTimeout = Seconds(config, "ShutdownTimeoutSeconds", o.ShutdownTimeout);
        o.SignInLockout = Seconds(config, "SignInLockoutSeconds", o.SignInLockout);
        o.MaxSignInLockout = Seconds(config, "MaxSignInLockoutSeconds", o.MaxSignInLockout);
        o.MaxSourceSignInLockout = Seconds(config, "MaxSourceSignInLockoutSeconds", o.MaxSourceSignInLockout);
        o.SignInMemory = Seconds(config, "SignInMemorySeconds", o.SignInMemory);
        o.MatchTickInterval = config["MatchTickMilliseconds"] is { } tick
            ? TimeSpan.FromMilliseconds(ParseInt(tick, "MatchTickMilliseconds")) : o.MatchTickInterval;
        o.TopUpInterval = Seconds(config, "TopUpIntervalSeconds", o.TopUpInterval);
        o.ChatInterval = Seconds(config, "ChatIntervalSeconds", o.ChatInterval);
        o.RewardedAdMinWatch = Seconds(config, "RewardedAdMinWatchSeconds", o.RewardedAdMinWatch);
        o.RewardTokenLifetime = Seconds(config, "RewardTokenLifetimeSeconds", o.RewardTokenLifetime);
        o.VoiceBindingTimeout = Seconds(config, "VoiceBindingTimeoutSeconds", o.VoiceBindingTimeout);
        o.MessageTimeout = Seconds(config, "MessageTimeoutSeconds", o.MessageTimeout);
        o.RefusalLogInterval = Seconds(config, "RefusalLogIntervalSeconds", o.RefusalLogInterval);
        o.VoiceTokenLifetime = Seconds(config, "VoiceTokenLifetimeSeconds", o.VoiceTokenLifetime);

        var minigames = config.GetSection("Minigames");
        if (minigames.Exists())
        {
            var rules = new List<MinigameRule>(o.Minigames);
            foreach (var entry in minigames.GetChildren())
            {
                var index = ParseInt(entry.Key, "Minigames index");
                while (rules.Count <= index)
                {
                    rules.Add(new MinigameRule($"Minigame{rules.Count}", 2, 4));
                }

                // An entry changes only what it names; the rest of the rule stays.
                var rule = rules[index] with { };
                Bind(entry, rule);
                rules[index] = rule;
            }

            o.Minigames = rules;
        }

        var adData = config.GetSection("AdData");
        if (adData.Exists())
        {
            o.AdData = adData.GetChildren().Select(c => new KeyValuePair<string, string>(c.Key, c.Value ?? "")).ToList();
        }

        var creatives = config.GetSection("AdCreatives");
        if (creatives.Exists())
        {
            // The list replaces the authored one, entry by entry in the order given.
            o.AdCreatives = creatives.GetChildren().Select(entry =>
            {
                var creative = new AdCreative();
                entry.Bind(creative);
                return creative;
            }).ToList();
        }

        var ecpm = config.GetSection("Ecpm");
        if (ecpm.Exists())
        {
            o.Ecpm = new Dictionary<string, EcpmFigures>(StringComparer.Ordinal);
            foreach (var region in ecpm.GetChildren())
            {
                o.Ecpm[region.Key] = new EcpmFigures(Double(region, "InterstitialEcpm"), Double(region, "RewardedEcpm"));
            }
        }

        return o;
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first unusable setting.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(AppKey))
        {
            throw new ArgumentException("The AppKey setting is empty.");
        }

        if (VoicePort is < 0 or > 65535)
        {
            throw new ArgumentException($"VoicePort {VoicePort} is not a port number.");
        }

        if (!IPAddress.TryParse(VoiceBind, out _))
        {
            throw new ArgumentException($"VoiceBind '{VoiceBind}' is not an IP address.");
        }

        if (MaxConnections < 0)
        {
            throw new ArgumentException("MaxConnections must not be negative (0: from the file limit).");
        }

        if (PasswordIterations < MIN_PASSWORD_ITERATIONS)
        {
            throw new ArgumentException($"PasswordIterations must be at least {MIN_PASSWORD_ITERATIONS}.");
        }

        if (RoomCapacity < 2 || RoomsPageSize < 1 || MaxRooms < 1 || MaxFailedSignIns < 1 || MaxSignInsPerSource < 1 || MaxSignInEntries < 1 || MaxEventsPerSecond < 0 || EventBurst < 1 || MaxHashesPerSource < 1 || MaxQueuedHashes < 1 || MaxConnectionsPerSource < 1 || MaxRoomsPerSource < 1 || MaxNewGuestsPerSourcePerHour < 1 || MaxRenamesPerMinute < 1
            || MaxAnalyticsBodyBytes < 1 || MaxAnalyticsEventsPerConnectionPerMinute < 1 || MaxAnalyticsEventsPerSourcePerMinute < 1
            || AnalyticsRetention <= TimeSpan.Zero || GuestExpiry <= TimeSpan.Zero || StoreSweepInterval <= TimeSpan.Zero)
        {
            throw new ArgumentException("RoomCapacity, RoomsPageSize, MaxRooms, MaxFailedSignIns, MaxSignInsPerSource, MaxSignInEntries, EventBurst, MaxHashesPerSource, MaxQueuedHashes, MaxConnectionsPerSource, MaxRoomsPerSource, MaxNewGuestsPerSourcePerHour, MaxRenamesPerMinute, MaxAnalyticsBodyBytes, MaxAnalyticsEventsPerConnectionPerMinute, MaxAnalyticsEventsPerSourcePerMinute, AnalyticsRetention, GuestExpiry and StoreSweepInterval must be positive (RoomCapacity at least 2), MaxEventsPerSecond not negative.");
        }

        if (Minigames.Count == 0 || DefaultMinigame < 0 || DefaultMinigame >= Minigames.Count)
        {
            throw new ArgumentException("DefaultMinigame must name one of the Minigames.");
        }

        for (var i = 0; i < Minigames.Count; i++)
        {
            var rule = Minigames[i];
            if (rule.MinPlayers < 2 || rule.MaxPlayers < rule.MinPlayers || rule.MaxPlayers > RoomCapacity)
            {
                throw new ArgumentException($"Minigame {i} ({rule.Name}): players must satisfy 2 <= MinPlayers <= MaxPlayers <= RoomCapacity.");
            }
        }

        if (RewardedAdMinWatch < TimeSpan.Zero || RewardTokenLifetime <= RewardedAdMinWatch)
        {
            throw new ArgumentException("RewardTokenLifetimeSeconds must be longer than RewardedAdMinWatchSeconds.");
        }

        if (StartingCoins < 0 || StartingGems < 0 || TopUpCoins < 0 || MaxMatchReward < 0)
        {
            throw new ArgumentException("Balances and rewards in the settings must not be negative.");
        }

        if (GameTag.Length == 0 || GameTag.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
        {
            throw new ArgumentException("GameTag must be letters, digits, '_' or '-'.");
        }

        if (!EcpmReportPath.StartsWith('/') || EcpmReportPath.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("EcpmReportPath must be an absolute URL path.");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((var key, var value) in AdData)
        {
            if (key.Length == 0 || key.AsSpan().IndexOfAny(",\r\n") >= 0 || value.AsSpan().IndexOfAny(",\r\n") >= 0)
            {
                throw new ArgumentException($"AdData entry '{key}': keys and values cannot hold commas or line breaks, and keys cannot be empty.");
            }

            if (!seen.Add(key) || key == "country" || (key.StartsWith("interstitial_", StringComparison.Ordinal) && key.EndsWith("ecpm", StringComparison.Ordinal))
                || (key.StartsWith("rewarded_", StringComparison.Ordinal) && key.EndsWith("ecpm", StringComparison.Ordinal)))
            {
                throw new ArgumentException($"AdData key '{key}' is repeated or is one the game adds itself.");
            }
        }

        if (CountryCode.Length > 8 || CountryCode.Any(c => !char.IsAsciiLetter(c) && c != '_'))
        {
            throw new ArgumentException("CountryCode must be a short code of letters.");
        }

        foreach (var url in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                || (uri.Scheme != "http" && uri.Scheme != "https"))
            {
                throw new ArgumentException($"'{url}' is not an http or https address.");
            }

            if (uri.Scheme == "http" && !IsLoopbackHost(uri.Host) && !AllowPlainHttp)
            {
                throw new ArgumentException($"'{url}' serves plain http beyond this machine: use https (CertificatePath), or set AllowPlainHttp behind a TLS proxy.");
            }

            if (uri.Scheme == "https" && CertificatePath.Length == 0)
            {
                throw new ArgumentException($"'{url}' needs a certificate: set CertificatePath.");
            }
        }
    }

    internal static bool IsLoopbackHost(string host) =>
        host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>For logs: every setting that may be shown, never the key or passwords.</summary>
    public override string ToString() =>
        $"Urls={Urls}, DataDir={DataDir}, Store={(UsesPostgres ? "PostgreSQL" : "SQLite " + SqlitePath)}, VoiceBind={VoiceBind}:{VoicePort}, " +
        $"AppKey={(AppKey == DEFAULT_APP_KEY ? "(default)" : "(set)")}";

    /// <summary>The plain settings of <paramref name="type"/>: its public texts, whole numbers and truth values,
    /// each under its own name.</summary>
    private static IEnumerable<PropertyInfo> PlainSettings(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && (p.PropertyType == typeof(string) || p.PropertyType == typeof(int) || p.PropertyType == typeof(bool)));

    /// <summary>Binds <paramref name="source"/> to <paramref name="target"/>; a value that does not fit its setting is
    /// refused naming the setting, the way every setting error is said.</summary>
    private static void Bind(IConfiguration source, object target)
    {
        try
        {
            source.Bind(target);
        }
        catch (InvalidOperationException e)
        {
            // The binder stops at the first value it cannot convert; find it to name it.
            foreach (var setting in PlainSettings(target.GetType()))
            {
                if (source[setting.Name] is { } value && !Converts(source, setting))
                {
                    var key = source is IConfigurationSection section ? section.Path + ":" + setting.Name : setting.Name;
                    var expected = setting.PropertyType == typeof(bool) ? "true or false" : "a whole number";
                    throw new ArgumentException($"Setting {key}: '{value}' is not {expected}.", e);
                }
            }

            throw new ArgumentException(e.Message, e);
        }
    }

    private static bool Converts(IConfiguration source, PropertyInfo setting)
    {
        try
        {
            source.GetValue(setting.PropertyType, setting.Name);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static int ParseInt(string s, string key) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"Setting {key}: '{s}' is not a whole number.");

    private static double Double(IConfiguration c, string key) =>
        c[key] is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"Setting {key} needs a number.");

    private static TimeSpan Seconds(IConfiguration c, string key, TimeSpan fallback) =>
        c[key] is { } s ? (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? TimeSpan.FromSeconds(v)
            : throw new ArgumentException($"Setting {key}: '{s}' is not a number of seconds.")) : fallback;
}

/// <summary>A switch of <c>tessel server</c>: its name, the setting it sets, the name of its value in the help, and
/// what it does.</summary>
public sealed record ServerSwitch(string Name, string Setting, string ValueName, string Description);

/// <summary>Answers nothing and notes every key read, to learn which settings <see cref="ServerOptions.FromConfiguration"/> knows.</summary>
internal sealed class KeyRecorder : IConfiguration
{
    public List<string> Keys { get; } = [];

    public string? this[string key]
    {
        get
        {
            Keys.Add(key);
            return null;
        }

        set { }
    }

    public IEnumerable<IConfigurationSection> GetChildren() => [];

    public Microsoft.Extensions.Primitives.IChangeToken GetReloadToken() => throw new NotSupportedException();

    public IConfigurationSection GetSection(string key)
    {
        Keys.Add(key);
        return new ConfigurationRoot([]).GetSection(key);
    }
}

/// <summary>The two figures of one region of the eCPM report.</summary>
public sealed record EcpmFigures(double InterstitialEcpm, double RewardedEcpm);
