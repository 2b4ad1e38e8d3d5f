/*
 * Gives the scene tests a headless game to put nodes in and tolerant comparisons for vectors and
 * rotations. World3D registers and loads a single scene, keeps the root its callback receives, and
 * adds nodes to that root inside Host.Do; a test then advances the host and finally disposes the
 * world. Near fails the running test when two values lie further apart than the tolerance.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

/// <summary>A headless game with one empty scene whose root tests fill.</summary>
internal sealed class World3D : IDisposable
{
    public World3D(double frameRate = 60)
    {
        Host = new HeadlessHost { FrameRate = frameRate };
        Node root = null!;
        Host.Do(() =>
        {
            // The callback stores the root in a captured local, so it must have run by the time
            // Host.Do returns, or Root would be left null.
            SceneManager.Register("S", 0, r => root = r);
            SceneManager.LoadScene(0);
        });
        Root = root;
    }

    public HeadlessHost Host { get; }

    public Node Root { get; }

    public T Add<T>(T node) where T : Node
    {
        Host.Do(() => Root.Add(node));
        return node;
    }

    public void Dispose() => Host.Dispose();
}

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and −q are the same turn).</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        var angle = Rotation.Angle(expected, actual);
        if (angle > degrees) Assert.Fail($"rotations differ by {angle}°: expected {expected}, got {actual}");
    }
}
