using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Figure;

namespace Tessel.Game.Content.Cosmetics;

/// <summary>Where a camera stands to take an item's icon: its position, the point it looks at (with world up as
/// up) and its vertical field of view in degrees, for a square picture.</summary>
public readonly record struct IconCamera(Vector3 Position, Vector3 LookAt, float FieldOfView)
{
    /// <summary>The closest camera looking along <paramref name="viewDirection"/> that sees every corner of
    /// <paramref name="bounds"/> in a square picture, with <paramref name="margin"/> of the half-view spare.</summary>
    public static IconCamera Fit(Bounds bounds, Vector3 viewDirection, float fieldOfView = 30f, float margin = 0.1f)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = bounds.center + new Vector3(
                (i & 1) == 0 ? -bounds.extents.X : bounds.extents.X,
                (i & 2) == 0 ? -bounds.extents.Y : bounds.extents.Y,
                (i & 4) == 0 ? -bounds.extents.Z : bounds.extents.Z);
        }

        return Fit(corners, viewDirection, fieldOfView, margin);
    }

    /// <summary>The closest camera looking along <paramref name="viewDirection"/> that sees every one of
    /// <paramref name="points"/> in a square picture, aimed so they sit in the middle of it.</summary>
    public static IconCamera Fit(IReadOnlyCollection<Vector3> points, Vector3 viewDirection, float fieldOfView = 30f, float margin = 0.1f)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("nothing to frame", nameof(points));
        var forward = Vector3.Normalize(viewDirection);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f) * (1f - margin);
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var centre = (min + max) * 0.5f;
        var distance = 0f;
        // Perspective makes near parts look bigger, so the aim is nudged toward the middle of what the camera sees.
        for (var round = 0; round < 6; round++)
        {
            distance = Distance(centre);
            float uMin = float.MaxValue, uMax = float.MinValue, vMin = float.MaxValue, vMax = float.MinValue;
            foreach (var p in points)
            {
                var rel = p - centre;
                var depth = distance + Vector3.Dot(rel, forward);
                var u = Vector3.Dot(rel, right) / depth;
                var v = Vector3.Dot(rel, up) / depth;
                uMin = MathF.Min(uMin, u);
                uMax = MathF.Max(uMax, u);
                vMin = MathF.Min(vMin, v);
                vMax = MathF.Max(vMax, v);
            }
            centre += (right * (uMin + uMax) * 0.5f + up * (vMin + vMax) * 0.5f) * distance;
        }
        distance = Distance(centre);
        return new IconCamera(centre - forward * distance, centre, fieldOfView);

        float Distance(Vector3 aim)
        {
            var d = 0f;
            foreach (var p in points)
            {
                // A point at depth z in front of the aim needs the camera at least |x| / tan − z back.
                var rel = p - aim;
                var z = Vector3.Dot(rel, forward);
                d = MathF.Max(d, MathF.Abs(Vector3.Dot(rel, right)) / tan - z);
                d = MathF.Max(d, MathF.Abs(Vector3.Dot(rel, up)) / tan - z);
            }
            return d;
        }
    }

    /// <summary>The corners of every box of <paramref name="model"/> (as placed at the origin) at or above
    /// <paramref name="minY"/>.</summary>
    public static List<Vector3> Corners(Node3D model, float minY = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(model);
        var corners = new List<Vector3>();
        foreach (var box in model.FindAll<BoxRenderer>())
        {
            var b = box.bounds;
            if (b.max.Y <= minY) continue;
            var lo = b.min with { Y = MathF.Max(b.min.Y, minY) };
            var hi = b.max;
            for (var i = 0; i < 8; i++)
                corners.Add(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z));
        }
        return corners;
    }
}

/// <summary>What the icon renderer needs of one catalogue item.</summary>
public interface ICosmeticItem
{
    int Id { get; }

    string NameKey { get; }

    ShopItemData.ItemType Kind { get; }

    /// <summary>The sprite name the rendered icon is registered under (and the catalogue entry's icon).</summary>
    string IconSprite { get; }

