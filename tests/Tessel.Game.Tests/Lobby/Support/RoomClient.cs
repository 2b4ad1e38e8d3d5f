using MessagePack;
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Lobby;
using Tessel.Game.Lobby.Browser;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Match;
using Tessel.Game.Match.Holding;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Headless;
using Tessel.Testing;
using Tessel.Testing.Net;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;
using Xunit;

namespace Tessel.Game.Tests.Lobby.Support;

/// <summary>
/// A headless game connected to a <see cref="LoopbackBackend"/> with network services of its own (so several run in
/// one process), showing a menu built the way the game builds it: stand-ins for the connection and online panels,
/// the real room browser and game room, the navigation manager and the popup manager. Its socket is watched for the
/// idle check (<see cref="IdleAsync(IReadOnlyList{RoomClient})"/>).
/// </summary>
internal sealed class RoomClient : IAsyncDisposable
{
    public const string MENU = "Menu";
    public const string SALT = "1234567890";

    private readonly IdleWatch _idle;

    private RoomClient(HeadlessHost host, RemoteEventService events, ClientService clients, RoomService rooms,
        PlayerService players, FakeTimeProvider listClock)
    {
        _idle = IdleWatch.Install(clients, events);
        Host = host;
        Events = events;
        Clients = clients;
        Rooms = rooms;
        Players = players;
        ListClock = listClock;
    }

    /// <summary>The game's minigames with the holding scene in place of those still to come and of minigame
    /// <paramref name="held"/>, for tests of a match's start and end that need no minigame's rules (the backend then
    /// needs <see cref="LoopbackBackend.WithHoldingMatches"/> and <see cref="LoopbackBackend.WithHoldingMatch"/>).</summary>
    public static GameRoomUI.GameRoom[] HoldingMinigames(int held = -1) =>
        GameRoomUI.DefaultMinigames().Select((m, i) => m.IsComingSoon || i == held ? m with { SceneName = HoldingScene.NAME } : m).ToArray();

    public HeadlessHost Host { get; }
    public RemoteEventService Events { get; }
    public ClientService Clients { get; }
    public RoomService Rooms { get; }
    public PlayerService Players { get; }

    /// <summary>The clock of the room service's list cache.</summary>
    public FakeTimeProvider ListClock { get; }

    public string NickName => Host.Do(() => Clients.LocalPlayer.NickName ?? "");

    public NavigationManager Navigation => Host.Do(() => NavigationManager.Instance!);
    public PopupManager Popups => Host.Do(() => PopupManager.Instance!);
    public LobbySearchUI Browser => Host.FindFirst<LobbySearchUI>()!;
    public GameRoomUI Room => Host.FindFirst<GameRoomUI>()!;
    public NavigationElement Online => Host.Find<NavigationElement>(MenuPanels.ONLINE_PANEL)!;

    /// <summary>Starts a game, connects it as a new guest and waits for its player record.</summary>
    /// <param name="language">The system language its new rooms carry (and its browser prefers).</param>
    /// <param name="minigames">The game room's minigames, when not the game's own (see <see cref="HoldingMinigames"/>).</param>
    public static async Task<RoomClient> ConnectAsync(LoopbackBackend backend, int language = SystemLanguageIndex.Spanish, string country = "ES",
        GameRoomUI.GameRoom[]? minigames = null)
    {
        var host = new HeadlessHost();
        var events = new RemoteEventService(TextWriter.Null);
        var settings = new TesselNetSettings { ServerAddress = backend.WebSocketUri.ToString(), SecretKey = LoopbackBackend.APP_KEY, Salt = SALT };
        var clients = new ClientService(events, settings, new MemoryKeyValueStore(), SilentNetLog.Instance);
        var listClock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var rooms = new RoomService(clients, listClock, () => language);
        var players = new PlayerService(rooms, clients);
        var client = new RoomClient(host, events, clients, rooms, players, listClock);
        host.Context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        host.Context.Application.SystemLanguage = SystemLanguage.English;
        host.Do(() =>
        {
            PresentationServices.UseNetwork(events, clients, rooms, players);
            // As at boot: the arrival wait panel reports every match scene's arrival.
            host.Context.PersistentRoot.AddChild(new WaitScenePlayerManager());
            PlayerPrefs.SetString("CC", country);
            LocalizationSystem.SetLanguage(Language.ENGLISH);
            // What the online panel does with the player record: the local player takes its name.
            events.ConnectEvent(EventCode.SetDBPlayer, data =>
                clients.LocalPlayer.NickName = MessagePackSerializer.Deserialize<SetDBPlayerParams>(data, MessagePackStartup.Options).NickName);
            MenuPanels.Register(MenuPanels.CONNECTION_PANEL, _ => new StandInPanel(MenuPanels.CONNECTION_PANEL));
            MenuPanels.Register(MenuPanels.ONLINE_PANEL, _ => new StandInPanel(MenuPanels.ONLINE_PANEL));
            RoomsFeature.Register(host.Context);
            if (minigames is not null) MenuPanels.Register(MenuPanels.GAME_ROOM_PANEL, services => new GameRoomUI(services, minigames));
            host.Context.Scenes.Register(MENU, 0, BuildMenu);
            SceneManager.LoadScene(MENU);
            host.Context.MainThread.Post(_ => clients.Connect(), null);
        });
        await client.Until(() => clients.State == ClientState.Connected && !string.IsNullOrEmpty(clients.LocalPlayer.NickName), "the player record");
        return client;
    }

