/*
 * Drives the room chat through key presses, typing and clicks on three clients, and compares each
 * client's list of lines with what that player should see. Most tests start from RoomOfThreeAsync,
 * which fixes the join order and so the first system lines of each list; the match test enters
 * through the party's own helper. SayAsync sends and SeesAsync waits for arrival, since a line
 * crosses the server before others show it. Two clocks matter for the wait between lines: Settle
 * moves a client's game time, Advance moves the server's, and a sender's next line needs both to
 * have passed two seconds.
 */
using Tessel.Game.Minigames.TowerWords;
using Tessel.Server.Minigames.TowerWords;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>The text chat of a room, played by three whole clients against the backend, from the keyboard.</summary>
public class ChatTests
{
    /// <summary>
    /// One step of game time at 60 frames a second, used where a key must be read before the result
    /// is checked.
    /// </summary>
    private const double FRAME = 1.0 / 60;

    private static string[] Lines(GameClient client) => client.Ask(() => ChatProbe.Lines());

    private static bool Open(GameClient client) => client.Ask(() => ChatProbe.IsOpen());

    private static bool Marker(GameClient client) => client.Ask(() => ChatProbe.MarkerShown());

    /// <summary>
    /// System lines are translated by the client that shows them, so the expected text is built
    /// with the reader's own localization.
    /// </summary>
    private static string Joined(GameClient reader, string name) => "system: " + reader.Localized("_PLAYERJOINED", name);

    private static string Left(GameClient reader, string name) => "system: " + reader.Localized("_PLAYERLEFT", name);

    /// <summary>
    /// Matches a whole line, prefix included, so "me: hi!" and "Guest1: hi!" are different lines.
    /// The lines quoted in the failure text are those present when the wait began.
    /// </summary>
    private static async Task SeesAsync(GameClient reader, string line) =>
        await reader.Until(() => Lines(reader).Contains(line), $"the line \"{line}\" (lines: {string.Join(" | ", Lines(reader))})");

    /// <summary>Opens the chat with T, types and sends with Enter.</summary>
    private static async Task SayAsync(GameClient who, string typed)
    {
        // T is pressed only while the chat is closed, because in an open chat it would go to the
        // text field. Typing follows the keyboard focus, hence the wait for it; when the chat is
        // already open, the caller must see to it that the field has the focus.
        if (!Open(who))
        {
            who.Press("T");
            await who.Until(() => Open(who) && who.Ask(() => ChatProbe.FieldFocused()), "the chat opens on its field");
        }
        who.Type(typed);
        who.Press("Enter");
    }

    /// <summary>
    /// Starts from the online panel. Both the room code and the panel are awaited, and Settle then
    /// lets the slide finish before the caller clicks anything.
    /// </summary>
    private static async Task JoinAsync(GameClient joiner, string code)
    {
        joiner.Click("Room Code Field");
        joiner.Type(code);
        joiner.Click("Join Room Button");
        await joiner.Until(() => joiner.RoomCode == code && joiner.MenuPanel == "GameRoomPanel", "the join");
        joiner.Settle();
    }

