/*
 * Plays a Tower Words match between two clients and checks that both come back to the same room,
 * still joined, with their nickname and coins on screen. The backend runs the match with a turn
 * plan that lets the first silent turn end it, so nobody has to type a word. The steps build on
 * one another: connect, create and join the room, get ready, start, drive the server's clock to
 * the end popup, close it and compare with what was read before the match.
 */
using System.Globalization;
using Tessel.Server.Minigames.TowerWords;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

public class MatchReturnTests
{
    /// <summary>Every turn raises the lava over every tower: a silent first turn ends the match.</summary>
    private sealed class LavaAtOnce : ITowerTurnPlan
    {
        /// <summary>
        /// Ignores the tallest tower it is given and returns category 0 with a rise of 30 each
        /// time, so the course of the match does not depend on play.
        /// </summary>
        public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => (0, 30);
    }

    [Fact]
    public async Task After_a_match_the_players_are_back_in_their_room_with_their_data_recovered()
    {
        // Only the factory under the Tower Words index is replaced, so the room still starts the
        // match by its usual route and just the turn plan differs.
        await using var party = await Party.StartAsync(o =>
            o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new LavaAtOnce()));
        var master = party.Launch("master");
        var member = party.Launch("member");
        await master.ConnectAsync();
        await member.ConnectAsync();
        // Read before the match, because these are the expected values once the online panel has
        // been rebuilt.
        var masterName = master.Text("Nickname Text");
        var memberName = member.Text("Nickname Text");

        master.Click("Create Room Button");
        master.Settle();
        master.Click("Popup Confirm");
        await master.Until(() => master.RoomCode is not null && master.MenuPanel == "GameRoomPanel", "the master is in the game room");
        var code = master.RoomCode!;
        member.Click("Room Code Field");
        member.Type(code.ToLowerInvariant());
        member.Click("Join Room Button");
        await member.Until(() => member.RoomCode == code && member.MenuPanel == "GameRoomPanel", "the member is in the game room");
        master.Settle();
        member.Settle();

        await master.Until(() => master.RoomReadiness.Players == 2, "the master sees the member");
        // The master counts as ready by itself; the member says so.
        await member.Until(() => member.IsActive("Game Room Ready"), "the member's ready button shows");
        member.Click("Game Room Ready");
        await master.Until(() => master.RoomReadiness.Ready == 2, "the master sees everyone ready");
        await master.Until(() => master.IsActive("Game Room Start"), "the start button shows");
        master.Click("Game Room Start");
        await master.Until(() => master.SceneName != "Menu", "the match scene opens for the master");
        await member.Until(() => member.SceneName != "Menu", "the match scene opens for the member");

        // The match (Tower Words, the room's minigame) runs on the server's clock: move it until both see the end.
        await party.DriveUntil([master, member], p => p.PopupVisible, "the end of the match", serverSeconds: 100);
        // Both popups are dismissed before either return is awaited, so neither wait can hang on a
        // click the other player has yet to make.
        foreach (var player in new[] { master, member })
        {
            player.Settle(3.5);
            player.Click("Popup Cancel");
        }
        // The scene alone would not prove the return, since the menu scene has other panels, so
        // the room's panel is asked for too.
        await master.Until(() => master.SceneName == "Menu" && master.MenuPanel == "GameRoomPanel", "the master is back in the room");
        await member.Until(() => member.SceneName == "Menu" && member.MenuPanel == "GameRoomPanel", "the member is back in the room");
        master.Settle();
        member.Settle();

        foreach (var (player, name) in new[] { (master, masterName), (member, memberName) })
        {
            Assert.Equal(code, player.RoomCode);
            Assert.Equal("Joined", player.ConnectionState);
            // Checked for both clients, so a reward is required whatever the result of the match
            // was for each.
            Assert.True(player.Coins > party.Backend.Options.StartingCoins, "the match paid a reward");
            // The online panel behind the room rebuilt the record from memory.
            Assert.Equal(name, player.Text("Nickname Text"));
            Assert.Equal(player.Coins.ToString(CultureInfo.InvariantCulture), player.Text("Coins Label"));
        }
    }
}
