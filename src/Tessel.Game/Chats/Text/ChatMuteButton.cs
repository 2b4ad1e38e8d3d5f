using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using TesselNet.Models;

namespace Tessel.Game.Chats.Text;

/// <summary>
/// The text mute of one other player, for a seat of the game room: a small speech-bubble button that hides (and
/// shows again) that player's chat lines for the rest of the stay. It shows only while a player other than the
/// local one sits there and a chat is running.
/// </summary>
public sealed class ChatMuteButton : ThemeButton
{
    private readonly Image _slash;
    private Player? _player;

    public ChatMuteButton(string name) : base(null, Theme.PrimaryStyle, name, ThemeShapes.CIRCLE, 4f)
    {
        sizeDelta = new Vector2(56, 60);
        face.WithChildren(
            new Image(Palette.OnColor, "Mute Bubble") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(6)).Stretch(13, 16, 13, 18)
                .WithChildren([.. new[] { -7f, 0f, 7f }.Select(x => new Image(Palette.Blue, "Mute Dot") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                    .Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(5, 5)))]),
            _slash = new Image(Palette.Ink, "Mute Slash") { raycastTarget = false, rotation = 45f }.Sliced(ThemeShapes.PILL)
                .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40, 6)));
        onClick.AddListener(Toggle);
        Active = false;
    }

    private static TextChat? Chat => ChatsInvoker.Instance?.textChat;

    /// <summary>This seat's player's lines are hidden.</summary>
    public bool IsMuted => _player is { } p && Chat?.IsMuted(p.ActorNumber) == true;

    protected override void Awake()
    {
        base.Awake();
        using var scope = this.EnterOwn();
        if (Chat is { } chat) this.On<int>(h => chat.MuteChanged += h, h => chat.MuteChanged -= h, _ => Refresh());
    }

    /// <summary>The player of the seat, or null for an empty seat.</summary>
    public void Show(Player? player)
    {
        _player = player;
        Active = player is { IsLocal: false } && Chat is not null;
        Refresh();
    }

    public void Toggle()
    {
        if (_player is not { } player || Chat is not { } chat) return;
        chat.SetMuted(player.ActorNumber, !chat.IsMuted(player.ActorNumber));
    }

    private void Refresh()
    {
        var muted = IsMuted;
        SetStyle(muted ? Theme.DangerStyle : Theme.PrimaryStyle);
        _slash.Active = muted;
    }
}
