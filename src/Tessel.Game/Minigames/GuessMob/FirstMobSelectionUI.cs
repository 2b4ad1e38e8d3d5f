using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The picking panel of the match's start: every mob as a button with its portrait and name in a scrolling grid,
/// in an order of this match's own; a click previews the mob on the right and lets the confirm button send it.
/// Once confirmed the pick cannot change. The list is made when the panel is shown, one frame later, so the
/// layout has its size; language changes rename every entry and the preview.
/// </summary>
public sealed class FirstMobSelectionUI : BasePanelUI
{
    public const string PANEL_NAME = "Guess Mob Picking Panel";
    public const string CONFIRM_NAME = "Guess Mob Pick Confirm";
    public const string SCROLL_NAME = "Guess Mob Pick List";

    public static string ButtonName(int mobId) => "Guess Mob Pick " + mobId;

    private static readonly Vector2 s_size = new(1000, 508);

    private readonly MobList _mobList;
    private readonly Image _mobSelectedImage;
    private readonly ThemeButton _confirmButton;
    private readonly ScrollView _scroll;
    private readonly GridLayout _buttonsContainer;
    private readonly Label _selectedMobText;
    private readonly List<MobSelectionButton> _buttons = [];
    private int _ephemeralMobIndex = -1;
    private MobData? _tmpMobData;
    private MobSelectionButton? _lastMobSelectionButton;
    private Routine? _fillRoutine;
    private bool _confirmed;

    /// <summary>The background of an entry while it is not chosen, and while it is.</summary>
    public static readonly ButtonStyle defaultBackgroundButtonSprite = Theme.SecondaryStyle;
    public static readonly ButtonStyle selectedBackgroundButtonSprite = Theme.AccentStyle;

    public FirstMobSelectionUI(MobList mobList) : base(PANEL_NAME)
    {
        _mobList = mobList ?? throw new ArgumentNullException(nameof(mobList));
        ThemePanel card;
        Add(Card = card = Theme.Panel("Guess Mob Picking Card", s_size));
        card.Place(Anchor.Center, new Vector2(0, -92), s_size, new Vector2(0.5f));
        card.WithChildren(
            _scroll = new ScrollView { Name = SCROLL_NAME, scrollSensitivity = 60f }
                .Span(Anchor.Area(0, 0, 0, 1), new Vector2(20, 20), new Vector2(660, -20)),
            Theme.Card("Guess Mob Pick Preview Well", Palette.Cloud, Theme.RADIUS_LARGE)
                .With(c => c.raycastTarget = false)
                .Span(Anchor.Area(1, 0, 1, 1), new Vector2(-320, 20), new Vector2(-20, -20))
                .WithChildren(
                    Theme.Text("_GUESSMOB_PICK_TITLE", Theme.HeadingText.WithSize(26), "Guess Mob Pick Title")
                        .Span(Anchor.Top, new Vector2(12, -52), new Vector2(-12, -12)),
                    _mobSelectedImage = new Image(Palette.Ink.WithAlpha(0.12f), "Guess Mob Pick Portrait") { raycastTarget = false, preserveAspect = true }
                        .Place(Anchor.TopCenter, new Vector2(0, -62), new Vector2(190, 190), new Vector2(0.5f, 1)),
                    _selectedMobText = Theme.Text("_GUESSMOB_PICK_HINT", Theme.HeadingText.WithSize(28), "Guess Mob Pick Name")
                        .Span(Anchor.Top, new Vector2(12, -300), new Vector2(-12, -258)),
                    Theme.Text("_GUESSMOB_PICK_SHARED", Theme.CaptionText.WithSize(17), "Guess Mob Pick Note")
                        .With(l => l.wordWrap = true)
                        .Span(Anchor.Bottom, new Vector2(14, 92), new Vector2(-14, 148)),
                    _confirmButton = Theme.SuccessButton("_GUESSMOB_PICK_CONFIRM", ConfirmMobSelection, CONFIRM_NAME)
                        .Place(Anchor.BottomCenter, new Vector2(0, 16), new Vector2(240, 64), new Vector2(0.5f, 0))));
        _buttonsContainer = new GridLayout("Guess Mob Pick Grid")
        {
            fitContent = true,
            columns = 5,
            cellSize = new Vector2(116, 132),
            cellSpacing = new Vector2(8, 8),
        };
        _buttonsContainer.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        _buttonsContainer.pivot = new Vector2(0.5f, 1);
        _buttonsContainer.SetOffsets(Vector2.Zero, Vector2.Zero);
        _scroll.content = _buttonsContainer;
        _confirmButton.interactable = false;
        DialogTweener(card);
    }

