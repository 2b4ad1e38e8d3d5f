/*
 * Runs whole game clients against a backend on the loopback and checks what the game room shows
 * and allows. Party starts the backend, connects the clients and seats them in one room in list
 * order; the tests then click or call into a client and wait with Until for the answer to reach
 * the screens. Network answers take real time while cooldowns and match lengths follow clocks the
 * tests move by hand, so a test first waits for messages and then advances a clock. Where nothing
 * is supposed to happen, IdleAsync comes before the assertion. One test has no server at all, to
 * leave a request unanswered.
 */
using Tessel.Engine.UI;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Match.Holding;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Popup;
using Tessel.Game.Tests.Lobby.Support;
using Tessel.Headless;
using Tessel.Server;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Game.Tests.Lobby;

/// <summary>The game room against the real backend: seats, ready states, the start's conditions, the minigame
/// choice, departures, bans and the match start.</summary>
public sealed class GameRoomTests
{
    /// <summary>A room of <paramref name="count"/> clients; the first created it.</summary>
    private sealed class Party : IAsyncDisposable
    {
        /// <summary>The minigame the holding tests start (Guess Mob), whatever rules and scene the build has for it.</summary>
        public const int HELD = 2;

        public LoopbackBackend Backend { get; private init; } = null!;
        /// <summary>
        /// In order of joining, which is also the order of the seats. A test that brings in a
        /// latecomer must add it here, or Until, IdleAsync and the disposal would pass it over.
        /// </summary>
        public List<RoomClient> Clients { get; } = [];
        public string Code { get; private set; } = "";
        /// <summary>
        /// The client that created the room. It stays the first in the list even after it has left
        /// and another player is the room's master.
        /// </summary>
        public RoomClient Master => Clients[0];

        private GameRoomUI.GameRoom[]? _minigames;

        /// <param name="holding">Minigame <see cref="HELD"/> and those still to come run the holding match, on the
        /// server and in the clients, so a match can start and end without any minigame's rules.</param>
        /// <param name="minigames">The clients' minigames, in place of the game's own.</param>
        public static async Task<Party> StartAsync(int count, Action<ServerOptions>? configure = null, bool holding = false,
            GameRoomUI.GameRoom[]? minigames = null)
        {
            var party = new Party
            {
                Backend = await LoopbackBackend.StartAsync(o =>
                {
                    // The holding setup goes first and the test's own configure last, so a test
                    // can still change rules on top of it.
                    if (holding)
                    {
                        LoopbackBackend.WithHoldingMatches(o);
                        LoopbackBackend.WithHoldingMatch(o, HELD);
                    }

                    configure?.Invoke(o);
                }),
                _minigames = minigames ?? (holding ? RoomClient.HoldingMinigames(HELD) : null),
            };
            // All clients connect before the room exists, and then join one after another. Joining
            // in parallel would leave the seats to chance, while the tests rely on client i
            // sitting in row i.
            for (var i = 0; i < count; i++) party.Clients.Add(await party.NewClientAsync());
            party.Code = await party.Master.CreateRoomAsync("Fiesta");
            for (var i = 1; i < count; i++) await party.Clients[i].JoinAsync(party.Code, [.. party.Clients.Take(i)]);
            // The master's ready mark arrives from the server some time after the room is made.
            // Without this wait a test could count marks too early and see 0 instead of 1.
            await party.Until(() => party.Master.Read(() => party.Master.Room.ReadyCounter) == 1, "the master's ready mark");
            return party;
        }

        /// <summary>Another client of the same game, not in the room yet.</summary>
        public Task<RoomClient> NewClientAsync() => RoomClient.ConnectAsync(Backend, minigames: _minigames);

        public Task Until(Func<bool> condition, string what) => RoomClient.UntilAll(Clients, condition, what);

