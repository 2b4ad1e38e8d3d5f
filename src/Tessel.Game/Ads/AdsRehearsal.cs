/*
 * Plays a fixed script through the running game and hands a moment's name to the capture callback
 * at each stop. Start puts a Director node under the persistent root, and its single routine then
 * presses buttons, opens rooms and waits for results in strict order, since each step relies on
 * the state the one before left. Waits come in two kinds: Await goes through RehearsalSteps with
 * the stepped clock, for results that depend on the backend or a payment, and UntilFrames just
 * polls once a frame. For the match, a second client is run inside the same process, and the
 * director disposes it when it is destroyed.
 */
using System.Collections;
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Game.Ads.HouseAds;
using Tessel.Game.Ads.Loading;
using Tessel.Game.Equipment;
using Tessel.Game.Localization;
using Tessel.Game.Lobby;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Ads;

/// <summary>
/// A developer's rehearsal of the advertising against a real backend (which asks for an interstitial at every
/// request): the loading screen of a first start, the banner on the online panel, the interstitial when the player
/// leaves a room, the not-enough-coins top-up through a rewarded video, and the doubling of a Tower Words match's
/// reward (the match called off when the other player goes). <c>capture</c> is called at each of
/// <see cref="Moments"/>; then the game quits. Held still while the backend is awaited, like the menu rehearsal.
/// </summary>
public static class AdsRehearsal
{
    public static readonly string[] Names = ["Ana", "Bea"];

    /// <summary>
    /// Listed in the order PlayRoutine reaches them; each string has to equal the one passed to
    /// Capture there, as nothing ties the two together.
    /// </summary>
    public static readonly string[] Moments =
    [
        "loading-screen", "banner", "interstitial-leaving-room", "popup-not-enough-coins-video", "rewarded-top-up",
        "top-up-paid", "tower-words-game-over-doubling", "tower-words-doubled",
    ];

    /// <summary>
    /// Frames that Capture lets pass before it calls back, unless the step gives its own number.
    /// </summary>
    public const int SETTLE_FRAMES = 90;

    public static void Start(EngineContext context, SteppedClock clock, TesselNetSettings net, Action<string> capture)
    {
        ArgumentNullException.ThrowIfNull(context);
        using (context.Enter())
        {
            // Set before the director is added, so the texts are in English from the first capture
            // on.
            LocalizationSystem.SetLanguage(Language.ENGLISH);
            context.PersistentRoot.Add(new Director(clock, net, capture));
        }
    }

    private sealed class Director(SteppedClock clock, TesselNetSettings net, Action<string> capture) : Node("Ads Rehearsal Director")
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
        /// <summary>
        /// Clients opened for other players. They are not nodes, so the scene tree does not clean
        /// them up and OnDestroy has to dispose them.
        /// </summary>
        private readonly List<ClientService> _guests = [];

        protected override void Start() => StartRoutine(PlayRoutine());

        protected override void OnDestroy()
        {
            foreach (var guest in _guests) guest.Dispose();
            base.OnDestroy();
        }

        /// <summary>
        /// Looked up at each use, because the active root changes when the Tower Words scene loads.
        /// </summary>
        private Node? Scene => Context?.Scenes.ActiveRoot;

        /// <summary>
        /// Null both when no house provider exists yet and when the provider has no full-screen
        /// advertisement up.
        /// </summary>
        private static HouseAdView? Showing => EngineContext.Current.PersistentRoot.FindFirst<HouseAdNetwork>()?.Showing;

        private IEnumerator Await(Func<bool> condition, string what) =>
            RehearsalSteps.Await(clock, condition, "Advertising rehearsal", what, Patience);

        private static IEnumerator Frames(int count) => RehearsalSteps.Frames(count);

        /// <summary>
        /// Waits for the picture to settle, calls back, then yields two more frames before the
        /// script changes anything on screen.
        /// </summary>
        private IEnumerator Capture(string moment, int settle = SETTLE_FRAMES)
        {
            yield return Frames(settle);
            capture(moment);
            yield return null;
            yield return null;
        }

        /// <summary>
        /// Polls once a frame for at most 60 * 60 = 3600 frames, a minute at 60 frames a second,
        /// and then returns without a report even if the condition still fails.
        /// </summary>
        private static IEnumerator UntilFrames(Func<bool> condition)
        {
            for (var i = 0; i < 60 * 60 && !condition(); i++) yield return null;
        }

        /// <summary>
        /// Ends at once when nothing is showing. The view is kept in a local because Showing turns
        /// null on closing, and Closeable is awaited because HouseAdView.Close ignores a call that
        /// comes before its delay has run.
        /// </summary>
        private IEnumerator CloseAd()
        {
            var view = Showing;
            if (view is null) yield break;
            yield return UntilFrames(() => view.Closeable);
            view.Close();
            yield return Frames(20);
        }

