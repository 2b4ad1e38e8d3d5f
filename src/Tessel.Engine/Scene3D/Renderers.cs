using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>
/// A look shared by several renderers (the platforms' "included" and "discarded" looks, for instance).
/// Changing a material changes every renderer that uses it and has no override of that value.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color) => this.color = color;

    public string name { get; set; } = "Material";

    /// <summary>Base colour; its alpha makes the surface see-through.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color emissive { get; set; } = Color.Black;

    /// <summary>Drawn in its colour alone, ignoring the lights.</summary>
    public bool unlit { get; set; }

    public Material Clone() => new() { name = name, color = color, emissive = emissive, unlit = unlit };

    public override string ToString() => $"Material '{name}' {color}";
}

/// <summary>What a surface looks like once material and per-object overrides are combined.</summary>
public readonly record struct SurfaceLook(Color color, Color emissive, bool unlit)
{
    public bool IsTransparent => color.a < 0.999f;
}

/// <summary>The faces of a box, in the box's own axes (<see cref="Front"/> is the −Z face, the one its forward
/// points out of).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1,   // +X
    Left = 2,    // −X
    Top = 4,     // +Y
    Bottom = 8,  // −Y
    Back = 16,   // +Z
    Front = 32,  // −Z
    Sides = Right | Left | Back | Front,
    All = Sides | Top | Bottom,
}

/// <summary>
/// Base of everything the renderer draws as a mesh. It describes, it never draws: the host reads
/// <see cref="DrawList3D"/> (or these properties) every frame. Subclasses that override lifecycle methods call
/// the base ones.
/// <para>Look: an optional shared <see cref="material"/>, then per-object overrides of colour, emission, unlit,
/// and an <see cref="alpha"/> multiplier for fades. Overrides win over the material until cleared.</para>
/// </summary>
public abstract class Renderer3D : Node3D
{
    private Color? _color;
    private Color? _emissive;
    private bool? _unlit;

    protected Renderer3D() { }

    protected Renderer3D(string name) : base(name) { }

    /// <summary>Hidden renderers stay in the tree (and keep updating) but are not drawn.</summary>
    public bool visible { get; set; } = true;

    /// <summary>0…31; a camera draws the layers of its <see cref="Camera3D.cullingMask"/>.</summary>
    public int layer { get; set; }

    /// <summary>Draw order hint: lower first. Transparent surfaces are drawn after opaque ones, far to near
    /// within the same order.</summary>
    public int sortingOrder { get; set; }

    public Material? material { get; set; }

    /// <summary>Per-object colour (the override, else the material's, else white).</summary>
    public Color color
    {
        get => _color ?? material?.color ?? Color.White;
        set => _color = value;
    }

    public Color emissive
    {
        get => _emissive ?? material?.emissive ?? Color.Black;
        set => _emissive = value;
    }

    public bool unlit
    {
        get => _unlit ?? material?.unlit ?? false;
        set => _unlit = value;
    }

    /// <summary>Multiplies the colour's alpha (1 = as the colour says).</summary>
    public float alpha { get; set; } = 1f;

    public bool HasColorOverride => _color.HasValue;

    /// <summary>Sets a colour property by its shader-style name: "_Color" (base colour) or "_EmissionColor".</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": _color = value; break;
            case "_EmissionColor": _emissive = value; break;
            default: throw new ArgumentException($"unknown colour property '{property}'", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_EmissionColor" => emissive,
        _ => throw new ArgumentException($"unknown colour property '{property}'", nameof(property)),
    };

    /// <summary>Drops the per-object overrides so the material shows again (alpha back to 1).</summary>
    public void ClearOverrides()
    {
        _color = null;
        _emissive = null;
        _unlit = null;
        alpha = 1f;
    }

    public SurfaceLook Surface
    {
        get
        {
            var c = color;
            return new SurfaceLook(c with { a = Mathf.Clamp01(c.a * alpha) }, emissive, unlit);
        }
    }

    /// <summary>The mesh's box in its own space (before the node's transform).</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>World-space axis-aligned box around the mesh.</summary>
    public Bounds bounds => localBounds.Transform(localToWorldMatrix);

    /// <summary>Maps the unit mesh (<see cref="MeshKind"/>) to world space: the mesh's size, then the node.</summary>
    public abstract Matrix4x4 MeshToWorld { get; }

    public abstract MeshKind Kind { get; }

    /// <summary>Whether the renderer would be drawn now: live, active in the hierarchy and visible.</summary>
    public bool IsDrawn => visible && ActiveInHierarchy && !IsDestroyed;

    /// <summary>World distance along <paramref name="ray"/> to the mesh's surface, or null when it misses.</summary>
    public float? Raycast(Ray ray)
    {
        var toLocal = worldToLocalMatrix;
        var (o, d) = ray.TransformRaw(toLocal);
        if (d.LengthSquared() < 1e-20f) return null;
        var box = localBounds;
        // Thin planes get a sliver of thickness so a ray along their face still counts as a hit.
        box = box with { extents = Vector3.Max(box.extents, new Vector3(1e-4f)) };
        var localRay = new Ray(o, d);
        var t = box.IntersectRay(localRay);
        if (t is null) return null;
        var hitWorld = TransformPoint(localRay.GetPoint(t.Value));
        return Vector3.Distance(ray.origin, hitWorld);
    }
}

/// <summary>The unit meshes a renderer stands for: a cube of side 1 centred on the origin, or a 1×1 square in
/// the XZ plane facing +Y.</summary>
public enum MeshKind { Box, Plane }