        /// <summary>The master goes to the minigame with the next arrow, one card at a time, and everyone sees each.</summary>
        public async Task ChooseAsync(int index)
        {
            // The arrows run through the game's own list, so a list passed to StartAsync must have
            // the same length for this count to fit.
            var count = GameRoomUI.DefaultMinigames().Length;
            // Presses at least once, so choosing the minigame already shown goes all the way
            // round. From 3, index 0 takes one press and index 2 takes three (0, 1, 2). An index
            // outside the list would keep the loop running.
            do
            {
                var next = (Master.Read(() => Shown(Master)) + 1) % count;
                await Master.Click("Game Room Next");
                // Waits until each client shows the card before the next press, so no press is
                // worked out from a number that is about to change.
                await Until(() => Clients.All(x => x.Read(() => Shown(x) == next)), $"minigame {next}");
            }
            while (Master.Read(() => Shown(Master)) != index);
        }

        /// <summary>The idle check of every client (see <see cref="RoomClient.IdleAsync(IReadOnlyList{RoomClient})"/>).</summary>
        public Task IdleAsync() => RoomClient.IdleAsync(Clients);

        public async ValueTask DisposeAsync()
        {
            // Clients go first, while the server they are connected to is still running.
            foreach (var client in Clients) await client.DisposeAsync();
            await Backend.DisposeAsync();
        }
    }

    /// <summary>
    /// One entry per row, empty for a free seat, so a comparison checks the order and the number of
    /// players at once.
    /// </summary>
    private static string[] Names(RoomClient client) =>
        client.Read(() => client.Room.PlayerRoomItems.Select(r => r.HasPlayer ? r.ShownName : "").ToArray());

    private static bool[] ReadyMarks(RoomClient client) =>
        client.Read(() => client.Room.PlayerRoomItems.Select(r => r.IsReady).ToArray());

    /// <summary>The minigame the server set for the room, once this client has shown it.</summary>
    private static int Shown(RoomClient client) =>
        client.Read(() => GameRoomUI.RoomInt(client.Rooms.CurrentRoom, GameRoomUI.CURRENT_MINIGAME, -1) is var set && client.Room.actualMinigame == set ? set : -1);

    /// <summary>
    /// Looks at the whole chain of parents: a button that is itself on but sits in a hidden group
    /// counts as not visible.
    /// </summary>
    private static bool Visible(RoomClient client, string name) => client.Read(() => client.Host.GetUI(name).ActiveInHierarchy);

    [Fact]
    public async Task Everyone_sees_the_same_seats_the_master_star_and_the_bans_only_the_master_may_use()
    {
        await using var party = await Party.StartAsync(3);
        var (master, b, c) = (party.Master, party.Clients[1], party.Clients[2]);
        string[] expected = [master.NickName, b.NickName, c.NickName, ""];

        foreach (var client in party.Clients)
        {
            Assert.Equal(expected, Names(client));
            Assert.Equal([true, false, false, false], client.Read(() => client.Room.PlayerRoomItems.Select(r => r.IsMasterIconShown).ToArray()));
            Assert.Equal("Fiesta", client.Text("Game Room Name"));
        }
        // The ban button belongs to rows that hold someone else: not the master's own row 0, nor
        // the empty row 3.
        Assert.Equal([false, true, true, false], master.Read(() => master.Room.PlayerRoomItems.Select(r => r.IsBanButtonShown).ToArray()));
        Assert.All([b, c], client => Assert.DoesNotContain(true, client.Read(() => client.Room.PlayerRoomItems.Select(r => r.IsBanButtonShown).ToArray())));

        // The local player's name is yellow, everyone else's white.
        Assert.Equal(Tessel.Game.Presentation.Palette.LocalPlayer, b.Read(() => b.Room.PlayerRoomItems[1].NameColor));
        Assert.Equal(Tessel.Game.Presentation.Palette.OtherPlayer, b.Read(() => b.Room.PlayerRoomItems[0].NameColor));

        // The master picks and starts; members only mark themselves ready.
        Assert.True(Visible(master, "Game Room Start") && Visible(master, "Game Room Next") && Visible(master, "Game Room Previous"));
        Assert.False(Visible(master, "Game Room Ready"));
        Assert.False(Visible(b, "Game Room Start") || Visible(b, "Game Room Next") || Visible(b, "Game Room Previous"));
        Assert.True(Visible(b, "Game Room Ready"));
    }

