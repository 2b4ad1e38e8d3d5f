using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Presentation;
using TesselNet.Services;

namespace Tessel.Game.UI.Options;

/// <summary>
/// The pause menu of a match scene: a pause button that opens an overlay with resume, options and exit. It does
/// not stop the match (time keeps running for everyone in the room), and its animations run on real time so
/// they also move while the game's time is stopped. Escape opens it when nothing else is open and closes it
/// again; resuming gives the keyboard back to the field that had it. Whenever the local player leaves the room —
/// by exiting here, from a popup, or otherwise — the lobby scene is loaded, unless the scene's match manager
/// takes the player back itself (<see cref="_lobbyScene"/> null), so the menu loads once.
/// </summary>
public class PauseManager : Canvas
{
    /// <summary>Above the match's interface, below the options panel and popups.</summary>
    public const int SORTING_ORDER = 300;

    public const string PAUSE_KEY = "_PAUSE";
    public const string RESUME_KEY = "_RESUME";
    public const string OPTIONS_KEY = "_OPTIONS";
    public const string EXIT_KEY = "_EXIT";

    private readonly ThemeButton _pauseButton;
    private readonly ThemeButton _resumeButton;
    private readonly ThemeButton _optionsButton;
    private readonly ThemeButton _exitButton;
    private readonly UINode _layout;
    private readonly UINode _pauseLayout;
    private readonly BetterTweenerHandler _layoutAnimation;
    private OptionsManager? _optionsManager;
    private RoomService? _room;
    private InputField? _keyboardField;

    /// <param name="lobbyScene">The build index loaded when the player leaves the room; null when something else in
    /// the scene (a match's manager) takes the player back.</param>
    /// <param name="optionsManager">The scene's options panel (found when it wakes, if not given).</param>
    public PauseManager(int? lobbyScene = 0, OptionsManager? optionsManager = null) : base(nameof(PauseManager))
    {
        referenceResolution = Theme.ReferenceResolution;
        sortingOrder = SORTING_ORDER;
        this.Stretch();
        _lobbyScene = lobbyScene;
        _optionsManager = optionsManager;

        _pauseButton = Theme.IconButton(ThemeShapes.CIRCLE, Theme.SecondaryStyle, name: "Pause Button");
        // Two bars instead of the icon: the pause sign.
        if (_pauseButton.face.FindPath("Icon") is { } icon) icon.Destroy();
        foreach (var x in new[] { -8f, 8f })
        {
            var bar = new Image(Palette.Ink, "Pause Bar") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
            bar.Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(9, 28));
            bar.pivot = new Vector2(0.5f);
            _pauseButton.face.Add(bar);
        }
        _pauseButton.Place(new Vector2(1, 1), new Vector2(-20, -20), _pauseButton.sizeDelta);
        Add(_pauseButton);

        _layout = new UINode("Pause Layout");
        _layout.Stretch();
        _layout.GetOrAddCanvasGroup();
        _layout.Add(Theme.Dim("Pause Dim"));
        Add(_layout);
        _layoutAnimation = new BetterTweenerHandler(Theme.FadePreset(), "Pause Animation");
        _layout.Add(_layoutAnimation);