    /// <summary>The panel's visible card (the chat stands aside for it).</summary>
    public UINode Card { get; }

    /// <summary>Raised with the chosen mob's <c>Id</c> when the pick is confirmed.</summary>
    public event Action<int>? OnMobConfirmed;

    public IReadOnlyList<MobSelectionButton> Buttons => _buttons;

    /// <summary>The mob ids in the order the list shows them.</summary>
    public int[] OnScreenOrder() => [.. _buttons.OrderBy(b => b.SiblingIndex).Select(b => b.Mob?.Id ?? -1)];

    public int EphemeralMobIndex => _ephemeralMobIndex;

    public bool IsConfirmed => _confirmed;

    public ThemeButton ConfirmButton => _confirmButton;

    public ScrollView Scroll => _scroll;

    protected override void Awake() => this.On(h => LocalizationSystem.OnLanguageChanged += h, h => LocalizationSystem.OnLanguageChanged -= h, RefreshTexts);

    public override void SetEnable(bool enable)
    {
        base.SetEnable(enable);
        if (enable && _buttons.Count == 0 && _fillRoutine is null) _fillRoutine = StartRoutine(FillRoutine());
    }

    private IEnumerator FillRoutine()
    {
        yield return null;
        foreach (var mob in _mobList.Mobs)
        {
            var button = new MobSelectionButton(mob.Id);
            _buttonsContainer.Add(button);
            button.Initialise(mob, this);
            _buttons.Add(button);
        }
        ShuffleButtonsOrder(_buttons);
        if (_confirmed) LockButtons();
        yield return null;
        yield return null;
        // The list starts at its beginning whatever the layout did meanwhile.
        _buttonsContainer.anchoredPosition = Vector2.Zero;
        _fillRoutine = null;
    }

    /// <summary>Fisher–Yates on the list, then each entry shown at its place in it.</summary>
    public void ShuffleButtonsOrder(List<MobSelectionButton> buttonsList)
    {
        ArgumentNullException.ThrowIfNull(buttonsList);
        var random = (Context ?? EngineContext.Current).Random;
        for (var i = 0; i < buttonsList.Count; i++)
        {
            var j = random.Next(i, buttonsList.Count);
            (buttonsList[i], buttonsList[j]) = (buttonsList[j], buttonsList[i]);
        }
        for (var i = 0; i < buttonsList.Count; i++) buttonsList[i].SiblingIndex = i;
    }

