using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessel.Engine.Scene3D;

/// <summary>The main camera's matrices for one viewport, ready for an effect.</summary>
public readonly record struct CameraState(
    Camera3D Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    Vector3 Forward,
    Vector3 Up,
    Vector3 Right,
    Color ClearColor,
    CameraClearFlags ClearFlags,
    Color AmbientColor)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>A directional light: the direction the light travels and its colour times intensity.</summary>
public readonly record struct LightDraw(Vector3 Direction, Color Color);

/// <summary>
/// One mesh to draw. <see cref="World"/> maps the unit mesh of <see cref="Kind"/> (a cube of side 1 centred on the
/// origin, or a 1×1 square in XZ facing +Y) to world space, size included. A letter, when
/// <see cref="Letter"/> is not '\0', goes on each face of <see cref="LetterFaces"/>
/// (<see cref="LetterBoxRenderer.FaceBasis"/> gives each face's normal, up and right on the unit cube) at
/// <see cref="LetterScale"/> of the face's height. A <see cref="FaceSprite"/> (a sprite name) is stretched over
/// each face of <see cref="SpriteFaces"/>, tinted, with the same face bases.
/// </summary>
public readonly record struct MeshDraw(
    Renderer3D Source,
    MeshKind Kind,
    Matrix4x4 World,
    SurfaceLook Surface,
    bool DoubleSided,
    char Letter,
    Color LetterColor,
    BoxFaces LetterFaces,
    float LetterScale,
    string? FaceSprite,
    BoxFaces SpriteFaces,
    Color SpriteTint,
    int SortingOrder,
    float Depth);

/// <summary>One camera-facing particle: world centre, side length in world units, rotation about the view axis in
/// radians, colour, and how it blends.</summary>
public readonly record struct ParticleDraw(
    Vector3 Position,
    float Size,
    float Rotation,
    Color Color,
    ParticleBlend Blend,
    ParticleShape Shape,
    float Depth);

/// <summary>
/// One text to draw (<see cref="TextRenderer3D"/>). <see cref="World"/> maps text space to world space: one unit
/// per line, x to the reader's right, y up, z toward the reader. The block is <see cref="Size"/> (width, lines)
/// with its <see cref="Pivot"/> point at the origin ((0, 0) bottom left), so it spans x from −Pivot.X·Size.X and y
/// from −Pivot.Y·Size.Y; lines follow each other downward from the top and line up by <see cref="Alignment"/>.
/// <see cref="Text"/> may carry colour tags (<see cref="TextRenderer3D.ParseRuns"/> splits them) over the base
/// <see cref="Color"/>; every colour's alpha is multiplied by <see cref="Alpha"/>. A <see cref="Background"/>
/// plate, when set, covers the block plus <see cref="BackgroundPadding"/> (text units) on every side, behind the
/// glyphs.
/// </summary>
public readonly record struct TextDraw(
    TextRenderer3D Source,
    string Text,
    Color Color,
    float Alpha,
    Matrix4x4 World,
    Vector2 Size,
    Vector2 Pivot,
    TextAlign3D Alignment,
    Color? Background,
    float BackgroundPadding,
    int SortingOrder,
    float Depth);

