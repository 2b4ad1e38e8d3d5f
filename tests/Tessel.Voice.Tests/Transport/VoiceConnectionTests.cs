/*
 * Plays the relay's part by hand to pin down which datagrams VoiceConnection sends and how it
 * treats what comes back. The first byte is the type: 1 connects, 2 leaves, 3 carries audio and 4
 * is a heartbeat, while an answer to a connect is above 253. FakeRelay replies to whoever it last
 * heard from, so a test must receive a datagram before it can send one. Time limits and heartbeats
 * run on the fake clock. Reading datagrams one by one also proves their order, and that nothing
 * was sent in between.
 */
using MessagePack;
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Testing;
using Tessel.Voice.Transport;
using Xunit;

namespace Tessel.Voice.Tests.Transport;

/// <summary>The client side of the voice datagrams against a relay whose every byte the test writes.</summary>
public sealed class VoiceConnectionTests : IDisposable
{
    /// <summary>
    /// The smallest accepting answer: a type above 253, then MessagePack true.
    /// </summary>
    private static readonly byte[] Accept = [254, MessagePackCode.True];

    private readonly FakeRelay _relay = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly Logger _log = new() { WriteToConsole = false };
    private readonly List<string> _logs = [];
    private readonly VoiceConnection _connection;

    public VoiceConnectionTests()
    {
        _log.AddSink(e =>
        {
            // Messages may be logged from the connection's background work while the test reads
            // them, so both sides take this lock.
            lock (_logs)
            {
                _logs.Add(e.Message);
            }
        });
        _connection = new VoiceConnection(() => _relay.EndPoint, _clock, _log);
    }

    public void Dispose()
    {
        _connection.Dispose();
        _relay.Dispose();
    }

    private string[] Logs()
    {
        lock (_logs)
        {
            // Returns a copy, so callers can search it without holding the lock.
            return [.. _logs];
        }
    }

    private static int Count(List<byte[]> received)
    {
        lock (received)
        {
            return received.Count;
        }
    }

    /// <summary>
    /// The expected bytes of a connect (1), leave (2) or heartbeat (4). Only the two ids are set,
    /// so it matches connections made without a voice token.
    /// </summary>
    private static byte[] Ids(byte type, string clientId, string groupId) =>
        [type, .. MessagePackSerializer.Serialize(new VCUDPConnectMessage { ClientId = clientId, GroupId = groupId }, MessagePackStartup.Options)];

    private async Task ConnectAsync()
    {
        // Not awaited yet, because the task finishes only once the relay has answered. Receiving
        // the datagram first also tells FakeRelay where to reply, and takes it out of the way of
        // later reads.
        var connect = _connection.ConnectToServerAsync("3", "AB12CD");
        await _relay.ReceiveAsync();
        await _relay.SendAsync(Accept);
        Assert.True(await connect.Within());
    }

    [Fact]
    public async Task A_connect_sends_the_type_byte_then_the_two_ids_and_the_voice_token_as_a_MessagePack_array()
    {
        var connect = _connection.ConnectToServerAsync("3", "AB12CD", "T0K");
        var datagram = await _relay.ReceiveAsync();

        // 1, fixarray of 3, fixstr "3", fixstr "AB12CD", fixstr "T0K"
        Assert.Equal([1, 0x93, 0xA1, (byte)'3', 0xA6, .. "AB12CD"u8.ToArray(), 0xA3, .. "T0K"u8.ToArray()], datagram);
        await _relay.SendAsync(Accept);
        Assert.True(await connect.Within());
        Assert.True(_connection.IsConnected);
    }

