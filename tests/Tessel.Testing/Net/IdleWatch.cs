using System.Net.WebSockets;
using MessagePack;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Testing.Net;

/// <summary>
/// The idle check of a client made of the library's services. Proving that nothing happened takes no sleep: the
/// check sends a request whose answer is known (a page of rooms nobody asks for) on the client's own socket and
/// waits for that answer. The backend handles one connection's messages in order and sends in order, and the client
/// dispatches in order, so once the answer is in, everything the client asked before has been handled and everything
/// the server sent it before has been dispatched. The watch wraps the client's socket (every connection it makes):
/// it takes the check's answers out of what the client receives, so the game never sees them, and counts what the
/// client sends, so a party can tell when a round of checks found everybody quiet.
/// </summary>
public sealed class IdleWatch
{
    /// <summary>The page of the check's request; no game asks for it.</summary>
    public const int PROBE_PAGE = 987_654;

    private static readonly byte[] Request = RemoteEventService.Build(EventCode.PaginateRooms, PROBE_PAGE);

    private readonly ClientService _client;
    private readonly RemoteEventService _events;
    private int _answers;
    private int _asked;
    private int _sent;

    private IdleWatch(ClientService client, RemoteEventService events)
    {
        _client = client;
        _events = events;
    }

    /// <summary>Watches every socket <paramref name="client"/> opens from now on; call it before it connects.</summary>
    public static IdleWatch Install(ClientService client, RemoteEventService events)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(events);
        var watch = new IdleWatch(client, events);
        client.SocketDecorator = socket => new WatchedSocket(socket, watch);
        return watch;
    }

    /// <summary>Messages the client sent other than the checks' requests.</summary>
    public int Sent => Volatile.Read(ref _sent);

    /// <summary>True once every check sent has been answered.</summary>
    public bool Answered => Volatile.Read(ref _answers) >= _asked;

    /// <summary>Sends the check's request behind whatever the client sent so far; false when it has no open
    /// socket (then it has nothing to hear either). Call it between frames, where the game sends from.</summary>
    public bool Ask()
    {
        if (_client.WebSocket is not { State: WebSocketState.Open } socket) return false;
        _asked++;
        _events.FireServer(EventCode.PaginateRooms, socket, PROBE_PAGE);
        return true;
    }

    /// <summary>Whether <paramref name="message"/> (code and payload) answers a check.</summary>
    public static bool IsAnswer(ReadOnlySpan<byte> message)
    {
        if (message.Length < 2 || message[0] != (byte)EventCode.PaginateRooms) return false;
        try
        {
            var page = MessagePackSerializer.Deserialize<OnPaginatedRoomParams>(message[1..].ToArray(), MessagePackStartup.Options);
            return page.CurrentPage == PROBE_PAGE;
        }
        catch (MessagePackSerializationException)
        {
            return false;
        }
    }

    private sealed class WatchedSocket(WebSocket inner, IdleWatch watch) : WebSocket
    {
        // True while a message longer than one receive is coming: its later parts are never a check's answer.
        private bool _inMessage;

        public override WebSocketCloseStatus? CloseStatus => inner.CloseStatus;

        public override string? CloseStatusDescription => inner.CloseStatusDescription;

        public override WebSocketState State => inner.State;

        public override string? SubProtocol => inner.SubProtocol;

        public override void Abort() => inner.Abort();

        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            inner.CloseAsync(closeStatus, statusDescription, cancellationToken);

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            inner.CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

        public override void Dispose() => inner.Dispose();

        public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
        {
            var result = await ReceiveAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false);
            return new WebSocketReceiveResult(result.Count, result.MessageType, result.EndOfMessage, CloseStatus, CloseStatusDescription);
        }

        public override async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
        {
            while (true)
            {
                var result = await inner.ReceiveAsync(buffer, cancellationToken).ConfigureAwait(false);
                var whole = !_inMessage && result.EndOfMessage;
                _inMessage = !result.EndOfMessage;
                if (whole && result.MessageType == WebSocketMessageType.Binary && IsAnswer(buffer.Span[..result.Count]))
                {
                    Interlocked.Increment(ref watch._answers);
                    continue;
                }
                return result;
            }
        }

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

        public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            if (!buffer.Span.SequenceEqual(Request)) Interlocked.Increment(ref watch._sent);
            return inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);
        }
    }
}
