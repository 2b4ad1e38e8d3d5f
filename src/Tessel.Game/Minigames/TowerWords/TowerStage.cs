using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// The 3D set of the match: a sunny sky, a grassy floor with a few blocky trees, four stone pads with the tower
/// pivots side by side, the lava pool that rises from below the floor, the row of hanging spikes (shown only in
/// spikes mode) and the camera with its follow rig.
/// </summary>
public sealed class TowerStage : Node3D
{
    /// <summary>Pivots the scene offers; players beyond them get no tower.</summary>
    public const int PIVOT_COUNT = 4;

    /// <summary>Distance between two neighbouring pivots.</summary>
    public const float PIVOT_SPACING = 4f;

    /// <summary>Height of a pivot: the first block's centre, so the block stands on the floor.</summary>
    public const float PIVOT_HEIGHT = 0.5f;

    /// <summary>Where the lava surface starts: just under the floor (hidden), so a lava of n blocks covers the
    /// towers shorter than n.</summary>
    public const float LAVA_START_HEIGHT = -0.03f;

    /// <summary>Seconds the lava takes to rise to its new height.</summary>
    public const float LAVA_RISE_DURATION = 2f;

    /// <summary>How far the camera stands in front of the towers when the row fits at that distance (it backs away
    /// on a narrower screen, <see cref="CameraController.Frame"/>).</summary>
    public const float CAMERA_DISTANCE = 13f;

    /// <summary>Side of the square grass floor around the towers.</summary>
    public const float FLOOR_SIZE = 400f;

    /// <summary>How far behind the floor's far edge the clouds float. Beyond the grass, a cloud has nothing but sky
    /// behind it however high the camera climbs; over it, a camera above the cloud would see it against the grass.</summary>
    public const float CLOUD_DEPTH_BEYOND_FLOOR = 30f;

    private readonly List<Node3D> _pivots = [];
    private readonly List<Node3D> _pads = [];
    private int _towerCount = PIVOT_COUNT;
    private readonly ParticleEmitter _embers;

