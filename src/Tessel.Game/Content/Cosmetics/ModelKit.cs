using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Content.Cosmetics;

/// <summary>Short forms for writing box models by hand: sizes and offsets as plain numbers, colours as hex text,
/// and left/right pairs mirrored across the model's X = 0 plane (left is −X, the figure's own left).</summary>
internal static class ModelKit
{
    public static Model Box(this Model m, string name, Vector3 offset, Vector3 size, string hex, string? parent = null,
        Vector3 rotation = default, string? emissive = null) =>
        m.Add(new ModelPart(name, offset, size, Color.Html(hex))
        {
            Parent = parent,
            Rotation = rotation,
            Emissive = emissive is null ? Color.Black : Color.Html(emissive),
        });

    /// <summary>Adds <paramref name="name"/>L as given (the left side, usually at −x) and <paramref name="name"/>R
    /// mirrored (x, yaw and roll negated). With <paramref name="parentIsPair"/> each side hangs from its own side
    /// of the pair <paramref name="parent"/>.</summary>
    public static Model Pair(this Model m, string name, Vector3 offset, Vector3 size, string hex, string? parent = null,
        Vector3 rotation = default, string? emissive = null, bool parentIsPair = false)
    {
        var mirrored = rotation with { Y = -rotation.Y, Z = -rotation.Z };
        m.Box(name + "L", offset, size, hex, parentIsPair ? parent + "L" : parent, rotation, emissive);
        m.Box(name + "R", offset with { X = -offset.X }, size, hex, parentIsPair ? parent + "R" : parent, mirrored, emissive);
        return m;
    }

    /// <summary>An empty part that its children hang from, turned by <paramref name="rotation"/> (a joint).</summary>
    public static Model Joint(this Model m, string name, Vector3 offset, Vector3 rotation, string? parent = null) =>
        m.Add(new ModelPart(name, offset, Vector3.Zero, Color.White) { Parent = parent, Rotation = rotation });

    /// <summary>A left/right pair of joints, mirrored as <see cref="Pair"/> mirrors boxes.</summary>
    public static Model JointPair(this Model m, string name, Vector3 offset, Vector3 rotation, string? parent = null)
    {
        m.Joint(name + "L", offset, rotation, parent);
        return m.Joint(name + "R", offset with { X = -offset.X }, rotation with { Y = -rotation.Y, Z = -rotation.Z }, parent);
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
