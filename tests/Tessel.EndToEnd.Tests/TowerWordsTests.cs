using Tessel.Game.Minigames.TowerWords;
using Tessel.Server.Minigames.TowerWords;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Tower Words played by three whole clients against the backend: words typed in the field, votes clicked
/// on the vote screen, every client judging the turn on its own, the rewards stored and the room back as it was.</summary>
public class TowerWordsTests
{
    internal const string SCENE = "TowerWords";
    private const int SPIKES = TowerTurnPlanner.SPIKES;

    /// <summary>The backend's turns, given in advance (category index = turn index) so the script knows each mode.</summary>
    private sealed class Plan(int[] lava) : ITowerTurnPlan
    {
        private int _next;

        public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => (_next, lava[_next++]);
    }

    private static Task<Party> PartyAsync(params int[] lava) =>
        Party.StartAsync(o => o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new Plan(lava)));

    /// <summary>The three players of a match, in the Tower Words scene.</summary>
    private static Task<GameClient[]> PlayersAsync(Party party) => party.InMatchAsync(SCENE, "tw-a", "tw-b", "tw-c");

    private static bool WordFieldOpen(GameClient client) => client.Ask(() => TowerWordsProbe.IsWordFieldOpen());

    private static bool Judging(GameClient client) => client.Ask(() => TowerWordsProbe.IsJudging());

    private static int Length(GameClient client, int actor) => client.Ask(() => TowerWordsProbe.TowerLength(actor));

    /// <summary>The next turn: the clock moves until every living player's word field opens.</summary>
    internal static Task NextTurnAsync(Party party, GameClient[] living) =>
        party.DriveUntil(living, WordFieldOpen, "open word field");

    private static async Task SendAsync(GameClient player, string word)
    {
        // The field slides in and the arrival panel may still be fading over it.
        player.Settle(1);
        player.Click("Tower Word Field");
        player.Type(word);
        player.Click("Tower Send Button");
        await player.Until(() => player.Ask(() => TowerWordsProbe.AlreadySent()), $"'{word}' sent (the field holds '{player.Text("Tower Word Field")}')");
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
        foreach (var client in clients) await client.Until(() => Judging(client), "the vote arrays");
        foreach (var client in clients) await client.Until(() => !Judging(client), "the end of the judged turn");
    }

    private static async Task<int> StoredCoinsAsync(Party party, GameClient client) =>
        (await party.Backend.Store.FindByConnIdAsync(client.ConnectionId!))!.Coins;

    /// <summary>Each client's final popup, its reward, the stored coins, the room back in its lobby state with the
    /// ready states cleared, and the way out.</summary>
    private static async Task ExpectEndAsync(Party party, GameClient[] players, string[] contents, int[] rewards)
    {
        await party.DriveUntil(players, p => p.PopupVisible && p.Ask(() => TowerWordsProbe.CoinReward()) >= 0, "final popup with the reward", serverSeconds: 30);
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            player.Settle(3.5);
            Assert.Equal(player.Localized("_GAMEOVER"), player.PopupTitle);
            Assert.Equal(contents[i], player.PopupContent);
            Assert.Equal(rewards[i], player.Ask(() => TowerWordsProbe.CoinReward()));
            Assert.Equal(party.Backend.Options.StartingCoins + rewards[i], await StoredCoinsAsync(party, player));
            Assert.Equal(party.Backend.Options.StartingCoins + rewards[i], player.Coins);
        }

        // The room is in its lobby state again: no match, nobody ready or in the scene, as every client sees it too.
        var room = party.Backend.Server.Core.Rooms.Find(players[0].RoomCode!)!;
        Assert.False(room.MatchRunning);
        Assert.Equal(players.Length, room.Snapshot.Count);
        Assert.All(room.Snapshot, m => Assert.False(m.IsReady || m.IsInScene, $"actor {m.ActorNumber} still ready or in the scene"));
        await Party.UntilAll(players, p => p.RoomReadiness == (players.Length, 0), "the ready states cleared");

        // The popup's close takes each player back to the room, still joined, in the menu's game room panel.
        foreach (var player in players)
        {
            player.Click("Popup Cancel");
            await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel" && !player.PopupVisible,
                $"back in the room (scene {player.SceneName}, panel {player.MenuPanel}, popup '{player.PopupTitle}')");
            Assert.Equal(room.Code, player.RoomCode);
        }

        // Back in the room only the master is ready: it always counts as ready by itself.
        Assert.Equal(players.Length, party.Backend.Server.Core.Rooms.Find(room.Code)!.Snapshot.Count);
        foreach (var player in players)
            await player.Until(() => player.RoomReadiness == (players.Length, 1), $"everyone back in the room, only the master ready (sees {player.RoomReadiness})");
    }

    private static string Win(GameClient viewer, GameClient winner, bool own) =>
        viewer.Localized(own ? "_TOWERWORDWIN" : "_TOWERWORDWIN_ONE", winner.Nickname!);

    [Fact]
    public async Task A_scripted_match_ends_with_one_tower_standing_and_the_winner_paid_the_most()
    {
        await using var party = await PartyAsync(SPIKES, SPIKES, SPIKES);
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        // Each turn the first player's word passes and the others' fail, so their penalties follow its length.
        foreach (var (wa, wb, wc) in new[] { ("abcdefghijklmnopqrst", "oso", "gato"), ("uvwxyzabcdefghijklmn", "x", "y"), ("ab", "pq", "rs") })
        {
            await NextTurnAsync(party, players);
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
            Assert.Equal([42, 50, 50], new[] { player.Ask(() => TowerWordsProbe.BlockCount(0)), player.Ask(() => TowerWordsProbe.BlockCount(1)), player.Ask(() => TowerWordsProbe.BlockCount(2)) });
        }

        var loser = TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED);
        await ExpectEndAsync(party, players, [Win(a, a, true), Win(b, a, false), Win(c, a, false)],
            [loser + TowerRewards.PER_TURN_SURVIVED + TowerRewards.WIN_BONUS, loser, loser]);
    }

    [Fact]
    public async Task Every_client_shows_whose_each_vote_mark_is_and_a_vote_never_given_as_missing()
    {
        await using var party = await PartyAsync(SPIKES, SPIKES);
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        await NextTurnAsync(party, players);
        await SendAsync(a, "sol");
        await SendAsync(b, "mar");
        await SendAsync(c, "pan");
        await VoteAsync(a, 1, true);
        await VoteAsync(b, 0, false);
        await VoteAsync(b, 2, true);
        // The third player votes on nothing and the first says nothing on the third's word: the vote runs out.
        await party.DriveUntil(players, Judging, "the vote arrays", serverSeconds: 30);

        foreach (var player in players)
        {
            Assert.Equal("0:author,1:disagree,2:missing", player.Ask(() => TowerWordsProbe.VoteMarks(0)));
            Assert.Equal("0:agree,1:author,2:missing", player.Ask(() => TowerWordsProbe.VoteMarks(1)));
            Assert.Equal("0:missing,1:agree,2:author", player.Ask(() => TowerWordsProbe.VoteMarks(2)));
        }
    }

    [Fact]
    public async Task When_the_lava_takes_every_tower_at_once_everybody_loses()
    {
        await using var party = await PartyAsync(SPIKES, 30);
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        await NextTurnAsync(party, players);
        await SendAsync(a, "sol");
        await SendAsync(b, "mar");
        await SendAsync(c, "pan");
        foreach (var player in players) await AcceptAllAsync(player);
        await JudgedAsync(players);

        await NextTurnAsync(party, players);
        Assert.All(players, p => Assert.True(p.Ask(() => TowerWordsProbe.IsLargerMode())));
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
            Assert.True(player.Ask(() => TowerWordsProbe.AllPlayerDead()));
        }

        var each = TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED;
        await ExpectEndAsync(party, players, [.. players.Select(p => p.Localized("_NOPLAYERSALIVE"))], [each, each, each]);
    }

    [Fact]
    public async Task A_player_leaving_during_the_vote_holds_nobody_and_the_longest_tower_wins_under_the_lava()
    {
        await using var party = await PartyAsync(SPIKES, 40);
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        await NextTurnAsync(party, players);
        await SendAsync(a, "sol");
        await SendAsync(b, "luna");
        await SendAsync(c, "estrella");
        await VoteAsync(a, 1, true);
        await VoteAsync(b, 0, true);
        await Party.UntilAll([a, b], p => p.IsActive("Vote Row 2"), "the leaver's row");

        // The last voter leaves instead of voting: the vote closes at once for the two left, without its row.
        Assert.True(c.Ask(() => GameProbe.LeaveRoom()));
        await c.Until(() => c.SceneName == "Menu" && c.RoomCode is null, "the leaver out of the room");
        GameClient[] staying = [a, b];
        await JudgedAsync(staying);
        foreach (var player in staying)
        {
            Assert.False(player.IsActive("Vote Row 2"));
            Assert.Equal([0, 1], player.Ask(() => TowerWordsProbe.Actors()));
            Assert.Equal([3, 4], new[] { Length(player, 0), Length(player, 1) });
        }

        // Lava of 40 takes both, but the single longest tower stays in and wins.
        await NextTurnAsync(party, staying);
        await SendAsync(a, "montanismo");
        await SendAsync(b, "mar");
        await VoteAsync(b, 0, true);
        await VoteAsync(a, 1, false);
        await JudgedAsync(staying);
        Assert.All(staying, p => Assert.Equal([13, 7], new[] { Length(p, 0), Length(p, 1) }));

        await ExpectEndAsync(party, staying, [Win(a, a, true), Win(b, a, false)],
            [TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS,
             TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED]);
        Assert.Equal(party.Backend.Options.StartingCoins, await StoredCoinsAsync(party, c));
    }
}