    [Fact]
    public async Task The_master_is_made_ready_without_the_ready_animation_and_a_member_toggles_with_a_pause_between_presses()
    {
        await using var party = await Party.StartAsync(2);
        var (master, b) = (party.Master, party.Clients[1]);
        Assert.True(master.Read(() => master.Rooms.CurrentRoom!.Players![0].CustomProperties!["IsReady"] is true));
        Assert.Equal([true, false, false, false], ReadyMarks(b));
        // The mark is set once more on a row that already has it, and the animation must still
        // stay off for the master. A member's row does play it, as checked further down.
        master.Host.Do(() => master.Room.PlayerRoomItems[0].SetReady(true));
        Assert.False(master.Read(() => master.Room.PlayerRoomItems[0].IsReadyAnimationPlaying));

        await b.Click("Game Room Ready");
        // The button locks at the press itself, before any answer, so a fast second press can't
        // send another toggle.
        Assert.False(b.Read(() => b.Room.ReadyButton.interactable));
        await party.Until(() => ReadyMarks(master)[1] && ReadyMarks(b)[1], "the ready mark");
        // The button names what a press would do next, while the row on the master's screen names
        // the state: the same change reads "Not ready" here and "Ready" there.
        Assert.Equal("Not ready", b.Text("Game Room Ready Text"));
        Assert.Equal("Ready", master.Text("Player Row 1 Ready"));
        Assert.True(master.Read(() => master.Room.PlayerRoomItems[1].IsReadyAnimationPlaying));
        // The answer has come and the button is still locked: the cooldown has to run out as well,
        // and it runs on the client's clock, which the next line moves.
        Assert.False(b.Read(() => b.Room.ReadyButton.interactable));
        b.Host.Advance(GameRoomUI.READY_COOLDOWN + 0.05);
        Assert.True(b.Read(() => b.Room.ReadyButton.interactable));

        await b.Click("Game Room Ready");
        await party.Until(() => !ReadyMarks(master)[1] && !ReadyMarks(b)[1], "the mark taken back");
        Assert.Equal("Ready", b.Text("Game Room Ready Text"));
        // Just the master's mark is left, so a toggle back lowers the counter again.
        Assert.Equal(1, master.Read(() => master.Room.ReadyCounter));
    }

    [Fact]
    public async Task The_start_is_refused_with_each_warning_until_enough_players_fit_and_all_are_ready()
    {
        // Telepathy needs three here and Guess Mob is a duel. The room opens on Tower Words.
        await using var party = await Party.StartAsync(1, o =>
        {
            // The last two numbers are the fewest and the most players, as the warnings checked
            // below show.
            o.Minigames[1] = new MinigameRule("Telepathy", 3, 4);
            o.Minigames[2] = new MinigameRule("GuessMob", 2, 2);
        }, holding: true);
        var master = party.Master;
        Assert.False(master.Read(() => master.Room.StartButton.interactable));
        Assert.Equal("At least 2 players needed", master.Text("Game Room Warning"));

        var b = await party.NewClientAsync();
        party.Clients.Add(b);
        await b.JoinAsync(party.Code, master);
        // The newcomer has to learn of a mark set before it came, so the wait is on its own
        // counter and not on the master's.
        await party.Until(() => b.Read(() => b.Room.ReadyCounter) == 1, "the master's mark on the newcomer");
        Assert.Equal("Everyone has to be ready!", master.Text("Game Room Warning"));
        Assert.Equal("Everyone has to be ready!", b.Text("Game Room Warning"));

        await b.Click("Game Room Ready");
        await party.Until(() => master.Read(() => master.Room.StartButton.interactable), "the start to open");
        Assert.False(master.Read(() => master.Room.IsWarningShown));

        // The room stands on 3, so this is a single press that wraps to 0; two ready players are
        // enough there and the start stays open.
        await party.ChooseAsync(0);
        Assert.True(master.Read(() => master.Room.StartButton.interactable));
        await party.ChooseAsync(1);
        // Both players are ready here, so the number of players alone closes the start.
        Assert.Equal("At least 3 players needed", master.Text("Game Room Warning"));
        Assert.False(master.Read(() => master.Room.StartButton.interactable));

        var c = await party.NewClientAsync();
        party.Clients.Add(c);
        await c.JoinAsync(party.Code, master, b);
        await party.ChooseAsync(2);
        // The third player has not pressed ready either, yet the warning is about the limit: too
        // many players is reported ahead of missing marks.
        Assert.Equal("This minigame allows up to 2 players", master.Text("Game Room Warning"));
        Assert.Equal("This minigame allows up to 2 players", c.Text("Game Room Warning"));
        Assert.False(master.Read(() => master.Room.StartButton.interactable));
    }

