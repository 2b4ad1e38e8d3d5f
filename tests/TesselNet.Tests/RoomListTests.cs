/*
 * Checks when a room-list request goes to the server, when it is answered from the cache and when
 * it is dropped. Tests call PaginateRooms or RequestAllRooms, read what the scripted peer
 * received, send back a Page or All message, and move the fixture's clock by hand to age the
 * cache. A request still waiting for its answer holds back further list requests that the cache
 * cannot serve, so the order of requests, answers and clock steps decides each result.
 */
using TesselNet.Models;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;
using Tessel.Testing;
using Tessel.Testing.Peers;

namespace TesselNet.Tests;

/// <summary>Pages and the full list, with their five-second cache on a driven clock.</summary>
public class RoomListTests
{
    /// <summary>
    /// Makes a server answer whose page number is chosen freely, so it can differ from the page
    /// that was asked for.
    /// </summary>
    private static byte[] Page(int page, int maxPages, params string[] ids) => RemoteEventService.Build(EventCode.PaginateRooms,
        new OnPaginatedRoomParams
        {
            RoomSummaries = [.. ids.Select(id => new RoomSummary { RoomId = id, RoomName = "r" + id, CurrentPlayers = 1, MaxPlayers = 4 })],
            CurrentPage = page,
            MaxPages = maxPages,
        });

    private static byte[] All(params string[] ids) =>
        RemoteEventService.Build(EventCode.SendAllRooms, ids.Select(id => new RoomSummary { RoomId = id }).ToList());

    [Fact]
    public async Task A_page_is_asked_once_then_answered_from_the_cache_for_under_five_seconds()
    {
        await using var net = await NetFixture.StartAsync();
        var pages = new List<(string Ids, int Page, int Max)>();
        net.Rooms.OnPaginatedRooms += (rooms, page, max) => pages.Add((string.Join(",", rooms.Select(r => r.RoomId)), page, max));
        var peer = await net.ConnectAsync();

        await net.OnMain(() => net.Rooms.PaginateRooms(1));
        // The first request is still unanswered, so this one is dropped: a single 0A 01 arrives
        // and nothing follows.
        await net.OnMain(() => net.Rooms.PaginateRooms(1));
        Assert.Equal("0A01", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        await net.AssertNothingSent(peer);

        await net.ServerSends(peer, Page(1, 3, "AAAAAA", "BBBBBB"));
        // Just below the limit, so the next request raises the event from the cache. That gives
        // two equal entries: one from the server message and one from the cache.
        net.Clock.Advance(TimeSpan.FromSeconds(4.999));
        await net.OnMain(() => net.Rooms.PaginateRooms(1));
        await net.AssertNothingSent(peer);

        Assert.Equal([("AAAAAA,BBBBBB", 1, 3), ("AAAAAA,BBBBBB", 1, 3)], pages);

        // 4.999 + 0.001 makes exactly five seconds, at which the entry no longer counts as fresh.
        // The request goes out again and no event is raised until an answer comes, so the count
        // stays at 2.
        net.Clock.Advance(TimeSpan.FromSeconds(0.001));
        await net.OnMain(() => net.Rooms.PaginateRooms(1));
        Assert.Equal("0A01", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        Assert.Equal(2, pages.Count);
    }

    [Fact]
    public async Task Pages_are_cached_by_the_page_the_server_names()
    {
        await using var net = await NetFixture.StartAsync();
        var pages = new List<int>();
        net.Rooms.OnPaginatedRooms += (_, page, _) => pages.Add(page);
        var peer = await net.ConnectAsync();

        await net.OnMain(() => net.Rooms.PaginateRooms(3));
        Assert.Equal("0A03", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        // The server had fewer pages and answered with page 2.
        await net.ServerSends(peer, Page(2, 2, "CCCCCC"));
        // Page 2 is served from the cache although page 3 was the one asked for. Page 3 has no
        // entry, and the answer naming another page still ended the wait, so it is requested
        // again.
        await net.OnMain(() => net.Rooms.PaginateRooms(2));
        await net.OnMain(() => net.Rooms.PaginateRooms(3));

        // Had page 2 been requested from the server too, 0A 02 would be the first message here.
        Assert.Equal("0A03", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        Assert.Equal([2, 2], pages);
    }

    [Fact]
    public async Task A_page_request_waits_for_a_pending_full_list_and_the_other_way_round()
    {
        await using var net = await NetFixture.StartAsync();
        var all = new List<(int Count, bool Cached)>();
        net.Rooms.OnAllRooms += (rooms, cached) => all.Add((rooms.Count, cached));
        var peer = await net.ConnectAsync();

        await net.OnMain(net.Rooms.RequestAllRooms);
        Assert.Equal("0B", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        // Both calls are dropped while the full list is pending, the page request as well as the
        // repeated list request.
        await net.OnMain(() => net.Rooms.PaginateRooms(1));
        await net.OnMain(net.Rooms.RequestAllRooms);
        await net.AssertNothingSent(peer);

        await net.ServerSends(peer, All("AAAAAA", "BBBBBB"));
        // Two seconds old, the list is still fresh and is reported with the cached flag set to
        // true.
        net.Clock.Advance(TimeSpan.FromSeconds(2));
        await net.OnMain(net.Rooms.RequestAllRooms);
        await net.AssertNothingSent(peer);
        Assert.Equal([(2, false), (2, true)], all);

        // Pages do not share the full list's cache, so this goes out, and from here on a page
        // answer is pending.
        await net.OnMain(() => net.Rooms.PaginateRooms(1));
        Assert.Equal("0A01", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        // A pending page does not stop an answer from the cache, so a second (2, true) entry
        // appears.
        await net.OnMain(net.Rooms.RequestAllRooms);
        Assert.Equal([(2, false), (2, true), (2, true)], all);

        // 2 + 3 = 5 seconds, so the list has expired. The request would now need the server, but
        // the unanswered page request holds it back and nothing is sent.
        net.Clock.Advance(TimeSpan.FromSeconds(3));
        await net.OnMain(net.Rooms.RequestAllRooms);
        await net.AssertNothingSent(peer);
    }

    [Fact]
    public async Task Lists_are_asked_only_while_connected_outside_a_room()
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await net.ConnectAsync();
        // The state is set directly, without a room, so it is the state alone that stops both
        // requests.
        await net.OnMain(() => net.Client.State = ClientState.Joined);

        await net.OnMain(() => net.Rooms.PaginateRooms(0));
        await net.OnMain(net.Rooms.RequestAllRooms);

        await net.AssertNothingSent(peer);
    }

    [Fact]
    public async Task A_list_request_cut_off_by_a_disconnect_does_not_block_the_next_connection()
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await net.ConnectAsync();
        await net.OnMain(() => net.Rooms.PaginateRooms(0));
        await peer.ReceiveBinaryAsync();
        // Page 0 was requested but never answered. If that wait outlived the connection, the same
        // request after reconnecting would be dropped instead of sending 0A 00.
        await net.Pump.Run(() => net.Client.Disconnect("_CLOSEDBYCLIENT")).Within();

        var again = await net.ConnectAsync();
        await net.OnMain(() => net.Rooms.PaginateRooms(0));

        Assert.Equal("0A00", Convert.ToHexString(await again.ReceiveBinaryAsync()));
    }
}
