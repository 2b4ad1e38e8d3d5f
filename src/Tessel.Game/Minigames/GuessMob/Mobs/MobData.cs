using System.Numerics;
using Tessel.Engine.Scene3D;
using Tessel.Game.Content;
using Tessel.Game.Localization;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>How a mob moves while it waits on its platform.</summary>
public enum MobIdleStyle
{
    /// <summary>Still.</summary>
    None,

    /// <summary>Breathes: a slow squash and stretch from the feet.</summary>
    Breathe,

    /// <summary>Floats: a slow bob up and down with a slight sway, for things that fly or hover.</summary>
    Hover,

    /// <summary>Rocks from side to side on its feet.</summary>
    Waddle,
}

/// <summary>
/// One mob of the board: its number on the wire (<see cref="Id"/>, its index in <see cref="MobList.Mobs"/>; -1 marks
/// an entry that can be neither guessed nor discarded), the localization key of its name, its portrait sprite and
/// its box model. The model stands on its origin facing −Z, like the characters; <see cref="MobLocalPosition"/> is
/// where it goes relative to the top centre of whatever it stands on (hovering mobs float above it).
/// </summary>
public sealed class MobData : VisualizerSO
{
    public MobData(int id, string mobName, Model model, Vector3 mobLocalPosition = default, MobIdleStyle idle = MobIdleStyle.Breathe)
    {
        ArgumentException.ThrowIfNullOrEmpty(mobName);
        ArgumentNullException.ThrowIfNull(model);
        Id = id;
        MobName = mobName;
        Model = model;
        MobLocalPosition = mobLocalPosition;
        Idle = idle;
        Sprite = MobList.PortraitSprite(id);
    }

    public int Id { get; }

    /// <summary>Localization key of the mob's name.</summary>
    public string MobName { get; }

    /// <summary>The portrait's sprite name (rendered from <see cref="Model"/> by <see cref="MobList.Install"/>).</summary>
    public string Sprite { get; }

    public Model Model { get; }

    public Vector3 MobLocalPosition { get; }

    public MobIdleStyle Idle { get; }

    /// <summary>The name in the current language.</summary>
    public string LocalizedName => LocalizationSystem.GetLocalizedText(MobName);

    /// <summary>
    /// A new, detached node tree of the mob: a root named after the model holding its idle motion
    /// (<see cref="MobIdle"/>) and a "Body" node with the model's parts, which the motion moves. Place the root at
    /// <see cref="MobLocalPosition"/> under its stand.
    /// </summary>
    public Node3D CreateModel()
    {
        var root = new Node3D(Model.Name);
        var body = Model.Build(MobIdle.BODY);
        root.Add(body);
        if (Idle != MobIdleStyle.None) root.Add(new MobIdle(Idle));
        return root;
    }

    public override string? VisualizeSprite() => Sprite;

    public override string ToString() => $"mob {Id} {MobName}";
}
