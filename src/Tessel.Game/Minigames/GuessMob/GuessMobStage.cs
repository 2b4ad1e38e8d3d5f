using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Coins;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The 3D board: a paved court in a meadow with one platform per mob, in rows across the court; in front of the
/// board (towards −Z, where the camera stands) the spot where the avatar starts every turn, and beyond its far side
/// the pedestal where the local player's own mob stands once picked. The camera rig, and the coin and fire rains of the
/// end, are here too.
/// </summary>
public sealed class GuessMobStage : Node3D
{
    public const int PLATFORM_COUNT = MobList.MAX_MOBS;

    /// <summary>Distance from the board's front edge to the avatar's start.</summary>
    public const float START_DISTANCE = 1.5f;

    /// <summary>Distance from the board's far edge to the own mob's pedestal.</summary>
    public const float PEDESTAL_DISTANCE = 1.4f;

    /// <summary>How far inside the court's edge the avatar stays.</summary>
    public const float EDGE = 0.4f;

    /// <summary>Height the coin and fire rains fall from.</summary>
    public const float RAIN_HEIGHT = 4.5f;

    private readonly List<MobPlatform> _platforms = [];

    public GuessMobStage() : base("Guess Mob Stage")
    {
        AddChild(new DirectionalLight3D("Sun") { color = new Color(1f, 0.96f, 0.88f), intensity = 0.95f })
            .LookAt(new Vector3(0.35f, -1f, 0.55f));
        AddChild(new DirectionalLight3D("Fill") { color = new Color(0.6f, 0.7f, 1f), intensity = 0.35f })
            .LookAt(new Vector3(-0.6f, -0.3f, -0.6f));
        var ground = AddChild(GuessMobBoardContent.Ground().Build("Ground"));

        for (var slot = 0; slot < PLATFORM_COUNT; slot++)
        {
            var platform = AddChild(new MobPlatform(slot) { localPosition = GuessMobBoardContent.PlatformPosition(slot, PLATFORM_COUNT) });
            _platforms.Add(platform);
        }

        StartPosition = AddChild(new Node3D("Player Start", new Vector3(0, 0, -BoardHalfDepth - START_DISTANCE)));
        // Behind the board's far side, facing the camera across it: never between the camera and the avatar.
        var pedestal = AddChild(new Node3D("Own Mob Pedestal", new Vector3(0, 0, BoardHalfDepth + PEDESTAL_DISTANCE)));
        pedestal.Add(GuessMobBoardContent.OwnMobPedestal().Build("Pedestal Mesh"));
        SelectedMobSpawn = pedestal.AddChild(new Node3D("Own Mob Spawn", new Vector3(0, GuessMobBoardContent.PEDESTAL_TOP, 0)));

        ClearCameraCorridor(ground);
        Camera = AddChild(new GuessMobCamera(BoardCentre));
        CoinRain = AddChild(CoinRain.Coins());
        FireRain = AddChild(CoinRain.Fire());
    }

    /// <summary>Scenery that stands behind the start (towards the camera) and near the middle would come between the
    /// camera and the avatar: it is left out.</summary>
    private void ClearCameraCorridor(Node3D ground)
    {
        var behind = StartPosition.localPosition.Z - 1f;
        foreach (var box in ground.FindAll<BoxRenderer>())
        {
            var at = box.localPosition;
            if (at.Z < behind && MathF.Abs(at.X) < CORRIDOR_HALF_WIDTH && at.Y > 0.1f) box.Active = false;
        }
    }

    /// <summary>Half the width of the strip behind the start kept free of scenery.</summary>
    public const float CORRIDOR_HALF_WIDTH = 5f;

    /// <summary>Half the board's depth, to the outer edge of its front and back rows.</summary>
    public static float BoardHalfDepth
    {
        get
        {
            var rows = (PLATFORM_COUNT + GuessMobBoardContent.BOARD_COLUMNS - 1) / GuessMobBoardContent.BOARD_COLUMNS;
            return ((rows - 1) * GuessMobBoardContent.PLATFORM_SPACING / 2f) + (GuessMobBoardContent.PLATFORM_SIZE / 2f);
        }
    }

