using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Chats;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Presentation;
using Tessel.Voice.Transport;

namespace Tessel.Testing.Games;

/// <summary>
/// What a test does to and reads of a client's voice chat (runs inside the client, like <see cref="GameProbe"/>):
/// a synthetic microphone that hears a tone, and a stand-in sound device that renders the client's mixer in real
/// time (as the desktop's does) and keeps the last second of what a listener would hear.
/// </summary>
public static class VoiceProbe
{
    public const string MICROPHONE = "Test Microphone";

    private const int RATE = AudioMixer.OUTPUT_SAMPLE_RATE;

    private static Listener? s_listener;

    /// <summary>Plugs in a microphone that hears a tone from now on (before the room is entered, so the voice chat
    /// finds it). The tone swells and fades four times a second, as syllables do: the noise suppressor learns a
    /// steady tone as noise and takes it down by 50 dB within about ten seconds, which a slow run reaches.</summary>
    public static void UseToneMicrophone(double hz)
    {
        var backend = new SyntheticMicrophoneBackend(TimeProvider.System).AddDevice(MICROPHONE);
        var tone = new float[RATE];
        for (var i = 0; i < tone.Length; i++)
        {
            var t = (double)i / RATE;
            tone[i] = (float)(0.3 * (0.55 + (0.45 * Math.Sin(2 * Math.PI * 4 * t))) * Math.Sin(2 * Math.PI * hz * t));
        }

        backend.Speak(MICROPHONE, tone, RATE, loop: true);
        AudioSystem.Current.SetMicrophoneBackend(backend);
    }

    /// <summary>Renders the mixer on a thread of its own from now on, as a sound device would; the game's music
    /// and effects are turned down so only voice is heard.</summary>
    public static void Listen()
    {
        var audio = AudioSystem.Current;
        audio.Mixer.SetFloat(AudioMixer.MUSIC_MIXER, AudioMixer.MIN_VOLUME_DB);
        audio.Mixer.SetFloat(AudioMixer.SFX_MIXER, AudioMixer.MIN_VOLUME_DB);
        audio.DeviceDriven = true;
        s_listener ??= new Listener(audio.Mixer);
    }

    /// <summary>Root mean square of the last <paramref name="seconds"/> heard (left channel).</summary>
    public static double HeardRms(double seconds) => Signal.Rms(Heard(seconds));

    /// <summary>The frequency with the most energy in the last <paramref name="seconds"/> heard.</summary>
    public static double HeardFrequency(double seconds) => Signal.DominantFrequency(Heard(seconds), RATE);

    /// <summary>The "I use headphones" switch, as the options set it.</summary>
    public static void UseHeadphones(bool on) => VoicePrefs.UsesHeadphones = on;

    /// <summary>Holds (or lets go of) a key by its engine name until told otherwise; the next frame reads it.</summary>
    public static void HoldKey(string key, bool down) =>
        InputState.Of(EngineContext.Current).SetKey(Enum.Parse<KeyCode>(key, ignoreCase: true), down);

    public static bool IsPushToTalking() => VoiceChat.Instance?.IsPushToTalking ?? false;

    /// <summary>Frames the speaker's capture worker has encoded so far.</summary>
    public static long FramesEncoded() => VoiceChat.Instance?.Capture?.Frames ?? 0;

    /// <summary>The amplitude of the <paramref name="hz"/> tone in the last <paramref name="seconds"/> heard (a
    /// sine of amplitude a reads a).</summary>
    public static double HeardAmplitudeAt(double hz, double seconds) => Signal.Amplitude(Heard(seconds), hz, RATE);

    /// <summary>The local actor number of the stay's voice chat, −1 outside a room.</summary>
    public static int LocalActor() => VoiceChat.Instance?.ActorNumber ?? -1;

    /// <summary>The actor number the network gives the client in its room now.</summary>
    public static int RoomActor() => PresentationServices.Clients?.LocalPlayer.ActorNumber ?? -1;

    /// <summary>What the speaking indicators read for <paramref name="actor"/>.</summary>
    public static bool IsSpeaking(int actor) => VoiceActivity.IsSpeaking(actor);

    /// <summary>The actor of the player of the room named <paramref name="nickname"/>, or −1.</summary>
    public static int ActorOf(string nickname) =>
        PresentationServices.Rooms?.GetPlayers().FirstOrDefault(p => p.NickName == nickname)?.ActorNumber ?? -1;

    /// <summary>The mixer volume of <paramref name="actor"/>'s output (−1 without one).</summary>
    public static float OutputVolume(int actor) => VoiceChat.Instance?.Playback?.Find(actor)?.Source.volume ?? -1f;

    /// <summary>That actor's voice is arriving and playing here, whatever its volume.</summary>
    public static bool OutputPlaying(int actor) => VoiceChat.Instance?.Playback?.Find(actor)?.IsPlaying ?? false;

    /// <summary>Moves the slider named <paramref name="slider"/> to <paramref name="value"/>, as a drag would.</summary>
    public static void SetSlider(string slider, float value)
    {
        if (FindNode(slider) is Slider s) s.value = value;
    }

