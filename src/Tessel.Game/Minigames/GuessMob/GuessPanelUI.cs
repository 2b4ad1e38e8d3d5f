using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The guess confirmation: the mob the player offers as the guess, with its portrait and name, to confirm (the
/// guess goes to the server) or cancel (nothing is sent). Enter confirms and Escape cancels while it is up.
/// </summary>
public sealed class GuessPanelUI : BasePanelUI
{
    public const string PANEL_NAME = "Guess Mob Guess Panel";
    public const string CONFIRM_NAME = "Guess Mob Guess Confirm";
    public const string CANCEL_NAME = "Guess Mob Guess Cancel";

    private static readonly Vector2 s_size = new(520, 420);

    private readonly Label _guessText;
    private readonly Image _mobImage;
    private readonly ThemeButton _confirmButton;
    private readonly ThemeButton _cancelButton;
    private MobData? _mob;

    public GuessPanelUI() : base(PANEL_NAME)
    {
        this.Stretch();
        ThemePanel card;
        Add(Card = card = Theme.Panel("Guess Mob Guess Card", s_size));
        card.Place(Anchor.Center, new Vector2(0, -60), s_size, new Vector2(0.5f));
        card.WithChildren(
            Theme.Text("_GUESSMOB_GUESS_TITLE", Theme.HeadingText, "Guess Mob Guess Title")
                .Span(Anchor.Top, new Vector2(20, -62), new Vector2(-20, -18)),
            _mobImage = new Image(Color.White, "Guess Mob Guess Portrait") { raycastTarget = false, preserveAspect = true }
                .Place(Anchor.TopCenter, new Vector2(0, -72), new Vector2(180, 180), new Vector2(0.5f, 1)),
            _guessText = Theme.Literal("", Theme.TitleText.WithSize(36), "Guess Mob Guess Name")
                .Span(Anchor.Top, new Vector2(20, -310), new Vector2(-20, -258)),
            _cancelButton = Theme.SecondaryButton("_CANCEL", Cancel, CANCEL_NAME)
                .Place(Anchor.BottomCenter, new Vector2(-122, 22), new Vector2(220, 64), new Vector2(0.5f, 0)),
            _confirmButton = Theme.SuccessButton("_CONFIRM", Confirm, CONFIRM_NAME)
                .Place(Anchor.BottomCenter, new Vector2(122, 22), new Vector2(220, 64), new Vector2(0.5f, 0)));
        DialogTweener(card);
    }

    /// <summary>The panel's visible card (the chat stands aside for it).</summary>
    public UINode Card { get; }

    /// <summary>The manager that takes the confirmed guess (its <c>Instance</c> when not set).</summary>
    public GuessMobManager? Manager { get; set; }

    public MobData? mob => _mob;

    public ThemeButton ConfirmButton => _confirmButton;

    public ThemeButton CancelButton => _cancelButton;

    protected override void Awake()
    {
        this.On(h => LocalizationSystem.OnLanguageChanged += h, h => LocalizationSystem.OnLanguageChanged -= h, RefreshTexts);
        // Escape cancels the guess before it reaches the pause menu.
        EscapeLayers.Of(Context!).Add(this, 0, () => IsEnabled, Cancel);
    }

    protected override void OnDestroy()
    {
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
        base.OnDestroy();
    }

    public void ShowMob(MobData mob)
    {
        _mob = mob ?? throw new ArgumentNullException(nameof(mob));
        _mobImage.spriteName = mob.VisualizeSprite();
        RefreshTexts();
        SetEnable(true);
    }

    public void Confirm()
    {
        if (!IsEnabled) return;
        SetEnable(false);
        if (_mob is { } mob) (Manager ?? GuessMobManager.Instance)?.OnGuessMob(mob);
    }

    public void Cancel()
    {
        if (IsEnabled) SetEnable(false);
    }

    private void RefreshTexts()
    {
        if (_mob is { } mob) _guessText.text = mob.LocalizedName;
    }
}
