using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TesselNet.Tests.Support;

/// <summary>A WebSocket backend on 127.0.0.1 with a dynamic port whose every byte the test scripts and checks.</summary>
public sealed class ScriptedPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Channel<PeerConnection> _connections = Channel.CreateUnbounded<PeerConnection>();
    private readonly CancellationTokenSource _stopping = new();

    private ScriptedPeer(WebApplication app) => _app = app;

    /// <summary>ws:// address of the endpoint.</summary>
    public string Address { get; private set; } = "";

    /// <summary>Decides, before the upgrade, whether a request is accepted; false answers 401.</summary>
    public Func<HttpContext, Task<bool>>? Gate { get; set; }

    public static async Task<ScriptedPeer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var peer = new ScriptedPeer(app);
        app.UseWebSockets();
        app.Map(TesselNetSettings.SERVER_PATH, peer.Accept);
        await app.StartAsync();
        string http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.Address = "ws" + http["http".Length..] + TesselNetSettings.SERVER_PATH;
        return peer;
    }

    /// <summary>The next accepted connection.</summary>
    public Task<PeerConnection> NextConnection() => _connections.Reader.ReadAsync().AsTask().Within();

    /// <summary>True when a connection was accepted that nobody took with <see cref="NextConnection"/>.</summary>
    public bool HasPendingConnection => _connections.Reader.Count > 0;

    private async Task Accept(HttpContext context)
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

        WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new PeerConnection(context, socket);
        _connections.Writer.TryWrite(connection);
        try
        {
            await connection.Finished.WaitAsync(_stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // The test is over.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        using var stopLimit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stopLimit.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}

/// <summary>One message as the peer received it.</summary>
public sealed record PeerMessage(WebSocketMessageType Type, byte[] Data, WebSocketCloseStatus? CloseStatus = null, string? CloseDescription = null)
{
    public string Hex => Convert.ToHexString(Data);
}

public sealed class PeerConnection
{
    private readonly HttpContext _context;
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PeerConnection(HttpContext context, WebSocket socket)
    {
        _context = context;
        Socket = socket;
        ConnId = context.Request.Headers["Conn-Id"].ToString();
        Hmac = context.Request.Headers["HMAC"].ToString();
    }

    public WebSocket Socket { get; }

    public string ConnId { get; }

    public string Hmac { get; }

    internal Task Finished => _finished.Task;

    /// <summary>Receives one whole message (or the close frame), whatever the number of frames it took.</summary>
    public async Task<PeerMessage> ReceiveAsync()
    {
        var buffer = new byte[128 * 1024];
        int length = 0;
        while (true)
        {
            ValueWebSocketReceiveResult result = await Socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().Within();
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return new PeerMessage(WebSocketMessageType.Close, [], Socket.CloseStatus, Socket.CloseStatusDescription);
            }

            length += result.Count;
            if (result.EndOfMessage)
            {
                return new PeerMessage(result.MessageType, buffer[..length]);
            }
        }
    }

    /// <summary>Receives the next binary message and returns its bytes.</summary>
    public async Task<byte[]> ReceiveBinaryAsync()
    {
        PeerMessage message = await ReceiveAsync();
        Xunit.Assert.Equal(WebSocketMessageType.Binary, message.Type);
        return message.Data;
    }

    public Task SendAsync(byte[] message) =>
        Socket.SendAsync(message.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None).Within();

    public Task SendAsync(string hex) => SendAsync(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));

    public Task SendTextAsync(string text) =>
        Socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text).AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None).Within();

    /// <summary>Sends one binary message as frames of at most <paramref name="frameSize"/> bytes.</summary>
    public async Task SendFramesAsync(byte[] message, int frameSize)
    {
        for (int offset = 0; offset < message.Length; offset += frameSize)
        {
            int count = Math.Min(frameSize, message.Length - offset);
            bool last = offset + count == message.Length;
            await Socket.SendAsync(message.AsMemory(offset, count), WebSocketMessageType.Binary, last, CancellationToken.None).AsTask().Within();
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

    public void Finish() => _finished.TrySetResult();
}

public static class TestTime
{
    /// <summary>A bound on waiting for a peer or a socket, never a game duration.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public static Task Within(this Task task) => task.WaitAsync(Limit);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Limit);

    public static Task Within(this ValueTask task) => task.AsTask().WaitAsync(Limit);
}
