/*
 * Checks what a renderer is handed for a frame, and the scene objects that this is made from.
 * DrawList3D.Build reads a host's context and fills the list with the camera state, meshes, lights
 * and particles, leaving out what must not be drawn and sorting the rest. Most of those tests put
 * nodes into a World3D, build the list for some aspect ratio and inspect the entries. The later
 * classes test renderers, box faces and models directly, without a host.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class DrawListTests
{
    [Fact]
    public void Without_a_camera_there_is_nothing_to_draw()
    {
        using var w = new World3D();
        w.Add(new BoxRenderer());
        var list = new DrawList3D().Build(w.Host.Context, 16f / 9f);
        // The box alone produces no mesh, so a caller must check Camera before using the list; it
        // is null and not some default view.
        Assert.Null(list.Camera);
        Assert.Empty(list.Meshes);
    }

    [Fact]
    public void Meshes_carry_their_world_matrix_with_the_size_look_and_letter()
    {
        using var w = new World3D();
        w.Add(new Camera3D { localPosition = new(0, 0, 20) });
        var tower = w.Add(new Node3D("Tower") { localPosition = new(5, 0, 0), localScale = new(2, 2, 2) });
        var block = new LetterBoxRenderer("Block", 'Ñ', Color.Html("#3A3A3A"))
        {
            size = new Vector3(1, 0.5f, 1),
            localPosition = new(0, 1, 0),
            letterColor = Color.White,
        };
        // Attaching the block to the tower gives it the tower's offset and its scale of 2.
        w.Host.Do(() => tower.Add(block));

        var list = new DrawList3D().Build(w.Host.Context, 1.5f);
        var draw = Assert.Single(list.Meshes);
        Assert.Same(block, draw.Source);
        Assert.Equal(MeshKind.Box, draw.Kind);
        Assert.Equal('Ñ', draw.Letter);
        Assert.Equal(BoxFaces.Sides, draw.LetterFaces);
        Assert.Equal(Color.Html("#3A3A3A"), draw.Surface.color);
        // The unit cube's top corner lands at tower + 2·(block offset + half its size).
        Near.Equal(new Vector3(5 + 1, 2 + 0.5f, 1), Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), draw.World));
        // The block's offset of 1 is doubled by the tower to y = 2. Its size (1, 0.5, 1) doubles
        // to (2, 1, 2), and the extents are half of that.
        Near.Equal(new Vector3(5, 2, 0), block.bounds.center);
        Near.Equal(new Vector3(1, 0.5f, 1), block.bounds.extents);

        Assert.Null(draw.FaceSprite);

        // A penalty block has no letter to draw; a picture box names its sprite and faces.
        w.Host.Do(() =>
        {
            block.character = '\0';
            block.faceSprite = "Block5";
            block.spriteFaces = BoxFaces.Front | BoxFaces.Back;
        });
        var again = new DrawList3D().Build(w.Host.Context, 1.5f).Meshes[0];
        Assert.Equal('\0', again.Letter);
        // The block's own face setting was not touched. Building the entry clears the faces when
        // there is no letter, so a renderer can go by LetterFaces alone.
        Assert.Equal(BoxFaces.None, again.LetterFaces);
        Assert.Equal("Block5", again.FaceSprite);
        Assert.Equal(BoxFaces.Front | BoxFaces.Back, again.SpriteFaces);
    }

    [Fact]
    public void Hidden_inactive_and_culled_renderers_are_left_out_and_lights_default_when_there_are_none()
    {
        using var w = new World3D();
        // Every bit but number 3 is set, so the camera leaves out layer 3 and sees the others.
        w.Add(new Camera3D { cullingMask = ~(1u << 3) });
        w.Add(new BoxRenderer("Shown"));
        w.Add(new BoxRenderer("Hidden") { visible = false });
        // The box itself stays active; it has to be dropped because its parent is off.
        w.Add(new Node3D("Off") { new BoxRenderer("UnderInactive") }).SetActive(false);
        w.Add(new BoxRenderer("OtherLayer") { layer = 3 });
        w.Add(new BoxRenderer("Faded") { alpha = 0f });
        var list = new DrawList3D().Build(w.Host.Context, 1f);
        // Each of the other boxes fails for one reason of its own: not visible, under an inactive
        // parent, on a masked layer, or with an alpha of zero.
        Assert.Equal(["Shown"], list.Meshes.Select(m => m.Source.Name));
        Assert.Equal([DrawList3D.DefaultLight], list.Lights);

        var sun = w.Add(new DirectionalLight3D { intensity = 0.5f });
        w.Host.Do(() => sun.LookAt(new Vector3(0, -1, 0)));
        // Builds into the same list again. Finding a single light shows that Build empties the
        // earlier contents, and that the default light is dropped once the scene has a light of
        // its own.
        list.Build(w.Host.Context, 1f);
        var light = Assert.Single(list.Lights);
        Near.Equal(-Vector3.UnitY, light.Direction);
        // The intensity is already multiplied into red, green and blue, while alpha stays 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), light.Color);
    }

    [Fact]
    public void Transparent_meshes_come_after_opaque_ones_far_to_near()
    {
        using var w = new World3D();
        w.Add(new Camera3D { localPosition = new(0, 0, 10) });
        // Transparency can come from the colour's own alpha, as here, or from the renderer's
        // alpha, as in GlassFar. Both must land in the transparent group.
        w.Add(new BoxRenderer("GlassNear") { localPosition = new(0, 0, 5), color = new Color(1, 1, 1, 0.5f) });
        w.Add(new BoxRenderer("Solid") { localPosition = new(0, 0, 8) });
        w.Add(new BoxRenderer("GlassFar") { localPosition = new(0, 0, -5), alpha = 0.3f });
        w.Add(new BoxRenderer("Late") { sortingOrder = 1 });
        w.Add(new BoxRenderer("Early") { sortingOrder = -1 });
        var list = new DrawList3D().Build(w.Host.Context, 1f);
        // The opaque boxes follow their sorting order of -1, 0 and 1. The transparent ones follow
        // their depth, 15 before 5, because blending needs what lies behind to be drawn already.
        Assert.Equal(["Early", "Solid", "Late", "GlassFar", "GlassNear"], list.Meshes.Select(m => m.Source.Name));
        // This is the index where the transparent group begins, equal to the number of opaque
        // meshes before it.
        Assert.Equal(3, list.FirstTransparent);
    }

    [Fact]
    public void Particles_come_in_world_space_far_to_near_with_the_camera_axes_for_billboards()
    {
        using var w = new World3D();
        w.Add(new Camera3D { localPosition = new(0, 0, 10), localRotation = Rotation.Euler(0, 30, 0) });
        var holder = w.Add(new Node3D { localPosition = new(0, 4, 0) });
        var e = new ParticleEmitter
        {
            bursts = [new ParticleBurst(0, 8)], startSpeed = 3f, spreadAngle = 180, startLifetime = 2, seed = 9,
            simulationSpace = SimulationSpace.Local, startSize = 0.5f, blend = ParticleBlend.Additive,
        };
        w.Host.Do(() => holder.Add(e));
        // Gives the particles time to move apart, so that their depths differ and the order means
        // something. The count of 8 below also needs them all to be alive still.
        w.Host.Frames(10);

        var list = new DrawList3D().Build(w.Host.Context, 1f);
        Assert.Equal(8, list.Particles.Count);
        var cam = list.Camera!.Value;
        // The right axis follows the camera's turn of 30 degrees, so quads spanned along it face
        // the camera.
        Near.Equal(Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 30, 0)), cam.Right);
        Assert.All(list.Particles, p => Assert.Equal(ParticleBlend.Additive, p.Blend));
        var depths = list.Particles.Select(p => p.Depth).ToArray();
        Assert.Equal(depths.OrderByDescending(d => d), depths);
        // Local-space particles are handed over in world space.
        var expected = e.Particles.ToArray().Select(p => holder.position + p.position).OrderBy(v => v.X).ToArray();
        // The list is in depth order and the emitter's particles are not, so both sides are sorted
        // by x to pair them up. Adding the holder's position is enough for the expected values
        // because it is neither turned nor scaled.
        var actual = list.Particles.Select(p => p.Position).OrderBy(v => v.X).ToArray();
        for (var i = 0; i < expected.Length; i++) Near.Equal(expected[i], actual[i]);
    }

    [Fact]
    public void Camera_state_matches_the_camera()
    {
        using var w = new World3D();
        var cam = w.Add(new Camera3D { localPosition = new(1, 2, 3), fieldOfView = 40, clearColor = Color.Red });
        var list = new DrawList3D().Build(w.Host.Context, 2f);
        var s = list.Camera!.Value;
        Assert.Same(cam, s.Camera);
        Assert.Equal(cam.ViewMatrix, s.View);
        // The aspect ratio given to Build has to reach the projection, hence the same 2 on both
        // sides.
        Assert.Equal(cam.GetProjectionMatrix(2f), s.Projection);
        Assert.Equal(Color.Red, s.ClearColor);
    }
}

public class RendererTests
{
    [Fact]
    public void Per_object_overrides_beat_the_shared_material_until_cleared()
    {
        var included = new Material(Color.Green) { emissive = new Color(0.1f, 0.1f, 0.1f) };
        var discarded = new Material(Color.Gray) { unlit = true };
        // Both boxes hold the same material object, so a change to one box's look must go into its
        // own overrides or it would show on the other.
        var a = new BoxRenderer { material = included };
        var b = new BoxRenderer { material = included };

        a.SetColor("_Color", Color.Html("#FF3900"));
        Assert.Equal(Color.Html("#FF3900"), a.color);
        Assert.Equal(Color.Green, b.color);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f), a.emissive);

        included.color = Color.Blue; // a shared change reaches those without their own colour
        Assert.Equal(Color.Blue, b.color);
        Assert.Equal(Color.Html("#FF3900"), a.color);

        a.material = discarded;
        Assert.True(a.Surface.unlit);
        a.alpha = 0.5f;
        // Surface combines the material with the box's overrides, and an alpha below 1 is what
        // makes the result transparent.
        Assert.Equal(0.5f, a.Surface.color.a, 4);
        Assert.True(a.Surface.IsTransparent);

        a.ClearOverrides();
        // Clearing removes the colour and the alpha override together, which lets the gray of the
        // assigned material through.
        Assert.Equal(Color.Gray, a.Surface.color);
        // An unknown property name is refused, so a misspelt one cannot pass unnoticed.
        Assert.Throws<ArgumentException>(() => a.SetColor("_Glow", Color.Red));
    }

    [Fact]
    public void Every_box_face_basis_is_seen_unmirrored_from_outside()
    {
        foreach (var face in LetterBoxRenderer.EachFace(BoxFaces.All))
        {
            // Letters and sprites laid along right and up read correctly only if the three vectors
            // form a right-handed set, which the checks below establish for each face.
            var (normal, up, right) = LetterBoxRenderer.FaceBasis(face);
            Assert.Equal(1f, normal.Length(), 5);
            Assert.Equal(0f, Vector3.Dot(up, normal), 5);
            // Seen from outside (looking along −normal), right × up points back at the viewer: not mirrored.
            Near.Equal(normal, Vector3.Cross(right, up));
        }
        Assert.Equal(6, LetterBoxRenderer.EachFace(BoxFaces.All).Count());
        // Sides means the four upright faces, without top and bottom, and the order in which they
        // are listed is part of the check.
        Assert.Equal([BoxFaces.Front, BoxFaces.Back, BoxFaces.Left, BoxFaces.Right], LetterBoxRenderer.EachFace(BoxFaces.Sides));
        // The front face is the one the box's forward points out of.
        Near.Equal(new Node3D().forward, LetterBoxRenderer.FaceBasis(BoxFaces.Front).Normal);
    }

    [Fact]
    public void Plane_bounds_and_mesh_matrix_cover_its_size()
    {
        var lava = new PlaneRenderer("Lava", new Vector2(10, 4), Color.Red) { localPosition = new(0, -3, 0) };
        // The size (10, 4) spreads over x and z, so the half-sizes are 5 and 2, with no thickness
        // in y.
        Near.Equal(new Vector3(5, 0, 2), lava.bounds.extents);
        Near.Equal(new Vector3(5, -3, -2), Vector3.Transform(new Vector3(0.5f, 0, -0.5f), lava.MeshToWorld));
    }
}

public class ModelTests
{
    /// <summary>
    /// Builds a small figure whose parts are placed relative to their parent part. A parent has to
    /// be added before the parts that name it, so the order of the calls matters.
    /// </summary>
    private static Model Figure() => new Model("Figure")
        .Box("Body", new Vector3(0, 1, 0), new Vector3(1, 1.2f, 0.6f), Color.Html("#4AA3DF"))
        .Box("Head", new Vector3(0, 1.05f, 0), new Vector3(0.8f, 0.8f, 0.8f), Color.Html("#F2C9A0"), parent: "Body")
        .Pivot("HatMount", new Vector3(0, 0.4f, 0), parent: "Head")
        .Box("Hat", new Vector3(0, 0.15f, 0), new Vector3(0.9f, 0.3f, 0.9f), Color.Red, parent: "HatMount")
        .Add(new ModelPart("Badge", new Vector3(0, 0, -0.31f), new Vector3(0.3f, 0.3f, 0.02f), Color.White) { Parent = "Body", Character = 'T' });

    [Fact]
    public void Build_makes_named_nodes_in_the_part_hierarchy_with_sizes_and_colours()
    {
        var root = Figure().Build("Player");
        Assert.Equal("Player", root.Name);
        var head = Assert.IsType<BoxRenderer>(root.FindPath("Body/Head"));
        Assert.Equal(Color.Html("#F2C9A0"), head.color);
        Assert.Equal(new Vector3(0.8f), head.size);
        var mount = root.FindPath("Body/Head/HatMount");
        // A pivot becomes a bare node with nothing to draw; it exists to give the hat a point to
        // hang from and turn about.
        Assert.IsType<Node3D>(mount);
        Assert.IsNotType<Renderer3D>(mount, exactMatch: false);
        var hat = Assert.IsType<BoxRenderer>(root.Find("Hat"));
        // The offsets add up to 2.6. A part's size is not applied as a scale on its node,
        // otherwise the body's height of 1.2 would stretch the offsets of the parts hanging from
        // it.
        Near.Equal(new Vector3(0, 1 + 1.05f + 0.4f + 0.15f, 0), hat.position);
        // A part with a character is built as a letter box, and its letter goes on the front face
        // when no faces are named.
        var badge = Assert.IsType<LetterBoxRenderer>(root.Find("Badge"));
        Assert.Equal('T', badge.character);
        Assert.Equal(BoxFaces.Front, badge.letterFaces);
    }

    [Fact]
    public void Bounds_cover_every_box_and_parts_must_hang_from_known_parts()
    {
        var b = Figure().LocalBounds;
        // The body is centred at 1 and is 1.2 high, so it reaches down to 1 - 0.6 = 0.4.
        Assert.Equal(0.4f, b.min.Y, 4);                      // bottom of the body
        // The hat is centred at 2.6 and is 0.3 high, which puts its top at 2.75.
        Assert.Equal(1 + 1.05f + 0.4f + 0.3f, b.max.Y, 4);   // top of the hat
        Assert.Equal(0.5f, b.max.X, 4);                      // the body is the widest part

        Assert.Throws<ArgumentException>(() => new Model("M").Box("Arm", Vector3.Zero, Vector3.One, Color.White, parent: "Body"));
        // Names have to be unique because a child finds its parent by name.
        Assert.Throws<ArgumentException>(() => new Model("M").Box("A", Vector3.Zero, Vector3.One, Color.White).Box("A", Vector3.Zero, Vector3.One, Color.White));
    }

    [Fact]
    public void Recolor_keeps_the_shape_and_swaps_named_colours()
    {
        var red = Figure().Recolor("Red", new Dictionary<string, Color> { ["Body"] = Color.Red });
        Assert.Equal(Color.Red, red.Parts.Single(p => p.Name == "Body").Color);
        // With the colour blanked on both sides, comparing the records checks the rest of each
        // part, such as its name, place, size and parent, as well as the order of the parts.
        Assert.Equal(Figure().Parts.Select(p => p with { Color = default }), red.Parts.Select(p => p with { Color = default }));
    }
}
