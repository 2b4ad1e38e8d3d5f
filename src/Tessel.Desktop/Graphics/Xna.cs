using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tessel.Desktop.Graphics;

/// <summary>Conversions between the engine's math types and MonoGame's (same layouts and conventions: row
/// vectors, right-handed, y up in 3D).</summary>
internal static class Xna
{
    public static XVector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static XVector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static XVector3 Rgb(this Tessel.Engine.Color c) => new(c.r, c.g, c.b);

    public static XMatrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>Straight colour to the premultiplied colour SpriteBatch's default blending expects.</summary>
    public static XColor Premultiplied(this Tessel.Engine.Color c)
    {
        var a = System.Math.Clamp(c.a, 0f, 1f);
        return new XColor(System.Math.Clamp(c.r, 0f, 1f) * a, System.Math.Clamp(c.g, 0f, 1f) * a, System.Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static XColor Opaque(this Tessel.Engine.Color c) => new(c.r, c.g, c.b, 1f);
}
