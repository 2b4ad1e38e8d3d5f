/*
 * Gives the figure tests a place to run, a figure to run on and a way to compare vectors and
 * rotations. A test creates a Stage, which loads an empty scene, adds nodes to its root and drives
 * them through Host; disposing the stage disposes the host. SmallFigure wires up a PlayerSkin by
 * hand and keeps references to its pieces, so tests can look at the models, mounts, ears and tag
 * directly. It doesn't attach itself: the test sets flags first and then adds the figure to the
 * stage.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Figure;

using Tessel.Game.Figure;

/// <summary>A headless game with one empty scene whose root tests fill.</summary>
internal sealed class Stage : IDisposable
{
    public Stage(double frameRate = 60)
    {
        Host = new HeadlessHost { FrameRate = frameRate };
        // Filled by the scene's build callback while LoadScene runs inside Do, so it has its value
        // by the time Root is assigned.
        Node root = null!;
        Host.Do(() =>
        {
            SceneManager.Register("Stage", 0, r => root = r);
            SceneManager.LoadScene(0);
        });
        Root = root;
    }

    public HeadlessHost Host { get; }

    public Node Root { get; }

    public T Add<T>(T node) where T : Node
    {
        // Nodes join the tree inside Do, so whatever a node does on becoming active has the host's
        // context around it.
        Host.Do(() => Root.Add(node));
        return node;
    }

    /// <summary>
    /// Empty when nothing was logged at error level; tests compare it to prove that an action was
    /// silent.
    /// </summary>
    public List<string> Errors => Host.LogLines(LogLevel.Error).ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A small figure made by hand: skins 0 and 5, each with an "Ear" a hat would cut through and a mount carrying
/// hats "_HAT_0" and "_HAT_1"; the accessory catalogue also lists id 7, whose hat no mount has.
/// </summary>
internal sealed class SmallFigure
{
    public const string MissingHat = "_HAT_GONE";

    /// <summary>
    /// SkinList and AccessoryInstances are filled in the same loop, so a skin and its mount share a
    /// position: skin id 5 is at position 1 in both.
    /// </summary>
    public SmallFigure()
    {
        Figure = new PlayerSkin("Figure");
        var visual = new Node3D("Visual");
        Figure.Add(visual);
        Figure.PlayerVisualizer = visual;
        foreach (var id in new[] { 0, 5 })
        {
            var model = new Node3D("Skin" + id);
            var ear = new BoxRenderer("Ear", Vector3.One * 0.2f, Color.White);
            var mount = new PlayerHatPivot("Mount");
            model.Add(ear);
            model.Add(mount);
            foreach (var hatId in new[] { 0, 1 })
            {
                var hat = new Node3D($"_HAT_{hatId}") { Active = false };
                mount.Add(hat);
                // Being a child makes the hat part of the model; being in this list lets the mount
                // find it. The list order must match the ids, since an id is also read as a
                // position here.
                mount.hats.Add(hat);
            }
            mount.toHideWhenEquipped.Add(ear);
            // Starts with skin 0 shown and skin 5 hidden, the state the figure's default look
            // expects.
            model.SetActive(id == 0);
            visual.Add(model);
            Figure.SkinList.Add(new Skin(model, new PlayerSkinData { Id = id, NameKey = $"_SKIN_{id}" }));
            Figure.AccessoryInstances.Add(mount);
            Models[id] = model;
            Mounts.Add(mount);
            Ears.Add(ear);
        }
        Figure.AccessoryList = new PlayerSkinsListData(
        [
            new PlayerSkinData { Id = 0, NameKey = "_HAT_0", ShopItemType = ShopItemData.ItemType.Accessory },
            new PlayerSkinData { Id = 1, NameKey = "_HAT_1", ShopItemType = ShopItemData.ItemType.Accessory },
            new PlayerSkinData { Id = 7, NameKey = MissingHat, ShopItemType = ShopItemData.ItemType.Accessory },
        ]);

        // Padding 0.1 and line height 0.5 are the numbers the expected plate sizes in the tag
        // tests are worked out from.
        Tag = new UsernameTag("Tag") { Padding = 0.1f };
        Text = new TextRenderer3D("Text") { lineHeight = 0.5f, billboard = false };
        Plate = new Node3D("Plate");
        Tag.Add(Text);
        Tag.Add(Plate);
        Tag.UsernameText = Text;
        Tag.Square = Plate;
        visual.Add(Tag);
        Figure.NicknameText = Tag;
        Figure.NicknameObject = Tag;
    }

    public PlayerSkin Figure { get; }

    public Dictionary<int, Node3D> Models { get; } = [];

    public List<PlayerHatPivot> Mounts { get; } = [];

    public List<BoxRenderer> Ears { get; } = [];

    public UsernameTag Tag { get; }

    public TextRenderer3D Text { get; }

    public Node3D Plate { get; }

    /// <summary>Names of the hats that are on, mount by mount.</summary>
    public string[] HatsOn() =>
        Mounts.Select(m => string.Join("+", m.hats.Where(h => h.Active).Select(h => h.Name))).ToArray();
}

/// <summary>
/// Comparisons with a tolerance, since positions and rotations go through float arithmetic. A
/// failure prints how far off the value was.
/// </summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }

    /// <summary>
    /// Compares by the angle between the rotations, in degrees, instead of component by component.
    /// </summary>
    public static void Equal(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        var angle = Rotation.Angle(expected, actual);
        if (angle > degrees) Assert.Fail($"rotations differ by {angle}°: expected {expected}, got {actual}");
    }
}
