/*
 * Builds each character by hand as a fresh Model on every call, so no state is shared between
 * callers. The methods follow one pattern: colours, then boxes through ModelKit's Box and Pair,
 * then the hat pivot, then the return. An offset is the box's centre, measured from the origin
 * when no parent is named and from the parent's centre when one is. Parents are matched by name as
 * plain text, so renaming a part means changing its children too. Details on a surface stand
 * slightly proud of it, because faces in the same plane would compete for the same pixels.
 */
using Tessel.Engine.Scene3D;
using static Tessel.Game.Content.Cosmetics.ModelKit;

namespace Tessel.Game.Content.Cosmetics;

/// <summary>
/// The characters as box models. All stand on the origin, about 1.7 units tall, front toward −Z, with a big head
/// on a small body so they read at icon size. Each has an empty "HatMount" part on the top of its head; hats are
/// authored for a head 0.8 wide, and the mount's scale in the catalogue fits them to each head.
/// </summary>
internal static class SkinModels
{
    /// <summary>
    /// The builders pass this name to Pivot without a parent, so the mount sits in model
    /// coordinates. It does not follow a head that is moved or resized, and its Y then has to be
    /// worked out again.
    /// </summary>
    public const string HAT_MOUNT = "HatMount";

    /// <summary>The classic blocky kid: brown hair with a tuft, sky-blue shirt, jeans.</summary>
    public static Model Blocky()
    {
        const string skin = "#F2C29B", hair = "#5A3A1E", shirt = "#2FB5E8", jeans = "#2A4D9B", shoe = "#3B3B3B";
        var m = new Model("Blocky");
        // Neighbouring heights depend on each other. The legs span Y 0.08 to 0.46, so they reach
        // 0.02 into the shoes (0 to 0.1) and 0.02 into the body (0.44 to 1.00). Changing one box
        // alone opens a gap or lifts the figure off the ground.
        m.Pair("Leg", V(-0.14f, 0.27f, 0), V(0.24f, 0.38f, 0.28f), jeans);
        m.Pair("Shoe", V(-0.14f, 0.05f, -0.03f), V(0.26f, 0.1f, 0.34f), shoe);
        m.Box("Body", V(0, 0.72f, 0), V(0.62f, 0.56f, 0.36f), shirt);
        m.Box("Collar", V(0, 0.99f, -0.1f), V(0.3f, 0.04f, 0.18f), "#1C8CC0");
        // At X ±0.41 and 0.2 wide, the inner sides land on ±0.31, exactly the sides of the 0.62
        // wide body. The sleeve's bottom at 0.74 is also the top of the hand.
        m.Pair("Sleeve", V(-0.41f, 0.87f, 0), V(0.2f, 0.26f, 0.24f), shirt);
        m.Pair("Hand", V(-0.41f, 0.6f, 0), V(0.18f, 0.28f, 0.22f), skin);
        m.Box("Head", V(0, 1.38f, 0), V(0.8f, 0.76f, 0.74f), skin);
        // The hair names no parent, so it keeps its place if only the head's offset is changed. It
        // is 0.04 wider and deeper than the head, which leaves a rim of 0.02 all round.
        m.Box("HairTop", V(0, 1.74f, 0), V(0.84f, 0.14f, 0.78f), hair);
        m.Box("HairBack", V(0, 1.56f, 0.34f), V(0.84f, 0.42f, 0.12f), hair);
        m.Pair("Sideburn", V(-0.41f, 1.6f, 0.06f), V(0.04f, 0.2f, 0.5f), hair);
        m.Box("Tuft", V(0.08f, 1.88f, -0.14f), V(0.16f, 0.16f, 0.16f), hair, rotation: V(0, 0, 18));
        // Measured from the head's centre: the eye's Y is 1.38 + 0.04 = 1.42. It spans Z −0.395 to
        // −0.365 and the head's front is at −0.37, so 0.025 shows and the rest is sunk in.
        m.Pair("Eye", V(-0.17f, 0.04f, -0.38f), V(0.12f, 0.16f, 0.03f), "#2B2B2B", "Head");
        m.Box("Mouth", V(0, -0.18f, -0.38f), V(0.22f, 0.05f, 0.03f), "#C0504D", "Head");
        // This is the top of HairTop (1.74 + 0.07), not of the head (1.76), so a hat rests on the
        // hair.
        m.Pivot(HAT_MOUNT, V(0, 1.81f, 0));
        return m;
    }

