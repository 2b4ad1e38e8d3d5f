using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.Settings;
using TesselNet;
using TesselNet.Models;
using Tessel.Voice;
using Tessel.Voice.Capture;
using Tessel.Voice.Playback;
using Tessel.Voice.Transport;

namespace Tessel.Game.Chats.Voice;

/// <summary>
/// The voice chat of one stay in a room, made by <see cref="ChatsInvoker"/> on entering and destroyed on leaving.
/// It joins the room's voice group on the relay (the local actor number in the room's code), gives every player of
/// the room a jitter-buffered output, and, while unmuted, sends the microphone's encoded frames six to a packet.
/// The player starts muted; unmuting is refused with a popup while there is no usable microphone.
/// <para>Threads: the frame loop only copies new microphone samples to the capture worker (<see cref="Update"/>)
/// and hands received packets to the playback worker. Denoising, encoding and batching run on the capture worker,
/// decoding on the playback worker; building the capture (the noise suppressor's module, the encoder's first frames)
/// runs on the pool.</para>
/// </summary>
public sealed class VoiceChat : Node, IDisposable
{
    /// <summary>Gain a microphone gets back when a forced mute (which sets it to 0) is lifted.</summary>
    public const float DEFAULT_MIC_VOLUME = 3f;

    public const string BLOCKMIC_KEY = "_ERROR_BLOCKMIC";
    public const string BLOCKMIC_DESC_KEY = "_ERROR_BLOCKMIC_DESC";
    public const string WARNING_KEY = "_WARNING";
    public const string NOAVAILABLEMIC_KEY = "_ERROR_NOAVAILABLEMIC";
    public const string HEADPHONES_KEY = "_ERROR_HEADPHONES";
    public const string HEADPHONES_DESC_KEY = "_ERROR_HEADPHONES_DESC";

    private readonly VoicePacketizer _packetizer = new(-1);
    private volatile bool _isMuted = true;
    private Mic? _micPump;
    private VoiceCapture? _capture;
    private MicCapture? _micCapture;
    private VoicePlayback? _playback;
    private int _actor = -1;
    private bool _noMicrophone;
    private bool _disposed;
    private bool _talking;
    private bool _keyHeld;
    private int _inputGeneration;

    public VoiceChat() : base(nameof(VoiceChat))
    {
        Voices = new PeerVoices(() => _playback);
    }

    /// <summary>How loud each other player is heard during this stay (set from their seats in the game room).</summary>
    public PeerVoices Voices { get; }

    /// <summary>The live controller of the current game, or null (a destroyed one counts as absent).</summary>
    public static VoiceChat? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Chat is { IsDestroyed: false } live ? live : null;

    /// <summary>Told the new muted state whenever it is set.</summary>
    public Action<bool>? OnMuteToggle { get; set; }

    /// <summary>The microphone in use, or null.</summary>
    public Mic.Device? mic { get; private set; }

    /// <summary>Run the noise suppressor on captured frames; read when the capture is built.</summary>
    public bool denoise { get; set; } = true;

    /// <summary>True once the microphone start-up has run (with or without a microphone).</summary>
    public bool isInputInitialized { get; private set; }

    /// <summary>True when the start-up found no recording device.</summary>
    public bool NoMicrophone => _noMicrophone;

    public bool isMuted
    {
        get => _isMuted;
        set
        {
            _isMuted = value;
            // Frames of a packet not yet full are discarded, so an unmute starts a fresh packet.
            if (value) _packetizer.Clear();
            OnMuteToggle?.Invoke(value);
        }
    }

    /// <summary>True while the push-to-talk key holds the microphone open (see <see cref="PushToTalk"/>).</summary>
    public bool IsPushToTalking => _talking;

    /// <summary>The local actor number the voice packets carry, −1 before the start.</summary>
    public int ActorNumber => _actor;

    /// <summary>The playback side (one output per player of the room), null before the start.</summary>
    public VoicePlayback? Playback => _playback;

    /// <summary>The capture worker, null until the microphone is set up.</summary>
    public VoiceCapture? Capture => _capture;

    /// <summary>Voice packets sent since the start.</summary>
    public long PacketsSent => Interlocked.Read(ref _packetsSent);

