using Tessel.Game.Minigames.GuessColor;
using Tessel.Protocol.GuessColor;
using Tessel.Server.Minigames.GuessColor;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Guess Color played by three whole clients against the backend: team A composes its row with clicks and
/// keys, team B proposes and confirms, every client counts the rounds from the scores on its own, the rewards are
/// stored and the room is back as it was.</summary>
public class GuessColorTests
{
    private const string SCENE = GuessColorScene.NAME;

    /// <summary>A party whose rooms open on Guess Color; team A is the lowest actor (the master) unless the computer
    /// is asked for.</summary>
    private static Task<Party> PartyAsync(bool computerTeamA = false) =>
        Party.StartAsync(o =>
        {
            o.DefaultMinigame = GuessColorMinigameServer.MINIGAME_INDEX;
            o.MinigameServers[GuessColorMinigameServer.MINIGAME_INDEX] = () => new GuessColorMinigameServer(
                (players, _) => computerTeamA ? GuessColorMinigameServer.COMPUTER : players.Min(p => p.ActorNumber));
        });

    private static bool CanChoose(GameClient client) => client.Ask(() => GuessColorProbe.CanChoose());

    private static int[] Palette(GameClient client) => client.Ask(() => GuessColorProbe.AvailableColors());

    private static int[] Buttons(GameClient client) => client.Ask(() => GuessColorProbe.ButtonColors());

    /// <summary>The clock moves until it is <paramref name="player"/>'s turn and the buttons are up.</summary>
    private static async Task TurnOfAsync(Party party, GameClient player)
    {
        await party.DriveUntil([player], CanChoose, "the turn of " + player.Profile);
        // The buttons grow in one after another.
        player.Settle(2);
    }

    /// <summary>Clicks each position's button until it shows the wanted colour (never for a position already right).</summary>
    private static async Task SetRowAsync(GameClient player, int[] row)
    {
        var palette = Palette(player);
        for (var order = 0; order < row.Length; order++)
        {
            var shown = Buttons(player)[order];
            var clicks = (Array.IndexOf(palette, row[order]) - Array.IndexOf(palette, shown) + palette.Length) % palette.Length;
            for (var i = 0; i < clicks; i++)
            {
                player.Click(GuessColorView.ButtonName(order));
                player.Settle(0.1);
            }
        }

        await player.Until(() => Buttons(player).SequenceEqual(row), $"the row {string.Join(",", row)} shown (shows {string.Join(",", Buttons(player))})");
    }

    private static void Confirm(GameClient player)
    {
        player.Click(GuessColorView.CONFIRM_NAME);
        player.Settle(0.1);
    }

    /// <summary>Every client has the scored proposal on its board.</summary>
    private static Task ScoredAsync(Party party, GameClient[] clients, int[] proposal, int[] scores) =>
        party.DriveUntil(clients, c => c.Ask(() => GuessColorProbe.BoardColors()).SequenceEqual(proposal) && c.Ask(() => GuessColorProbe.Marks()).SequenceEqual(scores),
            $"the proposal {string.Join(",", proposal)} scored {string.Join(",", scores)}");

    private static async Task<int> StoredCoinsAsync(Party party, GameClient client) =>
        (await party.Backend.Store.FindByConnIdAsync(client.ConnectionId!))!.Coins;

    /// <summary>Each client's final popup and reward, the stored coins, and the room back in its lobby state.</summary>
    /// <remarks>The popup's text is read without its colour tags.</remarks>
    private static async Task ExpectEndAsync(Party party, GameClient[] players, (string Title, string Content)[] popups, int[] rewards)
    {
        await party.DriveUntil(players, p => p.PopupVisible && p.Ask(() => GuessColorProbe.CoinReward()) >= 0, "final popup with the reward", serverSeconds: 30);
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            player.Settle(3.5);
            Assert.Equal(player.Localized(popups[i].Title), player.PopupTitle);
            Assert.Equal(popups[i].Content, player.PopupContent);
            Assert.Equal(rewards[i], player.Ask(() => GuessColorProbe.CoinReward()));
            Assert.Equal(party.Backend.Options.StartingCoins + rewards[i], await StoredCoinsAsync(party, player));
        }