    /// <summary>A steel robot with a screen face, glowing eyes and an antenna.</summary>
    public static Model Robot()
    {
        const string metal = "#B8C4CC", dark = "#37474F", screen = "#102030";
        var m = new Model("Robot");
        m.Pair("Leg", V(-0.15f, 0.3f, 0), V(0.18f, 0.4f, 0.22f), dark);
        m.Pair("Foot", V(-0.15f, 0.05f, -0.03f), V(0.3f, 0.1f, 0.36f), metal);
        m.Box("Body", V(0, 0.76f, 0), V(0.66f, 0.56f, 0.4f), metal);
        m.Box("ChestPanel", V(0, 0.8f, -0.21f), V(0.32f, 0.2f, 0.03f), screen);
        // Third layer of the chest: the body's front is at Z −0.2, the panel's at −0.225 and the
        // light's at −0.235. Moving the panel forward by more than 0.01 would bury both lights.
        m.Box("ChestLight", V(0.08f, 0.8f, -0.225f), V(0.07f, 0.07f, 0.02f), "#FF8A1F", emissive: "#FF8A1F");
        m.Box("ChestLight2", V(-0.06f, 0.8f, -0.225f), V(0.1f, 0.04f, 0.02f), "#38F0FF", emissive: "#38F0FF");
        m.Pair("Shoulder", V(-0.42f, 0.96f, 0), V(0.2f, 0.14f, 0.26f), dark);
        m.Pair("Arm", V(-0.42f, 0.7f, 0), V(0.16f, 0.38f, 0.2f), metal);
        m.Pair("Claw", V(-0.42f, 0.47f, 0), V(0.2f, 0.08f, 0.24f), dark);
        // Fills exactly the space between the body's top at 1.04 and the head's bottom at 1.10.
        m.Box("Neck", V(0, 1.07f, 0), V(0.3f, 0.06f, 0.3f), dark);
        m.Box("Head", V(0, 1.43f, 0), V(0.78f, 0.66f, 0.7f), metal);
        m.Box("Visor", V(0, 0.04f, -0.36f), V(0.62f, 0.26f, 0.03f), screen, "Head");
        // The eyes hang from the head rather than the visor, so their Z has to clear the visor by
        // itself: they reach −0.39 where the visor ends at −0.375.
        m.Pair("Eye", V(-0.15f, 0.05f, -0.38f), V(0.13f, 0.08f, 0.02f), "#38F0FF", "Head", emissive: "#38F0FF");
        m.Box("Grill", V(0, -0.2f, -0.36f), V(0.3f, 0.06f, 0.03f), dark, "Head");
        m.Pair("Bolt", V(-0.41f, 0, 0), V(0.05f, 0.18f, 0.18f), dark, "Head");
        m.Box("Antenna", V(0, 1.9f, 0), V(0.05f, 0.28f, 0.05f), dark);
        // The antenna stands on the head from 1.76 to 2.04. The tip's centre is 0.17 above the
        // antenna's own, at 2.07, so the ball overlaps the rod's end by 0.03.
        m.Box("AntennaTip", V(0, 0.17f, 0), V(0.12f, 0.12f, 0.12f), "#FF3D3D", "Antenna", emissive: "#C01818");
        m.Pivot(HAT_MOUNT, V(0, 1.76f, 0));
        return m;
    }

    /// <summary>A wide-headed frog with big eyes on top and a pale belly.</summary>
    public static Model Frog()
    {
        const string green = "#5DBB3F", light = "#C8E68A", dark = "#3D8A2A";
        var m = new Model("Frog");
        m.Pair("Leg", V(-0.19f, 0.12f, 0), V(0.28f, 0.24f, 0.34f), green);
        m.Pair("Foot", V(-0.2f, 0.025f, -0.1f), V(0.34f, 0.05f, 0.44f), light);
        m.Box("Body", V(0, 0.47f, 0), V(0.72f, 0.5f, 0.46f), green);
        m.Box("Belly", V(0, 0.45f, -0.235f), V(0.48f, 0.38f, 0.03f), light);
        m.Pair("Arm", V(-0.44f, 0.46f, -0.02f), V(0.16f, 0.38f, 0.2f), green, rotation: V(0, 0, -8));
        m.Box("Head", V(0, 0.99f, 0), V(0.96f, 0.56f, 0.8f), green);
        // Positive Z puts these on the back of the head, whose rear face is at 0.40.
        m.Pair("Spot", V(-0.18f, 0.05f, 0.41f), V(0.16f, 0.14f, 0.02f), dark, "Head");
        m.Box("Mouth", V(0, -0.13f, -0.41f), V(0.62f, 0.04f, 0.03f), "#7A2E2E", "Head");
        m.Pair("Cheek", V(-0.36f, -0.06f, -0.41f), V(0.1f, 0.06f, 0.02f), "#F3A0A0", "Head");
        // These stand on the head as parts without a parent, spanning Y 1.21 to 1.45 across the
        // head's top at 1.27. The pupils and lids below are placed relative to them.
        m.Pair("Eye", V(-0.42f, 1.33f, -0.2f), V(0.22f, 0.24f, 0.24f), "#FFFFFF");
        // parentIsPair hangs PupilL from EyeL and PupilR from EyeR; without it both would name a
        // part "Eye", which is never added. The X offset is mirrored too: −0.42 + 0.01 = −0.41 on
        // the left and 0.42 − 0.01 = 0.41 on the right, so both pupils sit slightly inward.
        m.Pair("Pupil", V(0.01f, -0.01f, -0.125f), V(0.1f, 0.13f, 0.03f), "#1B1B1B", "Eye", parentIsPair: true);
        m.Pair("Lid", V(0, 0.13f, 0), V(0.24f, 0.04f, 0.26f), dark, "Eye", parentIsPair: true);
        // The head's top is 0.99 + 0.28 = 1.27. The eyes rise above that height, and the small
        // positive Z moves the mount back from them.
        m.Pivot(HAT_MOUNT, V(0, 1.27f, 0.04f));
        return m;
    }

