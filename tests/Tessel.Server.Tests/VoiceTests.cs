/*
 * Drives the voice relay over UDP next to the WebSocket connections that authorize it. Setup puts
 * two clients in one room, as actors 0 and 1, and gives each a UDP socket. A socket becomes an
 * actor's voice address by sending a connect that carries a token fetched over that actor's
 * WebSocket. From then on voice from one bound socket is expected at the other. Tests read the
 * relay's binding and datagram counters for what cannot be seen on a socket, and move the server's
 * clock by hand for expiry and rate limits.
 */
using System.Net;
using System.Net.Sockets;
using MessagePack;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

/// <summary>The UDP relay with real sockets on loopback. Every "nothing arrived" is shown by a later datagram that
/// the relay must answer, received first.</summary>
public sealed class VoiceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the server, room, bindings and counters start
    /// afresh and nothing carries over.
    /// </summary>
    private LoopbackBackend _server = null!;
    private WireClient _a = null!;
    private WireClient _b = null!;
    private string _code = "";
    private UdpClient _ua = null!;
    private UdpClient _ub = null!;

    /// <summary>
    /// The port is read from the running server, so this works only after InitializeAsync has
    /// started it.
    /// </summary>
    private IPEndPoint Relay => new(IPAddress.Loopback, _server.Server.VoicePort);

    public async ValueTask InitializeAsync()
    {
        // Every socket here shares 127.0.0.1, and the clock moves only when a test moves it.
        _server = await LoopbackBackend.StartAsync(o => o.VoiceMaxConnectsPerSecond = 20);
        // Order matters: the client that creates the room becomes actor 0 and the one that joins
        // becomes actor 1, and the tests use those numbers as client ids.
        _a = await _server.ConnectAsync();
        _code = await _a.CreateRoomAsync();
        _b = await _server.ConnectAsync();
        await _b.JoinRoomAsync(_code);
        // Waits until the first client has been told of the join, so both are members before a
        // test begins.
        await _a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        // Port 0 lets the system pick a free port, so tests do not collide.
        _ua = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        _ub = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
    }

    /// <summary>
    /// Closes the sockets and clients before the server they talk to.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _ua.Dispose();
        _ub.Dispose();
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// A datagram is one type byte followed by a MessagePack body. The tests send 1 to connect, 2
    /// to disconnect and 4 as a heartbeat.
    /// </summary>
    private static byte[] Control(byte type, string clientId, string groupId, string? token = null) =>
        [type, .. MessagePackSerializer.Serialize(new VCUDPConnectMessage { ClientId = clientId, GroupId = groupId, VoiceToken = token }, MessagePackStartup.Options)];

    /// <summary>
    /// Type 3 carries voice. The speaker is the actor number claimed in the body, and the marker
    /// makes datagrams differ so that a test can tell which one arrived.
    /// </summary>
    private static byte[] Voice(int speaker, byte marker) =>
        [3, .. MessagePackSerializer.Serialize(new PlayerVCParams { playerActorNumber = speaker, frequency = 16000, channelCount = 1, samples = [[marker, 1, 2], [marker, 3]] }, MessagePackStartup.Options)];

    private async Task<byte[]> ReceiveAsync(UdpClient socket)
    {
        // UDP gives no sign of a lost or missing answer, so the timeout turns one into a failed
        // test instead of a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var result = await socket.ReceiveAsync(timeout.Token);
        Assert.Equal(Relay, result.RemoteEndPoint);
        return result.Buffer;
    }

    /// <summary>A connect as <paramref name="clientId"/>; actors 0 and 1 carry a fresh token of their own WebSocket
    /// unless <paramref name="token"/> is given, other actors none.</summary>
    private async Task<bool> ConnectAsync(UdpClient socket, string clientId, string? groupId = null, string? token = null)
    {
        // Fills in a token only for null. An empty string is sent as it is, which is how tests try
        // a connect without a usable token. Fetching one also replaces any earlier token of that
        // client.
        token ??= clientId switch
        {
            "0" => await _a.VoiceTokenAsync(),
            "1" => await _b.VoiceTokenAsync(),
            _ => null,
        };
        await socket.SendAsync((ReadOnlyMemory<byte>)Control(1, clientId, groupId ?? _code, token), Relay);
        var reply = await ReceiveAsync(socket);
        // The answer is the type byte 254 and a MessagePack bool, which takes a single byte.
        Assert.Equal(2, reply.Length);
        Assert.Equal(254, reply[0]);
        return MessagePackSerializer.Deserialize<bool>(reply.AsMemory(1), MessagePackStartup.Options);
    }

    /// <summary>A refused connect answers at once: receiving that answer first proves that nothing was relayed to
    /// <paramref name="socket"/> before it.</summary>
    private async Task NothingRelayedAsync(UdpClient socket) => Assert.False(await ConnectAsync(socket, "0", "ZZZZZZ"));

    [Fact]
    public async Task A_connect_is_accepted_only_for_a_live_member_with_a_voice_token_of_its_own()
    {
        // Each refusal breaks one condition: an actor who is not in the room, another room code,
        // ids that are not valid actor numbers, and then an empty and a made-up token.
        Assert.False(await ConnectAsync(_ua, "5"));
        Assert.False(await ConnectAsync(_ua, "0", "ABCDEF"));
        Assert.False(await ConnectAsync(_ua, "zero"));
        Assert.False(await ConnectAsync(_ua, "-1"));
        Assert.False(await ConnectAsync(_ua, "0", token: ""));
        Assert.False(await ConnectAsync(_ua, "0", token: "0123456789ABCDEF0123456789ABCDEF"));
        // Another member's token does not bind this actor, and it is spent by the try.
        var others = await _b.VoiceTokenAsync();
        Assert.False(await ConnectAsync(_ua, "0", token: others));
        // Now the actor matches the token's owner, so the refusal can only come from the token
        // having been used up above.
        Assert.False(await ConnectAsync(_ub, "1", token: others));
        Assert.Equal(0, _server.Server.Core.Voice.BindingCount);

        // The same socket succeeds after all those refusals, so a failed connect does not shut its
        // address out.
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.Equal(1, _server.Server.Core.Voice.BindingCount);
    }

    [Fact]
    public async Task A_token_binds_once_while_fresh_and_only_the_latest_one_asked_for()
    {
        var token = await _a.VoiceTokenAsync();
        Assert.True(await ConnectAsync(_ua, "0", token: token));
        // A spent token is refused even from the socket it has just bound.
        Assert.False(await ConnectAsync(_ua, "0", token: token));

        var stale = await _b.VoiceTokenAsync();
        var latest = await _b.VoiceTokenAsync();
        // Trying the replaced token must not spend the newer one, which binds on the next line.
        Assert.False(await ConnectAsync(_ub, "1", token: stale));
        Assert.True(await ConnectAsync(_ub, "1", token: latest));

        var late = await _b.VoiceTokenAsync();
        // Advances by exactly the lifetime, so a token is already too old at that moment and not
        // just after it.
        _server.Clock.Advance(_server.Options.VoiceTokenLifetime);
        Assert.False(await ConnectAsync(_ub, "1", token: late));
    }

    [Fact]
    public async Task Someone_else_on_the_members_address_cannot_take_over_its_voice()
    {
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));
        using var neighbour = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        // Same IP address as the members but another port, and no usable token: the address alone
        // must not be enough.
        Assert.False(await ConnectAsync(neighbour, "0", token: ""));
        Assert.False(await ConnectAsync(neighbour, "1", token: "not a token"));

        var real = Voice(1, 6);
        await _ub.SendAsync(real, Relay);
        // Actor 1's voice still reaches actor 0's own socket, so neither binding moved to the
        // neighbour.
        Assert.Equal(real, await ReceiveAsync(_ua));
        Assert.Equal(2, _server.Server.Core.Voice.BindingCount);
    }

    [Fact]
    public async Task Voice_binds_from_any_address_with_the_token_of_the_members_socket()
    {
        // The WebSocket comes from 127.0.0.1; voice from another address stands for IPv6 beside IPv4, or a proxy.
        using var elsewhere = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        Assert.True(await ConnectAsync(elsewhere, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));

        var real = Voice(1, 8);
        await _ub.SendAsync(real, Relay);
        Assert.Equal(real, await ReceiveAsync(elsewhere));
    }

    [Fact]
    public async Task Only_a_member_of_a_room_gets_a_voice_token()
    {
        await using var outsider = await _server.ConnectAsync();
        // A client outside any room gets an empty token rather than no answer.
        Assert.Equal("", await outsider.VoiceTokenAsync());

        var token = await _b.VoiceTokenAsync();
        await _b.SendAsync(EventCode.LeaveRoom);
        // Waiting for the answer ensures that the server has handled the leave before the token is
        // tried; otherwise the connect could arrive while the player is still a member.
        await _b.ExpectAsync<bool>(EventCode.LeaveRoom);
        Assert.False(await ConnectAsync(_ub, "1", token: token));
    }

    [Fact]
    public async Task Voice_goes_to_the_other_members_unchanged_and_a_spoofed_speaker_is_dropped()
    {
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));
        // Sent from actor 0's socket but naming actor 1 as speaker.
        var spoof = Voice(1, 7);
        var real = Voice(0, 9);

        await _ua.SendAsync(spoof, Relay);
        await _ua.SendAsync(new byte[] { 3, 0xC0 }, Relay);
        await _ua.SendAsync(real, Relay);

        // The valid datagram was sent last and arrives first, so the two before it were dropped.
        // Comparing whole buffers shows that it was passed on byte for byte.
        Assert.Equal(real, await ReceiveAsync(_ub));
        // The sender must not hear its own voice back.
        await NothingRelayedAsync(_ua);
        await NothingRelayedAsync(_ub);
    }

    [Fact]
    public async Task A_disconnect_or_leaving_the_room_ends_the_binding()
    {
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));

        await _ua.SendAsync(Control(2, "0", _code), Relay);
        // Actor 1 is still bound and speaks; without the disconnect this would have reached actor
        // 0's socket.
        await _ub.SendAsync(Voice(1, 1), Relay);
        await NothingRelayedAsync(_ua);
        Assert.Equal(1, _server.Server.Core.Voice.BindingCount);

        // Leaving over the WebSocket removes the voice binding without any UDP message.
        await _b.SendAsync(EventCode.LeaveRoom);
        await _b.ExpectAsync<bool>(EventCode.LeaveRoom);
        Assert.Equal(0, _server.Server.Core.Voice.BindingCount);
    }

    [Fact]
    public async Task A_silent_binding_expires_and_a_heartbeat_keeps_one_alive()
    {
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));

        _server.Clock.Advance(TimeSpan.FromSeconds(30));
        await _ub.SendAsync(Control(4, "1", _code), Relay);
        // The answer to this connect also shows that the heartbeat sent before it was handled, so
        // the clock does not move on too early.
        await NothingRelayedAsync(_ub);
        _server.Clock.Advance(TimeSpan.FromSeconds(20));

        // Actor 0 has now been silent for 50 seconds and is gone, while actor 1 sent its heartbeat
        // 20 seconds ago and stays.
        Assert.Equal(1, _server.Server.Core.Voice.BindingCount);
        await _ub.SendAsync(Voice(1, 5), Relay);
        await NothingRelayedAsync(_ua);

        // 45 seconds after actor 1's last voice datagram, its binding has expired as well.
        _server.Clock.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal(0, _server.Server.Core.Voice.BindingCount);
    }

    [Fact]
    public async Task Unknown_and_oversized_datagrams_are_ignored()
    {
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));
        await _ua.SendAsync(new byte[] { 9, 1, 2 }, Relay);
        await _ua.SendAsync(Array.Empty<byte>(), Relay);
        // One byte over the configured limit, and marked as voice so that it is not dropped merely
        // for an unknown type.
        var huge = new byte[_server.Options.VoiceMaxDatagramBytes + 1];
        huge[0] = 3;
        await _ua.SendAsync(huge, Relay);
        var real = Voice(0, 2);
        await _ua.SendAsync(real, Relay);

        // Receiving the valid datagram shows that none of the three before it was relayed or ended
        // the sender's binding.
        Assert.Equal(real, await ReceiveAsync(_ub));
    }
    /// <summary>
    /// Pairs the body of a voice datagram, without its type byte, with the actor number expected
    /// from it. null means that the body yields no number that fits an int.
    /// </summary>
    public static TheoryData<byte[], int?> Speakers => new()
    {
        { [0x91, 0x05], 5 },
        { [0x94, 0x7F, 0xC0, 0x01, 0x01], 127 },
        { [0x91, 0xD0, 0xFB], -5 },
        { [0x91, 0xCD, 0x01, 0x00], 256 },
        { [0x91, 0xCE, 0x7F, 0xFF, 0xFF, 0xFF], int.MaxValue },
        { [0x91, 0xD2, 0x80, 0x00, 0x00, 0x00], int.MinValue },
        { [0xDC, 0x00, 0x01, 0x07], 7 },
        { [0xDD, 0x00, 0x00, 0x00, 0x01, 0xCC, 0x09], 9 },
        { [0x91, 0xD3, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03], 3 },
        // Numbers that do not fit an actor number.
        { [0x91, 0xCE, 0x80, 0x00, 0x00, 0x00], null },
        { [0x91, 0xCF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], null },
        { [0x91, 0xD3, 0x80, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00], null },
        { [0x91, 0xD3, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00], null },
        // Cut short, empty, not an array, not a number first.
        { [], null },
        { [0x91], null },
        { [0x91, 0xCE, 0x00], null },
        { [0xDC, 0x00], null },
        { [0x90], null },
        { [0x05], null },
        { [0x91, 0xC0], null },
        { [0x91, 0xA1, 0x31], null },
        { [0x91, 0xCA, 0x3F, 0x80, 0x00, 0x00], null },
    };

    [Theory]
    [MemberData(nameof(Speakers))]
    public void The_speaker_of_a_voice_body_is_read_without_throwing(byte[] body, int? speaker) =>
        Assert.Equal(speaker, Tessel.Server.Voice.VoiceRelay.SpeakerOf(body));

    [Fact]
    public async Task Unreadable_datagrams_are_counted_not_logged_and_voice_still_flows()
    {
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.True(await ConnectAsync(_ub, "1"));
        // Taken after both connects, so lines logged by them do not count against the bound below.
        var linesBefore = _server.Logs.Lines.Count;
        byte[] tooBig = [3, 0x91, 0xCF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
        byte[] badConnect = [1, 0x92, 0xCF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
        // An address of its own, so its connects spend no one else's allowance.
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
        for (var i = 0; i < 30; i++)
        {
            // The same body from two senders: the bound one is counted as unreadable, the stranger
            // as unbound, so the sender is checked before the body is read.
            await _ua.SendAsync(tooBig, Relay);
            await stranger.SendAsync(tooBig, Relay);
        }

        // Few enough that the socket's receive buffer holds them all.
        for (var i = 0; i < 40; i++)
        {
            await stranger.SendAsync(badConnect, Relay);
        }

        var real = Voice(0, 4);
        await _ua.SendAsync(real, Relay);

        // The valid datagram was sent last, so once it has arrived the earlier ones have been
        // handled and the counters can be read.
        Assert.Equal(real, await ReceiveAsync(_ub));
        var limit = _server.Options.VoiceMaxConnectsPerSecond;
        // With the limit of 20 set at startup, 20 of the 40 bad connects are read and found
        // unreadable, giving 30 + 20 = 50. The other 20 are counted as limited without being read.
        Assert.Equal(30 + limit, _server.Server.Core.Voice.UnreadableDatagrams);
        Assert.Equal(30, _server.Server.Core.Voice.UnboundDatagrams);
        Assert.Equal(40 - limit, _server.Server.Core.Voice.LimitedDatagrams);
        Assert.DoesNotContain("Exception", _server.Logs.All, StringComparison.Ordinal);
        // 100 bad datagrams may add fewer than 10 log lines, so a flood cannot fill the log. On
        // failure the message shows the new lines.
        Assert.True(_server.Logs.Lines.Count - linesBefore < 10, string.Join('\n', _server.Logs.Lines.Skip(linesBefore)));
    }

    [Fact]
    public async Task A_flood_of_connects_from_one_address_is_cut_at_the_limit_without_a_reply()
    {
        var limit = _server.Options.VoiceMaxConnectsPerSecond;
        // Uses up the whole allowance. Refused connects count too, and each is still answered
        // because the limit is not yet passed.
        for (var i = 0; i < limit; i++)
        {
            Assert.False(await ConnectAsync(_ua, "7"));
        }

        // Past the limit the relay answers nothing: once a connect from elsewhere, sent after it, is answered, the
        // next answer on this socket is the one after the clock moved on.
        await _ua.SendAsync((ReadOnlyMemory<byte>)Control(1, "7", _code), Relay);
        // The allowance is kept per address, so a connect from another one is answered in the same
        // second.
        using (var elsewhere = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0)))
        {
            Assert.False(await ConnectAsync(elsewhere, "7"));
        }

        // One second later the address has a new allowance.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        // A late answer to the connect over the limit would have been read here as false, so true
        // shows that none was sent.
        Assert.True(await ConnectAsync(_ua, "0"));
        Assert.Equal(1, _server.Server.Core.Voice.LimitedDatagrams);
    }
}
