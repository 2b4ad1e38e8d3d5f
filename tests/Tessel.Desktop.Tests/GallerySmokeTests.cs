using System.Numerics;
using StbImageSharp;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Gallery;
using Xunit;

namespace Tessel.Desktop.Tests;

/// <summary>
/// Renders the gallery in a real (or offscreen) window and checks the screenshot where the engine says things
/// are: colours of panels, buttons, text, the 3D scene, and that the scroll view clips its rows. Where no display
/// and no offscreen driver can be had, it says so and skips.
/// </summary>
public class GallerySmokeTests
{
    private sealed record Shot(EngineContext Context, ImageResult Image)
    {
        public (int R, int G, int B) At(float x, float y)
        {
            var xi = Math.Clamp((int)x, 0, Image.Width - 1);
            var yi = Math.Clamp((int)y, 0, Image.Height - 1);
            var i = (yi * Image.Width + xi) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        public T Node<T>(string name) where T : Node =>
            Context.Roots.SelectMany(r => r.Descendants()).OfType<T>().First(n => n.Name == name);

        public IEnumerable<(int R, int G, int B)> Pixels(Rect r)
        {
            for (var y = (int)r.yMin; y < (int)r.yMax; y++)
            {
                for (var x = (int)r.xMin; x < (int)r.xMax; x++)
                    yield return At(x, y);
            }
        }
    }

    private static Shot Render()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessel-smoke-{Guid.NewGuid():N}.png");
        var context = new EngineContext();
        context.Logger.WriteToConsole = false;
        GalleryScene.Register(context);
        using (context.Enter()) SceneManager.LoadScene(GalleryScene.NAME);
        Exception? failure = null;
        // The window lives and dies on one thread of its own, so a hung driver cannot hang the test run.
        var thread = new Thread(() =>
        {
            try
            {
                using var host = new DesktopHost(context, new DesktopOptions { ScreenshotPath = path, ScreenshotFrames = 12, Sound = false });
                host.Run();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "gallery smoke window" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(120)), "the gallery window did not finish its frames in time");
        if (failure is not null && !File.Exists(path))
        {
            var why = $"no display and no offscreen video driver here ({failure.GetType().Name}: {failure.Message})";
            // CI prepares a display and sets this: there a missing display is a failure, not a reason to skip.
            if (Environment.GetEnvironmentVariable("TESSEL_REQUIRE_DISPLAY") == "1") Assert.Fail(why);
            Assert.Skip(why);
        }
        Assert.Null(failure);
        try
        {
            return new Shot(context, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Near((int R, int G, int B) actual, Color expected, int tolerance, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"{what}: expected about {expected.ToHtmlRgb()}, got {actual.R:X2}{actual.G:X2}{actual.B:X2}");
    }

    private static bool Saturated((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60;

    private static bool Ink((int R, int G, int B) p) => p.R < 110 && p.G < 110 && p.B < 140;

    [Fact]
    public void The_gallery_renders_its_widgets_text_and_3D_scene_where_the_engine_puts_them()
    {
        var shot = Render();
        Assert.Equal((1280, 720), (shot.Image.Width, shot.Image.Height));

        // UI: the title pill, a panel, a button face.
        var title = shot.Node<Image>("Title").ScreenRect;
        Near(shot.At(title.x + title.height * 0.6f, title.center.Y), Color.Html("#27304A"), 10, "title pill");
        var panel = shot.Node<Image>("Controls").ScreenRect;
        Near(shot.At(panel.center.X, panel.yMax - 14), Color.White, 6, "controls panel");
        var play = shot.Node<Button>("Play").ScreenRect;
        Near(shot.At(play.x + 8, play.yMax - 10), Color.Html("#4F7CFF"), 14, "Play button face");
        // Outside the panel's rounded corner the scene shows, not the panel.
        Assert.NotEqual((255, 255, 255), shot.At(panel.x + 1, panel.y + 1));

        // Rich text: dark ink and the red of its colour tag inside the label.
        var rich = shot.Node<Label>("Rich Text").ScreenBounds;
        var richPixels = shot.Pixels(rich).ToList();
        Assert.True(richPixels.Count(Ink) > 400, "the rich text shows dark glyphs");
        Assert.True(richPixels.Count(p => p.R > 200 && p.G < 130 && p.B < 130) > 30, "the red run is drawn in red");

        // The scroll view clips its rows: below it only the plain panel shows, although rows continue there.
        var rows = shot.Node<ScrollView>("Rows");
        var below = Rect.MinMax(rows.ScreenRect.xMin + 4, rows.ScreenRect.yMax + 4, rows.ScreenRect.xMax - 4, panel.yMax - 6);
        Assert.True(shot.Node<Image>("Row 12").ScreenRect.yMin > rows.ScreenRect.yMax, "later rows lie below the view");
        Assert.DoesNotContain(shot.Pixels(below), p => Saturated(p) || Ink(p));
        Assert.Contains(shot.Pixels(rows.ScreenRect), Saturated);

        // 3D: sky at the top edge, a lit green floor, and the green 'S' block seen from the camera.
        Near(shot.At(1276, 82), Color.Html("#8FD3FF"), 6, "sky");
        var camera = shot.Node<Camera3D>("Camera");
        var screen = new Vector2(1280, 720);
        var floor = shot.At(panel.xMax + 50, 640);
        Assert.True(floor.G > floor.R + 40 && floor.G > floor.B + 40, $"floor should be green, got {floor}");
        var block = shot.Node<LetterBoxRenderer>("LetterS2");
        var corner = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(-0.38f, -0.32f, 0.5f), block.MeshToWorld), screen);
        var face = shot.At(corner.X, corner.Y);
        Assert.True(face.G > face.R + 40 && face.G > face.B, $"the S block's face should be lit green, got {face}");
        var letter = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(0f, 0f, 0.5f), block.MeshToWorld), screen);
        var around = Rect.MinMax(letter.X - 14, letter.Y - 14, letter.X + 14, letter.Y + 14);
        Assert.Contains(shot.Pixels(around), p => p.R > 200 && p.G > 200 && p.B > 200); // the white letter
    }
}
