using Tessel.Game.Minigames.Telepathy;
using Tessel.Protocol.Telepathy;
using Tessel.Server.Minigames.Telepathy;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Telepathy played by three whole clients against the backend: blocks clicked (and chosen with the arrow
/// keys), confirmed by hand or by the clock, every client showing the same result map on its own, the end with its
/// popup, the rewards stored and the room back as it was.</summary>
public class TelepathyTests
{
    private const string SCENE = TelepathyScene.NAME;

    private static Task<Party> PartyAsync() => Party.StartAsync(o => o.DefaultMinigame = TelepathyMinigameServer.MINIGAME_INDEX);

    private static Task<GameClient[]> PlayersAsync(Party party) =>
        party.InMatchAsync(SCENE, "tp-a", "tp-b", "tp-c");

    private static bool Choosing(GameClient client, int round) =>
        client.Ask(() => TelepathyProbe.IsChoosing()) && client.Ask(() => TelepathyProbe.CurrentRound()) == round;

    private static string Box(GameClient viewer, int round, int actor) => viewer.Ask(() => TelepathyProbe.BoxPicture(round, actor));

    private static Task NextRoundAsync(Party party, GameClient[] players, int round) =>
        party.DriveUntil(players, p => Choosing(p, round), $"round {round}'s row");

    /// <summary>Clicks each block in turn (the last one counts) and confirms.</summary>
    private static async Task PickAsync(GameClient player, params int[] blocks)
    {
        // The wait panel may still be fading over the row in the first round.
        player.Settle(0.6);
        foreach (var block in blocks)
        {
            player.Click(TelepathySelectionMenu.ButtonName(block));
            await player.Until(() => player.Ask(() => TelepathyProbe.LastestSelected()) == block, $"block {block} picked");
        }

        await ConfirmAsync(player);
    }

    private static async Task ConfirmAsync(GameClient player)
    {
        await player.Until(() => player.Ask(() => TelepathyProbe.IsConfirmShown()), "the confirm button");
        player.Click(TelepathySelectionMenu.CONFIRM_NAME);
        await player.Until(() => !player.Ask(() => TelepathyProbe.IsChoosing()), "the pick confirmed");
    }

    /// <summary>Every client has the result map of round <paramref name="round"/> (the server's clock moves until
    /// then) and has played its reveal and check (the server's clock stands meanwhile).</summary>
    private static async Task RevealedAsync(Party party, GameClient[] players, int round)
    {
        await party.DriveUntil(players, p => p.Ask(() => TelepathyProbe.IsRevealing()) || p.Ask(() => TelepathyProbe.RoundsChecked()) >= round,
            $"round {round}'s result map", serverSeconds: 15);
        await Party.UntilAll(players, p => p.Ask(() => TelepathyProbe.RoundsChecked()) >= round, $"round {round}'s reveal played");
    }

    private static async Task<int> StoredCoinsAsync(Party party, GameClient client) =>
        (await party.Backend.Store.FindByConnIdAsync(client.ConnectionId!))!.Coins;

    /// <summary>Each client's final popup with the reward, the stored coins, the room back in its lobby state, and
    /// the way back to the room.</summary>
    private static async Task ExpectEndAsync(Party party, GameClient[] players, string titleKey, string contentKey, int reward)
    {
        await party.DriveUntil(players, p => p.PopupVisible && p.Ask(() => TelepathyProbe.CoinReward()) >= 0, "the final popup with the reward", serverSeconds: 30);
        foreach (var player in players)
        {
            player.Settle(1.5);
            Assert.Equal(player.Localized(titleKey), player.PopupTitle);
            Assert.Equal(player.Localized(contentKey), player.PopupContent);
            Assert.Equal(reward, player.Ask(() => TelepathyProbe.CoinReward()));
            Assert.Equal(party.Backend.Options.StartingCoins + reward, await StoredCoinsAsync(party, player));
            Assert.Equal(party.Backend.Options.StartingCoins + reward, player.Coins);
        }

        var room = party.Backend.Server.Core.Rooms.Find(players[0].RoomCode!)!;
        Assert.False(room.MatchRunning);
        Assert.Equal(players.Length, room.Snapshot.Count);
        Assert.All(room.Snapshot, m => Assert.False(m.IsReady || m.IsInScene, $"actor {m.ActorNumber} still ready or in the scene"));
        await Party.UntilAll(players, p => p.RoomReadiness == (players.Length, 0), "the ready states cleared");

        foreach (var player in players)
        {
            player.Click("Popup Cancel");
            await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel" && !player.PopupVisible,
                $"back in the room (scene {player.SceneName}, panel {player.MenuPanel}, popup '{player.PopupTitle}')");
            Assert.Equal(room.Code, player.RoomCode);
        }

        foreach (var player in players)
            await player.Until(() => player.RoomReadiness == (players.Length, 1), $"everyone back in the room, only the master ready (sees {player.RoomReadiness})");
    }

    [Fact]
    public async Task A_failed_round_blocks_its_picks_and_the_next_one_won_together_pays_everyone_the_early_win()
    {
        await using var party = await PartyAsync();
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);

        // Round 1: the first player changes their mind (the last pick counts), the second picks the same block, the
        // third never clicks: the clock confirms for them and nothing is sent.
        await NextRoundAsync(party, players, 1);
        // Seats in the room's order; the fourth stays empty.
        Assert.All(players, p => Assert.Equal([0, 1, 2, -1], p.Ask(() => TelepathyProbe.SeatActors())));
        // Each client has the row in an order of its own.
        Assert.NotEqual(a.Ask(() => TelepathyProbe.OnScreenOrder()), b.Ask(() => TelepathyProbe.OnScreenOrder()));
        await PickAsync(a, 3, 5);
        await b.Until(() => Box(b, 1, 0) == TelepathyPictures.COVER, "the first player's box covered on the second client");
        Assert.Equal("", Box(c, 1, 1));
        await PickAsync(b, 5);
        // The third player's clock runs out (the server's stands): the row goes, and nothing is sent.
        var sent = c.Sent;
        await c.Until(() => !c.Ask(() => TelepathyProbe.IsChoosing()), "the automatic confirmation");
        await party.IdleAsync(c);
        Assert.Equal(sent, c.Sent);
        await RevealedAsync(party, players, 1);
        foreach (var player in players)
        {
            Assert.Equal([TelepathyPictures.Block(5), TelepathyPictures.Block(5), TelepathyPictures.NO_CHOICE], new[] { Box(player, 1, 0), Box(player, 1, 1), Box(player, 1, 2) });
            Assert.False(player.Ask(() => TelepathyProbe.IsWon()));
        }

        // Round 2: block 5 is no longer offered; everyone picks block 7, the third player with the arrow keys and Enter.
        await NextRoundAsync(party, players, 2);
        Assert.All(players, p => Assert.DoesNotContain(5, p.Ask(() => TelepathyProbe.OnScreenOrder())));
        Assert.All(players, p => Assert.Equal(TelepathyRules.BLOCK_COUNT - 1, p.Ask(() => TelepathyProbe.OnScreenOrder()).Length));
        await PickAsync(a, 7);
        await PickAsync(b, 7);
        var order = c.Ask(() => TelepathyProbe.OnScreenOrder());
        // The chat stands aside while the row is up, so Enter belongs to the row alone.
        Assert.True(c.Ask(() => ChatProbe.IsStandingAside()));
        c.Press("RightArrow");
        Assert.Equal(order[0], c.Ask(() => TelepathyProbe.LastestSelected()));
        for (var i = 0; i < Array.IndexOf(order, 7); i++) c.Press("RightArrow");
        Assert.Equal(7, c.Ask(() => TelepathyProbe.LastestSelected()));
        c.Press("Enter");
        await c.Until(() => !c.Ask(() => TelepathyProbe.IsChoosing()), "the keyboard's pick confirmed");
        Assert.False(c.Ask(() => ChatProbe.WantsOpen()));
        await c.Until(() => !c.Ask(() => ChatProbe.IsStandingAside()), "the chat back once the row is gone");

        await party.DriveUntil(players, p => p.Ask(() => TelepathyProbe.IsCoinRainPlaying()), "the coin rain", serverSeconds: 15);
        Assert.All(players, p => Assert.True(p.Ask(() => TelepathyProbe.IsWon())));
        var reward = TelepathyRewards.Compute([0], roundsPlayed: 2, wonInRound: 2)[0];
        await ExpectEndAsync(party, players, "_TELEPATHYWIN", "_TELEPATHYWIN_DESC", reward);
    }

    [Fact]
    public async Task Eight_failed_rounds_burn_everyone_on_the_sinking_tower_and_pay_the_loss()
    {
        await using var party = await PartyAsync();
        var players = await PlayersAsync(party);
        for (var round = 1; round <= TelepathyRules.MAX_ROUNDS; round++)
        {
            await NextRoundAsync(party, players, round);
            for (var p = 0; p < players.Length; p++) await PickAsync(players[p], (3 * (round - 1)) + p);
            await RevealedAsync(party, players, round);
        }

        await party.DriveUntil(players, p => p.Ask(() => TelepathyProbe.Burned()), "the burn of the defeat", serverSeconds: 20);
        Assert.All(players, p => Assert.True(p.Ask(() => TelepathyProbe.IsDefeatPlaying())));
        // The last round still offered a choice: seven failed rounds of three blocked 21 of the row.
        Assert.All(players, p => Assert.Equal(TelepathyRules.BLOCK_COUNT - 21, p.Ask(() => TelepathyProbe.OnScreenOrder()).Length));
        var reward = TelepathyRewards.Compute([0], roundsPlayed: TelepathyRules.MAX_ROUNDS, wonInRound: -1)[0];
        await ExpectEndAsync(party, players, "_TELEPATHYLOSE", "_TELEPATHYLOSE_DESC", reward);
    }

    private static async Task GoAsync(GameClient goes, bool leavesTheRoom)
    {
        if (leavesTheRoom)
        {
            Assert.True(goes.Ask(() => GameProbe.LeaveRoom()));
            await goes.Until(() => goes.SceneName == "Menu" && goes.RoomCode is null, "the leaver out of the room");
        }
        else
        {
            goes.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_who_goes_mid_round_empties_the_seat_and_the_two_left_can_still_win(bool leavesTheRoom)
    {
        await using var party = await PartyAsync();
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        await NextRoundAsync(party, players, 1);
        await PickAsync(a, 4);
        await GoAsync(c, leavesTheRoom);
        var left = new[] { a, b };
        await Party.UntilAll(left, p => p.Ask(() => TelepathyProbe.SeatActors())[2] == -1, "the third seat emptied");
        Assert.All(left, p => Assert.False(p.Ask(() => TelepathyProbe.IsFigureShown(2))));

        // The round does not wait for the one who went: the last pick of those left closes it, and it is a win.
        await PickAsync(b, 4);
        await RevealedAsync(party, left, 1);
        foreach (var player in left)
        {
            Assert.Equal([TelepathyPictures.Block(4), TelepathyPictures.Block(4), ""], new[] { Box(player, 1, 0), Box(player, 1, 1), Box(player, 1, 2) });
        }

        var reward = TelepathyRewards.Compute([0], roundsPlayed: 1, wonInRound: 1)[0];
        await party.DriveUntil(left, p => p.PopupVisible && p.Ask(() => TelepathyProbe.CoinReward()) >= 0, "the win popup with the reward", serverSeconds: 30);
        foreach (var player in left)
        {
            Assert.Equal(player.Localized("_TELEPATHYWIN"), player.PopupTitle);
            Assert.Equal(reward, player.Ask(() => TelepathyProbe.CoinReward()));
            Assert.Equal(party.Backend.Options.StartingCoins + reward, await StoredCoinsAsync(party, player));
        }
    }

    [Fact]
    public async Task A_departure_that_leaves_one_player_calls_the_match_off_with_what_taking_part_earned()
    {
        await using var party = await PartyAsync();
        var players = await party.InMatchAsync(SCENE, "tp-solo", "tp-gone");
        var (stays, goes) = (players[0], players[1]);
        await NextRoundAsync(party, players, 1);
        await PickAsync(stays, 9);
        await GoAsync(goes, leavesTheRoom: true);

        await party.DriveUntil([stays], p => p.PopupVisible && p.Ask(() => TelepathyProbe.CoinReward()) >= 0, "the not-enough-players popup");
        stays.Settle(2);
        Assert.Equal(stays.Localized("_NOTENOUGHPLAYERS"), stays.PopupContent);
        Assert.Equal(TelepathyRewards.PARTICIPATION, stays.Ask(() => TelepathyProbe.CoinReward()));
        Assert.False(stays.Ask(() => TelepathyProbe.IsChoosing()));
        // Nothing more is played: however long the clocks run, no round starts and nothing is revealed.
        for (var moved = TimeSpan.Zero; moved < TimeSpan.FromSeconds(20); moved += Party.Step) party.Backend.Advance(Party.Step);
        stays.Settle(5);
        await party.IdleAsync(stays);
        Assert.Equal(1, stays.Ask(() => TelepathyProbe.CurrentRound()));
        Assert.Equal(0, stays.Ask(() => TelepathyProbe.RoundsChecked()));
        Assert.False(party.Backend.Server.Core.Rooms.Find(stays.RoomCode!)!.MatchRunning);
    }
}