    [Fact]
    public async Task Only_the_master_chooses_the_minigame_and_the_arrows_wrap_both_ways()
    {
        await using var party = await Party.StartAsync(2);
        var (master, b) = (party.Master, party.Clients[1]);
        // A room opens on the minigame that can be played: Tower Words, the last one.
        Assert.Equal("Tower Words", b.Text("Game Room Minigame Name"));
        Assert.StartsWith("Type words from the category", b.Text("Game Room Minigame Description"), StringComparison.Ordinal);
        Assert.Equal(MinigamePreview.TOWER_WORDS, b.Read(() => b.Room.Preview.PlayingIndex));

        await master.Click("Game Room Next");
        // From the last index, 3, the next arrow leads to 0.
        await party.Until(() => party.Clients.All(x => Shown(x) == 0), "the wrap to Guess Color");
        Assert.Equal("Guess Color", b.Text("Game Room Minigame Name"));
        Assert.Equal(MinigamePreview.GUESS_COLOR, b.Read(() => b.Room.Preview.PlayingIndex));

        // A member's request is never sent: the room keeps Guess Color.
        b.Host.Do(() => b.Room.NextMinigame());
        b.Host.Do(() => b.Room.SetMinigame(1));
        // Gives a request that was wrongly sent time to be handled. Checking at once could pass
        // simply because the message was still on its way.
        await party.IdleAsync();
        // Reads the room's own property and not the card, so a change that reached the server
        // would show even if the screens ignored it.
        Assert.All(party.Clients, x => Assert.Equal(0, x.Read(() => GameRoomUI.RoomInt(x.Rooms.CurrentRoom, "CurrentMinigame", -1))));

        await master.Click("Game Room Previous");
        // The way back from 0 leads to 3.
        await party.Until(() => party.Clients.All(x => Shown(x) == 3), "the wrap back to Tower Words");
        Assert.Equal("Tower Words", b.Text("Game Room Minigame Name"));
    }

    [Fact]
    public async Task A_minigame_still_to_come_says_so_on_its_card_and_cannot_be_started_by_anyone()
    {
        // Every minigame of the game has its scene now: a list where Guess Mob has none yet stands for a build
        // before it came.
        var minigames = GameRoomUI.DefaultMinigames();
        // A missing scene name is what marks a minigame as still to come; the name and the player
        // limits of the entry stay.
        minigames[2] = minigames[2] with { SceneName = null };
        await using var party = await Party.StartAsync(2, minigames: minigames);
        var (master, b) = (party.Master, party.Clients[1]);
        await b.Click("Game Room Ready");
        await party.Until(() => master.Read(() => master.Room.StartButton.interactable), "the start to open on Tower Words");
        Assert.All(party.Clients, x => Assert.False(x.Read(() => x.Room.IsComingSoonShown)));

        // The order follows the arrows from the opening index 3, so each ChooseAsync is one press.
        // Guess Mob stands between playable ones, which shows that the notice comes up and goes
        // away again.
        foreach (var (index, name, coming) in new[] { (0, "Guess Color", false), (1, "Telepathy", false), (2, "Guess Mob", true), (3, "Tower Words", false) })
        {
            await party.ChooseAsync(index);
            foreach (var client in party.Clients)
            {
                Assert.Equal(name, client.Text("Game Room Minigame Name"));
                Assert.Equal(coming, client.Read(() => client.Room.IsComingSoonShown));
                if (!coming) continue;
                Assert.Equal("Coming soon!", client.Text("Game Room Coming Soon Text"));
                Assert.Equal("This minigame isn't ready yet: pick another one", client.Text("Game Room Warning"));
            }
            // Two ready players satisfy the other conditions throughout, so the start can be
            // closed here for no reason but the missing scene.
            Assert.Equal(!coming, master.Read(() => master.Room.StartButton.interactable));
        }
    }

