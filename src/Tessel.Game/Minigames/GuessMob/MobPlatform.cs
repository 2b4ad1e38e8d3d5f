using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// One platform of the board: its mob standing on it with the mob's name above, a trigger volume over its top that
/// the avatar's sensor enters, and the floating pair of buttons (guess this mob; discard it, or include it again)
/// that shows while the avatar stands on it during the local player's turn. The buttons float over the platform on
/// screen: they live in the scene's interface layer and follow the platform's place in the camera's view.
/// <para>Discarding is the player's own note: it changes the platform's look and hides the guess button, and the
/// manager keeps the sets; nothing goes to the server.</para>
/// </summary>
public sealed class MobPlatform : BoxTrigger
{
    public const float NAME_HEIGHT = 2.15f;

    public const float CANVAS_WIDTH = 300f;
    public const float CANVAS_WIDTH_DISCARDED = 168f;
    public const float CANVAS_HEIGHT = 96f;

    /// <summary>How far in front of the platform the avatar still stands at it.</summary>
    public const float FRONT_REACH = 0.5f;

    public static string CanvasName(int mobId) => $"Guess Mob Platform {mobId} Actions";

    public static string ChooseName(int mobId) => $"Guess Mob Platform {mobId} Choose";

    public static string DiscardName(int mobId) => $"Guess Mob Platform {mobId} Discard";

    private readonly Node3D _platformMesh;
    private readonly TextRenderer3D _mobName;
    private readonly UINode _selectionCanvas;
    private readonly BetterTweenerHandler _tweenerHandler;
    private readonly ThemeButton _chooseMob;
    private readonly ThemeButton _discardMob;
    private readonly Image _discardImage;
    private readonly Label _discardText;
    private readonly Node3D _mobSpot;
    private bool _enabled = true;
    private bool _highlighted;
    private MobData? _mob;
    private GuessMobManager? _guessMobManager;
    private Node3D? _instantiatedMob;

    public MobPlatform(int slot) : base($"Guess Mob Platform Slot {slot}")
    {
        Slot = slot;
        // The volume reaches past the platform's front (−Z, where the avatar comes from) into the gap before it,
        // so the avatar can stand in front of the mob rather than in it; it stops short of the row in front.
        var footprint = GuessMobBoardContent.PLATFORM_SIZE;
        size = new Vector3(footprint, 2f, footprint + FRONT_REACH);
        center = new Vector3(0, 1f, -FRONT_REACH / 2f);
        _platformMesh = AddChild(GuessMobBoardContent.Platform().Build("Platform Mesh"));
        _mobSpot = AddChild(new Node3D("Mob Spot", new Vector3(0, GuessMobBoardContent.PLATFORM_TOP, 0)));
        _mobName = AddChild(new TextRenderer3D("Mob Name")
        {
            localPosition = new Vector3(0, NAME_HEIGHT, 0),
            billboard = true,
            lineHeight = 0.34f,
            color = Palette.Ink,
            backgroundColor = Palette.Paper.WithAlpha(0.88f),
        });

        _selectionCanvas = new UINode("Guess Mob Platform Actions")
        {
            Children =
            [
                Theme.Panel("Actions Card", new Vector2(CANVAS_WIDTH, CANVAS_HEIGHT)).Stretch(),
                _chooseMob = Theme.SuccessButton("_GUESSMOB_CHOOSE", ChooseMob, "Choose")
                    .Place(Anchor.MiddleLeft, new Vector2(12, 0), new Vector2(132, 68), new Vector2(0, 0.5f)),
                _discardMob = new ThemeButton(null, Theme.DangerStyle, "Discard")
                    .Place(Anchor.MiddleRight, new Vector2(-12, 0), new Vector2(144, 68), new Vector2(1, 0.5f))
                    .WithFace(
                        _discardImage = new Image(Palette.OnColor, "Icon") { raycastTarget = false, preserveAspect = true }
                            .Place(Anchor.MiddleLeft, new Vector2(8, 0), new Vector2(32, 32), new Vector2(0, 0.5f)),
                        _discardText = Theme.Text("_GUESSMOBOTHER_DISCARD", Theme.ButtonText.WithSize(22), "Label")
                            .Span(Anchor.Fill, new Vector2(42, 4), new Vector2(-6, -4))),
            ],
        };
        _selectionCanvas.SetAnchors(Vector2.Zero, Vector2.Zero);
        _selectionCanvas.pivot = new Vector2(0.5f, 0f);
        _discardMob.onClick.AddListener(ToggleDiscardMob);
        _selectionCanvas.Add(_tweenerHandler = new BetterTweenerHandler(CanvasPreset(), "Show Hide") { target = _selectionCanvas });
        _selectionCanvas.Active = false;
        ApplyLook();
    }

    /// <summary>The board position (0 … platforms − 1) this platform stands on.</summary>
    public int Slot { get; }

    public MobData? Mob => _mob;

    /// <summary>The mob is included (not ruled out).</summary>
    public bool IsIncluded => _enabled;

    public bool IsHighlighted => _highlighted;

    /// <summary>The floating buttons, to be put in the scene's interface layer.</summary>
    public UINode SelectionCanvas => _selectionCanvas;

    public ThemeButton ChooseButton => _chooseMob;

    public ThemeButton DiscardButton => _discardMob;

