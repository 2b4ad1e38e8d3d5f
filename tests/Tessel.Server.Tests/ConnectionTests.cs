/*
 * Checks the life of a connection: the signed upgrade, the record a player gets first, replacement
 * by a newer connection, closing on bad messages, and starting and stopping the server. Each test
 * has its own loopback server from InitializeAsync, so connection counts start at zero.
 * Well-behaved clients come from ConnectAsync, while NewSocket and SendRawAsync let a test send
 * headers or bytes that a normal client would not. Where one connection must fail, another is
 * often kept in the same room or on the same server to show that it goes on working.
 */
using System.Net;
using System.Net.WebSockets;
using Tessel.Protocol.Catalog;
using Tessel.Server.Accounts;
using Tessel.Server.Connections;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

public sealed class ConnectionTests : IAsyncLifetime
{
    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackBackend.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row is a label for the failure message, the connection id and the HMAC. In the last
    /// three rows the HMAC is correctly made for the very text sent, so only the form of the id can
    /// cause the refusal. Two of those ids keep the usual 36 characters, so a length check alone
    /// would let them in. The HMAC cut to 40 characters is still well-formed Base64, but decodes to
    /// only 30 bytes.
    /// </summary>
    public static TheoryData<string, string?, string?> BadUpgrades()
    {
        var id = Guid.NewGuid().ToString();
        var other = Guid.NewGuid().ToString();
        return new TheoryData<string, string?, string?>
        {
            { "no headers", null, null },
            { "no HMAC", id, null },
            { "no Conn-Id", null, ConnectionAuth.Sign(LoopbackBackend.APP_KEY, id) },
            { "HMAC under another key", id, ConnectionAuth.Sign("AnotherKey123", id) },
            { "HMAC of another id", id, ConnectionAuth.Sign(LoopbackBackend.APP_KEY, other) },
            { "HMAC not Base64", id, new string('!', 44) },
            { "HMAC cut short", id, ConnectionAuth.Sign(LoopbackBackend.APP_KEY, id)[..40] },
            { "id without hyphens", id.Replace("-", "", StringComparison.Ordinal), ConnectionAuth.Sign(LoopbackBackend.APP_KEY, id.Replace("-", "", StringComparison.Ordinal)) },
            { "id of 36 other characters", new string('z', 36), ConnectionAuth.Sign(LoopbackBackend.APP_KEY, new string('z', 36)) },
            { "id in braces", "{" + id[..34] + "}", ConnectionAuth.Sign(LoopbackBackend.APP_KEY, "{" + id[..34] + "}") },
        };
    }

    [Theory]
    [MemberData(nameof(BadUpgrades))]
    public async Task An_upgrade_without_a_valid_id_and_HMAC_gets_401_and_no_socket(string why, string? connId, string? hmac)
    {
        using var socket = WireClient.NewSocket(connId, hmac);
        // ClientWebSocket throws when the server answers with anything but a protocol switch, so
        // the status has to be read from the socket afterwards.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(_server.WebSocketUri, TestContext.Current.CancellationToken));
        // Assert.True is used because it takes a message, which names the failing row;
        // Assert.Equal takes none.
        Assert.True(socket.HttpStatusCode == HttpStatusCode.Unauthorized, why);
        Assert.Equal(0, _server.Server.Core.ConnectionCount);
    }

    [Fact]
    public async Task An_unseen_id_becomes_a_guest_and_receives_its_record_first()
    {
        await using var client = await _server.ConnectAsync();
        var record = client.Record;

        Assert.True(record.isGuest);
        Assert.True(AccountRules.IsValidUserName(record.NickName), record.NickName);
        Assert.Equal(_server.Options.StartingCoins, record.Coins);
        Assert.Equal(_server.Options.StartingGems, record.Gems);
        Assert.Equal(ShopCatalog.DEFAULT_SKIN_ID, record.SkinIndex);
        Assert.Equal(ShopCatalog.NO_ACCESSORY_ID, record.CurrentAccessoryId);
        Assert.Equal([ShopCatalog.DEFAULT_SKIN_ID], record.BoughtSkins);
        Assert.Empty(record.BoughtAccessories!);
        Assert.Equal("", record.PasswordHash);
    }

    [Fact]
    public async Task The_same_id_is_the_same_player_and_an_upper_case_id_is_the_same_id()
    {
        var id = Guid.NewGuid().ToString();
        string name;
        // The first connection is disposed before the next one opens, so the name has to come from
        // what the server kept for this id, not from a live connection.
        await using (var first = await _server.ConnectAsync(id))
        {
            name = first.Record.NickName!;
        }

        await using var again = await _server.ConnectAsync(id.ToUpperInvariant());
        Assert.Equal(name, again.Record.NickName);
    }

    [Fact]
    public async Task A_second_connection_with_the_same_id_replaces_the_first()
    {
        var id = Guid.NewGuid().ToString();
        await using var host = await _server.ConnectAsync();
        var code = await host.CreateRoomAsync();
        await using var first = await _server.ConnectAsync(id);
        await first.JoinRoomAsync(code);
        await host.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);

