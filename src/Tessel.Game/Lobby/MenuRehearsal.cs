using System.Collections;
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Game.Accounts;
using Tessel.Game.Localization;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Lobby;

/// <summary>
/// A developer's rehearsal of the menu against a real backend: the game signs in as a guest, opens the account
/// menu's pages, creates a room that two more guests join (one of them ready) and turns the minigame picker, with
/// <c>capture</c> called at each of <see cref="Moments"/>; then the game quits. Run on a <see cref="SteppedClock"/>,
/// it is held still while an answer of the server is awaited and moved a fixed number of frames before each
/// picture, so two runs of one build draw the same pixels however fast the backend answers.
/// </summary>
public static class MenuRehearsal
{
    /// <summary>The guests' names, in the order they connect: the backend must give them (the local player first).</summary>
    public static readonly string[] Names = ["Ana", "Bea", "Cai"];

    /// <summary>The code the backend must give the rehearsal's room.</summary>
    public const string ROOM_CODE = "PARTY7";

    public const string COUNTRY = "GB";

    public static readonly string[] Moments =
        ["connect", "online", "account-main", "account-register", "account-login", "room", "room-next-minigame"];

    /// <summary>Frames a screen is given to finish its animations before its picture.</summary>
    public const int SETTLE_FRAMES = 150;

    /// <summary>Prepares the game booted in <paramref name="context"/>; call before the host runs.</summary>
    /// <param name="net">Where the other guests connect (the game's own backend).</param>
    public static void Start(EngineContext context, SteppedClock clock, TesselNetSettings net, Action<string> capture)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(net);
        ArgumentNullException.ThrowIfNull(capture);
        using (context.Enter())
        {
            LocalizationSystem.SetLanguage(Language.ENGLISH);
            context.PersistentRoot.Add(new Director(clock, net, capture));
        }
    }

    private sealed class Director(SteppedClock clock, TesselNetSettings net, Action<string> capture) : Node("Menu Rehearsal Director")
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
        private readonly List<Guest> _guests = [];

        protected override void Start() => StartRoutine(PlayRoutine());

        protected override void OnDestroy()
        {
            foreach (var guest in _guests) guest.Clients.Dispose();
            base.OnDestroy();
        }

        private Node? Scene => Context?.Scenes.ActiveRoot;

        private IEnumerator Await(Func<bool> condition, string what) =>
            RehearsalSteps.Await(clock, condition, "Menu rehearsal", what, Patience);

        private static IEnumerator Frames(int count) => RehearsalSteps.Frames(count);

        // The picture is taken when the frame is drawn: nothing may change before that.
        private IEnumerator Capture(string moment)
        {
            yield return Frames(SETTLE_FRAMES);
            capture(moment);
            yield return null;
            yield return null;
        }

        private IEnumerator PlayRoutine()
        {
            ConnectionManager? connection = null;
            yield return Wait.Until(() => (connection = Scene?.FindFirst<ConnectionManager>()) is { ConnectButton.ActiveInHierarchy: true });
            yield return Capture("connect");

            var online = Scene!.FindFirst<OnlineManagerUI>()!;
            connection!.Connect();
            yield return Await(() => online.IsInitialized && online.nicknameText.text == Names[0]
                                     && PresentationServices.Clients is { IsConnectedAndReady: true }, "the guest's record");
            yield return Capture("online");

            var account = AccountMenu.Instance!;
            account.Show();
            yield return Capture("account-main");
            account.ShowRegister();
            yield return Capture("account-register");
            account.ShowLogin();
            yield return Capture("account-login");
            account.HideInmediate();

            var rooms = PresentationServices.Rooms!;
            var room = Scene!.FindFirst<GameRoomUI>()!;
            rooms.CreateRoom("Rehearsal", COUNTRY, isVisible: true);
            yield return Await(() => rooms.InRoom && room.OccupiedRows == 1, "the new room");
            // Bea joins and is ready; Cai joins after her and is not.
            foreach (var (name, ready) in new[] { (Names[1], true), (Names[2], false) })
            {
                var guest = new Guest(net);
                _guests.Add(guest);
                guest.Clients.Connect();
                yield return Await(() => guest.Clients.IsConnectedAndReady, name + "'s connection");
                var seats = room.OccupiedRows;
                guest.Rooms.JoinRoom(ROOM_CODE);
                yield return Await(() => guest.Rooms.InRoom && room.OccupiedRows == seats + 1, name + "'s seat");
                if (!ready) continue;
                var readyBefore = room.ReadyCounter;
                guest.Events.FireServer(EventCode.ToggleReadyGameRoom, guest.Clients.WebSocket);
                yield return Await(() => room.ReadyCounter == readyBefore + 1, name + " being ready");
            }
            yield return Await(() => NavigationManager.Instance!.IsCurrentNavigation(room), "the game room");
            yield return Capture("room");

            var minigame = room.actualMinigame;
            room.NextMinigame();
            yield return Await(() => room.actualMinigame != minigame, "the next minigame");
            yield return Capture("room-next-minigame");

            foreach (var guest in _guests) _ = guest.Clients.Disconnect("rehearsal over");
            Application.Quit();
        }
    }

    /// <summary>Another player on the same backend: network services of its own, with no game around them.</summary>
    private sealed class Guest
    {
        public Guest(TesselNetSettings net)
        {
            Events = new RemoteEventService(TextWriter.Null);
            Clients = new ClientService(Events, new TesselNetSettings { ServerAddress = net.ServerAddress, SecretKey = net.SecretKey, Salt = net.Salt },
                new MemoryKeyValueStore(), SilentNetLog.Instance);
            Rooms = new RoomService(Clients, TimeProvider.System, () => SystemLanguageIndex.English);
        }

        public RemoteEventService Events { get; }
        public ClientService Clients { get; }
        public RoomService Rooms { get; }
    }
}