    /// <summary>The key the discard/include button shows now.</summary>
    public string DiscardKey => _enabled ? "_GUESSMOBOTHER_DISCARD" : "_GUESSMOBOTHER_INCLUDE";

    public Node3D? MobModel => _instantiatedMob;

    public TextRenderer3D NameLabel => _mobName;

    /// <summary>The camera the floating buttons follow.</summary>
    public Func<Camera3D?>? Camera { get; set; }

    private static TweenPreset CanvasPreset() => new()
    {
        { new ScaleTween { startScale = new Vector3(0.2f, 0.2f, 1f), endScale = Vector3.One, duration = 0.22f, easeType = Ease.OutBack }, true },
        { new ScaleTween { startScale = Vector3.One, endScale = new Vector3(0.2f, 0.2f, 1f), duration = 0.14f, easeType = Ease.InQuad }, true },
    };

    protected override void Awake() =>
        this.On(h => LocalizationSystem.OnLanguageChanged += h, h => LocalizationSystem.OnLanguageChanged -= h, RefreshName);

    protected override void OnDestroy()
    {
        if (!_selectionCanvas.IsDestroyed) _selectionCanvas.Destroy();
        base.OnDestroy();
    }

    /// <summary>Puts <paramref name="newMob"/> on the platform (a model of its own) under its name.</summary>
    public void SetMob(MobData newMob, GuessMobManager guessMobManager)
    {
        _mob = newMob ?? throw new ArgumentNullException(nameof(newMob));
        _guessMobManager = guessMobManager ?? throw new ArgumentNullException(nameof(guessMobManager));
        _instantiatedMob?.Destroy();
        _instantiatedMob = newMob.CreateModel();
        _instantiatedMob.localPosition = newMob.MobLocalPosition;
        _mobSpot.Add(_instantiatedMob);
        _selectionCanvas.Name = CanvasName(newMob.Id);
        _chooseMob.Name = ChooseName(newMob.Id);
        _discardMob.Name = DiscardName(newMob.Id);
        RefreshName();
    }

    private bool Allowed => _guessMobManager is { } manager && manager.CanPlatformChangeState(this);

    public void HighlightMobPlatform()
    {
        if (!Allowed) return;
        _highlighted = true;
        _selectionCanvas.Active = true;
        FollowOnScreen();
        _tweenerHandler.PlayAsShow();
        AudioManager.Instance?.PlaySound(ActionType.HideShow_Color, withPitch: true, volume: 0.4f);
    }

    public void UnhighlightMobPlatform()
    {
        _highlighted = false;
        if (!_selectionCanvas.Active) return;
        _tweenerHandler.PlayAsHide(() =>
        {
            if (!_highlighted) _selectionCanvas.Active = false;
        });
    }

    public void ChooseMob()
    {
        if (Allowed) _guessMobManager!.TryChooseMob(this);
    }

    public void ToggleDiscardMob()
    {
        if (!Allowed) return;
        Flip();
        AudioManager.Instance?.PlaySound(_enabled ? ActionType.Plop : ActionType.Pop, withPitch: true, volume: 0.6f);
    }

    /// <summary>Included ↔ discarded, with the look and the buttons that go with it, and the manager told.</summary>
    internal void Flip()
    {
        _enabled = !_enabled;
        ApplyLook();
        _guessMobManager?.ToggleDiscardMob(this, _enabled);
    }

    private void ApplyLook()
    {
        if (_discardText.FindFirst<LocalizedText>() is { } text) text.ChangeKeyOnRuntime(DiscardKey);
        _chooseMob.Active = _enabled;
        // Without its guess button the card narrows to the one button left.
        _selectionCanvas.sizeDelta = new Vector2(_enabled ? CANVAS_WIDTH : CANVAS_WIDTH_DISCARDED, CANVAS_HEIGHT);
        _discardImage.spriteName = _enabled ? GuessMobBoardContent.DISCARD_ICON : GuessMobBoardContent.INCLUDE_ICON;
        _discardMob.SetStyle(_enabled ? Theme.DangerStyle : Theme.SuccessStyle);
        GuessMobBoardContent.ApplyPlatformLook(_platformMesh, _enabled);
        if (_mob is { } mob && _instantiatedMob is { } model) GuessMobBoardContent.ApplyMobLook(mob, model, _enabled);
        _mobName.color = _enabled ? Palette.Ink : Palette.InkSoft;
    }

    private void RefreshName()
    {
        if (_mob is { } mob) _mobName.text = mob.LocalizedName;
    }

    protected override void LateUpdate()
    {
        if (_selectionCanvas.Active) FollowOnScreen();
    }

    /// <summary>Stands the buttons on the point just above the mob's name, as the camera sees it.</summary>
    private void FollowOnScreen()
    {
        if (Camera?.Invoke() is not { } camera || Context is null) return;
        var screen = UISystem.Of(Context).ScreenSize;
        var viewport = camera.WorldToViewportPoint(TransformPoint(new Vector3(0, NAME_HEIGHT + 0.35f, 0)), screen.X / MathF.Max(1f, screen.Y));
        if (viewport.Z <= 0f) return;
        var at = new Vector2(Math.Clamp(viewport.X, 0.14f, 0.86f), Math.Clamp(viewport.Y, 0.05f, 0.62f));
        _selectionCanvas.SetAnchors(at, at);
        _selectionCanvas.anchoredPosition = Vector2.Zero;
    }
}
