using System.Numerics;
using StbImageSharp;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Equipment;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Game.Presentation;
using Xunit;

namespace Tessel.Desktop.Icons.Tests;

/// <summary>
/// (A project of its own: MonoGame allows one game window per process, and the gallery's smoke test opens
/// another. The tests here share one window, opened by the first of them.)
/// The pictures rendered from models by a real (or offscreen) window: every item's and every mob's model is
/// rendered once into a sprite under its name, on a transparent background, and the interface shows it; the
/// game's own generated pictures (the gem) are drawn too. Where no display can be had, it says so and skips.
/// </summary>
public class ItemIconRenderTests
{
    private static readonly Color Backdrop = Color.Html("#202020");

    /// <summary>
    /// Positions are top left corners with y growing downwards; at 320 apart and 240 wide,
    /// neighbours keep a gap of 80. The colour checks at the end pick entries 0, 1 and 3 by index,
    /// so reordering this list breaks them.
    /// </summary>
    private static readonly (string Sprite, Vector2 At)[] Shown =
    [
        ("Icon_SKIN_2", new(40, 40)), ("Icon_HAT_0", new(360, 40)), ("Icon_SKIN_11", new(680, 40)), (ThemeShapes.GEM, new(1000, 40)),
    ];

    private const float SIDE = 240;

    /// <summary>The mob portraits, nine to a row under the item icons.</summary>
    private static readonly (string Sprite, Vector2 At)[] Portraits = [.. MobList.Default.Mobs.Select(m =>
        (m.Sprite, new Vector2(40 + (m.Id % 9 * 135), 320 + (m.Id / 9 * 150))))];

    private const float PORTRAIT_SIDE = 120;

    private sealed record Window(EngineContext Context, ImageResult Shot, List<string> Errors);

