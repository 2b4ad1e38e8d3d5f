/*
 * Builds each hat as a new Model on every call, chaining boxes whose positions are centres and
 * whose sizes are full widths. CosmeticsCatalog hands the methods to HatDesign as delegates; its
 * constructor runs one to measure the hat, and later calls run it again for each set of nodes. The
 * methods share no state, so one copy can be changed without touching another. A hat's highest
 * point also matters outside this class: scaled by the skin's MountScale, it helps decide how high
 * the name tag floats.
 */
using Tessel.Engine.Scene3D;
using static Tessel.Game.Content.Cosmetics.ModelKit;

namespace Tessel.Game.Content.Cosmetics;

/// <summary>
/// The hats as box models, resting on the origin (the top of a head 0.8 wide and 0.74 deep), front toward −Z.
/// </summary>
internal static class HatModels
{
    /// <summary>The part of <see cref="PropellerCap"/> that spins.</summary>
    public const string PROPELLER = "Propeller";

    /// <summary>
    /// The dome overhangs a 0.8 by 0.74 head by 0.02 on each side, so the head does not show
    /// through. Pieces stack face to face: dome up to 0.24, top to 0.30, button to 0.35.
    /// </summary>
    public static Model Cap()
    {
        const string red = "#E53935";
        return new Model("Cap")
            .Box("Dome", V(0, 0.12f, 0), V(0.84f, 0.24f, 0.78f), red)
            .Box("Top", V(0, 0.27f, 0), V(0.7f, 0.06f, 0.64f), red)
            .Box("Brim", V(0, 0.03f, -0.52f), V(0.72f, 0.05f, 0.34f), "#B71C1C")
            .Box("Button", V(0, 0.325f, 0), V(0.1f, 0.05f, 0.1f), "#FFFFFF")
            .Box("Logo", V(0, 0.13f, -0.395f), V(0.22f, 0.12f, 0.02f), "#FFFFFF")
            .Box("Strap", V(0, 0.06f, 0.395f), V(0.3f, 0.06f, 0.02f), "#8E1616");
    }

    /// <summary>
    /// The band is 0.02 wider and deeper than the crown, which leaves it 0.01 proud on each side;
    /// equal sizes would put both colours on the same plane and make them flicker.
    /// </summary>
    public static Model TopHat()
    {
        const string black = "#212121";
        return new Model("TopHat")
            .Box("Brim", V(0, 0.03f, 0), V(1.0f, 0.06f, 0.94f), black)
            .Box("Crown", V(0, 0.37f, 0), V(0.64f, 0.62f, 0.6f), black)
            .Box("Band", V(0, 0.13f, 0), V(0.66f, 0.1f, 0.62f), "#B71C1C")
            .Box("Buckle", V(0, 0.13f, -0.315f), V(0.12f, 0.09f, 0.02f), "#FFC107")
            .Box("Lid", V(0, 0.685f, 0), V(0.6f, 0.01f, 0.56f), "#333333");
    }

