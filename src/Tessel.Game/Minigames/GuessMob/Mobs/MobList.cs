using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Equipment;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The mobs of the board, in wire order: entry i has <see cref="MobData.Id"/> i (or -1, an entry that can be neither
/// guessed nor discarded). <see cref="Default"/> is the game's list of <see cref="MAX_MOBS"/>.
/// </summary>
public sealed class MobList
{
    /// <summary>The board's size; the manager sizes its tables by it.</summary>
    public const int MAX_MOBS = 18;

    /// <summary>Pixels on each side of a portrait.</summary>
    public const int PORTRAIT_SIZE = 256;

    /// <summary>The box every mob fits in, its placement offset included: no taller than a character and no wider
    /// than a platform's top.</summary>
    public static readonly Vector3 MaxSize = new(1.5f, 1.6f, 1.5f);

    public MobList(IEnumerable<MobData> mobs)
    {
        ArgumentNullException.ThrowIfNull(mobs);
        Mobs = mobs.ToArray();
        for (var i = 0; i < Mobs.Count; i++)
        {
            if (Mobs[i].Id != i && Mobs[i].Id != -1)
                throw new ArgumentException($"{Mobs[i]} stands at index {i}: a mob's id is its index (or -1)", nameof(mobs));
        }
    }

    public IReadOnlyList<MobData> Mobs { get; }

    /// <summary>The game's mobs. The list is shared; each caller builds its own nodes with
    /// <see cref="MobData.CreateModel"/>.</summary>
    public static MobList Default { get; } = new(
    [
        new MobData(0, "_MOB_FROG", MobModels.Frog()),
        new MobData(1, "_MOB_PENGUIN", MobModels.Penguin(), idle: MobIdleStyle.Waddle),
        new MobData(2, "_MOB_SLIME", MobModels.Slime()),
        new MobData(3, "_MOB_BAT", MobModels.Bat(), new Vector3(0, 0.3f, 0), MobIdleStyle.Hover),
        new MobData(4, "_MOB_CRAB", MobModels.Crab(), idle: MobIdleStyle.Waddle),
        new MobData(5, "_MOB_GHOST", MobModels.Ghost(), new Vector3(0, 0.16f, 0), MobIdleStyle.Hover),
        new MobData(6, "_MOB_CACTUS", MobModels.Cactus()),
        new MobData(7, "_MOB_ROBOT", MobModels.Robot()),
        new MobData(8, "_MOB_CHICK", MobModels.Chick(), idle: MobIdleStyle.Waddle),
        new MobData(9, "_MOB_PIG", MobModels.Pig()),
        new MobData(10, "_MOB_FOX", MobModels.Fox()),
        new MobData(11, "_MOB_OWL", MobModels.Owl(), idle: MobIdleStyle.Waddle),
        new MobData(12, "_MOB_OCTOPUS", MobModels.Octopus()),
        new MobData(13, "_MOB_SHARK", MobModels.Shark()),
        new MobData(14, "_MOB_GOLEM", MobModels.Golem()),
        new MobData(15, "_MOB_SPIDER", MobModels.Spider()),
        new MobData(16, "_MOB_BEE", MobModels.Bee(), new Vector3(0, 0.3f, 0), MobIdleStyle.Hover),
        new MobData(17, "_MOB_MUSHROOM", MobModels.Mushroom(), idle: MobIdleStyle.Waddle),
    ]);

    /// <summary>The sprite name of mob <paramref name="id"/>'s portrait.</summary>
    public static string PortraitSprite(int id) => "guessmob/mob/" + id;

    /// <summary>
    /// Gives <paramref name="context"/> everything the board shows as a sprite: every portrait at once as a plain
    /// placeholder (so layout and lookups work in any host) with a request to render it from its model, which a
    /// host that draws fulfils once and registers under the same name; and the discard and include icons. Calling
    /// it again does no harm: rendered portraits are neither replaced nor asked for again.
    /// </summary>
    public static void Install(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var sprites = UISystem.Of(context).Sprites;
        var renders = PreviewRenders.Of(context);
        foreach (var mob in Default.Mobs)
        {
            if (sprites.Find(mob.Sprite) is null) sprites.Register(new Sprite(mob.Sprite, PORTRAIT_SIZE, PORTRAIT_SIZE));
            if (!renders.Rendered.Contains(mob.Sprite)) renders.Request(Portrait(mob));
        }
        GuessMobBoardContent.RegisterIcons(sprites);
    }

    /// <summary>From the mob's front right and a little above, as a player looking down at the board sees it.</summary>
    public static readonly Vector3 PortraitView = new(-0.5f, -0.38f, 1f);

    /// <summary>The picture of <paramref name="mob"/>'s whole model, framed to fill the portrait.</summary>
    public static PreviewShot Portrait(MobData mob)
    {
        ArgumentNullException.ThrowIfNull(mob);
        var camera = IconCamera.Fit(IconCamera.Corners(mob.Model.Build()), PortraitView, margin: 0.08f);
        return new PreviewShot(mob.Sprite, () => ItemIcons.Stage(mob.Sprite, mob.Model.Build(), camera),
            camera.Position, camera.LookAt, camera.FieldOfView, PORTRAIT_SIZE);
    }
}