/// <summary>A lit box of a given size (the size does not scale its children, unlike <see cref="Node3D.localScale"/>).</summary>
public class BoxRenderer : Renderer3D
{
    public BoxRenderer() { }

    public BoxRenderer(string name) : base(name) { }

    public BoxRenderer(string name, Vector3 size, Color color) : base(name)
    {
        this.size = size;
        this.color = color;
    }

    public Vector3 size { get; set; } = Vector3.One;

    /// <summary>Offset of the box's centre from the node's origin, in the node's space.</summary>
    public Vector3 center { get; set; }

    /// <summary>Name of a sprite (the UI's sprite registry) to show on <see cref="spriteFaces"/>, stretched
    /// over each face; null shows none. Pictures on boxes, such as revealed choices.</summary>
    public string? faceSprite { get; set; }

    public BoxFaces spriteFaces { get; set; } = BoxFaces.Front;

    public Color spriteTint { get; set; } = Color.White;

    public override Bounds localBounds => new(center, size * 0.5f);

    public override MeshKind Kind => MeshKind.Box;

    public override Matrix4x4 MeshToWorld =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * localToWorldMatrix;
}

/// <summary>
/// A box showing one character on some of its faces (all the same character). '\0' or a blank shows no letter
/// (penalty blocks).
/// </summary>
public class LetterBoxRenderer : BoxRenderer
{
    public LetterBoxRenderer() { }

    public LetterBoxRenderer(string name) : base(name) { }

    public LetterBoxRenderer(string name, char character, Color color) : base(name)
    {
        this.character = character;
        this.color = color;
    }

    public char character { get; set; }

    public Color letterColor { get; set; } = Color.White;

    public BoxFaces letterFaces { get; set; } = BoxFaces.Sides;

    /// <summary>Height of the glyph's line as a fraction of the face's height.</summary>
    public float letterScale { get; set; } = 0.8f;

    public bool HasLetter => character != '\0' && !char.IsWhiteSpace(character);

    /// <summary>
    /// Where a face's letter sits on the unit box: the outward normal, the letter's up and its right, as seen from
    /// outside, in the box's own axes. The side faces stand upright (up = +Y); on the top and bottom faces the
    /// letter's up is the box's forward (−Z) edge.
    /// </summary>
    public static (Vector3 Normal, Vector3 Up, Vector3 Right) FaceBasis(BoxFaces face)
    {
        var (normal, up) = face switch
        {
            BoxFaces.Right => (Vector3.UnitX, Vector3.UnitY),
            BoxFaces.Left => (-Vector3.UnitX, Vector3.UnitY),
            BoxFaces.Top => (Vector3.UnitY, -Vector3.UnitZ),
            BoxFaces.Bottom => (-Vector3.UnitY, -Vector3.UnitZ),
            BoxFaces.Back => (Vector3.UnitZ, Vector3.UnitY),
            BoxFaces.Front => (-Vector3.UnitZ, Vector3.UnitY),
            _ => throw new ArgumentException("one face expected", nameof(face)),
        };
        // A viewer outside looks along −normal; their right is (−normal) × up.
        return (normal, up, Vector3.Cross(up, normal));
    }

    /// <summary>The single faces in <paramref name="faces"/>, in a fixed order. A struct enumerable: the renderer
    /// walks the faces of every lettered box every frame.</summary>
    public static FaceSet EachFace(BoxFaces faces) => new(faces);

    /// <summary>The single faces of a set, in the order Front, Back, Left, Right, Top, Bottom.</summary>
    public readonly struct FaceSet(BoxFaces faces) : IEnumerable<BoxFaces>
    {
        public Enumerator GetEnumerator() => new(faces);

        IEnumerator<BoxFaces> IEnumerable<BoxFaces>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator(BoxFaces faces) : IEnumerator<BoxFaces>
        {
            private int _index = -1;

            public readonly BoxFaces Current => s_order[_index];

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                while (++_index < s_order.Length)
                    if ((faces & s_order[_index]) != 0) return true;
                return false;
            }

            public void Reset() => _index = -1;

            public readonly void Dispose()
            {
            }
        }
    }

    private static readonly BoxFaces[] s_order =
        [BoxFaces.Front, BoxFaces.Back, BoxFaces.Left, BoxFaces.Right, BoxFaces.Top, BoxFaces.Bottom];
}

/// <summary>A flat rectangle in the node's XZ plane, facing +Y (floors, lava, spikes bed). Rotate it to stand
/// it up as a quad.</summary>
public class PlaneRenderer : Renderer3D
{
    public PlaneRenderer() { }

    public PlaneRenderer(string name) : base(name) { }

    public PlaneRenderer(string name, Vector2 size, Color color) : base(name)
    {
        this.size = size;
        this.color = color;
    }

    /// <summary>Width along X and depth along Z.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>Drawn from below as well as from above.</summary>
    public bool doubleSided { get; set; }

    public override Bounds localBounds => new(Vector3.Zero, new Vector3(size.X * 0.5f, 0f, size.Y * 0.5f));

    public override MeshKind Kind => MeshKind.Plane;

    public override Matrix4x4 MeshToWorld => Matrix4x4.CreateScale(size.X, 1f, size.Y) * localToWorldMatrix;
}

/// <summary>A directional light: it shines along its node's <see cref="Node3D.forward"/>.</summary>
public class DirectionalLight3D : Node3D
{
    public DirectionalLight3D() { }

    public DirectionalLight3D(string name) : base(name) { }

    public Color color { get; set; } = Color.White;

    public float intensity { get; set; } = 1f;
}
