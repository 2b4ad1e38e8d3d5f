/*
 * Builds a small lit 3D scene in code and animates it each frame. Awake creates the nodes, gathers
 * the lettered blocks in a list and hangs a follow camera on the main camera, aimed at an empty
 * focus node that has to exist first. Update then advances one clock, which drives both the
 * hopping blocks and the camera's sway, and adds the yaw gathered from mouse drags. Positions are
 * worked out afresh from that clock, so a block's motion cannot drift.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Gallery;

/// <summary>
/// The 3D half of the gallery: a lit floor with a row of lettered blocks that bob in turn, a few plain blocks,
/// a sparkle fountain and a follow camera that keeps looking at the row, sways, and turns when the scene (not the
/// interface) is dragged.
/// </summary>
public sealed class GalleryStage : Node3D
{
    public const string WORD = "TESSEL";

    /// <summary>
    /// Picked by letter index modulo the array length: the six letters of WORD get one colour each,
    /// and a seventh would start again at the first.
    /// </summary>
    private static readonly Color[] s_blockColors =
    [
        Color.Html("#FF5A5F"), Color.Html("#FFB400"), Color.Html("#3DCC91"),
        Color.Html("#2D9CDB"), Color.Html("#9B51E0"), Color.Html("#FF7AC6"),
    ];

    /// <summary>
    /// Kept in reading order, because Update uses a block's index as its delay in the wave.
    /// </summary>
    private readonly List<LetterBoxRenderer> _letters = [];
    private Camera3D? _camera;
    private FollowCamera? _follow;
    private Node3D? _focus;
    private float _t;
    /// <summary>
    /// Yaw summed over all drags. It is not reset on release, so the camera stays where the player
    /// turned it.
    /// </summary>
    private float _dragYaw;

    public GalleryStage() : base("Stage") { }

    protected override void Awake()
    {
        _camera = AddChild(new Camera3D("Camera")
        {
            fieldOfView = 42f,
            clearColor = Color.Html("#8FD3FF"),
            ambientColor = new Color(0.46f, 0.48f, 0.56f),
        });
        AddChild(new DirectionalLight3D("Sun") { color = new Color(1f, 0.97f, 0.9f), intensity = 0.9f })
            .LookAt(new Vector3(-0.4f, -1f, -0.6f));
        AddChild(new DirectionalLight3D("Fill") { color = new Color(0.55f, 0.65f, 0.9f), intensity = 0.35f })
            .LookAt(new Vector3(0.7f, -0.3f, 0.5f));

        AddChild(new PlaneRenderer("Floor", new Vector2(400, 400), Color.Html("#7BD389")));
        AddChild(new BoxRenderer("Stage", new Vector3(9.5f, 0.4f, 2.6f), Color.Html("#F4F1DE")) { localPosition = new Vector3(0, 0.2f, 0) });

        // The camera follows and looks at this still node rather than at a block, so the hopping
        // does not shake the view.
        _focus = AddChild(new Node3D("Focus", new Vector3(0, 1.2f, 0)));
        for (var i = 0; i < WORD.Length; i++)
        {
            // Centres the row on x = 0. With six letters the middle index is 2.5, so the first
            // block sits at -2.5 * 1.45 = -3.625 and the last at +3.625. The 2f matters:
            // whole-number division would give 2 and push the row to the right. At y = 1.0 a block
            // 1.2 high rests on the stage's top at 0.4; Update repeats this 1.0 as its rest
            // height, so change both together.
            var box = AddChild(new LetterBoxRenderer("Letter" + WORD[i] + i, WORD[i], s_blockColors[i % s_blockColors.Length])
            {
                size = new Vector3(1.2f, 1.2f, 1.2f),
                letterColor = Color.White,
                letterFaces = BoxFaces.All,
                localPosition = new Vector3((i - (WORD.Length - 1) / 2f) * 1.45f, 1.0f, 0),
            });
            _letters.Add(box);
        }
        AddChild(new BoxRenderer("Crate", new Vector3(1.1f, 1.1f, 1.1f), Color.Html("#F2994A"))
        {
            localPosition = new Vector3(-1.9f, 0.55f, 2.9f),
            faceSprite = UiSprites.COIN,
            spriteFaces = BoxFaces.Sides,
        }).localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        AddChild(new TextRenderer3D("Name Tag", "Ana  ·  <color=#FFD23F>1 250</color> coins")
        {
            localPosition = new Vector3(0, 2.35f, 0.2f),
            lineHeight = 0.42f,
            backgroundColor = new Color(0.12f, 0.14f, 0.24f, 0.78f),
            backgroundPadding = 0.12f,
        });
        AddChild(new BoxRenderer("Pillar", new Vector3(0.8f, 3.2f, 0.8f), Color.Html("#56CCF2")) { localPosition = new Vector3(4.2f, 1.6f, -3.4f) });
        AddChild(new LetterBoxRenderer("Ж", 'Ж', Color.Html("#6FCF97")) { size = new Vector3(1f, 1f, 1f), localPosition = new Vector3(2.0f, 0.5f, 3.0f), letterFaces = BoxFaces.All })
            .localRotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0, 0);
        AddChild(new LetterBoxRenderer("Ñ", 'Ñ', Color.Html("#EB5757")) { size = new Vector3(1f, 1f, 1f), localPosition = new Vector3(-3.6f, 0.5f, 2.4f), letterFaces = BoxFaces.All })
            .localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);

        // Scenery: blocky trees behind the stage and a few clouds.
        var trees = new (float X, float Z, float H)[] { (-4.2f, -6.5f, 1.2f), (-1.2f, -9f, 1.6f), (2.6f, -7.5f, 1.0f), (5.4f, -10f, 1.8f), (-7.5f, -11f, 1.4f) };
        foreach (var (x, z, h) in trees)
        {
            var tree = AddChild(new Node3D("Tree", new Vector3(x, 0, z)));
            // Each part's height is that of its centre, so h / 2 stands the trunk on the ground.
            // For h = 1.2 the trunk spans 0 to 1.2, the leaves 1.15 to 2.45 and the top 2.3 to
            // 3.1; the small overlaps leave no gaps at any h.
            tree.Add(new BoxRenderer("Trunk", new Vector3(0.45f, h, 0.45f), Color.Html("#A0693B")) { localPosition = new Vector3(0, h / 2, 0) });
            tree.Add(new BoxRenderer("Leaves", new Vector3(1.7f, 1.3f, 1.7f), Color.Html("#3FAF5A")) { localPosition = new Vector3(0, h + 0.6f, 0) });
            tree.Add(new BoxRenderer("Top", new Vector3(1.0f, 0.8f, 1.0f), Color.Html("#5CCB6E")) { localPosition = new Vector3(0, h + 1.5f, 0) });
        }
        var clouds = new (float X, float Y, float Z)[] { (-6.5f, 7.4f, -30f), (5.5f, 8.2f, -36f) };
        foreach (var (x, y, z) in clouds)
        {
            var cloud = AddChild(new Node3D("Cloud", new Vector3(x, y, z)));
            cloud.Add(new BoxRenderer("Puff", new Vector3(4f, 1.2f, 2f), Color.White) { emissive = new Color(0.25f, 0.25f, 0.25f) });
            cloud.Add(new BoxRenderer("Puff", new Vector3(2f, 1f, 1.6f), Color.White) { localPosition = new Vector3(-0.6f, 0.8f, 0), emissive = new Color(0.25f, 0.25f, 0.25f) });
        }

        AddChild(new ParticleEmitter("Sparkles")
        {
            localPosition = new Vector3(0, 3.0f, -1.2f),
            loop = true,
            duration = 2f,
            rateOverTime = 40f,
            startLifetime = new FloatRange(1.2f, 2f),
            startSpeed = new FloatRange(2.2f, 3.6f),
            direction = Vector3.Normalize(new Vector3(0, 1, -0.35f)),
            startSize = new FloatRange(0.2f, 0.4f),
            endSize = 0.02f,
            spreadAngle = 40f,
            gravity = new Vector3(0, -3.5f, 0),
            startColor = Color.Html("#FFD23F"),
            startColorMax = Color.Html("#FF5FA2"),
            endColor = Color.Html("#FFFFFF").WithAlpha(0f),
            blend = ParticleBlend.Alpha,
            seed = 7,
        });
        _follow = _camera.AddChild(new FollowCamera("Follow")
        {
            follow = _focus,
            lookAt = _focus,
            followOffset = new Vector3(0, 3.4f, 19f),
            positionDamping = 0.25f,
        });
        // Comes last, once the targets, offset and damping it works from are set.
        _follow.Snap();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        for (var i = 0; i < _letters.Count; i++)
        {
            // Each block runs 0.55 / 2.2 = 0.25 seconds behind its left neighbour, so the hop
            // travels along the row. A full cycle takes about 2.9 seconds.
            var phase = _t * 2.2f - i * 0.55f;
            var p = _letters[i].localPosition;
            // Max cuts off the lower half of the sine: a block rises to 1.18 at most, then rests
            // at 1.0 for half the cycle instead of sinking into the stage.
            _letters[i].localPosition = p with { Y = 1.0f + 0.18f * MathF.Max(0f, MathF.Sin(phase)) };
            // Half the phase makes the yaw's cycle twice as long as the hop's, so a block turns
            // one way on one hop and the other way on the next.
            _letters[i].localRotation = Quaternion.CreateFromYawPitchRoll(0.12f * MathF.Sin(phase * 0.5f), 0, 0);
        }
        // Dragging on the scene (not on the interface) turns the camera; otherwise it sways gently.
        if (Input.GetMouseButton(0) && !EventSystem.IsPointerOverUI()) _dragYaw -= Input.mousePositionDelta.X * 0.25f;
        // The sway is added during a drag too, so letting go causes no jump: it goes on around the
        // new angle. It swings 14 either way in about 25 seconds, and a drag of 10 to the right
        // takes 2.5 off the yaw.
        if (_follow is not null) _follow.orbit = new Vector2(_dragYaw + 14f * MathF.Sin(_t * 0.25f), 0);
    }
}
