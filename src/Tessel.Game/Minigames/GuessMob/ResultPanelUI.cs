using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The judged guess: the guessed mob's portrait and name on green (right) or red (wrong); after a right guess the
/// other players also read the winner's own mob, and everybody gets the button that leads to the end.
/// </summary>
public sealed class ResultPanelUI : BasePanelUI
{
    public const string PANEL_NAME = "Guess Mob Result Panel";
    public const string BUTTON_NAME = "Guess Mob Result Continue";
    public const string RIVAL_NAME = "Guess Mob Result Rival";
    public const string GUESS_NAME = "Guess Mob Result Name";
    public const string GUESSER_NAME = "Guess Mob Result Guesser";

    public static readonly Color CorrectColor = new(0, 1, 0, 1);
    public static readonly Color WrongColor = new(1, 0, 0, 1);

    /// <summary>The card with its button, and the shorter one without (a wrong guess).</summary>
    private static readonly Vector2 s_size = new(460, 450);
    private static readonly Vector2 s_sizeWithoutButton = new(460, 330);

    private readonly ThemeButton _returnToMenuButton;
    private readonly Label _guessText;
    private readonly Label _guesserText;
    private string _guesser = "";
    private bool _byLocal;
    private readonly Label _rivalMob;
    private readonly Image _mobImage;
    private readonly Image _backgroundImage;
    private MobData? _lastGuessedMob;
    private MobData? _lastGuesserMob;

    public ResultPanelUI() : base(PANEL_NAME)
    {
        this.Stretch();
        ThemePanel card;
        Add(Card = card = Theme.Panel("Guess Mob Result Card", s_size));
        card.Place(Anchor.Center, new Vector2(0, -70), s_size, new Vector2(0.5f));
        card.WithChildren(
            _guesserText = Theme.Literal("", Theme.HeadingText.WithSize(26), GUESSER_NAME)
                .Span(Anchor.Top, new Vector2(20, -54), new Vector2(-20, -14)),
            _backgroundImage = new Image(WrongColor, "Guess Mob Result Background") { raycastTarget = false }
                .Sliced(ThemeShapes.Rounded(Theme.RADIUS_LARGE))
                .Place(Anchor.TopCenter, new Vector2(0, -60), new Vector2(196, 196), new Vector2(0.5f, 1)),
            _mobImage = new Image(Color.White, "Guess Mob Result Portrait") { raycastTarget = false, preserveAspect = true }
                .Place(Anchor.TopCenter, new Vector2(0, -70), new Vector2(176, 176), new Vector2(0.5f, 1)),
            _guessText = Theme.Literal("", Theme.TitleText.WithSize(36), GUESS_NAME)
                .Span(Anchor.Top, new Vector2(20, -310), new Vector2(-20, -264)),
            _rivalMob = Theme.Literal("", Theme.BodyText.WithSize(23).WithColor(Palette.InkSoft), RIVAL_NAME)
                .Span(Anchor.Top, new Vector2(20, -350), new Vector2(-20, -314)),
            _returnToMenuButton = Theme.PrimaryButton("_GUESSMOB_RESULT_CONTINUE", null, BUTTON_NAME)
                .Place(Anchor.BottomCenter, new Vector2(0, 18), new Vector2(260, 64), new Vector2(0.5f, 0)));
        _rivalMob.Active = false;
        DialogTweener(card);
    }

    /// <summary>The panel's visible card (the chat stands aside for it).</summary>
    public UINode Card { get; }

    public ThemeButton ReturnToMenuButton => _returnToMenuButton;

    public Label RivalMobLine => _rivalMob;

    public Color BackgroundColor => _backgroundImage.color;

    public MobData? LastGuessedMob => _lastGuessedMob;

    protected override void Awake() => this.On(h => LocalizationSystem.OnLanguageChanged += h, h => LocalizationSystem.OnLanguageChanged -= h, RefreshTexts);

    /// <summary>Shows the judged guess of <paramref name="guesser"/> (a nickname); the rival-mob line only
    /// for a right guess seen by someone who did not make it.</summary>
    public void ShowResult(bool isCorrect, MobData guessedMob, MobData? guesserMob, bool isLocalTurn, string guesser = "")
    {
        ArgumentNullException.ThrowIfNull(guessedMob);
        SetEnable(true);
        _returnToMenuButton.Active = isCorrect;
        Card.sizeDelta = isCorrect ? s_size : s_sizeWithoutButton;
        _guesser = guesser ?? "";
        _byLocal = isLocalTurn;
        _lastGuessedMob = guessedMob;
        _lastGuesserMob = null;
        _mobImage.spriteName = guessedMob.VisualizeSprite();
        var tint = isCorrect ? CorrectColor : WrongColor;
        _backgroundImage.color = tint;
        // The name in pure green or red would not read on the white card: a darker shade of the same hue.
        _guessText.color = isCorrect ? Palette.Darker(CorrectColor, 0.6f) : Palette.Darker(WrongColor, 0.8f);
        _rivalMob.Active = false;
        if (isCorrect && !isLocalTurn && guesserMob is not null) ShowRivalMob(guesserMob);
        RefreshTexts();
    }

    public void ShowRivalMob(MobData guesserMob)
    {
        _lastGuesserMob = guesserMob ?? throw new ArgumentNullException(nameof(guesserMob));
        _rivalMob.Active = true;
        RefreshTexts();
    }

    private void RefreshTexts()
    {
        _guesserText.text = _byLocal || _guesser.Length == 0
            ? LocalizationSystem.GetLocalizedText("_GUESSMOB_RESULT_YOURS")
            : LocalizationSystem.GetLocalizedText("_GUESSMOB_RESULT_BY", _guesser);
        if (_lastGuessedMob is { } guessed) _guessText.text = guessed.LocalizedName;
        if (_lastGuesserMob is { } guesser) _rivalMob.text = LocalizationSystem.GetLocalizedText("_GUESSMOB_RIVAL_MOB", guesser.LocalizedName);
    }
}
