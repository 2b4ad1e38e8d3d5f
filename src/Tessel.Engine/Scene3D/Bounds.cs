using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>An axis-aligned box: a centre and half the size along each axis.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.center - center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    /// <summary>The axis-aligned box around this box after <paramref name="matrix"/> (rotation, scale and
    /// translation).</summary>
    public Bounds Transform(Matrix4x4 matrix)
    {
        var c = Vector3.Transform(center, matrix);
        // Each world half-extent sums the absolute contributions of the local axes.
        var e = new Vector3(
            MathF.Abs(matrix.M11) * extents.X + MathF.Abs(matrix.M21) * extents.Y + MathF.Abs(matrix.M31) * extents.Z,
            MathF.Abs(matrix.M12) * extents.X + MathF.Abs(matrix.M22) * extents.Y + MathF.Abs(matrix.M32) * extents.Z,
            MathF.Abs(matrix.M13) * extents.X + MathF.Abs(matrix.M23) * extents.Y + MathF.Abs(matrix.M33) * extents.Z);
        return new Bounds(c, e);
    }

    /// <summary>Distance along the ray to where it enters the box (0 when it starts inside), or null.</summary>
    public float? IntersectRay(Ray ray)
    {
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        var lo = min;
        var hi = max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.origin[axis];
            var d = ray.direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[axis] || o > hi[axis]) return null;
                continue;
            }
            var t1 = (lo[axis] - o) / d;
            var t2 = (hi[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Rotation.Forward;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance to where the ray meets the plane through <paramref name="point"/> with
    /// <paramref name="normal"/>, or null when it runs parallel or the plane is behind it.</summary>
    public float? IntersectPlane(Vector3 normal, Vector3 point)
    {
        var denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-9f) return null;
        var t = Vector3.Dot(point - origin, normal) / denom;
        return t >= 0 ? t : null;
    }

    /// <summary>The ray expressed in the space that <paramref name="matrix"/> maps to (distances along it are
    /// those of that space).</summary>
    internal (Vector3 Origin, Vector3 Direction) TransformRaw(Matrix4x4 matrix) =>
        (Vector3.Transform(origin, matrix), Vector3.TransformNormal(direction, matrix));
}
