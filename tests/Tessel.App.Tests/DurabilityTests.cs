/*
 * Buys shop items over a WebSocket from a real server process, kills it about halfway, and
 * compares the player's record after a restart with what had been answered. One loop sends a
 * purchase and a page request per item while a background task counts the page answers and does
 * the killing. Start reads _db and _data, so UsePostgresAsync must run before the first Start, and
 * both starts share one store. The helpers at the end connect, send, and put messages together
 * from WebSocket frames.
 */
using System.Net.WebSockets;
using System.Text.RegularExpressions;
using MessagePack;
using Npgsql;
using Tessel.Protocol.Catalog;
using Tessel.Server;
using Tessel.Server.Connections;
using Tessel.Testing;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.App.Tests;

/// <summary>
/// <c>tessel server</c> killed with SIGKILL while a player buys one item after another, then started again on the
/// same data: every purchase the server acknowledged is there, and every one that is there is whole (the item owned
/// and its price paid, or neither). On SQLite always, on PostgreSQL when TESSEL_TEST_PG names a server (in a schema
/// of its own, dropped afterwards).
/// </summary>
public sealed partial class DurabilityTests : IAsyncDisposable
{
    /// <summary>
    /// Given to the server as a setting and used again for the expected balance. It has to cover
    /// the price of all items together, or a purchase could fail for lack of coins.
    /// </summary>
    private const int STARTING_COINS = 1_000_000;

    private readonly DataFolder _data = new();
    /// <summary>
    /// Empty means SQLite: Start then passes null, which removes the variable from the child's
    /// environment.
    /// </summary>
    private string _db = "";
    /// <summary>
    /// Set only after CREATE SCHEMA succeeded, so DisposeAsync never tries to drop a schema that
    /// was not made.
    /// </summary>
    private string? _schema;

