/*
 * Starts a headless game for UI tests and compares rectangles within a tolerance. Host registers a
 * scene whose root builder runs the caller's build action, loads it, then steps once, so widgets
 * exist before the host is returned. The caller owns the host and must dispose it.
 */
using Tessel.Engine.UI;
using Tessel.Headless;

namespace Tessel.Engine.Tests.UI;

/// <summary>A headless game with one scene holding a 1280×720-reference canvas.</summary>
internal static class UIFixture
{
    public static HeadlessHost Host(Action<Canvas> build, float width = 1280, float height = 720)
    {
        var host = new HeadlessHost { FrameRate = 100 };
        host.SetWindowSize(width, height);
        host.Do(() =>
        {
            SceneManager.Register("UI", 0, root =>
            {
                var canvas = new Canvas("Canvas");
                build(canvas);
                root.Add(canvas);
            });
            SceneManager.LoadScene(0);
        });
        host.Step();
        return host;
    }

    /// <summary>
    /// The tolerance applies to x, y, width and height separately, and a difference equal to it
    /// passes.
    /// </summary>
    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Xunit.Assert.True(
            MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
            MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
