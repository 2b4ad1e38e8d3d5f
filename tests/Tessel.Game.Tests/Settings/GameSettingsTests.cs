/*
 * Pins how the game's settings are put together from defaults, a JSON file, environment variables
 * and --set pairs, and which values are refused. The tests hand GameSettings.Load its three
 * sources directly: the arguments, a dictionary used as the environment, and a file path that may
 * lead nowhere. A result therefore depends on what the test passes in and not on the machine.
 * Later tests cover the single Backend address that other addresses are derived from, the masking
 * of key and salt in ToString, and the binding of installed settings to one game's context.
 */
using Tessel.Game.Settings;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Settings;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Passed in place of the process environment, so that TESSEL_ variables set on the machine
    /// running the tests cannot change a result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    /// <summary>
    /// Creates a new folder for each call, so tests cannot overwrite one another's file. The full
    /// path is returned because the test of broken files looks for it in the error message.
    /// </summary>
    private static string WriteFile(string json)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tessel-settings-").FullName, GameSettings.SETTINGS_FILE);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Builds a new path at each read, in a folder that is not created. Load then finds no file and
    /// carries on without one, which is not an error.
    /// </summary>
    private static string Missing => Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), GameSettings.SETTINGS_FILE);

    [Fact]
    public void The_defaults_point_at_the_local_backend()
    {
        var s = GameSettings.Load([], NoEnvironment, Missing);

        Assert.Equal("ws://127.0.0.1:5230/BrindleBackend/ws", s.Net.ServerAddress);
        Assert.Equal("http://127.0.0.1:5230/TesselParty/AdData.csv", s.AdDataUri.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:5230/shared/ecpm_report.json", s.EcpmReportUri.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:5230/Interact/", s.AnalyticsBaseUrl);
        Assert.Equal("http://127.0.0.1:5230/", s.ConnectivityProbeUrl);
        Assert.All(s.CountryServices, url => Assert.StartsWith("http://127.0.0.1:5230/country/", url, StringComparison.Ordinal));
        Assert.Equal(("127.0.0.1", 1920, 0.36f), (s.VoiceServerAddress, s.VoiceServerPort, s.VoiceJitterTarget));
        Assert.Equal(0, s.AntiAliasing);
        Assert.True(s.UsesDevelopmentKey);
        // The local backend's default key, so a fresh checkout connects.
        Assert.Equal(Tessel.Server.ServerOptions.DEFAULT_APP_KEY, s.Net.SecretKey);
        // The tag must match the backend's because it is part of the address of the game data, as
        // in /TesselParty/AdData.csv.
        Assert.Equal(new Tessel.Server.ServerOptions().GameTag, s.GameTag);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file()
    {
        // Besides its values, this file exercises the parser: a name in lower case, a comment, a
        // trailing comma and a port written as a bare number must all be accepted.
        var file = WriteFile("""
            {
              // comments are allowed
              "gamedatahost": "https://file.example",
              "AnalyticsHost": "https://file.example",
              "StoreLink": "https://file.example/store",
              "VoiceServerPort": 2000,
            }
            """);
        // StoreLink is set in all three sources, AnalyticsHost in two and GameDataHost in the file
        // alone, so each assertion below isolates one step of the ranking. The prefix matches in
        // either case. TESSEL_URLS is passed over, whereas an unknown name in the file or after
        // --set is an error.
        var environment = new Dictionary<string, string?>
        {
            ["TESSEL_ANALYTICSHOST"] = "https://env.example",
            ["tessel_StoreLink"] = "https://env.example/store",
            ["TESSEL_URLS"] = "http://0.0.0.0:1", // the backend's, not ours
            ["PATH"] = "/usr/bin",
        };

        // Arguments that do not belong to --set are skipped. The pair is split at its first equals
        // sign only, so the value keeps "?a=b=c".
        var s = GameSettings.Load(["play", "--set", "storelink=https://cli.example/store?a=b=c", "--players", "3"], environment, file);

        Assert.Equal("https://file.example", s.GameDataHost);
        Assert.Equal("https://env.example", s.AnalyticsHost);
        Assert.Equal("https://cli.example/store?a=b=c", s.StoreLink);
        Assert.Equal(2000, s.VoiceServerPort);
    }

    [Theory]
    [InlineData("--set", "Nonsense=1", "'Nonsense' is not a setting")]
    [InlineData("--set", "GameDataHost", "--set needs Name=Value")]
    [InlineData("--set", "GameDataHost=http://game.example", "must use https://")]
    [InlineData("--set", "AnalyticsHost=ftp://127.0.0.1", "must be an absolute http:// or https:// address")]
    [InlineData("--set", "CountryService2=/api/json", "must be an absolute http:// or https:// address")]
    [InlineData("--set", "ServerAddress=ws://game.example/BrindleBackend/ws", "must use wss://")]
    [InlineData("--set", "ServerAddress=http://127.0.0.1:5230/BrindleBackend/ws", "is a web address, not a WebSocket one")]
    [InlineData("--set", "Backend=http://game.example", "must use https://")]
    [InlineData("--set", "Backend=http://127.0.0.1:5230/BrindleBackend/ws", "without a path")]
    [InlineData("--set", "GameTag=../etc", "GameTag")]
    [InlineData("--set", "EcpmReportPath=shared/report.json", "EcpmReportPath")]
    [InlineData("--set", "VoiceServerAddress=::1", "IPv4")]
    [InlineData("--set", "VoiceServerPort=70000", "not a port")]
    [InlineData("--set", "VoiceServerPort=x", "not a whole number")]
    [InlineData("--set", "VoiceJitterTarget=5", "must be 0.06 to 2 seconds")]
    [InlineData("--set", "VoiceJitterTarget=soon", "is not a number of seconds")]
    [InlineData("--set", "AntiAliasing=8", "must be 0 (off), 2 or 4 samples")]
    [InlineData("--set", "AntiAliasing=on", "is not a whole number")]
    [InlineData("--set", "AppKey=", "application key")]
    [InlineData("--set", null, "--set needs Name=Value")]
    public void Unusable_values_are_refused_with_the_setting_named(string flag, string? pair, string message)
    {
        string[] args = pair is null ? [flag] : [flag, pair];
        // ThrowsAny also accepts types derived from ArgumentException, so the tests fix the
        // message and leave the exact type open.
        var error = Assert.ThrowsAny<ArgumentException>(() => GameSettings.Load(args, NoEnvironment, Missing));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row breaks off in the middle of the object. Its parse failure must also surface as
    /// an ArgumentException, and only the file's name is expected in that message.
    /// </summary>
    [Theory]
    [InlineData("""{"NoSuchSetting": "x"}""", "'NoSuchSetting' is not a setting")]
    [InlineData("""{"GameDataHost": true}""", "needs a text or a number")]
    [InlineData("""["GameDataHost"]""", "a JSON object of settings is expected")]
    [InlineData("""{"GameDataHost": """, "tessel.settings.json")]
    public void A_broken_settings_file_is_refused_with_its_path(string json, string message)
    {
        var file = WriteFile(json);
        var error = Assert.ThrowsAny<ArgumentException>(() => GameSettings.Load([], NoEnvironment, file));
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void One_backend_address_points_every_service_at_that_backend_unless_one_is_set_on_its_own()
    {
        // The environment ranks below the command line, yet this StoreLink survives the Backend
        // given there: a setting made on its own beats a derived address, whichever source it
        // comes from.
        var environment = new Dictionary<string, string?> { ["TESSEL_STORELINK"] = "https://store.example/tessel" };

        var s = GameSettings.Load(["--set", "Backend=http://127.0.0.1:6700"], environment, Missing);

        Assert.Equal("ws://127.0.0.1:6700/BrindleBackend/ws", s.Net.ServerAddress);
        Assert.Equal("http://127.0.0.1:6700/TesselParty/AdData.csv", s.AdDataUri.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:6700/shared/ecpm_report.json", s.EcpmReportUri.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:6700/Interact/", s.AnalyticsBaseUrl);
        Assert.Equal("http://127.0.0.1:6700/", s.ConnectivityProbeUrl);
        // The four services have different paths because each answers in its own shape, so a
        // derived address must keep the path that goes with its number.
        Assert.Equal(
            ["http://127.0.0.1:6700/country/1/", "http://127.0.0.1:6700/country/2/api/json", "http://127.0.0.1:6700/country/3/", "http://127.0.0.1:6700/country/4/json"],
            s.CountryServices);
        Assert.Equal("127.0.0.1", s.VoiceServerAddress);
        Assert.Equal("https://store.example/tessel", s.StoreLink);

        var secure = GameSettings.Load(["--set", "Backend=https://play.example:8443/", "--set", "VoiceServerAddress=203.0.113.7"], NoEnvironment, Missing);
        Assert.Equal("wss://play.example:8443/BrindleBackend/ws", secure.Net.ServerAddress);
        Assert.Equal("https://play.example:8443/", secure.StoreLink);
        Assert.Equal("203.0.113.7", secure.VoiceServerAddress);
    }

    [Fact]
    public void The_key_and_salt_never_show()
    {
        var s = GameSettings.Load(["--set", "ApoDso=Iyh5pBhqfuyQro", "--set", "Salt=9876501234"], NoEnvironment, Missing);

        var shown = s.ToString();

        Assert.DoesNotContain("Sup3rSecretKey", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("9876501234", shown, StringComparison.Ordinal);
        Assert.Contains("AppKey=(set)", shown, StringComparison.Ordinal);
        Assert.Contains("Salt=(set)", shown, StringComparison.Ordinal);
        // Settings left at their defaults are shown as "(development)", so a log tells which kind
        // of key is in use without printing it.
        Assert.Contains("AppKey=(development)", new GameSettings().ToString(), StringComparison.Ordinal);
        Assert.False(s.UsesDevelopmentKey);
        Assert.Equal("Sup3rSecretKey", s.Net.SecretKey);
    }

    [Fact]
    public void Each_game_reads_its_own_settings()
    {
        using var configured = new HeadlessHost();
        using var plain = new HeadlessHost();
        // Install ties the settings to one host's context. The other host has none installed, so
        // Current gives it the defaults, and Do decides which context Current is read in.
        new GameSettings { GameTag = "Elsewhere" }.Install(configured.Context);

        Assert.Equal("Elsewhere", configured.Do(() => GameSettings.Current.GameTag));
        Assert.Equal("TesselParty", plain.Do(() => GameSettings.Current.GameTag));
    }
}
