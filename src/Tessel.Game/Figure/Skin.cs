using Tessel.Engine.Scene3D;

namespace Tessel.Game.Figure;

/// <summary>One skin model of a character and its catalogue entry.</summary>
public sealed class Skin
{
    private readonly Node3D _skin;
    private readonly PlayerSkinData _playerSkinData;

    public Skin(Node3D skin, PlayerSkinData playerSkinData)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(playerSkinData);
        _skin = skin;
        _playerSkinData = playerSkinData;
    }

    /// <summary>The model's root; activating it shows the skin.</summary>
    public Node3D SkinModel => _skin;

    public PlayerSkinData PlayerSkinData => _playerSkinData;

    public override string ToString() => $"Skin {_playerSkinData.Id} '{_skin.Name}'";
}
