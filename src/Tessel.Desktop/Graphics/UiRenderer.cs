/*
 * Paints one frame of the interface per Draw call, turning the engine's draw list into SpriteBatch
 * calls. Draw refills a reused item list, sets the viewport, opens a batch, then for each item
 * sets the clip and hands over to the method for its kind. A change of clip ends the batch and
 * opens another, so items that share a clip should stay adjacent in the list. Images, selections,
 * carets and upright text rules all end in DrawQuad, which maps a source rectangle to window
 * pixels. Scratch lists and the quad array are fields shared between calls, so the renderer is not
 * reentrant.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessel.Desktop.Fonts;
using Tessel.Engine.UI;
using EngineRect = Tessel.Engine.Rect;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessel.Desktop.Graphics;

/// <summary>
/// Draws a context's interface with one SpriteBatch, in the order <see cref="UISystem.BuildDrawList"/> gives:
/// images (plain, 9-sliced, filled; tinted by widget state), rich-text runs with strike-through, underline and
/// inline sprites, input-field selections and carets. Clip rectangles become scissor rectangles; canvas-group
/// alpha multiplies every colour. Text is placed on whole pixels so it stays sharp.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly FontLibrary _fonts;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly PixelTextures _pixels;
    /// <summary>
    /// Culling is off here as in the unclipped state, so the scissor test is the only difference
    /// between the two.
    /// </summary>
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<UIDrawItem> _items = [];
    private readonly List<EngineRect> _rects = [];
    /// <summary>
    /// Scratch for one image at a time, sized for a 3×3 slicing; only the first n entries returned
    /// by the slicing call belong to the current image.
    /// </summary>
    private readonly SpriteQuad[] _quads = new SpriteQuad[9];
    private Rectangle _viewport;
    private Rectangle? _currentClip;
    /// <summary>
    /// Tracks whether the batch has begun, because SpriteBatch throws on a second Begin or an
    /// unmatched End.
    /// </summary>
    private bool _open;

    public UiRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        // One white pixel, stretched and tinted, serves as the fill for solid rectangles and for
        // images with no texture.
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XColor.White]);
        _pixels = new PixelTextures(device);
    }

    /// <summary>Items drawn in the last frame (for tests and diagnostics).</summary>
    public int ItemsDrawn { get; private set; }

    public void Draw(UISystem ui, int width, int height)
    {
        ui.BuildDrawList(_items);
        // Must be set before the first SetClip, since scissor rectangles are clamped to it.
        _viewport = new Rectangle(0, 0, width, height);
        _currentClip = null;
        Begin(null);
        foreach (var item in _items)
        {
            switch (item.Kind)
            {
                case UIDrawKind.Image:
                    SetClip(item.Clip);
                    DrawImage((Image)item.Node, item.Alpha);
                    break;
                case UIDrawKind.Label:
                    var label = (Label)item.Node;
                    SetClip(label.GetTextClipRect(item.Clip));
                    DrawLabel(label, item.Alpha, ui);
                    break;
                case UIDrawKind.InputSelection:
                    SetClip(item.Clip);
                    DrawSelection((InputField)item.Node, item.Alpha);
                    break;
                case UIDrawKind.InputCaret:
                    SetClip(item.Clip);
                    DrawCaret((InputField)item.Node, item.Alpha);
                    break;
            }
        }
        End();
        // Counts list entries, including those whose draw method returned early, such as a hidden
        // caret or a fully transparent image.
        ItemsDrawn = _items.Count;
    }

    // ---- batching and clipping ---------------------------------------------------------------------------------

    private void Begin(Rectangle? clip)
    {
        if (clip is { } c) _device.ScissorRectangle = c;
        // Deferred sorting keeps the list's back-to-front order. AlphaBlend expects premultiplied
        // colours, which is why colours go through Premultiplied before they are drawn.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            clip is null ? RasterizerState.CullNone : _scissor);
        _currentClip = clip;
        _open = true;
    }

    private void End()
    {
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    /// <summary>
    /// Deferred sprites reach the device only at End, so the old batch has to be flushed before the
    /// scissor rectangle changes; otherwise sprites already queued would be cut by the new clip.
    /// </summary>
    private void SetClip(EngineRect? clip)
    {
        Rectangle? wanted = clip is { } r ? ToScissor(r) : null;
        // Compares the rounded pixel rectangles, so clips that differ by a fraction but cover the
        // same pixels share a batch. Two nulls also match.
        if (wanted == _currentClip) return;
        End();
        Begin(wanted);
    }

    /// <summary>Window-pixel clip rectangle to a scissor rectangle: whole pixels covering it, inside the viewport.</summary>
    internal static Rectangle ToScissor(EngineRect r, Rectangle viewport)
    {
        // Rounds outward so a partly covered pixel is kept: a clip from 10.3 to 20.2 becomes 10 to
        // 21, 11 pixels wide.
        var x0 = (int)MathF.Floor(r.xMin);
        var y0 = (int)MathF.Floor(r.yMin);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        // A clip wholly outside the viewport has both edges clamped to the same side, giving zero
        // size, so nothing shows. The Max below does the same for an inverted clip.
        x0 = System.Math.Clamp(x0, viewport.Left, viewport.Right);
        x1 = System.Math.Clamp(x1, viewport.Left, viewport.Right);
        y0 = System.Math.Clamp(y0, viewport.Top, viewport.Bottom);
        y1 = System.Math.Clamp(y1, viewport.Top, viewport.Bottom);
        return new Rectangle(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    private Rectangle ToScissor(EngineRect r) => ToScissor(r, _viewport);

    // ---- images ------------------------------------------------------------------------------------------------

    private void DrawImage(Image image, float alpha)
    {
        var color = image.GetDrawColor(alpha);
        if (color.a <= 0f) return;
        var premultiplied = color.Premultiplied();
        var sprite = image.ResolvedSprite;
        var rotation = image.ScreenRotation;
        var pivot = image.ScreenPivot;
        int n;
        Texture2D texture;
        var factor = 1f;
        if (sprite?.Texture is ShapeTexture shape)
        {
            // Window pixels per nominal pixel, taken from the larger axis so neither is short of
            // detail. A scale of 1.5 picks the 2× variant; 2.1 still picks it, because
            // ChooseFactorIndex tolerates about five percent of magnification. The floor on the
            // multiplier prevents division by zero.
            var scale = image.CanvasScale * MathF.Max(image.LayoutScale.X, image.LayoutScale.Y) / MathF.Max(1e-3f, image.pixelsPerUnitMultiplier);
            var index = ShapeTexture.ChooseFactorIndex(scale);
            texture = shape.Variants[index];
            factor = ShapeTexture.Factors[index];
            n = image.type == ImageType.Sliced && !sprite.border.IsZero
                ? EvenSlices(image, sprite)
                : image.GetQuads(_quads);
        }
        else
        {
            texture = sprite?.Texture as Texture2D ?? _pixels.Get(sprite?.Texture) ?? _white;
            n = image.GetQuads(_quads);
        }
        for (var i = 0; i < n; i++)
        {
            var q = _quads[i];
            // Quad sources are in the sprite's nominal pixels, so they are multiplied up to the
            // chosen variant: on the 2× texture (4, 4, 2, 2) becomes (8, 8, 4, 4). The white
            // texture has just one pixel, so its source is fixed.
            var src = texture == _white ? new EngineRect(0, 0, 1, 1) : Scale(q.Source, factor);
            DrawQuad(texture, src, q.Destination, premultiplied, rotation, pivot);
        }
    }

    /// <summary>9-slice quads whose borders shrink by one factor on both axes when the destination is too small,
    /// so rounded corners stay circular.</summary>
    internal int EvenSlices(Image image, Sprite sprite)
    {
        var dest = image.ScreenRect;
        var perSource = image.CanvasScale * image.LayoutScale / MathF.Max(1e-3f, image.pixelsPerUnitMultiplier);
        return EvenSlices(dest, sprite.region, sprite.border, perSource, _quads, image.fillCenter);
    }

    /// <summary>
    /// Takes the tighter axis's ratio and applies it to both. For the "pill" shape, with borders of
    /// 64, at scale 1 on a 200×40 destination, w and h are both 128; the width fits, the height
    /// gives k = 40 / 128 = 0.3125, and each corner is drawn 20 by 20, exactly half the height.
    /// </summary>
    internal static int EvenSlices(EngineRect dest, EngineRect source, Borders border, NVector2 perSource, Span<SpriteQuad> quads, bool fillCenter)
    {
        var w = (border.left + border.right) * perSource.X;
        var h = (border.top + border.bottom) * perSource.Y;
        var k = 1f;
        if (w > dest.width && w > 0) k = MathF.Min(k, dest.width / w);
        if (h > dest.height && h > 0) k = MathF.Min(k, dest.height / h);
        return NineSlice.Compute(dest, source, border, perSource * k, quads, fillCenter);
    }

    private static EngineRect Scale(EngineRect r, float k) => new(r.x * k, r.y * k, r.width * k, r.height * k);

    private void DrawQuad(Texture2D texture, EngineRect source, EngineRect dest, XColor color, float rotation, NVector2 pivot)
    {
        if (dest.IsEmpty || source.IsEmpty) return;
        // The source snaps to whole texels and to at least one, so the divisions below cannot hit
        // zero. The scale is then taken from the snapped size, so the quad still fills its exact
        // destination.
        var srcRect = new Rectangle((int)MathF.Round(source.x), (int)MathF.Round(source.y),
            System.Math.Max(1, (int)MathF.Round(source.width)), System.Math.Max(1, (int)MathF.Round(source.height)));
        var scale = new Vector2(dest.width / srcRect.Width, dest.height / srcRect.Height);
        var position = new NVector2(dest.x, dest.y);
        // SpriteBatch turns a sprite about its origin, here the quad's top-left. Moving that
        // corner around the shared pivot first makes the slices of one image turn as a single
        // piece.
        if (rotation != 0f) position = Rotate(position, pivot, rotation);
        _batch.Draw(texture, position.ToXna(), srcRect, color, rotation, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    /// <summary>
    /// With y pointing down, positive angles turn clockwise, as in SpriteBatch: a quarter turn
    /// about (10, 10) takes (20, 10) to (10, 20).
    /// </summary>
    private static NVector2 Rotate(NVector2 p, NVector2 pivot, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        var d = p - pivot;
        return pivot + new NVector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    private void FillRect(EngineRect rect, XColor color, float rotation = 0f, NVector2 pivot = default) =>
        DrawQuad(_white, new EngineRect(0, 0, 1, 1), rect, color, rotation, pivot);

    // ---- text --------------------------------------------------------------------------------------------------

    private void DrawLabel(Label label, float alpha, UISystem ui)
    {
        var layout = label.Layout;
        if (layout.Runs.Count == 0) return;
        var rotation = label.ScreenRotation;
        var layoutScale = label.LayoutScale;
        var upright = rotation == 0f;
        // By index: a foreach over the read-only list would allocate an enumerator for every label every frame.
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = run.ResolveColor(label.color);
            color = color with { a = color.a * alpha };
            // Runs before the sprite branch, so a run whose resolved colour is transparent hides
            // its inline sprite too.
            if (color.a <= 0f) continue;
            var premultiplied = color.Premultiplied();
            if (run.IsSprite)
            {
                DrawInlineSprite(label, run, ui, alpha);
                continue;
            }
            if (run.Text.Length > 0)
            {
                // The font is chosen for the cleaned text, so the same string has to be passed to
                // GetFont and DrawText.
                var text = TextSanitizer.Clean(run.Text);
                var font = _fonts.GetFont(run.FontSize, (run.FontStyle & FontStyle.Bold) != 0, text);
                // DrawText positions by the top-left corner, while the layout stores baselines, so
                // the ascent is subtracted first.
                var topLeft = label.LayoutToScreen(new NVector2(run.X, run.Baseline - run.Ascent));
                // Upright text on whole pixels: glyphs are rasterised for the pixel grid.
                if (upright && layoutScale == NVector2.One) topLeft = new NVector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
                font.DrawText(_batch, text, topLeft.ToXna(), premultiplied, rotation, Vector2.Zero, layoutScale.ToXna());
            }
            // Rules follow the text so that they lie over the glyphs.
            if (run.Strikethrough) DrawRule(label, run, run.StrikeY, premultiplied, rotation);
            if (run.Underline) DrawRule(label, run, run.UnderlineY, premultiplied, rotation);
        }
    }

    /// <summary>
    /// Here y is the centre of the line, hence the half-thickness offset. LayoutToScreen places
    /// only the start; length and thickness must be scaled separately.
    /// </summary>
    private void DrawRule(Label label, in TextRun run, float y, XColor color, float rotation)
    {
        var t = run.LineThickness;
        var a = label.LayoutToScreen(new NVector2(run.X, y - t / 2f));
        var length = run.Width * label.LayoutScale.X;
        var thickness = t * label.LayoutScale.Y;
        if (rotation == 0f)
        {
            // At least one pixel thick, since a thickness of 0.4 would round to 0 and the line
            // would vanish.
            FillRect(new EngineRect(a.X, MathF.Round(a.Y), length, MathF.Max(1f, MathF.Round(thickness))), color);
            return;
        }
        // Rotated labels: the rule turns about its own start, which is already placed on the rotated line.
        _batch.Draw(_white, a.ToXna(), null, color, rotation, Vector2.Zero, new Vector2(length, thickness), SpriteEffects.None, 0f);
    }

    private void DrawInlineSprite(Label label, in TextRun run, UISystem ui, float alpha)
    {
        // An explicit sprite wins over a name, and a name over an index. A sprite that is not
        // found draws nothing.
        var sprite = run.Sprite ?? (run.SpriteName is { } name ? ui.Sprites.Find(name) : ui.Sprites.Find(run.SpriteIndex));
        if (sprite is null) return;
        // The tint below has the same value in all four channels, which is white at that opacity
        // in premultiplied form.
        var dest = label.LayoutToScreen(run.SpriteRect);
        // Inline pictures keep their own colours; only the label's opacity applies.
        var tint = new XColor(alpha, alpha, alpha, alpha) * label.color.a;
        switch (sprite.Texture)
        {
            case ShapeTexture shape:
                // Chosen from the height actually drawn: the 64-unit "coin" at 24 pixels uses the
                // 1× variant, at 90 pixels the 2× one.
                var index = ShapeTexture.ChooseFactorIndex(dest.height / MathF.Max(1f, sprite.height));
                DrawQuad(shape.Variants[index], Scale(sprite.region, ShapeTexture.Factors[index]), dest, tint, 0f, default);
                break;
            case Texture2D texture:
                DrawQuad(texture, sprite.region, dest, tint, 0f, default);
                break;
            case { } handle when _pixels.Get(handle) is { } pixels:
                DrawQuad(pixels, sprite.region, dest, tint, 0f, default);
                break;
        }
    }

    private void DrawSelection(InputField field, float alpha)
    {
        // The list is shared by all input fields, so it is emptied to keep an earlier field's
        // rectangles out of this selection.
        _rects.Clear();
        field.GetSelectionScreenRects(_rects);
        var c = field.selectionColor;
        var color = (c with { a = c.a * alpha }).Premultiplied();
        foreach (var r in _rects) FillRect(r, color);
    }

    private void DrawCaret(InputField field, float alpha)
    {
        if (!field.CaretVisible) return;
        var c = field.caretColor;
        var r = field.GetCaretScreenRect();
        // Snapped to a whole column and at least one pixel wide, so a thin caret neither blurs
        // across two columns nor disappears.
        FillRect(new EngineRect(MathF.Round(r.x), r.y, MathF.Max(1f, MathF.Round(r.width)), r.height), (c with { a = c.a * alpha }).Premultiplied());
    }

    /// <summary>
    /// Releases what the constructor and field initialisers created; the device and the font
    /// library belong to the caller.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _pixels.Dispose();
        _scissor.Dispose();
    }
}
