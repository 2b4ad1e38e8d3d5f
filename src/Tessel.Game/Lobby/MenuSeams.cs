namespace Tessel.Game.Lobby;

/// <summary>
/// A menu shown over the menu scene's panels by a button of the main menu (the account menu, the change-username
/// menu). The menu scene finds it in the panel registered under its name and calls <see cref="Show"/>; the menu
/// hides itself.
/// </summary>
public interface IMenuOverlay
{
    void Show();
}

/// <summary>
/// What the online panel hands the equipment shop when a player record arrives, and reads back when it rebuilds the
/// record from memory after a match. The owned lists are the very lists given to <see cref="Initialise"/> (items
/// bought later are appended to them), so the rebuilt record is what the player owns now.
/// </summary>
public interface IEquipmentRecord
{
    void Initialise(int equippedCharacterId, List<int> boughtSkins, int equippedAccessoryId, List<int> boughtAccessories);

    List<int> BoughtSkins { get; }

    List<int> BoughtAccessories { get; }
}
