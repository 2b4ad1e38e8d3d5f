/*
 * Checks the theme's generated pictures and the controls drawn with them. The shape tests compare
 * registered sprites and single pixels with ThemeShapes, while the control tests build a canvas
 * through PresentationFixture, move a simulated pointer, advance time and read back quads, tints
 * and screen positions. Each control is created inside the canvas callback, which runs while the
 * scene loads, and is kept in a local for the steps that follow. Colours and positions ease
 * towards their targets, so time has to advance between an input and the check of its effect.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

public class ThemeTests
{
    [Fact]
    public void Installing_registers_every_shape_once_and_keeps_pictures_a_host_registered_first()
    {
        using var host = new HeadlessHost();
        // Takes a name the theme also uses and carries a plain string as its texture, so a
        // replacement by the theme would be noticed.
        var hostOwn = new Sprite("rounded/16", 34, 34, Borders.All(16), texture: "host texture");
        host.Do(() =>
        {
            var sprites = UISystem.Of(host.Context).Sprites;
            sprites.Register(hostOwn);
            Theme.Install();
            // Installing again must neither throw nor add sprites: the count below stays equal to
            // the shape list, with the host's own picture filling one of the places.
            Theme.Install();
            Assert.Equal(ThemeShapes.All.Count, sprites.All.Count());
            Assert.Same(hostOwn, sprites.Find("rounded/16"));
            // The host's picture is left out because its texture is a string, which would fail the
            // PixelImage check.
            foreach (var shape in ThemeShapes.All.Where(s => s.Name != "rounded/16"))
            {
                var sprite = sprites.Find(shape.Name)!;
                var pixels = Assert.IsType<PixelImage>(sprite.Texture);
                Assert.Equal((shape.Width, shape.Height), ((int)sprite.width, (int)sprite.height));
                Assert.Equal((shape.Width, shape.Height), (pixels.Width, pixels.Height));
                Assert.Equal(shape.Border, sprite.border);
            }
        });
    }

    [Theory]
    [InlineData("rounded/24", 50, 24)]
    [InlineData("pill", 130, 64)]
    [InlineData("shadow/16", 62, 30)]
    public void Nine_slice_shapes_have_the_sizes_the_desktop_host_uses(string name, int size, int border)
    {
        // Single fails on a missing name and on a doubled one. Each size is two borders plus a
        // two-pixel middle that can stretch: 2 × 24 + 2 = 50, 2 × 64 + 2 = 130, 2 × 30 + 2 = 62.
        var shape = ThemeShapes.All.Single(s => s.Name == name);
        Assert.Equal((size, size, Borders.All(border)), (shape.Width, shape.Height, shape.Border));
    }

    [Fact]
    public void Rounded_pictures_are_clear_in_the_corners_solid_inside_and_smooth_at_the_edge()
    {
        // Radius 16 gives a 34 × 34 picture, so index 17 is at its middle: [17, 17] lies deep
        // inside and [0, 17] halfway along a straight side.
        var pixels = ThemeShapes.PixelsOf(ThemeShapes.Rounded(16));
        Assert.Equal(0, pixels[0, 0].A);
        Assert.Equal(255, pixels[17, 17].A);
        Assert.Equal(255, pixels[0, 17].A);
        // Along the corner's arc the coverage falls off over about a pixel.
        var edge = Enumerable.Range(0, 17).Select(i => pixels[i, i].A).ToArray();
        // A hard edge would hold only 0 and 255, so a single value well between them proves the
        // smoothing.
        Assert.Contains(edge, a => a is > 20 and < 235);
        // White premultiplied: colour channels equal alpha, so an image colour tints the picture exactly.
        Assert.All(Enumerable.Range(0, 34), x => Assert.Equal(pixels[x, 5].A, pixels[x, 5].R));
        var ring = ThemeShapes.PixelsOf(ThemeShapes.Ring(16));
        Assert.Equal(0, ring[17, 17].A);
        Assert.Equal(255, ring[17, 1].A);
        var coin = ThemeShapes.PixelsOf(ThemeShapes.COIN);
        Assert.True(coin[32, 32].R > coin[32, 32].B + 100, "a coin is gold");
    }

    [Fact]
    public void A_sliced_theme_panel_keeps_its_corners_at_any_size()
    {
        ThemePanel panel = null!;
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            panel = Theme.Panel("Panel", new Vector2(600, 300));
            canvas.Add(panel);
        });
        var quads = new SpriteQuad[9];
        var n = host.Do(() => panel.background.GetQuads(quads));
        Assert.Equal(9, n);
        var corner = quads[0];
        // The 24-pixel corner is drawn 24 units wide although the panel is 600 wide, and the outer
        // edges of the nine quads still span all 600, so the stretching happens in the middle.
        Assert.Equal(new Rect(0, 0, 24, 24), corner.Source);
        Assert.Equal(24f, corner.Destination.width, 3);
        Assert.Equal(600f, quads.Take(n).Max(q => q.Destination.xMax) - quads.Take(n).Min(q => q.Destination.xMin), 3);
    }

    [Fact]
    public void Buttons_show_their_states_hover_press_sinks_the_face_disabled_greys_the_base()
    {
        ThemeButton button = null!;
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            button = Theme.PrimaryButton("_ACCEPT", name: "Ok");
            button.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(240, 68));
            canvas.Add(button);
        });
        Assert.Equal("Accept", host.Text("Ok"));
        var face = button.face;
        // Taken before the pointer arrives, because both the sinking and the return are measured
        // against it. Screen y grows downwards here, so a sunken face has the larger value.
        var restTop = host.Do(() => face.ScreenRect.y);
        host.MovePointer(host.CenterOf("Ok"));
        host.Advance(0.2);
        Assert.True(host.Do(() => face.tint.r) > 1f, "hover brightens");
        host.PointerDown(host.CenterOf("Ok"));
        host.Step();
        Assert.True(host.Do(() => face.ScreenRect.y) > restTop + 3, "pressing sinks the face");
        host.PointerUp();
        // The click squeezes the button; once it springs back the face is up again.
        host.Advance(0.04);
        Assert.True(host.Do(() => button.localScale.X) < 1f);
        host.Advance(0.5);
        Assert.Equal(restTop, host.Do(() => face.ScreenRect.y), 1);
        host.Do(() => button.interactable = false);
        host.Advance(0.2);
        Assert.True(host.Do(() => button.color.a) < Theme.PrimaryStyle.baseColor.a, "the base fades with the face");
        Assert.Equal(Theme.ButtonColors.disabledColor, host.Do(() => face.tint));
    }

    public static TheoryData<string> Styles => ["Primary", "Secondary", "Accent", "Success"];

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_hovered_button_stands_out_from_the_white_panel_and_a_disabled_one_loses_its_colour(string styleName)
    {
        // Names other than the first three fall through to Success, so a style added to Styles
        // needs its own arm or it would be tested as Success.
        var style = styleName switch
        {
            "Primary" => Theme.PrimaryStyle,
            "Secondary" => Theme.SecondaryStyle,
            "Accent" => Theme.AccentStyle,
            _ => Theme.SuccessStyle,
        };
        ThemeButton button = null!;
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            button = new ThemeButton("_ACCEPT", style, "Ok");
            button.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(240, 68));
            canvas.Add(button);
        });
        // The largest gap in one channel, alpha ignored: (1, 1, 1) against (0.9, 1, 0.95) gives
        // 0.1.
        static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
        // A hover tint can push channels above 1, which a screen cannot show. Without the cut, an
        // over-bright face would count as different from the panel though both look white.
        static Color Clamped(Color c) => new(MathF.Min(c.r, 1), MathF.Min(c.g, 1), MathF.Min(c.b, 1), c.a);

        host.MovePointer(host.CenterOf("Ok"));
        host.Advance(0.2);
        var hovered = host.Do(() => Clamped(button.face.GetDrawColor()));
        Assert.True(Distance(hovered, Palette.Paper) > 0.06f, $"hovered face {hovered} is lost on the panel");
        Assert.NotEqual(host.Do(() => button.face.tint), Color.White);

        // The pointer leaves first, so that hovering has no part in the disabled look.
        host.MovePointer(Vector2.Zero);
        host.Do(() => button.interactable = false);
        host.Advance(0.2);
        // The face itself turns grey; the disabled tint then fades it like every other control.
        var disabled = host.Do(() => button.face.color);
        // Greyness is the gap between the strongest and weakest channel: (0.70, 0.72, 0.71) gives
        // 0.02 and passes, (0.9, 0.5, 0.3) gives 0.6 and fails.
        Assert.True(MathF.Max(disabled.r, MathF.Max(disabled.g, disabled.b)) - MathF.Min(disabled.r, MathF.Min(disabled.g, disabled.b)) < 0.05f,
            $"disabled face {disabled} keeps its colour");
        Assert.Equal(Theme.ButtonColorsFor(style).disabledColor, host.Do(() => button.face.tint));
    }
}

