using System.Net.WebSockets;
using Tessel.Testing;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

/// <summary>One member sending as fast as a socket allows. The server's clock stands still, so exactly the burst of
/// each event passes.</summary>
public sealed class FloodTests : IAsyncLifetime
{
    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackBackend.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string, byte[]> Floods => new()
    {
        { "ready toggles", [(byte)EventCode.ToggleReadyGameRoom] },
        { "equips", WireClient.Message(EventCode.EquipSkin, 0) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_reaches_the_other_member_only_up_to_the_events_burst_and_costs_it_nothing(string what, byte[] message)
    {
        await using var flooder = await _server.ConnectAsync();
        var code = await flooder.CreateRoomAsync();
        await using var slow = await _server.ConnectAsync();
        await slow.JoinRoomAsync(code);
        await flooder.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);

        // The slow member reads nothing while 20 000 arrive: unlimited, its queue would overflow and it would be cut.
        for (var i = 0; i < 20_000; i++)
        {
            await flooder.SendRawAsync(message);
        }

        // Its own toggles come back to the flooder too; the idle check passes over them.
        await AnnouncementsUntilIdleAsync(flooder);
        var announced = await AnnouncementsUntilIdleAsync(slow);

        Assert.Equal(WebSocketState.Open, slow.State);
        Assert.True(announced <= _server.Options.EventBurst, $"{what}: {announced} announcements reached the other member");
        Assert.True(announced > 0, what);
        Assert.Contains(_server.Logs.Lines, l => l.Contains("over the rate", StringComparison.Ordinal));
        Assert.True(_server.Logs.Lines.Count(l => l.Contains("over the rate", StringComparison.Ordinal)) <= 2, "one line per kind and interval");
    }

    /// <summary>The idle check, counting the property changes read on the way to its answer.</summary>
    private static async Task<int> AnnouncementsUntilIdleAsync(WireClient client)
    {
        await client.SendAsync(EventCode.PaginateRooms, WireClient.PROBE_PAGE);
        var announced = 0;
        while (true)
        {
            var (code, _) = await client.NextAsync();
            if (code == EventCode.PaginateRooms)
            {
                return announced;
            }

            announced += code == EventCode.PlayerPropertiesChange ? 1 : 0;
        }
    }

    [Fact]
    public async Task The_rate_refills_with_time_so_a_human_pace_is_never_refused()
    {
        await using var player = await _server.ConnectAsync();
        var code = await player.CreateRoomAsync();
        for (var second = 0; second < 30; second++)
        {
            for (var i = 0; i < _server.Options.MaxEventsPerSecond; i++)
            {
                await player.SendAsync(EventCode.PaginateRooms, 0);
                await player.ExpectAsync<OnPaginatedRoomParams>(EventCode.PaginateRooms);
            }

            _server.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.DoesNotContain(_server.Logs.Lines, l => l.Contains("over the rate", StringComparison.Ordinal));
        Assert.NotEmpty(code);
    }
}

public sealed class UnfinishedMessageTests : IAsyncLifetime
{
    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackBackend.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_message_left_unfinished_ends_its_connection_after_the_timeout_and_others_stay()
    {
        await using var honest = await _server.ConnectAsync();
        await using var stalling = await _server.ConnectAsync();
        await stalling.SendUnfinishedAsync([(byte)EventCode.JoinRoom, 0xA6, (byte)'A']);

        // The clock moves until the server gives up on the message: it gives up on nothing before its timeout.
        var moved = TimeSpan.Zero;
        await Eventually.Until(() =>
        {
            _server.Advance(TimeSpan.FromSeconds(1));
            moved += TimeSpan.FromSeconds(1);
            return _server.Server.Core.ConnectionCount == 1;
        }, "the stalling connection ended");

        Assert.True(moved >= _server.Options.MessageTimeout, $"ended after {moved}");
        Assert.True(moved <= _server.Options.MessageTimeout + TimeSpan.FromSeconds(30), $"ended after {moved}");
        await honest.IdleAsync();
    }
}