    private long _packetsSent;

    // An advertisement on screen silences the stay both ways; read by the capture worker too.
    private volatile bool _adOnScreen;

    /// <summary>True while a full-screen advertisement keeps the voice chat quiet.</summary>
    public bool SilencedByAd => _adOnScreen;

    protected override void Awake()
    {
        var slot = Context!.GetOrAddService(_ => new InstanceSlot());
        if (slot.Chat is { IsDestroyed: false } live && live != this)
        {
            Destroy();
            return;
        }
        slot.Chat = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        isInputInitialized = false;
        isMuted = true;
        InitializeOutput();
        var settings = GameSettings.Current;
        UDPVoiceChatConn.serverIP = settings.VoiceServerAddress;
        UDPVoiceChatConn.serverPort = settings.VoiceServerPort;
        _actor = PresentationServices.Clients?.LocalPlayer.ActorNumber ?? -1;
        _packetizer.Speaker = _actor;
        if (_actor != -1 && PresentationServices.Rooms?.CurrentRoom?.RoomId is { } roomId)
        {
            // The relay binds voice to this WebSocket session by a token it hands out on request; the connect
            // goes once the token is here.
            this.Listen<string>(EventCode.VoiceToken, token =>
            {
                if (token.Length > 0 && Instance == this)
                    _ = UDPVoiceChatConn.ConnectToServerAsync(_actor.ToString(CultureInfo.InvariantCulture), roomId, token);
            });
            PresentationServices.RemoteEvents?.FireServer(EventCode.VoiceToken, PresentationServices.Clients?.WebSocket);
        }
        if (PresentationServices.AdScreen is { } ads)
        {
            this.On<bool>(h => ads.AdShowingChanged += h, h => ads.AdShowingChanged -= h, AdShowing);
            AdShowing(ads.IsAdShowingNow);
        }
        // The desktop asks no permission to record: the granted routine runs at once.
        RecordingPermissionGranted();
    }

