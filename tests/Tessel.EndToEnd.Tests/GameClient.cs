using Tessel.Headless.Contracts;

namespace Tessel.EndToEnd.Tests;

/// <summary>
/// One player's game: the whole client booted headless in a load context of its own (so its network facade,
/// singletons and localization are its own), with a profile of its own in a temporary data folder, pointed at a
/// <see cref="Backend"/>. Tests drive it by node names (<see cref="Click"/>, <see cref="Type"/>, <see cref="Text"/>)
/// and ask it questions through <see cref="GameProbe"/>; every wait runs the client's frames until a condition holds.
/// </summary>
public sealed class GameClient : IDisposable
{
    /// <summary>How long a wait for the server may take in real time before the test fails.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);

    private const string PROBE = "Tessel.EndToEnd.Tests.GameProbe";
    private readonly bool _ownsData;

    private GameClient(IGameDriver driver, string profile, string dataDir, bool ownsData)
    {
        Driver = driver;
        Profile = profile;
        DataDir = dataDir;
        _ownsData = ownsData;
    }

    public IGameDriver Driver { get; }

    public string Profile { get; }

    /// <summary>The data folder; start another client on the same folder and profile to play the same player again
    /// (its preferences, hence its connection id, are kept there).</summary>
    public string DataDir { get; }

    /// <summary>Boots a client for <paramref name="profile"/> (English unless <paramref name="lang"/> is "es").
    /// The menu is open once this returns.</summary>
    public static GameClient Start(Backend backend, string profile = "player1", string? dataDir = null, string lang = "en")
    {
        ArgumentNullException.ThrowIfNull(backend);
        var owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("tessel-e2e-client-").FullName;
        var driver = IsolatedGame.Start("Tessel.Game.GameBoot", "SetupHeadless",
            "--backend", backend.HttpAddress.ToString(), "--key", Backend.APP_KEY, "--profile", profile, "--data", dataDir,
            "--lang", lang);
        var client = new GameClient(driver, profile, dataDir, owns);
        driver.Step(1.0 / 60);
        driver.Step(1.0 / 60);
        return client;
    }

    // ---- driving ------------------------------------------------------------------------------------------------

    public void Click(string nodeName) => Driver.Click(nodeName);

    public void Type(string text) => Driver.Type(text);

    public void Press(string key) => Driver.Press(key);

    public string? Text(string nodeName) => Driver.Text(nodeName);

    public bool IsActive(string nodeName) => Driver.IsActive(nodeName);

    /// <summary>Runs frames (game time moves one frame per step) until <paramref name="condition"/> holds; false when
    /// <paramref name="limit"/> of real time passed first.</summary>
    public Task<bool> WaitFor(Func<bool> condition, TimeSpan? limit = null) => Driver.RunUntilAsync(condition, limit ?? DefaultWait);

    /// <summary>Waits as <see cref="WaitFor"/> and fails the test with the client's log when it times out.</summary>
    public async Task Until(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        if (!await WaitFor(condition, limit))
            throw new TimeoutException($"{Profile}: timed out waiting until {what}\n--- client log ---\n{string.Join('\n', Driver.LogLines().TakeLast(40))}");
    }

    /// <summary>Lets slides and popup animations finish (game time).</summary>
    public void Settle(double seconds = 1.0) => Driver.Advance(seconds);

    /// <summary>Presses connect and waits until the online panel shows the player record.</summary>
    public async Task ConnectAsync()
    {
        await Until(() => IsActive("Connect Button"), "the connect button shows");
        Click("Connect Button");
        await Until(() => MenuPanel == "OnlinePanel" && !string.IsNullOrEmpty(Text("Nickname Text")), "the online panel shows the player");
        Settle();
    }

    // ---- questions ----------------------------------------------------------------------------------------------

    public object? Probe(string method, params object?[] args) => Driver.CallStatic(PROBE, method, args);

    public string? CurrentPanel => (string?)Probe(nameof(GameProbe.CurrentPanel));

    /// <summary>The registered name of the current menu panel (see <c>MenuPanels</c>), or null outside the menu.</summary>
    public string? MenuPanel => (string?)Probe(nameof(GameProbe.CurrentMenuPanel));

    public bool PopupVisible => (bool)Probe(nameof(GameProbe.PopupVisible))!;

    public string? PopupTitle => (string?)Probe(nameof(GameProbe.PopupTitle));

    public string? PopupContent => (string?)Probe(nameof(GameProbe.PopupContent));

    public bool PopupButtonShown(string button) => (bool)Probe(nameof(GameProbe.PopupButtonShown), button)!;

    public int Coins => (int)Probe(nameof(GameProbe.Coins))!;

    public int Gems => (int)Probe(nameof(GameProbe.Gems))!;

    public string ConnectionState => (string)Probe(nameof(GameProbe.ConnectionState))!;

    public string? Nickname => (string?)Probe(nameof(GameProbe.LocalNickname));

    public string? RoomCode => (string?)Probe(nameof(GameProbe.RoomCode));

    public string? SceneName => (string?)Probe(nameof(GameProbe.SceneName));

    /// <summary>(players in the room, of them ready) as this client sees it.</summary>
    public (int Players, int Ready) RoomReadiness
    {
        get
        {
            var counts = (int[])Probe(nameof(GameProbe.RoomReadiness))!;
            return (counts[0], counts[1]);
        }
    }

    public bool HasType(string fullName) => (bool)Probe(nameof(GameProbe.HasType), fullName)!;

    /// <summary>The client's translation of a key, formatted with <paramref name="args"/>.</summary>
    public string Localized(string key, params string[] args) => (string)Probe(nameof(GameProbe.Text), key, args)!;

    public IReadOnlyList<string> Log => Driver.LogLines();

    public void Dispose()
    {
        Driver.Dispose();
        if (!_ownsData) return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
