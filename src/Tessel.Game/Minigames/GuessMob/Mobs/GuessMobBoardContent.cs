using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Presentation;
using static Tessel.Game.Content.Cosmetics.ModelKit;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The set pieces of the board, as box models: the raised platform a mob stands on (with its included and its
/// discarded look), the ground the board stands on, the pedestal that shows the player's own mob, and the icons
/// of the discard/include button. Everything stands on y = 0; a mob goes at <see cref="PLATFORM_TOP"/> (or
/// <see cref="PEDESTAL_TOP"/>) plus its <see cref="MobData.MobLocalPosition"/>.
/// </summary>
public static class GuessMobBoardContent
{
    /// <summary>Side of a platform's square footprint.</summary>
    public const float PLATFORM_SIZE = 1.8f;

    /// <summary>Height of a platform's top surface, where its mob stands.</summary>
    public const float PLATFORM_TOP = 0.36f;

    /// <summary>Centre-to-centre distance of neighbouring platforms in <see cref="PlatformPosition"/>: a gap an
    /// avatar walks through.</summary>
    public const float PLATFORM_SPACING = 2.6f;

    /// <summary>Platforms per row in <see cref="PlatformPosition"/>.</summary>
    public const int BOARD_COLUMNS = 6;

    /// <summary>Side of the pedestal's footprint and height of its top, where the player's own mob stands.</summary>
    public const float PEDESTAL_SIZE = 1.7f;

    public const float PEDESTAL_TOP = 0.96f;

    /// <summary>The paved court of <see cref="Ground"/> (x by z, centred on the origin): the board and the pedestal
    /// fit on it with room to walk round.</summary>
    public static readonly Vector2 CourtSize = new(20f, 12f);

    /// <summary>The part of <see cref="Platform"/> that carries the state colour.</summary>
    public const string PLATFORM_TOP_PART = "Top";

    /// <summary>Icons of the platform's discard/include button: shown while the mob is included (a cross, "rule it
    /// out") and while it is discarded (a tick, "bring it back").</summary>
    public const string DISCARD_ICON = "guessmob/discard";

    public const string INCLUDE_ICON = "guessmob/include";

    public const int ICON_SIZE = 96;

    /// <summary>The top of an included platform: a warm butter face that white and dark mobs both stand out on.</summary>
    public static readonly Color IncludedColor = Color.Html("#FFD98A");

    /// <summary>The top of a discarded platform: dark slate, clearly out of play from any angle.</summary>
    public static readonly Color DiscardedColor = Color.Html("#4A4F68");

    // The other parts of the platform, by state: a bright blue tile while included, all dull and dark once discarded.
    private static readonly Dictionary<string, (Color Included, Color Discarded)> s_platformLooks = new()
    {
        [PLATFORM_TOP_PART] = (IncludedColor, DiscardedColor),
        ["Base"] = (Color.Html("#3D73F5"), Color.Html("#2F3346")),
        ["Bevel"] = (Color.Html("#7FA6FF"), Color.Html("#3B4058")),
        ["Foot"] = (Color.Html("#2A55C2"), Color.Html("#24273A")),
    };

    /// <summary>A raised square tile: a dark foot, a blue base, a light bevel and the top the mob stands on. Foot
    /// and base are two crossed boxes each, so their corners step in like the rounded tiles of the interface.</summary>
    public static Model Platform()
    {
        const float notch = 0.16f;
        var m = new Model("Mob Platform");
        m.Add(Part("Foot", V(0, 0.04f, 0), V(PLATFORM_SIZE, 0.08f, PLATFORM_SIZE - notch)));
        m.Add(Part("Foot" + SAME_LOOK + "2", V(0, 0.04f, 0), V(PLATFORM_SIZE - notch, 0.08f, PLATFORM_SIZE)));
        m.Add(Part("Base", V(0, 0.17f, 0), V(PLATFORM_SIZE - 0.08f, 0.18f, PLATFORM_SIZE - 0.08f - notch)));
        m.Add(Part("Base" + SAME_LOOK + "2", V(0, 0.17f, 0), V(PLATFORM_SIZE - 0.08f - notch, 0.18f, PLATFORM_SIZE - 0.08f)));
        m.Add(Part("Bevel", V(0, 0.285f, 0), V(PLATFORM_SIZE - 0.2f, 0.05f, PLATFORM_SIZE - 0.2f)));
        m.Add(Part(PLATFORM_TOP_PART, V(0, 0.335f, 0), V(PLATFORM_SIZE - 0.34f, 0.05f, PLATFORM_SIZE - 0.34f)));
        return m;
    }

    // Parts named "Base.2" take the look of "Base".
    private const char SAME_LOOK = '.';

    private static (Color Included, Color Discarded) LookOf(string part) => s_platformLooks[part.Split(SAME_LOOK)[0]];

    private static ModelPart Part(string name, Vector3 offset, Vector3 size) => new(name, offset, size, LookOf(name).Included);

    /// <summary>Colours a platform built from <see cref="Platform"/> as included or discarded.</summary>
    public static void ApplyPlatformLook(Node3D platform, bool included)
    {
        ArgumentNullException.ThrowIfNull(platform);
        foreach (var box in platform.FindAll<BoxRenderer>())
        {
            if (s_platformLooks.ContainsKey(box.Name.Split(SAME_LOOK)[0]))
            {
                var look = LookOf(box.Name);
                box.color = included ? look.Included : look.Discarded;
            }
        }
    }

    /// <summary>Colours a mob's nodes (from <see cref="MobData.CreateModel"/>) in its own colours, or, discarded,
    /// greyed and darkened, so a ruled-out mob is told apart without reading the platform.</summary>
    public static void ApplyMobLook(MobData mob, Node3D instance, bool included)
    {
        ArgumentNullException.ThrowIfNull(mob);
        ArgumentNullException.ThrowIfNull(instance);
        var parts = mob.Model.Parts.ToDictionary(p => p.Name);
        foreach (var box in instance.FindAll<BoxRenderer>())
        {
            if (!parts.TryGetValue(box.Name, out var part)) continue;
            box.color = included ? part.Color : Greyed(part.Color);
            box.emissive = included ? part.Emissive : Color.Black;
        }
    }

    /// <summary>A colour with most of its hue taken out and its light halved.</summary>
    public static Color Greyed(Color c)
    {
        var grey = (0.3f * c.r) + (0.59f * c.g) + (0.11f * c.b);
        const float keep = 0.2f, light = 0.55f;
        return new Color((grey + ((c.r - grey) * keep)) * light, (grey + ((c.g - grey) * keep)) * light, (grey + ((c.b - grey) * keep)) * light, c.a);
    }

    /// <summary>Where platform <paramref name="index"/> of <paramref name="count"/> stands: rows of
    /// <see cref="BOARD_COLUMNS"/> centred on the origin, the first row at −Z (nearest a camera that looks
    /// along +Z).</summary>
    public static Vector3 PlatformPosition(int index, int count = MobList.MAX_MOBS)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        var rows = (count + BOARD_COLUMNS - 1) / BOARD_COLUMNS;
        var row = index / BOARD_COLUMNS;
        var inRow = Math.Min(BOARD_COLUMNS, count - (row * BOARD_COLUMNS));
        var column = index % BOARD_COLUMNS;
        return new Vector3((column - ((inRow - 1) * 0.5f)) * PLATFORM_SPACING, 0f, (row - ((rows - 1) * 0.5f)) * PLATFORM_SPACING);
    }

    /// <summary>A grass field with a wooden court of <see cref="CourtSize"/> in the middle, edged in stone, and a
    /// few blocky trees and bushes beyond it.</summary>
    public static Model Ground()
    {
        const string grass = "#4FA33B", paving = "#C9A476", edge = "#8D6A45", joint = "#B48E5E";
        const string trunk = "#8D5A3B", leaves = "#3E9E49", leavesLight = "#5CC45C", bush = "#4FAE45";
        var m = new Model("Guess Mob Ground");
        m.Box("Grass", V(0, -0.1f, 0), V(80f, 0.2f, 60f), grass);
        m.Box("CourtEdge", V(0, 0.02f, 0), V(CourtSize.X + 0.6f, 0.04f, CourtSize.Y + 0.6f), edge);
        m.Box("Court", V(0, 0.03f, 0), V(CourtSize.X, 0.04f, CourtSize.Y), paving);
        // Paving joints every two units: the floor reads as a floor and the eye can measure the walk.
        for (var x = -CourtSize.X / 2 + 2; x < CourtSize.X / 2 - 0.5f; x += 2)
            m.Box($"JointX{x:0}", V(x, 0.052f, 0), V(0.05f, 0.01f, CourtSize.Y), joint);
        for (var z = -CourtSize.Y / 2 + 2; z < CourtSize.Y / 2 - 0.5f; z += 2)
            m.Box($"JointZ{z:0}", V(0, 0.052f, z), V(CourtSize.X, 0.01f, 0.05f), joint);
        var trees = new[] { V(-12.5f, 0, 5f), V(12.8f, 0, 3.5f), V(-13.5f, 0, -3f), V(11.8f, 0, -6.5f), V(-6f, 0, 9f), V(5f, 0, 9.5f), V(15f, 0, 9f) };
        for (var i = 0; i < trees.Length; i++)
        {
            var t = trees[i];
            m.Box($"Trunk{i}", t + V(0, 0.6f, 0), V(0.5f, 1.2f, 0.5f), trunk);
            m.Box($"Leaves{i}", t + V(0, 1.75f, 0), V(1.7f, 1.3f, 1.7f), i % 2 == 0 ? leaves : leavesLight);
            m.Box($"LeavesTop{i}", t + V(0.1f, 2.6f, -0.1f), V(1.0f, 0.6f, 1.0f), i % 2 == 0 ? leavesLight : leaves);
        }
        var bushes = new[] { V(-11f, 0, -6.8f), V(10.6f, 0, 6.8f), V(-10.8f, 0, 7.2f), V(0.5f, 0, 7.6f), V(-2.5f, 0, -7.4f), V(7f, 0, -7.6f) };
        for (var i = 0; i < bushes.Length; i++)
        {
            m.Box($"Bush{i}", bushes[i] + V(0, 0.35f, 0), V(1.1f, 0.7f, 0.9f), bush);
            m.Box($"Flower{i}", bushes[i] + V(0.2f, 0.74f, -0.1f), V(0.16f, 0.1f, 0.16f), i % 2 == 0 ? "#FF6FA8" : "#FFD54F");
        }
        return m;
    }

    /// <summary>A golden pedestal with a star on its front: the player's own mob, apart from the board.</summary>
    public static Model OwnMobPedestal()
    {
        const string gold = "#FFC93D", dark = "#D99A1E", light = "#FFE08A", star = "#FFFFFF";
        var m = new Model("Own Mob Pedestal");
        m.Box("Plinth", V(0, 0.1f, 0), V(PEDESTAL_SIZE, 0.2f, PEDESTAL_SIZE), dark);
        m.Box("Step", V(0, 0.25f, 0), V(PEDESTAL_SIZE - 0.3f, 0.1f, PEDESTAL_SIZE - 0.3f), gold);
        m.Box("Column", V(0, 0.57f, 0), V(PEDESTAL_SIZE - 0.65f, 0.54f, PEDESTAL_SIZE - 0.65f), gold);
        m.Box("Collar", V(0, 0.87f, 0), V(PEDESTAL_SIZE - 0.4f, 0.06f, PEDESTAL_SIZE - 0.4f), dark);
        m.Box("Cap", V(0, 0.93f, 0), V(PEDESTAL_SIZE - 0.2f, 0.06f, PEDESTAL_SIZE - 0.2f), light);
        var face = -(PEDESTAL_SIZE - 0.65f) / 2 - 0.015f;
        m.Box("Star", V(0, 0.57f, face), V(0.26f, 0.26f, 0.03f), star, rotation: V(0, 0, 45));
        m.Box("Star2", V(0, 0.57f, face), V(0.26f, 0.26f, 0.03f), star);
        return m;
    }

    /// <summary>Registers the discard and include icons the registry does not have yet.</summary>
    public static void RegisterIcons(SpriteRegistry sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Register(sprites, DISCARD_ICON, PaintDiscard);
        Register(sprites, INCLUDE_ICON, PaintInclude);
    }

    private static void Register(SpriteRegistry sprites, string name, Func<PixelImage> paint)
    {
        if (sprites.Find(name) is null) sprites.Register(new Sprite(name, ICON_SIZE, ICON_SIZE, texture: Rendered(name, paint)));
    }

    private static readonly Dictionary<string, PixelImage> s_rendered = [];

    // The pixels never change: drawn once per process, shared by every game in it.
    private static PixelImage Rendered(string name, Func<PixelImage> paint)
    {
        lock (s_rendered)
        {
            if (!s_rendered.TryGetValue(name, out var image)) s_rendered[name] = image = paint();
            return image;
        }
    }

    /// <summary>A white cross on a red disc.</summary>
    public static PixelImage PaintDiscard() => PaintBadge(Palette.Red, p => MathF.Min(
        ShapePixels.SegmentDistance(p, new Vector2(0.33f, 0.33f), new Vector2(0.67f, 0.67f)),
        ShapePixels.SegmentDistance(p, new Vector2(0.67f, 0.33f), new Vector2(0.33f, 0.67f))) - 0.075f);

    /// <summary>A white tick on a green disc.</summary>
    public static PixelImage PaintInclude() => PaintBadge(Palette.Green, p => MathF.Min(
        ShapePixels.SegmentDistance(p, new Vector2(0.29f, 0.52f), new Vector2(0.44f, 0.67f)),
        ShapePixels.SegmentDistance(p, new Vector2(0.44f, 0.67f), new Vector2(0.72f, 0.35f))) - 0.075f);

    /// <summary>A disc of <paramref name="fill"/> with a darker rim and a white glyph (its signed distance in unit
    /// coordinates, negative inside) with a soft shadow under it.</summary>
    private static PixelImage PaintBadge(Color fill, Func<Vector2, float> glyph)
    {
        var img = new PixelImage(ICON_SIZE, ICON_SIZE);
        var rim = Palette.Darker(fill, 0.72f);
        for (var y = 0; y < ICON_SIZE; y++)
        {
            for (var x = 0; x < ICON_SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / ICON_SIZE, (y + 0.5f) / ICON_SIZE);
                var disc = (Vector2.Distance(p, new Vector2(0.5f)) - 0.47f) * ICON_SIZE;
                var cover = ShapePixels.Coverage(disc);
                if (cover <= 0f) continue;
                var c = Mix(rim, fill, ShapePixels.Coverage(disc + 5f));
                c = Mix(c, Color.Black, ShapePixels.Coverage(glyph(p - new Vector2(0, 0.03f)) * ICON_SIZE) * 0.25f);
                c = Mix(c, Color.White, ShapePixels.Coverage(glyph(p) * ICON_SIZE));
                img.Set(x, y, c.r, c.g, c.b, cover);
            }
        }
        return img;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t));
}
