using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;

namespace Tessel.Game.Equipment;

/// <summary>
/// The icons of the skins and hats, taken from their 3D models: every item gets a sprite under its icon name at
/// once (a plain placeholder, so layout and lookups work in any host), and a picture of its model seen through its
/// icon camera is asked of the host, which renders it once and registers it under the same name. A host that
/// draws nothing keeps the placeholders.
/// </summary>
public static class ItemIcons
{
    /// <summary>Pixels on each side of a rendered icon.</summary>
    public const int ICON_SIZE = 256;

    /// <summary>Registers the placeholders of <paramref name="context"/> and asks for every picture not yet
    /// rendered there. Calling it again does no harm.</summary>
    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var registry = UISystem.Of(context).Sprites;
        var renders = PreviewRenders.Of(context);
        foreach (var item in CosmeticsCatalog.Items)
        {
            if (registry.Find(item.IconSprite) is null) registry.Register(Placeholder(item));
            if (!renders.Rendered.Contains(item.IconSprite)) renders.Request(Shot(item));
        }
    }

    /// <summary>A sprite with no pixels of its own: hosts draw it as a plain rectangle of the image's colour.</summary>
    public static Sprite Placeholder(ICosmeticItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return new Sprite(item.IconSprite, ICON_SIZE, ICON_SIZE);
    }

    /// <summary>The picture of <paramref name="item"/>: its model lit from the camera's side, seen through its
    /// icon camera.</summary>
    public static PreviewShot Shot(ICosmeticItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var camera = item.IconCamera;
        return new PreviewShot(item.IconSprite, () => Stage(item, camera), camera.Position, camera.LookAt, camera.FieldOfView, ICON_SIZE);
    }

    /// <summary>The model with a key light from above the camera's left and a softer fill from its right, so the
    /// faces the icon shows are the lit ones.</summary>
    public static Node3D Stage(ICosmeticItem item, IconCamera camera)
    {
        ArgumentNullException.ThrowIfNull(item);
        return Stage(item.IconSprite, item.BuildPreview(), camera);
    }

    /// <summary>Any model under a root named <paramref name="name"/>, lit the way the item icons are, so every
    /// picture rendered from a model shares one light.</summary>
    public static Node3D Stage(string name, Node3D model, IconCamera camera)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = new Node3D(name);
        root.Add(model);
        var view = Vector3.Normalize(camera.LookAt - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(view, Vector3.UnitY));
        root.Add(Light("Key", view + right * 0.55f - Vector3.UnitY * 0.9f, new Color(0.95f, 0.93f, 0.88f), 1f));
        root.Add(Light("Fill", view - right * 0.8f - Vector3.UnitY * 0.2f, new Color(0.7f, 0.78f, 1f), 0.35f));
        return root;
    }

    private static DirectionalLight3D Light(string name, Vector3 direction, Color color, float intensity)
    {
        var light = new DirectionalLight3D(name)
        {
            color = color,
            intensity = intensity,
            rotation = Rotation.LookRotation(Vector3.Normalize(direction), Vector3.UnitY)
        };
        return light;
    }
}