    /// <summary>A knight in plate with a helmet visor and a red plume.</summary>
    public static Model Knight()
    {
        const string steel = "#A9B4BE", darkSteel = "#6B7782", blue = "#2F4FA8", gold = "#E0B040";
        var m = new Model("Knight");
        m.Pair("Leg", V(-0.14f, 0.28f, 0), V(0.24f, 0.4f, 0.28f), steel);
        m.Pair("Boot", V(-0.14f, 0.06f, -0.03f), V(0.28f, 0.12f, 0.34f), darkSteel);
        m.Box("Body", V(0, 0.74f, 0), V(0.66f, 0.56f, 0.4f), steel);
        // The front at Z −0.23 lies ahead of the belt's at −0.21, so the cloth covers the belt
        // where the two cross.
        m.Box("Tabard", V(0, 0.7f, -0.215f), V(0.42f, 0.54f, 0.03f), blue);
        m.Box("EmblemV", V(0, 0.76f, -0.232f), V(0.06f, 0.24f, 0.02f), gold);
        // Both emblem bars share one depth, so their front faces coincide where they cross; that
        // stays invisible only while both are the same gold.
        m.Box("EmblemH", V(0, 0.8f, -0.232f), V(0.2f, 0.06f, 0.02f), gold);
        m.Box("Belt", V(0, 0.5f, 0), V(0.68f, 0.07f, 0.42f), "#5D4037");
        m.Pair("Pauldron", V(-0.43f, 0.98f, 0), V(0.3f, 0.14f, 0.42f), darkSteel);
        m.Pair("Arm", V(-0.42f, 0.7f, 0), V(0.2f, 0.44f, 0.24f), steel);
        m.Pair("Gauntlet", V(-0.42f, 0.5f, 0), V(0.22f, 0.12f, 0.26f), darkSteel);
        m.Box("Head", V(0, 1.4f, 0), V(0.84f, 0.78f, 0.8f), steel);
        m.Box("Visor", V(0, 0, -0.42f), V(0.7f, 0.36f, 0.05f), darkSteel, "Head");
        // Hangs from the visor, itself a child of the head, so offsets add up along the chain: Y
        // is 1.4 + 0 + 0.05 = 1.45 and Z is −0.42 − 0.03 = −0.45.
        m.Box("Slit", V(0, 0.05f, -0.03f), V(0.56f, 0.06f, 0.02f), "#141414", "Visor");
        m.Box("Breaths", V(0.18f, -0.1f, -0.03f), V(0.14f, 0.1f, 0.02f), "#3A3F44", "Visor");
        m.Box("Ridge", V(0, 0.3f, -0.42f), V(0.1f, 0.16f, 0.04f), gold, "Head");
        m.Box("PlumeBase", V(0, 1.83f, 0.12f), V(0.12f, 0.1f, 0.12f), gold);
        // Measured from PlumeBase, which has no parent, so moving the base takes the plume along
        // while moving the head takes neither.
        m.Box("Plume", V(0, 0.16f, 0.1f), V(0.1f, 0.3f, 0.36f), "#D32F2F", "PlumeBase", V(-20, 0, 0));
        m.Pivot(HAT_MOUNT, V(0, 1.79f, 0));
        return m;
    }