        // The newer connection gets its record only once the older one has closed and left its room.
        var connecting = _server.ConnectAsync(id);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await first.ExpectCloseAsync());
        // Awaited only after the first client has read its close, because the new connection's
        // record waits for the old one to be gone.
        await using var second = await connecting;
        var left = await host.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
        // The host is actor 0 and the replaced client was the first to join, hence 1.
        Assert.Equal(1, left.PlayerActorNumber);
        await second.IdleAsync();
        // The host and the second connection; the replaced one no longer counts.
        Assert.Equal(2, _server.Server.Core.ConnectionCount);
    }

    /// <summary>
    /// Each row is a label, the raw message and its WebSocket type. A message is one byte of event
    /// code followed by at most one encoded value, and the rows break this in size, code, value
    /// type, completeness or message type. For example, 5,000,000,000 is a well-formed integer but
    /// exceeds the int32 maximum of 2,147,483,647, and the extra 1 after PaginateRooms is a second
    /// complete value.
    /// </summary>
    public static TheoryData<string, byte[], WebSocketMessageType> Violations() => new()
    {
        { "longer than 6144 bytes", WireClient.Message(EventCode.JoinRoom, new string('A', 6144)), WebSocketMessageType.Binary },
        { "a chat line longer than 6144 bytes", WireClient.Message(EventCode.TextMessage, new PlayerTCParams { message = new string('A', 6144) }), WebSocketMessageType.Binary },
        { "a code no client sends", [(byte)EventCode.RoomVisibilityChange], WebSocketMessageType.Binary },
        { "a code outside the table", [250], WebSocketMessageType.Binary },
        { "a server-only event", WireClient.Message(EventCode.PlayerJoinedRoom, new Player { ActorNumber = 1, NickName = "x", CustomProperties = [] }), WebSocketMessageType.Binary },
        { "an integer where a room code belongs", WireClient.Message(EventCode.JoinRoom, 7), WebSocketMessageType.Binary },
        { "a string where a record belongs", WireClient.Message(EventCode.CreateRoom, "room"), WebSocketMessageType.Binary },
        { "a nil record", WireClient.Message<CreateRoomParams?>(EventCode.CreateRoom, null), WebSocketMessageType.Binary },
        { "a truncated record", WireClient.Message(EventCode.CreateRoom, new CreateRoomParams { RoomName = "abc" })[..4], WebSocketMessageType.Binary },
        { "two values behind one code", [.. WireClient.Message(EventCode.PaginateRooms, 1), 1], WebSocketMessageType.Binary },
        { "a payload on a bare request", WireClient.Message(EventCode.ToggleReadyGameRoom, 5), WebSocketMessageType.Binary },
        { "an int32 overflow", WireClient.Message(EventCode.PaginateRooms, 5_000_000_000L), WebSocketMessageType.Binary },
        { "an empty message", [], WebSocketMessageType.Binary },
        { "a text message", "hello"u8.ToArray(), WebSocketMessageType.Text },
    };

    [Theory]
    [MemberData(nameof(Violations))]
    public async Task A_bad_message_closes_only_its_own_connection_with_policy_violation(string why, byte[] message, WebSocketMessageType type)
    {
        await using var bystander = await _server.ConnectAsync();
        var code = await bystander.CreateRoomAsync();
        // The offender joins the bystander's room so that its removal can be seen from outside, as
        // a PlayerLeftRoom for actor 1.
        await using var offender = await _server.ConnectAsync();
        await offender.JoinRoomAsync(code);
        await bystander.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);

        await offender.SendRawAsync(message, type);

        Assert.True(await offender.ExpectCloseAsync() == WebSocketCloseStatus.PolicyViolation, why);
        var left = await bystander.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
        Assert.Equal(1, left.PlayerActorNumber);
        // The bystander's own request still gets its answer, which shows that neither its
        // connection nor the room went down with the offender.
        await bystander.SendAsync(EventCode.ToggleReadyGameRoom);
        var ready = await bystander.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
        Assert.Equal(true, ready.ChangedProps!["IsReady"]);
    }

    [Fact]
    public async Task A_message_of_exactly_6144_bytes_is_read()
    {
        await using var client = await _server.ConnectAsync();
        // The 4 bytes are the event code and the 3-byte header that MessagePack puts before a
        // string of this length. One more letter would pass the limit.
        var message = WireClient.Message(EventCode.JoinRoom, new string('A', 6144 - 4));
        Assert.Equal(6144, message.Length);

        await client.SendRawAsync(message);

        // No room has such a code. Being told so, instead of being closed, proves that the whole
        // message was read and handled.
        Assert.Equal("_ROOMNOTFOUND", await client.ExpectAsync<string>(EventCode.JoinRoomFailed));
    }

    [Fact]
    public async Task Stopping_the_server_closes_every_socket_with_1000()
    {
        // A separate server, so that the one shared with the set-up and clean-up methods is not
        // stopped under them. One client is in a room and the other is not, which covers both
        // states.
        await using var server = await LoopbackBackend.StartAsync();
        await using var a = await server.ConnectAsync();
        await using var b = await server.ConnectAsync();
        await a.CreateRoomAsync();

        // Not awaited yet, so that both clients can read their close while the server is stopping.
        var stop = server.Server.StopAsync();

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await a.ExpectCloseAsync());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await b.ExpectCloseAsync());
        await stop;
    }

    [Fact]
    public async Task A_taken_voice_port_stops_the_start_with_an_error_and_leaves_the_running_server_alone()
    {
        // The second server is given the UDP port that the first one already holds, so its start
        // has to fail.
        var taken = await Assert.ThrowsAsync<PortTakenException>(() =>
            LoopbackBackend.StartAsync(o => o.VoicePort = _server.Server.VoicePort));
        Assert.Equal((PortTakenException.VOICE, _server.Server.VoicePort), (taken.Protocol, taken.Port));
        Assert.Contains($"UDP port {_server.Server.VoicePort} (the voice relay)", taken.Message, StringComparison.Ordinal);

        // The first server must still accept a new connection and answer it after the failed
        // start.
        await using var client = await _server.ConnectAsync();
        await client.IdleAsync();
    }
}
