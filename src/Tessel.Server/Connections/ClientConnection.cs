using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Tessel.Server.Rooms;

namespace Tessel.Server.Connections;

/// <summary>What the server keeps of a connected player between store reads. Only the connection's own handlers
/// change it, one message at a time.</summary>
public sealed class PlayerSession
{
    public long PlayerId { get; set; }
    public string NickName { get; set; } = "";
    public bool IsGuest { get; set; } = true;
    public int SkinIndex { get; set; }
    public int AccessoryId { get; set; } = -1;
    public bool Deleted { get; set; }
}

/// <summary>One accepted WebSocket. Messages are read and handled one at a time, in order; everything sent to the
/// client goes through one outbox drained by a single writer, so sends never interleave and a slow client never
/// blocks whoever sent to it. The writer runs only while there is something to write, and hands the socket all that
/// waits in one write (<see cref="BatchingStream"/>); a quiet connection holds no buffer and no running task.</summary>
public sealed class ClientConnection : IDisposable
{
    /// <summary>Longest message a client may send; the client's own receive buffer has the same size.</summary>
    public const int MAX_MESSAGE_BYTES = 6144;

    private const int OUTBOX_CAPACITY = 2048;
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(3);

    private readonly WebSocket _socket;
    private readonly BatchingStream? _stream;
    private readonly ILogger _log;

    /// <summary>Messages not yet written; guarded by itself, like <see cref="_writing"/> and <see cref="_written"/>.</summary>
    private readonly Queue<byte[]> _outbox = new();
    private bool _writing;
    private bool _written;

    /// <summary>Completes once the writer has sent the close frame or given up on the socket.</summary>
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _closeRequested;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeDescription = "";

    /// <param name="stream">The upgraded stream under <paramref name="socket"/> when it can batch writes.</param>
    internal ClientConnection(string connId, IPAddress remoteAddress, WebSocket socket, ILogger log, BatchingStream? stream = null)
    {
        ConnId = connId;
        RemoteAddress = remoteAddress.IsIPv4MappedToIPv6 ? remoteAddress.MapToIPv4() : remoteAddress;
        _socket = socket;
        _stream = stream;
        _log = log;
    }

    public string ConnId { get; }

    /// <summary>The client's address, IPv4 when it came mapped in IPv6.</summary>
    public IPAddress RemoteAddress { get; }

    public PlayerSession Player { get; } = new();

    /// <summary>The room this connection is in, set and cleared under that room's gate.</summary>
    internal volatile RoomMember? Membership;

    /// <summary>When the last chat line was relayed (for the per-player rate).</summary>
    internal DateTimeOffset LastChatAt = DateTimeOffset.MinValue;

    /// <summary>The minute of renames being counted, and how many came in it.</summary>
    internal DateTimeOffset RenameWindowStart = DateTimeOffset.MinValue;
    internal int RenamesInWindow;

    /// <summary>The rate of each event this connection sends.</summary>
    internal readonly EventRates Rates = new();

    /// <summary>How long a message may take from its first frame to its last; a peer that starts one and stalls
    /// would otherwise hold the connection and its buffer until the keep-alive gives up.</summary>
    internal TimeSpan MessageTimeout { get; init; } = TimeSpan.FromSeconds(10);

    internal TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where this connection's violations are noted, once per kind and interval.</summary>
    internal LogThrottle? Refusals { get; init; }

    /// <summary>Completes when the connection has ended and left everything it was in.</summary>
    public Task Finished => _finished.Task;

    public bool IsClosing => Volatile.Read(ref _closeRequested) != 0;

    /// <summary>Queues one whole message. Dropped once the connection is closing; a client that lets thousands of
    /// messages pile up is cut off rather than allowed to hold server memory.</summary>
    public void Send(byte[] message)
    {
        if (IsClosing)
        {
            return;
        }

        bool start;
        var overflow = false;
        lock (_outbox)
        {
            if (_written || IsClosing)
            {
                return;
            }

            if (_outbox.Count >= OUTBOX_CAPACITY)
            {
                overflow = true;
                start = false;
            }
            else
            {
                _outbox.Enqueue(message);
                start = !_writing;
                _writing = true;
            }
        }

        if (start)
        {
            StartWriter();
        }
        else if (overflow)
        {
            _log.LogWarning("Connection {ConnId} is not reading; closing it", ConnId);
            Close(WebSocketCloseStatus.PolicyViolation, "Too slow");
        }
    }

