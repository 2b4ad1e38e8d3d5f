using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TesselNet;
using Xunit;

namespace Tessel.Testing.Peers;

/// <summary>
/// A WebSocket backend stand-in on 127.0.0.1 with a port the system picks, at the game's path, whose every byte the
/// test scripts and checks: it accepts every upgrade (unless <see cref="Gate"/> says no), keeps each connection and
/// everything the client sent on it, and sends what the test tells it to.
/// </summary>
public sealed class ScriptedPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Channel<PeerConnection> _unclaimed = Channel.CreateUnbounded<PeerConnection>();
    private readonly List<PeerConnection> _connections = [];
    private readonly CancellationTokenSource _stopping = new();
    private readonly bool _answerCloses;
    private int _disposed;

    private ScriptedPeer(WebApplication app, bool answerCloses)
    {
        _app = app;
        _answerCloses = answerCloses;
    }

    /// <summary>ws:// address of the endpoint.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Decides, before the upgrade, whether a request is accepted; false answers 401.</summary>
    public Func<HttpContext, Task<bool>>? Gate { get; set; }

    /// <summary>Every connection accepted so far, oldest first.</summary>
    public IReadOnlyList<PeerConnection> Connections
    {
        get
        {
            lock (_connections) return [.. _connections];
        }
    }

    public PeerConnection? Latest
    {
        get
        {
            lock (_connections) return _connections.Count == 0 ? null : _connections[^1];
        }
    }

    /// <param name="answerCloses">Answer a client's close frame at once, as a server does; otherwise the test
    /// answers it (<see cref="PeerConnection.AnswerCloseAsync"/>) or leaves it unanswered.</param>
    public static async Task<ScriptedPeer> StartAsync(bool answerCloses = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var peer = new ScriptedPeer(app, answerCloses);
        app.UseWebSockets();
        app.Map(TesselNetSettings.SERVER_PATH, peer.AcceptAsync);
        await app.StartAsync();
        var http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.Address = "ws" + http["http".Length..].TrimEnd('/') + TesselNetSettings.SERVER_PATH;
        return peer;
    }

    /// <summary>The next accepted connection that no earlier call took.</summary>
    public Task<PeerConnection> NextConnection() => _unclaimed.Reader.ReadAsync().AsTask().Within();

    /// <summary>True when a connection was accepted that nobody took with <see cref="NextConnection"/>.</summary>
    public bool HasPendingConnection => _unclaimed.Reader.Count > 0;

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        if (Gate is { } gate && !await gate(context))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new PeerConnection(context, socket, _answerCloses);
        lock (_connections) _connections.Add(connection);
        _unclaimed.Writer.TryWrite(connection);
        try
        {
            await connection.RunAsync(_stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // The test is over.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stopping.CancelAsync();
        using var stopLimit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stopLimit.Token);
        await _app.DisposeAsync();
        foreach (var connection in Connections) connection.Dispose();
        _stopping.Dispose();
    }
}

/// <summary>One message as the peer received it: the whole of it (<see cref="Data"/>: the event code, then the
/// payload), or the close frame.</summary>
public sealed record PeerMessage(WebSocketMessageType Type, byte[] Data, WebSocketCloseStatus? CloseStatus = null, string? CloseDescription = null)
{
    public string Hex => Convert.ToHexString(Data);

    public EventCode Code => (EventCode)Data[0];

    /// <summary>The bytes after the code.</summary>
    public byte[] Payload => Data[1..];

    public T Read<T>() => MessagePackSerializer.Deserialize<T>(Payload, MessagePackStartup.Options);

    /// <summary>The payload as an array of its elements in wire order (records are arrays keyed by position).</summary>
    public object?[] Elements() => Read<object?[]>();
}

/// <summary>One accepted WebSocket connection. A reader keeps every message the client sends, in order, from the
/// moment it is accepted: the test takes them one by one (<see cref="ReceiveAsync"/>) or looks at all of them
/// (<see cref="Received"/>).</summary>
public sealed class PeerConnection : IDisposable
{
    /// <summary>The code of the idle check's marker (see <see cref="AssertNothingSentAsync"/>): no event has it.</summary>
    public const EventCode MARKER = (EventCode)0xFF;

    private readonly HttpContext _context;
    private readonly bool _answerCloses;
    private readonly List<PeerMessage> _received = [];
    private readonly Channel<PeerMessage> _arrivals = Channel.CreateUnbounded<PeerMessage>();
    private readonly HashSet<int> _markers = [];
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _taken;
    private int _nextMarker;

    internal PeerConnection(HttpContext context, WebSocket socket, bool answerCloses)
    {
        _context = context;
        _answerCloses = answerCloses;
        Socket = socket;
        ConnId = context.Request.Headers["Conn-Id"].ToString();
        Hmac = context.Request.Headers["HMAC"].ToString();
    }

    public WebSocket Socket { get; }

    /// <summary>The "Conn-Id" header of the upgrade request.</summary>
    public string ConnId { get; }

    /// <summary>The "HMAC" header of the upgrade request.</summary>
    public string Hmac { get; }

    /// <summary>Every binary message received so far, oldest first.</summary>
    public IReadOnlyList<PeerMessage> Received
    {
        get
        {
            lock (_received) return [.. _received.Where(m => m.Type == WebSocketMessageType.Binary)];
        }
    }

