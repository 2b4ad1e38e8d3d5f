/*
 * Builds the mobs' figures in code out of coloured boxes. Each method makes a new Model, adds
 * boxes, mirrored pairs and turning joints to it by name, and returns it; the only shared state is
 * three colour constants, so the methods can run in any order. A part without a parent is placed
 * in the model's own space, with the ground at y 0, while a part that names a parent is placed
 * from that parent's centre and follows its turn. Pairs are given by their −X half, and
 * parentIsPair hangs each half on the matching half of the parent.
 */
using Tessel.Engine.Scene3D;
using Tessel.Game.Content.Cosmetics;
using static Tessel.Game.Content.Cosmetics.ModelKit;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The mobs as box models. Each stands on its origin facing −Z and fits <see cref="MobList.MaxSize"/> (no taller
/// than a character, no wider than a platform's top), and each owns one main colour and one outline, so the board
/// can be read from above at an angle and each portrait at a glance: who is wide and low, who is tall, who floats.
/// </summary>
internal static class MobModels
{
    /// <summary>
    /// Shared by the faces of many mobs, so a change here recolours them all. Some methods also
    /// declare a local in lower case, such as the penguin's black and white, which is a different
    /// shade: the case of the first letter decides which one a part gets.
    /// </summary>
    private const string Black = "#1E1E24", White = "#FFFFFF", Blush = "#FF9DB5";

    /// <summary>A squat lime frog: wide head, eyes on top, bent back legs.</summary>
    public static Model Frog()
    {
        const string green = "#74C93A", light = "#D9F29A", dark = "#3F8F26";
        var m = new Model("Frog");
        // Positions are box centres and sizes are full extents, so a part's underside is its y
        // minus half its height. This leg ends at 0.16 - 0.15 = 0.01, inside the foot below, which
        // spans 0 to 0.06 and is what touches the ground.
        m.Pair("BackLeg", V(-0.43f, 0.16f, 0.18f), V(0.26f, 0.3f, 0.54f), green);
        m.Pair("BackFoot", V(-0.5f, 0.03f, -0.1f), V(0.3f, 0.06f, 0.34f), light);
        m.Pair("FrontLeg", V(-0.3f, 0.13f, -0.38f), V(0.16f, 0.26f, 0.16f), green);
        m.Pair("FrontFoot", V(-0.32f, 0.025f, -0.46f), V(0.24f, 0.05f, 0.16f), light);
        m.Box("Body", V(0, 0.3f, 0.08f), V(0.86f, 0.44f, 0.76f), green);
        m.Box("Belly", V(0, 0.25f, -0.32f), V(0.56f, 0.3f, 0.04f), light);
        m.Box("Head", V(0, 0.62f, -0.12f), V(1.0f, 0.34f, 0.72f), green);
        // Measured from the head's centre: the head is 0.72 deep, so its front is at -0.36, and a
        // 0.02 thick strip centred at -0.365 shows 0.015 in front of it. Changing the head's depth
        // means moving the mouth and cheeks with it.
        m.Box("Mouth", V(0, -0.07f, -0.365f), V(0.72f, 0.04f, 0.02f), "#7A2E2E", "Head");
        m.Pair("Cheek", V(-0.36f, -0.02f, -0.365f), V(0.12f, 0.06f, 0.02f), Blush, "Head");
        // The body's top is at 0.3 + 0.22 = 0.52, so a spot 0.02 thick centred at 0.53 lies on it.
        // These are not children of the body and must be moved by hand if it changes.
        m.Pair("Spot", V(-0.2f, 0.53f, 0.24f), V(0.16f, 0.02f, 0.16f), dark);
        m.Box("SpotMid", V(0.02f, 0.53f, 0.36f), V(0.12f, 0.02f, 0.12f), dark);
        m.Pair("Eye", V(-0.3f, 0.9f, -0.24f), V(0.26f, 0.26f, 0.26f), White);
        // The x offset is for the −X eye and mirrors for the other, so +0.02 moves both pupils
        // towards the nose. Without parentIsPair the name would not refer to the two eyes one by
        // one.
        m.Pair("Pupil", V(0.02f, 0, -0.135f), V(0.12f, 0.15f, 0.02f), Black, "Eye", parentIsPair: true);
        m.Pair("Lid", V(0, 0.14f, 0.01f), V(0.28f, 0.04f, 0.28f), dark, "Eye", parentIsPair: true);
        return m;
    }

    /// <summary>A round penguin in a red scarf: white front, orange beak and feet, flippers held out.</summary>
    public static Model Penguin()
    {
        const string black = "#27323A", white = "#F7F9FA", orange = "#FF9F1C", scarf = "#E53935";
        var m = new Model("Penguin");
        m.Pair("Foot", V(-0.16f, 0.03f, -0.1f), V(0.24f, 0.06f, 0.34f), orange);
        m.Box("BodyLow", V(0, 0.34f, 0), V(0.82f, 0.56f, 0.7f), black);
        // Overlaps the lower body by 0.02 (0.60 against 0.62), which closes the seam. The narrower
        // upper box gives the round shape its step.
        m.Box("BodyHigh", V(0, 0.82f, 0), V(0.72f, 0.44f, 0.62f), black);
        m.Box("Belly", V(0, 0.46f, -0.355f), V(0.6f, 0.72f, 0.03f), white);
        // Hides the neck: the upper body ends at 1.04 and the head starts at 1.11, and the scarf
        // fills 1.01 to 1.11 while being wider than both.
        m.Box("Scarf", V(0, 1.06f, 0), V(0.76f, 0.1f, 0.66f), scarf);
        m.Box("ScarfEnd", V(0.22f, 0.9f, -0.34f), V(0.14f, 0.26f, 0.04f), scarf, rotation: V(0, 0, -8));
        // The negative roll swings the lower end of the −X flipper outwards, by about 0.25 × sin
        // 24° = 0.1, and the mirrored half does the same on its side.
        m.Pair("Flipper", V(-0.47f, 0.58f, 0), V(0.1f, 0.5f, 0.32f), black, rotation: V(0, 0, -24));
        m.Box("Head", V(0, 1.3f, 0), V(0.64f, 0.38f, 0.58f), black);
        m.Box("Face", V(0, -0.02f, -0.295f), V(0.5f, 0.28f, 0.02f), white, "Head");
        m.Pair("Eye", V(-0.12f, 0.02f, -0.31f), V(0.08f, 0.11f, 0.02f), Black, "Head");
        m.Pair("Cheek", V(-0.2f, -0.09f, -0.31f), V(0.08f, 0.05f, 0.02f), Blush, "Head");
        m.Box("Beak", V(0, -0.08f, -0.36f), V(0.18f, 0.09f, 0.14f), orange, "Head");
        m.Box("Tail", V(0, 0.1f, 0.38f), V(0.26f, 0.08f, 0.14f), black, rotation: V(-20, 0, 0));
        return m;
    }

    /// <summary>An aqua slime: a wobbly cube on its own puddle, big eyes, a drip and a shine.</summary>
    public static Model Slime()
    {
        const string body = "#3CCFE0", light = "#A6F1F7", dark = "#1C97AD", ink = "#123A52";
        var m = new Model("Slime");
        m.Box("Puddle", V(0, 0.04f, 0), V(1.14f, 0.08f, 1.14f), dark);
        // Stacked without gaps: the puddle ends at 0.08 where the blob begins, and the blob ends
        // at 0.76 where the lighter top begins. Changing one height means shifting what is above
        // it.
        m.Box("Blob", V(0, 0.42f, 0), V(0.98f, 0.68f, 0.98f), body, emissive: "#0A2E33");
        m.Box("Top", V(0, 0.81f, 0), V(0.8f, 0.1f, 0.8f), light);
        m.Box("Bump", V(0.12f, 0.9f, 0.06f), V(0.32f, 0.1f, 0.32f), light);
        m.Pair("Eye", V(-0.2f, 0.5f, -0.495f), V(0.16f, 0.24f, 0.02f), ink);
        // Thinner than the eye it lies on: centred 0.012 in front of the eye's centre, it stands
        // 0.007 out of the eye's face, which is at 0.01. Mirroring puts the glint on the inner
        // side of both eyes.
        m.Pair("Glint", V(0.03f, 0.06f, -0.012f), V(0.06f, 0.06f, 0.01f), White, "Eye", parentIsPair: true);
        m.Box("Mouth", V(0, 0.3f, -0.495f), V(0.2f, 0.06f, 0.02f), ink);
        m.Box("Shine", V(-0.36f, 0.66f, -0.495f), V(0.08f, 0.16f, 0.02f), White);
        m.Box("Drip", V(0.34f, 0.18f, -0.5f), V(0.1f, 0.18f, 0.06f), body);
        m.Box("DripSide", V(0.5f, 0.3f, 0.2f), V(0.06f, 0.2f, 0.1f), body);
        return m;
    }

    /// <summary>A violet bat with its wings spread, big ears and yellow eyes; it hovers.</summary>
    public static Model Bat()
    {
        const string fur = "#8A63D2", wing = "#4B2C8F", belly = "#C7B4EE";
        var m = new Model("Bat");
        m.Box("Torso", V(0, 0.42f, 0), V(0.44f, 0.46f, 0.36f), fur);
        m.Box("Belly", V(0, 0.4f, -0.185f), V(0.28f, 0.32f, 0.02f), belly);
        // The lowest part of the bat, ending at 0.14 - 0.06 = 0.08, so the figure clears the
        // ground even when it is placed at height zero.
        m.Pair("Foot", V(-0.1f, 0.14f, 0), V(0.08f, 0.12f, 0.1f), wing);
        m.Box("Head", V(0, 0.82f, 0), V(0.5f, 0.38f, 0.4f), fur);
        m.Pair("Eye", V(-0.11f, 0.04f, -0.205f), V(0.1f, 0.1f, 0.02f), "#FFE14D", "Head", emissive: "#8A6A00");
        m.Pair("Pupil", V(0, 0, -0.012f), V(0.04f, 0.07f, 0.01f), Black, "Eye", parentIsPair: true);
        m.Pair("Fang", V(-0.06f, -0.12f, -0.205f), V(0.04f, 0.07f, 0.02f), White, "Head");
        m.Box("Nose", V(0, -0.04f, -0.21f), V(0.08f, 0.05f, 0.02f), wing, "Head");
        // Placed in model space, unlike the eyes and fangs, so moving the head leaves the ears
        // behind. The roll leans both tips outwards, and the inner ears follow because they are
        // children.
        m.Pair("Ear", V(-0.17f, 1.12f, 0), V(0.14f, 0.24f, 0.1f), fur, rotation: V(0, 0, 14));
        m.Pair("InnerEar", V(0, -0.01f, -0.052f), V(0.07f, 0.14f, 0.01f), "#F3A6C8", "Ear", parentIsPair: true);
        // An empty pivot at each shoulder. The wing parts hang from it, so one turn here moves a
        // whole wing, and the roll of -14 lifts the outer ends.
        m.JointPair("WingRoot", V(-0.19f, 0.62f, 0.04f), V(0, -12, -14));
        // Centred half its width from the pivot, so its inner edge lies on the shoulder (-0.25 +
        // 0.25 = 0) and the wing turns about that edge instead of its middle. The bone overlaps
        // its top edge and the two tips overlap its bottom edge, so they read as one piece.
        m.Pair("Wing", V(-0.25f, -0.06f, 0), V(0.5f, 0.42f, 0.04f), wing, "WingRoot", parentIsPair: true);
        m.Pair("WingBone", V(-0.25f, 0.17f, 0), V(0.52f, 0.06f, 0.06f), fur, "WingRoot", parentIsPair: true);
        m.Pair("WingTip", V(-0.42f, -0.32f, 0), V(0.12f, 0.16f, 0.04f), wing, "WingRoot", parentIsPair: true);
        m.Pair("WingTip2", V(-0.18f, -0.32f, 0), V(0.12f, 0.14f, 0.04f), wing, "WingRoot", parentIsPair: true);
        return m;
    }

    /// <summary>A red crab, wide and low, with both claws raised and eyes on stalks.</summary>
    public static Model Crab()
    {
        const string red = "#E8412F", light = "#FF9A76", dark = "#A8261A";
        var m = new Model("Crab");
        // Each row adds one leg per side, six in all. The height comes from the tilt: the outer
        // end drops 0.15 × sin 28° = 0.070 and the lower edge another 0.04 × cos 28° = 0.035, so a
        // centre at 0.106 just touches the ground. A new angle or length needs a new height.
        foreach (var (i, z) in new[] { (1, 0.22f), (2, 0.04f), (3, -0.14f) })
            m.Pair($"Leg{i}", V(-0.5f, 0.106f, z), V(0.3f, 0.08f, 0.08f), dark, rotation: V(0, 0, 28));
        m.Box("Shell", V(0, 0.3f, 0.04f), V(0.86f, 0.3f, 0.64f), red);
        m.Box("ShellTop", V(0, 0.48f, 0.08f), V(0.7f, 0.08f, 0.5f), red);
        m.Pair("Speck", V(-0.18f, 0.525f, 0.14f), V(0.1f, 0.02f, 0.1f), light);
        m.Box("Belly", V(0, 0.22f, -0.29f), V(0.6f, 0.12f, 0.02f), light);
        m.Box("Mouth", V(0, 0.34f, -0.285f), V(0.16f, 0.05f, 0.02f), "#5A1010");
        m.Pair("Stalk", V(-0.15f, 0.62f, -0.16f), V(0.06f, 0.24f, 0.06f), red);
        // First step of a two-level chain: the eye hangs on the stalk and the pupil on the eye,
        // both with parentIsPair, so each side stays together. Moving the stalk moves all three.
        m.Pair("Eye", V(0, 0.16f, 0), V(0.16f, 0.16f, 0.16f), White, "Stalk", parentIsPair: true);
        m.Pair("Pupil", V(0, 0.01f, -0.085f), V(0.07f, 0.09f, 0.02f), Black, "Eye", parentIsPair: true);
        m.Pair("Arm", V(-0.5f, 0.42f, -0.22f), V(0.14f, 0.34f, 0.14f), red, rotation: V(0, 0, 30));
        // Not a child of the arm, so the arm's 30 degree tilt does not turn it and the claw stays
        // upright. The tilted arm reaches about 0.60, which is where the claw's underside is; move
        // one and the other must follow.
        m.Pair("Claw", V(-0.6f, 0.72f, -0.26f), V(0.3f, 0.24f, 0.26f), red);
        m.Pair("Pincer", V(-0.1f, 0.2f, 0), V(0.1f, 0.18f, 0.22f), red, "Claw", parentIsPair: true);
        // Deeper than the claw by 0.01 (0.27 against 0.26), so the light patch shows on the front
        // and back faces while the rest of it stays buried.
        m.Pair("ClawTip", V(0.05f, 0.03f, 0), V(0.1f, 0.1f, 0.27f), light, "Claw", parentIsPair: true);
        return m;
    }

    /// <summary>A glowing pale-blue ghost (so it shows on white cards and light tiles) with a wavy hem and stubby arms; it floats.</summary>
    public static Model Ghost()
    {
        const string sheet = "#C2D6FC", shade = "#8EA6E0", glow = "#101628", ink = "#22264A";
        var m = new Model("Ghost");
        // The same emissive colour goes on the cloth parts and not on the face, so the dark eyes
        // and mouth keep their contrast against the glow.
        m.Box("Sheet", V(0, 0.74f, 0), V(0.76f, 0.72f, 0.68f), sheet, emissive: glow);
        m.Box("Crown", V(0, 1.15f, 0), V(0.62f, 0.12f, 0.56f), sheet, emissive: glow);
        // The three hem strips share a top at 0.39, tucked 0.01 into the sheet, and differ below:
        // the sides end at 0.21 and the longer middle at 0.09, which makes the wave. A strip's
        // height and centre must change together to keep that top.
        m.Box("HemL", V(-0.25f, 0.3f, 0), V(0.24f, 0.18f, 0.66f), shade, emissive: glow);
        m.Box("HemM", V(0, 0.24f, 0), V(0.24f, 0.3f, 0.66f), sheet, emissive: glow);
        m.Box("HemR", V(0.25f, 0.3f, 0), V(0.24f, 0.18f, 0.66f), shade, emissive: glow);
        m.Box("Tail", V(0.12f, 0.5f, 0.36f), V(0.3f, 0.3f, 0.1f), shade, emissive: glow, rotation: V(0, 0, 20));
        m.Pair("Arm", V(-0.44f, 0.78f, -0.1f), V(0.16f, 0.14f, 0.3f), shade, emissive: glow, rotation: V(0, 20, -20));
        m.Pair("Eye", V(-0.15f, 0.84f, -0.345f), V(0.14f, 0.22f, 0.02f), ink);
        m.Box("Mouth", V(0, 0.62f, -0.345f), V(0.14f, 0.14f, 0.02f), ink);
        m.Box("Tongue", V(0, -0.04f, -0.012f), V(0.08f, 0.05f, 0.01f), "#FF7A9A", "Mouth");
        m.Pair("Cheek", V(-0.26f, 0.7f, -0.345f), V(0.1f, 0.05f, 0.02f), Blush);
        return m;
    }

    /// <summary>A dark-green cactus with two arms, a pink flower and a face, in a terracotta pot.</summary>
    public static Model Cactus()
    {
        const string green = "#3E9E49", dark = "#2A7434", pot = "#D9743A", rim = "#B65A28", spine = "#FFF8DC";
        var m = new Model("Cactus");
        m.Box("Pot", V(0, 0.2f, 0), V(0.66f, 0.4f, 0.66f), pot);
        m.Box("Rim", V(0, 0.42f, 0), V(0.78f, 0.1f, 0.78f), rim);
        m.Box("Soil", V(0, 0.475f, 0), V(0.66f, 0.02f, 0.66f), "#5D4037");
        m.Box("Trunk", V(0, 0.9f, 0), V(0.46f, 0.84f, 0.46f), green);
        m.Box("Rib", V(0, 0.9f, -0.235f), V(0.04f, 0.78f, 0.02f), dark);
        // The arms are single boxes and not a pair because they differ: the left one leaves the
        // trunk at 0.8 and the right one at 1.0. Each sideways piece starts 0.01 inside the trunk,
        // whose side is at 0.23.
        m.Box("ArmOutL", V(-0.34f, 0.8f, 0), V(0.24f, 0.16f, 0.22f), green);
        m.Box("ArmUpL", V(-0.44f, 0.98f, 0), V(0.18f, 0.38f, 0.22f), green);
        m.Box("ArmOutR", V(0.34f, 1.0f, 0), V(0.24f, 0.16f, 0.22f), green);
        m.Box("ArmUpR", V(0.44f, 1.14f, 0), V(0.18f, 0.3f, 0.22f), green);
        foreach (var (i, x, y) in new[] { (1, -0.16f, 1.22f), (2, 0.17f, 0.7f), (3, -0.15f, 0.62f), (4, -0.46f, 1.1f), (5, 0.46f, 1.22f) })
            m.Box($"Spine{i}", V(x, y, -0.245f), V(0.03f, 0.03f, 0.03f), spine);
        m.Pair("Eye", V(-0.1f, 1.0f, -0.235f), V(0.06f, 0.1f, 0.02f), Black);
        m.Box("Smile", V(0, 0.88f, -0.235f), V(0.14f, 0.04f, 0.02f), Black);
        m.Box("Petals", V(0, 1.35f, 0), V(0.26f, 0.06f, 0.26f), "#FF5FA2");
        // The same square as the first petals, turned 45 degrees about its centre, so the two
        // together form an eight-pointed flower.
        m.Box("Petals2", V(0, 1.35f, 0), V(0.26f, 0.06f, 0.26f), "#FF7FB6", rotation: V(0, 45, 0));
        m.Box("Heart", V(0, 1.39f, 0), V(0.1f, 0.04f, 0.1f), "#FFD54F");
        return m;
    }

    /// <summary>A steel robot on treads with one big cyan eye, yellow trim and an antenna.</summary>
    public static Model Robot()
    {
        const string steel = "#A3B4BE", dark = "#455A64", trim = "#FFC928", screen = "#14222E", eye = "#38F0FF";
        var m = new Model("Robot");
        m.Pair("Tread", V(-0.3f, 0.13f, 0), V(0.24f, 0.26f, 0.72f), dark);
        // The tread is 0.24 wide, so its side is 0.12 from its centre; -0.125 puts the hub on the
        // outer side of the −X tread, and mirroring keeps it outside on the other.
        m.Pair("Hub", V(-0.125f, 0, 0), V(0.02f, 0.14f, 0.14f), trim, "Tread", parentIsPair: true);
        m.Box("Chassis", V(0, 0.3f, 0), V(0.42f, 0.12f, 0.5f), dark);
        m.Box("Body", V(0, 0.7f, 0), V(0.82f, 0.66f, 0.62f), steel);
        // Made 0.02 wider and deeper than the body, so it stands 0.01 out on all four sides as a
        // belt.
        m.Box("Band", V(0, 0.43f, 0), V(0.84f, 0.08f, 0.64f), trim);
        m.Box("Screen", V(0, 0.76f, -0.315f), V(0.56f, 0.36f, 0.02f), screen);
        // The face is built in layers, each further forward than the last: body front at -0.31,
        // screen at -0.325, eye at -0.34, and the core at -0.347. Keep that order when changing a
        // depth, or a layer disappears behind another.
        m.Box("Eye", V(0, 0.77f, -0.33f), V(0.2f, 0.2f, 0.02f), eye, emissive: "#1AA0B0");
        m.Box("EyeCore", V(0, 0, -0.012f), V(0.08f, 0.08f, 0.01f), White, "Eye", emissive: "#9FFFFF");
        m.Pair("Bolt", V(-0.36f, 0.96f, -0.315f), V(0.05f, 0.05f, 0.02f), dark);
        m.Pair("Arm", V(-0.48f, 0.62f, -0.1f), V(0.12f, 0.12f, 0.42f), dark);
        m.Pair("Grip", V(0, 0, -0.24f), V(0.2f, 0.16f, 0.08f), trim, "Arm", parentIsPair: true);
        m.Box("Antenna", V(0, 1.16f, 0.1f), V(0.05f, 0.26f, 0.05f), dark);
        m.Box("AntennaTip", V(0, 0.16f, 0), V(0.12f, 0.12f, 0.12f), "#FF3D3D", "Antenna", emissive: "#A01010");
        return m;
    }

    /// <summary>A lemon-yellow chick just out of its shell, with a tuft and stubby wings.</summary>
    public static Model Chick()
    {
        const string yellow = "#FFE04D", wing = "#F7C531", orange = "#FF8F1F", shell = "#F2DDB4", crack = "#B88E5A";
        var m = new Model("Chick");
        m.Box("Shell", V(0, 0.18f, 0), V(0.8f, 0.36f, 0.74f), shell);
        // Squares turned 45 degrees make the jagged edge. Their half diagonal is about 0.085, so
        // the points reach 0.465, well above the shell's rim at 0.36, while the lower halves merge
        // into the shell. The spacing of 0.2 exceeds the 0.17 diagonal, which keeps the teeth
        // apart.
        foreach (var (i, x) in new[] { (1, -0.3f), (2, -0.1f), (3, 0.1f), (4, 0.3f) })
            m.Box($"ShellTooth{i}", V(x, 0.38f, -0.36f), V(0.12f, 0.12f, 0.04f), shell, rotation: V(0, 0, 45));
        m.Box("Crack", V(0.18f, 0.2f, -0.375f), V(0.16f, 0.03f, 0.01f), crack, rotation: V(0, 0, 25));
        m.Box("Chest", V(0, 0.5f, 0), V(0.62f, 0.42f, 0.56f), yellow);
        m.Box("Head", V(0, 0.86f, 0), V(0.54f, 0.34f, 0.5f), yellow);
        m.Pair("Eye", V(-0.13f, 0.04f, -0.255f), V(0.08f, 0.11f, 0.02f), Black, "Head");
        m.Pair("Cheek", V(-0.2f, -0.06f, -0.255f), V(0.08f, 0.05f, 0.02f), Blush, "Head");
        m.Box("Beak", V(0, -0.05f, -0.3f), V(0.16f, 0.08f, 0.12f), orange, "Head");
        m.Pair("Wing", V(-0.34f, 0.5f, 0.02f), V(0.08f, 0.26f, 0.32f), wing, rotation: V(0, 0, 28));
        m.Box("Tuft", V(0, 1.1f, 0), V(0.06f, 0.16f, 0.06f), wing, rotation: V(0, 0, -15));
        m.Box("Tuft2", V(0.06f, 1.08f, 0.04f), V(0.05f, 0.12f, 0.05f), wing, rotation: V(0, 0, 25));
        return m;
    }

    /// <summary>A pink pig on four hooves: a round snout, floppy ears, a curly tail and a mud spot.</summary>
    public static Model Pig()
    {
        const string pink = "#F7A8B8", snout = "#EE7F99", hoof = "#8D6E63", mud = "#9C6B4E";
        var m = new Model("Pig");
        // F and B go into the part names, so the front and back pairs stay distinct; each pass
        // adds two legs and two hooves. The hoof is 0.01 wider than the leg and covers its end,
        // since the leg stops at 0.02 and the hoof reaches the ground.
        foreach (var (side, z) in new[] { ("F", -0.18f), ("B", 0.36f) })
        {
            m.Pair("Leg" + side, V(-0.22f, 0.15f, z), V(0.2f, 0.26f, 0.2f), pink);
            m.Pair("Hoof" + side, V(-0.22f, 0.03f, z), V(0.21f, 0.06f, 0.21f), hoof);
        }
        m.Box("Body", V(0, 0.5f, 0.1f), V(0.72f, 0.5f, 0.86f), pink);
        m.Box("Mud", V(0.12f, 0.755f, 0.26f), V(0.24f, 0.02f, 0.2f), mud);
        m.Box("Head", V(0, 0.74f, -0.42f), V(0.62f, 0.52f, 0.44f), pink);
        m.Box("Snout", V(0, -0.08f, -0.26f), V(0.3f, 0.2f, 0.1f), snout, "Head");
        // No parentIsPair here: both nostrils sit on the one snout, which itself hangs on the
        // head, so a move of the head carries them too.
        m.Pair("Nostril", V(-0.06f, 0, -0.055f), V(0.05f, 0.08f, 0.02f), "#A34A62", "Snout");
        m.Pair("Eye", V(-0.15f, 0.09f, -0.225f), V(0.07f, 0.1f, 0.02f), Black, "Head");
        m.Pair("Ear", V(-0.22f, 0.3f, -0.02f), V(0.18f, 0.16f, 0.06f), snout, "Head", V(-30, 0, 10));
        m.Box("Tail", V(0, 0.62f, 0.56f), V(0.06f, 0.06f, 0.1f), snout);
        m.Box("TailCurl", V(0.04f, 0.06f, 0.04f), V(0.06f, 0.12f, 0.06f), snout, "Tail", V(0, 0, -30));
        return m;
    }

    /// <summary>A sitting orange fox: white chest and muzzle, big pointed ears, black socks, a bushy tail.</summary>
    public static Model Fox()
    {
        const string orange = "#F2852B", white = "#FFF4E6", dark = "#3A2A22";
        var m = new Model("Fox");
        m.Box("Haunch", V(0, 0.2f, 0.12f), V(0.6f, 0.4f, 0.6f), orange);
        m.Box("Body", V(0, 0.58f, 0.04f), V(0.52f, 0.5f, 0.48f), orange);
        m.Box("Chest", V(0, 0.56f, -0.205f), V(0.32f, 0.44f, 0.02f), white);
        m.Pair("Leg", V(-0.15f, 0.22f, -0.2f), V(0.13f, 0.42f, 0.13f), orange);
        // Slightly wider than the leg (0.14 against 0.13) and set a little forward, so the dark
        // box encloses the leg's lower end instead of sharing its faces.
        m.Pair("Sock", V(-0.15f, 0.07f, -0.21f), V(0.14f, 0.14f, 0.14f), dark);
        m.Box("Head", V(0, 1.02f, -0.08f), V(0.56f, 0.42f, 0.46f), orange);
        m.Box("Muzzle", V(0, -0.1f, -0.3f), V(0.28f, 0.18f, 0.18f), white, "Head");
        m.Box("Nose", V(0, 0.07f, -0.1f), V(0.08f, 0.06f, 0.02f), dark, "Muzzle");
        m.Pair("Cheek", V(-0.22f, -0.1f, -0.2f), V(0.14f, 0.14f, 0.08f), white, "Head");
        m.Pair("Eye", V(-0.13f, 0.05f, -0.235f), V(0.07f, 0.09f, 0.02f), dark, "Head");
        m.Pair("Ear", V(-0.17f, 0.3f, 0.02f), V(0.18f, 0.26f, 0.08f), orange, "Head", V(0, 0, 12));
        // Thicker than the ear by 0.01 and ending 0.01 above it, so the dark tip covers the ear's
        // front, back and top edge. It takes the ear's lean from its parent.
        m.Pair("EarTip", V(0, 0.1f, 0), V(0.12f, 0.08f, 0.09f), dark, "Ear", parentIsPair: true);
        m.Pair("InnerEar", V(0, -0.03f, -0.045f), V(0.09f, 0.14f, 0.01f), white, "Ear", parentIsPair: true);
        m.Box("Tail", V(0.36f, 0.22f, 0.3f), V(0.26f, 0.26f, 0.56f), orange, rotation: V(0, -35, 0));
        // Hangs on the −Z end of the turned tail, 0.34 from its centre, so it swings round with
        // it. In model space that end lies at about z 0.02, beside the haunch and not behind the
        // fox.
        m.Box("TailTip", V(0, 0.02f, -0.34f), V(0.22f, 0.22f, 0.16f), white, "Tail");
        return m;
    }

    /// <summary>A brown owl: cream face discs around big yellow eyes, ear tufts, a chevroned belly.</summary>
    public static Model Owl()
    {
        const string brown = "#8A5A3B", dark = "#5E3B25", disc = "#E4C493", belly = "#F1DFC0", orange = "#F39C12";
        var m = new Model("Owl");
        m.Pair("Foot", V(-0.14f, 0.03f, -0.12f), V(0.18f, 0.06f, 0.18f), orange);
        m.Box("Body", V(0, 0.55f, 0), V(0.76f, 0.96f, 0.62f), brown);
        m.Box("Belly", V(0, 0.4f, -0.315f), V(0.52f, 0.5f, 0.02f), belly);
        // Three dark bars 0.14 apart going down the belly. Their centre at -0.328 puts them just
        // in front of the belly panel's face at -0.325.
        foreach (var (i, y) in new[] { (1, 0.52f), (2, 0.38f), (3, 0.24f) })
            m.Box($"Chevron{i}", V(0, y, -0.328f), V(0.3f, 0.03f, 0.01f), dark);
        m.Pair("Disc", V(-0.17f, 0.86f, -0.315f), V(0.32f, 0.32f, 0.02f), disc);
        // Has the disc's x and y but lies 0.015 further forward. It is not a child of the disc, so
        // the two positions must be changed together.
        m.Pair("Eye", V(-0.17f, 0.86f, -0.33f), V(0.2f, 0.2f, 0.02f), "#FFD21F");
        m.Pair("Pupil", V(0.01f, 0, -0.012f), V(0.1f, 0.1f, 0.01f), Black, "Eye", parentIsPair: true);
        m.Box("Beak", V(0, 0.7f, -0.34f), V(0.1f, 0.14f, 0.06f), orange);
        m.Pair("Tuft", V(-0.28f, 1.1f, 0), V(0.14f, 0.22f, 0.12f), dark, rotation: V(0, 0, 22));
        m.Pair("Wing", V(-0.42f, 0.52f, 0.04f), V(0.1f, 0.62f, 0.5f), dark, rotation: V(0, 0, -6));
        m.Box("Tail", V(0, 0.12f, 0.34f), V(0.3f, 0.16f, 0.1f), dark, rotation: V(25, 0, 0));
        return m;
    }

    /// <summary>A magenta octopus: a round head with pale spots on eight curling arms.</summary>
    public static Model Octopus()
    {
        const string body = "#C8408F", light = "#F59AC8", dark = "#8E2463";
        var m = new Model("Octopus");
        for (var i = 0; i < 8; i++)
        {
            // Eight arms at 45 degree steps make a full turn, from 22.5 to 337.5. The half step at
            // the start leaves the front free: arms 0 and 7 lie either side of straight ahead, so
            // none points out right under the face.
            var yaw = 22.5f + (i * 45f);
            m.Joint($"Arm{i}Root", V(0, 0.07f, 0.02f), V(0, yaw, 0));
            // Offset only along the joint's −Z, so the joint's yaw alone spreads the arms; each
            // covers 0.18 to 0.62 from the centre. The index in the names ties every arm to its
            // own joint, and even and odd arms alternate in colour, which closes evenly with
            // eight.
            m.Box($"Arm{i}", V(0, 0, -0.4f), V(0.16f, 0.14f, 0.44f), i % 2 == 0 ? body : dark, $"Arm{i}Root");
            m.Box($"Arm{i}Curl", V(0, 0.08f, -0.24f), V(0.14f, 0.18f, 0.1f), light, $"Arm{i}");
        }
        m.Box("Skirt", V(0, 0.3f, 0.02f), V(0.7f, 0.24f, 0.66f), body);
        m.Box("Head", V(0, 0.78f, 0.06f), V(0.8f, 0.66f, 0.74f), body);
        m.Box("Dome", V(0, 1.15f, 0.08f), V(0.62f, 0.12f, 0.58f), body);
        m.Pair("Spot", V(-0.2f, 1.0f, 0.3f), V(0.14f, 0.14f, 0.14f), light);
        m.Box("SpotTop", V(0.08f, 1.215f, 0.12f), V(0.16f, 0.02f, 0.16f), light);
        m.Pair("Eye", V(-0.17f, 0.82f, -0.32f), V(0.2f, 0.22f, 0.02f), White);
        m.Pair("Pupil", V(0.02f, -0.02f, -0.012f), V(0.1f, 0.12f, 0.01f), Black, "Eye", parentIsPair: true);
        m.Box("Mouth", V(0, 0.6f, -0.32f), V(0.14f, 0.06f, 0.04f), dark);
        return m;
    }

    /// <summary>A blue-grey shark on its belly: a toothy grin, a tall fin on the back and a raised tail.</summary>
    public static Model Shark()
    {
        const string grey = "#5B8DB8", dark = "#3F6A90", belly = "#EEF4F8";
        var m = new Model("Shark");
        m.Box("Belly", V(0, 0.1f, -0.05f), V(0.56f, 0.2f, 0.96f), belly);
        m.Box("Body", V(0, 0.38f, 0.02f), V(0.66f, 0.4f, 0.84f), grey);
        // Its back meets the body's front exactly at z -0.40. The gum, teeth and eyes are placed
        // in model space against its front at -0.68, so a longer snout needs all of them moved.
        m.Box("Snout", V(0, 0.34f, -0.54f), V(0.5f, 0.36f, 0.28f), grey);
        m.Box("Gum", V(0, 0.16f, -0.685f), V(0.42f, 0.14f, 0.02f), "#A3303F");
        // Small boxes turned 45 degrees so that their corners read as points. Each is about 0.092
        // across after the turn, just under the 0.1 spacing, so wider teeth would run into each
        // other.
        foreach (var (i, x) in new[] { (1, -0.15f), (2, -0.05f), (3, 0.05f), (4, 0.15f) })
            m.Box($"Tooth{i}", V(x, 0.2f, -0.695f), V(0.06f, 0.07f, 0.02f), White, rotation: V(0, 0, 45));
        m.Pair("Eye", V(-0.2f, 0.42f, -0.69f), V(0.09f, 0.09f, 0.02f), Black);
        m.Pair("Gill", V(-0.335f, 0.38f, -0.28f), V(0.01f, 0.2f, 0.03f), dark);
        m.Box("Fin", V(0, 0.72f, 0.02f), V(0.1f, 0.36f, 0.34f), dark, rotation: V(-28, 0, 0));
        m.Pair("SideFin", V(-0.42f, 0.2f, -0.2f), V(0.3f, 0.06f, 0.24f), dark, rotation: V(0, -20, -18));
        m.Box("Tail", V(0, 0.42f, 0.46f), V(0.3f, 0.26f, 0.3f), grey);
        m.Box("TailFin", V(0, 0.76f, 0.52f), V(0.08f, 0.52f, 0.2f), dark, rotation: V(-28, 0, 0));
        return m;
    }

    /// <summary>A hulking stone golem: huge arms, a small head with glowing eyes, moss on its shoulders.</summary>
    public static Model Golem()
    {
        const string stone = "#9A8F7E", dark = "#6A6052", moss = "#6DAE3A", glow = "#FF9F1C";
        var m = new Model("Golem");
        m.Pair("Leg", V(-0.22f, 0.19f, 0), V(0.3f, 0.38f, 0.34f), dark);
        m.Box("Body", V(0, 0.74f, 0), V(0.88f, 0.7f, 0.6f), stone);
        m.Box("Crack", V(-0.16f, 0.84f, -0.305f), V(0.04f, 0.3f, 0.02f), dark, rotation: V(0, 0, 20));
        // A square on its corner, glowing by its emissive colour. It sits directly on the body's
        // front at -0.30, as the crack and the belly moss do, and not on a parent.
        m.Box("Rune", V(0.14f, 0.64f, -0.305f), V(0.14f, 0.14f, 0.02f), glow, emissive: "#A04E00", rotation: V(0, 0, 45));
        m.Box("MossBelly", V(-0.26f, 0.48f, -0.305f), V(0.2f, 0.1f, 0.02f), moss);
        m.Box("Head", V(0, 1.22f, -0.06f), V(0.5f, 0.34f, 0.44f), stone);
        m.Box("Brow", V(0, 0.11f, -0.225f), V(0.5f, 0.08f, 0.04f), dark, "Head");
        m.Pair("Eye", V(-0.12f, 0.01f, -0.225f), V(0.13f, 0.09f, 0.02f), glow, "Head", emissive: glow);
        m.Box("Jaw", V(0, -0.12f, -0.225f), V(0.26f, 0.05f, 0.02f), dark, "Head");
        m.Box("MossHead", V(0.04f, 0.18f, 0.02f), V(0.4f, 0.04f, 0.34f), moss, "Head");
        // Shoulder, moss, arm and fist are separate pairs in model space that overlap by 0.01: the
        // arm ends at 0.96 inside the shoulder, which starts at 0.95, and the fist reaches 0.41
        // against the arm's 0.40. Shift them as a set, or gaps open.
        m.Pair("Shoulder", V(-0.56f, 1.06f, 0), V(0.36f, 0.22f, 0.44f), dark);
        m.Pair("Moss", V(-0.56f, 1.18f, 0.02f), V(0.3f, 0.04f, 0.34f), moss);
        m.Pair("Arm", V(-0.58f, 0.68f, 0), V(0.28f, 0.56f, 0.34f), stone);
        m.Pair("Fist", V(-0.58f, 0.26f, -0.02f), V(0.34f, 0.3f, 0.4f), dark);
        return m;
    }

    /// <summary>A black spider on eight jointed legs, with a red mark on its back and a row of red eyes.</summary>
    public static Model Spider()
    {
        const string black = "#2E2A36", leg = "#1F1C25", red = "#E53935";
        var m = new Model("Spider");
        m.Box("Abdomen", V(0, 0.48f, 0.26f), V(0.66f, 0.52f, 0.6f), black);
        m.Box("Mark", V(0, 0.745f, 0.28f), V(0.14f, 0.02f, 0.26f), red);
        // Crosses the long mark at the same centre and height; both have the same red, so they
        // read as one cross on the abdomen's top at 0.74.
        m.Box("MarkBar", V(0, 0.745f, 0.28f), V(0.26f, 0.02f, 0.08f), red);
        m.Box("Head", V(0, 0.4f, -0.2f), V(0.46f, 0.34f, 0.4f), black);
        m.Pair("Eye", V(-0.1f, 0.06f, -0.205f), V(0.1f, 0.1f, 0.02f), red, "Head", emissive: "#701010");
        m.Pair("SmallEye", V(-0.18f, 0.12f, -0.205f), V(0.05f, 0.05f, 0.02f), red, "Head", emissive: "#701010");
        m.Pair("Fang", V(-0.06f, -0.16f, -0.2f), V(0.05f, 0.1f, 0.05f), "#B0B0B8", "Head");
        // Four rows of two legs. The yaw rises from -30 to 30 together with z, so the legs fan out
        // from front to back instead of running parallel.
        foreach (var (i, z, yaw) in new[] { (1, -0.28f, -30f), (2, -0.14f, -10f), (3, 0.0f, 10f), (4, 0.14f, 30f) })
        {
            m.JointPair($"Hip{i}", V(-0.2f, 0.42f, z), V(0, yaw, 0));
            m.Pair($"Thigh{i}", V(-0.22f, 0.12f, 0), V(0.46f, 0.07f, 0.07f), leg, $"Hip{i}", V(0, 0, -28), parentIsPair: true);
            // Reaches the ground through the hip's height: the tilted shin goes down 0.158 + 0.26
            // × cos 12° + 0.035 × sin 12°, about 0.42, and the hip is at 0.42. Yaw does not change
            // that, so one set of numbers serves all the legs.
            m.Pair($"Shin{i}", V(-0.44f, -0.158f, 0), V(0.07f, 0.52f, 0.07f), leg, $"Hip{i}", V(0, 0, -12), parentIsPair: true);
        }
        return m;
    }

    /// <summary>An amber bee with dark stripes, see-through wings, antennae and a stinger; it hovers.</summary>
    public static Model Bee()
    {
        const string amber = "#FFB300", stripe = "#3E2723", wing = "#CFE6FF";
        var m = new Model("Bee");
        m.Box("Body", V(0, 0.5f, 0.08f), V(0.62f, 0.54f, 0.7f), amber);
        // Both stripes are 0.02 wider and taller than the body but only 0.1 deep, so each stands
        // out by 0.01 all round and shows as a ring.
        m.Box("Stripe1", V(0, 0.5f, 0.06f), V(0.64f, 0.56f, 0.1f), stripe);
        m.Box("Stripe2", V(0, 0.5f, 0.28f), V(0.64f, 0.56f, 0.1f), stripe);
        m.Box("Stinger", V(0, 0.46f, 0.5f), V(0.08f, 0.08f, 0.16f), stripe);
        m.Box("Head", V(0, 0.56f, -0.42f), V(0.5f, 0.44f, 0.3f), amber);
        m.Pair("Eye", V(-0.12f, 0.04f, -0.155f), V(0.1f, 0.14f, 0.02f), Black, "Head");
        m.Pair("Cheek", V(-0.19f, -0.08f, -0.155f), V(0.08f, 0.05f, 0.02f), Blush, "Head");
        m.Box("Smile", V(0, -0.1f, -0.155f), V(0.1f, 0.03f, 0.02f), stripe, "Head");
        m.Pair("Antenna", V(-0.1f, 0.3f, -0.04f), V(0.03f, 0.24f, 0.03f), stripe, "Head", V(0, 0, 18));
        // Sits just past the end of the antenna, whose half length is 0.12, and as its child
        // follows the 18 degree lean outwards.
        m.Pair("AntennaTip", V(0, 0.13f, 0), V(0.07f, 0.07f, 0.07f), stripe, "Antenna", parentIsPair: true);
        m.Pair("Leg", V(-0.16f, 0.18f, 0.04f), V(0.05f, 0.14f, 0.05f), stripe);
        m.Pair("Wing", V(-0.26f, 0.9f, 0.1f), V(0.4f, 0.04f, 0.3f), wing, rotation: V(0, -20, 24));
        m.Pair("Wing2", V(-0.22f, 0.86f, 0.34f), V(0.28f, 0.04f, 0.2f), wing, rotation: V(0, 10, 20));
        return m;
    }

    /// <summary>A mushroom creature: a wide red cap with white spots over a short cream stem with a face.</summary>
    public static Model Mushroom()
    {
        const string cap = "#D7263D", capEdge = "#A81B2E", stem = "#F5E6C8", spot = "#FFFFFF", gill = "#E8D3B0";
        var m = new Model("Mushroom");
        m.Pair("Foot", V(-0.14f, 0.04f, -0.04f), V(0.2f, 0.08f, 0.26f), "#C9B48E");
        m.Box("Stem", V(0, 0.36f, 0), V(0.5f, 0.6f, 0.5f), stem);
        m.Pair("Eye", V(-0.1f, 0.46f, -0.255f), V(0.07f, 0.12f, 0.02f), Black);
        m.Box("Mouth", V(0, 0.32f, -0.255f), V(0.1f, 0.04f, 0.02f), "#8A3A2A");
        m.Pair("Cheek", V(-0.18f, 0.36f, -0.255f), V(0.07f, 0.04f, 0.02f), Blush);
        m.Box("Gills", V(0, 0.7f, 0), V(1.02f, 0.06f, 1.02f), gill);
        m.Box("Cap", V(0, 0.84f, 0), V(1.16f, 0.24f, 1.16f), cap);
        // Wider than the cap by 0.04 and overlapping its lower edge, this gives the dark rim. At
        // 1.2 it is the mushroom's widest part.
        m.Box("CapEdge", V(0, 0.74f, 0), V(1.2f, 0.06f, 1.2f), capEdge);
        m.Box("CapTop", V(0, 1.04f, 0), V(0.82f, 0.16f, 0.82f), cap);
        m.Box("CapCrown", V(0, 1.16f, 0), V(0.44f, 0.08f, 0.44f), cap);
        // Each row is a number for the name, a centre and a width. The centres are chosen per
        // surface: y 1.125 lies on the cap's top step, 1.205 on the crown, and 0.585 in x or z on
        // the cap's sides, which are at 0.58.
        foreach (var (i, x, y, z, w) in new[]
                 {
                     (1, -0.3f, 1.125f, -0.2f, 0.16f), (2, 0.22f, 1.125f, 0.24f, 0.14f), (3, 0.08f, 1.205f, -0.06f, 0.12f),
                     (4, 0.3f, 0.9f, -0.585f, 0.14f), (5, -0.22f, 0.86f, -0.585f, 0.12f), (6, -0.585f, 0.88f, 0.2f, 0.14f),
                     (7, 0.585f, 0.9f, 0.0f, 0.14f),
                 })
        {
            // Picks the thin axis from the position, since only side spots have x or z beyond 0.5.
            // Spot 6 at x -0.585 becomes 0.02 × 0.14 × 0.14, spot 4 at z -0.585 is thin in z, and
            // spot 1 at (-0.3, -0.2) lies flat at 0.16 × 0.02 × 0.16. Where both passed 0.5, x
            // would win.
            var size = MathF.Abs(x) > 0.5f ? V(0.02f, w, w) : MathF.Abs(z) > 0.5f ? V(w, w, 0.02f) : V(w, 0.02f, w);
            m.Box($"Spot{i}", V(x, y, z), size, spot);
        }
        return m;
    }
}
