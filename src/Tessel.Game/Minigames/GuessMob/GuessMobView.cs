using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.UI.Options;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// What the match shows and how the local player acts in it: the board (<see cref="GuessMobStage"/>) with the
/// avatar and its sensor, the picking panel, the guess and result panels, the own mob's card and pedestal, the
/// joystick, the camera, the bubble's messages and the end with its rain and popup. It decides nothing:
/// <see cref="GuessMobManager"/> calls it, and the panels' choices go back to the manager.
/// <para>Keyboard: W/A/S/D or the arrows walk; on a platform E (or Space) offers its mob as the guess and Q
/// discards or includes it; in the guess panel Enter confirms and Escape cancels. Dragging the mouse over the board
/// turns the camera.</para>
/// </summary>
public sealed class GuessMobView : Node
{
    public const string LOCAL_COLOR = "FFEB04";
    public const string OTHER_COLOR = "FFFFFF";

    /// <summary>Seconds between the end's rain and the popup.</summary>
    public const float POPUP_DELAY = 3f;

    public const string DIMMER_NAME = "Guess Mob Dimmer";
    public const string OWN_MOB_NAME = "Guess Mob Own Mob";
    public const string OWN_MOB_PORTRAIT_NAME = "Guess Mob Own Mob Portrait";
    public const string KEYS_NAME = "Guess Mob Keys";

    private readonly GuessMobStage _stage;
    private readonly UINode _hud;
    private readonly Image _backgroundImage;
    private readonly UINode _ownMobCard;
    private readonly Image _mobSelectedSprite;
    private readonly Label _ownMobName;
    private readonly Label _keysText;
    private readonly Image _keysChip;
    private readonly Joystick _joystick;
    private readonly PlayerInteraction _playerInteraction;
    private GuessMobManager? _manager;
    private GuessMobPlayer? _player;
    private GuessMobPlayerInput? _playerInput;
    private PlayerSkin? _figure;
    private MobData? _ownMob;
    private string _bubbleKey = "";
    private object?[] _bubbleArgs = [];
    private Node3D? _ownMobModel;
    private PauseManager? _pause;

    public GuessMobView(GuessMobStage stage, MobList mobList) : base(nameof(GuessMobView))
    {
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        ArgumentNullException.ThrowIfNull(mobList);
        _playerInteraction = new PlayerInteraction();
        _hud = new UINode("Guess Mob Interface").Stretch().WithChildren(
            new GuessMobDragArea(this),
            _ownMobCard = Theme.Panel("Guess Mob Own Mob Card", new Vector2(176, 214))
                .Place(Anchor.TopLeft, new Vector2(24, -112), new Vector2(176, 214))
                .WithChildren(
                    Theme.Text("_GUESSMOB_YOUR_MOB", Theme.CaptionText.WithSize(18), "Guess Mob Own Mob Caption")
                        .Span(Anchor.Top, new Vector2(8, -32), new Vector2(-8, -8)),
                    _mobSelectedSprite = new Image(Color.White, OWN_MOB_PORTRAIT_NAME) { raycastTarget = false, preserveAspect = true }
                        .Place(Anchor.TopCenter, new Vector2(0, -34), new Vector2(136, 136), new Vector2(0.5f, 1)),
                    _ownMobName = Theme.Literal("", Theme.HeadingText.WithSize(24), OWN_MOB_NAME)
                        .Span(Anchor.Bottom, new Vector2(8, 6), new Vector2(-8, 40))),
            _joystick = new Joystick { Name = GuessMobPlayerInput.JOYSTICK_NAME }
                .Place(Anchor.BottomLeft, new Vector2(40, 120), new Vector2(170, 170)),
            _keysChip = Theme.Card("Guess Mob Keys Chip", Palette.Ink.WithAlpha(0.62f), Theme.RADIUS_MEDIUM)
                .With(c => c.raycastTarget = false)
                .Span(Anchor.Bottom, new Vector2(250, 10), new Vector2(-250, 42))
                .WithChildren(_keysText = Theme.Text("_GUESSMOB_KEYS", Theme.CaptionText.WithSize(17).WithColor(Palette.OnColor), KEYS_NAME)
                    .Stretch(12, 2, 12, 2)),
            _backgroundImage = Theme.Dim(DIMMER_NAME).With(d => d.Active = false),
            SelectionUI = new FirstMobSelectionUI(mobList).Stretch(),
            GuessPanel = new GuessPanelUI(),
            ResultPanel = new ResultPanelUI());
        // Dark on the light court and the grass alike.
        _joystick.spriteName = ThemeShapes.CIRCLE;
        _joystick.color = Palette.Ink.WithAlpha(0.28f);
        if (_joystick.handle is Image handle)
        {
            handle.spriteName = ThemeShapes.CIRCLE;
            handle.color = Palette.Paper.WithAlpha(0.92f);
        }
        _ownMobCard.Active = false;
        _keysChip.Active = false;
        // The buttons of each platform float in the interface, under the panels.
        var floating = new UINode("Guess Mob Platform Buttons").Stretch();
        foreach (var platform in _stage.Platforms)
        {
            platform.Camera = () => _stage.Camera.MainCamera;
            floating.Add(platform.SelectionCanvas);
        }
        _hud.Add(floating);
        floating.SiblingIndex = 3;
    }

