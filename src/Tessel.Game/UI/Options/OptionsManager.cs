/*
 * Builds the options panel in code, hides it when it wakes and keeps volume and language in step
 * with the audio manager and the localization. The constructor only lays out the nodes. Awake
 * claims the scene instance and the Escape layer, and EnsureStarted, run by Start or by an earlier
 * Show, loads the values and attaches the listeners once. From then on a slider event goes through
 * SetVolume to the audio manager, or to PlayerPrefs without one, and then to the labels. A
 * language chip sets the language, and UpdateLang writes the chips back without raising their
 * events. OnDestroy undoes these registrations.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.UI.Options;

/// <summary>
/// The options panel: master, music and effects volumes on sliders and the language on two choices in the left
/// column, the voice chat's choices (<see cref="VoiceOptions"/>) in the right one. Every change applies at once and
/// is remembered (the volumes through the audio manager, the language through the localization). Opening the panel shows it; closing it hides it and runs the close action, if one is set.
/// </summary>
public class OptionsManager : Canvas
{
    /// <summary>Above the scene and the pause menu, below popups.</summary>
    public const int SORTING_ORDER = 400;

    /// <summary>
    /// Holds everything visible, the dim and the panel. Show and Close switch this node and not the
    /// canvas, so the canvas stays active while the panel is closed.
    /// </summary>
    private readonly UINode _layout;
    private readonly Slider _masterVolumeSlider;
    private readonly Slider _musicVolumeSlider;
    private readonly Slider _sfxVolumeSlider;
    private readonly Label _masterValue;
    private readonly Label _musicValue;
    private readonly Label _sfxValue;
    private readonly ThemeButton _closeButton;
    private readonly ThemeChip _langESToggle;
    private readonly ThemeChip _langENToggle;
    private readonly ToggleGroup _languages = new();
    private readonly BetterTweenerHandler _panelTweener;
    private readonly VoiceOptions _voiceOptions;
    /// <summary>
    /// These three hold full volume only until InitAudio overwrites them with the stored values.
    /// </summary>
    private float _volumeMaster = 1f;
    private float _volumeSfx = 1f;
    private float _volumeMusic = 1f;
    /// <summary>
    /// Set on entry to EnsureStarted, so its work runs once whichever of Start and Show comes
    /// first.
    /// </summary>
    private bool _started;
    /// <summary>
    /// True only while the listeners are attached; it tells OnDestroy whether there is anything to
    /// detach, as a panel can be destroyed before it started.
    /// </summary>
    private bool _listening;

    /// <summary>
    /// Builds the node tree only: it reads no volume or language and attaches no listener, so the
    /// controls hold no real values until EnsureStarted has run.
    /// </summary>
    public OptionsManager() : base(nameof(OptionsManager))
    {
        referenceResolution = Theme.ReferenceResolution;
        sortingOrder = SORTING_ORDER;
        this.Stretch();
        _layout = new UINode("Options Layout");
        _layout.Stretch();
        // Show and Close use this canvas group without a null check, so it has to exist before
        // Awake makes its first Close call.
        _layout.GetOrAddCanvasGroup();
        _layout.Add(Theme.Dim("Options Dim"));
        Add(_layout);

        var frame = Theme.Panel("Options Panel", new Vector2(1200, 600));
        _layout.Add(frame);
        // Two columns of 600: sound and language on the left, voice on the right.
        var panel = new UINode("Options Sound Column");
        panel.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1));
        panel.SetOffsets(Vector2.Zero, Vector2.Zero);
        frame.Add(panel);
        _voiceOptions = new VoiceOptions();
        _voiceOptions.SetAnchors(new Vector2(0.5f, 0), Vector2.One);
        _voiceOptions.SetOffsets(Vector2.Zero, Vector2.Zero);
        frame.Add(_voiceOptions);
        var divider = new Image(Palette.Line, "Options Divider") { raycastTarget = false };
        divider.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        // Two units wide, centred on the border of the columns; it ends 120 below the top, level
        // with the first volume row and clear of the title.
        divider.SetOffsets(new Vector2(-1, 40), new Vector2(1, -120));
        frame.Add(divider);
        var title = Theme.Title("_OPTIONS", "Options Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        // The inset of 90 on both sides keeps the title centred and leaves the corner to the close
        // button.
        title.SetOffsets(new Vector2(90, -96), new Vector2(-90, -18));
        frame.Add(title);
        _closeButton = Theme.CloseButton(name: "Options Close");
        _closeButton.Place(Vector2.One, new Vector2(-18, -18), _closeButton.sizeDelta);
        frame.Add(_closeButton);

        _masterVolumeSlider = AddVolumeRow(panel, "_MASTERVOLUME", "Master", 0, Palette.Blue, out _masterValue);
        _musicVolumeSlider = AddVolumeRow(panel, "_MUSICVOLUME", "Music", 1, Palette.Purple, out _musicValue);
        _sfxVolumeSlider = AddVolumeRow(panel, "_SFXVOLUME", "Sfx", 2, Palette.Pink, out _sfxValue);

        var language = Theme.Text("_LANGUAGE", Theme.LabelText, "Language Caption");
        language.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        language.SetOffsets(new Vector2(48, 120), new Vector2(-48, 156));
        panel.Add(language);
        _langESToggle = Theme.Chip("_SPANISH", "Language ES");
        _langENToggle = Theme.Chip("_ENGLISH", "Language EN");
        // The column's 600 less two margins of 48 leaves 504, so two chips of 244 have 16 between
        // them.
        _langESToggle.Place(new Vector2(0, 0), new Vector2(48, 40), new Vector2(244, 64));
        _langENToggle.Place(new Vector2(1, 0), new Vector2(-48, 40), new Vector2(244, 64));
        _langESToggle.group = _languages;
        _langENToggle.group = _languages;
        panel.Add(_langESToggle);
        panel.Add(_langENToggle);

        _panelTweener = new BetterTweenerHandler(Theme.DialogPreset(), "Options Tweener");
        frame.Add(_panelTweener);
    }

    /// <summary>The options panel of the current scene, or null.</summary>
    public static OptionsManager? Instance => SceneInstance<OptionsManager>.Current;

    /// <summary>Run when the player closes the panel (at most one action).</summary>
    public Action? OnCloseButton { get; private set; }

    /// <summary>
    /// Read from the layout itself, so there is no second flag to keep in step; the Escape layer
    /// uses it to skip a closed panel.
    /// </summary>
    public bool IsOpen => _layout.Active;

    public Slider masterVolumeSlider => _masterVolumeSlider;

    public Slider musicVolumeSlider => _musicVolumeSlider;

    public Slider sfxVolumeSlider => _sfxVolumeSlider;

    public Toggle langESToggle => _langESToggle;

    public Toggle langENToggle => _langENToggle;

    public Button closeButton => _closeButton;

    public VoiceOptions voiceOptions => _voiceOptions;

    /// <summary>
    /// Adds one row to the column: caption on the left, value label on the right, slider beneath.
    /// The label is handed back through value because ShowValues rewrites it later.
    /// </summary>
    private static Slider AddVolumeRow(UINode panel, string key, string name, int row, Color fill, out Label value)
    {
        // Rows step down by 104 from 120 below the top: row 0 is at -120, row 1 at -224, row 2 at
        // -328. The slider ends 72 below that, so row 2 ends at -400. The language caption starts
        // 444 below the top of the 600 panel, which leaves no room for a fourth row.
        var top = -120f - row * 104f;
        var caption = Theme.Text(key, Theme.LabelText, name + " Caption");
        caption.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        caption.SetOffsets(new Vector2(48, top - 34), new Vector2(-160, top));
        panel.Add(caption);
        value = Theme.Literal("100%", Theme.LabelText.WithAlignment(TextAlignment.Right).WithColor(Palette.Ink), name + " Value");
        value.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        value.pivot = new Vector2(1, 1);
        value.sizeDelta = new Vector2(120, 34);
        value.anchoredPosition = new Vector2(-48, top);
        panel.Add(value);
        var slider = Theme.Slider(name + " Volume", fill);
        slider.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        slider.pivot = new Vector2(0.5f, 0.5f);
        slider.SetOffsets(new Vector2(58, top - 72), new Vector2(-58, top - 52));
        panel.Add(slider);
        return slider;
    }

    protected override void Awake()
    {
        base.Awake();
        SceneInstance<OptionsManager>.Claim(this);
        Theme.Install(Context);
        // Escape goes through OnClose like the close button, so the close action runs either way.
        EscapeLayers.Of(Context!).Add(this, SORTING_ORDER, () => IsOpen, OnClose);
        // Hidden from the first frame on; the rest of the start waits for the scene's audio manager.
        Close(false);
    }

    protected override void Start() => EnsureStarted();

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _masterVolumeSlider.onValueChanged.RemoveListener(OnMasterValueChanged);
            _musicVolumeSlider.onValueChanged.RemoveListener(OnMusicValueChanged);
            _sfxVolumeSlider.onValueChanged.RemoveListener(OnSfxValueChanged);
            _langESToggle.onValueChanged.RemoveListener(SwapESLanguage);
            _langENToggle.onValueChanged.RemoveListener(SwapENLanguage);
            _closeButton.onClick.RemoveListener(OnClose);
            // The event belongs to the localization and not to this panel; left subscribed, it
            // would go on calling UpdateLang on a destroyed panel. It is removed inside the same
            // kind of scope it was added in.
            using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged -= UpdateLang;
            _listening = false;
        }
        // Outside the listening check because Awake made these two registrations, whether or not
        // the panel ever started.
        SceneInstance<OptionsManager>.Release(this);
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
        base.OnDestroy();
    }

    private void EnsureStarted()
    {
        // Without this guard a Start that comes after Show would attach every listener twice and,
        // through the final Close, hide the panel just opened.
        if (_started) return;
        _started = true;
        using var scope = this.EnterOwn();
        InitAudio();
        _masterVolumeSlider.onValueChanged.AddListener(OnMasterValueChanged);
        _musicVolumeSlider.onValueChanged.AddListener(OnMusicValueChanged);
        _sfxVolumeSlider.onValueChanged.AddListener(OnSfxValueChanged);
        UpdateLang();
        _langESToggle.onValueChanged.AddListener(SwapESLanguage);
        _langENToggle.onValueChanged.AddListener(SwapENLanguage);
        _closeButton.onClick.AddListener(OnClose);
        LocalizationSystem.OnLanguageChanged += UpdateLang;
        _listening = true;
        Close(false);
    }

    public void Show()
    {
        // Has to come first: a first run ends by closing the panel, which would undo the lines
        // below.
        EnsureStarted();
        var group = _layout.canvasGroup!;
        group.alpha = 1f;
        group.blocksRaycasts = true;
        group.interactable = true;
        _layout.Active = true;
        _voiceOptions.SetOpen(true);
        _panelTweener.PlayAsShow();
    }

    /// <summary>Hides the panel; with <paramref name="callCallback"/> the close action runs afterwards.</summary>
    public void Close(bool callCallback)
    {
        var group = _layout.canvasGroup!;
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;
        _layout.Active = false;
        _voiceOptions.SetOpen(false);
        // Runs last, when the panel is already hidden, so the action may bring back another menu
        // or show this panel again. It stays set afterwards and runs at each such close until
        // CloseCallback replaces it.
        if (callCallback) OnCloseButton?.Invoke();
    }

    public void OnClose() => Close(true);

    /// <summary>Sets the action run when the player closes the panel (null clears it); returns the panel.</summary>
    public OptionsManager CloseCallback(Action? onCloseCallback)
    {
        OnCloseButton = onCloseCallback;
        return this;
    }

    /// <summary>Reads the stored volumes, applies them to the mixer and shows them on the sliders.</summary>
    public void InitAudio()
    {
        using var scope = this.EnterOwn();
        // All three are read before any is written back. The sliders are then set without
        // notifying, so loading does not run the change handlers, and the labels come last because
        // they read the sliders.
        _volumeMaster = GetVolume(AudioType.Master);
        _volumeMusic = GetVolume(AudioType.Music);
        _volumeSfx = GetVolume(AudioType.Sfx);
        SetVolume(AudioType.Master, _volumeMaster);
        SetVolume(AudioType.Music, _volumeMusic);
        SetVolume(AudioType.Sfx, _volumeSfx);
        _masterVolumeSlider.SetValueWithoutNotify(_volumeMaster);
        _musicVolumeSlider.SetValueWithoutNotify(_volumeMusic);
        _sfxVolumeSlider.SetValueWithoutNotify(_volumeSfx);
        ShowValues();
    }

    /// <summary>The language choices show the language in use.</summary>
    public void UpdateLang()
    {
        using var scope = this.EnterOwn();
        var current = LocalizationSystem.GetCurrentLang();
        // Set without notifying, so following a language change does not ask for another one. With
        // a language other than these two, both choices are off.
        _langESToggle.SetIsOnWithoutNotify(current == Language.SPANISH);
        _langENToggle.SetIsOnWithoutNotify(current == Language.ENGLISH);
    }

    /// <summary>All three volumes back to full.</summary>
    public void ResetVolume()
    {
        using (this.EnterOwn())
        {
            if (AudioManager.Instance is { } audio) audio.ResetAllAudioVolume();
            else foreach (var type in (AudioType[])[AudioType.Master, AudioType.Music, AudioType.Sfx]) SetVolume(type, 1f);
        }
        // Reads the volumes back, so the sliders and labels follow the reset, which itself touches
        // neither.
        InitAudio();
    }

    /// <summary>
    /// Stores and applies the value before refreshing the labels. ShowValues takes its numbers from
    /// the sliders and not from the argument, so this is meant to run as the slider's own event.
    /// </summary>
    public void OnMasterValueChanged(float value)
    {
        _volumeMaster = value;
        SetVolume(AudioType.Master, value);
        ShowValues();
    }

    public void OnMusicValueChanged(float value)
    {
        _volumeMusic = value;
        SetVolume(AudioType.Music, value);
        ShowValues();
    }

    public void OnSfxValueChanged(float value)
    {
        _volumeSfx = value;
        SetVolume(AudioType.Sfx, value);
        ShowValues();
    }

    /// <summary>Switching the English choice on chooses English; switching it off does nothing.</summary>
    public void SwapENLanguage(bool isOn)
    {
        if (!isOn) return;
        using var scope = this.EnterOwn();
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
    }

    /// <summary>
    /// Acts only on switching on: when the other choice takes over, this one going off must not set
    /// Spanish again.
    /// </summary>
    public void SwapESLanguage(bool isOn)
    {
        if (!isOn) return;
        using var scope = this.EnterOwn();
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
    }

    private void ShowValues()
    {
        _masterValue.text = Percent(_masterVolumeSlider.value);
        _musicValue.text = Percent(_musicVolumeSlider.value);
        _sfxValue.text = Percent(_sfxVolumeSlider.value);
    }

    /// <summary>
    /// Rounds to a whole percent: 0.756 gives "76%". Exact halves go to the even number, so 0.125
    /// gives "12%" and 0.375 gives "38%".
    /// </summary>
    private static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    // Through the audio manager when the game has one; a game without it still remembers the choice.
    private float GetVolume(AudioType type)
    {
        using var scope = this.EnterOwn();
        return AudioManager.Instance is { } audio ? audio.GetAudioVolume(type) : PlayerPrefs.GetFloat(KeyOf(type), 1f);
    }

    /// <summary>
    /// Counterpart of GetVolume, with the same choice of store, so a value is read back from where
    /// it was written. The PlayerPrefs branch limits the value to 0 to 1; the audio manager
    /// receives it as given.
    /// </summary>
    private void SetVolume(AudioType type, float value)
    {
        using var scope = this.EnterOwn();
        if (AudioManager.Instance is { } audio) audio.SetAudioVolume(type, value);
        else PlayerPrefs.SetFloat(KeyOf(type), Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// Master is also the fallback: a further audio type needs its own arm here, or it would share
    /// the master volume's key.
    /// </summary>
    private static string KeyOf(AudioType type) => type switch
    {
        AudioType.Music => AudioManager.MUSIC_MIXER,
        AudioType.Sfx => AudioManager.SFX_MIXER,
        _ => AudioManager.MASTER_MIXER,
    };
}
