using Tessel.Game.Minigames.GuessMob;
using Tessel.Server.Minigames.GuessMob;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Guess Mob played by three whole clients against the backend: the secret picks (one drawn by the server),
/// boards dealt in each client's own order, turns round the table with the round display counting them, a wrong
/// guess that rules its mob out, a turn that runs out, the right guess with the winner's mob shown to the others,
/// the popups with the coins, the rewards stored and the room back as it was; and departures that re-chain the
/// targets while two players remain.</summary>
public class GuessMobTests
{
    private const string SCENE = GuessMobScene.NAME;

    /// <summary>A party whose rooms open on Guess Mob and whose first mover is the lowest actor (the master).</summary>
    private static Task<Party> PartyAsync() =>
        Party.StartAsync(o =>
        {
            o.DefaultMinigame = GuessMobMinigameServer.MINIGAME_INDEX;
            o.MinigameServers[GuessMobMinigameServer.MINIGAME_INDEX] = () => new GuessMobMinigameServer((players, _) => players.Min());
        });

    private static Task<GameClient[]> PlayersAsync(Party party) => party.InMatchAsync(SCENE, "gm-a", "gm-b", "gm-c");

    private static int Turn(GameClient client) => client.Ask(() => GuessMobProbe.CurrentTurn());

    private static async Task PickingAsync(Party party, GameClient[] players)
    {
        await party.DriveUntil(players, p => p.Ask(() => GuessMobProbe.IsPicking()), "the picking panel with its list");
        // The panel grows in and its list settles.
        foreach (var player in players) player.Settle(0.6);
    }

    /// <summary>Clicks the mob at <paramref name="place"/> in the panel's own order and confirms; returns its id.</summary>
    private static async Task<int> PickAsync(GameClient player, int place)
    {
        var mob = player.Ask(() => GuessMobProbe.PickOrder())[place];
        player.Click(FirstMobSelectionUI.ButtonName(mob));
        await player.Until(() => player.Ask(() => GuessMobProbe.PickPreview()) == mob, $"mob {mob} previewed");
        player.Click(FirstMobSelectionUI.CONFIRM_NAME);
        await player.Until(() => player.Ask(() => GuessMobProbe.OwnMob()) == mob, $"mob {mob} confirmed as {player.Profile}'s");
        return mob;
    }

    private static async Task TurnAsync(Party party, GameClient[] players, int turn, double serverSeconds = 15) =>
        await party.DriveUntil(players, p => Turn(p) == turn, $"turn {turn}", serverSeconds);

    /// <summary>The mover walks onto the mob's platform (its buttons come up).</summary>
    private static async Task WalkOntoAsync(GameClient mover, int mob)
    {
        Assert.True(mover.Ask(() => GuessMobProbe.WalkTo(mob)));
        await mover.Until(() => mover.Ask(() => GuessMobProbe.IsHighlighted(mob)), $"the platform of mob {mob} under {mover.Profile}");
        mover.Do(() => GuessMobProbe.StopWalking());
        // The buttons pop in.
        mover.Settle(0.4);
    }

    /// <summary>The mover offers the mob under the avatar as the guess and confirms it.</summary>
    private static async Task GuessAsync(GameClient mover, int mob)
    {
        mover.Click(MobPlatform.ChooseName(mob));
        await mover.Until(() => mover.Ask(() => GuessMobProbe.GuessPanelMob()) == mob, $"the guess panel with mob {mob}");
        mover.Settle(0.4);
        mover.Click(GuessPanelUI.CONFIRM_NAME);
        await mover.Until(() => !mover.Ask(() => GuessMobProbe.IsGuessPanelShown()), "the guess confirmed");
        Assert.False(mover.Ask(() => GuessMobProbe.IsInputEnabled()));
    }

    private static async Task<int> StoredCoinsAsync(Party party, GameClient client) =>
        (await party.Backend.Store.FindByConnIdAsync(client.ConnectionId!))!.Coins;