    public static Model Crown()
    {
        const string gold = "#FFC107", deep = "#FFA000";
        // The side walls are 0.62 long because the front and back walls start at z = ±0.31, so the
        // four close into a ring without overlapping. The points start at the rim, y = 0.2, and
        // the gems rest on the front face at z = -0.37; move that wall and the gems must follow.
        return new Model("Crown")
            .Box("Cushion", V(0, 0.06f, 0), V(0.7f, 0.12f, 0.64f), "#8E1B3A")
            .Box("Front", V(0, 0.1f, -0.34f), V(0.8f, 0.2f, 0.06f), gold)
            .Box("Back", V(0, 0.1f, 0.34f), V(0.8f, 0.2f, 0.06f), gold)
            .Pair("Side", V(-0.37f, 0.1f, 0), V(0.06f, 0.2f, 0.62f), gold)
            .Box("PointFL", V(-0.28f, 0.27f, -0.34f), V(0.12f, 0.14f, 0.06f), deep)
            .Box("PointF", V(0, 0.29f, -0.34f), V(0.14f, 0.18f, 0.06f), deep)
            .Box("PointFR", V(0.28f, 0.27f, -0.34f), V(0.12f, 0.14f, 0.06f), deep)
            .Box("PointBL", V(-0.28f, 0.27f, 0.34f), V(0.12f, 0.14f, 0.06f), deep)
            .Box("PointBR", V(0.28f, 0.27f, 0.34f), V(0.12f, 0.14f, 0.06f), deep)
            .Pair("PointS", V(-0.37f, 0.27f, 0), V(0.06f, 0.14f, 0.12f), deep)
            .Box("Ruby", V(0, 0.1f, -0.38f), V(0.11f, 0.11f, 0.02f), "#E91E63", emissive: "#5A0A24")
            .Pair("Sapphire", V(-0.24f, 0.1f, -0.38f), V(0.08f, 0.08f, 0.02f), "#1E88E5", emissive: "#0A2A50")
            .Box("Emerald", V(0, 0.32f, -0.38f), V(0.06f, 0.06f, 0.02f), "#43A047", emissive: "#0E3A10");
    }

    /// <summary>
    /// The stripe stands only 0.005 proud of the body, and the pompom sinks 0.01 into the top so
    /// that no gap shows.
    /// </summary>
    public static Model Beanie()
    {
        const string knit = "#1E88E5";
        return new Model("Beanie")
            .Box("Cuff", V(0, 0.07f, 0), V(0.88f, 0.14f, 0.82f), "#90CAF9")
            .Box("Body", V(0, 0.25f, 0), V(0.84f, 0.22f, 0.78f), knit)
            .Box("Stripe", V(0, 0.25f, 0), V(0.85f, 0.05f, 0.79f), "#FFFFFF")
            .Box("Top", V(0, 0.41f, 0), V(0.64f, 0.1f, 0.6f), knit)
            .Box("Pompom", V(0, 0.56f, 0), V(0.26f, 0.22f, 0.26f), "#FFFFFF");
    }

    public static Model WizardHat()
    {
        const string purple = "#5E35B1", star = "#FFEB3B";
        // Each cone segment is placed in the space of the one below, so moving or tilting one
        // carries everything above it. Cone2's centre is at 0.16 + 0.21 = 0.37, putting its base
        // at 0.26, just inside Cone1's top at 0.27. Tilts add up as well: the tip leans 12 + 25 =
        // 37 degrees.
        return new Model("WizardHat")
            .Box("Brim", V(0, 0.025f, 0), V(1.1f, 0.05f, 1.04f), purple)
            .Box("Band", V(0, 0.09f, 0), V(0.74f, 0.07f, 0.7f), "#FFB300")
            .Box("Cone1", V(0, 0.16f, 0), V(0.72f, 0.22f, 0.68f), purple)
            .Box("Cone2", V(0, 0.21f, 0.02f), V(0.54f, 0.22f, 0.5f), purple, "Cone1")
            .Box("Cone3", V(0, 0.2f, 0.03f), V(0.36f, 0.2f, 0.34f), purple, "Cone2", V(12, 0, 0))
            .Box("Tip", V(0, 0.16f, 0.05f), V(0.18f, 0.18f, 0.18f), purple, "Cone3", V(25, 0, 0))
            .Box("Star1", V(-0.18f, 0.04f, -0.345f), V(0.08f, 0.08f, 0.02f), star, "Cone1", V(0, 0, 45), "#8A7A10")
            .Box("Star2", V(0.12f, 0.02f, -0.255f), V(0.06f, 0.06f, 0.02f), star, "Cone2", V(0, 0, 45), "#8A7A10")
            .Box("Star3", V(0.2f, 0.03f, -0.345f), V(0.05f, 0.05f, 0.02f), star, "Cone1", V(0, 0, 45), "#8A7A10");
    }

