using Tessel.Engine;

namespace Tessel.Game.Gallery;

/// <summary>The widget gallery: every widget the UI offers over a lit 3D stage, in one scene.</summary>
public static class GalleryScene
{
    public const string NAME = "Gallery";
    public const int BUILD_INDEX = 90;

    public static void Register(EngineContext context) => context.Scenes.Register(NAME, BUILD_INDEX, Build);

    public static void Build(Node root)
    {
        root.Add(new GalleryStage());
        root.Add(new GalleryUi());
    }
}