    /// <summary>The menu as the game composes it: every registered navigation panel under one navigation manager.</summary>
    private static void BuildMenu(Node root)
    {
        Theme.Install();
        var canvas = Theme.Canvas("Menu Canvas");
        canvas.Add(Theme.Backdrop());
        var navigation = new NavigationManager();
        canvas.Add(navigation);
        var popups = new PopupManager();
        var services = new MenuServices(EngineContext.Current, navigation, popups, null);
        foreach (var name in MenuPanels.NavigationOrder)
        {
            var panel = MenuPanels.Current.Find(name)!(services);
            services.AddPanel(name, panel);
            navigation.Add(panel);
        }
        root.Add(canvas);
        root.Add(popups);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (read inside the game), failing after a while.</summary>
    public async Task Until(Func<bool> condition, string what, double wallSeconds = 20)
    {
        if (!await Host.RunUntilAsync(condition, TimeSpan.FromSeconds(wallSeconds)))
            Assert.Fail($"Gave up waiting for {what}");
    }

    /// <summary>Runs frames of every client until <paramref name="condition"/> holds.</summary>
    public static Task UntilAll(IReadOnlyList<RoomClient> clients, Func<bool> condition, string what, double wallSeconds = 20) =>
        Eventually.Until(() =>
        {
            if (condition()) return true;
            foreach (var client in clients) client.Host.Step();
            return false;
        }, what, TimeSpan.FromSeconds(wallSeconds));

    /// <summary>The idle check of this client: a request with a known answer on its own socket, and frames until
    /// the answer is in (the game never sees it), then one frame more. Whatever it asked before has then been
    /// handled by the server, and whatever the server sent it before has been dispatched.</summary>
    public async Task IdleAsync()
    {
        Assert.True(Host.Do(_idle.Ask), "the idle check needs an open connection");
        await Until(() => _idle.Answered, "the idle check's answer");
        Host.Step();
    }

    /// <summary>The idle check of several clients: each in turn, in rounds until one in which none of them sent
    /// anything new, so what one's request made the server send the others has reached them too.</summary>
    public static async Task IdleAsync(IReadOnlyList<RoomClient> clients)
    {
        ArgumentNullException.ThrowIfNull(clients);
        for (var round = 0; round < 20; round++)
        {
            var sent = clients.Sum(c => c._idle.Sent);
            foreach (var client in clients) await client.IdleAsync();
            if (clients.Sum(c => c._idle.Sent) == sent) return;
        }
        Assert.Fail("the clients never went quiet");
    }

    /// <summary>Runs something in the game as part of a frame (so awaited work resumes there).</summary>
    public void InFrame(Action action)
    {
        Host.Do(() => Host.Context.MainThread.Post(_ => action(), null));
        Host.Step();
    }

    public T Read<T>(Func<T> read) => Host.Do(read);

    /// <summary>Creates a room through the room service and waits until the game room shows it.</summary>
    public async Task<string> CreateRoomAsync(string name, bool isVisible = true, string? country = null)
    {
        InFrame(() => Rooms.CreateRoom(name, country ?? Host.Do(() => PlayerPrefs.GetString("CC", "ES")), isVisible));
        await Until(() => Rooms.InRoom && Navigation.IsCurrentNavigation(Room) && Room.OccupiedRows == 1, "the new room");
        return Read(() => Rooms.CurrentRoom!.RoomId!);
    }

    public async Task JoinAsync(string code, params RoomClient[] others)
    {
        InFrame(() => Rooms.JoinRoom(code));
        await UntilAll([this, .. others], () => Read(() => Rooms.InRoom && Room.OccupiedRows == Rooms.PlayersCount)
            && others.All(o => o.Read(() => o.Room.OccupiedRows) == Read(() => Rooms.PlayersCount)), "the join");
    }

    /// <summary>Clicks a node once it can be seen and no panel is sliding.</summary>
    public async Task Click(string nodeName)
    {
        var node = Host.GetUI(nodeName);
        await Until(() => Host.IsVisible(node) && !Host.FindAll<NavigationElement>().Any(p => p.IsTransitioning), nodeName + " to be visible");
        Host.Click(node);
        Host.Step();
    }

    public string Text(string nodeName) => Host.Text(nodeName);

    public ValueTask DisposeAsync()
    {
        Clients.Dispose();
        Host.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class StandInPanel(string name) : NavigationElement(name);
}
