namespace TesselNet;

/// <summary>The one-byte code at the head of every WebSocket message between the game and its backend.</summary>
public enum EventCode : byte
{
    /// <summary>
    /// Zero is also the enum's default, so an EventCode that was never assigned reads as
    /// CreateRoom.
    /// </summary>
    CreateRoom = 0,
    CreateRoomFailed = 1,
    JoinRoom = 2,
    JoinRoomFailed = 3,
    PlayerJoinedRoom = 4,
    LeaveRoom = 5,
    LeaveRoomFailed = 6,
    PlayerLeftRoom = 7,
    PlayerPropertiesChange = 8,
    RoomPropertiesChange = 9,
    PaginateRooms = 10,
    SendAllRooms = 11,
    RoomVisibilityChange = 12,
    BanPlayer = 13,

    ClientSceneArrive = 38,

    ToggleReadyGameRoom = 50,
    ToggleVisibilityGameRoom = 51,
    PlayGameRoom = 52,
    SetMinigame = 53,

    SetDBPlayer = 86,
    GetDBPlayer = 87,
    DeletePlayer = 88,
    ChangeUsername = 89,
    ChangePassword = 90,

    BuySkin = 100,
    EquipSkin = 101,
    BuyAccessory = 102,
    EquipAccessory = 103,

    GuessColorTurn = 119,
    GuessColorRecieve = 120,
    GuessColorLoseGame = 121,
    GuessColorChoose = 122,
    GuessColorPallette = 123,

    /// <summary>Client → server, carrying <c>true</c>: the active player is done with this turn's row, which is scored
    /// (or, for team A, kept) at once instead of at the end of the turn's time.</summary>
    GuessColorConfirm = 124,

    TelepathyTurn = 131,
    TelepathyRecieve = 132,
    TelepathySelect = 133,
    TelepathyLoseGame = 134,

    GuessMobTurn = 141,
    GuessMobSelectPlayerMob = 142,
    GuessMobGuessed = 143,
    GuessMobSelectOtherMob = 144,

    TowerTurn = 151,
    TowerVotation = 152,
    TowerEndVotation = 153,
    TowerSendWord = 154,
    TowerVote = 155,

    /// <summary>Server → clients, just before <see cref="TowerEndVotation"/>: for every word of the arrays, the voters
    /// whose vote arrived (author → actor numbers, ascending), so that a vote never given is not shown as a
    /// rejection. A client that does not know the code ignores it.</summary>
    TowerVotesCast = 156,

    CoinReward = 190,
    BuyGems = 191,
    BuyCoins = 192,

    /// <summary>Client → server with <c>AdRewardTokenRequest</c> when a rewarded advertisement starts; server → client
    /// with <c>AdRewardToken</c>: a single-use token for that player and purpose, or the reason there is none.</summary>
    AdRewardToken = 193,

    /// <summary>Client → server with <c>AdRewardRedeem</c> once the advertisement has run; server → client with
    /// <c>AdRewardResult</c>: what the server credited and the balances it stored. The only way a rewarded
    /// advertisement pays: a client-sent <see cref="CoinReward"/> grants nothing.</summary>
    AdRewardRedeem = 194,

    /// <summary>
    /// The byte base type caps codes at 255; a larger value does not compile.
    /// </summary>
    AudioFrame = 200,
    TextMessage = 201,

    /// <summary>Client → server, bare: asks for a voice token of the room the client is in. Server → client: the
    /// token, a string ("" outside a room), which the next UDP voice connect carries; it binds once, for a short
    /// while, and only the latest one asked for.</summary>
    VoiceToken = 202,
}
