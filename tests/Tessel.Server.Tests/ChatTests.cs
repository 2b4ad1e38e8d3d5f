/*
 * Checks how chat lines travel between the members of a room, over real connections to a loopback
 * server. Each test starts with a new server and three clients: _a makes the room, then _b and _c
 * join it. A test sends with SayAsync, reads what the others receive with ExpectAsync, and uses
 * IdleAsync to show that the requests were handled and nothing more arrived. The rate limit runs
 * on the server's clock, which the tests advance by hand.
 */
using Tessel.Protocol.Chat;
using Tessel.Server.Tests.Infrastructure;
using Tessel.Testing;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Server.Tests;

public sealed class ChatTests : IAsyncLifetime
{
    private LoopbackBackend _server = null!;
    private WireClient _a = null!;
    private WireClient _b = null!;
    private WireClient _c = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await LoopbackBackend.StartAsync();
        _a = await _server.ConnectAsync();
        var code = await _a.CreateRoomAsync();
        _b = await _server.ConnectAsync();
        await _b.JoinRoomAsync(code);
        // A join is announced to the members already present. Those notices are read here, so that
        // they are not still waiting when a test looks for its chat line.
        await _a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        _c = await _server.ConnectAsync();
        await _c.JoinRoomAsync(code);
        await _a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        await _b.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
    }

    public async ValueTask DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _c.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// claimedActor is only what the sender says of itself. The first test has _b claim 0 and
    /// expects the line to arrive under 1.
    /// </summary>
    private Task SayAsync(WireClient who, string text, int claimedActor = 0) =>
        who.SendAsync(EventCode.TextMessage, new PlayerTCParams { playerActorNumber = claimedActor, message = text });

    [Fact]
    public async Task A_line_reaches_the_other_members_under_the_senders_real_actor_number()
    {
        await SayAsync(_b, "¿Hola, qué tal?", claimedActor: 0);

        foreach (var other in new[] { _a, _c })
        {
            var line = await other.ExpectAsync<PlayerTCParams>(EventCode.TextMessage);
            Assert.Equal((1, "¿Hola, qué tal?"), (line.playerActorNumber, line.message));
        }

        await _b.IdleAsync();
    }

    [Fact]
    public async Task What_others_see_is_cleaned_by_the_shared_rule_whatever_the_sender_claims_to_have_cleaned()
    {
        // A modified client skips its own cleaning: links, direction overrides, zero-width and line-separator
        // characters and emoji must still never reach the others.
        await SayAsync(_a, "free coins at HtTpS://x.example");
        Assert.Equal(ChatText.BLANKED_LINK, (await _c.ExpectAsync<PlayerTCParams>(EventCode.TextMessage)).message);

        // Sent by _b because _a has just spoken and the clock has not moved. The two spaces that
        // remain are the ones on either side of the removed emoji.
        await SayAsync(_b, "\u202Eevil\u200B\u2028 😀 line");
        Assert.Equal("evil  line", (await _c.ExpectAsync<PlayerTCParams>(EventCode.TextMessage)).message);
    }

    [Fact]
    public async Task Markup_and_length_are_cleaned_on_the_wire_and_empty_lines_are_dropped()
    {
        await SayAsync(_a, "<i></i>   ");
        // The tag is ten characters long, so 40 letters arriving shows that markup goes before the
        // cut; the other order would leave 30. It also shows that the empty line before it did not
        // use up _a's turn.
        await SayAsync(_a, "<size=200>" + new string('w', 60));

        var line = await _b.ExpectAsync<PlayerTCParams>(EventCode.TextMessage);
        Assert.Equal(new string('w', 40), line.message);
        await _b.IdleAsync();
    }

    [Fact]
    public async Task More_than_one_line_per_1_9_seconds_is_dropped()
    {
        // The client waits two seconds; the server allows a little less, so jitter never drops an honest line.
        // Each probe shows the line was handled before the clock moves.
        await SayAsync(_a, "first");
        await SayAsync(_a, "flood");
        await _a.IdleAsync();
        _server.Clock.Advance(TimeSpan.FromSeconds(1.8));
        await SayAsync(_a, "still too soon");
        await _a.IdleAsync();
        _server.Clock.Advance(TimeSpan.FromSeconds(0.1));
        // Exactly 1.9 seconds after "first", so the limit itself is enough, and the lines dropped
        // at 0 and 1.8 seconds did not restart the wait.
        await SayAsync(_a, "second");

        foreach (var other in new[] { _b, _c })
        {
            Assert.Equal("first", (await other.ExpectAsync<PlayerTCParams>(EventCode.TextMessage)).message);
            Assert.Equal("second", (await other.ExpectAsync<PlayerTCParams>(EventCode.TextMessage)).message);
            await other.IdleAsync();
        }

        // The clock still stands where "second" was sent, so this passes only if the wait is
        // counted per sender.
        await SayAsync(_b, "others are not slowed");
        Assert.Equal("others are not slowed", (await _c.ExpectAsync<PlayerTCParams>(EventCode.TextMessage)).message);
    }

    [Fact]
    public async Task A_line_from_outside_the_room_goes_nowhere()
    {
        await using var outsider = await _server.ConnectAsync();
        await SayAsync(outsider, "anyone?");
        // The outsider's probe comes first: silence at _a and _b proves something only once the
        // line has been handled.
        await outsider.IdleAsync();
        await _a.IdleAsync();
        await _b.IdleAsync();
    }
}
