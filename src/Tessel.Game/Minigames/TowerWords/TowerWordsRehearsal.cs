/*
 * Plays a fixed four-turn match on the real scene and client services by feeding hand-written
 * server events into them, and reports moments worth a picture to a callback. Start builds the
 * services, creates a room with four players, loads the match scene and adds a Director node,
 * whose routine then runs the script. That routine alternates between sending an event and
 * waiting, either for a time or until the manager, a popup or the static Block state shows that
 * the client has caught up. Words, votes and lava sizes are chosen together, so changing one can
 * change who drops out and which later waits are met.
 */
using System.Collections;
using Tessel.Engine;
using Tessel.Game.Equipment;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Protocol.TowerWords;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// A developer's rehearsal of a whole match without a backend: a socketless network plays the server's part for four
/// players (the local player is "Ana") through four turns, and <c>capture</c> is called at the moments worth a
/// look (<see cref="Moments"/>), then the game quits.
/// </summary>
public static class TowerWordsRehearsal
{
    /// <summary>
    /// The names are repeated as literals in PlayRoutine, in this same order, so a moment added or
    /// renamed there has to be changed here too.
    /// </summary>
    public static readonly string[] Moments = ["writing", "voting", "results", "growth", "lava", "death", "spikes", "defeat", "spectating", "final"];

