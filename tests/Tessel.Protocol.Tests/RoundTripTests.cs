using TesselNet.Models;
using Xunit;

namespace Tessel.Protocol.Tests;

public class RoundTripTests
{
    /// <summary>
    /// Builds a fresh room on each call, so tests share no mutable state. The actor numbers 0 and 4
    /// leave a gap, which exposes code that confuses a player's key with its position. One player
    /// has properties and the other an empty map, so both cases pass through the nested formatters.
    /// </summary>
    private static Room SampleRoom() => new()
    {
        RoomId = "QWERTY",
        RoomName = "Fiesta",
        RoomOptions = new RoomOptions { MaxPlayers = 3, IsVisible = false, CustomProperties = new() { ["CurrentMinigame"] = 2 } },
        Players = new()
        {
            [0] = new Player { ActorNumber = 0, NickName = "A", CustomProperties = new() { ["IsReady"] = true } },
            [4] = new Player { ActorNumber = 4, NickName = "B", CustomProperties = [] },
        },
        MasterClientId = 4,
    };

    [Fact]
    public void Room_with_players_round_trips()
    {
        var back = Wire.Read<Room>(Wire.Write(SampleRoom()));

        Assert.Equal("QWERTY", back.RoomId);
        Assert.Equal("Fiesta", back.RoomName);
        Assert.Equal(3, back.RoomOptions!.MaxPlayers);
        Assert.False(back.RoomOptions.IsVisible);
        Assert.Equal(2, Convert.ToInt32(back.RoomOptions.CustomProperties["CurrentMinigame"], null));
        Assert.Equal([0, 4], back.Players!.Keys);
        Assert.Equal("B", back.Players[4].NickName);
        Assert.Equal(true, back.Players[0].CustomProperties!["IsReady"]);
        Assert.All(back.Players.Values, p => Assert.False(p.IsLocal));
        Assert.Equal(4, back.MasterClientId);
    }

    /// <summary>Every record, filled with values that are not the defaults, written and read back must write the
    /// same bytes again; a field dropped or mistyped on either side breaks this.</summary>
    public static TheoryData<string, object> Records() => new()
    {
        { nameof(CreateRoomParams), new CreateRoomParams { RoomName = "r", IsVisible = true, CountryCode = "AR", SystemLanguageIndex = 43 } },
        { nameof(OnCreatedRoomParams), new OnCreatedRoomParams { RoomCode = "ABCDEF", RoomName = "r", IsVisible = true, CustomProps = new() { ["MinPlayers"] = 2 } } },
        { nameof(OnJoinedRoomParams), new OnJoinedRoomParams { PlayerActorNumber = 4, JoinedRoom = SampleRoom() } },
        { nameof(OnPaginatedRoomParams), new OnPaginatedRoomParams { RoomSummaries = [new RoomSummary { RoomName = "a", RoomId = "ABCDEF", CurrentPlayers = 2, MaxPlayers = 4, CountryCode = "ES", SystemLanguageIndex = 34 }], CurrentPage = 3, MaxPages = 7 } },
        { nameof(OnPlayerLeftRoomParams), new OnPlayerLeftRoomParams { PlayerActorNumber = 1, NewMasterClientId = 2 } },
        { nameof(Player), new Player { ActorNumber = 9, NickName = "n", CustomProperties = new() { ["AccessoryIndex"] = -1 } } },
        { nameof(Room), SampleRoom() },
        { nameof(RoomOptions), new RoomOptions { MaxPlayers = 8, IsVisible = false, CustomProperties = new() { ["k"] = "v" } } },
        { nameof(RoomSummary), new RoomSummary { RoomName = "a", RoomId = "b", CurrentPlayers = 1, MaxPlayers = 2, CountryCode = "c", SystemLanguageIndex = 3 } },
        { nameof(SetCustomPropertiesParams), new SetCustomPropertiesParams { ActorNumber = -1, ChangedProps = new() { ["IsInScene"] = true } } },
        { nameof(AccountBaseParams), new AccountBaseParams { NickName = "n", Email = "", Password = "p" } },
        { nameof(SetDBPlayerParams), new SetDBPlayerParams { NickName = "n", isGuest = true, Email = "e", PasswordHash = "", SkinIndex = 1, CurrentAccessoryId = 2, Coins = 3, Gems = 4, ReservedFlag = true, BoughtSkins = [1], BoughtAccessories = [2, 3] } },
        { nameof(SetMinigameParams), new SetMinigameParams { MinigameIndex = 1, MinPlayers = 2, MaxPlayers = 4 } },
        { nameof(BuyEquipmentParams), new BuyEquipmentParams { EquipmentId = 5, Price = 300 } },
        { nameof(BuyCoinsParams), new BuyCoinsParams { GemsPrice = 10, CoinsQuantity = 1000 } },
        { nameof(GuessColorTurnParams), new GuessColorTurnParams { ActorNumber = -1, IsEquipA = true } },
        { nameof(GuessColorRecieveParams), new GuessColorRecieveParams { GuessingColors = [1, 2, 3, 4], Coincidences = [0, 1, 2, 2] } },
        { nameof(GuessColorChooseParams), new GuessColorChooseParams { Color = 3, Order = 1 } },
        { nameof(GuessMobGuessedParams), new GuessMobGuessedParams { MobId = 12, GuesserMobId = 7 } },
        { nameof(TowerTurnParams), new TowerTurnParams { CategoryIndex = 4, LavaIncreaser = 2 } },
        { nameof(TowerVoteParams), new TowerVoteParams { ActorNumber = 2, Agree = true } },
        { nameof(PlayerTCParams), new PlayerTCParams { playerActorNumber = 1, message = "hola ¿qué tal?" } },
        { nameof(PlayerVCParams), new PlayerVCParams { playerActorNumber = 1, frequency = 48000, channelCount = 2, samples = [[1], [2, 3]] } },
        { nameof(VCUDPConnectMessage), new VCUDPConnectMessage { ClientId = "3", GroupId = "ABCDEF" } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_reads_back_to_the_same_bytes(string name, object record)
    {
        var type = record.GetType();
        Assert.Equal(name, type.Name);
        var first = Wire.Write(type, record);
        var back = Wire.Read(type, first);
        Assert.NotNull(back);
        var second = Wire.Write(type, back);
        Assert.Equal(Wire.Hex(first), Wire.Hex(second));
        // No element is left at its default: each record is an array of its highest key plus one.
        Assert.InRange(first[0], 0x91, 0x9F);
    }

    /// <summary>
    /// Mob 12 with guesser mob 7 counts as correct although the numbers differ: the two ids are not
    /// compared with each other, and -1 in GuesserMobId is what marks a miss.
    /// </summary>
    [Theory]
    [InlineData(12, 7, true)]
    [InlineData(12, -1, false)]
    public void A_guess_is_correct_unless_the_guesser_mob_is_minus_one(int mob, int guesserMob, bool correct)
    {
        // Correct is taken from the object rebuilt from bytes, so the test also shows that a
        // receiver reaches the same verdict as the sender.
        var guessed = Wire.Read<GuessMobGuessedParams>(Wire.Write(new GuessMobGuessedParams { MobId = mob, GuesserMobId = guesserMob }));
        Assert.Equal(correct, guessed.Correct);
    }
}