    IconCamera IconCamera { get; }

    /// <summary>A fresh, detached model of the item to render (a skin without a hat).</summary>
    Node3D BuildPreview();
}

/// <summary>One character: its box model, its hat mount and the parts a hat would cut through.</summary>
public sealed class SkinDesign : ICosmeticItem
{
    private readonly Func<Model> _model;

    internal SkinDesign(int id, Func<Model> model, float mountScale, params string[] hideWhenHat)
    {
        Id = id;
        _model = model;
        MountScale = mountScale;
        HideWhenHat = hideWhenHat;
        var m = model();
        var mount = m.Parts.FirstOrDefault(p => p.Name == SkinModels.HAT_MOUNT)
            ?? throw new InvalidOperationException($"skin model '{m.Name}' has no {SkinModels.HAT_MOUNT}");
        MountPosition = mount.Offset;
        Bounds = m.LocalBounds;
    }

    public int Id { get; }

    public string NameKey => $"_SKIN_{Id}";

    public ShopItemData.ItemType Kind => ShopItemData.ItemType.Skin;

    public string IconSprite => $"Icon{NameKey}";

    /// <summary>Where hats sit: the top of the head, in the model's space.</summary>
    public Vector3 MountPosition { get; }

    /// <summary>Scale of the hats on this head (hats are made for a head 0.8 wide).</summary>
    public float MountScale { get; }

    /// <summary>Names of the model's parts hidden while a hat is on.</summary>
    public IReadOnlyList<string> HideWhenHat { get; }

    /// <summary>The whole model's box, obstructing parts included.</summary>
    public Bounds Bounds { get; }

    /// <summary>How far below the hat mount a portrait icon reaches: head and shoulders.</summary>
    public const float PORTRAIT_DEPTH = 1.05f;

    /// <summary>Head and shoulders, slightly from the figure's right and above.</summary>
    public IconCamera IconCamera =>
        IconCamera.Fit(IconCamera.Corners(BuildModel(), MountPosition.Y - PORTRAIT_DEPTH), new Vector3(0.35f, -0.2f, 1f), margin: 0.06f);

    /// <summary>A fresh copy of the model data.</summary>
    public Model CreateModel() => _model();

    /// <summary>The model's nodes under a root named after <see cref="NameKey"/>.</summary>
    public Node3D BuildModel() => _model().Build(NameKey);

    public Node3D BuildPreview() => BuildModel();

    public override string ToString() => $"{NameKey} ({_model().Name})";
}

/// <summary>One hat: its box model, built under a root named after its accessory's name key.</summary>
public sealed class HatDesign : ICosmeticItem
{
    private readonly Func<Model> _model;

    internal HatDesign(int id, Func<Model> model)
    {
        Id = id;
        _model = model;
        Bounds = model().LocalBounds;
    }

    public int Id { get; }

    public string NameKey => $"_HAT_{Id}";

    public ShopItemData.ItemType Kind => ShopItemData.ItemType.Accessory;

    public string IconSprite => $"Icon{NameKey}";

    public Bounds Bounds { get; }

    /// <summary>The whole hat, from the front left and above.</summary>
    public IconCamera IconCamera => IconCamera.Fit(IconCamera.Corners(Build()), new Vector3(0.35f, -0.5f, 1f), margin: 0.08f);

    public Model CreateModel() => _model();

    /// <summary>The hat's nodes (with their little motions, such as a spinning propeller).</summary>
    public Node3D Build()
    {
        var root = _model().Build(NameKey);
        if (root.Find(HatModels.PROPELLER) is Node3D propeller) propeller.Add(new SpinAboutY { degreesPerSecond = 540f });
        return root;
    }

    public Node3D BuildPreview() => Build();

    public override string ToString() => $"{NameKey} ({_model().Name})";
}

/// <summary>Turns its parent about the parent's vertical axis (propellers).</summary>
public sealed class SpinAboutY : Node
{
    public float degreesPerSecond { get; set; } = 360f;

    protected override void Update()
    {
        if (Parent is Node3D spun) spun.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
    }
}
