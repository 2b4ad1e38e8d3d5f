/*
 * Compares serialized records with hand-written MessagePack bytes and reads such bytes back. A
 * record is an array whose positions are its fields, so the leading byte gives the field count (94
 * is four) and every later byte depends on field order and type. Other tests cover positions that
 * hold nil, absent records and the refusal of maps.
 */
using MessagePack;
using TesselNet.Models;
using Xunit;

namespace Tessel.Protocol.Tests;

/// <summary>Pins the array layout of each record to bytes, so a renumbered key or a changed type shows up here.</summary>
public class RecordLayoutTests
{
    [Fact]
    public void Sign_in_is_nil_name_empty_email_password()
    {
        // Position 0 is nil. Email is left unset but is written as A0, an empty string, so its
        // default is not null.
        var signIn = new AccountBaseParams { NickName = "ana", Password = "pw" };
        Assert.Equal("94 C0 A3616E61 A0 A27077".Replace(" ", "", StringComparison.Ordinal), Wire.Hex(Wire.Write(signIn)));
    }

    [Fact]
    public void Voice_packet_has_nil_at_position_one_and_bin_frames()
    {
        // 16000 is 0x3E80, hence CD3E80. Each frame is a bin value with its own length, C402 for
        // two bytes and C400 for the empty one, and not an array of numbers.
        var packet = new PlayerVCParams { playerActorNumber = 2, frequency = 16000, channelCount = 1, samples = [[1, 2], []] };
        Assert.Equal("95 02 C0 CD3E80 01 92 C4020102 C400".Replace(" ", "", StringComparison.Ordinal),
            Wire.Hex(Wire.Write(packet)));
    }

    /// <summary>
    /// The values differ in length, from one byte to four. The reader must skip a whole value,
    /// nested content included, or the fields after it would be read from the wrong place.
    /// </summary>
    [Theory]
    [InlineData("C0")]          // nil
    [InlineData("A3616263")]    // a string
    [InlineData("81A16101")]    // a map
    [InlineData("93010203")]    // an array
    public void Voice_packet_reader_skips_position_one_whatever_it_holds(string positionOneHex)
    {
        var packet = Wire.Read<PlayerVCParams>("95 07" + positionOneHex + "CD3E80 02 91 C40109");
        Assert.Equal(7, packet.playerActorNumber);
        Assert.Equal(16000, packet.frequency);
        Assert.Equal(2, packet.channelCount);
        Assert.Equal([9], Assert.Single(packet.samples!));
    }

    [Fact]
    public void Create_room_request_layout()
    {
        // The language index 34 is 0x22 and fits in one byte; C2 is the false of IsVisible.
        var request = new CreateRoomParams { RoomName = "Sala", IsVisible = false, CountryCode = "ES", SystemLanguageIndex = 34 };
        Assert.Equal("94 A453616C61 C2 A24553 22".Replace(" ", "", StringComparison.Ordinal), Wire.Hex(Wire.Write(request)));
    }

    [Fact]
    public void Player_and_its_property_map_in_enumeration_order()
    {
        // The custom properties are a real map inside the array: 82 opens two entries, and A9 and
        // A7 are the lengths of "SkinIndex" and "IsReady".
        var player = new Player
        {
            ActorNumber = 1,
            NickName = "Bo",
            CustomProperties = new() { ["SkinIndex"] = 3, ["IsReady"] = true },
        };
        Assert.Equal("93 01 A2426F 82 A9536B696E496E646578 03 A749735265616479 C3".Replace(" ", "", StringComparison.Ordinal),
            Wire.Hex(Wire.Write(player)));
    }

    [Fact]
    public void Stored_player_record_layout()
    {
        // 9B announces eleven fields. The bought items are plain integer arrays, 92 00 02 and the
        // empty 90, and the accessory id -1 takes the single byte FF.
        var record = new SetDBPlayerParams
        {
            NickName = "x", isGuest = true, Email = "", PasswordHash = "", SkinIndex = 2, CurrentAccessoryId = -1,
            Coins = 300, Gems = 5, ReservedFlag = false, BoughtSkins = [0, 2], BoughtAccessories = [],
        };
        Assert.Equal("9B A178 C3 A0 A0 02 FF CD012C 05 C2 920002 90".Replace(" ", "", StringComparison.Ordinal),
            Wire.Hex(Wire.Write(record)));
    }

    [Fact]
    public void Text_chat_and_voice_connect_layouts()
    {
        Assert.Equal("9203A26869", Wire.Hex(Wire.Write(new PlayerTCParams { playerActorNumber = 3, message = "hi" })));
        // The voice token is a third field; nil on the heartbeat and the disconnect.
        Assert.Equal("93A131A6414243444546C0", Wire.Hex(Wire.Write(new VCUDPConnectMessage { ClientId = "1", GroupId = "ABCDEF" })));
        // With a token set, the closing C0 gives way to A27A39, the text "z9"; the array still has
        // three fields.
        Assert.Equal("93A131A6414243444546A27A39", Wire.Hex(Wire.Write(new VCUDPConnectMessage { ClientId = "1", GroupId = "ABCDEF", VoiceToken = "z9" })));
    }

    [Fact]
    public void An_absent_record_is_nil_and_nil_reads_as_absent()
    {
        Assert.Equal("C0", Wire.Hex(Wire.Write<Room?>(null)));
        Assert.Null(Wire.Read<Room?>("C0"));
        Assert.Null(Wire.Read<SetDBPlayerParams?>("C0"));
        // Nil works inside a record too: the array has two elements, 1 and nil, and the nil
        // becomes a null JoinedRoom.
        Assert.Null(Wire.Read<OnJoinedRoomParams>("9201C0").JoinedRoom);
    }

    [Fact]
    public void Records_are_arrays_never_maps()
    {
        // The bytes hold a map with the text keys "0" and "1". The reader must reject it instead
        // of matching the keys to positions, and the error that surfaces wraps the underlying one.
        var error = Assert.Throws<MessagePackSerializationException>(() => Wire.Read<TowerVoteParams>("82A1300AA131C3"));
        Assert.NotNull(error.InnerException);
    }
}
