using TesselNet.Models;
using Xunit;

namespace Tessel.Protocol.Tests;

/// <summary>Peers of other versions send fewer or more elements than this build knows.</summary>
public class ShorterAndLongerArrayTests
{
    [Fact]
    public void A_player_of_two_elements_has_no_property_map()
    {
        var player = Wire.Read<Player>("92 05 A3616263");
        Assert.Equal(5, player.ActorNumber);
        Assert.Equal("abc", player.NickName);
        Assert.Null(player.CustomProperties);
        Assert.False(player.IsLocal);
    }

    [Fact]
    public void A_created_room_of_three_elements_has_no_properties()
    {
        var created = Wire.Read<OnCreatedRoomParams>("93 A6414243444546 A178 C3");
        Assert.Equal("ABCDEF", created.RoomCode);
        Assert.True(created.IsVisible);
        Assert.Null(created.CustomProps);
    }

    /// <summary>
    /// The rows add one element at a time: 90 is empty, 9102 sets the maximum to 2, C2 turns
    /// visibility off and 81A16101 is the map {"a": 1}. Unlike Player, missing properties here give
    /// an empty map.
    /// </summary>
    [Theory]
    [InlineData("90", 4, true, 0)]
    [InlineData("9102", 2, true, 0)]
    [InlineData("9202C2", 2, false, 0)]
    [InlineData("9302C281A16101", 2, false, 1)]
    public void Room_options_keep_their_defaults_for_missing_keys(string hex, int maxPlayers, bool visible, int propertyCount)
    {
        var options = Wire.Read<RoomOptions>(hex);
        Assert.Equal(maxPlayers, options.MaxPlayers);
        Assert.Equal(visible, options.IsVisible);
        Assert.NotNull(options.CustomProperties);
        Assert.Equal(propertyCount, options.CustomProperties.Count);
    }

    [Fact]
    public void Voice_connect_message_defaults_to_empty_strings()
    {
        var message = Wire.Read<VCUDPConnectMessage>("90");
        Assert.Equal("", message.ClientId);
        Assert.Equal("", message.GroupId);
    }

    [Fact]
    public void Missing_integers_and_booleans_read_as_zero_and_false()
    {
        var summary = Wire.Read<RoomSummary>("92 A161 A162");
        Assert.Equal(("a", "b", 0, 0, null, 0),
            (summary.RoomName, summary.RoomId, summary.CurrentPlayers, summary.MaxPlayers, summary.CountryCode, summary.SystemLanguageIndex));
        var vote = Wire.Read<TowerVoteParams>("9103");
        Assert.Equal((3, false), (vote.ActorNumber, vote.Agree));
    }

    [Fact]
    public void Extra_elements_of_any_kind_are_skipped()
    {
        // [2, true] then a nested map, an array, a string, a float and a bin the reader does not know.
        var vote = Wire.Read<TowerVoteParams>("97 02 C3 81A16192C0C3 93010203 A3787978 CB3FF0000000000000 C40100");
        Assert.Equal((2, true), (vote.ActorNumber, vote.Agree));

        // 94 announces four elements for a two-field type, so 03 and 04 are dropped.
        var left = Wire.Read<OnPlayerLeftRoomParams>("94 01 02 03 04");
        Assert.Equal((1, 2), (left.PlayerActorNumber, left.NewMasterClientId));
    }

    [Fact]
    public void A_longer_room_inside_a_longer_join_answer_still_reads()
    {
        // [actor 1, [id, name, options, players, master, extra], extra]
        var joined = Wire.Read<OnJoinedRoomParams>(
            "93 01 96 A6414243444546 A161 90 81 01 93 01 A162 80 01 A3657874 C3");
        Assert.Equal(1, joined.PlayerActorNumber);
        var room = joined.JoinedRoom!;
        Assert.Equal("ABCDEF", room.RoomId);
        Assert.Equal(4, room.RoomOptions!.MaxPlayers);
        Assert.Equal("b", room.Players![1].NickName);
        Assert.Empty(room.Players[1].CustomProperties!);
        Assert.Equal(1, room.MasterClientId);
    }
}
