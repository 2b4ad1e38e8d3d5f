using Tessel.Game.Localization;

namespace Tessel.Game.Lobby.Room;

internal static class LocalizedTextKeys
{
    /// <summary>Shows another key (and arguments) quietly: the room's labels change key on every ready toggle and
    /// minigame choice, too often for a log line each.</summary>
    public static void Show(this LocalizedText text, string key, params object?[] args)
    {
        text.key = key;
        text.SetArguments(args);
    }
}