    /// <summary>An astronaut in a white suit: dark visor with a shine, helmet lamp, backpack.</summary>
    public static Model Astronaut()
    {
        const string white = "#F4F6F8", grey = "#B0BEC5", orange = "#FF7A1A";
        var m = new Model("Astronaut");
        m.Pair("Leg", V(-0.15f, 0.3f, 0), V(0.26f, 0.38f, 0.3f), white);
        m.Pair("Boot", V(-0.15f, 0.07f, -0.02f), V(0.3f, 0.14f, 0.36f), grey);
        m.Box("Body", V(0, 0.76f, 0), V(0.7f, 0.58f, 0.42f), white);
        m.Box("Controls", V(0, 0.8f, -0.23f), V(0.28f, 0.16f, 0.05f), grey);
        m.Box("ButtonRed", V(-0.07f, 0.82f, -0.26f), V(0.06f, 0.06f, 0.02f), "#E53935", emissive: "#601010");
        m.Box("ButtonBlue", V(0.07f, 0.82f, -0.26f), V(0.06f, 0.06f, 0.02f), "#1E88E5", emissive: "#0A2A50");
        m.Box("Waist", V(0, 0.5f, 0), V(0.72f, 0.06f, 0.44f), orange);
        m.Pair("Arm", V(-0.46f, 0.78f, 0), V(0.22f, 0.44f, 0.26f), white);
        // Sits on the outer side of the arm, not the front: the arm ends at X −0.57 and the patch
        // at −0.585. Pair mirrors X, so the right patch faces outward as well.
        m.Pair("Patch", V(-0.575f, 0.88f, 0), V(0.02f, 0.1f, 0.12f), orange);
        m.Pair("Glove", V(-0.46f, 0.5f, 0), V(0.22f, 0.12f, 0.26f), grey);
        // Its front at Z 0.21 meets the back of the 0.42 deep body exactly.
        m.Box("Backpack", V(0, 0.8f, 0.33f), V(0.56f, 0.62f, 0.24f), "#D9DEE3");
        m.Pair("Tank", V(-0.16f, 1.14f, 0.36f), V(0.12f, 0.1f, 0.12f), grey);
        m.Box("Head", V(0, 1.45f, 0), V(0.84f, 0.8f, 0.8f), white);
        m.Box("Visor", V(0, -0.02f, -0.41f), V(0.66f, 0.44f, 0.04f), "#1B2B4B", "Head", emissive: "#0C1830");
        // Placed on the visor's left only, with its back at −0.02 touching the visor's front face.
        m.Box("Shine", V(-0.2f, 0.07f, -0.025f), V(0.08f, 0.2f, 0.01f), "#E3F2FD", "Visor");
        m.Pair("Ear", V(-0.43f, 0, 0), V(0.04f, 0.26f, 0.26f), grey, "Head");
        m.Box("LampBase", V(0.22f, 1.9f, -0.1f), V(0.16f, 0.1f, 0.16f), grey);
        m.Box("Lamp", V(0, 0, -0.09f), V(0.1f, 0.06f, 0.03f), "#FFF59D", "LampBase", emissive: "#FFF176");
        m.Pivot(HAT_MOUNT, V(0, 1.85f, 0));
        return m;
    }

    /// <summary>A pirate: red bandana, eye patch, beard, striped shirt, boots.</summary>
    public static Model Pirate()
    {
        const string skin = "#E8B48F", red = "#C62828", navy = "#1F3A68", white = "#F5F5F5", beard = "#4E342E";
        var m = new Model("Pirate");
        m.Pair("Leg", V(-0.14f, 0.32f, 0), V(0.24f, 0.3f, 0.28f), "#6D4C41");
        m.Pair("Boot", V(-0.14f, 0.12f, -0.02f), V(0.28f, 0.24f, 0.32f), "#212121");
        m.Box("Body", V(0, 0.74f, 0), V(0.62f, 0.52f, 0.36f), white);
        // The stripes are whole boxes around the body, 0.01 wider and deeper than it, so each
        // shows by 0.005 on all four sides. The belt is larger again by the same step.
        m.Box("StripeA", V(0, 0.9f, 0), V(0.63f, 0.08f, 0.37f), navy);
        m.Box("StripeB", V(0, 0.74f, 0), V(0.63f, 0.08f, 0.37f), navy);
        m.Box("Belt", V(0, 0.54f, 0), V(0.64f, 0.08f, 0.38f), "#3E2723");
        m.Box("Buckle", V(0, 0.54f, -0.2f), V(0.12f, 0.08f, 0.02f), "#FFC107");
        m.Pair("Arm", V(-0.41f, 0.78f, 0), V(0.2f, 0.44f, 0.24f), white);
        m.Pair("Cuff", V(-0.41f, 0.62f, 0), V(0.21f, 0.06f, 0.25f), navy);
        m.Pair("Hand", V(-0.41f, 0.52f, 0), V(0.18f, 0.14f, 0.22f), skin);
        m.Box("Head", V(0, 1.38f, 0), V(0.8f, 0.76f, 0.74f), skin);
        m.Box("Bandana", V(0, 0.3f, 0), V(0.84f, 0.2f, 0.78f), red, "Head");
        m.Pair("Dot", V(-0.2f, 0.3f, -0.395f), V(0.06f, 0.06f, 0.01f), white, "Head");
        m.Box("Knot", V(0.2f, 0.22f, 0.42f), V(0.14f, 0.14f, 0.08f), red, "Head");
        m.Box("Tail", V(0.25f, 0.06f, 0.43f), V(0.1f, 0.22f, 0.04f), red, "Head", V(0, 0, 20));
        // The eyes are not a Pair because the right one is hidden by a patch. The name still ends
        // in L, as Pair would have written it.
        m.Box("EyeL", V(-0.17f, 0.04f, -0.38f), V(0.12f, 0.14f, 0.03f), "#2B2B2B", "Head");
        // Reaches Z −0.4, while the strap stops at −0.395, so the patch lies over the strap.
        m.Box("Patch", V(0.17f, 0.04f, -0.385f), V(0.2f, 0.18f, 0.03f), "#111111", "Head");
        m.Box("Strap", V(0.02f, 0.13f, -0.385f), V(0.62f, 0.035f, 0.02f), "#111111", "Head", V(0, 0, -22));
        m.Box("Beard", V(0, -0.27f, -0.34f), V(0.72f, 0.28f, 0.1f), beard, "Head");
        m.Box("Moustache", V(0, -0.12f, -0.4f), V(0.34f, 0.06f, 0.04f), beard, "Head");
        m.Box("Earring", V(-0.41f, -0.1f, 0), V(0.03f, 0.07f, 0.07f), "#FFC107", "Head");
        // The bandana's top: 1.38 + 0.3 + 0.1 = 1.78, which is 0.02 above the head.
        m.Pivot(HAT_MOUNT, V(0, 1.78f, 0));
        return m;
    }

