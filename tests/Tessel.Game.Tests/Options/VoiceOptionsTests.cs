/*
 * Opens the options panel on a headless host and checks that the voice settings reach the stored
 * preferences and that the level meter records only when it should. Every test builds a Rig with
 * the microphones it wants, opens the panel, then clicks or presses keys. Two clocks are involved:
 * the host's frames and the microphones' own clock, which Rig.Listen moves together. Sound
 * therefore reaches the meter through Listen and not through the host's Advance alone.
 */
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Input;
using Tessel.Game.Audio;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Localization;
using Tessel.Game.Tests.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Options;

/// <summary>The voice column of the options: the headphones switch, the push-to-talk binding, the microphone
/// chooser and its level meter, over synthetic microphones on a clock the test moves ("Loud" hears a tone, the
/// others silence).</summary>
public class VoiceOptionsTests
{
    /// <summary>
    /// Owns the host and disposes of it, so a test needs one using statement. The device names
    /// passed in become the microphones in that order, and none at all gives a machine without one.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(params string[] devices)
        {
            // Filled in by the scene's builder below, which runs when the scene loads; it must not
            // be read before the frames that follow.
            OptionsManager made = null!;
            Host = new HeadlessHost { FrameRate = 60 };
            Host.Context.Application.SystemLanguage = SystemLanguage.English;
            // MicClock is declared further down, but its initializer runs before the constructor's
            // body, so it is ready here.
            Mics = new SyntheticMicrophoneBackend(MicClock);
            var tone = new float[AudioMixer.OUTPUT_SAMPLE_RATE];
            // A sine with a peak of 0.3 has an average level (RMS) of about 0.21, so a meter of
            // either kind lands in the 0.2 to 0.35 that the tests expect. The buffer lasts one
            // second and is looped.
            for (var i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.04f);
            foreach (var name in devices)
            {
                Mics.AddDevice(name);
                if (name == "Loud") Mics.Speak(name, tone, AudioMixer.OUTPUT_SAMPLE_RATE, loop: true);
            }
            Host.Do(() =>
            {
                // The synthetic microphones go in before the scene creates the options, so the
                // panel never meets another backend.
                AudioSystem.Current.SetMicrophoneBackend(Mics);
                Host.Context.PersistentRoot.Add(new AudioManager(withGameContent: false));
                SceneManager.Register("Match", 0, root => root.Add(made = new OptionsManager()));
                SceneManager.Register("Lobby", PresentationFixture.LOBBY_INDEX, _ => { });
                SceneManager.LoadScene(0);
            });
            // Lets the scene load and its objects start, after which the captured manager can be
            // handed out.
            Host.Frames(2);
            Options = made;
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Stands still until a test advances it, and the fixed start keeps runs alike.
        /// </summary>
        public FakeTimeProvider MicClock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

        public SyntheticMicrophoneBackend Mics { get; }

        public OptionsManager Options { get; }

        public VoiceOptions Voice => Options.voiceOptions;

        public void Open()
        {
            // Half a second gives the panel time to appear; the microphone clock does not move
            // meanwhile.
            Host.Do(Options.Show);
            Host.Advance(0.5);
        }

        /// <summary>Frames with the microphones hearing as much time as passes.</summary>
        public void Listen(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // One frame's worth of time, 1/60 of a second, goes to the microphones before the
                // frame runs, so the samples are there when the meter reads.
                MicClock.Advance(TimeSpan.FromSeconds(1.0 / Host.FrameRate));
                Host.Step();
            }
        }

        public bool Recording(string device) => Host.Do(() => AudioSystem.Current.Microphone.IsRecording(device));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_headphones_switch_starts_off_and_stores_the_choice()
    {
        using var rig = new Rig("Quiet");
        rig.Open();
        // The stored preference and the switch are checked separately, as either could be wrong
        // alone.
        Assert.False(rig.Host.Do(() => VoicePrefs.UsesHeadphones));
        Assert.False(rig.Host.Do(() => rig.Voice.headphonesSwitch.isOn));
        rig.Host.Click("Headphones Switch");
        Assert.True(rig.Host.Do(() => VoicePrefs.UsesHeadphones));
        rig.Host.Click("Headphones Switch");
        Assert.False(rig.Host.Do(() => VoicePrefs.UsesHeadphones));
    }

