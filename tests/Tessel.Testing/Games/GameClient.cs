using System.Linq.Expressions;
using Tessel.Headless.Contracts;

namespace Tessel.Testing.Games;

/// <summary>
/// One player's game: the whole client booted headless in a load context of its own (so its network facade,
/// singletons and localization are its own), with a profile of its own in a temporary data folder, pointed at a
/// <see cref="LoopbackBackend"/>. Tests drive it by node names (<see cref="Click"/>, <see cref="Type"/>,
/// <see cref="Text"/>), ask it questions through typed probe calls (<see cref="Ask{T}"/>), and every wait runs the
/// client's frames until a condition holds.
/// </summary>
public sealed class GameClient : IDisposable
{
    /// <summary>How long a wait for the server may take in real time before the test fails.</summary>
    public static readonly TimeSpan DefaultWait = Eventually.Limit;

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

    public bool IsDisposed { get; private set; }

    /// <summary>Boots a client for <paramref name="profile"/> (English unless <paramref name="lang"/> is "es"),
    /// its socket watched for the idle check. The menu is open once this returns.</summary>
    public static GameClient Start(LoopbackBackend backend, string profile = "player1", string? dataDir = null, string lang = "en")
    {
        ArgumentNullException.ThrowIfNull(backend);
        var owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("tessel-e2e-client-").FullName;
        var driver = IsolatedGame.Start(typeof(Tessel.Game.GameBoot).FullName!, nameof(Tessel.Game.GameBoot.SetupHeadless),
            "--backend", backend.HttpAddress.ToString(), "--key", LoopbackBackend.APP_KEY, "--profile", profile, "--data", dataDir,
            "--lang", lang, "--set", "VoiceServerPort=" + backend.Server.VoicePort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var client = new GameClient(driver, profile, dataDir, owns);
        driver.Step(1.0 / 60);
        driver.Step(1.0 / 60);
        if (!client.Ask(() => IdleProbe.Watch()))
        {
            client.Dispose();
            throw new InvalidOperationException($"{profile}: the client booted without a network to watch");
        }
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
        if (!await WaitFor(condition, limit)) throw TimedOut(what);
    }

    /// <summary>Runs frames that take no game time until <paramref name="condition"/> holds: for work that waits on
    /// sockets only and must not see a game timer run out meanwhile.</summary>
    public async Task UntilStill(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (limit ?? DefaultWait)) throw TimedOut(what);
            Driver.Step(0);
            await Task.Delay(2);
        }
    }

    /// <summary>Lets slides and popup animations finish (game time).</summary>
    public void Settle(double seconds = 1.0) => Driver.Advance(seconds);

    /// <summary>The idle check: sends a request with a known answer on the client's socket and runs frames until the
    /// answer is in (taken out before the game sees it), then one frame more for what the last messages started.
    /// Everything this client asked before has then been handled by the server, and everything the server sent it
    /// before has been dispatched. False when the client has no open connection.</summary>
    public async Task<bool> IdleAsync()
    {
        if (!Ask(() => IdleProbe.Ask())) return false;
        await Until(() => Ask(() => IdleProbe.Answered()), "the idle check's answer");
        Driver.Step(1.0 / 60);
        return true;
    }

    /// <summary>Messages this client sent so far, the idle checks' requests aside.</summary>
    public int Sent => Ask(() => IdleProbe.Sent());

    /// <summary>Presses connect and waits until the online panel shows the player record.</summary>
    public async Task ConnectAsync()
    {
        await Until(() => IsActive("Connect Button"), "the connect button shows");
        Click("Connect Button");
        await Until(() => MenuPanel == "OnlinePanel" && !string.IsNullOrEmpty(Text("Nickname Text")), "the online panel shows the player");
        Settle();
    }

    // ---- questions ----------------------------------------------------------------------------------------------

    /// <summary>Calls a public static probe method inside the client, written as a call (<c>() => GameProbe.Coins()</c>)
    /// so its name and arguments are checked by the compiler; the arguments are evaluated here and must be, as the
    /// answer, framework types.</summary>
    public T Ask<T>(Expression<Func<T>> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return (T)Invoke(call.Body)!;
    }

    /// <summary>Calls a public static probe method that answers nothing (see <see cref="Ask{T}"/>).</summary>
    public void Do(Expression<Action> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Invoke(call.Body);
    }

    private object? Invoke(Expression body)
    {
        if (body is not MethodCallExpression { Object: null, Method: var method } invocation || method.DeclaringType?.FullName is not { } type)
            throw new ArgumentException("a probe call is one call of a public static method: () => Probe.Method(arguments)");
        var args = invocation.Arguments.Select(Evaluate).ToArray();
        return Driver.CallStatic(type, method.Name, args);
    }

    private static object? Evaluate(Expression argument) => argument is ConstantExpression constant
        ? constant.Value
        : Expression.Lambda<Func<object?>>(Expression.Convert(argument, typeof(object))).Compile(preferInterpretation: true)();

    public string? CurrentPanel => Ask(() => GameProbe.CurrentPanel());

    /// <summary>The registered name of the current menu panel (see <c>MenuPanels</c>), or null outside the menu.</summary>
    public string? MenuPanel => Ask(() => GameProbe.CurrentMenuPanel());

    public bool PopupVisible => Ask(() => GameProbe.PopupVisible());

    public string? PopupTitle => Ask(() => GameProbe.PopupTitle());

    public string? PopupContent => Ask(() => GameProbe.PopupContent());

    public bool PopupButtonShown(string button) => Ask(() => GameProbe.PopupButtonShown(button));

    public int Coins => Ask(() => GameProbe.Coins());

    public int Gems => Ask(() => GameProbe.Gems());

    public string ConnectionState => Ask(() => GameProbe.ConnectionState());

    public string? Nickname => Ask(() => GameProbe.LocalNickname());

    public string? ConnectionId => Ask(() => GameProbe.ConnectionId());

    public string? RoomCode => Ask(() => GameProbe.RoomCode());

    public string? SceneName => Ask(() => GameProbe.SceneName());

    /// <summary>(players in the room, of them ready) as this client sees it.</summary>
    public (int Players, int Ready) RoomReadiness
    {
        get
        {
            var counts = Ask(() => GameProbe.RoomReadiness());
            return (counts[0], counts[1]);
        }
    }

    /// <summary>The client's translation of a key, formatted with <paramref name="args"/>.</summary>
    public string Localized(string key, params string[] args) => Ask(() => GameProbe.Text(key, args));

    public IReadOnlyList<string> Log => Driver.LogLines();

    private TimeoutException TimedOut(string what) =>
        new($"{Profile}: timed out waiting until {what}\n--- client log ---\n{string.Join('\n', Driver.LogLines().TakeLast(40))}");

    /// <summary>Closes the game, as a player closing its window; its data folder goes too unless the test gave it.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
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