    // ---- what others read ----------------------------------------------------------------------------------------

    public GuessMobStage Stage => _stage;

    /// <summary>The interface layer (put it in the scene's canvas).</summary>
    public UINode Interface => _hud;

    public FirstMobSelectionUI SelectionUI { get; }

    public GuessPanelUI GuessPanel { get; }

    public ResultPanelUI ResultPanel { get; }

    public Joystick Joystick => _joystick;

    public PlayerInteraction playerInteraction => _playerInteraction;

    public GuessMobPlayer? Player => _player;

    public PlayerSkin? Figure => _figure;

    public Node3D playerStartPosition => _stage.StartPosition;

    public bool IsDimmed => _backgroundImage.Active;

    public bool IsOwnMobShown => _ownMobCard.Active;

    public UINode OwnMobCard => _ownMobCard;

    public Node3D? OwnMobModel => _ownMobModel;

    public MobData? OwnMob => _ownMob;

    /// <summary>The bubble's message as its key and arguments (names already highlighted).</summary>
    public (string Key, object?[] Args) Bubble => (_bubbleKey, _bubbleArgs);

    public bool EndStarted { get; private set; }

    public bool EffectsPlayed { get; private set; }

    /// <summary>Binds the view to its manager and puts the avatar (the local player's figure) on the board.</summary>
    public void Setup(GuessMobManager manager, PlayerSkin figure)
    {
        _manager = manager ?? throw new ArgumentNullException(nameof(manager));
        _figure = figure ?? throw new ArgumentNullException(nameof(figure));
        GuessPanel.Manager = manager;
        _playerInput = new GuessMobPlayerInput(_joystick, () => _stage.Camera.MainCamera);
        _player = new GuessMobPlayer(_playerInput, figure)
        {
            Bounds = GuessMobStage.Clamp,
            FloorHeight = _stage.FloorHeight,
        };
        _player.AddChild(_playerInteraction);
        _stage.Add(_player);
        Add(_playerInput);
        _player.PlaceAt(_stage.StartPosition.position);
    }

    public GuessMobPlayerInput? playerInput => _playerInput;

    protected override void Awake()
    {
        SelectionUI.OnMobConfirmed += OnMobConfirmed;
        ResultPanel.ReturnToMenuButton.onClick.AddListener(OpenEndPanel);
        this.On(h => LocalizationSystem.OnLanguageChanged += h, h => LocalizationSystem.OnLanguageChanged -= h, RefreshTexts);
    }

    protected override void OnDestroy()
    {
        SelectionUI.OnMobConfirmed -= OnMobConfirmed;
        base.OnDestroy();
    }

    // ---- the picking phase ---------------------------------------------------------------------------------------

