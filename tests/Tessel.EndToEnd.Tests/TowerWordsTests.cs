using Tessel.Server.Minigames.TowerWords;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Tower Words played by three whole clients against the backend: words typed in the field, votes clicked
/// on the vote screen, every client judging the turn on its own, the rewards stored and the room back as it was.</summary>
public class TowerWordsTests
{
    private const string GAME_PROBE = "Tessel.Game.Minigames.TowerWords.TowerWordsProbe";
    private const string SCENE = "TowerWords";
    private const int SPIKES = TowerTurnPlanner.SPIKES;

    /// <summary>The backend's turns, given in advance (category index = turn index) so the script knows each mode.</summary>
    private sealed class Plan(int[] lava) : ITowerTurnPlan
    {
        private int _next;

        public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => (_next, lava[_next++]);
    }

    private static Task<Backend> BackendAsync(params int[] lava) =>
        Backend.StartAsync(o => o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new Plan(lava)));

    internal static T Ask<T>(GameClient client, string method, params object?[] args) => (T)client.Driver.CallStatic(GAME_PROBE, method, args)!;

    private static bool WordFieldOpen(GameClient client) => Ask<bool>(client, "IsWordFieldOpen");

    private static bool Judging(GameClient client) => Ask<bool>(client, "IsJudging");

    private static int Length(GameClient client, int actor) => Ask<int>(client, "TowerLength", actor);

    private static async Task UntilAll(IEnumerable<GameClient> clients, Func<GameClient, bool> condition, string what)
    {
        foreach (var client in clients) await client.Until(() => condition(client), what);
    }

    /// <summary>Moves the server's clock in small steps, letting every client run frames in between, until
    /// <paramref name="done"/> holds for all of <paramref name="clients"/>.</summary>
    private static async Task DriveUntil(Backend backend, GameClient[] clients, Func<GameClient, bool> done, string what, double serverSeconds = 60)
    {
        for (var moved = 0.0; ; moved += 0.25)
        {
            foreach (var client in clients) await client.WaitFor(() => done(client), TimeSpan.FromMilliseconds(40));
            if (clients.All(done)) return;
            if (moved > serverSeconds)
            {
                var stuck = clients.First(c => !done(c));
                throw new TimeoutException($"{stuck.Profile}: no {what} after {moved} s of server time\n--- client log ---\n" +
                    string.Join('\n', stuck.Log.TakeLast(30)) + "\n--- server log ---\n" + string.Join('\n', backend.Logs.TakeLast(20)));
            }
            backend.Advance(TimeSpan.FromSeconds(0.25));
        }
    }

    /// <summary>Three players in one room (the first is its master), in the Tower Words scene.</summary>
    internal static async Task<GameClient[]> PartyAsync(Backend backend)
    {
        GameClient[] players = [GameClient.Start(backend, "tw-a"), GameClient.Start(backend, "tw-b"), GameClient.Start(backend, "tw-c")];
        try
        {
            foreach (var player in players) await player.ConnectAsync();
            var master = players[0];
            master.Click("Create Room Button");
            await master.Until(() => master.PopupVisible, "the create-room popup");
            master.Settle(0.5);
            master.Click("Popup Confirm");
            await master.Until(() => master.RoomCode is not null && master.MenuPanel == "GameRoomPanel", "the master's room");
            var code = master.RoomCode!;
            foreach (var joiner in players[1..])
            {
                joiner.Click("Room Code Field");
                joiner.Type(code);
                joiner.Click("Join Room Button");
                await joiner.Until(() => joiner.RoomCode == code && joiner.MenuPanel == "GameRoomPanel", "the join");
                joiner.Settle();
            }

            await master.Until(() => master.RoomReadiness.Players == 3, "the master sees everyone");
            master.Settle();
            // A room opens on Tower Words.
            await UntilAll(players, p => p.Text("Game Room Minigame Name") == p.Localized("_TOWERWORDS_NAME"), "Tower Words shown");
            foreach (var joiner in players[1..])
            {
                await joiner.Until(() => joiner.IsActive("Game Room Ready"), "the ready button");
                joiner.Click("Game Room Ready");
            }

            await master.Until(() => master.RoomReadiness.Ready == 3 && master.IsActive("Game Room Start"), "everyone ready");
            master.Click("Game Room Start");
            await UntilAll(players, p => p.SceneName == SCENE, "the Tower Words scene");
            return players;
        }
        catch
        {
            foreach (var player in players) player.Dispose();
            throw;
        }
    }

    /// <summary>The next turn: the clock moves until every living player's word field opens.</summary>
    internal static Task NextTurnAsync(Backend backend, GameClient[] living) =>
        DriveUntil(backend, living, WordFieldOpen, "open word field");

    private static async Task SendAsync(GameClient player, string word)
    {
        // The field slides in and the arrival panel may still be fading over it.
        player.Settle(1);
        player.Click("Tower Word Field");
        player.Type(word);
        player.Click("Tower Send Button");
        await player.Until(() => Ask<bool>(player, "AlreadySent"), $"'{word}' sent (the field holds '{player.Text("Tower Word Field")}')");
    }

    private static async Task VoteAsync(GameClient voter, int author, bool agree)
    {
        var button = (agree ? "Vote Agree " : "Vote Disagree ") + author;
        await voter.Until(() => voter.IsActive(button), button);
        voter.Settle(1);
        voter.Click(button);
        await voter.Until(() => !voter.IsActive(button), button + " pressed");
    }

    private static async Task AcceptAllAsync(GameClient voter)
    {
        await voter.Until(() => voter.IsActive("Vote Accept All"), "the accept-all button");
        voter.Settle(1);
        voter.Click("Vote Accept All");
        await voter.Until(() => !voter.IsActive("Vote Accept All"), "accept-all pressed");
    }

    /// <summary>Every client got the vote arrays and judged the turn, then finished its results, growth and lava.</summary>
    private static async Task JudgedAsync(GameClient[] clients)
    {
        await UntilAll(clients, Judging, "the vote arrays");
        await UntilAll(clients, c => !Judging(c), "the end of the judged turn");
    }

    private static async Task<int> StoredCoinsAsync(Backend backend, GameClient client)
    {
        var connId = (string)client.Driver.CallStatic("Tessel.EndToEnd.Tests.AccountProbe", nameof(AccountProbe.ConnectionId))!;
        return (await backend.Server.Store.FindByConnIdAsync(connId))!.Coins;
    }

    /// <summary>Each client's final popup, its reward, the stored coins, the room back in its lobby state with the
    /// ready states cleared, and the way out.</summary>
    private static async Task ExpectEndAsync(Backend backend, GameClient[] players, string[] contents, int[] rewards)
    {
        await DriveUntil(backend, players, p => p.PopupVisible && Ask<int>(p, "CoinReward") >= 0, "final popup with the reward", serverSeconds: 30);
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            player.Settle(3.5);
            Assert.Equal(player.Localized("_GAMEOVER"), player.PopupTitle);
            Assert.Equal(contents[i], player.PopupContent);
            Assert.Equal(rewards[i], Ask<int>(player, "CoinReward"));
            Assert.Equal(backend.Options.StartingCoins + rewards[i], await StoredCoinsAsync(backend, player));
            Assert.Equal(backend.Options.StartingCoins + rewards[i], player.Coins);
        }

        // The room is in its lobby state again: no match, nobody ready or in the scene, as every client sees it too.
        var room = backend.Server.Core.Rooms.Find(players[0].RoomCode!)!;
        Assert.False(room.MatchRunning);
        Assert.Equal(players.Length, room.Snapshot.Count);
        Assert.All(room.Snapshot, m => Assert.False(m.IsReady || m.IsInScene, $"actor {m.ActorNumber} still ready or in the scene"));
        await UntilAll(players, p => p.RoomReadiness == (players.Length, 0), "the ready states cleared");

        // The popup's close takes each player back to the room, still joined, in the menu's game room panel.
        foreach (var player in players)
        {
            player.Click("Popup Cancel");
            await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel" && !player.PopupVisible,
                $"back in the room (scene {player.SceneName}, panel {player.MenuPanel}, popup '{player.PopupTitle}')");
            Assert.Equal(room.Code, player.RoomCode);
        }

        // Back in the room only the master is ready: it always counts as ready by itself.
        Assert.Equal(players.Length, backend.Server.Core.Rooms.Find(room.Code)!.Snapshot.Count);
        foreach (var player in players)
            await player.Until(() => player.RoomReadiness == (players.Length, 1), $"everyone back in the room, only the master ready (sees {player.RoomReadiness})");
    }

    private static string Win(GameClient viewer, GameClient winner, bool own) =>
        viewer.Localized(own ? "_TOWERWORDWIN" : "_TOWERWORDWIN_ONE", winner.Nickname!);

    [Fact]
    public async Task A_scripted_match_ends_with_one_tower_standing_and_the_winner_paid_the_most()
    {
        await using var backend = await BackendAsync(SPIKES, SPIKES, SPIKES);
        var players = await PartyAsync(backend);
        try
        {
            var (a, b, c) = (players[0], players[1], players[2]);
            // Each turn the first player's word passes and the others' fail, so their penalties follow its length.
            foreach (var (wa, wb, wc) in new[] { ("abcdefghijklmnopqrst", "oso", "gato"), ("uvwxyzabcdefghijklmn", "x", "y"), ("ab", "pq", "rs") })
            {
                await NextTurnAsync(backend, players);
                await SendAsync(a, wa);
                await SendAsync(b, wb);
                await SendAsync(c, wc);
                await VoteAsync(a, 1, false);
                await VoteAsync(a, 2, false);
                await VoteAsync(b, 0, true);
                await VoteAsync(b, 2, false);
                await VoteAsync(c, 0, true);
                await VoteAsync(c, 1, false);
                await JudgedAsync(players);
            }

            // 20 + 20 + 2 blocks; the others took 23, 23 and then the spikes.
            foreach (var player in players)
            {
                Assert.Equal([42, 51, 51], new[] { Length(player, 0), Length(player, 1), Length(player, 2) });
                // The growth stops at the spikes.
                Assert.Equal([42, 50, 50], new[] { Ask<int>(player, "BlockCount", 0), Ask<int>(player, "BlockCount", 1), Ask<int>(player, "BlockCount", 2) });
            }

            int loser = TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED);
            await ExpectEndAsync(backend, players, [Win(a, a, true), Win(b, a, false), Win(c, a, false)],
                [loser + TowerRewards.PER_TURN_SURVIVED + TowerRewards.WIN_BONUS, loser, loser]);
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    [Fact]
    public async Task Every_client_shows_whose_each_vote_mark_is_and_a_vote_never_given_as_missing()
    {
        await using var backend = await BackendAsync(SPIKES, SPIKES);
        var players = await PartyAsync(backend);
        try
        {
            var (a, b, c) = (players[0], players[1], players[2]);
            await NextTurnAsync(backend, players);
            await SendAsync(a, "sol");
            await SendAsync(b, "mar");
            await SendAsync(c, "pan");
            await VoteAsync(a, 1, true);
            await VoteAsync(b, 0, false);
            await VoteAsync(b, 2, true);
            // The third player votes on nothing and the first says nothing on the third's word: the vote runs out.
            await DriveUntil(backend, players, Judging, "the vote arrays", serverSeconds: 30);

            foreach (var player in players)
            {
                Assert.Equal("0:author,1:disagree,2:missing", Ask<string>(player, "VoteMarks", 0));
                Assert.Equal("0:agree,1:author,2:missing", Ask<string>(player, "VoteMarks", 1));
                Assert.Equal("0:missing,1:agree,2:author", Ask<string>(player, "VoteMarks", 2));
            }
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    [Fact]
    public async Task When_the_lava_takes_every_tower_at_once_everybody_loses()
    {
        await using var backend = await BackendAsync(SPIKES, 30);
        var players = await PartyAsync(backend);
        try
        {
            var (a, b, c) = (players[0], players[1], players[2]);
            await NextTurnAsync(backend, players);
            await SendAsync(a, "sol");
            await SendAsync(b, "mar");
            await SendAsync(c, "pan");
            foreach (var player in players) await AcceptAllAsync(player);
            await JudgedAsync(players);

            await NextTurnAsync(backend, players);
            Assert.All(players, p => Assert.True(Ask<bool>(p, "IsLargerMode")));
            await SendAsync(a, "luna");
            await SendAsync(b, "rana");
            await SendAsync(c, "cama");
            await VoteAsync(b, 0, false);
            await VoteAsync(b, 2, true);
            // A disagree, then accept-all: the later vote on the same word replaces the earlier one.
            await VoteAsync(c, 0, false);
            await AcceptAllAsync(c);
            await AcceptAllAsync(a);
            await JudgedAsync(players);

            foreach (var player in players)
            {
                Assert.Equal([7, 7, 7], new[] { Length(player, 0), Length(player, 1), Length(player, 2) });
                Assert.True(Ask<bool>(player, "AllPlayerDead"));
            }

            int each = TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED;
            await ExpectEndAsync(backend, players, [.. players.Select(p => p.Localized("_NOPLAYERSALIVE"))], [each, each, each]);
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    [Fact]
    public async Task A_player_leaving_during_the_vote_holds_nobody_and_the_longest_tower_wins_under_the_lava()
    {
        await using var backend = await BackendAsync(SPIKES, 40);
        var players = await PartyAsync(backend);
        var (a, b, c) = (players[0], players[1], players[2]);
        try
        {
            await NextTurnAsync(backend, players);
            await SendAsync(a, "sol");
            await SendAsync(b, "luna");
            await SendAsync(c, "estrella");
            await VoteAsync(a, 1, true);
            await VoteAsync(b, 0, true);
            await UntilAll([a, b], p => p.IsActive("Vote Row 2"), "the leaver's row");

            // The last voter leaves instead of voting: the vote closes at once for the two left, without its row.
            Assert.True((bool)c.Driver.CallStatic("Tessel.EndToEnd.Tests.TowerWordsProbe", nameof(TowerWordsProbe.LeaveRoom))!);
            await c.Until(() => c.SceneName == "Menu" && c.RoomCode is null, "the leaver out of the room");
            GameClient[] staying = [a, b];
            await JudgedAsync(staying);
            foreach (var player in staying)
            {
                Assert.False(player.IsActive("Vote Row 2"));
                Assert.Equal([0, 1], Ask<int[]>(player, "Actors"));
                Assert.Equal([3, 4], new[] { Length(player, 0), Length(player, 1) });
            }

            // Lava of 40 takes both, but the single longest tower stays in and wins.
            await NextTurnAsync(backend, staying);
            await SendAsync(a, "montanismo");
            await SendAsync(b, "mar");
            await VoteAsync(b, 0, true);
            await VoteAsync(a, 1, false);
            await JudgedAsync(staying);
            Assert.All(staying, p => Assert.Equal([13, 7], new[] { Length(p, 0), Length(p, 1) }));

            await ExpectEndAsync(backend, staying, [Win(a, a, true), Win(b, a, false)],
                [TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS,
                 TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED]);
            Assert.Equal(backend.Options.StartingCoins, await StoredCoinsAsync(backend, c));
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }
}
