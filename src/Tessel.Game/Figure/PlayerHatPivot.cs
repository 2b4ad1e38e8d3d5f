using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Figure;

/// <summary>
/// A hat mount on one skin model: every hat object that can sit there, each named after its accessory's name key,
/// and the parts of the model a hat would cut through (ears, antenna, a tuft of hair), hidden while a hat is on.
/// </summary>
public class PlayerHatPivot : Node3D
{
    public PlayerHatPivot() { }

    public PlayerHatPivot(string name) : base(name) { }

    /// <summary>The hat objects, in accessory id order.</summary>
    public List<Node> hats { get; } = [];

    public List<Node> toHideWhenEquipped { get; } = [];

    /// <summary>Puts on the hat named <paramref name="hatName"/> and takes every other one off.</summary>
    public void SetHat(string hatName)
    {
        var found = false;
        foreach (var hat in hats)
        {
            var match = hat.Name == hatName;
            hat.SetActive(match);
            found |= match;
        }
        if (!found) Log.Error("Hat " + hatName + " not found");
        CheckIfEquipped();
    }

    /// <summary>Takes off the hats named <paramref name="hatName"/>.</summary>
    public void HideHat(string hatName)
    {
        foreach (var hat in hats)
            if (hat.Name == hatName) hat.SetActive(false);
        CheckIfEquipped();
    }

    /// <summary>Shows the obstructing parts exactly when no hat of this mount is on.</summary>
    public void CheckIfEquipped()
    {
        if (toHideWhenEquipped.Count == 0) return;
        HideObstructingObjects(hats.Exists(h => h.Active));
    }

    public void HideObstructingObjects(bool hide)
    {
        foreach (var part in toHideWhenEquipped) part.SetActive(!hide);
    }
}