    /// <summary>Each player presses the result panel's button: the rain, then the popup with the reward (the
    /// winner's own words, the others'), the coins stored, the room back in its lobby and the way back to it.</summary>
    private static async Task ExpectEndAsync(Party party, GameClient[] players, GameClient winner)
    {
        await Party.UntilAll(players, p => p.Ask(() => GuessMobProbe.IsResultButtonShown()), "the result panel's button");
        foreach (var player in players)
        {
            player.Settle(0.4);
            player.Click(ResultPanelUI.BUTTON_NAME);
        }

        await party.DriveUntil(players, p => p.PopupVisible && p.Ask(() => GuessMobProbe.CoinReward()) >= 0, "the final popup with the reward", serverSeconds: 30);
        var actors = players.Select(p => p.Ask(() => GuessMobProbe.LocalActor())).ToArray();
        var rewards = GuessMobRewards.Compute(actors, winner.Ask(() => GuessMobProbe.LocalActor()));
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            player.Settle(1.5);
            Assert.True(player.Ask(() => GuessMobProbe.EffectsPlayed()));
            Assert.Equal(player.Localized("_GAMEOVER"), player.PopupTitle);
            Assert.Equal(player.Localized(player == winner ? "_GUESSMOB_PLAYERWIN" : "_GUESSMOB_PLAYERLOSE"), player.PopupContent);
            Assert.Equal(rewards[actors[i]], player.Ask(() => GuessMobProbe.CoinReward()));
            Assert.Equal(party.Backend.Options.StartingCoins + rewards[actors[i]], await StoredCoinsAsync(party, player));
        }
        Assert.True(rewards[winner.Ask(() => GuessMobProbe.LocalActor())] > rewards.Values.Min());

