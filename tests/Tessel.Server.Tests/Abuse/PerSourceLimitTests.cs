using System.Net;
using System.Net.WebSockets;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using Tessel.Testing;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

/// <summary>One address opening connections and rooms as fast as it can. Loopback is limited like any address here.</summary>
public sealed class PerSourceLimitTests
{
    private static Task<LoopbackBackend> StartAsync(Action<ServerOptions> limits) => LoopbackBackend.StartAsync(o =>
    {
        o.LimitLoopback = true;
        limits(o);
    });

    [Fact]
    public async Task Connections_past_the_addresses_limit_are_refused_until_one_closes()
    {
        await using var server = await StartAsync(o => o.MaxConnectionsPerSource = 3);
        var held = new List<WireClient>();
        for (var i = 0; i < 3; i++)
        {
            held.Add(await server.ConnectAsync());
        }

        var id = Guid.NewGuid().ToString();
        using var refused = WireClient.NewSocket(id, ConnectionAuth.Sign(LoopbackBackend.APP_KEY, id));
        await Assert.ThrowsAsync<WebSocketException>(() => refused.ConnectAsync(server.WebSocketUri, TestContext.Current.CancellationToken));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.HttpStatusCode);

        await held[0].CloseAsync();
        await Eventually.Until(() => server.Server.Core.ConnectionCount == 2, "the first connection gone");
        held.Add(await server.ConnectAsync());
        foreach (var client in held)
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Rooms_past_the_addresses_limit_are_refused_as_a_full_server_until_one_closes()
    {
        await using var server = await StartAsync(o => o.MaxRoomsPerSource = 2);
        await using var a = await server.ConnectAsync();
        await using var b = await server.ConnectAsync();
        await using var c = await server.ConnectAsync();
        await a.CreateRoomAsync();
        await b.CreateRoomAsync();

        await c.SendAsync(EventCode.CreateRoom, new CreateRoomParams { RoomName = "Spam", IsVisible = true });
        Assert.Equal(RoomRefusals.SERVER_FULL, await c.ExpectAsync<string>(EventCode.CreateRoomFailed));

        await a.SendAsync(EventCode.LeaveRoom);
        await a.ExpectAsync<bool>(EventCode.LeaveRoom);
        await c.CreateRoomAsync();
    }

    [Fact]
    public async Task Loopback_is_not_limited_unless_asked_since_every_local_window_shares_it()
    {
        await using var server = await LoopbackBackend.StartAsync(o => o.MaxRoomsPerSource = 1);
        await using var a = await server.ConnectAsync();
        await using var b = await server.ConnectAsync();
        await a.CreateRoomAsync();
        await b.CreateRoomAsync();
    }
}

public sealed class NewGuestLimitTests
{
    [Fact]
    public async Task New_guest_identities_past_the_hourly_limit_are_closed_while_known_ones_come_back()
    {
        await using var server = await LoopbackBackend.StartAsync(o =>
        {
            o.LimitLoopback = true;
            o.MaxNewGuestsPerSourcePerHour = 2;
        });
        var known = Guid.NewGuid().ToString();
        await (await server.ConnectAsync(known)).DisposeAsync();
        await (await server.ConnectAsync()).DisposeAsync();

        var id = Guid.NewGuid().ToString();
        using var refused = WireClient.NewSocket(id, ConnectionAuth.Sign(LoopbackBackend.APP_KEY, id));
        await refused.ConnectAsync(server.WebSocketUri, TestContext.Current.CancellationToken);
        var buffer = new byte[256];
        var answer = await refused.ReceiveAsync(buffer, TestContext.Current.CancellationToken);
        Assert.Equal(WebSocketMessageType.Close, answer.MessageType);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, refused.CloseStatus);
        Assert.Null(await server.Store.FindByConnIdAsync(id));

        await using (var back = await server.ConnectAsync(known))
        {
            Assert.True(back.Record.isGuest);
        }

        server.Advance(TimeSpan.FromHours(1));
        await using var later = await server.ConnectAsync(id);
        Assert.NotNull(await server.Store.FindByConnIdAsync(id));
    }
}