    /// <summary>The writer runs on the thread pool, never on the sender's thread: a room's broadcast only queues,
    /// and whatever more is queued before the writer runs goes out in the same write.</summary>
    private void StartWriter() => ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.WriteAsync(), this, preferLocal: false);

    /// <summary>Sends what is queued, then the close frame. Safe to call more than once; the first reason wins.</summary>
    public void Close(WebSocketCloseStatus status, string description)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0)
        {
            return;
        }

        _closeStatus = status;
        _closeDescription = description;
        bool start;
        lock (_outbox)
        {
            start = !_writing;
            _writing = true;
        }

        if (start)
        {
            StartWriter();
        }

        // A peer that never answers the close frame must not keep the receive loop alive.
        _ = AbortLateAsync();
    }

    private async Task AbortLateAsync()
    {
        await Task.WhenAny(_finished.Task, Task.Delay(CloseHandshakeTimeout));
        if (!_finished.Task.IsCompleted && _socket.State != WebSocketState.Closed)
        {
            _socket.Abort();
        }
    }

    /// <summary>Runs the connection to its end: the writer, <paramref name="onOpened"/>, the read loop, then
    /// <paramref name="onEnded"/>.</summary>
    internal async Task RunAsync(Func<ClientConnection, ReadOnlyMemory<byte>, Task> onMessage, Func<ClientConnection, Task> onEnded,
        Func<ClientConnection, Task> onOpened)
    {
        try
        {
            try
            {
                await onOpened(this);
            }
            catch (Exception e) when (e is not (WebSocketException or OperationCanceledException or IOException))
            {
                _log.LogError(e, "Opening connection {ConnId} failed", ConnId);
                Close(WebSocketCloseStatus.InternalServerError, "_CLOSEDBYSERVER");
            }

            await ReadLoopAsync(onMessage);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            _log.LogDebug("Connection {ConnId} dropped: {Reason}", ConnId, e.Message);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Connection {ConnId} failed", ConnId);
        }
        finally
        {
            Close(WebSocketCloseStatus.NormalClosure, "");
            try
            {
                await onEnded(this);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Cleaning up connection {ConnId} failed", ConnId);
            }

            await _writerDone.Task;
            if (_socket.State != WebSocketState.Closed)
            {
                _socket.Abort();
            }

            Dispose();
            _finished.TrySetResult();
        }
    }

    private async Task ReadLoopAsync(Func<ClientConnection, ReadOnlyMemory<byte>, Task> onMessage)
    {
        while (true)
        {
            // Wait for the next frame with no buffer: an idle connection holds none, and one is rented only while a
            // message is read and handled.
            var first = await _socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
            if (first.MessageType == WebSocketMessageType.Close)
            {
                Close(WebSocketCloseStatus.NormalClosure, "");
                return;
            }

            var buffer = ArrayPool<byte>.Shared.Rent(MAX_MESSAGE_BYTES + 1);
            try
            {
                if (!await HandleNextAsync(first, buffer, onMessage))
                {
                    return;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>Reads the rest of the message whose first frame <paramref name="first"/> announced and hands it on;
    /// false once the peer's close frame came.</summary>
    private async Task<bool> HandleNextAsync(ValueWebSocketReceiveResult first, byte[] rented, Func<ClientConnection, ReadOnlyMemory<byte>, Task> onMessage)
    {
        // One byte more than allowed, so an over-long message shows itself without a second buffer.
        var buffer = rented.AsMemory(0, MAX_MESSAGE_BYTES + 1);
        var length = 0;
        var result = first;
        if (!result.EndOfMessage)
        {
            using var limit = new CancellationTokenSource(MessageTimeout, Time);
            try
            {
                while (!result.EndOfMessage && length < buffer.Length)
                {
                    result = await _socket.ReceiveAsync(buffer[length..], limit.Token);
                    length += result.Count;
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        Close(WebSocketCloseStatus.NormalClosure, "");
                        return false;
                    }
                }
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                // A cancelled receive leaves the socket aborted: there is no close handshake to be had.
                Refusals?.Note(LogLevel.Warning, "Closing connection: a message not finished within " + MessageTimeout, ConnId);
                _socket.Abort();
                return false;
            }
        }

        if (IsClosing)
        {
            // Messages that arrive after a close was requested are not acted upon; wait for the peer's close frame.
            return true;
        }

        if (result.MessageType != WebSocketMessageType.Binary)
        {
            Violation("Only binary messages are accepted");
            return true;
        }

        if (length > MAX_MESSAGE_BYTES)
        {
            Violation("Message too long");
            return true;
        }

        await onMessage(this, buffer[..length]);
        return true;
    }

    public void Dispose()
    {
        _socket.Dispose();
    }

    /// <summary>Ends the connection for a message it should never have sent.</summary>
    internal void Violation(string reason)
    {
        if (Refusals is { } refusals)
        {
            refusals.Note(LogLevel.Warning, "Closing connection: " + reason, ConnId);
        }
        else
        {
            _log.LogWarning("Closing connection {ConnId}: {Reason}", ConnId, reason);
        }
        Close(WebSocketCloseStatus.PolicyViolation, reason);
    }

    /// <summary>Writes what is queued, holding each frame while more wait behind it; once the queue is empty it stops,
    /// or, when a close was requested, sends the close frame and ends for good.</summary>
    private async Task WriteAsync()
    {
        try
        {
            while (true)
            {
                byte[]? message;
                bool more;
                lock (_outbox)
                {
                    if (!_outbox.TryDequeue(out message))
                    {
                        if (!IsClosing)
                        {
                            _writing = false;
                            return;
                        }

                        _written = true;
                    }

                    more = _outbox.Count > 0;
                }

                if (message is null)
                {
                    break;
                }

                if (_stream is not null)
                {
                    _stream.Hold = more;
                }

                await _socket.SendAsync(message, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
            }

            if (_stream is not null)
            {
                _stream.Hold = false;
            }

            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(CloseHandshakeTimeout);
                await _socket.CloseOutputAsync(_closeStatus, _closeDescription, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            _log.LogDebug("Writing to {ConnId} stopped: {Reason}", ConnId, e.Message);
            lock (_outbox)
            {
                _written = true;
                _outbox.Clear();
            }

            Interlocked.Exchange(ref _closeRequested, 1);
            // The read loop must not wait for a peer that can no longer be written to.
            _socket.Abort();
        }
        finally
        {
            lock (_outbox)
            {
                if (_written)
                {
                    _writerDone.TrySetResult();
                }
            }
        }
    }
}
