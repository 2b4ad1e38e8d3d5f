using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.UI.Options;

/// <summary>
/// The voice rows of the options: the "I use headphones" switch (without it only push-to-talk opens the
/// microphone), the push-to-talk key (click it, press a key; Escape keeps the old one), the microphone to record
/// from with a level meter that follows its input while the panel is open, and a line instead of both when the
/// system has no microphone. Every choice is stored at once; a new microphone is taken up by a running voice chat.
/// </summary>
public sealed class VoiceOptions : UINode
{
    /// <summary>Drawn just over the options panel, so Escape while a key is awaited cancels the binding and
    /// leaves the panel open.</summary>
    public const int BINDING_ESCAPE_ORDER = OptionsManager.SORTING_ORDER + 1;

    public const string PRESS_A_KEY_KEY = "_PRESSAKEY";

    // How often the device list is asked again while the panel is open (a headset plugged in shows up).
    private const float DEVICE_REFRESH_SECONDS = 1f;

    // The rows' width (the column less its margins) and the meter's thickness.
    private const float ROW_WIDTH = 504f;
    private const float METER_HEIGHT = 18f;

    private readonly TweenerToggle _headphones;
    private readonly ThemeButton _keyButton;
    private readonly Label _keyText;
    private readonly UINode _deviceRow;
    private readonly ThemeButton _previousDevice;
    private readonly ThemeButton _nextDevice;
    private readonly Label _deviceName;
    private readonly UINode _meterFill;
    private readonly Label _noMicrophone;
    private readonly MicLevelMeter _meter = new();
    private string[] _devices = [];
    private float _refreshIn;
    private bool _open;
    private bool _listening;
    private bool _subscribed;