    /// <summary>A ninja in midnight blue with a red mask band and an eye slot.</summary>
    public static Model Ninja()
    {
        const string suit = "#263238", dark = "#1B2327", red = "#E53935";
        var m = new Model("Ninja");
        m.Pair("Leg", V(-0.13f, 0.26f, 0), V(0.22f, 0.4f, 0.26f), suit);
        m.Pair("Wrap", V(-0.13f, 0.04f, -0.02f), V(0.24f, 0.08f, 0.3f), dark);
        m.Box("Body", V(0, 0.72f, 0), V(0.6f, 0.56f, 0.34f), suit);
        m.Box("Sash", V(0, 0.78f, 0), V(0.7f, 0.07f, 0.36f), red, rotation: V(0, 0, -32));
        m.Box("Belt", V(0, 0.5f, 0), V(0.62f, 0.07f, 0.36f), red);
        // A roll of 45 stands the square on its corner. Its back at Z −0.18 touches the front of
        // the belt.
        m.Box("Star", V(0.18f, 0.5f, -0.19f), V(0.08f, 0.08f, 0.02f), "#B0BEC5", rotation: V(0, 0, 45));
        m.Pair("Arm", V(-0.4f, 0.78f, 0), V(0.18f, 0.44f, 0.22f), suit);
        m.Pair("Guard", V(-0.4f, 0.6f, 0), V(0.2f, 0.12f, 0.24f), "#78909C");
        m.Pair("Fist", V(-0.4f, 0.5f, 0), V(0.17f, 0.1f, 0.2f), dark);
        m.Box("Head", V(0, 1.37f, 0), V(0.78f, 0.74f, 0.72f), suit);
        m.Box("EyeSlot", V(0, 0.04f, -0.365f), V(0.62f, 0.17f, 0.03f), "#F0C8A0", "Head");
        m.Pair("Eye", V(-0.14f, 0.04f, -0.383f), V(0.09f, 0.1f, 0.02f), "#111111", "Head");
        // Pair negates the roll for the right side, so −12 and 12 tilt the brows as mirror images.
        m.Pair("Brow", V(-0.14f, 0.11f, -0.384f), V(0.14f, 0.025f, 0.02f), "#111111", "Head", V(0, 0, -12));
        m.Box("Band", V(0, 0.23f, 0), V(0.82f, 0.1f, 0.76f), red, "Head");
        // The two ribbons differ in roll and by 0.01 in Z, so they fan out behind the band without
        // sharing a face.
        m.Box("Ribbon1", V(-0.05f, 0.1f, 0.4f), V(0.06f, 0.32f, 0.03f), red, "Head", V(0, 0, 25));
        m.Box("Ribbon2", V(0.06f, 0.08f, 0.41f), V(0.06f, 0.28f, 0.03f), red, "Head", V(0, 0, -12));
        m.Pivot(HAT_MOUNT, V(0, 1.74f, 0));
        return m;
    }

