namespace Tessel.Game.Content;

/// <summary>
/// The shared base of the game's catalogue assets (shop items, coin offers, mobs): anything a list, a card or a
/// popup can show by its picture alone.
/// </summary>
public abstract class VisualizerSO
{
    /// <summary>The name of the sprite that stands for the asset in the UI's sprite registry; null when it has
    /// none.</summary>
    public abstract string? VisualizeSprite();
}
