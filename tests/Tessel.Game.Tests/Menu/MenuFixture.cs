using System.Net;
using System.Net.Sockets;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Lobby;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Tests.Menu;

/// <summary>
/// One headless client with the real menu scene over the real network services, without a server: the test plays
/// the server by handing the services the events a server would send. The connection address is a local port that
/// accepts nothing unless a test asks for a listener.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly TcpListener? _silent;

    public MenuFixture(Action<MenuPanels>? register = null, float width = 1280, float height = 720,
        Action<MenuFixture>? beforeMenu = null, bool silentServer = false)
    {
        MessagePackStartup.Initialize();
        int port;
        if (silentServer)
        {
            // Takes the TCP connection and never answers the upgrade: a connect that stays under way.
            _silent = new TcpListener(IPAddress.Loopback, 0);
            _silent.Start();
            port = ((IPEndPoint)_silent.LocalEndpoint).Port;
        }
        else
        {
            port = ClosedPort();
        }
        Events = new RemoteEventService(TextWriter.Null);
        Clients = new ClientService(Events,
            new TesselNetSettings { SecretKey = "TESTAPPKEY123", Salt = "2718281828", ServerAddress = $"ws://127.0.0.1:{port}{TesselNetSettings.SERVER_PATH}" },
            new MemoryKeyValueStore(), new QuietLog());
        Rooms = new RoomService(Clients, TimeProvider.System, () => 10);
        Host = new HeadlessHost { FrameRate = 60 };
        Host.Context.Application.SystemLanguage = SystemLanguage.English;
        Host.SetWindowSize(width, height);
        Host.Do(() =>
        {
            PresentationServices.UseNetwork(Events, Clients, Rooms, new PlayerService(Rooms, Clients));
            Host.Context.PersistentRoot.AddChild(new CoinsManager());
            MenuScene.Register(Host.Context);
            register?.Invoke(MenuPanels.Of(Host.Context));
        });
        beforeMenu?.Invoke(this);
        LoadMenu();
    }

    public HeadlessHost Host { get; }

    public RemoteEventService Events { get; }

    public ClientService Clients { get; }

    public RoomService Rooms { get; }

    public CoinsManager Coins => Host.Do(() => CoinsManager.Instance!);

    public NavigationManager Navigation => Host.Do(() => NavigationManager.Instance!);

    public ConnectionManager Connection => Host.FindFirst<ConnectionManager>()!;

    public OnlineManagerUI Online => Host.FindFirst<OnlineManagerUI>()!;

    public PopupManager Popup => Host.Do(() => PopupManager.Instance!);

    /// <summary>(Re)builds the menu scene, as after a match, and lets its start-up run.</summary>
    public void LoadMenu()
    {
        Host.Do(() => SceneManager.LoadScene(MenuScene.NAME));
        Host.Step();
        Host.Step();
    }

    /// <summary>Runs long enough for every slide and popup animation to finish.</summary>
    public void Settle() => Host.Advance(1.0);

    public void Send<T>(EventCode code, T payload) => Host.Do(() => Events.ProcessEvent(RemoteEventService.Build(code, payload)));

    /// <summary>As if the socket opened and the server sent the player record.</summary>
    public void ConnectWith(SetDBPlayerParams record)
    {
        Host.Do(() => Clients.State = ClientState.Connected);
        Send(EventCode.SetDBPlayer, record);
        Settle();
    }

    /// <summary>As if the server created a room for this client.</summary>
    public void EnterRoom(string code = "ABC123")
    {
        Host.Do(() => Clients.State = ClientState.Joining);
        Send(EventCode.CreateRoom, new OnCreatedRoomParams { RoomCode = code, RoomName = "Room", IsVisible = true });
    }

    /// <summary>The connection ends with <paramref name="description"/>, as the client reports it.</summary>
    public void Disconnect(string description, bool intentional)
    {
        Host.Do(() => Clients.AsyncDisconnect(description, intentional)).GetAwaiter().GetResult();
        Settle();
    }

    public bool PopupShown => Host.Do(() => Popup.IsVisible);

    public string PopupTitle => Host.Do(() => Popup.titleText.PlainText);

    public string? PopupContent => Host.Do(() => (Popup.GetContentElement(PopupPresets.CONTENT) as Label)?.PlainText);

    public static SetDBPlayerParams Record(string name = "Guest4821", int coins = 200, int gems = 5, int skin = 0, int hat = -1,
        bool guest = true) => new()
    {
        NickName = name,
        isGuest = guest,
        Email = "",
        PasswordHash = "",
        SkinIndex = skin,
        CurrentAccessoryId = hat,
        Coins = coins,
        Gems = gems,
        BoughtSkins = [0],
        BoughtAccessories = [],
    };

    public void Dispose()
    {
        Host.Dispose();
        Clients.Dispose();
        _silent?.Stop();
        _silent?.Dispose();
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class QuietLog : ITesselNetLog
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
    }
}