    /// <summary>A little red dragon: snout, horns, bat wings, a spiked tail.</summary>
    public static Model Dragon()
    {
        const string red = "#C62828", belly = "#FFB74D", wing = "#7B1FA2", ivory = "#FFF3D6";
        var m = new Model("Dragon");
        m.Pair("Leg", V(-0.16f, 0.18f, 0), V(0.28f, 0.36f, 0.32f), red);
        m.Pair("Claw", V(-0.16f, 0.03f, -0.19f), V(0.26f, 0.06f, 0.08f), ivory);
        m.Box("Body", V(0, 0.66f, 0), V(0.7f, 0.6f, 0.44f), red);
        m.Box("Belly", V(0, 0.64f, -0.235f), V(0.44f, 0.5f, 0.03f), belly);
        m.Pair("Arm", V(-0.42f, 0.66f, -0.04f), V(0.16f, 0.38f, 0.2f), red, rotation: V(0, 0, -10));
        m.Box("Head", V(0, 1.3f, 0), V(0.78f, 0.68f, 0.72f), red);
        // Spans Z −0.63 to −0.33 from the head's centre, sunk 0.03 into the face at −0.36.
        // Nostrils and teeth hang from it and move with it.
        m.Box("Snout", V(0, -0.14f, -0.48f), V(0.46f, 0.26f, 0.3f), red, "Head");
        m.Pair("Nostril", V(-0.1f, 0.06f, -0.16f), V(0.06f, 0.04f, 0.02f), "#3B0A0A", "Snout");
        m.Pair("Tooth", V(-0.14f, -0.15f, -0.12f), V(0.06f, 0.06f, 0.02f), "#FFFFFF", "Snout");
        m.Pair("Eye", V(-0.2f, 0.1f, -0.37f), V(0.15f, 0.14f, 0.03f), "#FFEB3B", "Head");
        m.Pair("Slit", V(0, 0, -0.02f), V(0.04f, 0.12f, 0.02f), "#1B1B1B", "Eye", parentIsPair: true);
        // Mirroring across X = 0 keeps pitch and negates yaw and roll: the left horn has (−15, 0,
        // 20) and the right one (−15, 0, −20), so both lean the same way front to back.
        m.Pair("Horn", V(-0.24f, 1.75f, 0.12f), V(0.1f, 0.24f, 0.1f), ivory, rotation: V(-15, 0, 20));
        m.Pair("Wing", V(-0.44f, 1.0f, 0.4f), V(0.6f, 0.42f, 0.04f), wing, rotation: V(0, 30, -20));
        // Offset 0.21 is half the wing's height of 0.42, so the bone runs along the wing's top
        // edge. It gives no rotation of its own and relies on the parent wing's tilt.
        m.Pair("WingBone", V(0, 0.21f, 0), V(0.56f, 0.06f, 0.07f), red, "Wing", parentIsPair: true);
        m.Box("Spine1", V(0, 1.0f, 0.25f), V(0.08f, 0.12f, 0.1f), ivory);
        m.Box("Spine2", V(0, 0.78f, 0.25f), V(0.08f, 0.12f, 0.1f), ivory);
        m.Box("Tail", V(0, 0.36f, 0.4f), V(0.22f, 0.2f, 0.4f), red, rotation: V(-20, 0, 0));
        // Each tail piece is placed from the one before it: the tip begins 0.15 behind the tail's
        // centre, 0.05 inside its end at 0.2, so the bend shows no gap.
        m.Box("TailTip", V(0, 0.08f, 0.32f), V(0.14f, 0.14f, 0.34f), red, "Tail", V(-25, 0, 0));
        m.Box("TailSpike", V(0, 0.06f, 0.2f), V(0.2f, 0.2f, 0.06f), wing, "TailTip", V(0, 0, 45));
        m.Pivot(HAT_MOUNT, V(0, 1.64f, 0));
        return m;
    }

    /// <summary>A round penguin: white face and belly, orange beak and feet, flippers, a head crest.</summary>
    public static Model Penguin()
    {
        const string black = "#263238", white = "#FAFAFA", orange = "#FFA000";
        var m = new Model("Penguin");
        m.Pair("Foot", V(-0.15f, 0.03f, -0.08f), V(0.24f, 0.06f, 0.36f), orange);
        // The boxes stack without overlap: feet to 0.06, lower body to 0.56, upper body to 0.98,
        // head to 1.64. A change in one height has to be carried through all those above it.
        m.Box("BodyLow", V(0, 0.31f, 0), V(0.78f, 0.5f, 0.62f), black);
        m.Box("BodyHigh", V(0, 0.77f, 0), V(0.72f, 0.42f, 0.58f), black);
        // One panel from Y 0.12 to 0.88 covers the seam between the two body boxes at 0.56. Its Z
        // follows the lower box, the deeper of the two.
        m.Box("Belly", V(0, 0.5f, -0.315f), V(0.56f, 0.76f, 0.03f), white);
        m.Pair("Flipper", V(-0.44f, 0.62f, 0), V(0.1f, 0.5f, 0.3f), black, rotation: V(0, 0, -16));
        m.Box("Head", V(0, 1.31f, 0), V(0.74f, 0.66f, 0.66f), black);
        m.Box("Face", V(0, -0.04f, -0.335f), V(0.58f, 0.44f, 0.03f), white, "Head");
        m.Pair("Eye", V(-0.14f, 0.06f, -0.355f), V(0.09f, 0.11f, 0.02f), "#1B1B1B", "Head");
        m.Pair("Cheek", V(-0.22f, -0.08f, -0.355f), V(0.1f, 0.05f, 0.02f), "#F8BBD0", "Head");
        m.Box("Beak", V(0, -0.1f, -0.41f), V(0.2f, 0.1f, 0.16f), orange, "Head");
        m.Box("Tail", V(0, 0.1f, 0.34f), V(0.24f, 0.08f, 0.14f), black, rotation: V(-20, 0, 0));
        m.Box("Crest", V(0, 1.7f, -0.12f), V(0.06f, 0.14f, 0.18f), black, rotation: V(-15, 0, 0));
        m.Pivot(HAT_MOUNT, V(0, 1.64f, 0));
        return m;
    }