    /// <summary>Leaves the room in the first frame the voice chat's connect is still awaiting the relay's answer, and
    /// enters the room of <paramref name="next"/> (the same room for null) as soon as the leave is done: faster than
    /// a hand could.</summary>
    public static void RejoinWhileConnecting(string? next)
    {
        var context = EngineContext.Current;
        var phase = 0;
        string? code = null;
        void Step()
        {
            var rooms = PresentationServices.Rooms;
            var clients = PresentationServices.Clients;
            if (rooms is null || clients is null) return;
            if (phase == 0 && VoiceChat.Instance is not null && UDPVoiceChatConn.Connection.CurrentGroupId != "" && !UDPVoiceChatConn.IsConnected)
            {
                code = next ?? rooms.CurrentRoom?.RoomId;
                phase = rooms.LeaveRoom() ? 1 : 0;
                Rejoins++;
            }
            else if (phase == 1 && rooms.CurrentRoom is null && clients.State == TesselNet.Services.ClientState.Connected)
            {
                rooms.JoinRoom(code);
                phase = 2;
                context.BeforeFrameEnd -= Step;
            }
        }
        context.BeforeFrameEnd += Step;
    }

    /// <summary>Times <see cref="RejoinWhileConnecting"/> left a stay whose connect was pending.</summary>
    public static int Rejoins { get; private set; }

    public static int RejoinsDone() => Rejoins;

    private static Node? FindNode(string name)
    {
        foreach (var root in EngineContext.Current.Roots)
        {
            if (root.Name == name) return root;
            if (root.Find(name) is { } found) return found;
        }
        return null;
    }

    public static bool HasVoiceChat() => VoiceChat.Instance is not null;

    /// <summary>The microphone is set up (capture worker running) or known absent.</summary>
    public static bool InputReady() => VoiceChat.Instance?.isInputInitialized ?? false;

    public static bool IsMuted() => VoiceChat.Instance?.isMuted ?? true;

    public static bool Connected() => UDPVoiceChatConn.IsConnected;

    /// <summary>Voice packets the relay brought this client since its connection was made.</summary>
    public static long PacketsReceived() => UDPVoiceChatConn.Connection.Received;

    public static long PacketsSent() => VoiceChat.Instance?.PacketsSent ?? 0;

    public static int Outputs() => VoiceChat.Instance?.Playback?.SpeakerCount ?? 0;

    public static string? ButtonText() => ChatsInvoker.Instance?.voiceChatButtonText.text;

    public static void StopListening()
    {
        s_listener?.Dispose();
        s_listener = null;
    }

    private static float[] Heard(double seconds) => s_listener?.Last((int)(seconds * RATE)) ?? [];

    /// <summary>Renders 10 ms at a time, keeping pace with the wall clock.</summary>
    private sealed class Listener : IDisposable
    {
        private readonly AudioMixer _mixer;
        private readonly float[] _ring = new float[RATE];
        private readonly Lock _sync = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        private long _written;

        public Listener(AudioMixer mixer)
        {
            _mixer = mixer;
            _thread = new Thread(Run) { IsBackground = true, Name = "Test sound device" };
            _thread.Start();
        }

        public float[] Last(int count)
        {
            lock (_sync)
            {
                count = (int)Math.Min(count, Math.Min(_written, _ring.Length));
                var last = new float[count];
                for (var i = 0; i < count; i++) last[i] = _ring[(int)((_written - count + i) % _ring.Length)];
                return last;
            }
        }

        private void Run()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var rendered = 0L;
            var stereo = new float[RATE / 10 * 2];
            while (!_stop.IsCancellationRequested)
            {
                var due = (long)(clock.Elapsed.TotalSeconds * RATE) - rendered;
                while (due > 0)
                {
                    var frames = (int)Math.Min(due, stereo.Length / 2);
                    var span = stereo.AsSpan(0, frames * 2);
                    _mixer.Render(span);
                    lock (_sync)
                    {
                        for (var i = 0; i < frames; i++) _ring[(int)((_written + i) % _ring.Length)] = span[i * 2];
                        _written += frames;
                    }
                    rendered += frames;
                    due -= frames;
                }
                _stop.Token.WaitHandle.WaitOne(10);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join();
            _stop.Dispose();
        }
    }

    private static class Signal
    {
        public static double Rms(ReadOnlySpan<float> samples)
        {
            double sum = 0;
            foreach (var s in samples) sum += s * s;
            return samples.IsEmpty ? 0 : Math.Sqrt(sum / samples.Length);
        }

        public static double Amplitude(ReadOnlySpan<float> samples, double hz, int rate)
        {
            if (samples.IsEmpty) return 0;
            var coefficient = 2 * Math.Cos(2 * Math.PI * hz / rate);
            double s1 = 0, s2 = 0;
            foreach (var x in samples)
            {
                var s0 = x + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }
            var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
            return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
        }

        /// <summary>The frequency with the most energy from 50 Hz to 4 kHz in steps of 5 Hz (Goertzel).</summary>
        public static double DominantFrequency(ReadOnlySpan<float> samples, int rate)
        {
            var best = 0.0;
            var bestPower = -1.0;
            for (double hz = 50; hz <= 4000; hz += 5)
            {
                var coefficient = 2 * Math.Cos(2 * Math.PI * hz / rate);
                double s1 = 0, s2 = 0;
                foreach (var x in samples)
                {
                    var s0 = x + (coefficient * s1) - s2;
                    s2 = s1;
                    s1 = s0;
                }
                var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
                if (power > bestPower) (best, bestPower) = (hz, power);
            }
            return best;
        }
    }
}
