/*
 * Starts the server under a lowered file limit, fills it to the connection limit it prints, and
 * checks that it turns away the next player yet still serves those it holds. The steps build on
 * each other: fill all places, see one refusal, flood with bare TCP sockets, free one place, take
 * it again, and stop the server in good order. OpenAsync counts a player as connected only once
 * the record has arrived, and AskPageAsync proves a connection alive by a round trip. Held and raw
 * sockets are kept in lists so that the finally block can release them after a failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.RegularExpressions;
using Tessel.Server;
using Tessel.Server.Connections;
using Tessel.Testing;
using TesselNet;
using Xunit;

namespace Tessel.App.Tests;

/// <summary>The server at the file limit of its process: it must refuse what it cannot hold and keep serving the
/// players it has, never run out of descriptors (then the runtime aborts and everyone is dropped).</summary>
public sealed partial class FileLimitTests : IDisposable
{
    /// <summary>
    /// Passed to prlimit as soft and hard limit, so the server process cannot raise it again
    /// without privileges.
    /// </summary>
    private const int FILE_LIMIT = 1200;
    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public async Task Past_the_file_limit_new_connections_are_refused_and_the_held_ones_keep_working()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("prlimit and the file limit it lowers are Linux's");
        }

        using var server = TesselProcess.Start(_data, ["server", "--urls", "http://127.0.0.1:0", "--voice-port", "0"], fileLimit: FILE_LIMIT);
        var address = new Uri(ListeningOn().Match(await server.LineAsync("listening on")).Groups[1].Value);
        // The limit is read from the server's own output, so the test follows whatever the server
        // works out for this file limit.
        var limit = int.Parse(LimitOf().Match(await server.LineAsync("Connection limit")).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // At least 200 descriptors must stay free for everything that is not a player: with 1200
        // files the limit may be 1000 at most.
        Assert.InRange(limit, 1, FILE_LIMIT - 200);
        var ws = new UriBuilder(address) { Scheme = "ws", Path = ServerHost.WEBSOCKET_PATH }.Uri;

        List<ClientWebSocket> held = [];
        var raw = new List<Socket>();
        try
        {
            // Lets no more than 32 connection attempts run at once, so the filling itself does not
            // swamp the server.
            using (var gate = new SemaphoreSlim(32))
            {
                held.AddRange(await Task.WhenAll(Enumerable.Range(0, limit).Select(async _ =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        return await OpenAsync(ws);
                    }
                    finally
                    {
                        gate.Release();
                    }
                })));
            }

            // All places are taken by now, since each OpenAsync waited for its record.
            // ClientWebSocket reports the refused upgrade as an exception whose message carries
            // the HTTP status.
            var over = await Assert.ThrowsAsync<WebSocketException>(() => OpenAsync(ws));
            Assert.Contains("503", over.Message, StringComparison.Ordinal);

            // More sockets than the process may have files at all: the server accepts no more than it can hold, not
            // make accept fail.
            // make accept fail. Past the backlog a connect is left unanswered, so each gets a short wait.
            raw.AddRange(Enumerable.Range(0, FILE_LIMIT).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)));
            // These sockets connect but never send a request. Whether a single one gets through
            // does not matter, so refusals and timeouts are ignored; what counts is the state of
            // the server afterwards.
            await Task.WhenAll(raw.Select(async socket =>
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, address.Port, timeout.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                }
            }));

            Assert.False(server.HasExited, server.Transcript);
            // The oldest and the newest held connection both have to answer after the flood.
            await AskPageAsync(held[0]);
            await AskPageAsync(held[^1]);

            // The flood must end before the next step, or its sockets could still take up the room
            // that the new player needs.
            foreach (var socket in raw)
            {
                socket.Dispose();
            }

            raw.Clear();
            await held[0].CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            held[0].Dispose();
            // Leaves limit - 1 players, so exactly one place should come free.
            held.RemoveAt(0);
            // The place is free once the server has seen the connection end.
            ClientWebSocket? again = null;
            await Eventually.Until(async () =>
            {
                try
                {
                    // A 503 only means that the server has not yet noticed the close, so it is
                    // tried again; other exceptions are not caught here.
                    again = await OpenAsync(ws);
                    return true;
                }
                catch (WebSocketException e) when (e.Message.Contains("503", StringComparison.Ordinal))
                {
                    return false;
                }
            }, "a new connection accepted after one closed");
            held.Add(again!);
            await AskPageAsync(again!);
        }
        finally
        {
            foreach (var socket in raw)
            {
                socket.Dispose();
            }

            foreach (var socket in held)
            {
                // Abort drops the connection without a closing handshake, so the cleanup does not
                // wait for a server that may be stuck or gone.
                socket.Abort();
                socket.Dispose();
            }
        }

        server.Terminate();
        // Exit code 0 shows that the server handled SIGTERM itself; a process killed by the signal
        // would report another code.
        Assert.True(await server.ExitAsync() == 0, server.Transcript);
        Assert.Contains(server.Output.Concat(server.Errors), l => l.Contains($"Holding {limit} connections, the most allowed", StringComparison.Ordinal));
    }

    /// <summary>A player's upgrade, done once the server sent the player record.</summary>
    private static async Task<ClientWebSocket> OpenAsync(Uri ws)
    {
        var id = Guid.NewGuid().ToString();
        var socket = WireClient.NewSocket(id, ConnectionAuth.Sign(ServerOptions.DEFAULT_APP_KEY, id));
        try
        {
            using var timeout = new CancellationTokenSource(Eventually.Limit);
            await socket.ConnectAsync(ws, timeout.Token);
            // The record has to be the first message. It shows that the server took the player in,
            // which the completed upgrade alone would not.
            Assert.Equal(EventCode.SetDBPlayer, await NextCodeAsync(socket));
            return socket;
        }
        catch
        {
            // The caller never receives a socket that failed, so it is released here; the retry
            // loop may fail many times.
            socket.Dispose();
            throw;
        }
    }

    private static async Task AskPageAsync(ClientWebSocket socket)
    {
        using var timeout = new CancellationTokenSource(Eventually.Limit);
        await socket.SendAsync(WireClient.Message(EventCode.PaginateRooms, 1), WebSocketMessageType.Binary, true, timeout.Token);
        Assert.Equal(EventCode.PaginateRooms, await NextCodeAsync(socket));
    }

    private static async Task<EventCode> NextCodeAsync(ClientWebSocket socket)
    {
        var buffer = new byte[8192];
        var length = 0;
        using var timeout = new CancellationTokenSource(Eventually.Limit);
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            length += result.Count;
        }
        while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

        // A close by the server fails the test at this point, before a byte that was never
        // received is read as a code.
        Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
        return (EventCode)buffer[0];
    }

    [GeneratedRegex(@"listening on (http://[^ ,]+)")]
    private static partial Regex ListeningOn();

    /// <summary>
    /// From "Connection limit 900 WebSockets" the group takes 900.
    /// </summary>
    [GeneratedRegex(@"Connection limit (\d+) WebSockets")]
    private static partial Regex LimitOf();
}
