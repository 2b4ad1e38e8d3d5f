/*
 * Checks how ServerOptions is put together from command-line pairs and environment variables, and
 * which results are refused. Load merges the two sources over the defaults and rejects unknown
 * command-line names and values it cannot parse; Validate then judges settings that parse but
 * cannot be used. Both sources are passed in as collections, so the machine's real environment
 * plays no part in the calls to Load. The last test starts a server, because a taken port shows
 * only when it is bound.
 */
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_defaults()
    {
        // Variables count only with the TESSEL_ prefix, and a double underscore steps into a
        // nested setting: TESSEL_MINIGAMES__2__MAXPLAYERS sets Minigames[2].MaxPlayers. OTHER_DB
        // lacks the prefix and must not touch Db.
        var environment = new Dictionary<string, string?>
        {
            ["TESSEL_URLS"] = "http://127.0.0.1:7000",
            ["TESSEL_VOICEPORT"] = "2000",
            ["TESSEL_APPKEY"] = "FromEnvironm1",
            ["TESSEL_MINIGAMES__2__MAXPLAYERS"] = "3",
            ["OTHER_DB"] = "ignored",
        };

        var o = ServerOptions.Load([new("VoicePort", "2100"), new("Db", "Host=db;Username=u"), new("DataDir", "/srv/tessel")], environment);

        Assert.Equal("http://127.0.0.1:7000", o.Urls);
        // Given in both sources, as 2000 and 2100; the command line's value stays.
        Assert.Equal(2100, o.VoicePort);
        Assert.Equal("FromEnvironm1", o.AppKey);
        Assert.Equal("/srv/tessel", o.DataDir);
        // A Db value written as a connection string with a host selects Postgres; a plain file
        // name, as in the next test, is used for SqlitePath.
        Assert.True(o.UsesPostgres);
        // Only the maximum was overridden, so the name and the minimum of 2 still come from the
        // defaults.
        Assert.Equal(new MinigameRule("GuessMob", 2, 3), o.Minigames[2]);
        Assert.Equal(new MinigameRule("TowerWords", 2, 4), o.Minigames[3]);
        // The key must stay out of the text form, so that printing the options does not reveal it.
        Assert.DoesNotContain("FromEnvironm1", o.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Defaults_run_locally_on_sqlite_in_the_data_folder()
    {
        var o = ServerOptions.Load([new("DataDir", "/tmp/x")], new Dictionary<string, string?>());
        o.Validate();
        Assert.Equal((ServerOptions.DEFAULT_URLS, 1920, false), (o.Urls, o.VoicePort, o.UsesPostgres));
        Assert.Equal(Path.Combine("/tmp/x", "tessel.db"), o.SqlitePath);
        // A relative Db name is resolved against DataDir, not the working directory.
        Assert.Equal(Path.Combine("/tmp/x", "other.db"), new ServerOptions { DataDir = "/tmp/x", Db = "other.db" }.SqlitePath);
    }

    /// <summary>
    /// Each row spoils one setting of otherwise default options; its text is shown when the test
    /// fails.
    /// </summary>
    public static TheoryData<string, Action<ServerOptions>> Unusable() => new()
    {
        { "empty key", o => o.AppKey = "" },
        { "plain http beyond loopback", o => o.Urls = "http://0.0.0.0:80" },
        { "https without a certificate", o => o.Urls = "https://127.0.0.1:443" },
        { "weak hashing", o => o.PasswordIterations = 1000 },
        { "a minigame bigger than a room", o => o.Minigames[0] = new MinigameRule("Big", 2, 9) },
        { "a minigame for one", o => o.Minigames[1] = new MinigameRule("Solo", 1, 4) },
        { "a table value with a comma", o => o.AdData = [new("CurrentVer", "1,2")] },
        { "a table key the client adds itself", o => o.AdData = [new("country", "ES")] },
        { "a repeated table key", o => o.AdData = [new("a", "1"), new("a", "2")] },
        { "a report path outside the site", o => o.EcpmReportPath = "/../secret" },
        { "a voice port out of range", o => o.VoicePort = 70000 },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_settings_are_refused_at_start(string why, Action<ServerOptions> spoil)
    {
        var o = new ServerOptions();
        spoil(o);
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail here.
        Assert.True(Assert.Throws<ArgumentException>(o.Validate).Message.Length > 0, why);
    }

    [Fact]
    public void Plain_http_beyond_loopback_is_allowed_only_when_asked_for()
    {
        // The same kind of address is refused in the rows above; AllowPlainHttp alone makes the
        // difference. The test passes if Validate does not throw.
        var o = new ServerOptions { Urls = "http://0.0.0.0:5230", AllowPlainHttp = true };
        o.Validate();
    }

    /// <summary>
    /// The rows cover unknown names, values of the wrong type, a nested setting, a negative time
    /// and a settings file that is not there.
    /// </summary>
    [Theory]
    [InlineData("NoSuchSetting", "1", "'NoSuchSetting' is not a setting of the server")]
    [InlineData("help", "--urls", "'help' is not a setting of the server")]
    [InlineData("VoicePort", "many", "Setting VoicePort: 'many' is not a whole number.")]
    [InlineData("AllowPlainHttp", "yes", "Setting AllowPlainHttp: 'yes' is not true or false.")]
    [InlineData("Minigames:1:MinPlayers", "two", "Setting Minigames:1:MinPlayers: 'two' is not a whole number.")]
    [InlineData("ChatIntervalSeconds", "-1", "Setting ChatIntervalSeconds: '-1' is not a number of seconds.")]
    [InlineData("Settings", "/no/such/tessel-server.json", "does not exist")]
    public void A_command_line_naming_no_setting_or_giving_an_unusable_value_is_refused(string name, string value, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerOptions.Load([new(name, value)], new Dictionary<string, string?>()));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Members_set_by_code_are_no_settings_even_when_a_variable_names_them()
    {
        // All but the last of these name members that are not settings. Unlike an unknown name on
        // the command line, they are passed over without an error.
        var environment = new Dictionary<string, string?>
        {
            ["TESSEL_TIME"] = "now",
            ["TESSEL_MINIGAMESERVERS__0"] = "x",
            ["TESSEL_CONFIGURELOGGING"] = "x",
            ["TESSEL_SHUTDOWNTIMEOUT"] = "00:10:00",
            ["TESSEL_MINIMUMLOGLEVEL"] = "Error",
            ["TESSEL_MINIGAMES__1__NAME"] = "Telepathy2",
        };

        var o = ServerOptions.Load([], environment);

        Assert.Same(TimeProvider.System, o.Time);
        Assert.Equal((TimeSpan.FromSeconds(5), Microsoft.Extensions.Logging.LogLevel.Information), (o.ShutdownTimeout, o.MinimumLogLevel));
        // Shows that the environment was read at all; without it, the checks above would also pass
        // if Load ignored every variable.
        Assert.Equal(new MinigameRule("Telepathy2", 2, 4), o.Minigames[1]);
        Assert.DoesNotContain("Time", ServerOptions.SettingNames);
        Assert.DoesNotContain("MinigameServers", ServerOptions.SettingNames);
    }

    [Fact]
    public void Any_setting_and_any_nested_one_can_be_given_on_the_command_line()
    {
        // Names match regardless of case, a colon reaches nested settings, and ChatIntervalSeconds
        // is turned into the TimeSpan ChatInterval.
        var o = ServerOptions.Load([new("startingcoins", "350"), new("Minigames:2:MaxPlayers", "3"), new("ChatIntervalSeconds", "2.5")],
            new Dictionary<string, string?>());

        Assert.Equal((350, 3, TimeSpan.FromSeconds(2.5)), (o.StartingCoins, o.Minigames[2].MaxPlayers, o.ChatInterval));
        // A switch pointing at a name that is not a setting would be refused by Load when used.
        Assert.All(ServerOptions.Switches, s => Assert.Contains(s.Setting, ServerOptions.SettingNames));
    }

    [Fact]
    public async Task A_taken_web_port_is_named_as_such()
    {
        // Port 0 lets the system pick a free port, which the listener then holds, so the server is
        // certain to collide with it.
        var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            var web = ((System.Net.IPEndPoint)tcp.LocalEndpoint).Port;
            var taken = await Assert.ThrowsAsync<PortTakenException>(() => LoopbackBackend.StartAsync(o => o.Urls = $"http://127.0.0.1:{web}"));
            Assert.Equal((PortTakenException.WEB, web), (taken.Protocol, taken.Port));
            Assert.Contains($"TCP port {web} (the web and WebSocket address)", taken.Message, StringComparison.Ordinal);
        }
        finally
        {
            tcp.Stop();
        }
    }
}