    [Fact]
    public async Task The_master_loads_the_minigame_the_server_started_though_an_arrow_is_pressed_before_it_answers()
    {
        // The minigame after the chosen one has a scene of its own (Tower Words), so loading the wrong one shows.
        await using var party = await Party.StartAsync(2, holding: true);
        var (master, b) = (party.Master, party.Clients[1]);
        await party.ChooseAsync(2);
        await b.Click("Game Room Ready");
        await party.Until(() => master.Read(() => master.Room.StartButton.interactable), "the start to open");

        // Both calls run in the same frame, so the arrow comes while the start is still
        // unanswered. A client that took its scene from the card on show could load minigame 3
        // instead of 2.
        master.InFrame(() =>
        {
            master.Room.StartGame();
            master.Room.NextMinigame();
        });
        // A pending start locks both arrows, which keeps the choice still until the server answers
        // or the wait runs out.
        Assert.True(master.Read(() => master.Room.IsStartPending));
        Assert.False(master.Read(() => master.Host.Get<Tessel.Engine.UI.Button>("Game Room Next").interactable));
        Assert.False(master.Read(() => master.Host.Get<Tessel.Engine.UI.Button>("Game Room Previous").interactable));

        await party.Until(() => party.Clients.All(x => x.Host.FindFirst<HoldingMatch>() is { MinigameIndex: 2 }), "both waiting for Guess Mob");
        // Tower Words is the neighbour the arrow pointed to; its manager would be here if the
        // press had counted.
        Assert.Null(master.Host.FindFirst<TowerWordsManager>());
    }

    [Fact]
    public async Task A_start_the_server_ignores_gives_the_arrows_and_the_start_back()
    {
        await using var party = await Party.StartAsync(2);
        var (master, b) = (party.Master, party.Clients[1]);

        // Nobody but the master is ready: the server ignores the start and answers nothing.
        master.InFrame(() => master.Room.StartGame());
        Assert.False(master.Read(() => master.Host.Get<Tessel.Engine.UI.Button>("Game Room Next").interactable));
        // Two waits of different kinds: this one lets the server deal with the start and stay
        // silent, the next moves the client's clock past the time it allows for an answer.
        await party.IdleAsync();
        master.Host.Advance(GameRoomUI.ANSWER_WAIT + 0.1);

        Assert.False(master.Read(() => master.Room.IsStartPending));
        Assert.True(master.Read(() => master.Host.Get<Tessel.Engine.UI.Button>("Game Room Next").interactable));
        // After giving up, the room must work as before: the member can still get ready and that
        // opens the start.
        await b.Click("Game Room Ready");
        await party.Until(() => master.Read(() => master.Room.StartButton.interactable), "the start to open");
        // The master is still in the menu, so the unanswered start loaded no scene.
        Assert.Equal(RoomClient.MENU, master.Read(() => Tessel.Engine.SceneManager.GetActiveScene()?.name));
    }

    [Fact]
    public void A_ready_toggle_the_server_never_answers_gives_the_button_back_after_a_while()
    {
        // A game room with no server behind it: nothing ever answers the toggle.
        using var host = new HeadlessHost();
        GameRoomUI room = null!;
        host.Do(() =>
        {
            Tessel.Game.Presentation.Theme.Install();
            var canvas = Tessel.Game.Presentation.Theme.Canvas("Canvas");
            // The services are null, so the toggle reaches nobody and the room is left with its
            // own timers.
            room = new GameRoomUI(new Tessel.Game.Lobby.MenuServices(Tessel.Engine.EngineContext.Current, null, null, null));
            canvas.Add(room);
            host.Context.Scenes.Register("Test", 0, root => root.Add(canvas));
            Tessel.Engine.SceneManager.LoadScene("Test");
        });
        host.Frames(2);

        host.Do(room.ToggleReady);
        // Past the cooldown but with no answer, so the button must stay locked. With a server that
        // answers, this much time is enough to free it.
        host.Advance(GameRoomUI.READY_COOLDOWN + 0.1);
        // An answer may still come: a press now could toggle twice.
        Assert.False(host.Do(() => room.ReadyButton.interactable));

        // The time allowed for an answer is over now too, so the room stops waiting and hands the
        // button back.
        host.Advance(GameRoomUI.ANSWER_WAIT);
        Assert.True(host.Do(() => room.ReadyButton.interactable));
    }

