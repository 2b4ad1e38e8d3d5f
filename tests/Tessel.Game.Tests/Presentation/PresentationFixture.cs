using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Headless;

namespace Tessel.Game.Tests.Presentation;

/// <summary>Headless games for the presentation tests: a scene built by the test (build index 0) and an empty
/// "Lobby" scene (build index 1), in a 1280×720 window unless told otherwise.</summary>
internal static class PresentationFixture
{
    public const int LOBBY_INDEX = 1;

    public static HeadlessHost Host(Action<Node> build, float width = 1280, float height = 720,
        SystemLanguage device = SystemLanguage.English)
    {
        var host = new HeadlessHost { FrameRate = 60 };
        host.Context.Application.SystemLanguage = device;
        host.SetWindowSize(width, height);
        host.Do(() =>
        {
            SceneManager.Register("Test", 0, build);
            SceneManager.Register("Lobby", LOBBY_INDEX, _ => { });
            SceneManager.LoadScene(0);
        });
        host.Step();
        return host;
    }

    /// <summary>A scene of one canvas holding what <paramref name="build"/> adds.</summary>
    public static HeadlessHost CanvasHost(Action<Canvas> build, float width = 1280, float height = 720,
        SystemLanguage device = SystemLanguage.English) =>
        Host(root =>
        {
            var canvas = Game.Presentation.Theme.Canvas("Canvas");
            build(canvas);
            root.Add(canvas);
        }, width, height, device);

    /// <summary>Every visible label's text, by its place in the tree, read the way a player sees it.</summary>
    public static Dictionary<string, string> VisibleTexts(HeadlessHost host) => host.Do(() =>
        host.FindAll<Label>()
            .Where(l => l.ActiveInHierarchy && l.EffectiveAlpha > 0 && l.PlainText.Length > 0)
            .ToDictionary(Place, l => l.PlainText));

    // Pooled elements share names, so the place is the path of names and sibling indices.
    private static string Place(Node node) => node.Parent is null ? node.Name : Place(node.Parent) + "/" + node.Name + "#" + node.SiblingIndex;

    public static void AssertNoErrors(HeadlessHost host) =>
        Xunit.Assert.True(!host.Logs.Any(l => l.Level == LogLevel.Error),
            string.Join("\n", host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
}
