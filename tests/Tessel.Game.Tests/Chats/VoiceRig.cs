using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Chats;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Tests.Popup;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Chats;

/// <summary>
/// A game with the chats layer (its keys and its mute button), the popups and a voice chat outside any room (no
/// relay, no outputs), recording from synthetic microphones that hear a tone on a clock the test moves. A text
/// field stands in the scene for the focus rules.
/// </summary>
internal sealed class VoiceRig : IDisposable
{
    private static readonly TimeSpan SetUpLimit = TimeSpan.FromSeconds(20);

    private readonly PopupRig _popups;

    public VoiceRig(bool headphones = false, string? storedDevice = null, params string[] devices) : this(null, headphones, storedDevice, devices) { }

    /// <param name="ads">The advertising's on-screen flag the voice chat finds when it starts.</param>
    public VoiceRig(Tessel.Game.Presentation.IAdScreen? ads, bool headphones = false, string? storedDevice = null, params string[] devices)
    {
        InputField field = null!;
        _popups = new PopupRig(root =>
        {
            var canvas = Tessel.Game.Presentation.Theme.Canvas("Field Canvas");
            canvas.Add(field = Tessel.Game.Presentation.Theme.InputField(null, "Test Field"));
            root.Add(canvas);
        });
        Field = field;
        Mics = new SyntheticMicrophoneBackend(MicClock);
        var rate = AudioMixer.OUTPUT_SAMPLE_RATE;
        var tone = new float[rate];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(2 * MathF.PI * 300 * i / rate);
        foreach (var name in devices.Length == 0 ? ["Mic A"] : devices)
        {
            Mics.AddDevice(name);
            Mics.Speak(name, tone, rate, loop: true);
        }
        Host.Do(() =>
        {
            AudioSystem.Current.SetMicrophoneBackend(Mics);
            VoicePrefs.UsesHeadphones = headphones;
            VoicePrefs.InputDevice = storedDevice;
            Tessel.Game.Presentation.PresentationServices.AdScreen = ads;
            Host.Context.PersistentRoot.Add(Invoker = new ChatsInvoker());
            Host.Context.PersistentRoot.Add(Chat = new VoiceChat { denoise = false, OnMuteToggle = Invoker.UpdateToggleUI });
        });
        WaitForInput();
    }

    public HeadlessHost Host => _popups.Host;

    public FakeTimeProvider MicClock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public SyntheticMicrophoneBackend Mics { get; }

    public VoiceChat Chat { get; private set; } = null!;

    public ChatsInvoker Invoker { get; private set; } = null!;

    public InputField Field { get; }

    public bool Muted => Host.Do(() => Chat.isMuted);

    public string Face => Host.Do(() => Invoker.voiceChatButtonText.text);

    public float MicVolume => Host.Do(() => Chat.mic!.VolumeMultiplier);

    public long Sent => Host.Do(() => Chat.PacketsSent);

    public bool PopupVisible => _popups.Visible;

    public string PopupTitle => Host.Do(() => _popups.Popup.titleText.PlainText);

    public string PopupContent => _popups.Text(Tessel.Game.Popup.PopupPresets.CONTENT);

    /// <summary>Runs frames until the capture is set up (it is built on the pool).</summary>
    public void WaitForInput() =>
        Assert.True(Host.RunUntilAsync(() => Chat.isInputInitialized, SetUpLimit).GetAwaiter().GetResult(), "the voice input set up");

    public void Press(KeyCode key) => Host.Press(key);

    public void Hold(KeyCode key, bool down) => Host.SetKey(key, down);

    /// <summary>Lets the microphone hear <paramref name="frames"/> more 20 ms frames and waits until the capture
    /// worker has encoded all of them, so whatever they would send has been sent. A few frames at a time: the
    /// worker drops what it is more than half a second behind on.</summary>
    public void Speak(int frames)
    {
        for (var done = 0; done < frames; done += 5)
        {
            var step = Math.Min(5, frames - done);
            var target = Host.Do(() => Chat.Capture!.Frames) + step;
            for (var i = 0; i < step; i++)
            {
                MicClock.Advance(TimeSpan.FromMilliseconds(20));
                Host.Step();
            }
            Assert.True(Host.RunUntilAsync(() => Chat.Capture!.Frames >= target, SetUpLimit).GetAwaiter().GetResult(),
                $"the capture encoded {step} more frames");
        }
    }

    public void Dispose() => _popups.Dispose();
}
