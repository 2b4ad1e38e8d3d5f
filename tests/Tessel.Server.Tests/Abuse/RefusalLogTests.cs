/*
 * Checks that refused requests cannot flood the server log. The first test drives LogThrottle
 * alone on a fake clock, so the interval and the held-back count can be checked exactly. The
 * second sends ignored and malformed traffic to a running backend and counts the lines it leaves.
 * Both move time by hand, since the limit is counted per interval.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server.Connections;
using Tessel.Testing;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

public sealed class RefusalLogTests
{
    [Fact]
    public void A_kind_is_written_once_per_interval_then_with_the_count_held_back()
    {
        using var lines = new ServerLog();
        var clock = new FakeTimeProvider();
        var throttle = new LogThrottle(lines.CreateLogger("test"), clock, TimeSpan.FromSeconds(10));
        for (var i = 0; i < 100; i++)
        {
            throttle.Note(LogLevel.Information, "toggle refused", "player " + i);
            throttle.Note(LogLevel.Information, "equip refused", "player " + i);
        }

        // One line per kind: the player text differs on every call but does not make a new kind.
        Assert.Equal(2, lines.Lines.Count);
        clock.Advance(TimeSpan.FromSeconds(9));
        throttle.Note(LogLevel.Information, "toggle refused", "player 100");
        Assert.Equal(2, lines.Lines.Count);

        // This second completes the ten. The count is 99 held back in the loop plus player 100 at
        // nine seconds, which makes 100; the equip refusals are not in it.
        clock.Advance(TimeSpan.FromSeconds(1));
        throttle.Note(LogLevel.Information, "toggle refused", "player 101");
        Assert.Equal(3, lines.Lines.Count);
        Assert.EndsWith("toggle refused: player 101 (100 more since the last line)", lines.Lines.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Requests_the_server_ignores_leave_a_line_per_kind_not_per_request()
    {
        await using var server = await LoopbackBackend.StartAsync();
        await using var client = await server.ConnectAsync();
        // Lines written while starting and connecting are left out of the count.
        var before = server.Logs.Lines.Count;
        for (var i = 0; i < 25; i++)
        {
            await client.SendAsync(EventCode.ToggleReadyGameRoom);
            await client.SendAsync(EventCode.EquipSkin, 9999);
            await client.SendAsync(EventCode.JoinRoom, "NOSUCH");
            await client.SendAsync(EventCode.TextMessage, new PlayerTCParams { playerActorNumber = 0, message = "hi" });
            server.Advance(TimeSpan.FromSeconds(2));
        }

        // The refused joins are answered; the idle check passes over those answers.
        await client.SendAsync(EventCode.PaginateRooms, WireClient.PROBE_PAGE);
        while ((await client.NextAsync()).Code != EventCode.PaginateRooms)
        {
        }

        var written = server.Logs.Lines.Skip(before).ToList();
        // Four kinds, over fifty seconds at one line per ten seconds each: at most six lines a kind.
        Assert.True(written.Count <= 4 * 6, string.Join('\n', written));

        // The clock stands still here, so thirty closed connections fall in one interval and may
        // leave one line at most.
        for (var i = 0; i < 30; i++)
        {
            await using var rude = await server.ConnectAsync();
            await rude.SendRawAsync([250]);
            await rude.ExpectCloseAsync();
        }

        Assert.True(server.Logs.Lines.Count(l => l.Contains("Closing connection", StringComparison.Ordinal)) <= 1,
            string.Join('\n', server.Logs.Lines.Where(l => l.Contains("Closing connection", StringComparison.Ordinal))));
    }
}