    public TowerStage() : base("Tower Stage")
    {
        Camera = AddChild(new Camera3D("Tower Camera")
        {
            fieldOfView = 45f,
            clearColor = Color.Html("#7CC8FF"),
            ambientColor = new Color(0.5f, 0.52f, 0.6f),
            farClipPlane = 400f,
        });
        AddChild(new DirectionalLight3D("Sun") { color = new Color(1f, 0.96f, 0.88f), intensity = 0.95f })
            .LookAt(new Vector3(-0.35f, -1f, -0.55f));
        AddChild(new DirectionalLight3D("Fill") { color = new Color(0.6f, 0.7f, 1f), intensity = 0.35f })
            .LookAt(new Vector3(0.6f, -0.2f, 0.6f));

        BuildScenery();

        var width = (PIVOT_COUNT - 1) * PIVOT_SPACING;
        for (var i = 0; i < PIVOT_COUNT; i++)
        {
            var x = -width / 2f + i * PIVOT_SPACING;
            var pad = AddChild(new Node3D("Pad " + i, new Vector3(x, 0f, 0)));
            pad.Add(new PlaneRenderer("Pad Rim", new Vector2(2.3f, 2.3f), Color.Html("#B9B2A0")) { localPosition = new Vector3(0, 0.01f, 0) });
            pad.Add(new PlaneRenderer("Pad Top", new Vector2(1.9f, 1.9f), Color.Html("#ECE6D2")) { localPosition = new Vector3(0, 0.02f, 0) });
            _pads.Add(pad);
            _pivots.Add(AddChild(new Node3D("Tower Pivot " + i, new Vector3(x, PIVOT_HEIGHT, 0))));
        }

        Lava = AddChild(new Node3D("Lava", new Vector3(0, LAVA_START_HEIGHT, 0)));
        // The pool's top face is the lava's surface: the box hangs below its node.
        Lava.Add(new BoxRenderer("Lava Body", new Vector3(80f, 60f, 40f), Color.Html("#F23A0C"))
        {
            center = new Vector3(0, -30f, 0),
            emissive = Color.Html("#B82200"),
        });
        Lava.Add(new PlaneRenderer("Lava Glow", new Vector2(80f, 40f), Color.Html("#FF7A1A").WithAlpha(0.35f))
        {
            localPosition = new Vector3(0, 0.015f, 0),
            emissive = Color.Html("#FF8A1F"),
            unlit = true,
        });
        _embers = Lava.AddChild(new ParticleEmitter("Lava Embers")
        {
            loop = true,
            duration = 2f,
            rateOverTime = 26f,
            shape = EmitterShape.Box,
            shapeBoxSize = new Vector3(22f, 0.1f, 6f),
            direction = Vector3.UnitY,
            spreadAngle = 20f,
            startLifetime = new FloatRange(0.8f, 1.6f),
            startSpeed = new FloatRange(0.8f, 2.2f),
            startSize = new FloatRange(0.12f, 0.3f),
            endSize = 0.02f,
            startColor = Color.Html("#FFD166"),
            startColorMax = Color.Html("#FF6B1A"),
            endColor = Color.Html("#FF2A00").WithAlpha(0f),
            gravity = new Vector3(0, 0.6f, 0),
            blend = ParticleBlend.Additive,
            seed = 11,
            playOnEnable = true,
        });
        _embers.SetActive(false);
        var crust = new (float X, float Z, float W)[] { (-9f, 3f, 1.6f), (-3.5f, 5f, 1.1f), (2.5f, 2.5f, 1.4f), (8f, 4.5f, 1.8f), (-6f, -3f, 1.3f), (5.5f, -2.5f, 1.2f) };
        foreach (var (x, z, w) in crust)
        {
            // Flat enough to stay under the floor while the lava waits below it.
            Lava.Add(new BoxRenderer("Lava Crust", new Vector3(w, 0.02f, w * 0.7f), Color.Html("#3B1306"))
            {
                localPosition = new Vector3(x, 0f, z),
                emissive = Color.Html("#2A0600"),
            });
        }
        LavaStartPosition = Lava.localPosition;

        Spikes = AddChild(new Node3D("Spikes", new Vector3(0, SpikesHeight, 0)));
        Spikes.Add(new BoxRenderer("Spikes Beam", new Vector3(width + 6f, 0.8f, 3f), Color.Html("#4B4F63"))
        {
            center = new Vector3(0, 0.4f, 0),
        });
        var count = (int)((width + 5f) / 0.9f);
        for (var i = 0; i < count; i++)
        {
            var x = -(width + 5f) / 2f + 0.45f + i * 0.9f;
            var spike = Spikes.AddChild(new BoxRenderer("Spike " + i, new Vector3(0.62f, 0.62f, 0.62f), Color.Html("#C9CED8"))
            {
                localPosition = new Vector3(x, -0.05f, 0),
            });
            // A cube stood on its corner reads as a point hanging down.
            spike.localRotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 4f) *
                Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0, 0);
        }
        Spikes.Active = false;

        Focus = AddChild(new Node3D("Camera Focus", new Vector3(0, 2f, 0)));
        Follow = Camera.AddChild(new FollowCamera("Tower Follow")
        {
            follow = Focus,
            lookAt = Focus,
            followOffset = new Vector3(0, 2f, CAMERA_DISTANCE),
            positionDamping = 0.04f,
            aimDamping = 0.04f,
            useUnscaledTime = true,
        });
        Follow.Snap();
    }

    /// <summary>The height of the spikes' points: a tower reaching the spikes distance touches them.</summary>
    public static float SpikesHeight => LAVA_START_HEIGHT + Protocol.TowerWords.TowerRules.DISTANCE_TO_SPIKES;

    public Camera3D Camera { get; }

    public FollowCamera Follow { get; }

    /// <summary>What the camera follows and looks at: moved over the watched figure at the camera's height.</summary>
    public Node3D Focus { get; }

    public Node3D Lava { get; }

    public Vector3 LavaStartPosition { get; }

    public Node3D Spikes { get; }

    public IReadOnlyList<Node3D> Pivots => _pivots;

    /// <summary>The stone pads under the pivots; only those of the room's towers show.</summary>
    public IReadOnlyList<Node3D> Pads => _pads;

    /// <summary>How many pivots the room uses (the first ones, laid out around the middle).</summary>
    public int TowerCount => _towerCount;

    /// <summary>Centres the first <paramref name="towers"/> pivots on the stage and clears the pads nobody
    /// stands on, so a room of two or three does not play off to one side beside empty pads.</summary>
    public void LayOut(int towers)
    {
        _towerCount = Math.Clamp(towers, 1, PIVOT_COUNT);
        var width = (_towerCount - 1) * PIVOT_SPACING;
        for (var i = 0; i < PIVOT_COUNT; i++)
        {
            var used = i < _towerCount;
            var x = used ? -width / 2f + i * PIVOT_SPACING : _pads[i].localPosition.X;
            _pads[i].localPosition = new Vector3(x, 0f, 0f);
            _pads[i].Active = used;
            _pivots[i].localPosition = new Vector3(x, PIVOT_HEIGHT, 0f);
        }
    }

    /// <summary>The sideways extent of the row of towers in use: the outer pivots' x in the world.</summary>
    public (float Min, float Max) RowExtent
    {
        get
        {
            var min = float.MaxValue;
            var max = float.MinValue;
            for (var i = 0; i < _towerCount; i++)
            {
                var x = _pivots[i].position.X;
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
            return (min, max);
        }
    }

    protected override void Update()
    {
        // Embers only fly once the lava has come up through the floor.
        var risen = Lava.localPosition.Y > LavaStartPosition.Y + 0.05f;
        if (_embers.Active != risen) _embers.SetActive(risen);
    }

    private void BuildScenery()
    {
        AddChild(new PlaneRenderer("Floor", new Vector2(FLOOR_SIZE, FLOOR_SIZE), Color.Html("#4C9A48")));
        var trees = new (float X, float Z, float H)[]
        {
            (-11f, -7f, 1.4f), (-7.5f, -12f, 2f), (-2f, -14f, 1.6f), (4f, -12.5f, 2.2f), (9f, -8f, 1.5f), (12.5f, -13f, 1.8f),
            (-14f, -3f, 1.2f), (15f, -2f, 1.3f),
        };
        foreach (var (x, z, h) in trees)
        {
            var tree = AddChild(new Node3D("Tree", new Vector3(x, 0f, z)));
            tree.Add(new BoxRenderer("Trunk", new Vector3(0.5f, h, 0.5f), Color.Html("#9A6436")) { localPosition = new Vector3(0, h / 2, 0) });
            tree.Add(new BoxRenderer("Leaves", new Vector3(1.9f, 1.4f, 1.9f), Color.Html("#3FAF5A")) { localPosition = new Vector3(0, h + 0.65f, 0) });
            tree.Add(new BoxRenderer("Top", new Vector3(1.1f, 0.9f, 1.1f), Color.Html("#5CCB6E")) { localPosition = new Vector3(0, h + 1.6f, 0) });
        }
        // Clouds at many heights, so a tall tower still climbs past some; far away, so they are big.
        var clouds = new (float X, float Y, float Z)[]
        {
            (-70f, 28f, 0f), (55f, 46f, 18f), (-20f, 70f, 8f), (90f, 92f, 26f), (-95f, 118f, 12f), (30f, 140f, 22f), (-45f, 168f, 4f),
            (100f, 196f, 16f), (-10f, 224f, 10f),
        };
        var back = -(FLOOR_SIZE / 2f) - CLOUD_DEPTH_BEYOND_FLOOR;
        foreach (var (x, y, z) in clouds)
        {
            var cloud = AddChild(new Node3D("Cloud", new Vector3(x, y, back - z)));
            cloud.Add(new BoxRenderer("Puff", new Vector3(30f, 8f, 12f), Color.White) { emissive = new Color(0.3f, 0.3f, 0.3f) });
            cloud.Add(new BoxRenderer("Puff", new Vector3(15f, 7f, 10f), Color.White) { localPosition = new Vector3(-4.5f, 5f, 0), emissive = new Color(0.3f, 0.3f, 0.3f) });
        }
    }
}
