/*
 * Runs a voice chat inside a VoiceRig and watches what leaves the microphone as keys, preferences,
 * the text field and the advertisement flag change. A test builds its rig, makes one change, and
 * then compares the mute state, the button face, the gain and the number of packets sent. Game
 * objects are touched inside rig.Host.Do, and rig.Host.Step follows where the chat has to notice a
 * change on its own. Packet counts are lower bounds or are compared with a count read just before,
 * because the exact number made by Speak is not part of the rules.
 */
using Tessel.Engine.Input;
using Tessel.Game.Chats;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Localization;
using Xunit;

namespace Tessel.Game.Tests.Chats;

/// <summary>
/// When the microphone may send: the open microphone only with the headphones switch on (the desktop cannot
/// cancel the room's echo), push-to-talk always, never from a key typed into a text field; and which device it
/// records from.
/// </summary>
public class VoiceRulesTests
{
    /// <summary>
    /// Looks the text up in the rig's current language, so the popup checks don't depend on fixed
    /// English wording.
    /// </summary>
    private static string Localized(VoiceRig rig, string key) => rig.Host.Do(() => LocalizationSystem.GetLocalizedText(key));

    /// <summary>
    /// Allowed is headphones or push-to-talk, so of the four combinations only the first, with
    /// neither, is refused.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void The_open_microphone_needs_the_headphones_switch_and_push_to_talk_does_not(bool headphones, bool pushToTalk, bool allowed)
    {
        using var rig = new VoiceRig(headphones);
        // The chat starts muted either way, but the face already tells which way of talking is
        // open.
        Assert.Equal(headphones ? ChatsInvoker.MUTED_TEXT : ChatsInvoker.PUSH_TO_TALK_TEXT, rig.Face);

        // The talk key is held, not tapped, because a release would mute again before the checks
        // below; M toggles, so one press is enough.
        if (pushToTalk) rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, true);
        else rig.Press(KeyCode.M);

