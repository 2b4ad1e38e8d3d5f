namespace Tessel.Game.Chats.Voice;

/// <summary>
/// Whether the push-to-talk key holds the microphone open this frame. A hold counts only when it began while no
/// text field had the keyboard, and a field that takes the keyboard ends it: typing the key's letter into the chat
/// never talks, and a hold that started in a field does not start talking when the field lets go.
/// </summary>
public sealed class PushToTalkInput
{
    private bool _holding;

    /// <summary>True while talking. <paramref name="pressed"/>: the key went down this frame; <paramref name="held"/>:
    /// it is down now; <paramref name="fieldFocused"/>: a text field has the keyboard.</summary>
    public bool Update(bool pressed, bool held, bool fieldFocused)
    {
        if (fieldFocused || !held) _holding = false;
        else if (pressed) _holding = true;
        return _holding;
    }
}
