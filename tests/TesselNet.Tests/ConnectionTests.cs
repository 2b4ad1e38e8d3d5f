/*
 * Runs the client through connecting, receiving and closing against a WebSocket peer that the test
 * controls. NetFixture supplies the client, the peer, the logs and a pump that acts as the main
 * thread; client calls go through Pump.Run or OnMain, and handlers record whether they ran there.
 * Pump.Run waits for the whole asynchronous call, while OnMain hands back what the delegate
 * returns, even an unfinished task. Tests usually subscribe first, then connect, act on one side
 * and await the peer's frame, a Signal, the receive loop or Drain before asserting. Disconnect
 * events carry a reason and a flag that is true when the client asked for the close.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;
using Tessel.Testing;
using Tessel.Testing.Peers;

namespace TesselNet.Tests;

public class ConnectionTests
{
    [Fact]
    public async Task A_first_launch_connects_with_a_new_id_and_a_second_launch_sends_the_same_id()
    {
        // The store is the one thing both launches share, so an equal id in the second launch must
        // have come from it. The first fixture is disposed at the end of its block, before the
        // second starts.
        var store = new MemoryKeyValueStore();
        string firstId;
        await using (var first = await NetFixture.StartAsync(store))
        {
            var states = new List<(ClientState State, bool OnMain)>();
            // State and thread are captured inside the handler, because by the time the test
            // continues they may have changed. The later comparison with a one-element list also
            // proves that the event was raised once.
            first.Client.OnConnected += () => states.Add((first.Client.State, first.Pump.IsCurrent));

            var peer = await first.ConnectAsync();

            firstId = peer.ConnId;
            Assert.True(Guid.TryParseExact(firstId, "D", out _));
            Assert.Equal(firstId, first.Client.ConnectionId);
            // The peer has to receive an HMAC-SHA256 of the id, keyed with the shared key. Its 32
            // bytes make 44 Base64 characters, padding included.
            var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(NetFixture.Key), Encoding.UTF8.GetBytes(firstId));
            Assert.Equal(Convert.ToBase64String(mac), peer.Hmac);
            Assert.Equal(44, peer.Hmac.Length);
            Assert.Equal([(ClientState.Connected, true)], states);
            Assert.True(first.Client.IsConnectedAndReady);
            Assert.NotNull(store.GetString("PlayerConnId"));
            // The key, the id and its HMAC together let someone connect as this player, so none of
            // them may show up in a log line.
            Assert.DoesNotContain(first.Log.Lines, l => l.Contains(NetFixture.Key, StringComparison.Ordinal)
                || l.Contains(firstId, StringComparison.Ordinal) || l.Contains(peer.Hmac, StringComparison.Ordinal));
        }

        await using var second = await NetFixture.StartAsync(store);
        var again = await second.ConnectAsync();
        Assert.Equal(firstId, again.ConnId);
    }

    [Theory]
    [InlineData(ClientState.Connected)]
    [InlineData(ClientState.Connecting)]
    [InlineData(ClientState.Disconnecting)]
    [InlineData(ClientState.Joining)]
    [InlineData(ClientState.Joined)]
    [InlineData(ClientState.Leaving)]
    public async Task Connect_is_refused_unless_disconnected(ClientState state)
    {
        await using var net = await NetFixture.StartAsync();
        // The state is set directly, without a real connection, to reach the guard at the start of
        // AsyncConnect. The missing socket and the missing store entry show that the call returned
        // before it did any work; a new ClientState value that must block connecting needs a row
        // here.
        net.Client.State = state;

        await net.Pump.Run(() => net.Client.AsyncConnect(net.Peer.Address)).Within();

        Assert.Equal($"info: Client has to be disconnected to try to connect. Current State: {state}", Assert.Single(net.Log.Lines));
        Assert.Equal(state, net.Client.State);
        Assert.Null(net.Client.WebSocket);
        Assert.False(net.Store.HasKey("PlayerConnId"));
    }

    /// <summary>
    /// A refusal is reported through OnConnectFailed alone. The state must already be Disconnected
    /// when the handler runs, so that a handler can start another attempt without meeting the guard
    /// against connecting in other states.
    /// </summary>
    [Fact]
    public async Task A_refused_handshake_reports_connect_failed_and_logs_nothing()
    {
        await using var net = await NetFixture.StartAsync();
        net.Peer.Gate = _ => Task.FromResult(false);
        var failed = new Signal<(Exception Error, ClientState State, bool OnMain)>();
        net.Client.OnConnectFailed += e => failed.Set((e, net.Client.State, net.Pump.IsCurrent));
        var connected = false;
        net.Client.OnConnected += () => connected = true;

        await net.Pump.Run(() => net.Client.AsyncConnect(net.Peer.Address)).Within();

        (var error, var state, var onMain) = await failed.Task;
        Assert.IsType<WebSocketException>(error);
        Assert.Equal(ClientState.Disconnected, state);
        Assert.True(onMain);
        Assert.False(connected);
        Assert.Empty(net.Log.Lines);
    }

    [Fact]
    public async Task A_disconnect_during_the_handshake_cancels_it()
    {
        await using var net = await NetFixture.StartAsync();
        // Asynchronous continuations keep the code waiting on these sources from running inside
        // the SetResult or TrySetResult call, on the thread that completes them.
        var release = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The gate reports that the handshake has reached the peer and then holds it open, so the
        // disconnect is certain to fall in the middle of it.
        net.Peer.Gate = _ =>
        {
            reached.TrySetResult();
            return release.Task;
        };
        var events = new List<string>();
        net.Client.OnConnectFailed += e => events.Add("failed " + e.GetType().Name);
        net.Client.OnDisconnected += (d, i) => events.Add($"disconnected {d} {i}");

        // OnMain returns as soon as AsyncConnect gives back its task, which leaves the connect
        // pending in this variable. Pump.Run would wait for the connect to end, and the gate is
        // holding that up.
        var connect = await net.OnMain(() => net.Client.AsyncConnect(net.Peer.Address));
        await reached.Task.Within();
        Assert.Equal(ClientState.Connecting, await net.OnMain(() => net.Client.State));

        await net.Pump.Run(() => net.Client.Disconnect("_CLOSEDBYCLIENT")).Within();
        // The connect has to finish while the gate is still shut, which proves that the disconnect
        // ended it and not an answer from the peer. The gate is released only afterwards, so the
        // peer's pending handshake can end too.
        await connect.Within();
        await net.Drain();
        release.SetResult(true);

        Assert.Equal(ClientState.Disconnected, await net.OnMain(() => net.Client.State));
        // Both events are due, one failure and one disconnect, but their order is left open. The
        // count of 2 rules out repeats.
        Assert.Contains("disconnected _CLOSEDBYCLIENT True", events);
        Assert.Single(events, e => e.StartsWith("failed ", StringComparison.Ordinal));
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// The client must answer the server's close with a close frame of its own, carrying its own
    /// reason and not the peer's "bye". Awaiting the receive loop and then draining the pump gives
    /// a second, unwanted event time to appear.
    /// </summary>
    [Fact]
    public async Task A_server_close_gives_one_disconnect_closed_by_server()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnects = new List<(string, bool, ClientState, bool)>();
        net.Client.OnDisconnected += (d, i) => disconnects.Add((d, i, net.Client.State, net.Pump.IsCurrent));
        var peer = await net.ConnectAsync();

        await peer.CloseAsync("bye");
        var answer = await peer.ReceiveAsync();
        await net.Client.ReceiveLoop!.Within();
        await net.Drain();

        Assert.Equal(WebSocketMessageType.Close, answer.Type);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, answer.CloseStatus);
        Assert.Equal("_CLOSEDBYSERVER", answer.CloseDescription);
        Assert.Equal([("_CLOSEDBYSERVER", false, ClientState.Disconnected, true)], disconnects);
    }

    /// <summary>
    /// The event belongs to the request and not to the peer's answer. The answer still matters: the
    /// receive loop reads it, which completes the closing handshake, and the socket reaches Closed
    /// only then.
    /// </summary>
    [Fact]
    public async Task A_client_close_sends_its_reason_and_the_answer_raises_nothing_more()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnects = new List<(string, bool)>();
        net.Client.OnDisconnected += (d, i) => disconnects.Add((d, i));
        var peer = await net.ConnectAsync();

        await net.Pump.Run(() => net.Client.Disconnect("_CLOSEDBYCLIENT")).Within();
        var close = await peer.ReceiveAsync();
        await peer.AnswerCloseAsync();
        await net.Client.ReceiveLoop!.Within();
        await net.Drain();

        Assert.Equal((WebSocketCloseStatus.NormalClosure, "_CLOSEDBYCLIENT"), (close.CloseStatus!.Value, close.CloseDescription!));
        Assert.Equal([("_CLOSEDBYCLIENT", true)], disconnects);
        Assert.Equal(WebSocketState.Closed, net.Client.WebSocket!.State);
        Assert.Equal(ClientState.Disconnected, net.Client.State);
    }

    /// <summary>
    /// Calls AsyncDisconnect with no connection behind it. The call has to return normally and
    /// raise no event, so callers need not check the state first.
    /// </summary>
    [Fact]
    public async Task Disconnecting_while_disconnected_raises_nothing()
    {
        await using var net = await NetFixture.StartAsync();
        var raised = 0;
        net.Client.OnDisconnected += (_, _) => raised++;

        await net.Pump.Run(() => net.Client.AsyncDisconnect("_CLOSEDBYCLIENT", true)).Within();

        Assert.Equal(0, raised);
        Assert.Equal(ClientState.Disconnected, net.Client.State);
    }

    /// <summary>
    /// An exception from a game handler ends the connection instead of escaping from the receive
    /// loop. The peer sees the same reason as the local event, and the flag is false because the
    /// client did not ask for the close. Nothing is logged on this path.
    /// </summary>
    [Fact]
    public async Task A_throwing_handler_closes_with_closed_unexpected()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnected = new Signal<(string, bool)>();
        net.Client.OnDisconnected += (d, i) => disconnected.Set((d, i));
        net.Events.ConnectEvent(EventCode.CoinReward, _ => throw new InvalidOperationException("game bug"));
        var peer = await net.ConnectAsync();

        await peer.SendAsync("BE 0A");
        var close = await peer.ReceiveAsync();

        Assert.Equal(("_CLOSEDUNEXPECTED", false), await disconnected.Task);
        Assert.Equal("_CLOSEDUNEXPECTED", close.CloseDescription);
        Assert.Empty(net.Log.Lines);
    }

    [Fact]
    public async Task A_payload_that_does_not_read_closes_with_closed_unexpected()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnected = new Signal<string>();
        net.Client.OnDisconnected += (d, _) => disconnected.Set(d);
        // The payload is deserialized inside the handler, so a format error leaves it as an
        // exception and takes the same way out as a handler that throws. In the message, 97 is the
        // event code and A1 78 is a MessagePack string of one character.
        net.Events.ConnectEvent(EventCode.TowerTurn,
            payload => MessagePack.MessagePackSerializer.Deserialize<TowerTurnParams>(payload, MessagePackStartup.Options));
        var peer = await net.ConnectAsync();

        // A string where the record belongs.
        await peer.SendAsync("97 A178");

        Assert.Equal("_CLOSEDUNEXPECTED", await disconnected.Task);
    }

    [Fact]
    public async Task Text_frames_are_ignored_and_the_loop_goes_on()
    {
        await using var net = await NetFixture.StartAsync();
        var received = new Signal<string>();
        net.Events.ConnectEvent(EventCode.CoinReward, payload => received.Set(Convert.ToHexString(payload.Span)));
        var peer = await net.ConnectAsync();

        // The text starts with the character whose number is the CoinReward code, but UTF-8
        // encodes it as C2 BE. A client that dispatched text frames would therefore read C2 as the
        // code, and the check that no line was written to Output would catch it.
        await peer.SendTextAsync("\u00BEhello");
        await peer.SendAsync("BE CD012C");

        Assert.Equal("CD012C", await received.Task);
        Assert.Equal(ClientState.Connected, await net.OnMain(() => net.Client.State));
        Assert.Empty(net.Output.Lines);
    }

    /// <summary>
    /// An empty frame has no byte to serve as a code. It must not be confused with the message that
    /// follows, which has a code and an empty payload and does reach its handler with length 0.
    /// </summary>
    [Fact]
    public async Task An_empty_binary_frame_is_dropped_and_the_loop_goes_on()
    {
        await using var net = await NetFixture.StartAsync();
        var received = new Signal<int>();
        net.Events.ConnectEvent(EventCode.CoinReward, payload => received.Set(payload.Length));
        var peer = await net.ConnectAsync();

        await peer.SendAsync([]);
        await peer.SendAsync("BE");

        Assert.Equal(0, await received.Task);
        Assert.Empty(net.Output.Lines);
        Assert.Equal(ClientState.Connected, await net.OnMain(() => net.Client.State));
    }

    /// <summary>
    /// Each row gives the message length and the frame size. The length includes the code byte, so
    /// the handler receives one byte fewer: 65,535 for the largest row. The third row sends 30
    /// frames of 100 bytes and fails if each frame is taken for a message.
    /// </summary>
    [Theory]
    [InlineData(10_000, 10_000)]   // one frame longer than the receive buffer
    [InlineData(10_000, 1_000)]    // many frames
    [InlineData(3_000, 100)]       // frames of a message that would fit the buffer
    [InlineData(65_536, 65_536)]   // the largest message taken
    public async Task Longer_messages_are_reassembled_by_the_end_of_message_flag(int length, int frameSize)
    {
        await using var net = await NetFixture.StartAsync();
        var received = new Signal<(byte[] Payload, bool OnMain)>();
        // The copy is made inside the handler, because the payload is a view into the segment
        // being dispatched and not an array of its own.
        net.Events.ConnectEvent(EventCode.TextMessage, payload => received.Set((payload.ToArray(), net.Pump.IsCurrent)));
        var after = new Signal<string>();
        net.Events.ConnectEvent(EventCode.CoinReward, payload => after.Set(Convert.ToHexString(payload.Span)));
        var peer = await net.ConnectAsync();
        var message = new byte[length];
        // Random content makes lost, repeated or swapped pieces visible. The code byte is written
        // after the fill, as the fill would overwrite it.
        RandomNumberGenerator.Fill(message);
        message[0] = (byte)EventCode.TextMessage;

        await peer.SendFramesAsync(message, frameSize);
        // A short message sent afterwards shows that nothing of the long one is left over when the
        // next message is put together.
        await peer.SendAsync("BE 05");

        (var payload, var onMain) = await received.Task;
        Assert.Equal(message[1..], payload);
        Assert.True(onMain);
        Assert.Equal("05", await after.Task);
    }

    [Fact]
    public async Task A_message_over_64_KiB_ends_the_connection_as_a_protocol_error()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnected = new Signal<(string, bool)>();
        net.Client.OnDisconnected += (d, i) => disconnected.Set((d, i));
        var dispatched = 0;
        net.Events.ConnectEvent(EventCode.TextMessage, _ => dispatched++);
        var peer = await net.ConnectAsync();
        // One byte over the limit. Frames of 8,192 bytes reach 65,536 after eight, so the ninth, a
        // single byte, is what breaks the rule; no single frame is too long.
        var message = new byte[65_537];
        message[0] = (byte)EventCode.TextMessage;

        await peer.SendFramesAsync(message, 8_192);
        var close = await peer.ReceiveAsync();

        // The reason in the event is the general one for unexpected closes, while the peer learns
        // more from the ProtocolError status. The handler must not see even a part of the message.
        Assert.Equal(("_CLOSEDUNEXPECTED", false), await disconnected.Task);
        Assert.Equal(WebSocketCloseStatus.ProtocolError, close.CloseStatus);
        Assert.Equal(0, dispatched);
        Assert.Contains(net.Log.Lines, l => l.StartsWith("error: A message longer than 65536 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// Aborting drops the connection without a close frame. The client has to tell this apart from
    /// a proper server close, through its own reason and one logged error.
    /// </summary>
    [Fact]
    public async Task A_dropped_connection_is_a_websocket_error()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnected = new Signal<(string, bool)>();
        net.Client.OnDisconnected += (d, i) => disconnected.Set((d, i));
        var peer = await net.ConnectAsync();

        peer.Abort();

        Assert.Equal(("_CLOSEDWEBSOCKET", false), await disconnected.Task);
        Assert.StartsWith("error: WebSocket error: ", Assert.Single(net.Log.Lines), StringComparison.Ordinal);
        Assert.Equal(ClientState.Disconnected, await net.OnMain(() => net.Client.State));
    }

    [Fact]
    public async Task A_close_frame_that_cannot_be_sent_still_ends_disconnected_and_a_new_connect_works()
    {
        await using var net = await NetFixture.StartAsync();
        // The decorator wraps the socket of the next connect, so it must be set before
        // ConnectAsync and cleared again before the second one.
        net.Client.SocketDecorator = socket => new CloseFailingSocket(socket);
        var disconnects = new List<string>();
        net.Client.OnDisconnected += (d, _) => disconnects.Add(d);
        await net.ConnectAsync();

        await net.Pump.Run(() => net.Client.Disconnect("_CLOSEDBYCLIENT")).Within();
        // The peer never receives a close frame and so will not answer one. The receive loop has
        // to end all the same, or this wait would run out.
        await net.Client.ReceiveLoop!.Within();
        await net.Drain();

        Assert.Equal(["_CLOSEDBYCLIENT"], disconnects);
        Assert.Equal(ClientState.Disconnected, net.Client.State);
        Assert.StartsWith("warning: Failed to send the close frame: ", Assert.Single(net.Log.Lines), StringComparison.Ordinal);

        net.Client.SocketDecorator = null;
        var second = await net.ConnectAsync();
        Assert.Equal(ClientState.Connected, await net.OnMain(() => net.Client.State));
        // The failed close must not cost the player the id: the second connection presents the one
        // the client already holds.
        Assert.Equal(net.Client.ConnectionId, second.ConnId);
    }

    [Fact]
    public async Task Quitting_closes_with_closed_by_quit_and_does_nothing_when_disconnected()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnects = new List<(string, bool)>();
        net.Client.OnDisconnected += (d, i) => disconnects.Add((d, i));
        // The first quit comes before there is a connection and must raise nothing. The second has
        // to put its close frame on the wire, which the peer confirms by receiving it.
        await net.OnMain(net.Client.OnApplicationQuit);
        Assert.Empty(disconnects);

        var peer = await net.ConnectAsync();
        await net.OnMain(net.Client.OnApplicationQuit);
        var close = await peer.ReceiveAsync();
        await net.Drain();

        Assert.Equal("_CLOSEDBYQUIT", close.CloseDescription);
        Assert.Equal([("_CLOSEDBYQUIT", true)], disconnects);
    }

    [Fact]
    public async Task Reconnecting_uses_a_new_socket_and_the_old_one_stays_quiet()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnects = new List<string>();
        net.Client.OnDisconnected += (d, _) => disconnects.Add(d);
        var rewards = new List<string>();
        net.Events.ConnectEvent(EventCode.CoinReward, p => rewards.Add(Convert.ToHexString(p.Span)));
        var first = await net.ConnectAsync();
        // Socket and loop are captured here because the second connect gives the client a new
        // socket, and the test still has to wait for the old loop.
        var firstSocket = net.Client.WebSocket!;
        var firstLoop = net.Client.ReceiveLoop!;

        // The server never answers the close, so the first loop is still waiting when the second connect starts.
        await net.Pump.Run(() => net.Client.Disconnect("_LOGIN")).Within();
        var second = await net.ConnectAsync();
        await firstLoop.Within();
        await second.SendAsync("BE 07");
        // The reward list is filled by a handler on the main thread, so the condition is polled
        // there too. The peer has no later message that the test could await instead.
        await WaitUntil(net, () => rewards.Count == 1);

        Assert.NotSame(firstSocket, net.Client.WebSocket);
        Assert.Equal(first.ConnId, second.ConnId);
        Assert.Equal(["_LOGIN"], disconnects);
        Assert.Equal(["07"], rewards);
        Assert.Empty(net.Log.Lines);
        Assert.Equal(ClientState.Connected, await net.OnMain(() => net.Client.State));
    }

    /// <summary>
    /// Guards against a late close answer being applied to whichever connection is current when it
    /// is handled. The second connection must stay open on both ends, with no further disconnect
    /// and no failed connect.
    /// </summary>
    [Fact]
    public async Task A_close_answer_read_just_before_a_new_connect_leaves_the_new_connection_alone()
    {
        await using var net = await NetFixture.StartAsync();
        var disconnects = new List<(string, bool)>();
        var failures = new List<Exception>();
        net.Client.OnDisconnected += (d, i) => disconnects.Add((d, i));
        net.Client.OnConnectFailed += failures.Add;
        var first = await net.ConnectAsync();
        var firstSocket = net.Client.WebSocket!;

        await net.Pump.Run(() => net.Client.Disconnect("_CLOSEDBYCLIENT")).Within();
        Assert.Equal("_CLOSEDBYCLIENT", (await first.ReceiveAsync()).CloseDescription);
        // The player presses connect in the same frame in which the server's answer to the close arrives: the
        // first loop has read it, but its handling waits behind the connect on the main thread.
        var connecting = net.Pump.Run(() =>
        {
            // Blocks the main thread until the first socket has read the peer's answer, so the
            // handling of that answer can only queue up behind this delegate. The task is not
            // awaited until the answer has been sent; awaiting it earlier would block until the
            // time limit.
            Assert.True(SpinWait.SpinUntil(() => firstSocket.State == WebSocketState.Closed, Eventually.Limit));
            return net.Client.AsyncConnect(net.Peer.Address);
        });
        await first.AnswerCloseAsync();
        await connecting.Within();
        var second = await net.Peer.NextConnection();
        // Lets the queued handling of the old answer run before the checks, which would otherwise
        // pass without having tested anything.
        await net.Drain();

        Assert.Empty(failures);
        Assert.Equal([("_CLOSEDBYCLIENT", true)], disconnects);
        Assert.Equal(ClientState.Connected, await net.OnMain(() => net.Client.State));
        Assert.Equal(WebSocketState.Open, second.Socket.State);
    }

    private static Task WaitUntil(NetFixture net, Func<bool> condition) =>
        Eventually.Until(() => net.OnMain(condition), "the condition, read on the main thread");

    /// <summary>A socket whose close frame cannot be sent.</summary>
    private sealed class CloseFailingSocket(WebSocket inner) : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => inner.CloseStatus;

        public override string? CloseStatusDescription => inner.CloseStatusDescription;

        /// <summary>
        /// State comes from the wrapped socket, so it does not change through the failed close: the
        /// connection beneath is still up. Abort and Dispose are passed on as well, so that the
        /// client can still bring the real one down.
        /// </summary>
        public override WebSocketState State => inner.State;

        public override string? SubProtocol => inner.SubProtocol;

        public override void Abort() => inner.Abort();

        /// <summary>
        /// This method throws at the call, while CloseOutputAsync returns a task that has already
        /// failed, so its error appears when the task is awaited.
        /// </summary>
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            throw new WebSocketException("close refused");

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            Task.FromException(new WebSocketException("close refused"));

        public override void Dispose() => inner.Dispose();

        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            inner.ReceiveAsync(buffer, cancellationToken);

        public override ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken) =>
            inner.ReceiveAsync(buffer, cancellationToken);

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);

        public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);
    }
}
