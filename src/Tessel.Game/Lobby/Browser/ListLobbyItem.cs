using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using TesselNet.Services;

namespace Tessel.Game.Lobby.Browser;

/// <summary>
/// One row of the room browser: a public room's name and occupancy and a button that joins it. An empty row keeps
/// its place with a half-transparent background, so a short page does not jump.
/// </summary>
public class ListLobbyItem : UINode
{
    public const float EMPTY_OPACITY = 0.5f;
    public const float ROW_HEIGHT = 78f;

    private readonly UINode _layout;
    private readonly Image _background;
    private readonly ThemeButton _joinBtn;
    private readonly Label _roomNameTextMesh;
    private readonly Label _currentPlayerTextMesh;
    private readonly Func<RoomService?> _rooms;
    private string _roomId = "";

    /// <param name="name">The row's node name; its parts are named after it ("… Name", "… Players", "… Join").</param>
    /// <param name="rooms">The room service the join button asks.</param>
    public ListLobbyItem(string name, Func<RoomService?> rooms) : base(name)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        _rooms = rooms;
        sizeDelta = new Vector2(0, ROW_HEIGHT);
        preferredHeight = ROW_HEIGHT;

        _background = Theme.Card(name + " Background", Palette.Paper);
        _background.Stretch();
        Add(_background);

        _layout = new UINode(name + " Content");
        _layout.Stretch();
        Add(_layout);

        var badge = new Image(Palette.Lighter(Palette.Purple, 0.75f), name + " Badge") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE };
        badge.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(52, 52));
        badge.pivot = new Vector2(0.5f);
        var star = new Image(Palette.Purple, name + " Badge Star") { raycastTarget = false, spriteName = ThemeShapes.STAR, preserveAspect = true };
        star.Stretch(12, 12, 12, 12);
        badge.Add(star);
        _layout.Add(badge);

        _roomNameTextMesh = Theme.Literal("", Theme.HeadingText.WithAlignment(TextAlignment.Left), name + " Name");
        _roomNameTextMesh.SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        _roomNameTextMesh.SetOffsets(new Vector2(92, 8), new Vector2(-340, -8));
        _layout.Add(_roomNameTextMesh);

        var occupancy = Theme.Card(name + " Players Chip", Palette.Cloud, Theme.RADIUS_MEDIUM);
        occupancy.raycastTarget = false;
        occupancy.Place(new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(120, 48));
        occupancy.pivot = new Vector2(0.5f);
        _layout.Add(occupancy);
        _currentPlayerTextMesh = Theme.Literal("", Theme.HeadingText.WithColor(Palette.InkSoft), name + " Players");
        _currentPlayerTextMesh.Stretch(8, 2, 8, 2);
        occupancy.Add(_currentPlayerTextMesh);

        _joinBtn = Theme.SuccessButton("_ROOMLIST_JOIN", JoinLobby, name + " Join");
        _joinBtn.Place(new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(150, 60));
        _joinBtn.pivot = new Vector2(0.5f);
        _layout.Add(_joinBtn);

        Hide();
    }

    /// <summary>The code of the room shown; empty on an empty row.</summary>
    public string RoomId => _roomId;

    public bool IsShowingRoom => _layout.Active;

    public Image Background => _background;

    public ThemeButton JoinButton => _joinBtn;

    /// <summary>Shows a room: its name, "current/maximum" players, and a join button that works while there is room.</summary>
    public void Initialise(string roomName, string roomId, int currentPlayers, int maxPlayers)
    {
        _roomId = roomId ?? "";
        _background.color = _background.color.WithAlpha(1f);
        _layout.Active = true;
        _roomNameTextMesh.text = roomName ?? "";
        _currentPlayerTextMesh.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentPlayers, maxPlayers);
        _joinBtn.interactable = currentPlayers < maxPlayers;
    }

    /// <summary>Empties the row.</summary>
    public void Hide()
    {
        _layout.Active = false;
        _background.color = _background.color.WithAlpha(EMPTY_OPACITY);
    }

    /// <summary>Asks to join the row's room, its code unchanged.</summary>
    public void JoinLobby()
    {
        using var scope = (Context ?? EngineContext.Current).Enter();
        _rooms()?.JoinRoom(_roomId);
    }
}