    [Fact]
    public async Task A_minigame_without_a_preview_logs_it_and_plays_nothing()
    {
        await using var party = await Party.StartAsync(1);
        var master = party.Master;
        var chosen = new SetMinigameParams { MinigameIndex = 7, MinPlayers = 2, MaxPlayers = 4 };

        // Calls the handler directly, as if the server had announced the choice. This gets an
        // index into the client that its own arrows can't reach, as there are four minigames, 0 to
        // 3.
        master.Host.Do(() => master.Room.ServerSetMinigame(chosen));

        Assert.Contains("Invalid tutorial video selected.", master.Host.LogLines(Tessel.Engine.LogLevel.Error));
        Assert.Equal(-1, master.Read(() => master.Room.Preview.PlayingIndex));
        // The missing preview doesn't undo the choice: the room keeps the server's index 7 and
        // just has nothing to play.
        Assert.Equal(7, master.Read(() => master.Room.actualMinigame));
    }

    [Fact]
    public async Task A_room_of_one_never_opens_the_start_even_for_a_minigame_that_would_allow_it()
    {
        await using var party = await Party.StartAsync(1);
        var master = party.Master;
        // A minimum of 1 takes the player limit out of play, so another rule has to keep the start
        // closed.
        var chosen = new SetMinigameParams { MinigameIndex = 3, MinPlayers = 1, MaxPlayers = 4 };

        master.Host.Do(() => master.Room.ServerSetMinigame(chosen));

        // The one player present is marked ready, so the counter equals the number of seats taken
        // and the start still stays shut.
        Assert.Equal(1, master.Read(() => master.Room.ReadyCounter));
        Assert.False(master.Read(() => master.Room.StartButton.interactable));
        Assert.Equal("Everyone has to be ready!", master.Text("Game Room Warning"));
    }

    [Fact]
    public async Task When_the_second_of_four_leaves_the_others_move_up_with_their_ready_marks()
    {
        await using var party = await Party.StartAsync(4);
        var (master, b, c, d) = (party.Master, party.Clients[1], party.Clients[2], party.Clients[3]);
        await c.Click("Game Room Ready");
        // Waits for the mark in row 2 on each screen, so it is known to be there before the row
        // moves.
        await party.Until(() => party.Clients.All(x => ReadyMarks(x)[2]), "the third player's mark");
        string[] names = [master.NickName, c.NickName, d.NickName, ""];

        await b.Click("Game Room Back");
        await party.Until(() => !b.Read(() => b.Rooms.InRoom) && new[] { master, c, d }.All(x => x.Read(() => x.Room.OccupiedRows) == 3), "the departure");
        // The row count can be right before the rest has settled; after the idle check, names and
        // marks are final.
        await party.IdleAsync();

        foreach (var client in new[] { master, c, d })
        {
            Assert.Equal(names, Names(client));
            // The mark belongs to the player, not to the row: it moved with the third player from
            // row 2 to row 1, and row 2, now the fourth player's, has none.
            Assert.Equal([true, true, false, false], ReadyMarks(client));
            Assert.Equal(2, client.Read(() => client.Room.ReadyCounter));
        }
        Assert.True(b.Read(() => b.Navigation.IsCurrentNavigation(b.Online)));
        // Leaving by choice leads back without a message, unlike a ban, which opens a popup.
        Assert.False(b.Read(() => b.Popups.IsVisible));
    }