    /// <summary>
    /// The refusals cover a false value, a type with no value, a type that is too low even with
    /// true, and a string where the bool belongs.
    /// </summary>
    public static TheoryData<byte[], bool> Replies => new()
    {
        { [254, MessagePackCode.True], true },
        { [255, MessagePackCode.True], true },
        { [254, MessagePackCode.False], false },
        { [254], false },
        { [3, MessagePackCode.True], false },
        { [254, 0xA1, (byte)'x'], false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Only_a_reply_above_253_carrying_true_connects(byte[] reply, bool connects)
    {
        var connect = _connection.ConnectToServerAsync("3", "AB12CD");
        await _relay.ReceiveAsync();
        await _relay.SendAsync(reply);

        Assert.Equal(connects, await connect.Within());
        Assert.Equal(connects, _connection.IsConnected);
        if (!connects)
        {
            Assert.Contains("Failed to connect to voice chat server!", Logs());
            // A refused connect must leave no group and no socket behind, or a later attempt would
            // start from stale state.
            Assert.Equal("", _connection.CurrentGroupId);
            Assert.Null(_connection.LocalEndPoint);
        }
    }

    [Fact]
    public async Task A_reply_that_never_comes_refuses_the_connect_when_the_time_limit_passes()
    {
        var connect = _connection.ConnectToServerAsync("3", "AB12CD");
        // Seeing the datagram shows that the connect is under way before the clock jumps past its
        // limit. No real time has to pass.
        await _relay.ReceiveAsync();
        _clock.Advance(VoiceConnection.ConnectTimeout);

        Assert.False(await connect.Within());
        Assert.Contains("Failed to connect to voice chat server!", Logs());
    }

    [Fact]
    public async Task A_second_connect_while_connected_sends_nothing()
    {
        await ConnectAsync();
        // Same ids as the current stay, so this succeeds at once without an answer from the relay.
        Assert.True(await _connection.ConnectToServerAsync("3", "AB12CD").Within());
        Assert.Contains("Already connected to server!", Logs());

        // The next datagram the relay sees is the audio sent after it, not a second connect.
        Assert.True(await _connection.SendAudioDataAsync(Array.Empty<byte>()).Within());
        // An empty payload still goes out, as the type byte alone.
        Assert.Equal([3], await _relay.ReceiveAsync());
    }

    [Fact]
    public async Task Leaving_while_the_connect_awaits_its_answer_gives_it_up_and_the_next_stay_joins_as_itself()
    {
        var first = _connection.ConnectToServerAsync("3", "AB12CD");
        Assert.Equal(Ids(1, "3", "AB12CD"), await _relay.ReceiveAsync());

        // The room is left and entered again (as another actor) before the relay answered the first connect.
        var leave = _connection.DisconnectFromServerAsync();
        var second = _connection.ConnectToServerAsync("5", "AB12CD");
        // The pending connect gives up without an answer and without waiting for its time limit.
        Assert.False(await first.Within());
        // A leave is sent although the relay never accepted the connect, since it may have bound
        // actor 3 all the same. It comes before the new connect and names the old actor.
        Assert.Equal(Ids(2, "3", "AB12CD"), await _relay.ReceiveAsync());
        await leave.Within();
        Assert.Equal(Ids(1, "5", "AB12CD"), await _relay.ReceiveAsync());
        // The address the second connect came from. The last check compares it with the sender of
        // the audio, to show that the new stay keeps its own socket.
        var newSocket = _relay.Client;
        await _relay.SendAsync(Accept);

        Assert.True(await second.Within());
        Assert.True(_connection.IsConnected);
        Assert.Equal("5", _connection.CurrentClientId);
        Assert.True(await _connection.SendAudioDataAsync(new byte[] { 7 }).Within());
        Assert.Equal([3, 7], await _relay.ReceiveAsync());
        Assert.Equal(newSocket, _relay.Client);
    }

    [Fact]
    public async Task A_rejoin_called_right_after_a_leave_waits_for_it_and_stays_connected()
    {
        await ConnectAsync();
        var leave = _connection.DisconnectFromServerAsync();
        var rejoin = _connection.ConnectToServerAsync("4", "AB12CD");
        // The leave reaches the relay before the rejoin. In the other order, the old stay's
        // goodbye would follow the new stay's hello.
        Assert.Equal(Ids(2, "3", "AB12CD"), await _relay.ReceiveAsync());
        Assert.Equal(Ids(1, "4", "AB12CD"), await _relay.ReceiveAsync());
        await _relay.SendAsync(Accept);

        Assert.True(await rejoin.Within());
        await leave.Within();
        // Checked after both tasks are done: cleaning up the old stay must not wipe the ids or the
        // socket of the new one.
        Assert.True(_connection.IsConnected);
        Assert.Equal("4", _connection.CurrentClientId);
        Assert.True(await _connection.SendAudioDataAsync(new byte[] { 8 }).Within());
        Assert.Equal([3, 8], await _relay.ReceiveAsync());
    }

    [Fact]
    public async Task A_connect_to_another_group_while_joined_leaves_the_first_group_before_joining()
    {
        await ConnectAsync();
        // No explicit leave this time. Different ids make the connection leave its old group by
        // itself, unlike a repeated connect with the same ids.
        var other = _connection.ConnectToServerAsync("0", "ZZ99ZZ");
        Assert.Equal(Ids(2, "3", "AB12CD"), await _relay.ReceiveAsync());
        Assert.Equal(Ids(1, "0", "ZZ99ZZ"), await _relay.ReceiveAsync());
        await _relay.SendAsync(Accept);

        Assert.True(await other.Within());
        Assert.Equal("ZZ99ZZ", _connection.CurrentGroupId);
    }

    [Fact]
    public async Task Heartbeats_carry_the_ids_every_fifteen_seconds_and_stop_at_disconnect()
    {
        await ConnectAsync();
        _clock.Advance(TimeSpan.FromSeconds(VoiceConnection.HEARTBEAT_INTERVAL_SECONDS));
        // Each heartbeat is read before the clock moves again, so that two intervals cannot run
        // together.
        Assert.Equal(Ids(4, "3", "AB12CD"), await _relay.ReceiveAsync());
        _clock.Advance(TimeSpan.FromSeconds(VoiceConnection.HEARTBEAT_INTERVAL_SECONDS));
        Assert.Equal(Ids(4, "3", "AB12CD"), await _relay.ReceiveAsync());

        await _connection.DisconnectFromServerAsync().Within();
        Assert.Equal(Ids(2, "3", "AB12CD"), await _relay.ReceiveAsync());
        Assert.False(_connection.IsConnected);
        Assert.Equal("", _connection.CurrentClientId);
        // The loop ends in the background. Waiting for its message makes the next check
        // meaningful: two more intervals pass and the count stays at 2.
        await Eventually.Until(() => Logs().Contains("Heartbeat stopped"), "the heartbeat loop ends");
        _clock.Advance(TimeSpan.FromSeconds(VoiceConnection.HEARTBEAT_INTERVAL_SECONDS * 2));
        Assert.Equal(2, _connection.HeartbeatsSent);
        // Closing the socket under the listening loop is a normal end and must not be logged as an
        // error.
        Assert.DoesNotContain(Logs(), l => l.StartsWith("Error listening", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Sending_or_leaving_without_a_connection_sends_nothing()
    {
        Assert.False(await _connection.SendAudioDataAsync(new byte[] { 1, 2 }).Within());
        await _connection.DisconnectFromServerAsync().Within();
        // One message from the send and one from the leave.
        Assert.Equal(2, Logs().Count(l => l == "Not connected to server!"));

        // The first datagram the relay ever sees is the connect.
        var connect = _connection.ConnectToServerAsync("0", "ZZZZZZ");
        // Type 1 comes first, so neither earlier call put anything on the wire.
        Assert.Equal(1, (await _relay.ReceiveAsync())[0]);
        await _relay.SendAsync(Accept);
        await connect.Within();
    }

    [Fact]
    public async Task Bad_datagrams_are_dropped_and_counted_and_the_next_good_packet_still_arrives()
    {
        var received = new List<byte[]>();
        _connection.OnAudioDataReceived += p =>
        {
            lock (received)
            {
                received.Add(p);
            }
        };
        await ConnectAsync();
        var good = VoicePacket.Write(1, 16000, 1, [[9, 9]]);

        // Three datagrams to drop: an unknown type, audio whose payload is not valid MessagePack
        // (0xC1 is never used there), and one that is a byte over the size limit.
        await _relay.SendAsync(4, 1, 2);
        await _relay.SendAsync(3, 0xC1, 0xC1);
        await _relay.SendAsync([3, .. new byte[VoiceConnection.MAX_DATAGRAM_BYTES]]);
        // Audio with no payload counts as good and is handed on as an empty array.
        await _relay.SendAsync(3);
        await _relay.SendAsync([3, .. good]);

        // The good packets go last, so their arrival shows that the listening loop survived the
        // bad ones.
        await Eventually.Until(() => Count(received) == 2, "the two good packets are handed on");
        Assert.Equal(2, _connection.Received);
        Assert.Equal(3, _connection.Dropped);
        Assert.Contains("Unknown message type received: 4", Logs());
        lock (received)
        {
            Assert.Equal([[], good], received);
        }
    }

    [Fact]
    public async Task A_datagram_from_anyone_but_the_relay_is_dropped()
    {
        var received = new List<byte[]>();
        _connection.OnAudioDataReceived += p =>
        {
            lock (received)
            {
                received.Add(p);
            }
        };
        await ConnectAsync();
        var good = VoicePacket.Write(1, 16000, 1, [[7]]);

        using (var stranger = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            // A well-formed audio datagram. It comes from the same loopback address as the relay,
            // so only the port gives the sender away.
            byte[] spoof = [3, .. VoicePacket.Write(1, 16000, 1, [[6]])];
            await stranger.SendAsync(spoof, spoof.Length, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, _connection.LocalEndPoint!.Port)).Within();
        }

        // Waiting for the drop before the relay sends keeps the two cases apart.
        await Eventually.Until(() => _connection.Dropped == 1, "the stranger's packet is dropped");
        await _relay.SendAsync([3, .. good]);
        await Eventually.Until(() => Count(received) == 1, "the relay's packet is handed on");
        lock (received)
        {
            Assert.Equal([good], received);
        }
    }
}
