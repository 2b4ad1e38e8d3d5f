namespace Tessel.Server.Rooms;

/// <summary>The strings a refused room request is answered with. Clients show them as localization keys; a refused
/// join formats its text with the attempted code as {0}.</summary>
public static class RoomRefusals
{
    /// <summary>Join: no live room has that code.</summary>
    public const string ROOM_NOT_FOUND = "_ROOMNOTFOUND";

    /// <summary>Join: the room holds as many players as it can.</summary>
    public const string ROOM_FULL = "_ROOMFULL";

    /// <summary>Join: the room is playing a match.</summary>
    public const string MATCH_RUNNING = "_MATCHRUNNING";

    /// <summary>Join: the room's master banned this player.</summary>
    public const string BANNED = "_ROOMBANNED";

    /// <summary>Create or join: the player is already in a room.</summary>
    public const string ALREADY_IN_ROOM = "_ALREADYINROOM";

    /// <summary>Create: the server holds as many rooms as it may.</summary>
    public const string SERVER_FULL = "_SERVERFULL";

    /// <summary>Leave: the player is in no room.</summary>
    public const string NOT_IN_ROOM = "_NOTINROOM";

    public static IReadOnlyList<string> All { get; } =
        [ROOM_NOT_FOUND, ROOM_FULL, MATCH_RUNNING, BANNED, ALREADY_IN_ROOM, SERVER_FULL, NOT_IN_ROOM];
}
