using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Protocol.Telepathy;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// One tower of the match: a column of stone tiers rising out of the lava with a flat top where the seats stand,
/// each seat with a box in front of it that shows that seat's choice. Seat i stands a quarter turn further round
/// than seat i − 1, facing the middle, so every seat sees the other boxes across the top.
/// </summary>
public sealed class TelepathyTower : Node3D
{
    /// <summary>How far from the top's middle the seats stand.</summary>
    public const float SEAT_RADIUS = 2.7f;

    /// <summary>How far from the top's middle the boxes stand, in front of their seats.</summary>
    public const float BOX_RADIUS = 1.35f;

    public const float BOX_SIZE = 0.85f;
    public const float TOP_SIZE = 7.2f;

    private readonly List<BoxRenderer> _telepathyRenderers = [];
    private readonly List<Node3D> _telepathyPlayerPos = [];

    /// <param name="index">0 for the starting tower, r for round r.</param>
    /// <param name="height">Height of the top above the lava.</param>
    public TelepathyTower(int index, float height, Color stone) : base("Telepathy Tower " + index)
    {
        Index = index;
        Height = height;
        var tiers = (int)MathF.Ceiling(height / 1.2f);
        for (var t = 0; t < tiers; t++)
        {
            var bottom = t * (height / tiers);
            var top = (t + 1) * (height / tiers);
            var width = TOP_SIZE - 0.6f - ((tiers - 1 - t) * 0.05f);
            Add(new BoxRenderer("Tier " + t, new Vector3(width, top - bottom - 0.04f, width), t % 2 == 0 ? stone : Palette(stone, 0.88f))
            {
                center = new Vector3(0, (bottom + top) / 2f, 0),
            });
        }

        Add(new BoxRenderer("Top", new Vector3(TOP_SIZE, 0.3f, TOP_SIZE), Color.Html("#E8E1CC")) { center = new Vector3(0, height - 0.15f, 0) });
        Add(new BoxRenderer("Top Rug", new Vector3(3.6f, 0.02f, 3.6f), Color.Html("#7E6BD6")) { center = new Vector3(0, height + 0.01f, 0) });
        TopCenter = AddChild(new Node3D("Top Center", new Vector3(0, height, 0)));
        for (var seat = 0; seat < TelepathyRules.SEAT_COUNT; seat++)
        {
            var turn = SeatRotation(seat);
            var stand = TopCenter.AddChild(new Node3D("Seat " + seat, Vector3.Transform(new Vector3(0, 0, SEAT_RADIUS), turn)));
            stand.localRotation = turn;
            _telepathyPlayerPos.Add(stand);
            var box = TopCenter.AddChild(new BoxRenderer("Box " + seat, new Vector3(BOX_SIZE), Color.White)
            {
                localPosition = Vector3.Transform(new Vector3(0, BOX_SIZE / 2f, BOX_RADIUS), turn),
                localRotation = turn,
                spriteFaces = BoxFaces.Sides | BoxFaces.Top,
                visible = false,
            });
            _telepathyRenderers.Add(box);
        }
    }

    public int Index { get; }

    public float Height { get; }

    /// <summary>The middle of the top: where the camera rig stands for this tower (<see cref="cameraPosition"/>) and
    /// the coin rain falls (<see cref="towerCenter"/>).</summary>
    public Node3D TopCenter { get; }

    public Vector3 cameraPosition => TopCenter.position;

    public Vector3 towerCenter => TopCenter.position;

    /// <summary>Box i shows seat i's choice.</summary>
    public IReadOnlyList<BoxRenderer> TelepathyRenderers => _telepathyRenderers;

    /// <summary>Standing point of seat i.</summary>
    public IReadOnlyList<Node3D> TelepathyPlayerPos => _telepathyPlayerPos;

    /// <summary>Raised by the defeat animation when the sinking tower reaches the lava.</summary>
    public event Action? OnBurnPlayers;

    /// <summary>The turn of seat <paramref name="seat"/> about the top's middle: its local +Z points at the seat.</summary>
    public static Quaternion SeatRotation(int seat) => Rotation.Euler(0, seat * 90f, 0);

    /// <summary>Called by the defeat animation's event, not by the flow.</summary>
    public void BurnPlayers() => OnBurnPlayers?.Invoke();

    private static Color Palette(Color c, float k) => new(c.r * k, c.g * k, c.b * k);
}