        var room = party.Backend.Server.Core.Rooms.Find(players[0].RoomCode!)!;
        Assert.False(room.MatchRunning);
        Assert.Equal(players.Length, room.Snapshot.Count);
        Assert.All(room.Snapshot, m => Assert.False(m.IsReady || m.IsInScene, $"actor {m.ActorNumber} still ready or in the scene"));
        foreach (var player in players)
        {
            player.Click("Popup Cancel");
            await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel" && !player.PopupVisible,
                $"back in the room (scene {player.SceneName}, panel {player.MenuPanel}, popup '{player.PopupTitle}')");
            Assert.Equal(room.Code, player.RoomCode);
        }
    }

    [Fact]
    public async Task Three_players_pick_rule_out_and_pass_until_one_names_the_next_players_mob_and_wins()
    {
        await using var party = await PartyAsync();
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        await PickingAsync(party, players);

        // Every client deals the board and lists the picks in orders of its own; the ids are the same everywhere.
        var boards = players.Select(p => p.Ask(() => GuessMobProbe.BoardIds())).ToArray();
        Assert.All(boards, board => Assert.Equal(Enumerable.Range(0, MobList.MAX_MOBS), board.Order()));
        Assert.NotEqual(boards[0], boards[1]);
        Assert.NotEqual(a.Ask(() => GuessMobProbe.PickOrder()), b.Ask(() => GuessMobProbe.PickOrder()));
        Assert.NotEqual(boards[0], a.Ask(() => GuessMobProbe.PickOrder()));
        Assert.All(players, p => Assert.Equal("_GUESSMOBSELECTION_DESC", p.Ask(() => GuessMobProbe.BubbleKey())));
        Assert.All(players, p => Assert.Equal(-1, p.Ask(() => GuessMobProbe.RoundShown())));
        // The picking panel spans the chat's column: the chat stands aside while it is up.
        Assert.All(players, p => Assert.True(p.Ask(() => ChatProbe.IsStandingAside())));

        // Confirming before choosing does nothing.
        var sent = a.Sent;
        Assert.False(a.Ask(() => GuessMobProbe.IsPickConfirmable()));
        a.Click(FirstMobSelectionUI.CONFIRM_NAME);
        await party.IdleAsync(a);
        Assert.Equal(sent, a.Sent);
        Assert.True(a.Ask(() => GuessMobProbe.IsPicking()));

        var aMob = await PickAsync(a, 0);
        var bMob = await PickAsync(b, 1);
        foreach (var picker in new[] { a, b })
        {
            Assert.False(picker.Ask(() => GuessMobProbe.IsPickingPanelShown()));
            Assert.True(picker.Ask(() => GuessMobProbe.IsOwnMobShown()));
            Assert.Equal("_GUESSMOBSELECTION_WAIT", picker.Ask(() => GuessMobProbe.BubbleKey()));
        }
        // The third never picks: when the time is up the server draws one and the turns begin with the master's.
        await TurnAsync(party, players, 1, serverSeconds: 25);
        var cMob = c.Ask(() => GuessMobProbe.OwnMob());
        Assert.InRange(cMob, 0, MobList.MAX_MOBS - 1);
        Assert.True(c.Ask(() => GuessMobProbe.IsOwnMobShown()));
        Assert.All(players, p => Assert.Equal(1, p.Ask(() => GuessMobProbe.RoundShown())));
        Assert.All(players, p => Assert.Equal(0, p.Ask(() => GuessMobProbe.CurrentActor())));

        // Each guesses the next one's mob, and the bubble says whose: the master is after b's, b waits for it, c
        // watches.
        Assert.True(a.Ask(() => GuessMobProbe.IsLocalTurn()));
        Assert.True(a.Ask(() => GuessMobProbe.IsInputEnabled()) && a.Ask(() => GuessMobProbe.IsJoystickShown()));
        Assert.Equal("_GUESSMOB_TURN_TARGET", a.Ask(() => GuessMobProbe.BubbleKey()));
        Assert.Equal(a.Localized("_GUESSMOB_TURN_TARGET", b.Nickname!), a.Ask(() => GuessMobProbe.BubblePlainText()));
        Assert.Equal(b.Localized("_GUESSMOB_TURN_OF_YOURS", a.Nickname!), b.Ask(() => GuessMobProbe.BubblePlainText()));
        Assert.Equal(c.Localized("_GUESSMOB_TURN_OF", a.Nickname!, b.Nickname!), c.Ask(() => GuessMobProbe.BubblePlainText()));

        // With the panel gone nothing of the match lies in the chat's column.
        await c.Until(() => !c.Ask(() => ChatProbe.IsStandingAside()), "the chat back in its column");

        // Another's turn: the avatar does not walk, and one put on a platform lights nothing, its sensor up out of reach.
        var before = c.Ask(() => GuessMobProbe.AvatarSpot());
        Assert.True(c.Ask(() => GuessMobProbe.WalkTo(cMob)));
        c.Settle(1);
        Assert.Equal(before, c.Ask(() => GuessMobProbe.AvatarSpot()));
        c.Do(() => GuessMobProbe.StopWalking());
        Assert.True(c.Ask(() => GuessMobProbe.PlaceAvatarOn(cMob)));
        c.Settle(0.5);
        Assert.True(c.Ask(() => GuessMobProbe.IsSensorAway()));
        Assert.Empty(c.Ask(() => GuessMobProbe.HighlightedIds()));
        Assert.Empty(c.Ask(() => GuessMobProbe.SensedIds()));

        // The master rules a mob out and brings it back (a note of its own: nothing is sent), then guesses it: wrong.
        var wrong = boards[0].First(id => id != bMob);
        await WalkOntoAsync(a, wrong);
        sent = a.Sent;
        a.Click(MobPlatform.DiscardName(wrong));
        await a.Until(() => !a.Ask(() => GuessMobProbe.IsIncluded(wrong)), "the mob ruled out");
        Assert.False(a.Ask(() => GuessMobProbe.IsChooseShown(wrong)));
        Assert.Equal("_GUESSMOBOTHER_INCLUDE", a.Ask(() => GuessMobProbe.DiscardKey(wrong)));
        Assert.Equal([wrong], a.Ask(() => GuessMobProbe.DiscardedIds()));
        a.Click(MobPlatform.DiscardName(wrong));
        await a.Until(() => a.Ask(() => GuessMobProbe.IsIncluded(wrong)), "the mob included again");
        Assert.True(a.Ask(() => GuessMobProbe.IsChooseShown(wrong)));
        Assert.Empty(a.Ask(() => GuessMobProbe.DiscardedIds()));
        await party.IdleAsync(a);
        Assert.Equal(sent, a.Sent);
        await GuessAsync(a, wrong);

        await Party.UntilAll(players, p => p.Ask(() => GuessMobProbe.ResultMob()) == wrong, "the wrong guess judged everywhere");
        foreach (var player in players)
        {
            Assert.False(player.Ask(() => GuessMobProbe.IsResultCorrect()));
            Assert.False(player.Ask(() => GuessMobProbe.IsResultButtonShown()));
            Assert.Equal("", player.Ask(() => GuessMobProbe.RivalLine()));
            Assert.Equal("_GUESSMOBNOGUESS_DESC", player.Ask(() => GuessMobProbe.BubbleKey()));
        }
        // The wrong mob is ruled out on the guesser's board: its name stays, it cannot be chosen, it may come back.
        Assert.False(a.Ask(() => GuessMobProbe.IsIncluded(wrong)));
        Assert.False(a.Ask(() => GuessMobProbe.IsChooseShown(wrong)));
        Assert.Equal("_GUESSMOBOTHER_INCLUDE", a.Ask(() => GuessMobProbe.DiscardKey(wrong)));
        Assert.Equal(a.Ask(() => GuessMobProbe.MobName(wrong)), a.Ask(() => GuessMobProbe.PlatformName(wrong)));
        Assert.Empty(a.Ask(() => GuessMobProbe.HighlightedIds()));
        Assert.True(b.Ask(() => GuessMobProbe.IsIncluded(wrong)));

        // b's turn comes after the message; b lets it run out.
        await TurnAsync(party, players, 2);
        Assert.All(players, p => Assert.Equal(2, p.Ask(() => GuessMobProbe.RoundShown())));
        Assert.All(players, p => Assert.False(p.Ask(() => GuessMobProbe.IsResultShown())));
        Assert.Equal(b.Localized("_GUESSMOB_TURN_TARGET", c.Nickname!), b.Ask(() => GuessMobProbe.BubblePlainText()));
        Assert.False(a.Ask(() => GuessMobProbe.IsInputEnabled()));
        await TurnAsync(party, players, 3, serverSeconds: 70);
        Assert.All(players, p => Assert.Equal(3, p.Ask(() => GuessMobProbe.RoundShown())));

        // c is after the master's mob and names it.
        Assert.Equal(c.Localized("_GUESSMOB_TURN_TARGET", a.Nickname!), c.Ask(() => GuessMobProbe.BubblePlainText()));
        await WalkOntoAsync(c, aMob);
        await GuessAsync(c, aMob);
        await Party.UntilAll(players, p => p.Ask(() => GuessMobProbe.IsDecided()), "the right guess judged everywhere");
        foreach (var player in players)
        {
            Assert.Equal(aMob, player.Ask(() => GuessMobProbe.ResultMob()));
            Assert.True(player.Ask(() => GuessMobProbe.IsResultCorrect()));
            Assert.True(player.Ask(() => GuessMobProbe.IsResultButtonShown()));
            Assert.False(player.Ask(() => GuessMobProbe.IsInputEnabled()));
            Assert.Equal(player == c, player.Ask(() => GuessMobProbe.IsWinner()));
            // The guesser's own panel has no rival line; the others read the winner's mob there.
            var rival = player == c ? "" : player.Localized("_GUESSMOB_RIVAL_MOB", player.Ask(() => GuessMobProbe.MobName(cMob)));
            Assert.Equal(rival, player.Ask(() => GuessMobProbe.RivalLine()));
        }
        Assert.True(c.Ask(() => GuessMobProbe.IsIncluded(aMob)));

        await ExpectEndAsync(party, players, winner: c);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_departure_among_three_re_chains_the_targets_and_the_two_left_play_on_to_a_win(bool moverGoes)
    {
        await using var party = await PartyAsync();
        var players = await PlayersAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        await PickingAsync(party, players);
        var mobs = new Dictionary<GameClient, int>();
        for (var i = 0; i < players.Length; i++) mobs[players[i]] = await PickAsync(players[i], i);
        await TurnAsync(party, players, 1, serverSeconds: 25);

        if (!moverGoes)
        {
            // c watches the master's turn and closes the game: the master is now after b's mob, by the duel's words.
            c.Dispose();
            var left = new[] { a, b };
            await Party.UntilAll(left, p => p.Ask(() => GuessMobProbe.RemainingActors()).Length == 2, "the third out of the cycle");
            Assert.Equal("_GUESSMOBOTHER_TURN_DESC", a.Ask(() => GuessMobProbe.BubbleKey()));
            Assert.Equal(1, a.Ask(() => GuessMobProbe.TargetOf(0)));
            Assert.Equal(0, b.Ask(() => GuessMobProbe.TargetOf(1)));
            Assert.All(left, p => Assert.False(p.PopupVisible));
            await WalkOntoAsync(a, mobs[b]);
            await GuessAsync(a, mobs[b]);
            await Party.UntilAll(left, p => p.Ask(() => GuessMobProbe.IsDecided()), "the right guess judged");
            await ExpectEndAsync(party, left, winner: a);
            return;
        }

        // The master leaves the room in the middle of its own turn: b's turn starts at once, now after c's mob.
        Assert.True(a.Ask(() => Tessel.Testing.Games.GameProbe.LeaveRoom()));
        await a.Until(() => a.SceneName == "Menu" && a.RoomCode is null, "the leaver out of the room");
        var rest = new[] { b, c };
        await Party.UntilAll(rest, p => Turn(p) == 2, "the next turn at once");
        Assert.All(rest, p => Assert.Equal(1, p.Ask(() => GuessMobProbe.CurrentActor())));
        Assert.All(rest, p => Assert.Equal([1, 2], p.Ask(() => GuessMobProbe.RemainingActors())));
        Assert.All(rest, p => Assert.False(p.PopupVisible));
        Assert.Equal("_GUESSMOBOTHER_TURN_DESC", b.Ask(() => GuessMobProbe.BubbleKey()));
        Assert.Equal(c.Localized("_GUESSMOB_TURN_OF_YOURS", b.Nickname!), c.Ask(() => GuessMobProbe.BubblePlainText()));
        await WalkOntoAsync(b, mobs[c]);
        await GuessAsync(b, mobs[c]);
        await Party.UntilAll(rest, p => p.Ask(() => GuessMobProbe.IsDecided()), "the right guess judged");
        await ExpectEndAsync(party, rest, winner: b);
    }
}
