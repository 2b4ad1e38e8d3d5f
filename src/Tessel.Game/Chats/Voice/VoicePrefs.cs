using Tessel.Engine;
using Tessel.Engine.Input;

namespace Tessel.Game.Chats.Voice;

/// <summary>
/// The player's voice chat choices, kept in the preferences: whether headphones are worn (the desktop has no echo
/// canceller, so an open microphone is only allowed with them), the push-to-talk key, and the microphone to use.
/// </summary>
public static class VoicePrefs
{
    public const string HEADPHONES_KEY = "VoiceHeadphones";
    public const string PUSH_TO_TALK_KEY = "VoicePushToTalkKey";
    public const string INPUT_DEVICE_KEY = "VoiceInputDevice";

    /// <summary>Away from the chat's keys (T, Enter) and the mute key (M), and under the left hand beside the
    /// movement keys.</summary>
    public const KeyCode DEFAULT_PUSH_TO_TALK = KeyCode.V;

    /// <summary>Keys that already mean something to the chats layer or the panels, never taken for push-to-talk.</summary>
    public static readonly IReadOnlySet<KeyCode> ReservedKeys = new HashSet<KeyCode>
    {
        KeyCode.None, KeyCode.Escape, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.M, KeyCode.T, KeyCode.Tab,
    };

    /// <summary>Off until the player says so: without headphones the room would hear itself through the
    /// microphone.</summary>
    public static bool UsesHeadphones
    {
        get => PlayerPrefs.GetInt(HEADPHONES_KEY, 0) != 0;
        set
        {
            PlayerPrefs.SetInt(HEADPHONES_KEY, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The key held to talk; an unreadable or reserved stored value gives the default.</summary>
    public static KeyCode PushToTalkKey
    {
        get => Enum.TryParse<KeyCode>(PlayerPrefs.GetString(PUSH_TO_TALK_KEY, ""), out var key)
               && Enum.IsDefined(key) && !ReservedKeys.Contains(key) ? key : DEFAULT_PUSH_TO_TALK;
        set
        {
            if (ReservedKeys.Contains(value)) throw new ArgumentException($"{value} is taken by the chats layer", nameof(value));
            PlayerPrefs.SetString(PUSH_TO_TALK_KEY, value.ToString());
            PlayerPrefs.Save();
        }
    }

    /// <summary>The microphone the player picked, or null for the system's first.</summary>
    public static string? InputDevice
    {
        get => PlayerPrefs.GetString(INPUT_DEVICE_KEY, "") is { Length: > 0 } name ? name : null;
        set
        {
            PlayerPrefs.SetString(INPUT_DEVICE_KEY, value ?? "");
            PlayerPrefs.Save();
        }
    }

    /// <summary>The device to record from among <paramref name="names"/> (the system's order, default first): the
    /// stored one while it is present, otherwise the first (a headset unplugged since falls back); null when there
    /// is none.</summary>
    public static string? ChooseDevice(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return null;
        return InputDevice is { } stored && names.Contains(stored, StringComparer.Ordinal) ? stored : names[0];
    }
}