    /// <summary>The status description of the client's close frame, once it came.</summary>
    public string? CloseDescription { get; private set; }

    /// <summary>True once the client's close frame came or the connection dropped.</summary>
    public bool Closed { get; private set; }

    /// <summary>The next message (or the close frame) the test has not taken yet.</summary>
    public async Task<PeerMessage> ReceiveAsync()
    {
        var message = await _arrivals.Reader.ReadAsync().AsTask().Within();
        _taken++;
        return message;
    }

    /// <summary>The next message, which must be binary; its bytes.</summary>
    public async Task<byte[]> ReceiveBinaryAsync()
    {
        var message = await ReceiveAsync();
        Assert.Equal(WebSocketMessageType.Binary, message.Type);
        return message.Data;
    }

    /// <summary>
    /// The idle check of what a client sends: proves that it sent nothing beyond the first <paramref name="known"/>
    /// messages (by default those the test took with <see cref="ReceiveAsync"/>). <paramref name="sendMarker"/> must
    /// send <see cref="MARKER"/> with the given number the way the client sends everything, behind whatever it sent
    /// before (for the library: <c>events.FireServer(code, socket, number)</c>); once the marker is in, anything the
    /// client had sent has been received. The marker is not kept among the messages.
    /// </summary>
    public async Task AssertNothingSentAsync(Action<EventCode, int> sendMarker, int? known = null)
    {
        ArgumentNullException.ThrowIfNull(sendMarker);
        var number = Interlocked.Increment(ref _nextMarker);
        sendMarker(MARKER, number);
        await Eventually.Until(() =>
        {
            lock (_received) return _markers.Contains(number) || Closed;
        }, "the idle check's marker at the peer");
        Assert.True(_markers.Contains(number), "the connection closed before the idle check's marker came");
        var expected = known ?? _taken;
        var sent = Received;
        Assert.True(sent.Count == expected,
            $"the client sent {sent.Count - expected} message(s) more than the {expected} known: {string.Join(", ", sent.Skip(expected).Select(m => m.Hex))}");
    }

    public async Task SendAsync(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        await _sendGate.WaitAsync();
        try
        {
            await Socket.SendAsync(message.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None).AsTask().Within();
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Sends the bytes written in hexadecimal (spaces allowed).</summary>
    public Task SendAsync(string hex) => SendAsync(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));

    /// <summary>Sends an event as the backend does: its code, then its payload.</summary>
    public Task SendAsync<T>(EventCode code, T data) => SendAsync(TesselNet.Services.RemoteEventService.Build(code, data));

    public async Task SendTextAsync(string text)
    {
        await _sendGate.WaitAsync();
        try
        {
            await Socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text).AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None).AsTask().Within();
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Sends one binary message as frames of at most <paramref name="frameSize"/> bytes.</summary>
    public async Task SendFramesAsync(byte[] message, int frameSize)
    {
        ArgumentNullException.ThrowIfNull(message);
        await _sendGate.WaitAsync();
        try
        {
            for (var offset = 0; offset < message.Length; offset += frameSize)
            {
                var count = Math.Min(frameSize, message.Length - offset);
                var last = offset + count == message.Length;
                await Socket.SendAsync(message.AsMemory(offset, count), WebSocketMessageType.Binary, last, CancellationToken.None).AsTask().Within();
            }
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Starts the close handshake from the server's side.</summary>
    public Task CloseAsync(string description) =>
        Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, description, CancellationToken.None).Within();

    /// <summary>Answers a close frame from the client, completing the handshake.</summary>
    public Task AnswerCloseAsync() =>
        Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).Within();

    /// <summary>Drops the TCP connection without a close frame.</summary>
    public void Abort()
    {
        _context.Abort();
        _finished.TrySetResult();
    }

    /// <summary>Ends the connection's request without closing the socket.</summary>
    public void Finish() => _finished.TrySetResult();

    public void Dispose() => _sendGate.Dispose();

    /// <summary>Reads until the client closes; the request (hence the socket) lives on until the test ends it
    /// (<see cref="Finish"/>, <see cref="Abort"/>) or the peer stops, so a close can still be answered.</summary>
    internal async Task RunAsync(CancellationToken stopping)
    {
        // The reader ends with the socket (the client's close, or the request's end), never by a cancellation: a
        // cancelled receive would abort a socket whose request may already be gone.
        _ = ReadAsync();
        await _finished.Task.WaitAsync(stopping);
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await Socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    CloseDescription = Socket.CloseStatusDescription ?? "";
                    Keep(new PeerMessage(WebSocketMessageType.Close, [], Socket.CloseStatus, Socket.CloseStatusDescription));
                    if (_answerCloses) await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, CloseDescription, CancellationToken.None);
                    return;
                }

                var data = buffer[..length];
                if (result.MessageType == WebSocketMessageType.Binary && length > 0 && data[0] == (byte)MARKER)
                {
                    var number = MessagePackSerializer.Deserialize<int>(data.AsMemory(1), MessagePackStartup.Options, CancellationToken.None);
                    lock (_received) _markers.Add(number);
                    continue;
                }
                Keep(new PeerMessage(result.MessageType, data));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The client went away or the test is over.
        }
        finally
        {
            Closed = true;
            _arrivals.Writer.TryComplete();
        }
    }

    private void Keep(PeerMessage message)
    {
        lock (_received) _received.Add(message);
        _arrivals.Writer.TryWrite(message);
    }
}