    /// <summary>A zombie: green skin, arms held out, mismatched eyes, stitches, a patch of brain.</summary>
    public static Model Zombie()
    {
        const string skin = "#8DB07A", shirt = "#26A69A", rag = "#00796B", pants = "#5D4037";
        var m = new Model("Zombie");
        // The legs differ, so they are written out instead of mirrored. The right one is split
        // into trouser (0.22 to 0.44) and bare shin (0 to 0.22), which together match the left
        // leg's 0.44.
        m.Box("LegL", V(-0.14f, 0.22f, 0), V(0.24f, 0.44f, 0.28f), pants);
        m.Box("LegR", V(0.14f, 0.33f, 0), V(0.24f, 0.22f, 0.28f), pants);
        m.Box("ShinR", V(0.14f, 0.11f, 0), V(0.2f, 0.22f, 0.24f), skin);
        m.Box("Body", V(0, 0.72f, 0), V(0.62f, 0.56f, 0.36f), shirt);
        m.Box("Rip", V(-0.12f, 0.78f, -0.185f), V(0.16f, 0.12f, 0.02f), skin);
        m.Box("Stain", V(0.15f, 0.62f, -0.185f), V(0.14f, 0.1f, 0.02f), rag);
        m.Box("Tatter", V(0.18f, 0.42f, 0), V(0.18f, 0.08f, 0.37f), shirt);
        m.Pair("Sleeve", V(-0.41f, 0.9f, -0.04f), V(0.22f, 0.22f, 0.24f), shirt);
        // The long side lies along Z, so the arms point forward, from −0.14 to −0.5. The sleeve's
        // front is at −0.16, which leaves an overlap of 0.02.
        m.Pair("Arm", V(-0.41f, 0.9f, -0.32f), V(0.18f, 0.18f, 0.36f), skin);
        m.Box("Head", V(0, 1.38f, 0), V(0.8f, 0.76f, 0.74f), skin);
        m.Box("EyeL", V(-0.17f, 0.05f, -0.38f), V(0.17f, 0.17f, 0.03f), "#E6EE9C", "Head");
        // EyeL was added by Box, so the parent is spelled out in full; there is no pair for
        // parentIsPair to use.
        m.Box("PupilL", V(0.02f, -0.02f, -0.02f), V(0.06f, 0.06f, 0.02f), "#B71C1C", "EyeL");
        m.Box("EyeR", V(0.17f, 0.02f, -0.38f), V(0.08f, 0.08f, 0.03f), "#5D1010", "Head");
        m.Box("Mouth", V(0, -0.2f, -0.38f), V(0.34f, 0.05f, 0.03f), "#3E2723", "Head");
        // The stitches reach Z −0.402, just past the mouth's front at −0.395, so they cross over
        // it.
        m.Box("Stitch1", V(-0.1f, -0.2f, -0.392f), V(0.025f, 0.12f, 0.02f), "#D7CCC8", "Head");
        m.Box("Stitch2", V(0.0f, -0.2f, -0.392f), V(0.025f, 0.12f, 0.02f), "#D7CCC8", "Head");
        m.Box("Stitch3", V(0.1f, -0.2f, -0.392f), V(0.025f, 0.12f, 0.02f), "#D7CCC8", "Head");
        m.Box("Scar", V(0.12f, 0.24f, -0.38f), V(0.2f, 0.025f, 0.03f), "#4E6B42", "Head", V(0, 0, 15));
        m.Box("Brain", V(0.15f, 1.79f, 0.05f), V(0.3f, 0.08f, 0.26f), "#F48FB1");
        m.Pivot(HAT_MOUNT, V(0, 1.76f, 0));
        return m;
    }

