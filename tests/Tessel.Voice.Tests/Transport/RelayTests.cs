/*
 * Runs VoiceConnection against a LoopbackBackend. InitializeAsync puts two clients into one room,
 * and each test then connects voice with that room's code and a token fetched from a client. The
 * first member uses actor number 0 and the second uses 1. Most tests run on real time; the
 * heartbeat test steps the listener's clock and the server's time separately.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Testing.Net;
using Tessel.Testing;
using Tessel.Voice.Transport;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Voice.Tests.Transport;

/// <summary>Two voice connections through the backend's real relay, joined as the two members of one room.</summary>
public sealed class RelayTests : IAsyncLifetime
{
    private readonly Logger _log = new() { WriteToConsole = false };
    private LoopbackBackend _server = null!;
    private WireClient _a = null!;
    private WireClient _b = null!;
    private string _code = "";
    private VoiceConnection _va = null!;
    private VoiceConnection _vb = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await LoopbackBackend.StartAsync();
        _a = await _server.ConnectAsync();
        _code = await _a.CreateRoomAsync();
        _b = await _server.ConnectAsync();
        await _b.JoinRoomAsync(_code);
        // Waits until the first member has been told of the second, so the room is complete before
        // a test asks for voice.
        await _a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        var relay = new IPEndPoint(IPAddress.Loopback, _server.Server.VoicePort);
        // Creating a connection does not join the relay; each test connects when it needs to.
        _va = new VoiceConnection(() => relay, log: _log);
        _vb = new VoiceConnection(() => relay, log: _log);
    }

    public async ValueTask DisposeAsync()
    {
        // Voice goes first and the server last, so nothing is still talking to a server that has
        // gone.
        _va.Dispose();
        _vb.Dispose();
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_packet_of_one_member_reaches_the_other_unchanged()
    {
        // Continuations run asynchronously so that the test does not resume inside the
        // connection's event handler.
        var heard = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _vb.OnAudioDataReceived += p => heard.TrySetResult(p);
        Assert.True(await _va.ConnectToServerAsync("0", _code, await _a.VoiceTokenAsync()).Within());
        Assert.True(await _vb.ConnectToServerAsync("1", _code, await _b.VoiceTokenAsync()).Within());

        var packet = VoicePacket.Write(0, 16000, 1, [[1, 2, 3], [4, 5]]);
        Assert.True(await _va.SendAudioDataAsync(packet).Within());

        // The handler gets the bytes passed to SendAudioDataAsync, without the type byte that
        // travels in front of them.
        Assert.Equal(packet, await heard.Task.Within());
    }

    [Fact]
    public async Task The_relay_refuses_an_actor_who_is_not_in_the_room()
    {
        // The token comes from a real member, but the room holds only actors 0 and 1, so claiming
        // 7 is refused.
        Assert.False(await _va.ConnectToServerAsync("7", _code, await _a.VoiceTokenAsync()).Within());
        Assert.False(_va.IsConnected);
    }

    [Fact]
    public async Task Received_packets_are_raised_on_the_thread_that_connected()
    {
        using var main = new MainThreadPump();
        var raisedOn = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _vb.OnAudioDataReceived += _ => raisedOn.TrySetResult(Environment.CurrentManagedThreadId);
        Assert.True(await _va.ConnectToServerAsync("0", _code, await _a.VoiceTokenAsync()).Within());
        // Fetched outside the pump, so that only the voice connect runs on the pump's thread.
        var token = await _b.VoiceTokenAsync();
        // The handler was attached on the test's thread and the connect runs on the pump's, so a
        // match below shows that connecting decides where packets are raised.
        await main.Run(async () => Assert.True(await _vb.ConnectToServerAsync("1", _code, token))).Within();

        await _va.SendAudioDataAsync(VoicePacket.Write(0, 16000, 1, [[1]])).Within();

        Assert.Equal(main.ThreadId, await raisedOn.Task.Within());
    }

    [Fact]
    public async Task Heartbeats_keep_a_silent_listener_bound_past_the_relay_timeout()
    {
        var clientClock = new FakeTimeProvider();
        // Only this connection gets the fake clock, so its heartbeats leave when the test says so.
        using var listener = new VoiceConnection(() => new IPEndPoint(IPAddress.Loopback, _server.Server.VoicePort), clientClock, _log);
        var heard = 0;
        // Counted with Interlocked and read with Volatile because the handler may run on another
        // thread than the test.
        listener.OnAudioDataReceived += _ => Interlocked.Increment(ref heard);
        Assert.True(await _va.ConnectToServerAsync("0", _code, await _a.VoiceTokenAsync()).Within());
        Assert.True(await listener.ConnectToServerAsync("1", _code, await _b.VoiceTokenAsync()).Within());

        // Three heartbeats over the relay's 45 s binding timeout: without them the listener's binding would expire at
        // the third step, and the third packet would not reach it.
        var timeout = _server.Options.VoiceBindingTimeout;
        for (var beat = 1; beat <= 3; beat++)
        {
            clientClock.Advance(TimeSpan.FromSeconds(VoiceConnection.HEARTBEAT_INTERVAL_SECONDS));
            // The heartbeat has to leave before the server's time moves on. Advancing the clock
            // only wakes the loop; the send follows on its own.
            await Eventually.Until(() => listener.HeartbeatsSent == beat, "the heartbeat leaves");
            // A third of 45 s is 15 s, so the server stands at 15, 30 and 45 s after the three
            // steps.
            _server.Advance(timeout / 3);
            await _va.SendAudioDataAsync(VoicePacket.Write(0, 16000, 1, [[1]])).Within();
            await Eventually.Until(() => Volatile.Read(ref heard) == beat, "the packet reaches the listener");
        }

        // Both members are still bound after the full timeout.
        Assert.Equal(2, _server.Server.Core.Voice.BindingCount);
    }
}
