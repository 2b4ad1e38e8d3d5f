using Microsoft.Xna.Framework.Graphics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessel.Desktop.Graphics;

/// <summary>
/// Renders the <see cref="PreviewShot"/>s a game asked for into textures with the scene renderer, on a transparent
/// background, and registers each as a UI sprite under its name (replacing whatever stood there, such as a
/// placeholder). Each model is drawn alone: it is placed, with its own camera, in a small engine context of its
/// own that lives only while the picture is taken, so the game's scene and cameras never see it.
/// </summary>
internal sealed class PreviewRenderer : IDisposable
{
    /// <summary>Samples per pixel of the pictures: box edges stay smooth at icon sizes.</summary>
    public const int MULTI_SAMPLES = 4;

    private readonly GraphicsDevice _device;
    private readonly SceneRenderer _scene;
    private readonly List<RenderTarget2D> _targets = [];

    public PreviewRenderer(GraphicsDevice device, SceneRenderer scene)
    {
        _device = device;
        _scene = scene;
    }

    /// <summary>Renders every shot <paramref name="context"/> has waiting and registers the sprites. Call outside
    /// the frame's render target (it binds its own). Returns how many were registered.</summary>
    public int RenderPending(EngineContext context)
    {
        var requests = PreviewRenders.Of(context);
        if (requests.Pending.Count == 0) return 0;
        var registry = UISystem.Of(context).Sprites;
        var made = 0;
        foreach (var shot in requests.TakePending())
        {
            RenderTarget2D? target;
            try
            {
                target = Render(shot);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                context.Logger.Write(LogLevel.Error, $"Preview '{shot.SpriteName}' could not be rendered: {e}");
                continue;
            }
            _targets.Add(target);
            registry.Register(new Sprite(shot.SpriteName, shot.Size, shot.Size, texture: target));
            made++;
            using (context.Enter()) requests.ReportRendered(shot.SpriteName);
        }
        return made;
    }

    private RenderTarget2D Render(PreviewShot shot)
    {
        var stage = new EngineContext(new ManualClock());
        stage.Logger.WriteToConsole = false;
        Node3D model;
        using (stage.Enter())
        {
            model = shot.Build() ?? throw new InvalidOperationException("the preview built no model");
            var camera = new Camera3D("Preview Camera")
            {
                fieldOfView = shot.FieldOfView,
                ambientColor = shot.AmbientColor,
                nearClipPlane = 0.01f,
                farClipPlane = 100f,
                position = shot.Eye
            };
            camera.LookAt(shot.LookAt, System.Numerics.Vector3.UnitY);
            stage.PersistentRoot.Add(model);
            stage.PersistentRoot.Add(camera);
        }

        var target = new RenderTarget2D(_device, shot.Size, shot.Size, false, SurfaceFormat.Color, DepthFormat.Depth24,
            MULTI_SAMPLES, RenderTargetUsage.PreserveContents);
        try
        {
            _scene.Prepare(stage, 1f);
            _device.SetRenderTarget(target);
            // Transparent black: the edges the samples blend come out premultiplied, as the UI draws sprites.
            _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Transparent, 1f, 0);
            _scene.Draw();
        }
        catch
        {
            _device.SetRenderTarget(null);
            target.Dispose();
            throw;
        }
        finally
        {
            using (stage.Enter()) stage.PersistentRoot.DestroyChildren();
        }
        _device.SetRenderTarget(null);
        return target;
    }

    public void Dispose()
    {
        foreach (var t in _targets) t.Dispose();
        _targets.Clear();
    }
}
