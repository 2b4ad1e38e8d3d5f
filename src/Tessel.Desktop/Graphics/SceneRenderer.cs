/*
 * Turns an engine context's 3D scene into draw calls in two steps that share one draw list.
 * Prepare fills the list, picks the clear colour, fetches the sprite registry and has missing
 * letter textures made; Draw then reads the same list, so it shows whatever the last Prepare
 * gathered. Draw goes from opaque meshes, which write depth, to transparent meshes, particles and
 * texts, which only test against it. A box's pictures and letters are drawn straight after the box
 * itself, through one decal effect and one scratch quad. Device states are shared between the
 * steps, so a helper either restores what it changes or relies on the next step to set its own.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessel.Desktop.Fonts;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessel.Desktop.Graphics;

/// <summary>
/// Draws a context's 3D scene with BasicEffect: lit boxes and planes in their own colours, the letters of
/// lettered boxes and the pictures of sprite faces as decals on their faces, then camera-facing particles, then
/// texts standing in the scene (drawn by a SpriteBatch whose vertices BasicEffect carries into the world). It
/// draws into whatever render target is bound, before the UI goes over it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _mesh;
    private readonly BasicEffect _decal;
    private readonly BasicEffect _particles;
    private readonly VertexBuffer _cube;
    private readonly IndexBuffer _cubeIndices;
    private readonly VertexBuffer _plane;
    private readonly IndexBuffer _planeIndices;
    private readonly LetterTextures _letters;
    private readonly FontLibrary _fonts;
    private readonly SpriteBatch _textBatch;
    private readonly BasicEffect _text;
    private readonly Texture2D _white;
    private readonly PixelTextures _pixels;
    /// <summary>
    /// Fetched anew by each Prepare, and null when the context has no UI system. Face sprites are
    /// then skipped and text plates lose their rounded corners.
    /// </summary>
    private SpriteRegistry? _registry;
    private readonly Texture2D _disc;
    private readonly Texture2D _square;
    /// <summary>
    /// Filled by Prepare and read by Draw and its helpers, which never change it.
    /// </summary>
    private readonly DrawList3D _list = new();
    private readonly BasicEffect[] _cameraEffects;
    private readonly DirectionalLight[] _meshLights;
    private readonly DirectionalLight[] _decalLights;
    private readonly List<char> _newLetters = [];
    // What a text looks like laid out, kept while its text and colour stay: splitting lines and colour runs every
    // frame was most of a frame's garbage in a scene full of name tags.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextRenderer3D, TextLayout> _layouts = [];
    /// <summary>
    /// Scratch corners for one decal face, refilled before each draw: bottom left, top left, top
    /// right, bottom right. The indices below cut them into triangles 0-1-2 and 0-2-3, both
    /// clockwise from outside, as the culling decal state needs.
    /// </summary>
    private readonly VertexPositionNormalTexture[] _quad = new VertexPositionNormalTexture[4];
    private static readonly short[] s_quadIndices = [0, 1, 2, 0, 2, 3];
    /// <summary>
    /// Starts with room for 256 particles at four corners each; DrawParticleRun replaces it when a
    /// run needs more.
    /// </summary>
    private VertexPositionColorTexture[] _billboards = new VertexPositionColorTexture[4 * 256];
    private short[] _spriteIndices = [];
    private readonly RasterizerState _doubleSided = new() { CullMode = CullMode.None, MultiSampleAntiAlias = true };
    private readonly RasterizerState _culled = new() { CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true };
    /// <summary>
    /// A decal lies in the same plane as the face under it. The negative biases pull it slightly
    /// towards the camera, so it passes the depth test instead of flickering against the face.
    /// </summary>
    private readonly RasterizerState _decals = new()
    {
        CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true, DepthBias = -0.00002f, SlopeScaleDepthBias = -1f,
    };

    /// <summary>Pixels a line of 3D text is rasterised at; the text is then scaled into the world.</summary>
    public const float TEXT_LINE_PIXELS = 48f;

    /// <summary>
    /// The device, letter textures and fonts belong to the caller and are not released by Dispose;
    /// the other graphics objects made here are.
    /// </summary>
    public SceneRenderer(GraphicsDevice device, LetterTextures letters, FontLibrary fonts)
    {
        _device = device;
        _letters = letters;
        _fonts = fonts;
        _textBatch = new SpriteBatch(device);
        // SpriteBatch hands its tint over as vertex colour, so the effect must read vertex colours
        // or texts and plates would lose theirs.
        _text = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XColor.White]);
        _pixels = new PixelTextures(device);
        // Faces are flat and lights directional: lighting per vertex looks the same as per pixel and costs less.
        _mesh = new BasicEffect(device) { LightingEnabled = true };
        _decal = new BasicEffect(device) { LightingEnabled = true, TextureEnabled = true };
        _particles = new BasicEffect(device) { LightingEnabled = false, TextureEnabled = true, VertexColorEnabled = true };
        (_cube, _cubeIndices) = BuildCube(device);
        (_plane, _planeIndices) = BuildPlane(device);
        // A corner radius of half the side (32 of 64) rounds the square into a disc; radius 0
        // leaves the other one square.
        _disc = GpuTextures.Upload(device, ShapePixels.RoundedRect(64, 64, 32));
        _square = GpuTextures.Upload(device, ShapePixels.RoundedRect(8, 8, 0));
        // The effects whose view and projection Draw sets in one loop. The text effect is not
        // among them: DrawTexts sets its matrices itself.
        _cameraEffects = [_mesh, _decal, _particles];
        // BasicEffect exposes its three lights as separate properties; the arrays let SetLights
        // walk them by index beside the scene's lights.
        _meshLights = [_mesh.DirectionalLight0, _mesh.DirectionalLight1, _mesh.DirectionalLight2];
        _decalLights = [_decal.DirectionalLight0, _decal.DirectionalLight1, _decal.DirectionalLight2];
    }

    /// <summary>The colour the frame starts from when the scene has a camera that clears to a colour.</summary>
    public Engine.Color? ClearColor { get; private set; }

    /// <summary>Gathers the frame from <paramref name="context"/> and prepares what must be rendered off-target
    /// (letter textures). Call before binding the frame's render target.</summary>
    public void Prepare(EngineContext context, float aspect)
    {
        _list.Build(context, aspect);
        _registry = context.TryGetService<UISystem>()?.Sprites;
        // Set before the early return below, so a frame without a camera, or with one that clears
        // differently, resets it to null rather than keeping the previous frame's colour.
        ClearColor = _list.Camera is { ClearFlags: CameraClearFlags.SolidColor } cam ? cam.ClearColor : null;
        if (_list.Camera is null) return;
        _newLetters.Clear();
        // '\0' marks a mesh without a letter. The check against the pending list keeps a letter
        // carried by several new boxes from being requested twice.
        foreach (var m in _list.Meshes)
            if (m.Letter != '\0' && !_letters.Has(m.Letter) && !_newLetters.Contains(m.Letter)) _newLetters.Add(m.Letter);
        if (_newLetters.Count > 0) _letters.Prepare(_newLetters);
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered.</summary>
    public void Draw()
    {
        // Without a camera nothing is drawn and no device state is touched.
        if (_list.Camera is not { } cam) return;
        var view = cam.View.ToXna();
        var projection = cam.Projection.ToXna();
        foreach (var e in _cameraEffects)
        {
            e.View = view;
            e.Projection = projection;
        }
        SetLights(_mesh, _meshLights, cam.AmbientColor);
        SetLights(_decal, _decalLights, cam.AmbientColor);
        _device.SamplerStates[0] = SamplerState.LinearClamp;

        // Opaque meshes go first and write depth, so what follows can be hidden behind them.
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        for (var i = 0; i < _list.FirstTransparent; i++) DrawMesh(_list.Meshes[i]);

        // Transparent meshes start at FirstTransparent and are drawn in list order. They test
        // depth without writing it, so one does not cut out another drawn after it.
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        for (var i = _list.FirstTransparent; i < _list.Meshes.Count; i++) DrawMesh(_list.Meshes[i]);

        DrawParticles(cam);
        DrawTexts(cam);
        // The steps above leave their own states bound; these three are set so that later drawing
        // starts from known ones.
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.AlphaBlend;
    }

    /// <summary>
    /// Copies the scene's lights into one effect. The effect has three slots, so lights past the
    /// third have no effect, and spare slots must be switched off because the effect keeps its
    /// settings between frames. With one scene light, slot 0 is on and slots 1 and 2 are off.
    /// </summary>
    private void SetLights(BasicEffect e, DirectionalLight[] lights, Engine.Color ambient)
    {
        e.AmbientLightColor = ambient.Rgb();
        e.SpecularPower = 24f;
        for (var i = 0; i < lights.Length; i++)
        {
            var on = i < _list.Lights.Count;
            lights[i].Enabled = on;
            if (!on) continue;
            var l = _list.Lights[i];
            lights[i].Direction = l.Direction.ToXna();
            lights[i].DiffuseColor = l.Color.Rgb();
            lights[i].SpecularColor = l.Color.Rgb() * 0.12f; // a soft sheen keeps plastic blocks from looking flat
        }
    }

    private void DrawMesh(in MeshDraw m)
    {
        var s = m.Surface;
        _mesh.World = m.World.ToXna();
        _mesh.LightingEnabled = !s.unlit;
        _mesh.DiffuseColor = s.color.Rgb();
        _mesh.Alpha = s.color.a;
        _mesh.EmissiveColor = s.emissive.Rgb();
        // Set for every mesh, because the decals of the mesh before may have left their biased
        // state bound.
        _device.RasterizerState = m.DoubleSided ? _doubleSided : _culled;
        var (vb, ib) = m.Kind == MeshKind.Box ? (_cube, _cubeIndices) : (_plane, _planeIndices);
        _device.SetVertexBuffer(vb);
        _device.Indices = ib;
        foreach (var pass in _mesh.CurrentTechnique.Passes)
        {
            pass.Apply();
            // Three indices make a triangle: the plane's 6 indices give 2.
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, ib.IndexCount / 3);
        }
        // Pictures come before letters. Both lie in the same plane and write no depth, so the one
        // drawn later, the letter, ends up on top.
        if (m.Kind == MeshKind.Box && m.FaceSprite is not null) DrawFaceSprites(m);
        if (m.Letter != '\0' && m.Kind == MeshKind.Box) DrawLetter(m);
    }

    /// <summary>A registered sprite stretched over whole faces, tinted and lit like the face.</summary>
    private void DrawFaceSprites(in MeshDraw m)
    {
        // An unknown sprite name, like an unusable texture further down, returns before any device
        // state is changed.
        if (_registry?.Find(m.FaceSprite) is not { } sprite) return;
        Texture2D? texture;
        var region = sprite.region;
        switch (sprite.Texture)
        {
            case ShapeTexture shape:
                // A shape exists in several sizes, one per factor, while the sprite's region is in
                // unscaled units. The last variant is used and the region scaled to match: with a
                // factor of 4, a region 16 wide covers 64 texels.
                var index = ShapeTexture.Factors.Length - 1;
                texture = shape.Variants[index];
                var f = ShapeTexture.Factors[index];
                region = new Engine.Rect(region.x * f, region.y * f, region.width * f, region.height * f);
                break;
            case Texture2D t:
                texture = t;
                break;
            // Reached by handles that are neither shapes nor textures. PixelTextures uploads a
            // pixel buffer on first use and returns null for anything else, which then falls
            // through to the default case.
            case { } handle when _pixels.Get(handle) is { } pixels:
                texture = pixels;
                break;
            default:
                return;
        }
        // Turns texels into the 0 to 1 range of texture coordinates: texels 16 to 32 of a texture
        // 64 wide become 0.25 to 0.5.
        float u0 = region.xMin / texture.Width, u1 = region.xMax / texture.Width;
        float v0 = region.yMin / texture.Height, v1 = region.yMax / texture.Height;
        // The box may come from the opaque or the transparent pass. Its blend and depth states are
        // put back at the end, because the remaining meshes of the pass rely on them.
        var previousBlend = _device.BlendState;
        var previousDepth = _device.DepthStencilState;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = _decals;
        // The corners below are already worked out in world space, so the effect must not move
        // them again.
        _decal.World = Matrix.Identity;
        _decal.Texture = texture;
        _decal.LightingEnabled = !m.Surface.unlit;
        _decal.DiffuseColor = m.SpriteTint.Rgb();
        // Multiplying by the surface's alpha makes the picture fade with its box: a tint of 0.5 on
        // a box of 0.5 gives 0.25.
        _decal.Alpha = m.SpriteTint.a * m.Surface.color.a;
        _decal.EmissiveColor = m.Surface.emissive.Rgb();
        foreach (var face in LetterBoxRenderer.EachFace(m.SpriteFaces))
        {
            var (normal, up, right) = LetterBoxRenderer.FaceBasis(face);
            // The box is a unit cube, so half the normal leads from its centre to the face's. The
            // half edges go through TransformNormal, which leaves out translation but keeps scale:
            // on a box 2 high, u is 1 long.
            var center = NVector3.Transform(normal * 0.5f, m.World);
            var u = NVector3.TransformNormal(up * 0.5f, m.World);
            var r = NVector3.TransformNormal(right * 0.5f, m.World);
            var n = NVector3.Normalize(NVector3.TransformNormal(normal, m.World)).ToXna();
            // Texture rows run downwards, so the bottom corners take v1 and the top ones v0.
            _quad[0] = new VertexPositionNormalTexture((center - r - u).ToXna(), n, new Vector2(u0, v1));
            _quad[1] = new VertexPositionNormalTexture((center - r + u).ToXna(), n, new Vector2(u0, v0));
            _quad[2] = new VertexPositionNormalTexture((center + r + u).ToXna(), n, new Vector2(u1, v0));
            _quad[3] = new VertexPositionNormalTexture((center + r - u).ToXna(), n, new Vector2(u1, v1));
            foreach (var pass in _decal.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, s_quadIndices, 0, 2);
            }
        }
        _device.BlendState = previousBlend;
        _device.DepthStencilState = previousDepth;
    }

    /// <summary>
    /// Texts in the scene. Each is laid out in pixels (lines of <see cref="TEXT_LINE_PIXELS"/>, y down) and drawn by
    /// a SpriteBatch whose vertices the text effect maps into text space (one unit a line, y up) and on into the
    /// world, so glyphs are tested against the scene's depth without writing it.
    /// </summary>
    private void DrawTexts(CameraState cam)
    {
        if (_list.Texts.Count == 0) return;
        // The line height is read back from the font rather than taken as exactly
        // TEXT_LINE_PIXELS, so pixels convert to text units by the height the font really reports.
        var (lineHeight, _, _) = _fonts.GetMetrics(EmForLine());
        var toUnits = 1f / lineHeight;
        foreach (var t in _list.Texts)
        {
            var layout = LayoutOf(t);
            // The pivot is a fraction of the block measured from its bottom left, and the size is
            // in line heights. A 4 by 2 block with pivot (0.5, 0.5) gets left -2 and top 1, which
            // centres it on the origin.
            var left = -t.Pivot.X * t.Size.X;
            var top = (1f - t.Pivot.Y) * t.Size.Y;
            // Pixels (x right, y down) → text units (x right, y up) with the block's top-left at (left, top).
            var pixelsToText = Matrix.CreateScale(toUnits, -toUnits, 1f) * Matrix.CreateTranslation(left, top, 0f);
            _text.World = pixelsToText * t.World.ToXna();
            _text.View = cam.View.ToXna();
            _text.Projection = cam.Projection.ToXna();
            // One batch per text, because the world matrix differs for each and a deferred batch
            // is only drawn at End. Without culling the text also shows, mirrored, from behind.
            _textBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.DepthRead,
                RasterizerState.CullNone, _text);
            if (t.Background is { } plate)
            {
                // Padding is given in line heights. The corner radius follows it up to a limit:
                // with lines of 48 pixels and padding 0.1, pad is 4.8 and the radius min(16.8,
                // 14.4) = 14.4. The plate is drawn before the glyphs and writes no depth, so it
                // cannot hide them.
                var pad = t.BackgroundPadding * lineHeight;
                var bg = (plate with { a = plate.a * t.Alpha }).Premultiplied();
                FillRounded(new Engine.Rect(-pad, -pad, t.Size.X * lineHeight + 2 * pad, t.Size.Y * lineHeight + 2 * pad), bg, MathF.Min(lineHeight * 0.35f, pad + lineHeight * 0.2f));
            }
            DrawTextRuns(t, layout, lineHeight);
            _textBatch.End();
        }
        _device.DepthStencilState = DepthStencilState.Default;
    }

    // Inter's line is about 1.21 em.
    private static float EmForLine() => TEXT_LINE_PIXELS / 1.21f;

    /// <summary>How 3D texts measure with these fonts: (widest line in line heights, number of lines), tags ignored,
    /// exactly as <see cref="DrawTexts"/> lays them out.</summary>
    public static Func<string, System.Numerics.Vector2> CreateTextMeasure(FontLibrary fonts)
    {
        // Worked out once and captured, so the returned function only measures.
        var em = EmForLine();
        var line = fonts.GetMetrics(em).LineHeight;
        return text =>
        {
            // Split returns at least one entry, so Max has something to work on even for an empty
            // text, which counts as one line.
            var lines = TextRenderer3D.StripTags(text).Split('\n');
            var widest = lines.Max(l => fonts.MeasureWidth(l, em, bold: true));
            return new System.Numerics.Vector2(widest / line, lines.Length);
        };
    }

    /// <summary>The text's lines and colour pieces, split again only when its text or base colour changed.</summary>
    private TextLayout LayoutOf(in TextDraw t)
    {
        // The cache is keyed by the renderer that owns the text, and an entry does not keep that
        // renderer alive. The text's fading alpha is not compared: DrawTextRuns applies it each
        // frame, so a fade does not cause a new layout.
        if (_layouts.TryGetValue(t.Source, out var layout) && layout.Text == t.Text && layout.Color == t.Color)
            return layout;
        layout = new TextLayout(t.Text, t.Color, _fonts, EmForLine());
        _layouts.AddOrUpdate(t.Source, layout);
        return layout;
    }

    private void DrawTextRuns(in TextDraw t, TextLayout layout, float lineHeight)
    {
        var blockWidth = t.Size.X * lineHeight;
        var line = -1;
        var x = 0f;
        foreach (var piece in layout.Pieces)
        {
            // Pieces come in line order, so a new line number means x starts over at that line's
            // aligned start. Within a line, x moves on by each piece's width, which sets colour
            // runs side by side.
            if (piece.Line != line)
            {
                line = piece.Line;
                x = LineStart(t, layout.LineWidths[line], blockWidth);
            }
            // Fading has to come before premultiplying, so that the colour channels shrink along
            // with the alpha.
            var color = (piece.Color with { a = piece.Color.a * t.Alpha }).Premultiplied();
            // The height comes from the piece's line number, not from a running count, so blank
            // lines, which have no pieces, still take up their space.
            piece.Font.DrawText(_textBatch, piece.Text, new Vector2(x, line * lineHeight), color);
            x += piece.Width;
        }
    }

    /// <summary>
    /// For a block 200 wide and a line of 120, the start is 0 for left, 40 for centre and 80 for
    /// anything else, which is right alignment.
    /// </summary>
    private static float LineStart(in TextDraw t, float lineWidth, float blockWidth) => t.Alignment switch
    {
        TextAlign3D.Left => 0f,
        TextAlign3D.Center => (blockWidth - lineWidth) / 2f,
        _ => blockWidth - lineWidth,
    };

    /// <summary>A 3D text cut into what one font call draws: each colour run's part of each line, cleaned of what the
    /// fonts cannot draw, with its font and width, and the width of every line for its alignment.</summary>
    private sealed class TextLayout
    {
        public TextLayout(string text, Engine.Color color, FontLibrary fonts, float em)
        {
            Text = text;
            Color = color;
            var lines = TextRenderer3D.StripTags(text).Split('\n');
            // One width per whole line, measured without tags. DrawTextRuns indexes this by a
            // piece's line, so stripping tags and parsing runs must agree on the line breaks.
            LineWidths = [.. lines.Select(l => fonts.MeasureWidth(l, em, bold: true))];
            var line = 0;
            foreach (var run in TextRenderer3D.ParseRuns(text, color))
            {
                var parts = run.Text.Split('\n');
                for (var p = 0; p < parts.Length; p++)
                {
                    if (p > 0) line++;
                    if (parts[p].Length == 0) continue;
                    // Font choice, measuring and drawing share the cleaned string, so the stored
                    // width matches what is drawn.
                    var clean = TextSanitizer.Clean(parts[p]);
                    var font = fonts.GetFont(em, bold: true, clean);
                    Pieces.Add(new TextPiece(line, clean, run.Color, font, font.MeasureString(clean).X));
                }
            }
        }

        public string Text { get; }

        public Engine.Color Color { get; }

        public float[] LineWidths { get; }

        public List<TextPiece> Pieces { get; } = [];
    }

    /// <summary>
    /// Color is the run's own, before fading; Width is in pixels at the layout's font size.
    /// </summary>
    private readonly record struct TextPiece(int Line, string Text, Engine.Color Color, DynamicSpriteFont Font, float Width);

    /// <summary>
    /// Must be called between the text batch's Begin and End. It uses the registered rounded
    /// sprite, or a plain rectangle when that is missing.
    /// </summary>
    private void FillRounded(Engine.Rect rect, XColor color, float radius)
    {
        if (_registry?.Find("rounded/16") is { Texture: ShapeTexture shape } sprite)
        {
            var index = ShapeTexture.Factors.Length - 1;
            var f = ShapeTexture.Factors[index];
            Span<SpriteQuad> quads = stackalloc SpriteQuad[9];
            // Scales the sprite's corners to the wanted radius: a border of 16 with a radius of 8
            // gives 0.5.
            var k = radius / sprite.border.left;
            var n = UiRenderer.EvenSlices(rect, sprite.region, sprite.border, new System.Numerics.Vector2(k), quads, true);
            for (var i = 0; i < n; i++)
            {
                var q = quads[i];
                // Slices come in the sprite's unscaled units, so they are scaled to the chosen
                // variant. The draw scale below is then the destination size divided by this size
                // in texels.
                var src = new Rectangle((int)(q.Source.x * f), (int)(q.Source.y * f), (int)(q.Source.width * f), (int)(q.Source.height * f));
                _textBatch.Draw(shape.Variants[index], new Vector2(q.Destination.x, q.Destination.y), src, color, 0f, Vector2.Zero,
                    new Vector2(q.Destination.width / src.Width, q.Destination.height / src.Height), SpriteEffects.None, 0f);
            }
            return;
        }
        // A single white pixel stretched to the rectangle, with square corners.
        _textBatch.Draw(_white, new Vector2(rect.x, rect.y), null, color, 0f, Vector2.Zero, new Vector2(rect.width, rect.height), SpriteEffects.None, 0f);
    }

    private void DrawLetter(in MeshDraw m)
    {
        // A letter with no texture is skipped before any state changes.
        if (_letters.Get(m.Letter) is not { } texture) return;
        var previousBlend = _device.BlendState;
        var previousDepth = _device.DepthStencilState;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = _decals;
        _decal.World = Matrix.Identity;
        _decal.Texture = texture;
        _decal.LightingEnabled = !m.Surface.unlit;
        _decal.DiffuseColor = m.LetterColor.Rgb();
        _decal.Alpha = m.LetterColor.a * m.Surface.color.a;
        _decal.EmissiveColor = m.Surface.emissive.Rgb();
        foreach (var face in LetterBoxRenderer.EachFace(m.LetterFaces))
        {
            var (normal, up, right) = LetterBoxRenderer.FaceBasis(face);
            var center = NVector3.Transform(normal * 0.5f, m.World);
            var upW = NVector3.TransformNormal(up * 0.5f, m.World);
            var rightW = NVector3.TransformNormal(right * 0.5f, m.World);
            var normalW = NVector3.Normalize(NVector3.TransformNormal(normal, m.World));
            float faceH = upW.Length() * 2f, faceW = rightW.Length() * 2f;
            // A face squashed to almost nothing has no usable direction, and normalising a zero
            // vector would give NaN corners.
            if (faceH < 1e-5f || faceW < 1e-5f) continue;
            // A square glyph as tall as letterScale of the face, narrowed if the face is slimmer than that.
            var side = MathF.Min(m.LetterScale * faceH, faceW * 0.95f);
            // The edges are normalised first, so the glyph stays square on a stretched face. With
            // a face 2 high and 1 wide and a scale of 0.7, side is min(1.4, 0.95) = 0.95, and u
            // and r are each 0.475 long.
            var u = NVector3.Normalize(upW) * (side / 2f);
            var r = NVector3.Normalize(rightW) * (side / 2f);
            var n = normalW.ToXna();
            _quad[0] = new VertexPositionNormalTexture((center - r - u).ToXna(), n, new Vector2(0, 1));
            _quad[1] = new VertexPositionNormalTexture((center - r + u).ToXna(), n, new Vector2(0, 0));
            _quad[2] = new VertexPositionNormalTexture((center + r + u).ToXna(), n, new Vector2(1, 0));
            _quad[3] = new VertexPositionNormalTexture((center + r - u).ToXna(), n, new Vector2(1, 1));
            foreach (var pass in _decal.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, s_quadIndices, 0, 2);
            }
        }
        _device.BlendState = previousBlend;
        _device.DepthStencilState = previousDepth;
    }

    private void DrawParticles(CameraState cam)
    {
        var ps = _list.Particles;
        if (ps.Count == 0) return;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = _doubleSided;
        _particles.World = Matrix.Identity;
        // Consecutive particles that share blend and shape go in one draw; the list is sorted far to near.
        var start = 0;
        // Only neighbours are joined, since gathering matching particles from further on would
        // break the far-to-near order. Kinds A A B A give the runs 0 to 2, 2 to 3 and 3 to 4, the
        // end being exclusive.
        while (start < ps.Count)
        {
            var end = start + 1;
            while (end < ps.Count && ps[end].Blend == ps[start].Blend && ps[end].Shape == ps[start].Shape) end++;
            DrawParticleRun(cam, start, end);
            start = end;
        }
    }

    private void DrawParticleRun(CameraState cam, int start, int end)
    {
        var count = end - start;
        // Growing to twice the need keeps a slowly rising count from allocating every frame: 300
        // particles need 1200 vertices and get 2400.
        if (_billboards.Length < count * 4) _billboards = new VertexPositionColorTexture[count * 4 * 2];
        if (_spriteIndices.Length < count * 6) _spriteIndices = QuadIndices(count * 2);
        var ps = _list.Particles;
        var additive = ps[start].Blend == ParticleBlend.Additive;
        for (var i = 0; i < count; i++)
        {
            var p = ps[start + i];
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var half = p.Size / 2f;
            // The camera's right and up axes, turned by the particle's rotation and scaled to half
            // its size. At rotation 0 they are simply right and up; after a quarter turn r points
            // up and u points left.
            var r = (cam.Right * cos + cam.Up * sin) * half;
            var u = (cam.Up * cos - cam.Right * sin) * half;
            var a = System.Math.Clamp(p.Color.a, 0f, 1f);
            // Premultiplied: additive particles keep their colour and give up their coverage.
            var color = new XColor(p.Color.r * a, p.Color.g * a, p.Color.b * a, additive ? 0f : a);
            var v = i * 4;
            _billboards[v] = new VertexPositionColorTexture((p.Position - r - u).ToXna(), color, new Vector2(0, 1));
            _billboards[v + 1] = new VertexPositionColorTexture((p.Position - r + u).ToXna(), color, new Vector2(0, 0));
            _billboards[v + 2] = new VertexPositionColorTexture((p.Position + r + u).ToXna(), color, new Vector2(1, 0));
            _billboards[v + 3] = new VertexPositionColorTexture((p.Position + r - u).ToXna(), color, new Vector2(1, 1));
        }
        _device.BlendState = BlendState.AlphaBlend; // premultiplied; additive particles carry alpha 0
        _particles.Texture = ps[start].Shape == ParticleShape.Disc ? _disc : _square;
        foreach (var pass in _particles.CurrentTechnique.Passes)
        {
            pass.Apply();
            // Only the first count * 4 vertices belong to this run; the rest of the array may hold
            // leftovers from earlier ones.
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _billboards, 0, count * 4, _spriteIndices, 0, count * 2);
        }
    }

    private static short[] QuadIndices(int quads)
    {
        // Indices are signed 16-bit numbers. At most 8191 quads are built, whose highest index,
        // 8190 * 4 + 3 = 32763, still fits.
        quads = System.Math.Min(quads, short.MaxValue / 4);
        var idx = new short[quads * 6];
        for (var i = 0; i < quads; i++)
        {
            var v = (short)(i * 4);
            idx[i * 6] = v;
            idx[i * 6 + 1] = (short)(v + 1);
            idx[i * 6 + 2] = (short)(v + 2);
            idx[i * 6 + 3] = v;
            idx[i * 6 + 4] = (short)(v + 2);
            idx[i * 6 + 5] = (short)(v + 3);
        }
        return idx;
    }

    /// <summary>The unit cube, centred on the origin, each face wound clockwise as seen from outside.</summary>
    private static (VertexBuffer, IndexBuffer) BuildCube(GraphicsDevice device)
    {
        // Faces do not share corners, because each vertex carries its own face's normal; shared
        // ones would blur the flat lighting.
        var verts = new List<VertexPositionNormalTexture>();
        var idx = new List<short>();
        foreach (var face in LetterBoxRenderer.EachFace(BoxFaces.All))
        {
            var (n, u, r) = LetterBoxRenderer.FaceBasis(face);
            var c = n * 0.5f;
            // The index of the face's first vertex. The third face starts at 8 and so gets the
            // indices 8, 9, 10 and 8, 10, 11.
            var b = (short)verts.Count;
            verts.Add(new VertexPositionNormalTexture((c - r * 0.5f - u * 0.5f).ToXna(), n.ToXna(), new Vector2(0, 1)));
            verts.Add(new VertexPositionNormalTexture((c - r * 0.5f + u * 0.5f).ToXna(), n.ToXna(), new Vector2(0, 0)));
            verts.Add(new VertexPositionNormalTexture((c + r * 0.5f + u * 0.5f).ToXna(), n.ToXna(), new Vector2(1, 0)));
            verts.Add(new VertexPositionNormalTexture((c + r * 0.5f - u * 0.5f).ToXna(), n.ToXna(), new Vector2(1, 1)));
            idx.AddRange([b, (short)(b + 1), (short)(b + 2), b, (short)(b + 2), (short)(b + 3)]);
        }
        return Upload(device, verts, idx);
    }

    /// <summary>The unit square in XZ facing +Y.</summary>
    private static (VertexBuffer, IndexBuffer) BuildPlane(GraphicsDevice device)
    {
        // The winding is clockwise from above, so with culling on the plane is invisible from
        // below; a mesh marked double-sided shows both sides.
        var n = Vector3.Up;
        // Seen from above (+Y) with -Z as "up" on screen: right is +X.
        VertexPositionNormalTexture[] verts =
        [
            new(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1)),
            new(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0)),
            new(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0)),
            new(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1)),
        ];
        return Upload(device, [.. verts], [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// The caller owns both buffers. They are write-only, so their contents cannot be read back
    /// later.
    /// </summary>
    private static (VertexBuffer, IndexBuffer) Upload(GraphicsDevice device, List<VertexPositionNormalTexture> verts, List<short> idx)
    {
        var vb = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, verts.Count, BufferUsage.WriteOnly);
        vb.SetData(verts.ToArray());
        var ib = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Count, BufferUsage.WriteOnly);
        ib.SetData(idx.ToArray());
        return (vb, ib);
    }

    /// <summary>
    /// Releases what the constructor and field initialisers created, including textures cached for
    /// pixel buffers. The letter textures and fonts are left alone, since they were passed in.
    /// </summary>
    public void Dispose()
    {
        _mesh.Dispose();
        _decal.Dispose();
        _text.Dispose();
        _textBatch.Dispose();
        _white.Dispose();
        _pixels.Dispose();
        _particles.Dispose();
        _cube.Dispose();
        _cubeIndices.Dispose();
        _plane.Dispose();
        _planeIndices.Dispose();
        _disc.Dispose();
        _square.Dispose();
        _doubleSided.Dispose();
        _culled.Dispose();
        _decals.Dispose();
    }
}