    /// <summary>Three connected players, the second wearing the robot (skin 1) so icons can be told apart; the
    /// first makes a room and the others join it in order.</summary>
    private static async Task<(GameClient[] Players, string Code)> RoomOfThreeAsync(Party party)
    {
        // The caller gets the clients only on success and disposes them in its own finally. If any
        // step here fails, the catch below has to do it instead.
        GameClient[] players = [party.Launch("chat-a"), party.Launch("chat-b"), party.Launch("chat-c")];
        try
        {
            foreach (var player in players) await player.ConnectAsync();
            var dressed = players[1];
            dressed.Click("Equipment Tab");
            dressed.Settle();
            await dressed.Until(() => dressed.IsActive("Skin 1 Button"), "the wardrobe");
            dressed.Click("Skin 1 Button");
            // The first click on the skin buys it and the second wears it. The price of 150 must
            // fit in the starting coins, which is why the callers set 500: the balance drops to
            // 350.
            await dressed.Until(() => dressed.Coins == party.Backend.Options.StartingCoins - 150, "the robot bought");
            dressed.Click("Skin 1 Button");
            await dressed.Until(() => dressed.Ask(() => ShopProbe.Character()) == "1/-1", "the robot worn");
            dressed.Click("Lobby Tab");
            dressed.Settle();

            var master = players[0];
            master.Click("Create Room Button");
            await master.Until(() => master.PopupVisible, "the create-room popup");
            master.Settle(0.5);
            master.Click("Popup Confirm");
            await master.Until(() => master.RoomCode is not null && master.MenuPanel == "GameRoomPanel", "the master's room");
            master.Settle();
            // Joining one at a time makes the lists predictable: the first player sees two joins,
            // the second sees one and the third sees none.
            foreach (var joiner in players[1..]) await JoinAsync(joiner, master.RoomCode!);
            // Waiting for the last join line on both earlier clients lets the tests compare whole
            // lists straight away.
            await SeesAsync(master, Joined(master, players[2].Nickname!));
            await SeesAsync(players[1], Joined(players[1], players[2].Nickname!));
            return (players, master.RoomCode!);
        }
        catch
        {
            foreach (var player in players) player.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Follows several lines through all three lists. Whole lists are compared, not single lines,
    /// so a duplicate, an echo or a wrong order fails as well as a missing line.
    /// </summary>
    [Fact]
    public async Task Lines_reach_the_others_once_with_the_senders_name_and_icon_and_the_closed_chat_shows_the_marker()
    {
        await using var party = await Party.StartAsync(o => o.StartingCoins = 500);
        var (players, _) = await RoomOfThreeAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        try
        {
            var (bName, cName) = (b.Nickname!, c.Nickname!);
            Assert.All(players, p => Assert.True(p.Ask(() => ChatProbe.LayerShown()), p.Profile + " shows the chats layer in the room"));
            Assert.Equal([Joined(a, bName), Joined(a, cName)], Lines(a));
            Assert.Equal([Joined(b, cName)], Lines(b));
            // The last to join is not told of its own arrival, nor of the players who were there
            // before, so its list is empty and its marker stays off.
            Assert.Empty(Lines(c));
            Assert.True(Marker(a), "the closed chat tells of the join lines");
            Assert.False(Marker(c));

            // Surrounding spaces and the emoji are cleaned away before the line is shown and sent.
            await SayAsync(b, "  ¿Hola, qué tal? 😀 ");
            await SeesAsync(b, "me: ¿Hola, qué tal?");
            Assert.Equal("", b.Ask(() => ChatProbe.FieldText()));
            Assert.True(b.Ask(() => ChatProbe.FieldFocused()), "Enter keeps the field for the next line");

            foreach (var other in new[] { a, c })
            {
                await SeesAsync(other, $"{bName}: ¿Hola, qué tal?");
                // The second player wears skin 1 and the others skin 0, so showing the reader's
                // own icon by mistake would fail here.
                Assert.Equal(other.Ask(() => ChatProbe.SkinIcon(1)), other.Ask(() => ChatProbe.IconOf(bName)));
                Assert.True(Marker(other), other.Profile + " is told of the new line");
            }

            // Enter opens the chat too. The server relays b's line before c's, so once b has c's line any echo of
            // its own would have arrived as well.
            c.Press("Enter");
            await c.Until(() => Open(c), "Enter opens the chat");
            Assert.False(Marker(c), "opening reads the new lines");
            await SayAsync(c, "hi!");
            await SeesAsync(b, $"{cName}: hi!");
            Assert.Equal(b.Ask(() => ChatProbe.SkinIcon(0)), b.Ask(() => ChatProbe.IconOf(cName)));
            Assert.Equal([Joined(b, cName), "me: ¿Hola, qué tal?", $"{cName}: hi!"], Lines(b));
            await SeesAsync(a, $"{cName}: hi!");
            Assert.Equal([Joined(a, bName), Joined(a, cName), $"{bName}: ¿Hola, qué tal?", $"{cName}: hi!"], Lines(a));

            // A line that cleaning empties is neither shown nor sent.
            c.Settle(2.1);
            // The wait just before this outlasts the client's two seconds since "hi!", so the
            // cooldown cannot be the reason that nothing appears.
            await SayAsync(c, "🎉🎉");
            c.Settle(0.1);
            Assert.Equal([$"{bName}: ¿Hola, qué tal?", "me: hi!"], Lines(c));

            // a mutes b from b's seat: b's lines go, those to come are not shown, and unmuting brings them back.
            var bSeat = Enumerable.Range(0, 4).Select(i => $"Player Row {i}").First(row => a.Text(row + " Name") == bName);
            // The seat was found by the name shown on a's screen, so the test does not assume
            // which row b sits in.
            a.Click(bSeat + " Chat Mute");
            await a.Until(() => a.Ask(() => ChatProbe.IsMuted(bName)), "b muted");
            Assert.DoesNotContain($"{bName}: ¿Hola, qué tal?", Lines(a));
            // Both clients and the server wait out the two seconds since b's and c's last lines.
            party.Backend.Advance(TimeSpan.FromSeconds(2));
            b.Settle(2.1);
            await SayAsync(b, "psst");
            await SeesAsync(c, $"{bName}: psst");
            // b and c have separate cooldowns, so the single Advance above serves both on the
            // server, while each client still has to run its own game time forward.
            c.Settle(2.1);
            await SayAsync(c, "after psst");
            // c's line was sent after b's, so once it reaches a, "psst" would have arrived too.
            // Without this later line, the absence checked next could just mean that "psst" was
            // still on its way.
            await SeesAsync(a, $"{cName}: after psst");
            Assert.DoesNotContain($"{bName}: psst", Lines(a));
            a.Click(bSeat + " Chat Mute");
            await a.Until(() => !a.Ask(() => ChatProbe.IsMuted(bName)), "b unmuted");
            // Muting hides lines but does not drop them: "psst", which came while b was muted,
            // returns at its place between the lines of c.
            Assert.Equal([Joined(a, bName), Joined(a, cName), $"{bName}: ¿Hola, qué tal?", $"{cName}: hi!", $"{bName}: psst", $"{cName}: after psst"], Lines(a));

            c.Press("Escape");
            await c.Until(() => !Open(c), "Escape closes the chat");
            a.Click("Chat Open Button");
            await a.Until(() => Open(a) && !Marker(a), "the button opens the chat and clears the marker");
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    /// <summary>
    /// Tries the limit from both sides, 1.9 seconds and 2.0 seconds after the first line. The
    /// client and the server are brought to the same moment each time, because each measures the
    /// wait on its own clock.
    /// </summary>
    [Fact]
    public async Task A_second_line_within_two_seconds_is_refused_with_the_hint_and_one_at_two_seconds_goes_through()
    {
        await using var party = await Party.StartAsync(o => o.StartingCoins = 500);
        var (players, _) = await RoomOfThreeAsync(party);
        var (a, b) = (players[0], players[1]);
        try
        {
            var aName = a.Nickname!;
            await SayAsync(a, "one");
            await SeesAsync(a, "me: one");
            await SeesAsync(b, $"{aName}: one");

            // Each attempt is read one frame after its key, so the clock is moved to a frame before each moment.
            a.Type("two");
            a.Settle(a.Ask(() => ChatProbe.CooldownLeft()) - 0.1 - FRAME);
            party.Backend.Advance(TimeSpan.FromSeconds(1.9));
            // With 1.8 seconds left, say, the Settle above runs 1.8 - 0.1 - 1/60, about 1.683.
            // Some 0.117 remains, and the frame that reads Enter brings it to 0.1, just too early.
            a.Press("Enter");
            a.Settle(FRAME);
            Assert.True(a.Ask(() => ChatProbe.HintShown()), "the wait hint blinks");
            // A refused line stays in the field, so the second Enter below sends "two" without
            // typing it again.
            Assert.Equal("two", a.Ask(() => ChatProbe.FieldText()));
            Assert.Equal(["me: one"], Lines(a).Where(l => l.StartsWith("me:", StringComparison.Ordinal)));

            // Leaves exactly one frame of cooldown, which the frame that reads Enter uses up. On
            // the server, 1.9 + 0.1 makes the full two seconds.
            a.Settle(a.Ask(() => ChatProbe.CooldownLeft()) - FRAME);
            party.Backend.Advance(TimeSpan.FromSeconds(0.1));
            a.Press("Enter");
            await SeesAsync(a, "me: two");
            await SeesAsync(b, $"{aName}: two");
            // Filtering by the sender's name sets aside the system line about the third player.
            // Exactly two lines remain, so the refused attempt never reached b.
            Assert.Equal([$"{aName}: one", $"{aName}: two"], Lines(b).Where(l => l.StartsWith(aName, StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    /// <summary>
    /// Checks that a stay in a room leaves nothing behind: neither old lines nor a second listener
    /// that would show each later event twice.
    /// </summary>
    [Fact]
    public async Task After_leaving_and_coming_back_a_player_sees_each_join_and_departure_once_in_a_fresh_list()
    {
        await using var party = await Party.StartAsync(o => o.StartingCoins = 500);
        var (players, code) = await RoomOfThreeAsync(party);
        var (a, b, c) = (players[0], players[1], players[2]);
        try
        {
            var (bName, cName) = (b.Nickname!, c.Nickname!);
            await SayAsync(c, "brb");
            await SeesAsync(a, $"{cName}: brb");
            // Sending leaves the chat open, so it is closed before c goes back to the online
            // panel.
            c.Press("Escape");
            await c.Until(() => !Open(c), "c closes the chat");

            c.Click("Game Room Back");
            await c.Until(() => c.RoomCode is null && c.MenuPanel == "OnlinePanel", "c is out of the room");
            c.Settle();
            await c.Until(() => !c.Ask(() => ChatProbe.LayerShown()), "the chats layer goes with the room");
            await SeesAsync(a, Left(a, cName));
            // Enter outside a room is nobody's: it must not open the next room's chat.
            c.Press("Enter");
            c.Settle(FRAME * 2);
            // The same code still works because the other two players keep the room alive.
            await JoinAsync(c, code);
            await SeesAsync(a, Joined(a, cName));
            // "brb" and everything else from the first stay is gone, and c's own return is not
            // announced to c.
            Assert.Empty(Lines(c));
            Assert.False(Open(c), "the chat of the new stay waits to be opened");

            // c's second stay listens once: b going and coming back shows one line each.
            b.Click("Game Room Back");
            await b.Until(() => b.RoomCode is null && b.MenuPanel == "OnlinePanel", "b is out of the room");
            b.Settle();
            await SeesAsync(c, Left(c, bName));
            await JoinAsync(b, code);
            await SeesAsync(c, Joined(c, bName));
            await SayAsync(b, "back");
            await SeesAsync(c, $"{bName}: back");
            // The whole list is compared because a listener left over from the first stay would
            // show up as doubled lines.
            Assert.Equal([Left(c, bName), Joined(c, bName), $"{bName}: back"], Lines(c));
            await SeesAsync(a, $"{bName}: back");
            // a never left, so its list holds the complete history, with c's join in it twice:
            // once for each stay.
            Assert.Equal([Joined(a, bName), Joined(a, cName), $"{cName}: brb", Left(a, cName), Joined(a, cName), Left(a, bName), Joined(a, bName), $"{bName}: back"],
                Lines(a));
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    /// <summary>The first turn raises the lava over every tower, so the match ends after one vote.</summary>
    private sealed class LavaAtOnce : ITowerTurnPlan
    {
        /// <summary>
        /// Ignores the height of the towers and raises the lava by 30 on every turn.
        /// </summary>
        public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => (0, 30);
    }

    /// <summary>
    /// Takes one chat through a whole match: beside the word field, against the pause menu, behind
    /// the vote and back into the room. The state carries over from step to step, so the order of
    /// the clicks and keys matters.
    /// </summary>
    [Fact]
    public async Task The_chat_goes_on_over_a_match_clear_of_the_word_field_and_out_of_the_way_of_the_vote_and_back_in_the_room()
    {
        await using var party = await Party.StartAsync(o =>
            o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new LavaAtOnce()));
        var players = await party.InMatchAsync(TowerWordsScene.NAME, "tw-a", "tw-b", "tw-c");
        var (a, b, c) = (players[0], players[1], players[2]);
        try
        {
            var aName = a.Nickname!;
            await TowerWordsTests.NextTurnAsync(party, players);
            a.Settle(1);

            // A T typed into the word field is a letter, not a shortcut.
            a.Click("Tower Word Field");
            // A real keystroke is both a key and a character, while Press gives only the first and
            // Type only the second, so both are sent.
            a.Press("T");
            a.Type("t");
            a.Settle(FRAME * 2);
            // WantsOpen is read instead of IsOpen because it also tells of a chat that is meant to
            // be open but is kept off the screen.
            Assert.False(a.Ask(() => ChatProbe.WantsOpen()), "typing T in a field opens nothing");
            Assert.Equal("t", a.Text("Tower Word Field"));

            a.Click("Chat Open Button");
            await a.Until(() => Open(a), "the chat opens over the match");
            Assert.False(a.Ask(() => ChatProbe.PanelCovers("Tower Word Zone")), "the word field stays clear");
            // SayAsync waits for the field's focus only when it opens the chat itself. Here the
            // chat is already open, so the field is clicked first.
            a.Click("Chat Input");
            await SayAsync(a, "good luck");
            foreach (var other in new[] { b, c })
            {
                await SeesAsync(other, $"{aName}: good luck");
                Assert.True(Marker(other), other.Profile + " is told of the line during the match");
            }

            // Escape closes the top-most open thing first: the chat, and only then the pause menu opens.
            a.Press("Escape");
            await a.Until(() => !Open(a), "Escape closes the chat");
            Assert.False(a.IsActive("Pause Menu"), "the pause menu waits for the next Escape");
            a.Press("T");
            await a.Until(() => Open(a) && a.Ask(() => ChatProbe.FieldFocused()), "T opens the chat once no field has the keyboard");
            a.Press("Escape");
            await a.Until(() => !Open(a), "Escape closes it again");
            a.Press("Escape");
            await a.Until(() => a.IsActive("Pause Menu"), "the next Escape pauses");
            a.Press("Escape");
            await a.Until(() => !a.IsActive("Pause Menu"), "and the one after resumes");
            a.Click("Chat Open Button");
            await a.Until(() => Open(a), "the chat opens again");

            a.Click("Tower Word Field");
            // The "t" typed earlier has not been cleared by the test, so only the rest of "tea" is
            // typed.
            a.Type("ea");
            a.Click("Tower Send Button");
            await party.DriveUntil(players, p => p.IsActive("Vote Accept All"), "the vote");
            // The wish to be open and being on screen are kept apart: the vote takes the panel
            // away but leaves WantsOpen true, which later lets the chat return by itself.
            await a.Until(() => a.Ask(() => ChatProbe.IsStandingAside()) && !Open(a), "the chat steps aside for the vote screen");
            Assert.True(a.Ask(() => ChatProbe.WantsOpen()), "it is still meant to be open");
            b.Press("T");
            // Two frames give the key time to be read; checking at once could pass before the
            // client had handled it.
            b.Settle(FRAME * 2);
            Assert.False(Open(b), "T does not open the chat over the vote");

            foreach (var player in players)
            {
                // Clients that no longer show the vote button are skipped, since there is nothing
                // for them to accept.
                if (!player.IsActive("Vote Accept All")) continue;
                player.Settle(1);
                player.Click("Vote Accept All");
            }
            await party.DriveUntil(players, p => p.PopupVisible, "the end of the match", serverSeconds: 100);
            foreach (var player in players)
            {
                player.Settle(3.5);
                player.Click("Popup Cancel");
            }
            foreach (var player in players)
                await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel", "back in the room");

            // Nobody presses a key here: a's chat was open before the vote, and that wish outlives
            // both the vote and the change of scene.
            await a.Until(() => Open(a), "a's chat is open again in the room");
            // The room is the same one as during the match, so its lines are kept, unlike after
            // leaving and joining again.
            Assert.Contains("me: good luck", Lines(a));
            await SayAsync(b, "gg");
            await SeesAsync(a, $"{b.Nickname}: gg");
            await SeesAsync(c, $"{b.Nickname}: gg");
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }
}
