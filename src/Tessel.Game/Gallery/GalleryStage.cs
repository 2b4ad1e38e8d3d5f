using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Gallery;

/// <summary>
/// The 3D half of the gallery: a lit floor with a row of lettered blocks that bob in turn, a few plain blocks,
/// a sparkle fountain and a slowly orbiting camera that keeps looking at the row.
/// </summary>
public sealed class GalleryStage : Node3D
{
    public const string WORD = "TESSEL";

    private static readonly Color[] s_blockColors =
    [
        Color.Html("#FF5A5F"), Color.Html("#FFB400"), Color.Html("#3DCC91"),
        Color.Html("#2D9CDB"), Color.Html("#9B51E0"), Color.Html("#FF7AC6"),
    ];

    private readonly List<LetterBoxRenderer> _letters = [];
    private Camera3D? _camera;
    private Node3D? _focus;
    private float _t;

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

        _focus = AddChild(new Node3D("Focus", new Vector3(0, 1.2f, 0)));
        for (var i = 0; i < WORD.Length; i++)
        {
            var box = AddChild(new LetterBoxRenderer("Letter" + WORD[i] + i, WORD[i], s_blockColors[i % s_blockColors.Length])
            {
                size = new Vector3(1.2f, 1.2f, 1.2f),
                letterColor = Color.White,
                letterFaces = BoxFaces.All,
                localPosition = new Vector3((i - (WORD.Length - 1) / 2f) * 1.45f, 1.0f, 0),
            });
            _letters.Add(box);
        }
        AddChild(new BoxRenderer("Crate", new Vector3(1.6f, 1.6f, 1.6f), Color.Html("#F2994A")) { localPosition = new Vector3(-6.5f, 0.8f, -2.5f) })
            .localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        AddChild(new BoxRenderer("Pillar", new Vector3(0.8f, 3.2f, 0.8f), Color.Html("#56CCF2")) { localPosition = new Vector3(6.8f, 1.6f, -2.2f) });
        AddChild(new LetterBoxRenderer("Ж", 'Ж', Color.Html("#6FCF97")) { size = new Vector3(1f, 1f, 1f), localPosition = new Vector3(5.2f, 0.5f, 2.2f), letterFaces = BoxFaces.All })
            .localRotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0, 0);
        AddChild(new LetterBoxRenderer("Ñ", 'Ñ', Color.Html("#EB5757")) { size = new Vector3(1f, 1f, 1f), localPosition = new Vector3(-5.0f, 0.5f, 2.3f), letterFaces = BoxFaces.All })
            .localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);

        AddChild(new ParticleEmitter("Sparkles")
        {
            localPosition = new Vector3(0, 2.2f, -0.6f),
            loop = true,
            duration = 2f,
            rateOverTime = 40f,
            startLifetime = new FloatRange(1.2f, 2f),
            startSpeed = new FloatRange(2.2f, 3.6f),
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
        PlaceCamera();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        for (var i = 0; i < _letters.Count; i++)
        {
            var phase = _t * 2.2f - i * 0.55f;
            var p = _letters[i].localPosition;
            _letters[i].localPosition = p with { Y = 1.0f + 0.18f * MathF.Max(0f, MathF.Sin(phase)) };
            _letters[i].localRotation = Quaternion.CreateFromYawPitchRoll(0.12f * MathF.Sin(phase * 0.5f), 0, 0);
        }
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (_camera is null || _focus is null) return;
        var angle = 0.25f * MathF.Sin(_t * 0.25f);
        _camera.localPosition = new Vector3(MathF.Sin(angle) * 19f, 4.6f, MathF.Cos(angle) * 19f);
        _camera.LookAt(_focus.position);
    }
}
