/*
 * Checks the mobs first as data (ids, names, sizes, shapes and colours) and then as what is built
 * from them: node trees with an idle motion, sprites and portrait shots. The data tests read
 * MobList.Default directly, while those that need a language, a running scene or registered
 * sprites open their own HeadlessHost. The name tables are parsed once and shared through a lazy
 * field. Several limits come from constants of MobList, GuessMobRules and GuessMobBoardContent, so
 * a change there can fail tests here.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content;
using Tessel.Game.Localization;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Headless;
using Tessel.Protocol.GuessMob;
using Xunit;

namespace Tessel.Game.Tests.Minigames.GuessMob;

/// <summary>The mobs and the set pieces of the board, as data and as built nodes.</summary>
public class MobContentTests
{
    private static IReadOnlyList<MobData> Mobs => MobList.Default.Mobs;

    /// <summary>
    /// One case per id, 0 to 17, so a failure names the mob.
    /// </summary>
    public static TheoryData<int> MobIds => new(Enumerable.Range(0, MobList.MAX_MOBS));

    /// <summary>
    /// Reads both languages straight from the embedded table, without a host or a current language.
    /// It throws if the table is missing, so that shows as itself and not as a missing name.
    /// </summary>
    private static readonly Lazy<Dictionary<Language, Dictionary<string, string>>> Tables = new(() =>
    {
        var catalog = new ResourceCatalog();
        catalog.AddAssembly(typeof(LocalizationSystem).Assembly);
        var text = catalog.LoadText(CsvLoader.TablePath) ?? throw new InvalidOperationException("the table is not embedded");
        var loader = new CsvLoader(() => text);
        return new()
        {
            [Language.SPANISH] = loader.GetDictionaryValues("SPANISH", 1),
            [Language.ENGLISH] = loader.GetDictionaryValues("ENGLISH", 2),
        };
    });

    [Fact]
    public void The_list_numbers_its_mobs_by_index_as_the_wire_does()
    {
        // The server judges ids 0..MOB_COUNT-1: the board must offer exactly those.
        Assert.Equal(GuessMobRules.MOB_COUNT, MobList.MAX_MOBS);
        // The literal pins the count: changing both constants together would still pass the line
        // above but fail here.
        Assert.Equal(18, MobList.MAX_MOBS);
        // An id is also the mob's index, which is what allows Mobs[id] in these tests.
        Assert.Equal(Enumerable.Range(0, MobList.MAX_MOBS), Mobs.Select(m => m.Id));
        Assert.All(Mobs, m =>
        {
            Assert.Equal($"guessmob/mob/{m.Id}", m.Sprite);
            // Asks through VisualizerSO, as a caller knowing only that type would, and must get
            // the same sprite name.
            Assert.Equal(m.Sprite, ((VisualizerSO)m).VisualizeSprite());
        });
        Assert.Same(MobList.Default, MobList.Default);

        // A list out of order is refused; -1 (neither guessable nor discardable) may stand anywhere.
        var frog = new Model("Frog").Box("Body", Vector3.Zero, Vector3.One, Color.White);
        // The second mob stands at index 1 but has id 2, so the error must name index 1.
        var error = Assert.Throws<ArgumentException>(() => new MobList([new MobData(0, "_MOB_FROG", frog), new MobData(2, "_MOB_FROG", frog)]));
        Assert.Contains("index 1", error.Message);
        Assert.Equal([0, -1], new MobList([new MobData(0, "_MOB_FROG", frog), new MobData(-1, "_MOB_FROG", frog)]).Mobs.Select(m => m.Id));
    }

    [Theory]
    [InlineData(Language.ENGLISH)]
    [InlineData(Language.SPANISH)]
    public void Every_mob_has_a_short_name_of_its_own_in_both_languages(Language language)
    {
        var table = Tables.Value[language];
        var names = new List<string>();
        foreach (var mob in Mobs)
        {
            Assert.Matches("^_MOB_[A-Z]+$", mob.MobName);
            Assert.True(table.TryGetValue(mob.MobName, out var name), $"{mob.MobName} has no {language} text");
            Assert.False(string.IsNullOrWhiteSpace(name), $"{mob.MobName} is blank in {language}");
            // A platform's label and a list button hold about a dozen characters at their sizes.
            Assert.True(name.Length <= 12, $"{mob.MobName} is too long for a label in {language}: '{name}'");
            names.Add(name);
        }
        // Names that differ only in case count as the same, since players could not tell them
        // apart.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(Mobs.Count, Mobs.Select(m => m.MobName).Distinct().Count());
    }

    [Fact]
    public void The_localized_name_follows_the_language()
    {
        using var host = new HeadlessHost();
        // The text table is embedded in this assembly, so it is added before a language is set.
        host.Context.Resources.AddAssembly(typeof(LocalizationSystem).Assembly);
        var crab = Mobs.Single(m => m.MobName == "_MOB_CRAB");
        host.Do(() => LocalizationSystem.SetLanguage(Language.SPANISH));
        // The same MobData object gives both names, so the name is looked up on each read and not
        // kept from the first.
        Assert.Equal("Cangrejo", host.Do(() => crab.LocalizedName));
        host.Do(() => LocalizationSystem.SetLanguage(Language.ENGLISH));
        Assert.Equal("Crab", host.Do(() => crab.LocalizedName));
    }

    [Theory]
    [MemberData(nameof(MobIds))]
    public void Each_mob_fits_its_box_on_the_spot_it_stands_or_floats_over(int id)
    {
        var mob = Mobs[id];
        var b = mob.Model.LocalBounds;
        // The model's bounds are in its own space; moving the centre by MobLocalPosition gives the
        // box relative to the middle of the platform.
        var placed = new Bounds(b.center + mob.MobLocalPosition, b.extents);
        var max = MobList.MaxSize;
        // Centred on its stand, so the platform's footprint holds it whichever way the scene turns it.
        Assert.InRange(placed.min.X, -max.X / 2, 0);
        Assert.InRange(placed.max.X, 0, max.X / 2);
        Assert.InRange(placed.min.Z, -max.Z / 2, 0);
        Assert.InRange(placed.max.Z, 0, max.Z / 2);
        Assert.InRange(placed.max.Y, 0.6f, max.Y);
        // The 0.2 leaves a margin of at least 0.1 on each side of the platform.
        Assert.True(max.X <= GuessMobBoardContent.PLATFORM_SIZE - 0.2f, "a mob would hang over its platform's edge");
        if (mob.Idle == MobIdleStyle.Hover)
        {
            // Floats clear of the platform, with room for its bob.
            Assert.InRange(b.min.Y + mob.MobLocalPosition.Y, 0.1f, 0.6f);
        }
        else
        {
            // A mob that does not hover stands at the origin with its lowest point at height 0;
            // the 0.001 only allows for rounding.
            Assert.Equal(Vector3.Zero, mob.MobLocalPosition);
            Assert.InRange(b.min.Y, -0.001f, 0.001f);
        }
        // Pivots are left out because they are not drawn as boxes.
        Assert.True(mob.Model.Parts.Count(p => !p.IsPivot) >= 10, $"{mob} is too plain to tell apart");
    }

    /// <summary>
    /// Describes the parts in their listed order, pivots included and colours left out, so a
    /// recoloured copy of a mob gives the same text.
    /// </summary>
    private static string Layout(Model m) => string.Join(";", m.Parts.Select(p => $"{p.Offset}:{p.Size}:{p.Rotation}"));

    /// <summary>
    /// The distinct colours in sorted order: two mobs using the same set in other amounts or on
    /// other parts still count as equal.
    /// </summary>
    private static string Colours(Model m) => string.Join(";", m.Parts.Where(p => !p.IsPivot).Select(p => p.Color.ToHtmlRgb()).Distinct().Order());

    /// <summary>The colour covering the most volume: what the eye takes a small picture to be.</summary>
    private static Color MainColour(Model m) => m.Parts.Where(p => !p.IsPivot)
        .GroupBy(p => p.Color).OrderByDescending(g => g.Sum(p => p.Size.X * p.Size.Y * p.Size.Z)).First().Key;

    /// <summary>
    /// Straight-line distance between the colours, with the channels scaled by 255. For example, a
    /// difference of 0.2 in one channel alone gives 51.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        255f * MathF.Sqrt(((a.r - b.r) * (a.r - b.r)) + ((a.g - b.g) * (a.g - b.g)) + ((a.b - b.b) * (a.b - b.b)));

    /// <summary>
    /// Dividing by the height removes the overall size: 1.2 × 0.6 × 0.9 becomes (2, 1, 1.5). Y is
    /// always 1, so comparing two results weighs only width and depth.
    /// </summary>
    private static Vector3 Proportions(Model m) => m.LocalBounds.size / m.LocalBounds.size.Y;

    [Fact]
    public void No_two_mobs_share_a_shape_or_a_look()
    {
        // Faults are gathered rather than asserted one by one, so a single run lists each clashing
        // pair.
        var faults = new List<string>();
        for (var i = 0; i < Mobs.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never a mob with itself: 153 pairs for 18
            // mobs.
            for (var j = i + 1; j < Mobs.Count; j++)
            {
                var (a, b) = (Mobs[i].Model, Mobs[j].Model);
                if (Layout(a) == Layout(b)) faults.Add($"{a.Name} and {b.Name} have the same parts");
                if (Colours(a) == Colours(b)) faults.Add($"{a.Name} and {b.Name} have the same colours");
                // Alike in main colour, they must differ in outline: one wide and low, the other tall.
                var outline = Vector3.Distance(Proportions(a), Proportions(b));
                // Both must be close to count as a fault. Outlines (1, 1, 1) and (1.2, 1, 1.1) are
                // about 0.22 apart, so those mobs would need main colours at least 60 apart.
                if (Distance(MainColour(a), MainColour(b)) < 60f && outline < 0.3f)
                    faults.Add($"{a.Name} and {b.Name} look alike: main colours {MainColour(a).ToHtmlRgb()} / {MainColour(b).ToHtmlRgb()}, outlines {outline:0.00} apart");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void A_mob_builds_a_new_tree_each_time_with_its_parts_under_a_body_the_idle_motion_moves()
    {
        using var host = new HeadlessHost();
        Node root = null!;
        host.Do(() =>
        {
            // A bare scene whose only job is to hand over its root, so the mobs can be added to a
            // running tree.
            SceneManager.Register("Stage", 0, r => root = r);
            SceneManager.LoadScene(0);
        });
        var placed = new Dictionary<MobIdleStyle, (Node3D Root, Node3D Body, Matrix4x4 Start)>();
        // One mob for each idle style is enough, since the motion is what is tested.
        foreach (var mob in Mobs.DistinctBy(m => m.Idle))
        {
            var first = mob.CreateModel();
            var second = mob.CreateModel();
            Assert.NotSame(first, second);
            Assert.Equal(mob.Model.Name, first.Name);
            // The body must be a plain Node3D and not a derived type: it only groups the boxes so
            // that one node can move them together.
            var body = Assert.IsType<Node3D>(first.Find(MobIdle.BODY), exactMatch: true);
            Assert.Equal(mob.Model.Parts.Count(p => !p.IsPivot), body.FindAll<BoxRenderer>().Count);
            // The two trees share no renderer, so changing or removing one mob cannot affect
            // another built from the same data.
            Assert.Empty(second.FindAll<BoxRenderer>().Intersect(first.FindAll<BoxRenderer>()));
            first.localPosition = mob.MobLocalPosition + new Vector3(0, GuessMobBoardContent.PLATFORM_TOP, 0);
            host.Do(() => root.Add(first));
            // The matrix is a value, so this keeps the pose from before the motion to compare with
            // later.
            placed[mob.Idle] = (first, body, body.localMatrix);
        }
        Assert.Equal([MobIdleStyle.Breathe, MobIdleStyle.Hover, MobIdleStyle.Waddle], placed.Keys.Order());
        host.Advance(0.7);
        foreach (var (style, (mobRoot, body, start)) in placed)
        {
            Assert.NotEqual(start, body.localMatrix);
            // The motion may move only the body. The root keeps the place it was given, so whoever
            // places a mob does not have to reckon with its animation.
            Assert.Equal(Mobs.First(m => m.Idle == style).MobLocalPosition + new Vector3(0, GuessMobBoardContent.PLATFORM_TOP, 0), mobRoot.localPosition);
        }
        Assert.Empty(host.LogLines(LogLevel.Error));
    }

    [Fact]
    public void Install_gives_every_portrait_a_placeholder_and_one_request_and_draws_the_icons()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            MobList.Install(host.Context);
            // The second call must add no second request: the pending list below still has one
            // entry per mob, in list order.
            MobList.Install(host.Context);
        });
        var sprites = host.Do(() => UISystem.Of(host.Context).Sprites);
        var renders = PreviewRenders.Of(host.Context);
        Assert.Equal(Mobs.Select(m => m.Sprite), renders.Pending.Select(p => p.SpriteName));
        Assert.All(Mobs, m =>
        {
            var sprite = sprites.Find(m.Sprite);
            Assert.NotNull(sprite);
            // Without a texture the sprite is only a placeholder, already of the right size, until
            // the portrait is rendered.
            Assert.Null(sprite.Texture);
            Assert.Equal((MobList.PORTRAIT_SIZE, MobList.PORTRAIT_SIZE), ((int)sprite.width, (int)sprite.height));
        });
        foreach (var name in new[] { GuessMobBoardContent.DISCARD_ICON, GuessMobBoardContent.INCLUDE_ICON })
            Assert.IsType<PixelImage>(sprites.Find(name)?.Texture);

        // Once the host has rendered a portrait it stays, and a second game start asks only for the others.
        var rendered = new Sprite(Mobs[4].Sprite, 256, 256, texture: new object());
        host.Do(() =>
        {
            // Plays the host's part in order: take the requests, register the finished picture,
            // report it. Only then does Install run again, and it must neither replace that sprite
            // nor ask for it.
            renders.TakePending();
            sprites.Register(rendered);
            renders.ReportRendered(rendered.name);
            MobList.Install(host.Context);
        });
        Assert.Same(rendered, sprites.Find(Mobs[4].Sprite));
        Assert.Equal(Mobs.Where(m => m.Id != 4).Select(m => m.Sprite), renders.Pending.Select(p => p.SpriteName));
    }

    /// <summary>Every corner of every box of the model lies inside the square picture, in front of the camera, and
    /// the model fills a good part of it.</summary>
    [Theory]
    [MemberData(nameof(MobIds))]
    public void Each_portrait_frames_the_whole_mob(int id)
    {
        var shot = MobList.Portrait(Mobs[id]);
        Assert.Equal(Mobs[id].Sprite, shot.SpriteName);
        var stage = shot.Build();
        // The shot only describes the picture, so the test builds the camera from its eye, target
        // and field of view.
        var camera = new Camera3D { fieldOfView = shot.FieldOfView, position = shot.Eye };
        camera.LookAt(shot.LookAt, Vector3.UnitY);
        // The minimum starts at the top of the 0 to 1 range and the maximum at the bottom, so the
        // first corner inside the picture sets both.
        var min = new Vector2(1);
        var max = new Vector2(0);
        foreach (var box in stage.FindAll<BoxRenderer>())
        {
            var b = box.bounds;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the lower or upper side on X, Y and Z, which
                // gives the eight corners: i = 5 takes the upper X, lower Y and upper Z.
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var v = camera.WorldToViewportPoint(corner, 1f);
                // Depth is checked as well because a point behind the camera can still project to
                // coordinates inside the picture.
                Assert.True(v.Z > camera.nearClipPlane, $"{box.Name} is behind the camera");
                Assert.True(v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1, $"{box.Name} leaves the picture at {v}");
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
            }
        }
        // The larger of width and height decides, so a tall narrow mob passes by its height alone.
        Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) > 0.75f, $"the mob fills only {max - min} of its portrait");
        Assert.Equal(2, stage.FindAll<DirectionalLight3D>().Count);
    }
}