    /// <summary>Copies the microphone's new samples to the capture worker; everything after runs there.</summary>
    protected override void Update()
    {
        // Headphones taken off (the switch turned off) close an open microphone; push-to-talk stays allowed.
        if (!_isMuted && !_talking && !VoicePrefs.UsesHeadphones) isMuted = true;
        _micPump?.Update();
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Ends the stay's voice chat now: it stops being <see cref="Instance"/> and lets go of the microphone
    /// and the outputs at once, though a node destroyed during a frame leaves the tree only at its end (a room
    /// left and another entered in one frame gets a controller of its own).</summary>
    public void Close()
    {
        Dispose();
        Destroy();
    }

    /// <summary>Stops the capture and the playback (destroying the node does it); the voice connection stays for
    /// <see cref="ChatsInvoker"/> to close.</summary>
    public void Dispose()
    {
        if (Context?.TryGetService<InstanceSlot>() is { } slot && slot.Chat == this) slot.Chat = null;
        _disposed = true;
        _isMuted = true;
        _micCapture?.Dispose();
        _micCapture = null;
        if (_capture is { } capture)
        {
            capture.OnEncodedFrame -= SendAudioFrame;
            capture.Dispose();
            _capture = null;
        }
        // A desktop microphone is not left open outside a room (the system shows it as in use).
        mic?.StopRecording();
        _playback?.Dispose();
        _playback = null;
    }

    // ---- output -------------------------------------------------------------------------------------------------

    public void InitializeOutput()
    {
        _playback?.Dispose();
        _playback = new VoicePlayback(AudioSystem.Current.Mixer, targetLatency: GameSettings.Current.VoiceJitterTarget,
            log: Context!.Logger);
        if (PresentationServices.Rooms is { } rooms)
        {
            foreach (var player in rooms.GetPlayers()) PlayerJoined(player);
            this.On<Player>(h => rooms.OnPlayerJoinedRoom += h, h => rooms.OnPlayerJoinedRoom -= h, PlayerJoined);
            this.On<Player>(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, PlayerLeft);
        }
        this.On<byte[]>(h => UDPVoiceChatConn.OnAudioDataReceived += h, h => UDPVoiceChatConn.OnAudioDataReceived -= h, OnReceivedAudioFrame);
    }

    public void PlayerJoined(Player player)
    {
        if (_playback is null) return;
        if (!_playback.AddSpeaker(player.ActorNumber)) Log.Error($"Voice chat: player {player.ActorNumber} has an output already");
    }

    public void PlayerLeft(Player player)
    {
        _playback?.RemoveSpeaker(player.ActorNumber);
        Voices.Forget(player.ActorNumber);
    }

    /// <summary>A voice packet from the relay (main thread): handed to the playback worker unless it is the local
    /// player's own or its speaker is not in the room.</summary>
    public void OnReceivedAudioFrame(byte[] data)
    {
        if (_adOnScreen || _playback is null || !VoicePacket.TryRead(data, out var packet)) return;
        if (packet.playerActorNumber == _actor) return;
        _playback.Enqueue(packet);
    }

    // ---- input --------------------------------------------------------------------------------------------------

    public void RecordingPermissionGranted() => StartRoutine(GrantedRoutine());

    private IEnumerator GrantedRoutine()
    {
        if (_disposed) yield break;
        _micPump = new Mic(AudioSystem.Current.Microphone, Context!.Logger);
        yield return null;
        if (!_disposed) InitializeInputSession();
    }

    public void InitializeInputSession()
    {
        if (_micPump is null || _micPump.AvailableDevices.Count == 0)
        {
            // Said when the player tries to unmute, not on every room entered: most rooms are joined to play.
            Log.Error("No microphone available");
            _noMicrophone = true;
            isInputInitialized = true;
            return;
        }
        InitializeInput();
    }

    public async void InitializeInput()
    {
        var generation = ++_inputGeneration;
        var devices = _micPump!.AvailableDevices;
        var chosen = VoicePrefs.ChooseDevice([.. devices.Select(d => d.Name)]);
        var device = devices.First(d => d.Name == chosen);
        mic = device;
        Log.Info("Using microphone: " + device.Name);
        if (!device.StartRecording(VoiceCapture.FRAME_DURATION_MS))
        {
            Log.Error("The microphone did not start: " + device.Name);
            _noMicrophone = true;
            isInputInitialized = true;
            return;
        }
        var frequency = device.SamplingFrequency;
        var withDenoise = denoise;
        var logger = Context!.Logger;
        VoiceCapture capture;
        try
        {
            // Compiling the noise suppressor and warming the encoder take longer than a frame: not on the frame loop.
            capture = await Task.Run(() => new VoiceCapture(frequency, withDenoise, log: logger));
        }
        catch (Exception e)
        {
            Log.Error("Voice capture could not start: " + e.Message);
            _noMicrophone = true;
            isInputInitialized = true;
            return;
        }
        // Left, or another device chosen while this one was being set up.
        if (_disposed || generation != _inputGeneration)
        {
            capture.Dispose();
            return;
        }
        _capture = capture;
        capture.OnEncodedFrame += SendAudioFrame;
        _micCapture = new MicCapture(device, capture);
        isInputInitialized = true;
    }

    /// <summary>One encoded frame (capture worker): batched while unmuted, six frames to a packet, and sent without
    /// waiting; dropped, with what was queued, while muted.</summary>
    public void SendAudioFrame(AudioFrame frame)
    {
        if (_isMuted || _adOnScreen)
        {
            _packetizer.Clear();
            return;
        }
        if (_packetizer.Add(frame) is not { } packet) return;
        Interlocked.Increment(ref _packetsSent);
        _ = UDPVoiceChatConn.SendAudioDataAsync(packet);
    }

    // ---- muting -------------------------------------------------------------------------------------------------

    /// <summary>An advertisement took the screen (true) or left it: nothing is sent or played meanwhile, and the
    /// player's own mute and each voice's chosen volume are as they were afterwards.</summary>
    public void AdShowing(bool showing)
    {
        _adOnScreen = showing;
        if (showing) _packetizer.Clear();
        if (PresentationServices.Rooms is not { } rooms) return;
        foreach (var player in rooms.GetPlayers())
        {
            if (player.ActorNumber == _actor) continue;
            if (!showing) Voices.Apply(player.ActorNumber);
            else if (_playback?.Find(player.ActorNumber) is { } output) output.Source.volume = 0;
        }
    }

    /// <summary>Mutes, or opens the microphone when <see cref="CheckHeadphones"/> allows it. Muting is never refused.</summary>
    public void MuteToggle()
    {
        if (!_isMuted)
        {
            _talking = false;
            isMuted = true;
            return;
        }
        if (!CheckHeadphones()) return;
        RestoreVolume();
        isMuted = false;
    }

    /// <summary>The push-to-talk key held (true) or let go (false), told every frame. Held, the microphone sends
    /// without the headphones switch (the player chooses the moments, so the room never hears itself for long);
    /// let go, it mutes at once and what was queued is dropped. An open microphone is left as it is.</summary>
    public void PushToTalk(bool held)
    {
        // Acted on at the press and the release only, so a refusal shows its popup once per press.
        if (held == _keyHeld) return;
        _keyHeld = held;
        if (!held)
        {
            if (!_talking) return;
            _talking = false;
            isMuted = true;
            return;
        }
        if (!_isMuted || !CheckMicrophone()) return;
        RestoreVolume();
        _talking = true;
        isMuted = false;
    }

    /// <summary>True when the open microphone is allowed: it is set up, there is one, and the player wears
    /// headphones (the desktop has no echo canceller to keep the room's voices out of it). Otherwise the mute is
    /// forced and a popup says why.</summary>
    public bool CheckHeadphones()
    {
        if (!CheckMicrophone()) return false;
        if (VoicePrefs.UsesHeadphones) return true;
        ForceMute();
        PopUp_ErrorVoiceChat(HEADPHONES_KEY, HEADPHONES_DESC_KEY);
        return false;
    }

    private bool CheckMicrophone()
    {
        if (!CheckIfInputInitialized()) return false;
        if (!_noMicrophone) return true;
        ForceMute();
        PopUp_ErrorVoiceChat(WARNING_KEY, NOAVAILABLEMIC_KEY);
        return false;
    }

    // A forced mute leaves the device at 0; whatever next opens the microphone gives it back its gain.
    private void RestoreVolume()
    {
        if (mic is { VolumeMultiplier: 0f } device) device.VolumeMultiplier = DEFAULT_MIC_VOLUME;
    }

    /// <summary>Moves the recording to the device the player chose (<see cref="VoicePrefs.InputDevice"/>) when it is
    /// not the one in use; the capture is rebuilt for it and the muted state kept. Nothing before the microphone is
    /// set up or without one.</summary>
    public void SwitchToChosenDevice()
    {
        if (_disposed || _micPump is null || mic is not { } current || _capture is null) return;
        var chosen = VoicePrefs.ChooseDevice([.. _micPump.AvailableDevices.Select(d => d.Name)]);
        if (chosen is null || chosen == current.Name) return;
        _micCapture?.Dispose();
        _micCapture = null;
        _capture.OnEncodedFrame -= SendAudioFrame;
        _capture.Dispose();
        _capture = null;
        current.StopRecording();
        isInputInitialized = false;
        InitializeInput();
    }

    public bool CheckIfInputInitialized()
    {
        if (isInputInitialized) return true;
        ForceMute();
        PopUp_ErrorVoiceChat(BLOCKMIC_KEY, BLOCKMIC_DESC_KEY);
        return false;
    }

    private void ForceMute()
    {
        _talking = false;
        isMuted = true;
        if (mic is { } device) device.VolumeMultiplier = 0f;
    }

    public static void PopUp_ErrorVoiceChat(string title, string desc)
    {
        if (PopupManager.Instance is not { } popup) return;
        popup.ResetValues()
            .SetAnchorTitle(new Vector2(0.1f, 0f), new Vector2(0.9f, 0.9f))
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString(title),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString(desc) })
            .SetButtonsVisibility(false, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString(PopupSystem.CLOSE_KEY))
            .OnClose()
            .OnCancel()
            .Show();
    }

    private sealed class InstanceSlot
    {
        public VoiceChat? Chat;
    }
}
