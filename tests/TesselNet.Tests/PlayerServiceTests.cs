/*
 * Checks how a player-properties message from the server changes the property map of the right
 * player and when OnPlayerPropertiesChanged is raised. Each test starts a NetFixture, subscribes,
 * connects a scripted peer and sends raw messages through ServerSends, then inspects the maps. The
 * actor number picks the target: -1 means the local player, other numbers are looked up in the
 * room.
 */
using TesselNet.Models;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;
using Tessel.Testing.Peers;

namespace TesselNet.Tests;

public class PlayerServiceTests
{
    /// <summary>
    /// Builds the message with the library's own encoder, so tests using it check handling only;
    /// the hand-written hex elsewhere also pins the wire format.
    /// </summary>
    private static byte[] Change(int actor, Dictionary<string, object?> changes) =>
        RemoteEventService.Build(EventCode.PlayerPropertiesChange, new SetCustomPropertiesParams { ActorNumber = actor, ChangedProps = changes });

    [Fact]
    public async Task Minus_one_targets_the_local_player_even_outside_a_room()
    {
        await using var net = await NetFixture.StartAsync();
        var changed = new List<(Player, string)>();
        net.Players.OnPlayerPropertiesChanged += (p, c) => changed.Add((p, string.Join(",", c.Keys)));
        // Set before the change arrives so that the test can tell a merge from a replacement:
        // SkinIndex must still be 1 afterwards.
        net.Client.LocalPlayer.CustomProperties!["SkinIndex"] = 1;
        var peer = await net.ConnectAsync();

        // [-1, {"AccessoryIndex": -1}]
        await net.ServerSends(peer, "08 92 FF 81 AE4163636573736F7279496E646578 FF");

        (var target, var keys) = Assert.Single(changed);
        Assert.Same(net.Client.LocalPlayer, target);
        Assert.Equal("AccessoryIndex", keys);
        // The casts unbox, which works only if the decoded value is exactly an int, so this also
        // fixes the type that small MessagePack integers get.
        Assert.Equal((1, -1), ((int)target.CustomProperties!["SkinIndex"]!, (int)target.CustomProperties["AccessoryIndex"]!));
    }

    [Fact]
    public async Task Changes_of_a_room_member_merge_into_its_map()
    {
        await using var net = await NetFixture.StartAsync();
        var changed = new List<Player>();
        net.Players.OnPlayerPropertiesChanged += (p, _) => changed.Add(p);
        var peer = await net.ConnectAsync();
        await net.OnMain(() => net.Rooms.CreateRoom("Sala", "ES", true));
        await peer.ReceiveBinaryAsync();
        // The first message answers the create request and puts the client in the room; the second
        // adds actor 1, "Eva", with IsReady false. The order matters, since a player can only be
        // added to a room that exists.
        await net.ServerSends(peer, "00 93 A6414243444546 A453616C61 C3", "04 93 01 A3457661 81 A749735265616479 C2");

        await net.ServerSends(peer, Change(1, new() { ["IsReady"] = true, ["IsInScene"] = false }));

        var eva = net.Rooms.GetPlayer(1)!;
        Assert.Same(eva, Assert.Single(changed));
        Assert.Equal(true, eva.CustomProperties!["IsReady"]);
        Assert.Equal(false, eva.CustomProperties["IsInScene"]);
    }

    [Fact]
    public async Task An_empty_change_clears_the_map_without_an_event_and_an_unknown_actor_is_ignored()
    {
        await using var net = await NetFixture.StartAsync();
        var changed = 0;
        net.Players.OnPlayerPropertiesChanged += (_, _) => changed++;
        net.Client.LocalPlayer.CustomProperties!["SkinIndex"] = 4;
        var peer = await net.ConnectAsync();

        // Actor 7 matches nobody, as the client is in no room. The second message is -1 with an
        // empty map (80), which means clear, not "no change", so SkinIndex disappears and the
        // counter stays at 0.
        await net.ServerSends(peer, Convert.ToHexString(Change(7, new() { ["IsReady"] = true })), "08 92 FF 80");

        Assert.Empty(net.Client.LocalPlayer.CustomProperties);
        Assert.Equal(0, changed);
    }
}