/// <summary>
/// Everything the 3D renderer needs for a frame, gathered from the tree of one context: the main camera, the
/// lights, the meshes (opaque ones first in tree order, then transparent ones far to near), the live particles
/// (far to near) and the texts (far to near, to draw last, blended, without writing depth). The host builds it once per drawn frame with <see cref="Build"/> and draws it under the UI; the
/// lists are reused from frame to frame.
/// <para>With no directional light in the tree a default key light is supplied, so lit boxes never render
/// black.</para>
/// </summary>
public sealed class DrawList3D
{
    /// <summary>The light used when the scene has none: from above, front-right.</summary>
    public static readonly LightDraw DefaultLight =
        new(Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f)), new Color(0.85f, 0.85f, 0.82f));

    private readonly List<Renderer3D> _renderers = [];
    private readonly List<DirectionalLight3D> _lights = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<TextRenderer3D> _texts = [];
    private readonly List<MeshDraw> _transparent = [];

    private static readonly Comparison<MeshDraw> s_opaqueOrder = static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    private static readonly Comparison<MeshDraw> s_transparentOrder = static (a, b) => a.SortingOrder != b.SortingOrder
        ? a.SortingOrder.CompareTo(b.SortingOrder)
        : b.Depth.CompareTo(a.Depth);

    public CameraState? Camera { get; private set; }

    public List<LightDraw> Lights { get; } = [];

    public List<MeshDraw> Meshes { get; } = [];

    /// <summary>Index in <see cref="Meshes"/> of the first transparent mesh (= count when none).</summary>
    public int FirstTransparent { get; private set; }

    public List<ParticleDraw> Particles { get; } = [];

    public List<TextDraw> Texts { get; } = [];

    /// <summary>Gathers the frame for a viewport of <paramref name="aspect"/> = width / height. Without an enabled
    /// camera <see cref="Camera"/> is null and the lists are empty (nothing 3D to draw).</summary>
    public DrawList3D Build(EngineContext context, float aspect)
    {
        Lights.Clear();
        Meshes.Clear();
        Particles.Clear();
        Texts.Clear();
        FirstTransparent = 0;
        var world = Scene3DWorld.Of(context);
        if (world.MainCamera is not { } cam)
        {
            Camera = null;
            return this;
        }
        var view = cam.ViewMatrix;
        var camPos = cam.position;
        var camFwd = cam.forward;
        Camera = new CameraState(cam, view, cam.GetProjectionMatrix(aspect), camPos, camFwd, cam.up, cam.right,
            cam.clearColor, cam.clearFlags, cam.ambientColor);

        _renderers.Clear();
        _lights.Clear();
        _emitters.Clear();
        _texts.Clear();
        if (context.Scenes.ActiveRoot is { } sceneRoot) Gather(sceneRoot);
        Gather(context.PersistentRoot);

        foreach (var l in _lights)
            Lights.Add(new LightDraw(Vector3.Normalize(l.forward), (l.color * l.intensity) with { a = 1f }));
        if (Lights.Count == 0) Lights.Add(DefaultLight);

        _transparent.Clear();
        foreach (var r in _renderers)
        {
            if (!r.visible || !cam.Sees(r.layer)) continue;
            var surface = r.Surface;
            if (surface.color.a <= 0f) continue;
            var world4 = r.MeshToWorld;
            var depth = Vector3.Dot(world4.Translation - camPos, camFwd);
            var letter = r is LetterBoxRenderer lb && lb.HasLetter ? lb : null;
            var box = r as BoxRenderer;
            var sprite = string.IsNullOrEmpty(box?.faceSprite) ? null : box;
            var draw = new MeshDraw(r, r.Kind, world4, surface, r is PlaneRenderer { doubleSided: true },
                letter?.character ?? '\0', letter?.letterColor ?? Color.White, letter?.letterFaces ?? BoxFaces.None,
                letter?.letterScale ?? 0f, sprite?.faceSprite, sprite?.spriteFaces ?? BoxFaces.None,
                sprite?.spriteTint ?? Color.White, r.sortingOrder, depth);
            if (surface.IsTransparent) _transparent.Add(draw);
            else Meshes.Add(draw);
        }
        // Opaque meshes keep tree order among equal sorting orders, transparent ones go far to near within theirs.
        // Both lists come out of the tree almost sorted from one frame to the next (sorting orders rarely differ,
        // depths change little), so an insertion sort, which is stable and does next to nothing on sorted input,
        // replaces an ordering that copied every mesh each frame.
        InsertionSort(CollectionsMarshal.AsSpan(Meshes), s_opaqueOrder);
        FirstTransparent = Meshes.Count;
        InsertionSort(CollectionsMarshal.AsSpan(_transparent), s_transparentOrder);
        Meshes.AddRange(_transparent);

        foreach (var e in _emitters)
        {
            if (!e.visible || !cam.Sees(e.layer)) continue;
            foreach (ref readonly var p in e.Particles)
            {
                var pos = e.WorldPosition(p);
                var color = e.ColorOf(p);
                if (color.a <= 0f) continue;
                Particles.Add(new ParticleDraw(pos, p.Size * Scale(e), p.rotation, color, e.blend, e.particleShape,
                    Vector3.Dot(pos - camPos, camFwd)));
            }
        }
        Particles.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        var camUp = cam.up;
        var camRight = cam.right;
        foreach (var t in _texts)
        {
            if (!t.visible || !cam.Sees(t.layer) || t.alpha <= 0f || t.IsBlank) continue;
            var size = t.textSize;
            if (size.X <= 0f || size.Y <= 0f) continue;
            var line = MathF.Max(t.lineHeight, 1e-6f);
            Texts.Add(new TextDraw(t, t.text, t.color, Mathf.Clamp01(t.alpha), t.TextToWorld(camRight, camUp, camFwd), size,
                t.pivot, t.alignment, t.backgroundColor, t.backgroundPadding / line, t.sortingOrder,
                Vector3.Dot(t.position - camPos, camFwd)));
        }
        Texts.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : b.Depth.CompareTo(a.Depth));
        return this;
    }

    private static float Scale(ParticleEmitter e)
    {
        if (e.simulationSpace == SimulationSpace.World) return 1f;
        var s = Vector3.Abs(e.lossyScale);
        return (s.X + s.Y + s.Z) / 3f;
    }

    private void Gather(Node node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        switch (node)
        {
            case Renderer3D r: _renderers.Add(r); break;
            case DirectionalLight3D l: _lights.Add(l); break;
            case ParticleEmitter e: _emitters.Add(e); break;
            case TextRenderer3D t: _texts.Add(t); break;
        }
        // By index: a foreach over the read-only list interface would allocate an enumerator for every node.
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Gather(children[i]);
    }

    /// <summary>A stable sort in place (equal items keep their order), linear on input that is already sorted.</summary>
    internal static void InsertionSort<T>(Span<T> items, Comparison<T> order)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && order(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
