using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessel.Desktop.Graphics;

/// <summary>
/// Draws a context's 3D scene with BasicEffect: lit boxes and planes in their own colours, the letters of
/// lettered boxes as decals on their faces, then camera-facing particles. It draws into whatever render target
/// is bound, before the UI goes over it.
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
    private readonly Texture2D _disc;
    private readonly Texture2D _square;
    private readonly DrawList3D _list = new();
    private readonly VertexPositionNormalTexture[] _quad = new VertexPositionNormalTexture[4];
    private static readonly short[] s_quadIndices = [0, 1, 2, 0, 2, 3];
    private VertexPositionColorTexture[] _sprites = new VertexPositionColorTexture[4 * 256];
    private short[] _spriteIndices = [];
    private readonly RasterizerState _doubleSided = new() { CullMode = CullMode.None, MultiSampleAntiAlias = true };
    private readonly RasterizerState _culled = new() { CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true };
    private readonly RasterizerState _decals = new()
    {
        CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true, DepthBias = -0.00002f, SlopeScaleDepthBias = -1f,
    };

    public SceneRenderer(GraphicsDevice device, LetterTextures letters)
    {
        _device = device;
        _letters = letters;
        _mesh = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = true };
        _decal = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = true, TextureEnabled = true };
        _particles = new BasicEffect(device) { LightingEnabled = false, TextureEnabled = true, VertexColorEnabled = true };
        (_cube, _cubeIndices) = BuildCube(device);
        (_plane, _planeIndices) = BuildPlane(device);
        _disc = GpuTextures.Upload(device, ShapePixels.RoundedRect(64, 64, 32));
        _square = GpuTextures.Upload(device, ShapePixels.RoundedRect(8, 8, 0));
    }

    /// <summary>The colour the frame starts from when the scene has a camera that clears to a colour.</summary>
    public Engine.Color? ClearColor { get; private set; }

    /// <summary>Gathers the frame from <paramref name="context"/> and prepares what must be rendered off-target
    /// (letter textures). Call before binding the frame's render target.</summary>
    public void Prepare(EngineContext context, float aspect)
    {
        _list.Build(context, aspect);
        ClearColor = _list.Camera is { ClearFlags: CameraClearFlags.SolidColor } cam ? cam.ClearColor : null;
        if (_list.Camera is null) return;
        _letters.Prepare(_list.Meshes.Where(m => m.Letter != '\0').Select(m => m.Letter));
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered.</summary>
    public void Draw()
    {
        if (_list.Camera is not { } cam) return;
        var view = cam.View.ToXna();
        var projection = cam.Projection.ToXna();
        foreach (var e in new[] { _mesh, _decal, _particles })
        {
            e.View = view;
            e.Projection = projection;
        }
        SetLights(_mesh, cam.AmbientColor);
        SetLights(_decal, cam.AmbientColor);
        _device.SamplerStates[0] = SamplerState.LinearClamp;

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        for (var i = 0; i < _list.FirstTransparent; i++) DrawMesh(_list.Meshes[i]);

        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        for (var i = _list.FirstTransparent; i < _list.Meshes.Count; i++) DrawMesh(_list.Meshes[i]);

        DrawParticles(cam);
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.AlphaBlend;
    }

    private void SetLights(BasicEffect e, Engine.Color ambient)
    {
        e.AmbientLightColor = ambient.Rgb();
        e.SpecularPower = 24f;
        var lights = new[] { e.DirectionalLight0, e.DirectionalLight1, e.DirectionalLight2 };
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
        _device.RasterizerState = m.DoubleSided ? _doubleSided : _culled;
        var (vb, ib) = m.Kind == MeshKind.Box ? (_cube, _cubeIndices) : (_plane, _planeIndices);
        _device.SetVertexBuffer(vb);
        _device.Indices = ib;
        foreach (var pass in _mesh.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, ib.IndexCount / 3);
        }
        if (m.Letter != '\0' && m.Kind == MeshKind.Box) DrawLetter(m);
    }

    private void DrawLetter(in MeshDraw m)
    {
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
            if (faceH < 1e-5f || faceW < 1e-5f) continue;
            // A square glyph as tall as letterScale of the face, narrowed if the face is slimmer than that.
            var side = MathF.Min(m.LetterScale * faceH, faceW * 0.95f);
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
        if (_sprites.Length < count * 4) _sprites = new VertexPositionColorTexture[count * 4 * 2];
        if (_spriteIndices.Length < count * 6) _spriteIndices = QuadIndices(count * 2);
        var ps = _list.Particles;
        var additive = ps[start].Blend == ParticleBlend.Additive;
        for (var i = 0; i < count; i++)
        {
            var p = ps[start + i];
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var half = p.Size / 2f;
            var r = (cam.Right * cos + cam.Up * sin) * half;
            var u = (cam.Up * cos - cam.Right * sin) * half;
            var a = System.Math.Clamp(p.Color.a, 0f, 1f);
            // Premultiplied: additive particles keep their colour and give up their coverage.
            var color = new XColor(p.Color.r * a, p.Color.g * a, p.Color.b * a, additive ? 0f : a);
            var v = i * 4;
            _sprites[v] = new VertexPositionColorTexture((p.Position - r - u).ToXna(), color, new Vector2(0, 1));
            _sprites[v + 1] = new VertexPositionColorTexture((p.Position - r + u).ToXna(), color, new Vector2(0, 0));
            _sprites[v + 2] = new VertexPositionColorTexture((p.Position + r + u).ToXna(), color, new Vector2(1, 0));
            _sprites[v + 3] = new VertexPositionColorTexture((p.Position + r - u).ToXna(), color, new Vector2(1, 1));
        }
        _device.BlendState = BlendState.AlphaBlend; // premultiplied; additive particles carry alpha 0
        _particles.Texture = ps[start].Shape == ParticleShape.Disc ? _disc : _square;
        foreach (var pass in _particles.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _sprites, 0, count * 4, _spriteIndices, 0, count * 2);
        }
    }

    private static short[] QuadIndices(int quads)
    {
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
        var verts = new List<VertexPositionNormalTexture>();
        var idx = new List<short>();
        foreach (var face in LetterBoxRenderer.EachFace(BoxFaces.All))
        {
            var (n, u, r) = LetterBoxRenderer.FaceBasis(face);
            var c = n * 0.5f;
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

    private static (VertexBuffer, IndexBuffer) Upload(GraphicsDevice device, List<VertexPositionNormalTexture> verts, List<short> idx)
    {
        var vb = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, verts.Count, BufferUsage.WriteOnly);
        vb.SetData(verts.ToArray());
        var ib = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Count, BufferUsage.WriteOnly);
        ib.SetData(idx.ToArray());
        return (vb, ib);
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _decal.Dispose();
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