        _pauseLayout = Theme.Panel("Pause Menu", new Vector2(460, 430));
        _layout.Add(_pauseLayout);
        var title = Theme.Title(PAUSE_KEY, "Pause Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        title.SetOffsets(new Vector2(32, -100), new Vector2(-32, -24));
        _pauseLayout.Add(title);
        _resumeButton = Theme.SuccessButton(RESUME_KEY, name: "Resume Button");
        _optionsButton = Theme.PrimaryButton(OPTIONS_KEY, name: "Options Button");
        _exitButton = Theme.DangerButton(EXIT_KEY, name: "Exit Button");
        var y = -128f;
        foreach (var button in new[] { _resumeButton, _optionsButton, _exitButton })
        {
            button.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(340, Theme.BUTTON_HEIGHT));
            _pauseLayout.Add(button);
            y -= 96f;
        }
    }

    /// <summary>The build index of the lobby scene loaded when the player leaves the room (null: not loaded
    /// here).</summary>
    public int? _lobbyScene { get; set; }

    public bool IsOpen => _layout.Active;

    public bool IsPauseMenuShown => _pauseLayout.Active;

    public Button pauseButton => _pauseButton;

    public Button resumeButton => _resumeButton;

    public Button optionsButton => _optionsButton;

    public Button exitButton => _exitButton;

    protected override void Awake()
    {
        base.Awake();
        Theme.Install(Context);
        using var scope = this.EnterOwn();
        _room = PresentationServices.Rooms;
        _optionsManager ??= OptionsManager.Instance;
        _resumeButton.onClick.AddListener(HideAnimation);
        _pauseButton.onClick.AddListener(Show);
        _optionsButton.onClick.AddListener(Settings);
        _exitButton.onClick.AddListener(Exit);
        if (_room is not null) _room.OnLeftRoom += OnLeftRoom;
        var escape = EscapeLayers.Of(Context!);
        escape.Add(this, SORTING_ORDER, () => _layout.Active && _layout.canvasGroup!.interactable, HideAnimation);
        // With nothing open over the match, Escape pauses (unless the button itself is out of sight).
        escape.Otherwise(this, () =>
        {
            if (_pauseButton.ActiveInHierarchy) Show();
        });
        Hide();
    }

    // Keeps track of the field that has the keyboard while the match is on screen: Escape or a click on the pause
    // button takes it away before the overlay opens.
    protected override void Update()
    {
        if (_layout.Active) return;
        using var scope = this.EnterOwn();
        _keyboardField = EventSystem.currentSelected as InputField is { isFocused: true } field ? field : null;
    }

    protected override void OnDestroy()
    {
        _resumeButton.onClick.RemoveListener(HideAnimation);
        _pauseButton.onClick.RemoveListener(Show);
        _optionsButton.onClick.RemoveListener(Settings);
        _exitButton.onClick.RemoveListener(Exit);
        if (_room is not null) _room.OnLeftRoom -= OnLeftRoom;
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
        base.OnDestroy();
    }

    /// <summary>Opens the overlay with its show animation.</summary>
    public void Show()
    {
        ShowPauseLayout();
        _layout.Active = true;
        var group = _layout.canvasGroup!;
        group.blocksRaycasts = true;
        group.interactable = true;
        _layoutAnimation.PlayAsShow();
    }

    /// <summary>Plays the overlay's hide animation, then closes it; the field that had the keyboard before the pause
    /// (if it can still be typed in) gets it back at once, caret at the end.</summary>
    public void HideAnimation()
    {
        var group = _layout.canvasGroup!;
        group.interactable = false;
        _layoutAnimation.PlayAsHide(Hide);
        if (_keyboardField is { ActiveInHierarchy: true, IsDestroyed: false } field && field.IsInteractable())
        {
            field.ActivateInputField();
            field.caretPosition = field.text.Length;
        }
        _keyboardField = null;
    }

    /// <summary>Closes the overlay at once.</summary>
    public void Hide()
    {
        _layoutAnimation.Stop();
        _layout.Active = false;
    }

    /// <summary>Options from the pause menu: the menu steps aside and comes back when the options close.</summary>
    public void Settings()
    {
        var options = _optionsManager ??= OptionsManager.Instance;
        if (options is null)
        {
            Log.Warning("No options panel in this scene");
            return;
        }
        options.CloseCallback(null);
        HidePauseLayout();
        options.Show();
        options.CloseCallback(ShowPauseLayout);
    }

    public void ShowPauseLayout() => _pauseLayout.Active = true;

    public void HidePauseLayout() => _pauseLayout.Active = false;

    /// <summary>Leaves the match: an interstitial may show, and the player leaves the room.</summary>
    public void Exit()
    {
        using var scope = this.EnterOwn();
        PresentationServices.RequestInterstitial();
        _room?.LeaveRoom();
    }

    /// <summary>The player is out of the room, however it happened: back to the lobby (unless the scene's match
    /// manager does that).</summary>
    public void OnLeftRoom(bool obj)
    {
        if (_lobbyScene is not { } lobby) return;
        using var scope = this.EnterOwn();
        SceneManager.LoadSceneAsync(lobby);
    }
}