    private static readonly Lazy<(Window? Window, string? Skip)> Opened = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    private static (Window?, string?) Open()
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
            foreach (var (sprite, at, side) in Shown.Select(s => (s.Sprite, s.At, SIDE)).Concat(Portraits.Select(p => (p.Sprite, p.At, PORTRAIT_SIDE))))
            {
                var image = new Image(Color.White, sprite) { spriteName = sprite };
                image.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
                image.pivot = new Vector2(0, 1);
                image.anchoredPosition = new Vector2(at.X, -at.Y);
                image.sizeDelta = new Vector2(side);
                canvas.Add(image);
            }
            root.Add(canvas);
        });
        using (context.Enter())
        {
            Theme.Install(context);
            ItemIcons.Register(context);
            MobList.Install(context);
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
        if (!thread.Join(TimeSpan.FromSeconds(120))) throw new TimeoutException("the icon window did not finish its frames in time");
        if (failure is not null && !File.Exists(path))
        {
            var why = $"no display and no offscreen video driver here ({failure.GetType().Name}: {failure.Message})";
            if (Environment.GetEnvironmentVariable("TESSEL_REQUIRE_DISPLAY") == "1") throw new InvalidOperationException(why, failure);
            return (null, why);
        }
        if (failure is not null) throw new InvalidOperationException("the icon window failed", failure);
        try
        {
            return (new Window(context, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha), errors), null);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Window Shoot()
    {
        var (window, skip) = Opened.Value;
        if (skip is not null) Assert.Skip(skip);
        return window!;
    }

    private static (int R, int G, int B) At(ImageResult shot, float x, float y)
    {
        var i = ((int)y * shot.Width + (int)x) * 4;
        return (shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
    }

    private static IEnumerable<(int R, int G, int B)> Square(ImageResult shot, Vector2 at, float side)
    {
        for (var y = at.Y + 4; y < at.Y + side - 4; y += 3)
        {
            for (var x = at.X + 4; x < at.X + side - 4; x += 3)
                yield return At(shot, x, y);
        }
    }

    private static bool IsBackdrop((int R, int G, int B) p)
    {
        var (br, bg, bb, _) = Backdrop.ToBytes();
        return Math.Abs(p.R - br) <= 3 && Math.Abs(p.G - bg) <= 3 && Math.Abs(p.B - bb) <= 3;
    }

    /// <summary>The corners show the backdrop (the picture is transparent where the model is not) and the model
    /// fills part of the square.</summary>
    private static void AssertFramedOnClear(ImageResult shot, string sprite, Vector2 at, float side, float least)
    {
        Assert.True(IsBackdrop(At(shot, at.X + 3, at.Y + 3)), $"{sprite}: top left corner should show the backdrop, got {At(shot, at.X + 3, at.Y + 3)}");
        Assert.True(IsBackdrop(At(shot, at.X + side - 4, at.Y + 3)), $"{sprite}: top right corner should show the backdrop");
        var pixels = Square(shot, at, side).ToList();
        var covered = pixels.Count(p => !IsBackdrop(p)) / (float)pixels.Count;
        Assert.True(covered > least && covered < 0.95f, $"{sprite}: the picture should fill part of its square, covered {covered:P0}");
    }

    [Fact]
    public void Item_icons_are_rendered_from_the_models_with_a_clear_background_and_shown_by_name()
    {
        var (context, shot, errors) = Shoot();
        var renders = PreviewRenders.Of(context);
        Assert.Empty(renders.Pending);
        Assert.Equal(CosmeticsCatalog.Items.Select(i => i.IconSprite), renders.Rendered.Where(s => s.StartsWith("Icon_", StringComparison.Ordinal)));
        var registry = UISystem.Of(context).Sprites;
        Assert.All(CosmeticsCatalog.Items, i => Assert.IsType<Microsoft.Xna.Framework.Graphics.RenderTarget2D>(registry.Find(i.IconSprite)!.Texture));
        Assert.Empty(errors);

        foreach (var (sprite, at) in Shown) AssertFramedOnClear(shot, sprite, at, SIDE, 0.15f);
        // Each picture shows its own model's colours: the frog is green, the cap red, the gem violet.
        Assert.True(Square(shot, Shown[0].At, SIDE).Count(p => p.G > p.R + 40 && p.G > p.B + 40) > 400, "the frog should be green");
        Assert.True(Square(shot, Shown[1].At, SIDE).Count(p => p.R > p.G + 60 && p.R > p.B + 60) > 400, "the cap should be red");
        Assert.True(Square(shot, Shown[3].At, SIDE).Count(p => p.B > p.G + 60 && p.R > p.G) > 400, "the gem should be violet");
    }

    [Fact]
    public void Mob_portraits_are_rendered_from_the_models_each_filling_its_square_in_its_own_colours()
    {
        var (context, shot, errors) = Shoot();
        var renders = PreviewRenders.Of(context);
        Assert.Equal(MobList.Default.Mobs.Select(m => m.Sprite), renders.Rendered.Where(s => s.StartsWith("guessmob/", StringComparison.Ordinal)));
        var registry = UISystem.Of(context).Sprites;
        Assert.All(MobList.Default.Mobs, m => Assert.IsType<Microsoft.Xna.Framework.Graphics.RenderTarget2D>(registry.Find(m.Sprite)!.Texture));
        Assert.Empty(errors);

        foreach (var (sprite, at) in Portraits) AssertFramedOnClear(shot, sprite, at, PORTRAIT_SIDE, 0.25f);
        // No two portraits draw the same picture, and each carries its mob's main colour: the slime aqua, the crab
        // red, the bat violet.
        var pictures = Portraits.Select(p => string.Join(",", Square(shot, p.At, PORTRAIT_SIDE).Where((_, i) => i % 7 == 0))).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        int Count(int id, Func<(int R, int G, int B), bool> match) => Square(shot, Portraits[id].At, PORTRAIT_SIDE).Count(match);
        Assert.True(Count(2, p => p.B > p.R + 60 && p.G > p.R + 60) > 300, "the slime should be aqua");
        Assert.True(Count(4, p => p.R > p.G + 80 && p.R > p.B + 80) > 200, "the crab should be red");
        Assert.True(Count(3, p => p.B > p.G + 50 && p.R > p.G + 20) > 200, "the bat should be violet");
    }
}