    public static Model VikingHelmet()
    {
        const string steel = "#90A4AE", horn = "#FFF8E1";
        // Horn segments are chained too, and parentIsPair is set where the named parent was itself
        // made by Pair. The tip's -20 degrees partly undoes the middle's 25, leaving it 5 degrees
        // off upright.
        return new Model("VikingHelmet")
            .Box("Rim", V(0, 0.04f, 0), V(0.9f, 0.08f, 0.84f), "#6D4C41")
            .Box("Dome", V(0, 0.19f, 0), V(0.86f, 0.22f, 0.8f), steel)
            .Box("DomeTop", V(0, 0.34f, 0), V(0.6f, 0.08f, 0.56f), steel)
            .Box("Ridge", V(0, 0.2f, 0), V(0.08f, 0.32f, 0.86f), "#78909C")
            .Pair("Rivet", V(-0.2f, 0.05f, -0.425f), V(0.05f, 0.05f, 0.02f), "#CFD8DC")
            .Pair("Horn", V(-0.5f, 0.2f, 0), V(0.16f, 0.14f, 0.14f), horn)
            .Pair("HornMid", V(-0.06f, 0.13f, 0), V(0.12f, 0.2f, 0.12f), horn, "Horn", V(0, 0, 25), parentIsPair: true)
            .Pair("HornTip", V(0.02f, 0.16f, 0), V(0.08f, 0.14f, 0.08f), "#D7CCC8", "HornMid", V(0, 0, -20), parentIsPair: true);
    }

    /// <summary>
    /// Nothing touches the head: the ring's underside is at 0.3 - 0.025 = 0.275. The sides, 0.46
    /// long, fit exactly between the front and back bars.
    /// </summary>
    public static Model Halo()
    {
        const string gold = "#FFD54F", shine = "#FFB300";
        return new Model("Halo")
            .Box("Front", V(0, 0.3f, -0.27f), V(0.62f, 0.05f, 0.08f), gold, emissive: shine)
            .Box("Back", V(0, 0.3f, 0.27f), V(0.62f, 0.05f, 0.08f), gold, emissive: shine)
            .Pair("Side", V(-0.27f, 0.3f, 0), V(0.08f, 0.05f, 0.46f), gold, emissive: shine);
    }

    public static Model PropellerCap()
    {
        // The four quarters meet at x = 0 and z = 0 to form a dome 0.84 by 0.78. Hub and blades
        // are centred on the pivot, so they turn in place when HatDesign.Build finds that node by
        // name and attaches the spinner; a part meant to stay still must not have it as parent.
        return new Model("PropellerCap")
            .Box("Q1", V(-0.21f, 0.11f, -0.195f), V(0.42f, 0.22f, 0.39f), "#E53935")
            .Box("Q2", V(0.21f, 0.11f, -0.195f), V(0.42f, 0.22f, 0.39f), "#FDD835")
            .Box("Q3", V(-0.21f, 0.11f, 0.195f), V(0.42f, 0.22f, 0.39f), "#1E88E5")
            .Box("Q4", V(0.21f, 0.11f, 0.195f), V(0.42f, 0.22f, 0.39f), "#43A047")
            .Box("CapTop", V(0, 0.25f, 0), V(0.54f, 0.06f, 0.5f), "#FDD835")
            .Box("Visor", V(0, 0.02f, -0.47f), V(0.5f, 0.04f, 0.2f), "#1E88E5")
            .Box("Stick", V(0, 0.36f, 0), V(0.05f, 0.16f, 0.05f), "#9E9E9E")
            .Pivot(PROPELLER, V(0, 0.45f, 0))
            .Box("Hub", V(0, 0, 0), V(0.09f, 0.06f, 0.09f), "#E53935", PROPELLER)
            .Box("BladeA", V(0, 0, 0), V(0.72f, 0.025f, 0.1f), "#FFFFFF", PROPELLER, V(0, 0, 6))
            .Box("BladeB", V(0, 0, 0), V(0.1f, 0.025f, 0.72f), "#E53935", PROPELLER, V(6, 0, 0));
    }