    public async ValueTask DisposeAsync()
    {
        _data.Dispose();
        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PG_VARIABLE));
            await connection.OpenAsync();
            // CASCADE is needed because PostgreSQL refuses to drop a schema that still holds
            // tables.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    private const string PG_VARIABLE = "TESSEL_TEST_PG";

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_acknowledged_purchase_survives_a_kill_and_none_is_half_applied(string store)
    {
        if (store == "postgres")
        {
            await UsePostgresAsync();
        }

        // Both connections use this id, so the record read after the restart is the buyer's.
        var connId = Guid.NewGuid().ToString();
        // The order matters: items are bought in it, and the check for gaps at the end walks the
        // same list. Free items are left out because they would not show in the balance.
        var items = ShopCatalog.Items(CatalogItemKind.Skin).Concat(ShopCatalog.Items(CatalogItemKind.Accessory))
            .Where(i => i.Price > 0).Select(i => (Kind: i.Kind, i.Id, i.Price)).ToList();
        Assert.True(items.Count >= 6, "enough priced items to kill between purchases");

        var acknowledged = 0;
        using (var server = Start())
        {
            using var socket = await ConnectAsync(server, connId);
            // Keeps a PostgreSQL run from passing on SQLite because the connection string was not
            // picked up.
            Assert.Contains(store == "postgres" ? "Store=PostgreSQL" : "Store=SQLite", server.Transcript, StringComparison.Ordinal);
            var sent = 0;
            // Reads alongside the sending loop, so that the kill can land while purchases are
            // still under way.
            var answers = Task.Run(async () =>
            {
                // Each purchase is followed by a page request; the server handles a connection's messages in turn,
                // so the page's answer means the purchase before it was stored.
                while (true)
                {
                    // Other messages are skipped without counting, as && stops before the
                    // increment. With 10 items the fifth page answer triggers the kill.
                    if (await NextCodeAsync(socket) == EventCode.PaginateRooms && Interlocked.Increment(ref acknowledged) == items.Count / 2)
                    {
                        await server.KillHardAsync();
                        return;
                    }
                }
            });
            foreach (var item in items)
            {
                try
                {
                    await SendAsync(socket, item.Kind == CatalogItemKind.Skin ? EventCode.BuySkin : EventCode.BuyAccessory,
                        new BuyEquipmentParams { EquipmentId = item.Id, Price = item.Price });
                    await SendAsync(socket, EventCode.PaginateRooms, 0);
                    // Counts only pairs sent in full. A purchase whose page request failed may
                    // still have reached the server, so more can be owned than was acknowledged.
                    sent++;
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
                {
                    // Sending to the killed server throws; that is the expected way out of the
                    // loop.
                    break;
                }
            }

            try
            {
                // A connection that broke or fell silent for 30 seconds is swallowed here; the two
                // asserts below then decide whether the kill really happened.
                await answers;
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
            }

            Assert.True(server.HasExited, server.Transcript);
            // More sent than acknowledged shows that the kill came with work still open. With 10
            // items that means at least 5 acknowledged and 6 sent.
            Assert.True(acknowledged >= items.Count / 2 && sent > acknowledged, $"{acknowledged} acknowledged of {sent} sent");
        }

        using var restarted = Start();
        using var again = await ConnectAsync(restarted, connId);
        var record = await RecordAsync(again);
        // The unbroken run of owned items from the start of the list; the next line counts owned
        // items wherever they stand. Owning items 1 to 5 and 7 but not 6 gives 5 against 6, so a
        // lost purchase in the middle fails the comparison.
        var owned = items.TakeWhile(i => (i.Kind == CatalogItemKind.Skin ? record.BoughtSkins : record.BoughtAccessories)!.Contains(i.Id)).ToList();
        var ownedAnywhere = items.Count(i => (i.Kind == CatalogItemKind.Skin ? record.BoughtSkins : record.BoughtAccessories)!.Contains(i.Id));

        Assert.True(owned.Count >= acknowledged, $"{owned.Count} owned of {acknowledged} acknowledged");
        Assert.Equal(owned.Count, ownedAnywhere);
        // Catches half a purchase in either direction. Two owned items at 100 and 250 must leave
        // 999,650 coins; an item without its payment, or a payment without its item, changes one
        // side only.
        Assert.Equal(STARTING_COINS - owned.Sum(i => i.Price), record.Coins);
    }

    private async Task UsePostgresAsync()
    {
        var admin = Environment.GetEnvironmentVariable(PG_VARIABLE);
        if (string.IsNullOrEmpty(admin))
        {
            // Skip throws, so nothing below runs without a connection string.
            Assert.Skip($"The PostgreSQL run needs the {PG_VARIABLE} connection string (.ci/run sets it).");
        }

        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
        }

        _schema = schema;
        // The search path makes table names without a schema resolve to the new one, which keeps
        // the server's tables apart from other runs.
        _db = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address can differ between the two starts
    /// and has to be read from the output each time.
    /// </summary>
    private TesselProcess Start() => TesselProcess.Start(_data, ["server", "--urls", "http://127.0.0.1:0", "--voice-port", "0"],
        new Dictionary<string, string?>
        {
            ["TESSEL_StartingCoins"] = STARTING_COINS.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["TESSEL_Db"] = _db.Length > 0 ? _db : null,
        });

    private static async Task<ClientWebSocket> ConnectAsync(TesselProcess server, string connId)
    {
        var address = new Uri(ListeningOn().Match(await server.LineAsync("listening on")).Groups[1].Value);
        var socket = WireClient.NewSocket(connId, ConnectionAuth.Sign(ServerOptions.DEFAULT_APP_KEY, connId));
        await socket.ConnectAsync(new UriBuilder(address) { Scheme = "ws", Path = ServerHost.WEBSOCKET_PATH }.Uri, CancellationToken.None);
        return socket;
    }

    private static async Task<SetDBPlayerParams> RecordAsync(ClientWebSocket socket)
    {
        // Passes over other messages until the record comes; a closed connection or 30 silent
        // seconds ends the wait with an exception from NextAsync.
        while (true)
        {
            var (code, payload) = await NextAsync(socket);
            if (code == EventCode.SetDBPlayer)
            {
                return MessagePackSerializer.Deserialize<SetDBPlayerParams>(payload, MessagePackStartup.Options);
            }
        }
    }

    private static Task SendAsync<T>(ClientWebSocket socket, EventCode code, T payload) =>
        socket.SendAsync(WireClient.Message(code, payload), WebSocketMessageType.Binary, true, CancellationToken.None);

    private static async Task<EventCode> NextCodeAsync(ClientWebSocket socket) => (await NextAsync(socket)).Code;

    private static async Task<(EventCode Code, byte[] Payload)> NextAsync(ClientWebSocket socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[70_000];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // A message may arrive in several frames, so each one is written behind the bytes
            // already received.
            result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            length += result.Count;
        }
        while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

        // An empty message has no code byte, and the slice below would throw on it. Both cases
        // become an IOException, which the test treats as the end of the connection.
        if (result.MessageType == WebSocketMessageType.Close || length == 0)
        {
            throw new IOException("the server closed the connection");
        }

        // The first byte is the event code and the rest the payload: a message of 12 bytes gives
        // 11 bytes of payload.
        return ((EventCode)buffer[0], buffer[1..length]);
    }

    [GeneratedRegex(@"listening on (http://[^ ,]+)")]
    private static partial Regex ListeningOn();
}