    /// <summary>Half the board's width, to the outer edge of its side columns.</summary>
    public static float BoardHalfWidth =>
        ((GuessMobBoardContent.BOARD_COLUMNS - 1) * GuessMobBoardContent.PLATFORM_SPACING / 2f) + (GuessMobBoardContent.PLATFORM_SIZE / 2f);

    public static Vector3 BoardCentre => Vector3.Zero;

    public IReadOnlyList<MobPlatform> Platforms => _platforms;

    public Node3D StartPosition { get; }

    /// <summary>Where the local player's own mob is shown.</summary>
    public Node3D SelectedMobSpawn { get; }

    public GuessMobCamera Camera { get; }

    public CoinRain CoinRain { get; }

    public CoinRain FireRain { get; }

    /// <summary>The walkable area: the court, a little inside its edge.</summary>
    public static Vector3 Clamp(Vector3 spot)
    {
        var half = (GuessMobBoardContent.CourtSize / 2f) - new Vector2(EDGE);
        return spot with { X = Math.Clamp(spot.X, -half.X, half.X), Z = Math.Clamp(spot.Z, -half.Y, half.Y) };
    }

    /// <summary>The top of a platform under the point, else the ground.</summary>
    public float FloorHeight(Vector3 spot)
    {
        var half = GuessMobBoardContent.PLATFORM_SIZE / 2f;
        foreach (var platform in _platforms)
        {
            var local = spot - platform.position;
            if (MathF.Abs(local.X) <= half && MathF.Abs(local.Z) <= half) return GuessMobBoardContent.PLATFORM_TOP;
        }
        return 0f;
    }
}

/// <summary>
/// The match's camera: before the avatar is given it, it looks over the whole board from high in front (−Z); then
/// it follows the avatar from behind and above. Dragging the mouse over the scene (not over a control) orbits it about
/// the avatar; the pitch stays between a low look along the board and a high look down on it.
/// </summary>
public sealed class GuessMobCamera : Node3D
{
    public static readonly Vector3 FollowOffset = new(0, 7.6f, -6.6f);
    public static readonly Vector3 AimOffset = new(0, 0f, 2.6f);

    /// <summary>Degrees per dragged pixel (at the reference resolution).</summary>
    public const float ORBIT_SPEED = 0.3f;
    public const float MIN_PITCH = -18f;
    public const float MAX_PITCH = 22f;

    private readonly FollowCamera _follow;
    private readonly Vector3 _boardCentre;

    public GuessMobCamera(Vector3 boardCentre) : base(nameof(GuessMobCamera))
    {
        _boardCentre = boardCentre;
        MainCamera = AddChild(new Camera3D("Guess Mob Main Camera")
        {
            fieldOfView = 50f,
            clearColor = Color.Html("#8ED1FF"),
            ambientColor = new Color(0.55f, 0.56f, 0.62f),
            farClipPlane = 250f,
        });
        _follow = MainCamera.AddChild(new FollowCamera("Guess Mob Follow")
        {
            followOffset = FollowOffset,
            aimOffset = AimOffset,
            positionDamping = 0.18f,
            aimDamping = 0.12f,
            useUnscaledTime = true,
        });
        Overview();
    }

    public Camera3D MainCamera { get; }

    public FollowCamera Follow => _follow;

    public Node3D? Target => _follow.follow;

    /// <summary>The whole board from high in front (no target).</summary>
    public void Overview()
    {
        _follow.follow = null;
        _follow.lookAt = null;
        MainCamera.position = _boardCentre + new Vector3(0, 13f, -GuessMobStage.BoardHalfDepth - 10f);
        MainCamera.LookAt(_boardCentre + new Vector3(0, 0, -1.5f));
    }

    /// <summary>Follows <paramref name="target"/> from now on, gliding there from where the camera stands.</summary>
    public void SetTarget(Node3D target)
    {
        _follow.follow = target;
        _follow.lookAt = target;
    }

    /// <summary>A drag of <paramref name="delta"/> reference pixels turns the camera about its target.</summary>
    public void Orbit(Vector2 delta)
    {
        var orbit = _follow.orbit;
        _follow.orbit = new Vector2(orbit.X - (delta.X * ORBIT_SPEED), Math.Clamp(orbit.Y + (delta.Y * ORBIT_SPEED), MIN_PITCH, MAX_PITCH));
    }
}