    public VoiceOptions() : base(nameof(VoiceOptions))
    {
        var label = Theme.LabelText;
        Children =
        [
            Theme.Text("_HEADPHONES_SWITCH", label, "Headphones Caption").Place(new Vector2(0, 1), new Vector2(48, -120), new Vector2(226, 56), new Vector2(0, 1)),
            _headphones = Theme.Switch("Headphones Switch").Place(new Vector2(1, 1), new Vector2(-198, -120), new Vector2(112, 56), new Vector2(1, 1)),
            Theme.Text("_PUSHTOTALK", label, "Push To Talk Caption").Place(new Vector2(0, 1), new Vector2(48, -210), new Vector2(284, 60), new Vector2(0, 1)),
            _keyButton = new ThemeButton(null, Theme.SecondaryStyle, "Push To Talk Key").WithFace(
                    _keyText = Theme.Literal("", Theme.ButtonText.WithColor(Palette.Ink), "Push To Talk Key Text").Stretch(10, 4, 10, 4))
                .Place(new Vector2(1, 1), new Vector2(-48, -208), new Vector2(204, 60), new Vector2(1, 1)),
            Theme.Text("_MICROPHONE", Theme.LabelText, "Microphone Caption").Place(new Vector2(0, 1), new Vector2(48, -300), new Vector2(ROW_WIDTH, 34), new Vector2(0, 1)),
            _deviceRow = new UINode("Microphone Row").WithChildren(
                _previousDevice = new ThemeButton(null, Theme.SecondaryStyle, "Microphone Previous").WithFace(
                        Theme.Literal("<", Theme.ButtonText.WithColor(Palette.Ink), "Microphone Previous Text").Stretch(4, 4, 4, 4))
                    .Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 56), new Vector2(0, 0.5f)),
                _deviceName = Theme.Literal("", Theme.BodyText.WithSize(24), "Microphone Name").Stretch(72, 0, 72, 0),
                _nextDevice = new ThemeButton(null, Theme.SecondaryStyle, "Microphone Next").WithFace(
                        Theme.Literal(">", Theme.ButtonText.WithColor(Palette.Ink), "Microphone Next Text").Stretch(4, 4, 4, 4))
                    .Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(60, 56), new Vector2(1, 0.5f)),
                new Image(Palette.Line, "Microphone Level").Sliced(ThemeShapes.PILL)
                    .Place(new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(ROW_WIDTH, METER_HEIGHT), new Vector2(0.5f, 1)).WithChildren(
                        _meterFill = new Image(Palette.Green, "Microphone Level Fill") { raycastTarget = false }.Sliced(ThemeShapes.PILL)))
                .Place(new Vector2(0.5f, 1), new Vector2(0, -346), new Vector2(ROW_WIDTH, 56), new Vector2(0.5f, 1)),
            _noMicrophone = Theme.Text(VoiceChat.NOAVAILABLEMIC_KEY, Theme.BodyText.WithColor(Palette.Red), "No Microphone Line")
                .Place(new Vector2(0.5f, 1), new Vector2(0, -346), new Vector2(ROW_WIDTH, 56), new Vector2(0.5f, 1)),
            Theme.Text("_VOICE_HINT", Theme.CaptionText.WithAlignment(TextAlignment.Left), "Voice Hint")
                .Place(new Vector2(0, 0), new Vector2(48, 40), new Vector2(ROW_WIDTH, 116), new Vector2(0, 0)),
        ];
        if (_headphones._toggleText is { } state) state.sizeDelta = new Vector2(150, 0);
        _meterFill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        _meterFill.SetOffsets(Vector2.Zero, Vector2.Zero);
        _noMicrophone.Active = false;
    }

    /// <summary>True while the next key pressed becomes the push-to-talk key.</summary>
    public bool IsListeningForKey => _listening;

    /// <summary>The selected microphone's level now, 0 to 1 (0 while the panel is closed).</summary>
    public float Level => _meter.Level;

    /// <summary>The device the meter listens to, or null.</summary>
    public string? MeteredDevice => _meter.DeviceName;

    public TweenerToggle headphonesSwitch => _headphones;

    protected override void Awake()
    {
        base.Awake();
        EscapeLayers.Of(Context!).Add(this, BINDING_ESCAPE_ORDER, () => _listening, CancelBinding);
    }

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        _headphones._toggleOn = VoicePrefs.UsesHeadphones;
        _headphones.UpdateWithoutNotify();
        _headphones.OnValueChanged.AddListener(OnHeadphonesChanged);
        _keyButton.onClick.AddListener(StartBinding);
        _previousDevice.onClick.AddListener(PreviousDevice);
        _nextDevice.onClick.AddListener(NextDevice);
        LocalizationSystem.OnLanguageChanged += ShowKey;
        _subscribed = true;
        ShowKey();
    }

    protected override void OnDestroy()
    {
        SetOpen(false);
        if (_subscribed)
        {
            _headphones.OnValueChanged.RemoveListener(OnHeadphonesChanged);
            _keyButton.onClick.RemoveListener(StartBinding);
            _previousDevice.onClick.RemoveListener(PreviousDevice);
            _nextDevice.onClick.RemoveListener(NextDevice);
            using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged -= ShowKey;
            _subscribed = false;
        }
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
        base.OnDestroy();
    }

    /// <summary>The panel shown (the meter opens the selected microphone) or hidden (it lets go of it, and a
    /// binding in progress is cancelled).</summary>
    public void SetOpen(bool open)
    {
        if (open == _open) return;
        _open = open;
        if (open)
        {
            using var scope = this.EnterOwn();
            _headphones._toggleOn = VoicePrefs.UsesHeadphones;
            _headphones.UpdateWithoutNotify();
            RefreshDevices();
        }
        else
        {
            CancelBinding();
            _meter.Close();
        }
    }

    protected override void Update()
    {
        if (!_open) return;
        if (_listening) ReadBinding();
        _refreshIn -= Time.unscaledDeltaTime;
        if (_refreshIn <= 0) RefreshDevices();
        _meter.Update(VoicePrefs.ChooseDevice(_devices), Time.unscaledDeltaTime);
        _meterFill.anchorMax = new Vector2(_meter.Level, 1);
        // A pill narrower than its round ends would still draw them: silence shows an empty track.
        _meterFill.Active = _meter.Level * ROW_WIDTH >= METER_HEIGHT;
    }

    private void RefreshDevices()
    {
        _refreshIn = DEVICE_REFRESH_SECONDS;
        _devices = AudioSystem.Current.Microphone.devices;
        var chosen = VoicePrefs.ChooseDevice(_devices);
        _deviceRow.Active = chosen is not null;
        _noMicrophone.Active = chosen is null;
        _deviceName.text = chosen ?? "";
        _previousDevice.interactable = _devices.Length > 1;
        _nextDevice.interactable = _devices.Length > 1;
    }

    public void NextDevice() => StepDevice(1);

    public void PreviousDevice() => StepDevice(-1);

    private void StepDevice(int step)
    {
        if (_devices.Length == 0) return;
        var at = Array.IndexOf(_devices, VoicePrefs.ChooseDevice(_devices));
        using (this.EnterOwn())
        {
            VoicePrefs.InputDevice = _devices[((at + step) % _devices.Length + _devices.Length) % _devices.Length];
            VoiceChat.Instance?.SwitchToChosenDevice();
        }
        RefreshDevices();
    }

    private void OnHeadphonesChanged(bool isOn)
    {
        using var scope = this.EnterOwn();
        VoicePrefs.UsesHeadphones = isOn;
    }

    // ---- push-to-talk key ---------------------------------------------------------------------------------------

    public void StartBinding()
    {
        _listening = true;
        ShowKey();
    }

    public void CancelBinding()
    {
        if (!_listening) return;
        _listening = false;
        ShowKey();
    }

    // Escape is left to the layer above the panel (it cancels); keys the chats layer already uses are not taken.
    private void ReadBinding()
    {
        foreach (var e in InputState.Of(Context!).FrameEvents)
        {
            if (e.Kind != InputEventKind.KeyDown || e.IsRepeat || VoicePrefs.ReservedKeys.Contains(e.Key)) continue;
            using (this.EnterOwn()) VoicePrefs.PushToTalkKey = e.Key;
            _listening = false;
            ShowKey();
            return;
        }
    }

    private void ShowKey()
    {
        using var scope = this.EnterOwn();
        _keyText.text = _listening ? LocalizationSystem.GetLocalizedText(PRESS_A_KEY_KEY) : KeyName(VoicePrefs.PushToTalkKey);
    }

    /// <summary>How a key reads on the binding button.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + (char)('0' + (key - KeyCode.Keypad0)),
        KeyCode.LeftShift => "L Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "L Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.BackQuote => "`",
        _ => key.ToString(),
    };
}