    public void ShowSelectInitialMob(float waitTime)
    {
        _backgroundImage.Active = true;
        SelectionUI.SetEnable(true);
        Say("_GUESSMOBSELECTION_DESC", [], waitTime, reset: true);
    }

    /// <summary>The server confirmed the local player's mob: its card, its model on the pedestal, the camera on
    /// the avatar.</summary>
    public void ShowMobSelected(MobData? mobSelected)
    {
        _ownMob = mobSelected;
        if (mobSelected is not null)
        {
            _ownMobCard.Active = true;
            _mobSelectedSprite.spriteName = mobSelected.VisualizeSprite();
            _ownMobName.text = mobSelected.LocalizedName;
            _ownMobModel?.Destroy();
            _ownMobModel = mobSelected.CreateModel();
            _ownMobModel.localPosition = mobSelected.MobLocalPosition;
            _stage.SelectedMobSpawn.Add(_ownMobModel);
        }
        if (_player is not null) _stage.Camera.SetTarget(_player);
        _keysChip.Active = true;
        AudioManager.Instance?.PlaySound(ActionType.HideShow_Color, withPitch: true, volume: 0.75f);
    }

    public void HideSelectInitialMob()
    {
        // The picking timer keeps running: only the words change.
        Say("_GUESSMOBSELECTION_WAIT", [], null, reset: false);
        SelectionUI.SetEnable(false);
        _backgroundImage.Active = false;
    }

    private void OnMobConfirmed(int mobIdx) => _manager?.ConfirmMobSelection(mobIdx);

    // ---- turns -----------------------------------------------------------------------------------------------------

    public void InitMyTurn(float waitTime, string key, object?[] args)
    {
        Say(key, args, waitTime, reset: true);
        _playerInteraction.MoveAway(false);
    }

    public void InitOtherTurn(float waitTime, string key, object?[] args)
    {
        Say(key, args, waitTime, reset: true);
        _playerInteraction.MoveAway(true);
    }

    /// <summary>The bubble names someone who just left: the same message, re-chained.</summary>
    public void Reword(string key, object?[] args) => Say(key, args, null, reset: false);

    public void PlacePlayerAtStart() => _player?.PlaceAt(_stage.StartPosition.position);

    /// <summary>The avatar and its input are off for good (the match ended for this client).</summary>
    public void StopPlaying()
    {
        _keysChip.Active = false;
        _playerInput?.SetEnable(false);
        _playerInteraction.MoveAway(true);
        GuessPanel.Cancel();
    }

    public void ShowResultPanel(bool isCorrect, MobData mob, MobData? guesserMob, float waitTime)
    {
        ArgumentNullException.ThrowIfNull(mob);
        Say(isCorrect ? "_GUESSMOBWIN_DESC" : "_GUESSMOBNOGUESS_DESC", [], isCorrect ? null : waitTime, reset: true);
        // The card is light: the name goes in its ink, not in the bubble's highlight.
        var guesser = _manager?.NicknameOf(_manager.CurrentActor) ?? "";
        ResultPanel.ShowResult(isCorrect, mob, guesserMob, _manager?.IsLocalTurn ?? false, guesser);
        AudioManager.Instance?.PlaySound(isCorrect ? ActionType.Correct : ActionType.Error, withPitch: true, volume: 0.75f);
    }

    // ---- the end ---------------------------------------------------------------------------------------------------

    /// <summary>The result panel's button after a right guess.</summary>
    public void OpenEndPanel()
    {
        if (EndStarted) return;
        EndStarted = true;
        StartRoutine(IWaitForRewards());
    }

