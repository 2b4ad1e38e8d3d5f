using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessel.Desktop.Fonts;

namespace Tessel.Desktop.Graphics;

/// <summary>
/// One square texture per character for the faces of lettered boxes: the glyph in white (premultiplied alpha),
/// bold, centred on its inked bounds so every letter sits in the middle of its face. Made on first use and kept.
/// </summary>
internal sealed class LetterTextures : IDisposable
{
    public const int SIZE = 128;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontLibrary _fonts;
    private readonly Dictionary<char, RenderTarget2D> _made = [];

    public LetterTextures(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
    }

    /// <summary>The texture of a character made earlier by <see cref="Prepare"/>, or null.</summary>
    public Texture2D? Get(char c) => _made.TryGetValue(c, out var t) ? t : null;

    /// <summary>Whether the letter's texture is made already.</summary>
    public bool Has(char c) => _made.ContainsKey(c);

    /// <summary>Renders the textures still missing. Call it before the frame's render target is bound: it
    /// switches render targets and puts the previous ones back.</summary>
    public void Prepare(IEnumerable<char> characters)
    {
        List<char>? missing = null;
        foreach (var c in characters)
        {
            if (_made.ContainsKey(c) || (missing?.Contains(c) ?? false)) continue;
            (missing ??= []).Add(c);
        }
        if (missing is null) return;
        var previous = _device.GetRenderTargets();
        foreach (var c in missing) _made[c] = Render(c);
        _device.SetRenderTargets(previous);
    }

    private RenderTarget2D Render(char c)
    {
        var target = new RenderTarget2D(_device, SIZE, SIZE, true, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(target);
        _device.Clear(Color.Transparent);
        var text = TextSanitizer.Clean(c.ToString());
        // Sized so that capitals fill most of the square while wide letters (M, W, Ж) still fit.
        var font = _fonts.GetFont(SIZE * 0.78f, bold: true, text);
        var bounds = font.TextBounds(text, Vector2.Zero);
        var w = bounds.X2 - bounds.X;
        var h = bounds.Y2 - bounds.Y;
        var scale = w > SIZE * 0.9f ? SIZE * 0.9f / w : 1f;
        var origin = new Vector2(bounds.X + w / 2f, bounds.Y + h / 2f);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        font.DrawText(_batch, text, new Vector2(SIZE / 2f, SIZE / 2f), Color.White, 0f, origin, new Vector2(scale));
        _batch.End();
        _device.SetRenderTarget(null);
        return target;
    }

    public void Dispose()
    {
        foreach (var t in _made.Values) t.Dispose();
        _made.Clear();
        _batch.Dispose();
    }
}
