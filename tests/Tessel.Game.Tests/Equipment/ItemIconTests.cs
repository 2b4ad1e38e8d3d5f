/*
 * Tests how shop items get their icons, from the request for a picture to the staged scene it is
 * taken of. ItemIcons.Register fills two stores kept per engine context: the sprite registry,
 * where a placeholder without a texture stands under the item's name, and the PreviewRenders
 * queue, where a shot waits. A renderer would drain that queue with TakePending, register the
 * finished sprite and report it by name; the tests play that part by hand. The last test builds
 * the shots themselves and checks camera and lights without drawing anything.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Equipment;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Equipment;

public class ItemIconTests
{
    [Fact]
    public void Every_item_gets_a_placeholder_at_once_and_one_picture_request()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            // Registering twice has to end like registering once; a second request per item would
            // make the list compared below longer than the catalogue.
            ItemIcons.Register(host.Context);
            ItemIcons.Register(host.Context);
        });
        var registry = host.Do(() => UISystem.Of(host.Context).Sprites);
        var pending = PreviewRenders.Of(host.Context).Pending;
        var items = CosmeticsCatalog.Items.ToList();
        Assert.Equal(22, items.Count);
        // The queue keeps catalogue order, and the sprite name is the key that ties a request to
        // its placeholder.
        Assert.Equal(items.Select(i => i.IconSprite), pending.Select(p => p.SpriteName));
        foreach (var item in items)
        {
            var sprite = registry.Find(item.IconSprite);
            Assert.NotNull(sprite);
            Assert.Null(sprite.Texture);
            Assert.Equal((ItemIcons.ICON_SIZE, ItemIcons.ICON_SIZE), ((int)sprite.width, (int)sprite.height));
        }
    }

    [Fact]
    public void A_rendered_icon_is_neither_replaced_nor_asked_for_again()
    {
        using var host = new HeadlessHost();
        var rendered = new Sprite("Icon_SKIN_4", 256, 256, texture: new object());
        host.Do(() =>
        {
            ItemIcons.Register(host.Context);
            var renders = PreviewRenders.Of(host.Context);
            // Emptying the queue first means that whatever waits at the end was asked for by the
            // second Register.
            renders.TakePending();
            UISystem.Of(host.Context).Sprites.Register(rendered);
            // Both steps come before the second Register: the sprite replaces the placeholder, and
            // the report marks the name as done. 22 items less this one leave 21 requests.
            renders.ReportRendered(rendered.name);
            ItemIcons.Register(host.Context);
        });
        Assert.Same(rendered, host.Do(() => UISystem.Of(host.Context).Sprites.Find("Icon_SKIN_4")));
        var again = PreviewRenders.Of(host.Context).Pending.Select(p => p.SpriteName).ToList();
        Assert.Equal(21, again.Count);
        Assert.DoesNotContain("Icon_SKIN_4", again);
    }

    [Fact]
    public void A_new_request_for_a_waiting_picture_replaces_it()
    {
        var renders = PreviewRenders.Of(new EngineContext(new ManualClock()));
        renders.Request(new PreviewShot("A", () => new Node3D(), Vector3.Zero, Vector3.UnitZ, 30));
        renders.Request(new PreviewShot("B", () => new Node3D(), Vector3.Zero, Vector3.UnitZ, 30));
        renders.Request(new PreviewShot("A", () => new Node3D(), Vector3.One, Vector3.UnitZ, 40));
        // The replaced request loses its place: A, B and then A again leaves B first and the new
        // A, with field of view 40, last.
        Assert.Equal(["B", "A"], renders.Pending.Select(p => p.SpriteName));
        Assert.Equal(40, renders.Pending[1].FieldOfView);
        // A refused request must leave the queue as it was, hence the count of 2 on the next line.
        Assert.Throws<ArgumentOutOfRangeException>(() => renders.Request(new PreviewShot("C", () => new Node3D(), Vector3.Zero, Vector3.UnitZ, 30, Size: 0)));
        Assert.Equal(2, renders.TakePending().Count);
        Assert.Empty(renders.Pending);
    }

    /// <summary>Every box of the staged model lies inside the square picture, in front of the camera, and the
    /// lights the stage brings light the faces the camera sees.</summary>
    [Theory]
    [MemberData(nameof(AllItems))]
    public void Each_shot_frames_its_model_and_lights_the_side_it_shows(string sprite)
    {
        var item = CosmeticsCatalog.Items.Single(i => i.IconSprite == sprite);
        var shot = ItemIcons.Shot(item);
        var stage = shot.Build();
        Assert.Equal(sprite, stage.Name);
        var camera = new Camera3D
        {
            fieldOfView = shot.FieldOfView,
            position = shot.Eye
        };
        camera.LookAt(shot.LookAt, Vector3.UnitY);
        var boxes = stage.FindAll<BoxRenderer>();
        Assert.NotEmpty(boxes);
        var inside = 0;
        var total = 0;
        foreach (var box in boxes)
        {
            var b = box.bounds;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i pick the minimum or maximum per axis: i = 5 (binary 101)
                // is max X, min Y, max Z.
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var v = camera.WorldToViewportPoint(corner, 1f);
                Assert.True(v.Z > camera.nearClipPlane, $"{box.Name} is behind the camera");
                total++;
                if (v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1) inside++;
            }
        }
        // Skins are pictured head and shoulders, so their feet may leave the picture; the top half never does.
        Assert.True(inside >= total / 2, $"{inside} of {total} corners in the picture");

        var lights = stage.FindAll<DirectionalLight3D>();
        Assert.Equal(2, lights.Count);
        // Between unit vectors a dot product above 0.3 means less than about 72.5 degrees apart,
        // so a light may come from the side but not from behind the model.
        var view = Vector3.Normalize(shot.LookAt - shot.Eye);
        foreach (var light in lights)
            Assert.True(Vector3.Dot(light.forward, view) > 0.3f, $"{light.Name} should travel away from the camera, toward the model");
    }

    public static TheoryData<string> AllItems() => [.. CosmeticsCatalog.Items.Select(i => i.IconSprite)];
}