    public static Model PartyHat()
    {
        const string pink = "#EC407A", dot = "#FFF59D";
        // Cone has zero size and serves only as a tilted parent for the rest. Its 0.04 lift makes
        // up for the tilt: the base's low edge drops 0.28 × sin 8° ≈ 0.039, so it ends just above
        // the origin. Layer heights are measured along the leaning axis, and each dot's z or x
        // follows the half-width of its layer.
        return new Model("PartyHat")
            .Box("Cone", V(0, 0.04f, 0), V(0, 0, 0), "#FFFFFF", rotation: V(0, 0, -8))
            .Box("Layer1", V(0, 0.08f, 0), V(0.56f, 0.16f, 0.56f), pink, "Cone")
            .Box("Layer2", V(0, 0.24f, 0), V(0.44f, 0.16f, 0.44f), pink, "Cone")
            .Box("Layer3", V(0, 0.4f, 0), V(0.32f, 0.16f, 0.32f), pink, "Cone")
            .Box("Layer4", V(0, 0.55f, 0), V(0.2f, 0.14f, 0.2f), pink, "Cone")
            .Box("Pompom", V(0, 0.69f, 0), V(0.16f, 0.14f, 0.16f), "#FFEB3B", "Cone")
            .Box("Dot1", V(-0.14f, 0.08f, -0.29f), V(0.07f, 0.07f, 0.02f), dot, "Cone")
            .Box("Dot2", V(0.13f, 0.1f, -0.29f), V(0.07f, 0.07f, 0.02f), "#4FC3F7", "Cone")
            .Box("Dot3", V(0.03f, 0.25f, -0.23f), V(0.07f, 0.07f, 0.02f), dot, "Cone")
            .Box("Dot4", V(-0.05f, 0.41f, -0.17f), V(0.06f, 0.06f, 0.02f), "#4FC3F7", "Cone")
            .Box("Dot5", V(0.29f, 0.1f, 0.05f), V(0.02f, 0.07f, 0.07f), "#4FC3F7", "Cone");
    }

    public static Model ChefHat()
    {
        const string white = "#FFFFFF";
        // The lobes overlap one another and the puff beneath, and their slightly different whites
        // keep the shapes readable. LobeM reaches highest, 0.67 + 0.06 = 0.73, and so sets the
        // hat's height. The pleats lie against the band's front face at z = -0.37.
        return new Model("ChefHat")
            .Box("Band", V(0, 0.11f, 0), V(0.8f, 0.22f, 0.74f), "#ECEFF1")
            .Box("Puff", V(0, 0.38f, 0), V(0.96f, 0.32f, 0.9f), white)
            .Box("PuffTop", V(0, 0.58f, 0), V(0.72f, 0.12f, 0.66f), white)
            .Box("LobeL", V(-0.24f, 0.62f, 0), V(0.3f, 0.14f, 0.5f), "#F5F5F5")
            .Box("LobeR", V(0.24f, 0.62f, 0), V(0.3f, 0.14f, 0.5f), "#F5F5F5")
            .Box("LobeM", V(0, 0.67f, 0), V(0.3f, 0.12f, 0.4f), "#FAFAFA")
            .Box("Pleat1", V(-0.2f, 0.11f, -0.375f), V(0.03f, 0.2f, 0.01f), "#CFD8DC")
            .Box("Pleat2", V(0, 0.11f, -0.375f), V(0.03f, 0.2f, 0.01f), "#CFD8DC")
            .Box("Pleat3", V(0.2f, 0.11f, -0.375f), V(0.03f, 0.2f, 0.01f), "#CFD8DC");
    }
}