        var room = party.Backend.Server.Core.Rooms.Find(players[0].RoomCode!)!;
        Assert.False(room.MatchRunning);
        Assert.All(room.Snapshot, m => Assert.False(m.IsReady || m.IsInScene, $"actor {m.ActorNumber} still ready or in the scene"));
        foreach (var player in players)
        {
            player.Click("Popup Cancel");
            await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel", "back in the room");
            Assert.Equal(room.Code, player.RoomCode);
        }
    }

    [Fact]
    public async Task Team_B_cracks_a_row_composed_by_clicks_and_keys_and_the_guesser_earns_the_most()
    {
        await using var party = await PartyAsync();
        var players = await party.InMatchAsync(SCENE, "gc-a", "gc-b", "gc-c");
        var (a, b, c) = (players[0], players[1], players[2]);
        await TurnOfAsync(party, a);
        Assert.True(a.Ask(() => GuessColorProbe.ImEquipA()));
        var palette = Palette(a);
        Assert.Equal(GuessColorRules.PALETTE_SIZE, palette.Length);
        await Party.UntilAll(players, p => Palette(p).SequenceEqual(palette), "the same colours for everybody");

        // Team A: two positions by clicks, the last by the keyboard (three steps right, three colours up); the third
        // position is never touched and keeps the first colour.
        int[] secret = [palette[1], palette[2], palette[0], palette[3]];
        a.Click(GuessColorView.ButtonName(0));
        a.Settle(0.1);
        a.Click(GuessColorView.ButtonName(1));
        a.Settle(0.1);
        a.Click(GuessColorView.ButtonName(1));
        a.Settle(0.1);
        foreach (var key in new[] { "RightArrow", "RightArrow", "UpArrow", "UpArrow", "UpArrow" })
        {
            a.Press(key);
            a.Settle(0.1);
        }
        Assert.Equal(3, a.Ask(() => GuessColorProbe.SelectedPosition()));
        Assert.Equal(secret, Buttons(a));
        Assert.Equal(secret, a.Ask(() => GuessColorProbe.SecretRow()));
        a.Press("Enter");
        a.Settle(0.1);
        // Enter confirms the row here and does not open the chat; T does, on the left, clear of the board.
        Assert.False(a.Ask(() => ChatProbe.WantsOpen()));
        c.Press("T");
        await c.Until(() => c.Ask(() => ChatProbe.IsOpen()), "the chat open by T");
        Assert.False(c.Ask(() => ChatProbe.PanelCovers("Guess Color Board")));
        c.Press("Escape");

        // Team B goes in actor order; the others see a grey row.
        await TurnOfAsync(party, b);
        await Party.UntilAll([a, c], p => p.Ask(() => GuessColorProbe.ActiveActor()) == b.Ask(() => GuessColorProbe.ActiveActor()), "b's turn seen by all");
        Assert.False(CanChoose(c));
        Assert.False(CanChoose(a));
        Assert.All(new[] { b, c }, p => Assert.Equal([-1, -1, -1, -1], p.Ask(() => GuessColorProbe.SecretRow())));
        int[] first = [palette[1], palette[3], palette[0], palette[0]];
        await SetRowAsync(b, first);
        Confirm(b);
        var scores = GuessColorRules.Score(first, secret);
        await ScoredAsync(party, players, first, scores);
        // Exact positions show the secret's colour to everybody; the rest stay hidden from team B.
        int[] partly = [.. secret.Select((color, i) => scores[i] == GuessColorRules.EXACT ? color : -1)];
        await Party.UntilAll([b, c], p => p.Ask(() => GuessColorProbe.SecretRow()).SequenceEqual(partly), "the exact positions revealed");
        Assert.Equal(secret, a.Ask(() => GuessColorProbe.SecretRow()));

        // The next member starts from the last proposal and only changes what differs.
        await TurnOfAsync(party, c);
        Assert.Equal(first, Buttons(c));
        await SetRowAsync(c, secret);
        Confirm(c);
        await ScoredAsync(party, players, secret, [2, 2, 2, 2]);
        Assert.All(players, p => Assert.Equal(1, p.Ask(() => GuessColorProbe.CurrentRound())));

        var cracked = a.Localized("_CHOOSINGCOLORS_ALLCOLORS", c.Nickname!);
        await ExpectEndAsync(party, players,
            [("_GAMEOVERLOSE", cracked), ("_GAMEOVERLOSE", cracked), ("_GAMEOVERWIN", c.Localized("_CHOOSINGCOLORS_ALLCOLORS_SINGLE"))],
            [GuessColorRewards.PARTICIPATION, GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN,
             GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN + GuessColorRewards.CRACK_BONUS]);
    }

    [Fact]
    public async Task A_row_that_holds_five_rounds_is_revealed_and_team_A_wins_even_when_turns_run_out_untouched()
    {
        await using var party = await PartyAsync();
        var players = await party.InMatchAsync(SCENE, "gc-a", "gc-b", "gc-c");
        var (a, b, c) = (players[0], players[1], players[2]);
        await TurnOfAsync(party, a);
        var palette = Palette(a);
        int[] secret = [palette[5], palette[5], palette[4], palette[4]];
        await SetRowAsync(a, secret);
        Confirm(a);

        // Ten failed proposals: team B has two members, so five rounds. Each proposal changes the first position
        // only; every third turn runs out without a click and is scored as the last proposal stood.
        var last = Enumerable.Repeat(palette[0], GuessColorRules.ROW_LENGTH).ToArray();
        for (var turn = 0; turn < 10; turn++)
        {
            var guesser = turn % 2 == 0 ? b : c;
            await TurnOfAsync(party, guesser);
            Assert.Equal(last, Buttons(guesser));
            if (turn % 3 != 2)
            {
                int[] next = [palette[(Array.IndexOf(palette, last[0]) + 1) % 4], .. last[1..]];
                await SetRowAsync(guesser, next);
                Confirm(guesser);
                last = next;
            }

            // Every client counts the round from the scores; the last failure is not shown, it ends the match.
            var round = 1 + ((turn + 1) / 2);
            var shown = last;
            var scores = GuessColorRules.Score(last, secret);
            await party.DriveUntil(players, p => p.Ask(() => GuessColorProbe.CurrentRound()) == round
                && (round > GuessColorRules.MAX_ROUNDS || (p.Ask(() => GuessColorProbe.BoardColors()).SequenceEqual(shown) && p.Ask(() => GuessColorProbe.Marks()).SequenceEqual(scores))),
                $"round {round} after proposal {turn + 1}");
        }

        // The last failure ends it for every client; the row arrives and is shown to all.
        await party.DriveUntil(players, p => p.Ask(() => GuessColorProbe.SecretRow()).SequenceEqual(secret), "the secret row revealed");
        Assert.All(players, p => Assert.True(p.Ask(() => GuessColorProbe.GameOver())));
        var held = a.Localized("_CHOOSINGCOLORS_EQUIP_A_WIN", a.Nickname!);
        await ExpectEndAsync(party, players, [("_GAMEOVERWIN", held), ("_GAMEOVERLOSE", held), ("_GAMEOVERLOSE", held)],
            [GuessColorRewards.PARTICIPATION + GuessColorRewards.HOLD_BONUS, GuessColorRewards.PARTICIPATION, GuessColorRewards.PARTICIPATION]);
    }

    [Fact]
    public async Task Team_A_leaving_hands_the_row_to_the_computer_and_the_two_left_still_count_the_same_rounds()
    {
        await using var party = await PartyAsync();
        var players = await party.InMatchAsync(SCENE, "gc-a", "gc-b", "gc-c");
        var (a, b, c) = (players[0], players[1], players[2]);
        await TurnOfAsync(party, a);
        var palette = Palette(a);
        int[] secret = [palette[2], palette[3], palette[4], palette[5]];
        await SetRowAsync(a, secret);
        Confirm(a);
        await TurnOfAsync(party, b);

        // Team A leaves during b's turn: the turn goes on, and the computer now holds the row.
        Assert.True(a.Ask(() => GameProbe.LeaveRoom()));
        await a.Until(() => a.SceneName == "Menu" && a.RoomCode is null, "team A out of the room");
        GameClient[] staying = [b, c];
        await Party.UntilAll(staying, p => p.Ask(() => GuessColorProbe.TeamA()) == -1, "the computer as team A");
        int[] miss = [palette[0], palette[0], palette[0], palette[0]];
        Confirm(b);
        await ScoredAsync(party, staying, miss, GuessColorRules.Score(miss, secret));
        Assert.All(staying, p => Assert.Equal(1, p.Ask(() => GuessColorProbe.CurrentRound())));

        // Team B is both of them now: c's failure ends round 1 on the server and on both clients.
        await TurnOfAsync(party, c);
        Confirm(c);
        await party.DriveUntil(staying, p => p.Ask(() => GuessColorProbe.CurrentRound()) == 2, "round 2");
        Assert.Equal(2, party.Backend.Server.Core.Rooms.Find(b.RoomCode!)!.Snapshot.Count);

        await TurnOfAsync(party, b);
        await SetRowAsync(b, secret);
        Confirm(b);
        var cracked = c.Localized("_CHOOSINGCOLORS_ALLCOLORS", b.Nickname!);
        await ExpectEndAsync(party, staying, [("_GAMEOVERWIN", b.Localized("_CHOOSINGCOLORS_ALLCOLORS_SINGLE")), ("_GAMEOVERLOSE", cracked)],
            [GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN + GuessColorRewards.CRACK_BONUS,
             GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN]);
        Assert.Equal(party.Backend.Options.StartingCoins, await StoredCoinsAsync(party, a));
    }
}
