using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Figure;
using Tessel.Game.Presentation;
using TesselNet.Models;

namespace Tessel.Game.Chats.Text;

/// <summary>
/// Another player's message: the sender's character icon, their name above the message, in a pale bubble on the
/// left. The text is shown as received (the server cleaned it).
/// </summary>
public sealed class ChatIncomingMsg : ChatItem
{
    private const float PORTRAIT = 44f;
    private const float TEXT_LEFT = PORTRAIT + 22;
    private const float NAME_HEIGHT = 24f;

    private readonly PlayerSkinsListData _playerSkinsListData;
    private readonly Image _characterImage;
    private readonly Label _characterInitial;
    private readonly Label _playerNameText;

    private ChatIncomingMsg(PlayerSkinsListData playerSkinsListData, Label messageText)
        : base("Chat Incoming", messageText, TEXT_LEFT + 14 + 40, 10 + NAME_HEIGHT + 2 + 10, PORTRAIT + 12)
    {
        _playerSkinsListData = playerSkinsListData;
        Children =
        [
            new Image(Palette.Lighter(Palette.Blue, 0.55f), "Chat Portrait") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                .Place(new Vector2(0, 1), new Vector2(4, -4), new Vector2(PORTRAIT, PORTRAIT))
                .WithChildren(
                    _characterInitial = Theme.Literal("", Theme.HeadingText.WithColor(Palette.Ink).WithSize(22), "Chat Initial").Stretch(),
                    _characterImage = new Image("Chat Character") { raycastTarget = false, preserveAspect = true }.Stretch(3, 3, 3, 3)),
            new Image(Palette.Paper, "Chat Bubble") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM))
                .Stretch(PORTRAIT + 8, 0, 40, 0)
                .WithChildren(
                    _playerNameText = Theme.Literal("", Theme.LabelText.WithSize(18).WithColor(Palette.Purple), "Chat Name")
                        .Span(Anchor.Top, new Vector2(14, -10 - NAME_HEIGHT), new Vector2(-14, -10)),
                    messageText.Stretch(14, 10 + NAME_HEIGHT + 2, 14, 10)),
        ];
        _playerNameText.richText = false;
    }

    /// <summary>The sender's actor number (−1 before <see cref="Setup"/>).</summary>
    public int ActorNumber { get; private set; } = -1;

    public string PlayerName => _playerNameText.text;

    /// <summary>The sprite of the sender's character icon.</summary>
    public string? SkinSprite => _characterImage.spriteName;

    public static ChatIncomingMsg Create(PlayerSkinsListData playerSkinsListData) =>
        new(playerSkinsListData, Theme.Literal("", MessageStyle(Palette.Ink), "Chat Message"));

    /// <summary>Shows <paramref name="message"/> from <paramref name="player"/>, with the icon of the skin their
    /// "SkinIndex" names. Call it once the item is in the list (the icon is looked up in the game's sprites).</summary>
    public ChatIncomingMsg Setup(Player player, string message)
    {
        ArgumentNullException.ThrowIfNull(player);
        ActorNumber = player.ActorNumber;
        _playerNameText.text = player.NickName ?? "";
        MessageText.text = message ?? "";
        var icon = _playerSkinsListData.GetSkinData(PlayerProperties.GetSkinIndex(player))?.VisualizeSprite();
        _characterImage.spriteName = icon;
        // Without a rendered icon (no graphics host) the portrait shows the name's first letter.
        var hasIcon = icon is not null && Context is { } c && UISystem.Of(c).Sprites.Find(icon) is not null;
        _characterImage.Active = hasIcon;
        var name = player.NickName;
        _characterInitial.text = hasIcon || string.IsNullOrEmpty(name) ? "" : name[..1].ToUpperInvariant();
        return this;
    }
}