    /// <summary>Prepares <paramref name="context"/> and loads the match; call before the host runs.</summary>
    public static void Start(EngineContext context, Action<string> capture, Language language = Language.ENGLISH)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(capture);
        MessagePackStartup.Initialize();
        context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        var events = new RemoteEventService(TextWriter.Null);
        var clients = new ClientService(events, new TesselNetSettings { SecretKey = "REHEARSAL0001", Salt = "1234567890" }, new Store(), null);
        var rooms = new RoomService(clients, TimeProvider.System, () => 1);
        // The static calls in this block, such as Theme.Install and SceneManager.LoadScene, are
        // given no context, so they need this one entered first.
        using (context.Enter())
        {
            Theme.Install();
            ItemIcons.Register(context);
            LocalizationSystem.SetLanguage(language);
            PresentationServices.UseNetwork(events, clients, rooms, new PlayerService(rooms, clients));
            clients.State = ClientState.Connected;
            clients.LocalPlayer.NickName = "Ana";
            clients.LocalPlayer.CustomProperties = new Dictionary<string, object?> { [PlayerProperties.SKIN_INDEX] = 0, [PlayerProperties.ACCESSORY_INDEX] = 3 };
            // Ana's name and look are already set at this point, before the event that creates the
            // room is delivered.
            clients.State = ClientState.Joining;
            Send(events, EventCode.CreateRoom, new OnCreatedRoomParams { RoomCode = "TOWERS", RoomName = "Rehearsal", IsVisible = true });
            (string Name, int Skin, int Hat)[] others = [("Bea", 2, 1), ("Cai", 4, 8), ("Dan", 6, -1)];
            // Actor numbers start at 1 here because 0 is Ana's: Bea is 1, Cai 2 and Dan 3, and the
            // script's dictionaries use these numbers as keys.
            for (var i = 0; i < others.Length; i++)
            {
                Send(events, EventCode.PlayerJoinedRoom, new Player
                {
                    ActorNumber = i + 1,
                    NickName = others[i].Name,
                    CustomProperties = new Dictionary<string, object?>
                    {
                        [PlayerProperties.SKIN_INDEX] = others[i].Skin,
                        [PlayerProperties.ACCESSORY_INDEX] = others[i].Hat,
                    },
                });
            }
            TowerWordsScene.Register(context);
            context.Scenes.Register("Rehearsal Menu", 0, _ => { });
            SceneManager.LoadScene(TowerWordsScene.NAME);
            // The Director hangs on the persistent root, not in the match scene, and looks for the
            // manager itself once that scene is there.
            context.PersistentRoot.Add(new Director(events, capture));
        }
    }

    /// <summary>
    /// Packs the payload into an event and hands it straight to the event service. Nothing ties T
    /// to the code, so a payload of the wrong type for its code still compiles.
    /// </summary>
    private static void Send<T>(RemoteEventService events, EventCode code, T payload) =>
        events.ProcessEvent(RemoteEventService.Build(code, payload));

    private sealed class Director(RemoteEventService events, Action<string> capture) : Node("Rehearsal Director")
    {
        /// <summary>
        /// Null until the first wait of PlayRoutine has found the manager; the rest of the script
        /// relies on it.
        /// </summary>
        private TowerWordsManager? _manager;

        protected override void Start() => StartRoutine(PlayRoutine());

        private void Server<T>(EventCode code, T payload) => Send(events, code, payload);

        // The picture is taken when the frame is drawn: nothing may change before that.
        private IEnumerator Capture(string moment)
        {
            // The callback only asks for the picture, so the two empty yields hold the script back
            // until the frame has been drawn.
            capture(moment);
            yield return null;
            yield return null;
        }

        private IEnumerator PlayRoutine()
        {
            // The condition also stores what it finds, so the field is set as soon as the wait
            // ends.
            yield return Wait.Until(() => (_manager = Context!.Roots.Select(r => r.FindFirst<TowerWordsManager>()).FirstOrDefault(m => m is not null)) is not null);
            // Discards what the manager sends, since the script supplies each server answer on its
            // own schedule.
            _manager!.Outbox = (_, _) => { };
            yield return Wait.Realtime(0.8);

            // Turn 1, lava +4: Bea's word is voted down and her tower stays under the lava.
            Server(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = 0, LavaIncreaser = 4 });
            yield return Wait.Realtime(0.4);
            // This only fills the field for the picture. The word that is judged comes from the
            // votation event below, so keep the two equal.
            _manager.View.WordField.text = "hippopotamus";
            yield return Wait.Realtime(1.6);
            yield return Capture("writing");
            Server(EventCode.TowerVotation, new Dictionary<int, string> { [0] = "hippopotamus", [1] = "cat", [2] = "giraffe", [3] = "dolphin" });
            yield return Wait.Realtime(1.6);
            yield return Capture("voting");
            // Dan never voted on Bea's word, nor Bea on his.
            Server(EventCode.TowerVotesCast, new Dictionary<int, int[]> { [0] = [1, 2, 3], [1] = [0, 2], [2] = [0, 1, 3], [3] = [0, 2] });
            // A missing vote is sent as false, as for Dan in Bea's row and Bea in Dan's; only the
            // cast list sent before it tells that apart from a no. Bea's row holds one yes in
            // four.
            Server(EventCode.TowerEndVotation, new Dictionary<int, bool[]>
            {
                [0] = [true, true, true, true], [1] = [false, true, false, false], [2] = [true, true, true, false], [3] = [true, false, true, true],
            });
            yield return Wait.Realtime(1.2);
            yield return Capture("results");
            yield return Wait.Until(() => Block.currentIncreasingTowers > 0);
            yield return Wait.Realtime(0.5);
            yield return Capture("growth");
            yield return Wait.Until(() => _manager.View.IsLavaNoticeShown);
            yield return Wait.Realtime(1.2);
            yield return Capture("lava");
            yield return Wait.Until(() => DeathMessage.Instance is { IsShowing: true });
            yield return Wait.Realtime(0.5);
            yield return Capture("death");
            yield return Wait.Realtime(2.5);

            // Turn 2, spikes: short words for everybody.
            Server(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = 17, LavaIncreaser = -1 });
            yield return Wait.Realtime(0.4);
            _manager.View.WordField.text = "ant";
            yield return Wait.Realtime(1.4);
            yield return Capture("spikes");
            // Bea is out, so key 1 is gone and each row of flags below has three entries; a
            // position in a row is therefore no longer an actor number.
            Server(EventCode.TowerVotation, new Dictionary<int, string> { [0] = "ant", [2] = "bee", [3] = "fly" });
            yield return Wait.Realtime(1.0);
            Server(EventCode.TowerEndVotation, new Dictionary<int, bool[]> { [0] = [true, true, true], [2] = [true, true, false], [3] = [true, false, true] });
            // No state is polled here; the pause is the rules' own delay before the next turn plus
            // a margin of 1.5 seconds.
            yield return Wait.Realtime(TowerRules.WAIT_NEXT_TURN_TIME + 1.5);

            // Turn 3, lava +15: Ana's word is voted down and her tower is caught.
            Server(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = 18, LavaIncreaser = 15 });
            yield return Wait.Realtime(1.0);
            Server(EventCode.TowerVotation, new Dictionary<int, string> { [0] = "sparrow", [2] = "flamingos", [3] = "albatross" });
            yield return Wait.Realtime(1.0);
            // Letters in accepted words now come to 12 + 3 = 15 for Ana and 7 + 3 + 9 = 19 each
            // for Cai and Dan, against lava increments of 4 + 15 = 19.
            Server(EventCode.TowerEndVotation, new Dictionary<int, bool[]> { [0] = [false, false, true], [2] = [true, true, false], [3] = [true, false, true] });
            yield return Wait.Until(() => _manager.LocalPlayerLose && PopupManager.Instance is { IsVisible: true });
            yield return Wait.Realtime(1.0);
            yield return Capture("defeat");
            // The defeat popup has to go before the final one is awaited, because that wait only
            // checks that some popup is visible.
            PopupManager.Instance?.HideUIElement();
            _manager.Spectate();
            yield return Wait.Realtime(1.5);

            // Turn 4, lava +4: Dan's rejected word leaves him under the lava and Cai wins.
            Server(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = 19, LavaIncreaser = 4 });
            yield return Wait.Realtime(1.0);
            Server(EventCode.TowerVotation, new Dictionary<int, string> { [2] = "octopus", [3] = "eel" });
            yield return Wait.Realtime(0.6);
            // Two players remain, so rows have two flags; Dan's single yes out of two is the
            // rejection this turn depends on.
            Server(EventCode.TowerEndVotation, new Dictionary<int, bool[]> { [2] = [true, true], [3] = [false, true] });
            yield return Wait.Until(() => Block.currentIncreasingTowers > 0);
            yield return Wait.Realtime(0.4);
            yield return Capture("spectating");
            yield return Wait.Until(() => Block.Rules.IsGameOver);
            // The reward is sent only once the rules report the end of the game, ahead of the wait
            // for the closing popup.
            Server(EventCode.CoinReward, 15);
            yield return Wait.Until(() => PopupManager.Instance is { IsVisible: true });
            yield return Wait.Realtime(1.2);
            yield return Capture("final");
            yield return Wait.Realtime(0.5);
            Application.Quit();
        }
    }

    /// <summary>
    /// Keeps the client's settings in memory for this run only, so a rehearsal neither reads nor
    /// changes stored ones. An unknown key reads as null, and deleting one does nothing.
    /// </summary>
    private sealed class Store : IKeyValueStore
    {
        private readonly Dictionary<string, string> _values = [];

        public string? GetString(string key) => _values.GetValueOrDefault(key);

        public void SetString(string key, string value) => _values[key] = value;

        public bool HasKey(string key) => _values.ContainsKey(key);

        public void DeleteKey(string key) => _values.Remove(key);

        public void Save() { }
    }
}