    [Fact]
    public async Task When_the_master_leaves_the_next_player_takes_the_star_the_controls_and_a_ready_mark()
    {
        await using var party = await Party.StartAsync(3);
        var (master, b, c) = (party.Master, party.Clients[1], party.Clients[2]);

        await master.Click("Game Room Back");
        // The new master had not pressed ready, so its mark must come from taking over. The wait
        // covers both remaining screens, since the marks arrive separately on each.
        await party.Until(() => b.Read(() => b.Rooms.IsMasterClient) && ReadyMarks(b)[0] && ReadyMarks(c)[0], "the new master, ready");

        Assert.Equal([b.NickName, c.NickName, "", ""], Names(c));
        Assert.Equal([true, false, false, false], c.Read(() => c.Room.PlayerRoomItems.Select(r => r.IsMasterIconShown).ToArray()));
        Assert.True(Visible(b, "Game Room Start") && Visible(b, "Game Room Next"));
        // The ready button goes away with the new role: a master is marked ready by the room and
        // has nothing to toggle.
        Assert.False(Visible(b, "Game Room Ready"));
        Assert.Equal([false, true, false, false], b.Read(() => b.Room.PlayerRoomItems.Select(r => r.IsBanButtonShown).ToArray()));
        Assert.False(Visible(c, "Game Room Start"));
    }

    [Fact]
    public async Task A_ban_asks_first_puts_the_player_out_with_the_banned_popup_and_the_room_refuses_them_after()
    {
        await using var party = await Party.StartAsync(2);
        var (master, b) = (party.Master, party.Clients[1]);

        // Row 1 is the second client, because seats follow the order of joining.
        await master.Click("Player Row 1 Ban");
        await master.Until(() => master.Popups.IsVisible, "the question");
        Assert.Equal("Ban player", master.Text("Popup Title"));
        Assert.Equal($"Are you sure you want to ban {b.NickName} from the room?", master.Read(() => master.Popups.content.FindFirst<Label>()!.PlainText));
        // The popup's cancel button carries the action here, so the click on it below confirms the
        // ban.
        Assert.Equal("Ban", master.Text("Popup Cancel"));

        master.Host.Advance(0.5);
        await master.Click("Popup Cancel");
        // Waits for both sides: the banned client is out of the room and the master's list has
        // closed up to one row.
        await party.Until(() => !b.Read(() => b.Rooms.InRoom) && master.Read(() => master.Room.OccupiedRows) == 1, "the ban");
        await b.Until(() => b.Popups.IsVisible && b.Navigation.IsCurrentNavigation(b.Online), "the banned popup");
        Assert.Equal("Out of the room", b.Text("Popup Title"));
        Assert.Equal("Back", b.Text("Popup Cancel"));
        Assert.All(Names(b), name => Assert.Equal("", name));

        string? refusal = null;
        // Subscribed before the join is sent, so the refusal can't slip by unheard.
        b.Host.Do(() => b.Rooms.OnJoinRoomFailed += reason => refusal = reason);
        b.InFrame(() => b.Rooms.JoinRoom(party.Code));
        await b.Until(() => refusal is not null, "the refusal");
        // The reason arrives as a text key, not as a sentence in the player's language.
        Assert.Equal("_ROOMBANNED", refusal);
    }

    [Fact]
    public async Task The_code_is_hidden_until_asked_for()
    {
        await using var party = await Party.StartAsync(1);
        var master = party.Master;
        Assert.Equal("Code: ******", master.Text("Game Room Code Text"));

        await master.Click("Game Room Code");
        Assert.Equal($"Code: {party.Code}", master.Text("Game Room Code Text"));

        // A second press hides the code again, so the button is a switch and not a one-way reveal.
        await master.Click("Game Room Code");
        Assert.Equal("Code: ******", master.Text("Game Room Code Text"));
    }