    /// <summary>An entry was clicked: it becomes the chosen one (until confirmed).</summary>
    public void SelectMob(MobSelectionButton mobSelectionButton)
    {
        ArgumentNullException.ThrowIfNull(mobSelectionButton);
        if (_confirmed || mobSelectionButton.Mob is not { } mob) return;
        _lastMobSelectionButton?.SetBackgroundSprite(defaultBackgroundButtonSprite);
        mobSelectionButton.SetBackgroundSprite(selectedBackgroundButtonSprite);
        _lastMobSelectionButton = mobSelectionButton;
        UpdateMobPanel(mob.Id, mob);
        AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: true, volume: 0.6f);
    }

    public void UpdateMobPanel(int index, MobData mobSelected)
    {
        ArgumentNullException.ThrowIfNull(mobSelected);
        _ephemeralMobIndex = index;
        _tmpMobData = mobSelected;
        _mobSelectedImage.spriteName = mobSelected.VisualizeSprite();
        _mobSelectedImage.color = Color.White;
        _confirmButton.interactable = true;
        RefreshTexts();
    }

    /// <summary>The confirm button: nothing before a mob is chosen; then the pick goes and the list locks.</summary>
    public void ConfirmMobSelection()
    {
        if (_ephemeralMobIndex == -1 || _confirmed) return;
        _confirmed = true;
        _confirmButton.interactable = false;
        OnMobConfirmed?.Invoke(_ephemeralMobIndex);
        LockButtons();
    }

    private void LockButtons()
    {
        foreach (var button in _buttons) button.Lock();
    }

    private void RefreshTexts()
    {
        if (_tmpMobData is not { } mob) return;
        if (_selectedMobText.FindFirst<LocalizedText>() is { } localized) localized.Destroy();
        _selectedMobText.text = mob.LocalizedName;
    }
}

/// <summary>One entry of the picking panel: the mob's portrait and name on a button.</summary>
public sealed class MobSelectionButton : ThemeButton
{
    private readonly Image _mobImage;
    private readonly Label _mobText;
    private FirstMobSelectionUI? _firstMobSelectionUI;

    public MobSelectionButton(int mobId) : base(null, FirstMobSelectionUI.defaultBackgroundButtonSprite, FirstMobSelectionUI.ButtonName(mobId))
    {
        sizeDelta = new Vector2(116, 132);
        WithFace(
            _mobImage = new Image(Color.White, "Portrait") { raycastTarget = false, preserveAspect = true }
                .Span(Anchor.Fill, new Vector2(10, 34), new Vector2(-10, -8)),
            _mobText = Theme.Literal("", Theme.CaptionText.WithColor(Palette.Ink).WithSize(18), "Name")
                .Span(Anchor.Bottom, new Vector2(4, 4), new Vector2(-4, 32)));
        onClick.AddListener(OnButtonClicked);
    }

    public MobData? Mob { get; private set; }

    public Image mobImage => _mobImage;

    public Label mobText => _mobText;

    public ThemeButton selectionButton => this;

    public bool IsLocked { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        this.On(h => LocalizationSystem.OnLanguageChanged += h, h => LocalizationSystem.OnLanguageChanged -= h, RefreshName);
    }

    public void Initialise(MobData newData, FirstMobSelectionUI firstMobSelectionUI)
    {
        Mob = newData ?? throw new ArgumentNullException(nameof(newData));
        _firstMobSelectionUI = firstMobSelectionUI ?? throw new ArgumentNullException(nameof(firstMobSelectionUI));
        _mobImage.spriteName = newData.VisualizeSprite();
        RefreshName();
        firstMobSelectionUI.OnMobConfirmed += OnMobConfirmed;
    }

    public void SetBackgroundSprite(ButtonStyle backgroundSprite) => SetStyle(backgroundSprite);

    /// <summary>The pick was confirmed: this entry stops listening and can no longer be clicked.</summary>
    public void OnMobConfirmed(int mobIdx) => Lock();

    internal void Lock()
    {
        if (_firstMobSelectionUI is { } panel) panel.OnMobConfirmed -= OnMobConfirmed;
        IsLocked = true;
        interactable = false;
    }

    public void OnButtonClicked()
    {
        if (!IsLocked) _firstMobSelectionUI?.SelectMob(this);
    }

    protected override void OnDestroy()
    {
        if (_firstMobSelectionUI is { } panel) panel.OnMobConfirmed -= OnMobConfirmed;
        base.OnDestroy();
    }

    private void RefreshName()
    {
        if (Mob is { } mob) _mobText.text = mob.LocalizedName;
    }
}
