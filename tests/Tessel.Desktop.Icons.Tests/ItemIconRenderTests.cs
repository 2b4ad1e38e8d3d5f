using System.Numerics;
using StbImageSharp;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Equipment;
using Tessel.Game.Presentation;
using Xunit;

namespace Tessel.Desktop.Icons.Tests;

/// <summary>
/// (A project of its own: MonoGame allows one game window per process, and the gallery's smoke test opens
/// another.)
/// The item icons drawn by a real (or offscreen) window: every item's model is rendered once into a sprite under
/// its icon name, on a transparent background, and the interface shows it; the game's own generated pictures
/// (the gem) are drawn too. Where no display can be had, it says so and skips.
/// </summary>
public class ItemIconRenderTests
{
    private static readonly Color Backdrop = Color.Html("#202020");

    private static readonly (string Sprite, Vector2 At)[] Shown =
    [
        ("Icon_SKIN_2", new(40, 40)), ("Icon_HAT_0", new(360, 40)), ("Icon_SKIN_11", new(680, 40)), (ThemeShapes.GEM, new(1000, 40)),
    ];

    private const float SIDE = 240;

    [Fact]
    public void Item_icons_are_rendered_from_the_models_with_a_clear_background_and_shown_by_name()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessel-icons-{Guid.NewGuid():N}.png");
        var context = new EngineContext();
        context.Logger.WriteToConsole = false;
        var errors = new List<string>();
        context.Logger.AddSink(e => { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); });
        context.Scenes.Register("Icons", 0, root =>
        {
            var canvas = new Canvas("Canvas") { referenceResolution = new Vector2(1280, 720) };
            canvas.Stretch();
            canvas.Add(new Image(Backdrop, "Backdrop").Stretch());
            foreach (var (sprite, at) in Shown)
            {
                var image = new Image(Color.White, sprite) { spriteName = sprite };
                image.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
                image.pivot = new Vector2(0, 1);
                image.anchoredPosition = new Vector2(at.X, -at.Y);
                image.sizeDelta = new Vector2(SIDE);
                canvas.Add(image);
            }
            root.Add(canvas);
        });
        using (context.Enter())
        {
            Theme.Install(context);
            ItemIcons.Register(context);
            SceneManager.LoadScene(0);
        }

        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var host = new DesktopHost(context, new DesktopOptions { ScreenshotPath = path, ScreenshotFrames = 3, Sound = false });
                host.Run();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "icon window" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(120)), "the icon window did not finish its frames in time");
        if (failure is not null && !File.Exists(path))
        {
            var why = $"no display and no offscreen video driver here ({failure.GetType().Name}: {failure.Message})";
            if (Environment.GetEnvironmentVariable("TESSEL_REQUIRE_DISPLAY") == "1") Assert.Fail(why);
            Assert.Skip(why);
        }
        Assert.Null(failure);
        ImageResult shot;
        try
        {
            shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            File.Delete(path);
        }

        var renders = PreviewRenders.Of(context);
        Assert.Empty(renders.Pending);
        Assert.Equal(CosmeticsCatalog.Items.Select(i => i.IconSprite), renders.Rendered);
        var registry = UISystem.Of(context).Sprites;
        Assert.All(CosmeticsCatalog.Items, i => Assert.IsType<Microsoft.Xna.Framework.Graphics.RenderTarget2D>(registry.Find(i.IconSprite)!.Texture));
        Assert.Empty(errors);

        (int R, int G, int B) At(float x, float y)
        {
            var i = ((int)y * shot.Width + (int)x) * 4;
            return (shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
        }
        IEnumerable<(int R, int G, int B)> Square(Vector2 at)
        {
            for (var y = at.Y + 4; y < at.Y + SIDE - 4; y += 3)
            {
                for (var x = at.X + 4; x < at.X + SIDE - 4; x += 3)
                    yield return At(x, y);
            }
        }
        var (br, bg, bb, _) = Backdrop.ToBytes();
        bool IsBackdrop((int R, int G, int B) p) => Math.Abs(p.R - br) <= 3 && Math.Abs(p.G - bg) <= 3 && Math.Abs(p.B - bb) <= 3;

        foreach (var (sprite, at) in Shown)
        {
            var pixels = Square(at).ToList();
            // The corners are background: the picture is transparent where the model is not.
            Assert.True(IsBackdrop(At(at.X + 3, at.Y + 3)), $"{sprite}: top left corner should show the backdrop, got {At(at.X + 3, at.Y + 3)}");
            Assert.True(IsBackdrop(At(at.X + SIDE - 4, at.Y + 3)), $"{sprite}: top right corner should show the backdrop");
            var covered = pixels.Count(p => !IsBackdrop(p)) / (float)pixels.Count;
            Assert.True(covered is > 0.15f and < 0.95f, $"{sprite}: the picture should fill part of its square, covered {covered:P0}");
        }
        // Each picture shows its own model's colours: the frog is green, the cap red, the gem violet.
        Assert.True(Square(Shown[0].At).Count(p => p.G > p.R + 40 && p.G > p.B + 40) > 400, "the frog should be green");
        Assert.True(Square(Shown[1].At).Count(p => p.R > p.G + 60 && p.R > p.B + 60) > 400, "the cap should be red");
        Assert.True(Square(Shown[3].At).Count(p => p.B > p.G + 60 && p.R > p.G) > 400, "the gem should be violet");
    }
}