    [Fact]
    public async Task A_started_match_holds_everyone_pays_them_and_brings_them_back_to_the_room_not_ready()
    {
        await using var party = await Party.StartAsync(2, holding: true);
        var (master, b) = (party.Master, party.Clients[1]);
        await party.ChooseAsync(2);
        await b.Click("Game Room Ready");
        await party.Until(() => master.Read(() => master.Room.StartButton.interactable), "the start to open");

        await master.Click("Game Room Start");
        await party.Until(() => party.Clients.All(x => x.Host.FindFirst<HoldingMatch>() is { PlayersInScene: 2 }), "both in the holding scene");
        // The clients see both in the scene as soon as the server announces the second arrival, which it does before
        // its match hears of that arrival; the clock may move only once the match knows everyone is in, which the
        // idle check proves: the arrivals came on the same sockets before its requests.
        await party.IdleAsync();
        foreach (var client in party.Clients)
        {
            Assert.Equal("Guess Mob is on its way!", client.Text("Holding Title"));
            Assert.Equal("Waiting for players 2/2", client.Text("Holding Waiting"));
            // The start removes the ready property altogether instead of setting it to false,
            // which is why nobody is ready on the way back.
            Assert.All(client.Read(() => client.Rooms.GetPlayers()), p => Assert.False(p.CustomProperties!.ContainsKey("IsReady")));
        }

        // Moves the server's clock, as the match is timed there; the clients learn of the end by
        // message.
        party.Backend.Clock.Advance(LoopbackBackend.HoldingLength);
        // While a client has no holding scene the reward reads as null, which is not 10, so the
        // wait goes on instead of failing.
        await party.Until(() => party.Clients.All(x => x.Read(() => x.Host.FindFirst<HoldingMatch>()?.coinReward) == 10), "the reward");
        Assert.Equal("+10 coins", b.Text("Holding Reward"));

        await party.Until(() => party.Clients.All(x => x.Host.FindFirst<GameRoomUI>() is { } room
            && x.Read(() => x.Navigation.IsCurrentNavigation(room) && room.OccupiedRows == 2)), "the way back to the room");
        // The master gets a new mark after the return, in a message of its own, so it may come
        // later than the room itself. The member must press again.
        await party.Until(() => party.Clients.All(x => ReadyMarks(x)[0]), "the master's new ready mark");
        foreach (var client in party.Clients)
        {
            Assert.Equal([master.NickName, b.NickName, "", ""], Names(client));
            Assert.Equal([true, false, false, false], ReadyMarks(client));
            // The choice outlives the match: the room comes back on Guess Mob and not on the
            // minigame it first opened on.
            Assert.Equal("Guess Mob", client.Text("Game Room Minigame Name"));
        }
        Assert.True(Visible(master, "Game Room Start"));
        Assert.Equal("Everyone has to be ready!", master.Text("Game Room Warning"));
    }

    [Fact]
    public async Task A_match_left_with_one_player_says_so_with_its_reward_and_its_button_leads_back_to_the_room()
    {
        await using var party = await Party.StartAsync(2, holding: true);
        var (master, b) = (party.Master, party.Clients[1]);
        await party.ChooseAsync(2);
        await b.Click("Game Room Ready");
        await party.Until(() => master.Read(() => master.Room.StartButton.interactable), "the start to open");
        await master.Click("Game Room Start");
        await party.Until(() => party.Clients.All(x => x.Host.FindFirst<HoldingMatch>() is not null), "the holding scene");

        // Leaves in the middle of the match, before the server's clock has moved at all, so the
        // match can't have run to its end.
        b.InFrame(() => b.Rooms.LeaveRoom());
        await master.Until(() => master.Popups.IsVisible, "the popup");
        Assert.Equal("Game over!", master.Text("Popup Title"));
        Assert.Equal("There aren't enough players left to keep playing.",
            master.Read(() => ((Label)master.Popups.GetContentElement(PopupPresets.CONTENT)!).PlainText));
        // A holding scene that did not stand to its end earns nothing, and says so.
        Assert.Equal("0", master.Read(() => ((Label)master.Popups.GetContentElement(PopupPresets.COINS)!).PlainText));
        // The leaver lands on the online panel, since it has no room to go back to, while the one
        // who stayed returns to the game room.
        await b.Until(() => b.Host.FindFirst<GameRoomUI>() is { } room && b.Navigation.IsCurrentNavigation(b.Online), "the leaver back in the menu");

        master.Host.Advance(0.5);
        // The same popup button that confirmed a ban leads back to the room here; its effect
        // depends on the popup shown.
        await master.Click("Popup Cancel");
        // The master is still in the room it created, now alone, so one row is taken.
        await master.Until(() => master.Host.FindFirst<GameRoomUI>() is { } room && master.Rooms.InRoom
            && master.Read(() => master.Navigation.IsCurrentNavigation(room) && room.OccupiedRows == 1), "the way back to the room");
    }
}
