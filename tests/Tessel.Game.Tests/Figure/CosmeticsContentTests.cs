/*
 * Checks the built-in skins and hats as data, as geometry and as worn on the assembled player
 * figure. The geometric tests work on the models' part lists: Boxes places the parts in model
 * space and Overlap measures how deep two boxes meet, so hats can be tried on heads without a
 * scene. The other tests build nodes, and those that need running time put them on a Stage and
 * move its clock by hand. Counts and ids are written out here (12 skins, 10 hats, numbered from
 * 0), so adding an item to the catalogue means changing these tests too.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Content.Cosmetics;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Figure;

using Tessel.Game.Figure;

public class CosmeticsContentTests
{
    /// <summary>
    /// The ids are written out rather than read from the catalogue, so a missing skin fails its own
    /// case instead of quietly dropping out.
    /// </summary>
    public static TheoryData<int> SkinIds => new(Enumerable.Range(0, 12));

    public static TheoryData<int> HatIds => new(Enumerable.Range(0, 10));

    /// <summary>Each box part's box in the model's space, pivots left out.</summary>
    private static List<(ModelPart Part, Bounds Box)> Boxes(Model model, Matrix4x4 placement, ISet<string>? without = null)
    {
        // Placements by part name. A part looks up its parent here, so the model must list parents
        // before their children; a child listed first would throw for the missing key.
        var world = new Dictionary<string, Matrix4x4>();
        // A copy, because the names of dependent parts are added to it below and the caller's set
        // must stay as it was.
        var skipped = new HashSet<string>(without ?? new HashSet<string>());
        var boxes = new List<(ModelPart, Bounds)>();
        foreach (var p in model.Parts)
        {
            // With row vectors the left factor applies first: the part turns about its own origin,
            // then moves by its offset, and then follows its parent.
            var local = Matrix4x4.CreateFromQuaternion(Rotation.Euler(p.Rotation)) * Matrix4x4.CreateTranslation(p.Offset);
            world[p.Name] = local * (p.Parent is null ? placement : world[p.Parent]);
            // Hiding passes down the tree. As parents come first, one pass also reaches
            // grandchildren: a skipped ear takes its tip with it, and whatever hangs on the tip.
            if (p.Parent is { } parent && skipped.Contains(parent)) skipped.Add(p.Name);
            // Pivots and skipped parts give no box, but their placement is already stored above,
            // so children can still be placed relative to them.
            if (p.IsPivot || skipped.Contains(p.Name)) continue;
            boxes.Add((p, new Bounds(Vector3.Zero, p.Size * 0.5f).Transform(world[p.Name])));
        }
        return boxes;
    }

    /// <summary>
    /// Depth to which two boxes meet, taken on the axis where they meet least. Shared lengths of
    /// 0.5, 0.02 and 0.3 give 0.02; a gap of 0.1 on one axis gives -0.1 or less, so a positive
    /// result means a real intersection and zero a mere touch.
    /// </summary>
    private static float Overlap(Bounds a, Bounds b)
    {
        var lo = Vector3.Max(a.min, b.min);
        var hi = Vector3.Min(a.max, b.max);
        var d = hi - lo;
        return MathF.Min(d.X, MathF.Min(d.Y, d.Z));
    }

    [Fact]
    public void The_catalogue_numbers_skins_and_hats_as_the_shop_does()
    {
        Assert.Equal(Enumerable.Range(0, 12), CosmeticsCatalog.Skins.Select(s => s.Id));
        Assert.Equal(Enumerable.Range(0, 10), CosmeticsCatalog.Hats.Select(h => h.Id));
        Assert.All(CosmeticsCatalog.Skins, s => Assert.Equal($"_SKIN_{s.Id}", s.NameKey));
        Assert.All(CosmeticsCatalog.Hats, h => Assert.Equal($"_HAT_{h.Id}", h.NameKey));

        // The price comes from the function passed in, so id 7 must cost 700, which shows that the
        // id reaches it unchanged.
        var skins = CosmeticsCatalog.CreateSkinsList(id => id * 100);
        var hats = CosmeticsCatalog.CreateAccessoriesList();
        Assert.Equal(12, skins.SkinsCount);
        Assert.Equal(10, hats.SkinsCount);
        Assert.Equal(700, skins.GetSkinData(7)?.Price);
        Assert.Equal(0, skins.GetSkinData(0)?.Price);
        Assert.Equal("Icon_SKIN_7", skins.GetSkinData(7)?.VisualizeSprite());
        Assert.Equal(ShopItemData.ItemType.Accessory, hats.GetSkinData(3)?.ShopItemType);
        Assert.Equal("_HAT_3", hats.GetSkinData(3)?.NameKey);
        // 10 is the first id past the last hat: an unknown id yields null, not an exception.
        Assert.Null(hats.GetSkinData(10));
    }

    [Theory]
    [MemberData(nameof(SkinIds))]
    public void Every_skin_builds_a_figure_sized_like_the_others_with_a_mount_on_top_of_its_head(int id)
    {
        var design = CosmeticsCatalog.FindSkin(id)!;
        var root = design.BuildModel();
        Assert.Equal(design.NameKey, root.Name);
        Assert.True(root.FindAll<BoxRenderer>().Count >= 10, "too plain to tell apart");

        // The exact type matters: a subclass of Node3D, such as something that draws, would fail
        // here. The mount is a bare point to hang hats on.
        var mount = Assert.IsType<Node3D>(root.Find("HatMount"), exactMatch: true);
        Assert.Equal(design.MountPosition, mount.localPosition);
        // HideWhenHat holds part names as plain strings, so a part renamed in the model but not in
        // this list is caught here.
        foreach (var part in design.HideWhenHat) Assert.NotNull(root.Find(part));

        var b = design.Bounds;
        Assert.InRange(b.max.Y, 1.2f, 2.25f);            // antennas and plumes included
        Assert.InRange(b.min.Y, -0.001f, 0.3f);          // stands on the floor (a ghost may float a little)
        Assert.InRange(b.size.X, 0.7f, 1.8f);            // wings included
        Assert.InRange(design.MountScale, 0.4f, 1.2f);
        // The mount sits on the highest thing in the middle of the head once the parts a hat hides are gone.
        var kept = Boxes(design.CreateModel(), Matrix4x4.Identity, design.HideWhenHat.ToHashSet());
        // Keeps boxes that reach into a 0.3 by 0.3 column around the vertical axis. A box from X
        // 0.1 to 0.4 counts, one from 0.2 to 0.4 does not, so horns or wings at the side can't
        // raise the expected height.
        var middle = kept.Where(x => x.Box.min.X < 0.15f && x.Box.max.X > -0.15f && x.Box.min.Z < 0.15f && x.Box.max.Z > -0.15f);
        // Compared to two decimals: a hat mounted noticeably higher would hover, and one mounted
        // lower would sink into the head.
        Assert.Equal(design.MountPosition.Y, middle.Max(x => x.Box.max.Y), 2);
        Assert.InRange(design.MountPosition.Y, 1.2f, 1.9f);
    }

    [Theory]
    [MemberData(nameof(HatIds))]
    public void Every_hat_builds_resting_on_its_origin(int id)
    {
        var design = CosmeticsCatalog.FindHat(id)!;
        var root = design.Build();
        Assert.Equal(design.NameKey, root.Name);
        Assert.True(root.FindAll<BoxRenderer>().Count >= 4);
        var b = design.Bounds;
        Assert.InRange(b.min.Y, -0.2f, 0.3f);   // a nose guard may hang a little below the brow
        Assert.InRange(b.max.Y, 0.3f, 1.0f);
        // The wider of width and depth is measured, so a hat that is long but narrow passes on its
        // length.
        Assert.InRange(MathF.Max(b.size.X, b.size.Z), 0.55f, 1.5f);
    }

    /// <summary>
    /// A text of everything that shapes a model: part names, offsets, sizes and rotations, in list
    /// order. Colours are left out, so two models that differ just in paint count as the same
    /// shape.
    /// </summary>
    private static string Layout(Model m) => string.Join(";", m.Parts.Select(p => $"{p.Name}@{p.Offset}:{p.Size}:{p.Rotation}"));

    /// <summary>
    /// The set of colours as text. Removing repeats and sorting make it independent of how many
    /// parts share a colour and of their order; pivots are left out because they draw nothing.
    /// </summary>
    private static string Colours(Model m) => string.Join(";", m.Parts.Where(p => !p.IsPivot).Select(p => p.Color.ToHtmlRgb()).Distinct().Order());

    [Fact]
    public void Every_model_differs_from_every_other_in_shape_and_in_colours()
    {
        // Skins are compared with skins and hats with hats; a hat may share its colours with a
        // skin.
        foreach (var group in new[]
                 {
                     CosmeticsCatalog.Skins.Select(s => (s.NameKey, Model: s.CreateModel())).ToList(),
                     CosmeticsCatalog.Hats.Select(h => (h.NameKey, Model: h.CreateModel())).ToList(),
                 })
        {
            for (var i = 0; i < group.Count; i++)
            {
                // Starting after i compares each pair once and no model with itself: 66 pairs of
                // skins and 45 of hats.
                for (var j = i + 1; j < group.Count; j++)
            {
                var (a, b) = (group[i], group[j]);
                Assert.False(Layout(a.Model) == Layout(b.Model), $"{a.NameKey} and {b.NameKey} have the same shape");
                Assert.False(Colours(a.Model) == Colours(b.Model), $"{a.NameKey} and {b.NameKey} have the same colours");
                // The main colour (the one covering most volume) tells them apart at a glance, too.
                Assert.False(MainColour(a.Model) == MainColour(b.Model) && a.Model.Parts.Count == b.Model.Parts.Count,
                    $"{a.NameKey} and {b.NameKey} look alike");
            }
            }
        }

        // Adds up box volumes per colour and takes the largest sum, so one big torso outweighs
        // many small buttons. Two models may share this colour as long as their part counts
        // differ.
        static Color MainColour(Model m) => m.Parts.Where(p => !p.IsPivot)
            .GroupBy(p => p.Color).OrderByDescending(g => g.Sum(p => p.Size.X * p.Size.Y * p.Size.Z)).First().Key;
    }

    [Fact]
    public void No_hat_cuts_through_a_part_that_stays_visible_under_it()
    {
        // Overlaps up to this depth pass, so a hat may sit snugly: 0.010 is accepted, 0.020 is
        // reported.
        const float tolerance = 0.015f;
        var faults = new List<string>();
        foreach (var skin in CosmeticsCatalog.Skins)
        {
            var body = Boxes(skin.CreateModel(), Matrix4x4.Identity, skin.HideWhenHat.ToHashSet());
            // Scale first, then move. With scale 0.5 and a mount at height 1.5, a hat point at 0.4
            // lands at 1.7; the other order would shrink the mount's height as well and give 0.95.
            var place = Matrix4x4.CreateScale(skin.MountScale) * Matrix4x4.CreateTranslation(skin.MountPosition);
            foreach (var hat in CosmeticsCatalog.Hats)
            {
                foreach (var (hatPart, hatBox) in Boxes(hat.CreateModel(), place))
                {
                    foreach (var (part, box) in body)
                {
                    var depth = Overlap(hatBox, box);
                    // Faults are collected rather than asserted one by one, so a single run names
                    // all the clashing pairs with their depth.
                    if (depth > tolerance) faults.Add($"{skin} {part.Name} × {hat} {hatPart.Name}: {depth:0.000}");
                }
                }
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_obstructing_parts_stick_out_where_a_hat_goes()
    {
        // Listing a part to hide only makes sense if some hat would really meet it.
        foreach (var skin in CosmeticsCatalog.Skins.Where(s => s.HideWhenHat.Count > 0))
        {
            // Nothing is left out this time, since the parts a hat would hide are the ones under
            // test.
            var all = Boxes(skin.CreateModel(), Matrix4x4.Identity);
            var hidden = all.Where(x => skin.HideWhenHat.Contains(x.Part.Name)).ToList();
            var place = Matrix4x4.CreateScale(skin.MountScale) * Matrix4x4.CreateTranslation(skin.MountPosition);
            var hatBoxes = CosmeticsCatalog.Hats.SelectMany(h => Boxes(h.CreateModel(), place)).ToList();
            // One hat that meets the part is enough, and any depth above zero counts. The
            // tolerance of the test before does not apply here.
            Assert.All(hidden, x => Assert.Contains(hatBoxes, h => Overlap(h.Box, x.Box) > 0f));
        }
    }

    [Fact]
    public void The_assembled_figure_carries_every_skin_and_every_hat_on_every_mount()
    {
        using var stage = new Stage();
        var figure = CosmeticsCatalog.CreatePlayerSkin(withRotator: true);
        stage.Add(figure);

        Assert.Equal(12, figure.SkinList.Count);
        Assert.Equal(12, figure.AccessoryInstances.Count);
        Assert.Equal(Enumerable.Range(0, 12), figure.SkinList.Select(s => s.PlayerSkinData.Id));
        // There is one mount per skin, each with its own set of ten hats in id order, so a hat's
        // id is also its index on the mount.
        Assert.All(figure.AccessoryInstances, mount =>
            Assert.Equal(Enumerable.Range(0, 10).Select(i => $"_HAT_{i}"), mount.hats.Select(h => h.Name)));
        Assert.Equal(0, figure.CurrentSkinIndex);
        Assert.True(figure.IsSkinActive);
        // The figure holds all skins at once and shows one by switching models on and off.
        Assert.Single(figure.SkinList, s => s.SkinModel.Active);
        Assert.All(figure.AccessoryInstances, m => Assert.DoesNotContain(m.hats, h => h.Active));
        Assert.NotNull(figure.FindFirst<PlayerSkinRotator>());
        Assert.Equal(["Burn", "Teleport"], figure.ParticleList.Select(p => p!.Name));
        Assert.All(figure.ParticleList, p => Assert.Equal(0, p!.particleCount)); // nothing plays by itself
    }

    [Fact]
    public void A_hidden_figure_leaves_nothing_drawn_but_its_teleport_still_plays()
    {
        using var stage = new Stage();
        var figure = CosmeticsCatalog.CreatePlayerSkin();
        stage.Add(figure);
        stage.Host.Do(() => figure.SetNickname("Name").ShowNickname().Show());
        // Proves that something was drawn before hiding; without it the checks below would also
        // pass on a figure that never showed.
        Assert.Contains(figure.FindAll<BoxRenderer>(), r => r.ActiveInHierarchy);

        // The index follows ParticleList, where 0 is Burn and 1 is Teleport. The effect starts
        // before Hide and must outlive it, so it can't depend on the hidden model being active.
        stage.Host.Do(() => figure.PlayPlayerParticle(1).Hide());
        stage.Host.Advance(0.1);
        Assert.DoesNotContain(figure.FindAll<BoxRenderer>(), r => r.ActiveInHierarchy);
        Assert.DoesNotContain(figure.FindAll<TextRenderer3D>(), r => r.ActiveInHierarchy);
        Assert.True(figure.ParticleList[1]!.particleCount > 0);
    }

    [Fact]
    public void Every_look_can_be_worn_and_the_name_tag_floats_above_it()
    {
        using var stage = new Stage();
        var figure = CosmeticsCatalog.CreatePlayerSkin();
        stage.Add(figure);
        var tag = figure.NicknameText!;
        stage.Host.Do(() => figure.SetNickname("Name"));

        foreach (var skin in CosmeticsCatalog.Skins)
        {
            // -1 means no hat. Coming last for each skin, it also checks that parts hidden under
            // the tenth hat return once it is taken off. Together that makes 12 × 11 = 132 looks.
            foreach (var hat in CosmeticsCatalog.Hats.Select(h => h.Id).Append(-1))
        {
            stage.Host.Do(() => figure.SwapSkin(skin.Id).SwapAccessory(hat));
            var model = figure.CurrentSkin!.SkinModel;
            Assert.Equal(skin.NameKey, model.Name);
            Assert.Single(figure.SkinList, s => s.SkinModel.Active);
            Assert.Equal(hat >= 0, figure.IsAccessoryActive);

            // Everything drawn of the figure stays under the plate.
            var drawn = model.FindAll<BoxRenderer>().Where(r => r.ActiveInHierarchy).ToList();
            var top = drawn.Max(r => r.bounds.max.Y);
            // The position is the middle of the plate, so half its height comes off: a plate 0.3
            // high at 2.4 begins at 2.25.
            var plateBottom = tag.position.Y - tag.Square!.localScale.Y / 2f;
            Assert.True(plateBottom > top, $"{skin.NameKey} with hat {hat}: plate at {plateBottom}, head things up to {top}");
            Assert.True(plateBottom - top < 0.6f, $"{skin.NameKey} with hat {hat}: the tag floats too far above");

            foreach (var part in skin.HideWhenHat)
                Assert.Equal(hat < 0, model.Find(part)!.Active);
        }
        }

        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void The_local_player_is_dressed_from_the_room_properties_on_the_assembled_figure()
    {
        using var stage = new Stage();
        // The source has to be in place, and InitAsLocal set, before the figure joins the stage,
        // because the checks follow straight after the add with no further call to dress it.
        stage.Host.Do(() => PlayerSkin.LocalPlayerSource = () => new Player
        {
            NickName = "Ona",
            CustomProperties = new() { ["SkinIndex"] = 10, ["AccessoryIndex"] = 7 },
        });
        var figure = CosmeticsCatalog.CreatePlayerSkin();
        figure.InitAsLocal = true;

        stage.Add(figure);

        Assert.Equal("_SKIN_10", figure.CurrentSkin?.SkinModel.Name);
        Assert.Equal("_HAT_7", figure.CurrentAccessory?.NameKey);
        // Mounts run parallel to skins, so skin 10's hats hang on mount 10; a hat shown on another
        // mount would sit on an inactive model.
        var mount = figure.AccessoryInstances[10];
        Assert.Equal(["_HAT_7"], mount.hats.Where(h => h.ActiveInHierarchy).Select(h => h.Name));
        Assert.False(figure.CurrentSkin!.SkinModel.Find("EarL")!.Active);
        Assert.Equal("Ona", figure.NicknameText!.UsernameText!.text);
    }

    [Fact]
    public void The_propeller_spins()
    {
        using var stage = new Stage();
        var cap = stage.Add(CosmeticsCatalog.FindHat(7)!.Build());
        var propeller = (Node3D)cap.Find("Propeller")!;
        stage.Host.Frames(3);
        var before = propeller.localRotation;
        stage.Host.Advance(0.1);
        // 54 degrees in 0.1 seconds is a speed of 540 degrees, or one and a half turns, per
        // second.
        Assert.Equal(54f, Rotation.Angle(before, propeller.localRotation), 1);
    }

    [Fact]
    public void Burning_rises_in_fire_colours_and_adds_light()
    {
        using var stage = new Stage();
        var burn = PlayerParticles.Burn();
        // A fixed seed makes the random particles the same on each run, so the thresholds below
        // can't fail by chance.
        burn.seed = 4;
        stage.Add(burn);
        Assert.Equal(0, burn.particleCount);
        Assert.Equal(ParticleBlend.Additive, burn.blend);

        stage.Host.Do(() => burn.Play());
        stage.Host.Advance(0.3);
        var particles = burn.Particles.ToArray();
        Assert.True(particles.Length > 20);
        Assert.All(particles, p => Assert.True(p.velocity.Y > 0f));
        // Born orange-yellow, dying red: green falls faster than red.
        var young = burn.ColorOf(particles.MinBy(p => p.NormalizedAge));
        Assert.True(young.r > 0.95f && young.g > 0.4f && young.b < 0.2f, young.ToString());
        var end = burn.endColor!.Value;
        Assert.True(end.r > 0.7f && end.g < 0.2f && end.a == 0f);

        // 0.3 seconds have already passed, so waiting the full duration on top lands safely past
        // the end of the effect.
        stage.Host.Advance(burn.TotalDuration);
        Assert.False(burn.IsAlive);
    }

    [Fact]
    public void Teleporting_bursts_cyan_sparkles_that_drift_up()
    {
        using var stage = new Stage();
        var sparkle = PlayerParticles.Teleport();
        sparkle.seed = 9;
        stage.Add(sparkle);
        Assert.Equal(0, sparkle.particleCount);

        stage.Host.Do(() => sparkle.Play());
        // No time has passed since Play, so the 40 particles come as one burst and not as a
        // stream.
        Assert.Equal(40, sparkle.particleCount);
        var start = sparkle.Particles.ToArray().Average(p => p.position.Y);
        stage.Host.Advance(0.5);
        var later = sparkle.Particles.ToArray();
        Assert.Equal(ParticleBlend.Additive, sparkle.blend);
        // A rise of more than 0.3 in half a second. The average of an empty array throws, so this
        // also demands that some particles still live by then.
        Assert.True(later.Average(p => p.position.Y) > start + 0.3f);
        Assert.All(later, p =>
        {
            var c = sparkle.ColorOf(p);
            Assert.True(c.b > 0.9f && c.g > 0.8f && c.r < c.b, c.ToString());
        });
    }

    [Fact]
    public void Icon_cameras_see_the_whole_preview_from_the_front()
    {
        using var stage = new Stage();
        foreach (var item in CosmeticsCatalog.Items)
        {
            var preview = stage.Add(item.BuildPreview());
            var shot = item.IconCamera;
            var cam = stage.Add(new Camera3D("Icon") { fieldOfView = shot.FieldOfView, localPosition = shot.Position });
            stage.Host.Do(() => cam.LookAt(shot.LookAt));

            // Toward the front (−Z) of the item, looking at it.
            Assert.True(shot.Position.Z < shot.LookAt.Z - 0.5f, $"{item.NameKey} is shot from behind");
            var boxes = preview.FindAll<BoxRenderer>().Select(r => r.bounds).ToList();
            // Skins are framed from the shoulders up.
            var cut = item is SkinDesign skin ? skin.MountPosition.Y - SkinDesign.PORTRAIT_DEPTH : float.NegativeInfinity;
            // Boxes wholly below the cut are dropped and those across it are trimmed: with a cut
            // at 1.0, a box from 0.8 to 1.4 is tested as 1.0 to 1.4. Hats have a cut of minus
            // infinity, which leaves their boxes whole.
            var corners = boxes.Where(b => b.max.Y > cut)
                .Select(b => Bounds.FromMinMax(b.min with { Y = MathF.Max(b.min.Y, cut) }, b.max))
                .SelectMany(b => Enumerable.Range(0, 8).Select(i => b.center + b.extents * new Vector3(
                    (i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1)))
                .ToList();
            var seen = corners.Select(c => cam.WorldToViewportPoint(c, 1f)).ToList();
            Assert.All(seen, v => Assert.True(v is { X: >= 0f and <= 1f, Y: >= 0f and <= 1f, Z: > 0f }, $"{item.NameKey}: {v}"));
            // And it fills the picture rather than floating in the middle of it.
            var spanX = seen.Max(v => v.X) - seen.Min(v => v.X);
            var spanY = seen.Max(v => v.Y) - seen.Min(v => v.Y);
            // The larger span decides, so a wide, flat hat may leave room above and below: 0.85
            // wide and 0.3 high passes.
            Assert.True(MathF.Max(spanX, spanY) > 0.8f, $"{item.NameKey} fills only {MathF.Max(spanX, spanY):0.00}");

            stage.Host.Do(() => { preview.Destroy(); cam.Destroy(); });
        }
    }
}
