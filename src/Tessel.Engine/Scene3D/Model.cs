using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>
/// One box of a blocky model. <see cref="Offset"/> is the part's position relative to its parent part (or the
/// model's origin); a part with a zero <see cref="Size"/> is an empty pivot (a hat mount, an arm joint) that other
/// parts can hang from.
/// </summary>
public sealed record ModelPart(string Name, Vector3 Offset, Vector3 Size, Color Color)
{
    /// <summary>Name of an earlier part to hang from; null hangs from the model's root.</summary>
    public string? Parent { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    /// <summary>A character on the part's faces; '\0' for none.</summary>
    public char Character { get; init; }

    public Color LetterColor { get; init; } = Color.White;

    public BoxFaces LetterFaces { get; init; } = BoxFaces.Front;

    public Color Emissive { get; init; } = Color.Black;

    public bool Unlit { get; init; }

    public bool IsPivot => Size == Vector3.Zero;
}

/// <summary>
/// A blocky model as data: a list of box parts. <see cref="Build"/> turns it into nodes (a <see cref="Node3D"/>
/// root with one <see cref="BoxRenderer"/> — or <see cref="LetterBoxRenderer"/> — per part, pivots as plain
/// <see cref="Node3D"/>s), named after the parts so game code can find "Head" or "HatMount" by name.
/// </summary>
public sealed class Model
{
    private readonly List<ModelPart> _parts = [];

    public Model(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<ModelPart> Parts => _parts;

    /// <summary>Adds a part; parts must name a parent that was added before them.</summary>
    public Model Add(ModelPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (_parts.Any(p => p.Name == part.Name))
            throw new ArgumentException($"model '{Name}' already has a part named '{part.Name}'", nameof(part));
        if (part.Parent is { } parent && _parts.All(p => p.Name != parent))
            throw new ArgumentException($"part '{part.Name}' hangs from unknown part '{parent}'", nameof(part));
        _parts.Add(part);
        return this;
    }

    public Model Box(string name, Vector3 offset, Vector3 size, Color color, string? parent = null) =>
        Add(new ModelPart(name, offset, size, color) { Parent = parent });

    public Model Pivot(string name, Vector3 offset, string? parent = null) =>
        Add(new ModelPart(name, offset, Vector3.Zero, Color.White) { Parent = parent });

    /// <summary>A copy with colours replaced by part name (skins that share a shape).</summary>
    public Model Recolor(string name, IReadOnlyDictionary<string, Color> colors)
    {
        var m = new Model(name);
        foreach (var p in _parts) m.Add(colors.TryGetValue(p.Name, out var c) ? p with { Color = c } : p);
        return m;
    }

    /// <summary>The box around all parts, in the model's space, with rotations of parts taken into account.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var world = PartMatrices();
            Bounds? all = null;
            for (var i = 0; i < _parts.Count; i++)
            {
                if (_parts[i].IsPivot) continue;
                var b = new Bounds(Vector3.Zero, _parts[i].Size * 0.5f).Transform(world[i]);
                all = all is { } a ? a.Encapsulate(b) : b;
            }
            return all ?? new Bounds(Vector3.Zero, Vector3.Zero);
        }
    }

    private Matrix4x4[] PartMatrices()
    {
        var m = new Matrix4x4[_parts.Count];
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            var local = Matrix4x4.CreateFromQuaternion(Scene3D.Rotation.Euler(p.Rotation)) * Matrix4x4.CreateTranslation(p.Offset);
            var parentIndex = p.Parent is null ? -1 : _parts.FindIndex(q => q.Name == p.Parent);
            m[i] = parentIndex < 0 ? local : local * m[parentIndex];
        }
        return m;
    }

    /// <summary>Creates the model's nodes under a new root named <paramref name="rootName"/> (the model's name
    /// by default). The root is not attached anywhere.</summary>
    public Node3D Build(string? rootName = null)
    {
        var root = new Node3D(rootName ?? Name);
        var made = new Dictionary<string, Node3D>();
        foreach (var p in _parts)
        {
            Node3D node;
            if (p.IsPivot)
            {
                node = new Node3D(p.Name);
            }
            else
            {
                var box = p.Character != '\0'
                    ? new LetterBoxRenderer(p.Name) { character = p.Character, letterColor = p.LetterColor, letterFaces = p.LetterFaces }
                    : new BoxRenderer(p.Name);
                box.size = p.Size;
                box.color = p.Color;
                if (p.Emissive != Color.Black) box.emissive = p.Emissive;
                if (p.Unlit) box.unlit = true;
                node = box;
            }
            node.localPosition = p.Offset;
            node.localRotation = Scene3D.Rotation.Euler(p.Rotation);
            var parent = p.Parent is null ? root : made[p.Parent];
            parent.Add(node);
            made[p.Name] = node;
        }
        return root;
    }
}