    [Fact]
    public void Rebinding_takes_the_next_free_key_and_Escape_keeps_the_old_one_with_the_panel_open()
    {
        using var rig = new Rig("Quiet");
        rig.Open();
        Assert.Equal("V", rig.Host.Text("Push To Talk Key Text"));

        rig.Host.Click("Push To Talk Key");
        Assert.Equal(rig.Host.Do(() => LocalizationSystem.GetLocalizedText(VoiceOptions.PRESS_A_KEY_KEY)), rig.Host.Text("Push To Talk Key Text"));
        // While a key is awaited, Escape ends the wait and must not reach the panel, where it
        // would close it.
        rig.Host.Press(KeyCode.Escape);
        Assert.False(rig.Host.Do(() => rig.Voice.IsListeningForKey));
        Assert.True(rig.Host.Do(() => rig.Options.IsOpen), "Escape closed the panel instead of the binding");
        Assert.Equal("V", rig.Host.Text("Push To Talk Key Text"));

        rig.Host.Click("Push To Talk Key");
        // M mutes and T opens the chat: not taken.
        rig.Host.Press(KeyCode.M);
        rig.Host.Press(KeyCode.T);
        // Refused keys do not end the wait, so F can still be pressed without another click on the
        // button.
        Assert.True(rig.Host.Do(() => rig.Voice.IsListeningForKey));
        rig.Host.Press(KeyCode.F);
        Assert.False(rig.Host.Do(() => rig.Voice.IsListeningForKey));
        Assert.Equal(KeyCode.F, rig.Host.Do(() => VoicePrefs.PushToTalkKey));
        Assert.Equal("F", rig.Host.Text("Push To Talk Key Text"));
    }

    [Fact]
    public void The_meter_follows_the_chosen_microphone_only_while_the_panel_is_open()
    {
        using var rig = new Rig("Quiet", "Loud");
        // Before the panel opens no microphone may be in use.
        Assert.False(rig.Recording("Quiet") || rig.Recording("Loud"));
        rig.Open();
        // Ten frames are a sixth of a second of sound, enough for a first level.
        rig.Listen(10);
        Assert.Equal("Quiet", rig.Host.Text("Microphone Name"));
        Assert.True(rig.Recording("Quiet"));
        Assert.True(rig.Host.Do(() => rig.Voice.Level) < 0.01f);

        // Moves to the next device in the order they were added and stores the choice at once.
        rig.Host.Click("Microphone Next");
        Assert.Equal("Loud", rig.Host.Do(() => VoicePrefs.InputDevice));
        Assert.Equal("Loud", rig.Host.Text("Microphone Name"));
        rig.Listen(10);
        Assert.Equal("Loud", rig.Host.Do(() => rig.Voice.MeteredDevice));
        Assert.InRange(rig.Host.Do(() => rig.Voice.Level), 0.2f, 0.35f);
        // Changing the microphone must release the one before, or both would go on recording.
        Assert.False(rig.Recording("Quiet"));

        rig.Host.Click("Options Close");
        // No voice chat runs in this test, so closing the panel must stop the recording and bring
        // the level back to zero.
        Assert.False(rig.Recording("Loud"));
        Assert.Equal(0f, rig.Host.Do(() => rig.Voice.Level));
    }

    [Fact]
    public async Task In_a_running_voice_chat_the_meter_shares_its_recording_and_leaves_it_recording_on_close()
    {
        using var rig = new Rig("Loud");
        VoiceChat chat = null!;
        // The voice chat starts before the panel opens, so the meter finds a recording that
        // already belongs to someone else.
        rig.Host.Do(() => rig.Host.Context.PersistentRoot.Add(chat = new VoiceChat { denoise = false }));
        Assert.True(await rig.Host.RunUntilAsync(() => chat.isInputInitialized, TimeSpan.FromSeconds(20)));

        rig.Open();
        rig.Listen(10);
        Assert.InRange(rig.Host.Do(() => rig.Voice.Level), 0.2f, 0.35f);
        rig.Host.Click("Options Close");

        // The counterpart of the test above: here the chat still needs the microphone, so closing
        // the panel must leave it on.
        Assert.True(rig.Recording("Loud"));
        Assert.True(rig.Host.Do(() => chat.mic!.IsRecording));
        // The voice chat's capture still gets the samples: 20 frames of the game are 16 of voice.
        var frames = rig.Host.Do(() => chat.Capture!.Frames);
        rig.Listen(20);
        // Asking for more than 10 new frames out of about 16 leaves slack for some that are still
        // on their way, yet fails if the capture has stopped.
        Assert.True(await rig.Host.RunUntilAsync(() => chat.Capture!.Frames > frames + 10, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void Without_a_microphone_a_line_says_so_in_place_of_the_chooser()
    {
        // With no names the backend has no devices, which is the case under test.
        using var rig = new Rig();
        rig.Open();
        Assert.True(rig.Host.Do(() => rig.Host.Find("No Microphone Line")!.ActiveInHierarchy));
        Assert.False(rig.Host.Do(() => rig.Host.Find("Microphone Row")!.ActiveInHierarchy));
        Assert.Equal(rig.Host.Do(() => LocalizationSystem.GetLocalizedText("_ERROR_NOAVAILABLEMIC")), rig.Host.Text("No Microphone Line"));
    }
}