    /// <summary>A ginger cat: pointed ears, striped forehead, muzzle and whiskers, tail up.</summary>
    public static Model Cat()
    {
        const string fur = "#FF9A3C", stripe = "#D9731A", cream = "#FFF1DC", pink = "#F48FB1";
        var m = new Model("Cat");
        m.Pair("Leg", V(-0.13f, 0.24f, 0), V(0.22f, 0.4f, 0.26f), fur);
        m.Pair("Paw", V(-0.13f, 0.04f, -0.02f), V(0.24f, 0.08f, 0.3f), cream);
        m.Box("Body", V(0, 0.71f, 0), V(0.6f, 0.54f, 0.36f), fur);
        m.Box("Belly", V(0, 0.68f, -0.185f), V(0.34f, 0.4f, 0.03f), cream);
        m.Box("BackStripe", V(0, 0.8f, 0.185f), V(0.4f, 0.06f, 0.03f), stripe);
        m.Pair("Arm", V(-0.4f, 0.74f, 0), V(0.18f, 0.44f, 0.22f), fur);
        m.Pair("Mitt", V(-0.4f, 0.52f, 0), V(0.19f, 0.08f, 0.23f), cream);
        m.Box("Head", V(0, 1.36f, 0), V(0.82f, 0.72f, 0.74f), fur);
        m.Box("Stripe1", V(-0.1f, 0.27f, -0.375f), V(0.05f, 0.14f, 0.02f), stripe, "Head");
        m.Box("Stripe2", V(0, 0.25f, -0.375f), V(0.05f, 0.18f, 0.02f), stripe, "Head");
        m.Box("Stripe3", V(0.1f, 0.27f, -0.375f), V(0.05f, 0.14f, 0.02f), stripe, "Head");
        m.Pair("Eye", V(-0.18f, 0.06f, -0.38f), V(0.14f, 0.16f, 0.03f), "#9CCC65", "Head");
        m.Pair("Slit", V(0, 0, -0.02f), V(0.035f, 0.13f, 0.02f), "#1B1B1B", "Eye", parentIsPair: true);
        m.Box("Muzzle", V(0, -0.16f, -0.39f), V(0.36f, 0.2f, 0.06f), cream, "Head");
        m.Box("Nose", V(0, 0.06f, -0.04f), V(0.1f, 0.07f, 0.03f), pink, "Muzzle");
        // Centred 0.26 from the muzzle's middle and 0.24 long, each whisker starts at 0.14, inside
        // the muzzle's side at 0.18, and so stays attached when rolled.
        m.Pair("Whisker", V(-0.26f, 0.0f, 0), V(0.24f, 0.02f, 0.02f), "#5D4037", "Muzzle", V(0, 0, -8));
        m.Pair("Ear", V(-0.26f, 1.8f, 0.02f), V(0.22f, 0.2f, 0.12f), fur, rotation: V(0, 0, 12));
        m.Pair("Inner", V(0, -0.02f, -0.065f), V(0.12f, 0.12f, 0.02f), pink, "Ear", parentIsPair: true);
        m.Box("Tail", V(0.12f, 0.5f, 0.34f), V(0.12f, 0.12f, 0.36f), fur, rotation: V(-30, 0, 0));
        // The pitch of 30 cancels the −30 of the parent Tail, so this piece stands upright.
        // Changing the tail's pitch calls for the opposite change here.
        m.Box("TailUp", V(0, 0.2f, 0.14f), V(0.12f, 0.4f, 0.12f), fur, "Tail", V(30, 0, 0));
        m.Box("TailTip", V(0, 0.24f, 0), V(0.13f, 0.1f, 0.13f), cream, "TailUp");
        m.Pivot(HAT_MOUNT, V(0, 1.72f, 0));
        return m;
    }

    /// <summary>A friendly ghost: floating body with a wavy hem, stubby arms, big eyes, softly glowing.</summary>
    public static Model Ghost()
    {
        const string sheet = "#F1F4FF", glow = "#1A2236", shade = "#DCE3F5";
        var m = new Model("Ghost");
        // There is no part named Head: the upper body serves as one, and the face below hangs from
        // "Top".
        m.Box("Top", V(0, 1.25f, 0), V(0.8f, 0.8f, 0.74f), sheet, emissive: glow);
        m.Box("Middle", V(0, 0.67f, 0), V(0.86f, 0.38f, 0.8f), sheet, emissive: glow);
        m.Box("HemL", V(-0.29f, 0.37f, 0), V(0.26f, 0.24f, 0.78f), shade, emissive: glow);
        // The middle piece hangs to Y 0.19 and the outer ones to 0.25, which makes the wave.
        // Nothing reaches Y 0, so the figure hovers.
        m.Box("HemM", V(0, 0.34f, 0), V(0.3f, 0.3f, 0.78f), shade, emissive: glow);
        m.Box("HemR", V(0.29f, 0.37f, 0), V(0.26f, 0.24f, 0.78f), shade, emissive: glow);
        m.Pair("Arm", V(-0.5f, 0.86f, -0.05f), V(0.16f, 0.22f, 0.22f), sheet, rotation: V(0, 0, 30), emissive: glow);
        m.Pair("Eye", V(-0.16f, 0.04f, -0.38f), V(0.14f, 0.22f, 0.03f), "#263238", "Top");
        // The mirrored offset places the gleam 0.02 toward the centre in both eyes, not on the
        // same side of each.
        m.Pair("Gleam", V(0.02f, 0.05f, -0.02f), V(0.04f, 0.05f, 0.01f), "#FFFFFF", "Eye", parentIsPair: true);
        m.Box("Mouth", V(0, -0.18f, -0.38f), V(0.12f, 0.12f, 0.03f), "#37474F", "Top");
        m.Pair("Blush", V(-0.26f, -0.1f, -0.38f), V(0.1f, 0.05f, 0.02f), "#F8BBD0", "Top");
        m.Pivot(HAT_MOUNT, V(0, 1.65f, 0));
        return m;
    }
}
