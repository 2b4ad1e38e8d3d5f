namespace Tessel.Game.Chats.Voice;

/// <summary>
/// Who is speaking now, for the indicators on the game room's seats and the name tags of a match: another player
/// while their voice plays audibly here (above a small level, held a moment so it does not flicker), the local
/// player while unmuted and the microphone hears voice. Cheap enough to ask every frame: no allocation, a lookup.
/// </summary>
public static class VoiceActivity
{
    /// <summary>False outside a room, for an actor without an output, and for −1.</summary>
    public static bool IsSpeaking(int actor)
    {
        if (actor < 0 || VoiceChat.Instance is not { } chat) return false;
        if (actor == chat.ActorNumber) return !chat.isMuted && chat.Capture?.Speaking.IsSpeaking == true;
        return chat.Playback?.Find(actor)?.Speaking.IsSpeaking == true;
    }
}
