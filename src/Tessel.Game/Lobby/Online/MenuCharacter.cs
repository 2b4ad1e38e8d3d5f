using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Figure;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;

namespace Tessel.Game.Lobby.Online;

/// <summary>
/// The online panel's character area: a framed space the 3D character stands in (<see cref="MenuCharacterStage"/>
/// follows its rectangle) and a drag surface over it that turns the character.
/// </summary>
public sealed class MenuCharacterView : NavigationElement
{
    public MenuCharacterView() : base("Character View")
    {
        var layout = new UINode("Character Layout");
        layout.Stretch();
        _navigationLayout = layout;
        Add(layout);
        Frame = new UINode("Character Frame");
        Frame.Stretch(0, 0, 0, 64);
        layout.Add(Frame);
        var ring = new Image(Color.White.WithAlpha(0.35f), "Character Ring") { raycastTarget = false }.Sliced(ThemeShapes.Ring(Theme.RADIUS_LARGE));
        ring.Stretch();
        Frame.Add(ring);
        Spinner = new CharacterSpinner("Character Spinner");
        DragArea = new CharacterDragArea(Spinner);
        DragArea.Stretch();
        Frame.Add(DragArea);
        DragArea.Add(Spinner);
        var hint = Theme.Text("_DRAGTOTURN", Theme.CaptionText.WithColor(Palette.OnColor), "Drag Hint");
        hint.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        hint.SetOffsets(new Vector2(0, 8), new Vector2(0, 52));
        layout.Add(hint);
    }

    /// <summary>Where the character stands; the 3D stage fits the character into it.</summary>
    public UINode Frame { get; }

    public CharacterDragArea DragArea { get; }

    public CharacterSpinner Spinner { get; }

    /// <summary>The character is drawn while the frame is on screen.</summary>
    public bool IsShowing => Frame.ActiveInHierarchy && GetNavigationLayout().ActiveInHierarchy;
}

/// <summary>A transparent surface that hands pointer drags to a <see cref="CharacterSpinner"/>.</summary>
public sealed class CharacterDragArea : Image, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly CharacterSpinner _spinner;

    public CharacterDragArea(CharacterSpinner spinner) : base(Color.White.WithAlpha(0f), "Character Drag Area")
    {
        _spinner = spinner;
        raycastTarget = true;
    }

    public void OnBeginDrag(PointerEventData eventData) => _spinner.OnBeginDrag(eventData.position);

    public void OnDrag(PointerEventData eventData) => _spinner.OnDrag(eventData.position);

    public void OnEndDrag(PointerEventData eventData) => _spinner.OnEndDrag(eventData.position);
}

/// <summary>
/// The 3D half of the menu: a camera clearing to the sky colour, soft lights, and the local player's character on a
/// small stage. Every frame the stage is moved and scaled so the character stands in the online panel's character
/// frame, wherever that frame is on screen (it slides with its panel) and whatever the window size; the character is
/// hidden whenever the frame is not showing.
/// </summary>
public sealed class MenuCharacterStage : Node3D
{
    /// <summary>How much of the frame's height the character fills, feet to the top of its head.</summary>
    public const float FILL = 0.7f;

    private const float FIGURE_HEIGHT = 2.1f;
    private static readonly Vector3 CameraPosition = new(0, 2.2f, -16f);
    private static readonly Vector3 CameraTarget = new(0, 1.1f, 0);

    private readonly Node3D _pivot;
    private readonly PlayerSkin _figure;
    private readonly Camera3D _camera;

    public MenuCharacterStage(PlayerSkin figure) : base("Menu Stage")
    {
        _figure = figure ?? throw new ArgumentNullException(nameof(figure));
        _camera = new Camera3D("Menu Camera")
        {
            fieldOfView = 18f,
            clearColor = MenuLook.SkyColor,
            ambientColor = new Color(0.5f, 0.52f, 0.6f),
            localPosition = CameraPosition,
        };
        Add(_camera);
        var sun = new DirectionalLight3D("Sun") { color = new Color(1f, 0.97f, 0.9f), intensity = 0.85f };
        Add(sun);
        sun.LookAt(new Vector3(0.35f, -1f, 0.7f));
        var fill = new DirectionalLight3D("Fill") { color = new Color(0.6f, 0.7f, 1f), intensity = 0.35f };
        Add(fill);
        fill.LookAt(new Vector3(-0.6f, -0.2f, -0.4f));

        _pivot = new Node3D("Character Pivot");
        Add(_pivot);
        _pivot.Add(new BoxRenderer("Pedestal", new Vector3(1.5f, 0.2f, 1.5f), Palette.Paper) { localPosition = new Vector3(0, -0.1f, 0) });
        _pivot.Add(new BoxRenderer("Pedestal Rim", new Vector3(1.65f, 0.08f, 1.65f), Palette.Gold) { localPosition = new Vector3(0, -0.24f, 0) });
        _pivot.Add(_figure);
        _figure.Add(new PlayerSkinRotator("Rotator"));
        _pivot.SetActive(false);
    }

    public PlayerSkin Figure => _figure;

    public Camera3D Camera => _camera;

    /// <summary>The view whose frame the character stands in.</summary>
    public MenuCharacterView? View { get; set; }

    /// <summary>True while the character is drawn.</summary>
    public bool IsCharacterShown => _pivot.ActiveInHierarchy;

    protected override void Awake()
    {
        _camera.LookAt(CameraTarget);
        if (View?.Spinner is { } spinner) spinner.Rotator = _figure.FindFirst<PlayerSkinRotator>();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Places the character in the frame now (also run every frame).</summary>
    public void Follow()
    {
        var view = View;
        var show = view is { IsShowing: true, IsDestroyed: false };
        if (_pivot.Active != show) _pivot.SetActive(show);
        if (!show || Context is null) return;
        var screen = UISystem.Of(Context).ScreenSize;
        var rect = view!.Frame.ScreenRect;
        if (rect.IsEmpty) return;
        // Feet a little above the frame's bottom edge, on the vertical plane through the stage's centre.
        var feet = OnStagePlane(new Vector2(rect.center.X, rect.yMax - rect.height * 0.17f), screen);
        var head = OnStagePlane(new Vector2(rect.center.X, rect.yMax - rect.height * (0.17f + FILL)), screen);
        if (feet is null || head is null) return;
        var scale = MathF.Max(0.05f, (head.Value.Y - feet.Value.Y) / FIGURE_HEIGHT);
        _pivot.localPosition = feet.Value;
        _pivot.localScale = new Vector3(scale);
    }

    private Vector3? OnStagePlane(Vector2 screenPoint, Vector2 screen)
    {
        var ray = _camera.ScreenPointToRay(screenPoint, screen);
        var t = ray.IntersectPlane(Vector3.UnitZ, Vector3.Zero);
        return t is { } d ? ray.GetPoint(d) : null;
    }
}