        Assert.Equal(!allowed, rig.Muted);
        Assert.Equal(allowed ? ChatsInvoker.UNMUTED_TEXT : ChatsInvoker.PUSH_TO_TALK_TEXT, rig.Face);
        Assert.Equal(!allowed, rig.PopupVisible);
        if (!allowed)
        {
            Assert.Equal(Localized(rig, VoiceChat.HEADPHONES_KEY), rig.PopupTitle);
            Assert.Equal(Localized(rig, VoiceChat.HEADPHONES_DESC_KEY), rig.PopupContent);
            // A refusal also takes the gain to zero; checking the mute flag alone would miss a
            // device left open.
            Assert.Equal(0f, rig.MicVolume);
        }
        else
        {
            Assert.Equal(VoiceChat.DEFAULT_MIC_VOLUME, rig.MicVolume);
        }
    }

    /// <summary>
    /// Both ways out of a refusal are tried: the open microphone once the switch is on, and
    /// push-to-talk with the switch still off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_open_microphone_leaves_the_device_at_zero_until_the_next_allowed_talk_gives_its_gain_back(bool bySwitch)
    {
        using var rig = new VoiceRig(headphones: false);
        rig.Press(KeyCode.M);
        // Confirms that the gain really went to zero; otherwise the later check for the default
        // gain would prove nothing.
        Assert.Equal(0f, rig.MicVolume);

        if (bySwitch)
        {
            rig.Host.Do(() => VoicePrefs.UsesHeadphones = true);
            rig.Press(KeyCode.M);
        }
        else
        {
            rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, true);
        }

        Assert.False(rig.Muted);
        Assert.Equal(VoiceChat.DEFAULT_MIC_VOLUME, rig.MicVolume);
        // The gain reaches the frames: with the volume still at 0 nothing but silence would be encoded and sent.
        var before = rig.Sent;
        rig.Speak(12);
        Assert.True(rig.Sent >= before + 1, $"sent {rig.Sent - before} packets");
    }

    [Fact]
    public void An_advertisement_on_screen_stops_the_open_microphone_and_the_stay_speaks_again_after_with_its_mute_as_it_was()
    {
        using var rig = new VoiceRig(new Tessel.Game.Ads.AdScreenFlag(), headphones: true);
        rig.Host.Do(rig.Chat.MuteToggle);
        Assert.False(rig.Muted);
        rig.Speak(18);
        Assert.True(rig.Sent >= 2, $"sent {rig.Sent} before the advertisement");

        // The flag is static and takes effect at once, so SilencedByAd is read without a step
        // between.
        rig.Host.Do(() => Tessel.Game.Ads.AdsManagement.IsAdShowingNow = true);
        Assert.True(rig.Host.Do(() => rig.Chat.SilencedByAd));
        var atAd = rig.Sent;
        rig.Speak(30);
        // The count must not move at all here, unlike after a push-to-talk release, where one
        // packet may still follow.
        Assert.Equal(atAd, rig.Sent);
        // Silence during the advertisement is kept apart from the mute, so there is no mute to
        // undo when it ends.
        Assert.False(rig.Muted);

        rig.Host.Do(() => Tessel.Game.Ads.AdsManagement.IsAdShowingNow = false);
        Assert.False(rig.Host.Do(() => rig.Chat.SilencedByAd));
        rig.Speak(18);
        Assert.True(rig.Sent >= atAd + 2, $"sent {rig.Sent - atAd} after the advertisement");
        Assert.False(rig.Muted);
    }

    [Fact]
    public void Push_to_talk_sends_while_held_and_nothing_after_the_release_but_the_packet_already_made()
    {
        using var rig = new VoiceRig();
        // Speaking with no key held sets the baseline: whatever is counted later comes from the
        // hold.
        rig.Speak(12);
        Assert.Equal(0, rig.Sent);

        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, true);
        Assert.True(rig.Host.Do(() => rig.Chat.IsPushToTalking));
        rig.Speak(18);
        Assert.True(rig.Sent >= 2, $"sent {rig.Sent} while held");

        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, false);
        Assert.True(rig.Muted);
        Assert.Equal(ChatsInvoker.PUSH_TO_TALK_TEXT, rig.Face);
        var atRelease = rig.Sent;
        rig.Speak(30);
        // With 3 packets sent at the release, 3 or 4 are accepted after the further speech, and 5
        // would mean it kept sending.
        Assert.InRange(rig.Sent, atRelease, atRelease + 1);
    }

    [Fact]
    public void The_push_to_talk_key_does_nothing_while_a_text_field_has_the_keyboard_nor_after_it_lets_go_mid_hold()
    {
        using var rig = new VoiceRig();
        rig.Host.Do(() => rig.Field.ActivateInputField());
        // The step comes before the key goes down, so that the field already has the keyboard when
        // the hold begins.
        rig.Host.Step();
        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, true);
        Assert.True(rig.Muted);

        // The hold began in the field: letting the field go does not start talking.
        rig.Host.Do(() => rig.Field.DeactivateInputField());
        rig.Host.Step();
        Assert.True(rig.Muted);
        rig.Speak(12);
        Assert.Equal(0, rig.Sent);

        // A new press outside the field talks; the field taking the keyboard mid-hold stops it.
        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, false);
        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, true);
        Assert.False(rig.Muted);
        rig.Host.Do(() => rig.Field.ActivateInputField());
        // The key is still down; the chat has to notice the field's focus by itself on this step.
        rig.Host.Step();
        Assert.True(rig.Muted);
    }

    [Fact]
    public void A_rebound_push_to_talk_key_talks_and_the_default_one_no_longer_does()
    {
        using var rig = new VoiceRig();
        rig.Host.Do(() => VoicePrefs.PushToTalkKey = KeyCode.F);
        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, true);
        Assert.True(rig.Muted);
        // The default key is let go first, so that F is the only key held when talking starts.
        rig.Hold(VoicePrefs.DEFAULT_PUSH_TO_TALK, false);
        rig.Hold(KeyCode.F, true);
        Assert.False(rig.Muted);
    }

    [Fact]
    public void Headphones_switched_off_while_the_microphone_is_open_close_it()
    {
        using var rig = new VoiceRig(headphones: true);
        rig.Press(KeyCode.M);
        Assert.False(rig.Muted);
        rig.Host.Do(() => VoicePrefs.UsesHeadphones = false);
        // No key is pressed: the chat must see the changed preference by itself and close the
        // microphone.
        rig.Host.Step();
        Assert.True(rig.Muted);
        Assert.Equal(ChatsInvoker.PUSH_TO_TALK_TEXT, rig.Face);
    }

    /// <summary>
    /// A stored name is used only if it is among the devices; an unknown name and null both fall
    /// back to the first, Mic A.
    /// </summary>
    [Theory]
    [InlineData("Mic B", "Mic B")]
    [InlineData("Headset gone", "Mic A")]
    [InlineData(null, "Mic A")]
    public void The_voice_chat_records_from_the_stored_microphone_or_the_first_when_it_is_gone(string? stored, string used)
    {
        using var rig = new VoiceRig(storedDevice: stored, devices: ["Mic A", "Mic B"]);
        Assert.Equal(used, rig.Host.Do(() => rig.Chat.mic!.Name));
        Assert.True(rig.Host.Do(() => rig.Chat.mic!.IsRecording));
        // The chooser asked directly must agree with the device the running chat picked.
        Assert.Equal(used, rig.Host.Do(() => VoicePrefs.ChooseDevice(["Mic A", "Mic B"])));
    }

    [Fact]
    public void Choosing_another_microphone_in_a_running_voice_chat_moves_the_recording_and_keeps_sending()
    {
        using var rig = new VoiceRig(headphones: true, devices: ["Mic A", "Mic B"]);
        rig.Press(KeyCode.M);
        rig.Host.Do(() =>
        {
            // The preference is stored before the switch, which goes by the chosen device.
            VoicePrefs.InputDevice = "Mic B";
            rig.Chat.SwitchToChosenDevice();
        });
        rig.WaitForInput();
        Assert.Equal("Mic B", rig.Host.Do(() => rig.Chat.mic!.Name));
        // The old device must be let go, not left recording beside the new one.
        Assert.False(rig.Host.Do(() => Engine.Audio.AudioSystem.Current.Microphone.IsRecording("Mic A")));
        Assert.False(rig.Muted);
        // Counted only after the move, so packets from Mic A can't satisfy the last check.
        var before = rig.Sent;
        rig.Speak(12);
        Assert.True(rig.Sent >= before + 1, "sends from the new microphone");
    }
}