    public IEnumerator IWaitForRewards()
    {
        while (_manager is { CoinRewarded: -1 }) yield return null;
        _playerInteraction.MoveAway(true);
        GeneralGamePanel.Instance?.HideBubble();
        ResultPanel.SetEnable(false);
        var won = _manager is { IsWinner: true };
        var preset = won ? PopupType.WIN : PopupType.LOSE;
        var content = won ? "_GUESSMOB_PLAYERWIN" : "_GUESSMOB_PLAYERLOSE";
        var sound = won ? ActionType.Correct : ActionType.Error;
        var sensor = _playerInteraction.position;
        if (won)
        {
            _stage.CoinRain.TriggerCoinRain(new Vector3(sensor.X, GuessMobStage.RAIN_HEIGHT, sensor.Z), ActionType.CountCoins);
        }
        else
        {
            // The fire's embers rise: they start at the avatar's feet, where the coins would end.
            _stage.FireRain.TriggerCoinRain(new Vector3(sensor.X, 0.2f, sensor.Z), ActionType.Error);
            AudioManager.Instance?.PlaySound(ActionType.Fire, withPitch: true, volume: 0.5f);
        }
        EffectsPlayed = true;
        yield return Wait.Realtime(POPUP_DELAY);
        GameOverPopup(content, preset, sound, _manager?.CoinRewarded ?? 0);
    }

    public void GameOverPopup(string contentLocalizedText, PopupType presetName, ActionType sound, int coinsEarned) =>
        _manager?.ShowEnd(contentLocalizedText, presetName, sound, coinsEarned);

    // ---- the bubble ------------------------------------------------------------------------------------------------

    private void Say(string key, object?[] args, float? timer, bool reset)
    {
        _bubbleKey = key;
        _bubbleArgs = args;
        if (GeneralGamePanel.Instance is not { } panel) return;
        if (reset) panel.ResetBubble();
        // The view keeps the key and its names and rebuilds the text itself on a change of language: the panel's
        // own memory holds one argument only.
        panel.SetBubbleMessage(LocalizationSystem.GetLocalizedText(key, args), true).SetTemporalKey("", "");
        if (timer is { } seconds) panel.SetBubbleTimer(seconds);
        panel.ShowBubble();
    }

    private void RefreshTexts()
    {
        if (_bubbleKey.Length > 0 && GeneralGamePanel.Instance is { IsBubbleShown: true } panel)
            panel.SetBubbleMessage(LocalizationSystem.GetLocalizedText(_bubbleKey, _bubbleArgs), false);
        if (_ownMob is { } mob) _ownMobName.text = mob.LocalizedName;
    }

    /// <summary>A nickname in the match's highlight: yellow for the local player, white otherwise.</summary>
    public static string Highlight(string nickname, bool local) =>
        "<color=#" + (local ? LOCAL_COLOR : OTHER_COLOR) + ">" + nickname + "</color>";

    // ---- the keys of the board -------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (EventSystem.isEditingText || PopupManager.Instance is { IsVisible: true }) return;
        _pause ??= (Context ?? EngineContext.Current).Roots.Select(r => r as PauseManager ?? r.FindFirst<PauseManager>()).FirstOrDefault(p => p is not null);
        if (_pause is { IsOpen: true }) return;
        if (GuessPanel.IsEnabled)
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) GuessPanel.Confirm();
            return;
        }
        if (_playerInput is not { IsEnabled: true }) return;
        var platform = _playerInteraction.Platforms.FirstOrDefault(p => p.IsHighlighted);
        if (platform is null) return;
        if (Input.GetKeyDown(KeyCode.E) || Input.GetKeyDown(KeyCode.Space)) platform.ChooseMob();
        else if (Input.GetKeyDown(KeyCode.Q)) platform.ToggleDiscardMob();
    }
}

/// <summary>The scene behind the controls: a drag here turns the camera about the avatar.</summary>
public sealed class GuessMobDragArea : Image, IInitializePotentialDragHandler, IDragHandler
{
    private readonly GuessMobView _view;

    public GuessMobDragArea(GuessMobView view) : base(Color.Clear, "Guess Mob Drag Area")
    {
        _view = view;
        this.Stretch();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        var scale = RootCanvas?.scaleFactor is > 0f and var s ? s : 1f;
        _view.Stage.Camera.Orbit(eventData.delta / scale);
    }
}