        private IEnumerator PlayRoutine()
        {
            yield return UntilFrames(() => FakeLoadingScreen.instance is { loadingScreen.ActiveInHierarchy: true });
            // Shorter than the default settling, because the loading screen closes by itself once
            // its bar is full.
            yield return Capture("loading-screen", 70);

            ConnectionManager? connection = null;
            // The condition also stores what it finds, so after the wait connection holds the
            // manager whose button was seen active.
            yield return UntilFrames(() => (connection = Scene?.FindFirst<ConnectionManager>()) is { ConnectButton.ActiveInHierarchy: true });
            var online = Scene!.FindFirst<OnlineManagerUI>()!;
            connection!.Connect();
            // All three have to hold before going on: the later steps use the rooms service, the
            // player's coins and the advertising.
            yield return Await(() => online.IsInitialized && PresentationServices.Clients is { IsConnectedAndReady: true }
                                     && AdsManagement.instance is { adsInitialized: true }, "the guest's record and the advertising");
            // The view appears late: BannerInvocator waits a second of real time, and the banner
            // handle builds its view only on a following update.
            yield return UntilFrames(() => EngineContext.Current.PersistentRoot.FindFirst<HouseBannerView>() is not null);
            yield return Capture("banner");

            var rooms = PresentationServices.Rooms!;
            var room = Scene!.FindFirst<GameRoomUI>()!;
            rooms.CreateRoom("Rehearsal", "GB", isVisible: true);
            // One occupied row is the player's own, so the room is known to the client and drawn
            // on the panel before it is left.
            yield return Await(() => rooms.InRoom && room.OccupiedRows == 1, "the new room");
            yield return Frames(60);
            room.LeaveRoom();
            // The advertisement and the leaving finish independently, so both are awaited before
            // the capture.
            yield return Await(() => Showing is not null && !rooms.InRoom, "the interstitial");
            yield return Capture("interstitial-leaving-room", 120);
            yield return CloseAd();

            // Not enough coins for the wardrobe's dearest item: the popup offers the top-up video.
            EquipmentUI.Instance!.ShowNotEnoughCoinsPopUp();
            yield return Capture("popup-not-enough-coins-video");
            // Read before the button is pressed, so that the payment can be told from the earlier
            // balance.
            var coinsBefore = Coins.CoinsManager.Instance!.GetCoins(Coins.CoinType.Coin);
            PopupManager.Instance!.coinsButton.onClick.Invoke();
            yield return Await(() => Showing is not null, "the rewarded video");
            yield return Capture("rewarded-top-up", 240);
            // A rewarded view becomes closeable in the same update that reports its completion, so
            // closing it here never forfeits the reward.
            yield return CloseAd();
            // Waits for an exact balance: with 250 coins before, only 350 ends the wait.
            yield return Await(() => Coins.CoinsManager.Instance!.GetCoins(Coins.CoinType.Coin) == coinsBefore + 100, "the top-up paid");
            yield return Capture("top-up-paid", 40);

            // A Tower Words match with a second player who goes at once: the match is called off with what taking
            // part earned, and the game-over popup offers the doubling.
            rooms.CreateRoom("Rehearsal", "GB", isVisible: true);
            yield return Await(() => rooms.InRoom && room.OccupiedRows == 1, "the second room");
            var events = new RemoteEventService(TextWriter.Null);
            // The second player uses the same server settings but a key-value store of its own in
            // memory, which keeps its data apart from the first player's.
            var guest = new ClientService(events, new TesselNetSettings { ServerAddress = net.ServerAddress, SecretKey = net.SecretKey, Salt = net.Salt },
                new MemoryKeyValueStore(), SilentNetLog.Instance);
            // Registered before it connects, so OnDestroy disposes it even if the script stops at
            // a later step.
            _guests.Add(guest);
            var guestRooms = new RoomService(guest, TimeProvider.System, () => SystemLanguageIndex.English);
            guest.Connect();
            yield return Await(() => guest.IsConnectedAndReady, "the second player's connection");
            guestRooms.JoinRoom(rooms.CurrentRoom!.RoomId);
            // Checked from both sides: the guest knows it is in the room, and the first player's
            // panel shows the second row.
            yield return Await(() => guestRooms.InRoom && room.OccupiedRows == 2, "the second player's seat");
            events.FireServer(EventCode.ToggleReadyGameRoom, guest.WebSocket);
            // Only the guest sends a ready toggle, so reaching 2 relies on the room's creator
            // being counted without one.
            yield return Await(() => room.ReadyCounter >= 2, "both ready");
            yield return Frames(30);
            room.StartGame();
            yield return Await(() => Scene?.Name == Minigames.TowerWords.TowerWordsScene.NAME, "the Tower Words scene");
            // The guest is a bare client that loads no scene, so its arrival has to be reported by
            // hand.
            events.FireServer(EventCode.ClientSceneArrive, guest.WebSocket);
            yield return Frames(120);
            // The task is not awaited; the script watches for the popup that follows from the
            // guest's leaving instead.
            _ = guest.Disconnect("rehearsal");
            // The popup comes in with its delay, on the game's clock.
            yield return UntilFrames(() => PopupManager.Instance is { IsVisible: true, coinsButton.ActiveInHierarchy: true });
            yield return Capture("tower-words-game-over-doubling", 150);
            var beforeDoubling = Coins.CoinsManager.Instance!.GetCoins(Coins.CoinType.Coin);
            PopupManager.Instance!.coinsButton.onClick.Invoke();
            yield return Await(() => Showing is not null, "the doubling video");
            yield return CloseAd();
            // Any rise will do here, unlike the fixed 100 of the top-up, because the amount
            // depends on what the match earned.
            yield return Await(() => Coins.CoinsManager.Instance!.GetCoins(Coins.CoinType.Coin) > beforeDoubling, "the doubling paid");
            yield return Capture("tower-words-doubled", 60);
            Application.Quit();
        }
    }
}
