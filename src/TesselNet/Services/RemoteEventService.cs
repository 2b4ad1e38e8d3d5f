using System.Buffers;
using System.Globalization;
using System.Net.WebSockets;
using MessagePack;

namespace TesselNet.Services;

/// <summary>Builds and sends event messages (a code byte and one MessagePack value) and dispatches received ones
/// to the handlers registered per code.</summary>
public sealed class RemoteEventService
{
    /// <summary>Kept by a code whose handlers were all removed, so later messages with it are dropped silently.</summary>
    private static readonly RemoteEventHandler Nothing = static _ => { };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_writer;

    private readonly Dictionary<EventCode, RemoteEventHandler> _remoteEventList = [];
    private readonly TextWriter? _output;
    private readonly Lock _sendGate = new();
    private Task _sendTail = Task.CompletedTask;

    /// <param name="output">Where the line for an unhandled code goes; the standard output when null.</param>
    public RemoteEventService(TextWriter? output = null)
    {
        _output = output;
    }

    /// <summary>Raised after every completed send.</summary>
    public event Action? OnEventFired;

    /// <summary>Adds <paramref name="handler"/> to the code's handlers; registering a handler twice runs it twice.</summary>
    public void ConnectEvent(EventCode code, RemoteEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_remoteEventList.TryGetValue(code, out var existing) && existing != Nothing)
        {
            _remoteEventList[code] = existing + handler;
        }
        else
        {
            _remoteEventList[code] = handler;
        }
    }

    /// <summary>Removes the most recent registration of <paramref name="handler"/> for the code.</summary>
    public void DisconnectEvent(EventCode code, RemoteEventHandler handler)
    {
        if (!_remoteEventList.TryGetValue(code, out var existing))
        {
            return;
        }

        _remoteEventList[code] = (existing - handler) ?? Nothing;
    }

    /// <summary>Sends an event without payload. Returns at once; dropped silently unless the socket is open.</summary>
    public void FireServer(EventCode code, WebSocket? ws)
    {
        if (ws is null || ws.State != WebSocketState.Open)
        {
            return;
        }

        _ = SendInOrder(ws, Build(code));
    }

    /// <summary>Sends an event with <paramref name="data"/> as its payload. Returns at once; dropped silently unless
    /// the socket is open. Messages leave in the order of the calls.</summary>
    public void FireServer<T>(EventCode code, WebSocket? ws, T data)
    {
        if (ws is null || ws.State != WebSocketState.Open)
        {
            return;
        }

        _ = SendInOrder(ws, Build(code, data));
    }

    /// <summary>The one-byte message of an event without payload.</summary>
    public static byte[] Build(EventCode code) => [(byte)code];

    /// <summary>The bytes of a message: the code, then <paramref name="data"/> unless it is null.</summary>
    public static byte[] Build<T>(EventCode code, T data)
    {
        var writer = t_writer ??= new ArrayBufferWriter<byte>(256);
        writer.ResetWrittenCount();
        writer.GetSpan(1)[0] = (byte)code;
        writer.Advance(1);
        if (data is not null)
        {
            MessagePackSerializer.Serialize(writer, data, MessagePackStartup.Options);
        }

        return writer.WrittenSpan.ToArray();
    }

    /// <summary>Dispatches one received message to the handlers of its code, in registration order.</summary>
    public void ProcessEvent(ArraySegment<byte> rawData)
    {
        if (rawData.Array is null || rawData.Count == 0)
        {
            return;
        }

        var code = (EventCode)rawData.Array[rawData.Offset];
        if (_remoteEventList.TryGetValue(code, out var handler))
        {
            handler(new ReadOnlyMemory<byte>(rawData.Array, rawData.Offset + 1, rawData.Count - 1));
            return;
        }

        var name = Enum.IsDefined(code) ? code.ToString() : ((byte)code).ToString(CultureInfo.InvariantCulture);
        (_output ?? Console.Out).WriteLine("Remote Event Code is not available: " + name);
    }

    private async Task SendInOrder(WebSocket ws, byte[] message)
    {
        // Each send waits for the one before it, so messages leave whole and in call order.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (_sendGate)
        {
            previous = _sendTail;
            _sendTail = done.Task;
        }

        try
        {
            await previous;
            await ws.SendAsync(message.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        finally
        {
            done.SetResult();
        }

        OnEventFired?.Invoke();
    }
}
