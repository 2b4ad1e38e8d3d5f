using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Game.Tests.Accounts.Support;

/// <summary>One message a client sent: its code and its payload (the bytes after the code).</summary>
public sealed record PeerMessage(EventCode Code, byte[] Payload)
{
    public T Read<T>() => MessagePackSerializer.Deserialize<T>(Payload, MessagePackStartup.Options);

    /// <summary>The payload as an array of its elements in wire order (records are arrays keyed by position).</summary>
    public object?[] Elements() => Read<object?[]>();
}

/// <summary>One accepted WebSocket connection as the peer saw it.</summary>
public sealed class PeerConnection(string connId, WebSocket socket) : IDisposable
{
    private readonly ConcurrentQueue<PeerMessage> _received = new();
    private readonly SemaphoreSlim _sendGate = new(1, 1);

    /// <summary>The "Conn-Id" header of the upgrade request.</summary>
    public string ConnId { get; } = connId;

    public IReadOnlyList<PeerMessage> Received => _received.ToArray();

    /// <summary>The status description of the client's close frame, once it came.</summary>
    public string? CloseDescription { get; private set; }

    public bool Closed { get; private set; }

    public async Task SendAsync<T>(EventCode code, T data)
    {
        var message = RemoteEventService.Build(code, data);
        await _sendGate.WaitAsync();
        try
        {
            await socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    public void Dispose() => _sendGate.Dispose();

    internal async Task RunAsync(CancellationToken stopping)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, stopping);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    CloseDescription = result.CloseStatusDescription ?? "";
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, CloseDescription, CancellationToken.None);
                    break;
                }
                if (result.MessageType == WebSocketMessageType.Binary && result.Count > 0)
                    _received.Enqueue(new PeerMessage((EventCode)buffer[0], buffer[1..result.Count]));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away or the test is over.
        }
        finally
        {
            Closed = true;
        }
    }
}

/// <summary>
/// A backend stand-in on 127.0.0.1 with a system-chosen port: it accepts every WebSocket upgrade at the game's
/// path, keeps what each connection sent and lets the test answer as the server would.
/// </summary>
public sealed class AccountPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<PeerConnection> _connections = new();
    private readonly CancellationTokenSource _stopping = new();

    private AccountPeer(WebApplication app) => _app = app;

    /// <summary>The address a client connects to (ws://127.0.0.1:port/…).</summary>
    public string ServerAddress { get; private set; } = "";

    public IReadOnlyList<PeerConnection> Connections => _connections.ToArray();

    public PeerConnection? Latest => _connections.LastOrDefault();

    public static async Task<AccountPeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var peer = new AccountPeer(app);
        app.UseWebSockets();
        app.Map(TesselNetSettings.SERVER_PATH, peer.AcceptAsync);
        await app.StartAsync();
        var http = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.ServerAddress = http.Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + TesselNetSettings.SERVER_PATH;
        return peer;
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new PeerConnection(context.Request.Headers["Conn-Id"].ToString(), socket);
        _connections.Enqueue(connection);
        await connection.RunAsync(_stopping.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        foreach (var connection in _connections) connection.Dispose();
        _stopping.Dispose();
    }
}
