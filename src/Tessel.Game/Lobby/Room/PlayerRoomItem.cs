/*
 * Builds one seat of a game room as a fixed tree of nodes in the constructor, then only switches,
 * recolours and animates those nodes. A seat is filled by Setup and emptied by Hide, and both can
 * be called repeatedly on the same instance. The field _player decides whether the seat counts as
 * occupied, and the ban button, the speaking light and the end of the hide animation all test it.
 * Readiness and the star have their own setters, SetReady and SetMaster, while Update drives the
 * speaking light by polling voice activity. Two tweeners scale the seat content and the ready
 * badge independently of each other.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Chats.Text;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Lobby.Room;

/// <summary>
/// One seat of the game room: the player's character icon, name (the local player's in yellow), a star on the
/// master client, the ready mark and, for the master client looking at someone else, a ban button. An empty
/// seat keeps only its pale background.
/// </summary>
public class PlayerRoomItem : UINode
{
    /// <summary>
    /// Fixed height of the seat. The offsets in the constructor are tuned to it: the ready badge,
    /// 44 high and centred 31 above the bottom, spans 9 to 53 and so stays below the name, which
    /// starts at half height, 55.
    /// </summary>
    public const float ROW_HEIGHT = 110f;

    private readonly Label _playerNameText;
    private readonly Image _masterIcon;
    private readonly Label _readyText;
    /// <summary>
    /// Sets the ready label by localization key. SetReady changes the key here instead of writing
    /// to _readyText.
    /// </summary>
    private readonly LocalizedText _readyKey;
    private readonly Image _readyStateImage;
    private readonly Image _readyBadge;
    private readonly string _readySprite = ThemeShapes.CHECK;
    private readonly string _notReadySprite = ThemeShapes.RING_CIRCLE;
    private readonly Image _characterImage;
    private readonly Label _characterInitial;
    /// <summary>
    /// Holds everything that belongs to an occupant. The background and the empty-seat text are its
    /// siblings, so they stay visible when it is deactivated or faded.
    /// </summary>
    private readonly UINode _content;
    private readonly BetterTweenerHandler _layoutTweener;
    private readonly BetterTweenerHandler _readyTweener;
    private readonly Image _backgroundImage;
    private readonly Label _emptyText;
    /// <summary>
    /// Background of an occupied seat; _hideColor is the one for an empty seat.
    /// </summary>
    private readonly Color _showColor = Palette.Ink;
    private readonly Color _hideColor = Palette.Paper.WithAlpha(0.35f);
    private readonly CanvasGroup _canvasGroup;
    private readonly ThemeButton _kickPlayer;
    private readonly ChatMuteButton _chatMute;
    private readonly UINode _speaking;
    private readonly Image _speakingGlow;
    private readonly PeerVoiceControl _voice;
    /// <summary>
    /// Null means the seat is empty. Only Setup and Hide assign it.
    /// </summary>
    private Player? _player;
    /// <summary>
    /// Set by Setup and kept by Hide, so a ban popup still open when the seat empties can reach the
    /// service. When it is null, no star from Setup and no ban button appear.
    /// </summary>
    private RoomService? _rooms;
    /// <summary>
    /// Written by SetReady and cleared by Hide. Setup changes neither this flag nor the badge, so a
    /// caller seating someone sets the readiness separately.
    /// </summary>
    private bool _isReady;

    public PlayerRoomItem(string name) : base(name)
    {
        sizeDelta = new Vector2(0, ROW_HEIGHT);
        preferredHeight = ROW_HEIGHT;
        // Siblings are listed back to front. Around the portrait the sizes nest: the glow is 112
        // wide, the ring inset by 10 on each side is 92, and the portrait is 80, which leaves a
        // 6-wide green rim. The badge, centred at 118 + 84 = 202 and 168 wide, runs from 118, the
        // left edge of the name, to 286; the voice control gets a point 36 further right, at 322.
        Children =
        [
            _backgroundImage = Theme.Card(name + " Background", _hideColor, Theme.RADIUS_LARGE).Stretch(),
            _emptyText = Theme.Text("_GAMEROOM_EMPTYSEAT", Theme.BodyText.WithColor(Palette.OnColor.WithAlpha(0.85f)), name + " Empty")
                .Stretch(24, 8, 24, 8),
            _content = new UINode(name + " Content") { Active = false }.Stretch().WithChildren(
                // Lit behind the portrait while the player's voice is heard (or, on one's own seat, sent).
                _speaking = new UINode(name + " Speaking") { Active = false }
                    .Place(Anchor.MiddleLeft, new Vector2(58, 0), new Vector2(112, 112), pivot: new Vector2(0.5f))
                    .WithChildren(
                        _speakingGlow = new Image(Palette.Green.WithAlpha(0.4f), name + " Speaking Glow") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }.Stretch(),
                        new Image(Palette.Green, name + " Speaking Ring") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }.Stretch(10, 10, 10, 10)),
                new Image(Palette.Lighter(Palette.Blue, 0.55f), name + " Portrait") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                    .Place(Anchor.MiddleLeft, new Vector2(58, 0), new Vector2(80, 80), pivot: new Vector2(0.5f))
                    .WithChildren(
                        _characterInitial = Theme.Literal("", Theme.HeadingText.WithColor(Palette.Ink), name + " Initial").Stretch(),
                        _characterImage = new Image(name + " Character") { raycastTarget = false, preserveAspect = true }.Stretch(4, 4, 4, 4)),
                _masterIcon = new Image(Palette.Gold, name + " Master")
                    {
                        raycastTarget = false, spriteName = ThemeShapes.STAR, preserveAspect = true, Active = false,
                    }
                    .Place(Anchor.MiddleLeft, new Vector2(90, 30), new Vector2(40, 40), pivot: new Vector2(0.5f)),
                _playerNameText = Theme.Literal("", Theme.HeadingText.WithColor(Palette.OtherPlayer).WithAlignment(TextAlignment.Left), name + " Name")
                    .Span(Anchor.Area(0, 0.5f, 1, 1), new Vector2(118, -2), new Vector2(-196, -8)),
                _readyBadge = new Image(Palette.Slate, name + " Ready Badge") { raycastTarget = false }
                    .Sliced(ThemeShapes.PILL)
                    .Place(Anchor.BottomLeft, new Vector2(118 + 84, 31), new Vector2(168, 44), pivot: new Vector2(0.5f))
                    .WithChildren(
                        _readyStateImage = new Image(Palette.OnColor, name + " Ready Mark") { raycastTarget = false, spriteName = _notReadySprite, preserveAspect = true }
                            .Place(Anchor.MiddleLeft, new Vector2(26, 0), new Vector2(28, 28), pivot: new Vector2(0.5f)),
                        _readyText = Theme.Literal("", Theme.ButtonText.WithSize(22), name + " Ready").Stretch(46, 3, 12, 3)
                            .WithChildren(_readyKey = new LocalizedText("_NOTREADY")),
                        _readyTweener = new BetterTweenerHandler(ReadyPop(), name + " Ready Tweener")),
                _kickPlayer = Theme.DangerButton("_BAN", KickPlayer, name + " Ban")
                    .Place(Anchor.MiddleRight, new Vector2(-66, 0), new Vector2(112, 56), pivot: new Vector2(0.5f))
                    .With(b => b.Active = false),
                // The text mute of the player sitting here, beside the ban button.
                _chatMute = new ChatMuteButton(name + " Chat Mute").Place(Anchor.MiddleRight, new Vector2(-134, 0), new Vector2(56, 60)),
                // How loud this player is heard here, beside the ready badge; its strip covers the seat when open.
                _voice = new PeerVoiceControl(name, new Vector2(118 + 168 + 36, 31)).Stretch(),
                _layoutTweener = new BetterTweenerHandler(SeatPreset(), name + " Layout Tweener")),
        ];
        // The targets are set only now because _readyBadge and _content receive their values after
        // their child lists, which contain these tweeners, have been built.
        _readyTweener.target = _readyBadge;
        _layoutTweener.target = _content;
        // The group sits on the content alone, so alpha 0 hides the occupant's nodes and leaves
        // the pale background and empty text showing.
        _canvasGroup = _content.GetOrAddCanvasGroup();
        _canvasGroup.alpha = 0f;
    }

    public Player? Player => _player;

    public bool HasPlayer => _player is not null;

    public bool IsReady => _isReady;

    public bool IsMasterIconShown => _masterIcon.Active;

    public bool IsBanButtonShown => _kickPlayer.Active;

    public ThemeButton BanButton => _kickPlayer;

    public ChatMuteButton ChatMuteButton => _chatMute;

    public PeerVoiceControl VoiceControl => _voice;

    /// <summary>The speaking light is on.</summary>
    public bool IsSpeakingShown => _speaking.Active;

    /// <summary>
    /// Hide leaves the last name, its colour and the character sprite in place, so check HasPlayer
    /// before taking these as the current occupant.
    /// </summary>
    public string ShownName => _playerNameText.text;

    public Color NameColor => _playerNameText.color;

    /// <summary>Whether the ready mark is animating.</summary>
    public bool IsReadyAnimationPlaying => _readyTweener.IsPlaying;

    /// <summary>Seats <paramref name="player"/>, wearing the icon of <paramref name="playerSkinData"/>.</summary>
    public void Setup(Player player, RoomService? rooms, PlayerSkinData? playerSkinData)
    {
        ArgumentNullException.ThrowIfNull(player);
        _content.Active = true;
        _emptyText.Active = false;
        _layoutTweener.PlayAsShow();
        _canvasGroup.alpha = 1f;
        _backgroundImage.color = _showColor;
        // Both fields must be set before SetSkin, which takes the fallback initial from _player,
        // and before RefreshMaster, which reads both to decide on the ban button.
        _player = player;
        _rooms = rooms;
        _masterIcon.Active = rooms?.IsPlayerMasterClient(player) == true;
        _playerNameText.text = player.NickName ?? "";
        _playerNameText.color = player.IsLocal ? Palette.LocalPlayer : Palette.OtherPlayer;
        SetSkin(playerSkinData);
        RefreshMaster();
        _chatMute.Show(player);
        _voice.Show(player);
    }

    /// <summary>The character icon of <paramref name="playerSkinData"/> on the seat.</summary>
    public void SetSkin(PlayerSkinData? playerSkinData)
    {
        var icon = playerSkinData?.VisualizeSprite();
        _characterImage.spriteName = icon;
        // Without a rendered icon (no graphics host), the seat shows the name's first letter instead.
        var hasIcon = icon is not null && Context is { } c && UISystem.Of(c).Sprites.Find(icon) is not null;
        // Decided only when SetSkin runs, so a sprite that becomes available later shows after the
        // next call. The sprite name is kept even while the image is hidden.
        _characterImage.Active = hasIcon;
        var name = _player?.NickName;
        // For example, "anna" without an icon gives "A". The empty check has to come first because
        // taking [..1] of an empty string throws.
        _characterInitial.text = hasIcon || string.IsNullOrEmpty(name) ? "" : name[..1].ToUpperInvariant();
    }

    /// <summary>The sprite of the character icon shown.</summary>
    public string? SkinSprite => _characterImage.spriteName;

    /// <summary>Empties the seat.</summary>
    public void Hide()
    {
        // The content shrinks while the rest of the seat already switches to its empty look below;
        // the callback finishes the job.
        _layoutTweener.PlayAsHide(() =>
        {
            _canvasGroup.alpha = 0f;
            // A new player may have been seated before this callback runs, and then the content
            // must stay active.
            if (_player is null) _content.Active = false;
        });
        _backgroundImage.color = _hideColor;
        _emptyText.Active = true;
        _player = null;
        _isReady = false;
        _masterIcon.Active = false;
        _kickPlayer.Active = false;
        // Null detaches the mute button and the voice control from the player who left.
        _chatMute.Show(null);
        _voice.Show(null);
        _speaking.Active = false;
    }

    protected override void Update()
    {
        // An empty seat yields false here, so the light goes out without asking for voice
        // activity.
        var speaking = _player is { } player && VoiceActivity.IsSpeaking(player.ActorNumber);
        // Assigned only on a change, not on every update.
        if (_speaking.Active != speaking) _speaking.Active = speaking;
        // A slow breath of the glow, so a lit seat reads as live rather than as a colour of the seat.
        if (speaking) _speakingGlow.color = Palette.Green.WithAlpha(0.3f + 0.2f * MathF.Sin(Time.unscaledTime * 6f));
    }

    public void SetReady(bool isReady)
    {
        // The flag, label, mark and colour change for everyone; only the pop below is skipped for
        // the master client. It plays in both directions, on becoming ready and on taking it back.
        _isReady = isReady;
        _readyKey.Show(isReady ? "_READY" : "_NOTREADY");
        _readyStateImage.spriteName = isReady ? _readySprite : _notReadySprite;
        _readyBadge.color = isReady ? Palette.Green : Palette.Slate;
        if (_player is not null && _rooms?.IsPlayerMasterClient(_player) == true) return;
        _readyTweener.Play();
    }

    public void SetMaster(bool isMaster)
    {
        // The star follows the argument, but the ban button depends on whether the local client is
        // master, so a change of master can alter the button even on seats where isMaster stays
        // false.
        _masterIcon.Active = isMaster;
        RefreshMaster();
    }

    /// <summary>Only the master client may ban, and never itself.</summary>
    public void RefreshMaster() =>
        _kickPlayer.Active = _player is { IsLocal: false } && _rooms?.IsMasterClient == true;

    /// <summary>Asks the master client to confirm, then asks the server to put the player out.</summary>
    public void KickPlayer()
    {
        // The player is captured now, so confirming bans the one named in the popup even if the
        // seat has changed hands meanwhile. With no player or no popup manager, nothing happens.
        if (_player is not { } target || PopupManager.Instance is not { } popup) return;
        using var scope = (Context ?? EngineContext.Current).Enter();
        // The ban hangs on OnCancel, not on a confirm callback: the secondary button is the one
        // labelled and coloured as the ban. Treating OnCancel as a harmless dismissal would break
        // this.
        popup.ResetValues()
            .PlaySoundOnShow(ActionType.Pop, PopupSystem.SOUND_VOLUME)
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString("_BANPLAYER"),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString("_BANCONFIRM", target.NickName) })
            .SetButtonsVisibility(false, true, true, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString("_BAN"))
            .SetSecondaryButtonDesign(new ImageDesign(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Theme.DangerStyle.face, textColor: Theme.DangerStyle.text))
            .OnCancel(() => _rooms?.BanPlayer(target), true)
            .OnClose()
            .Show();
    }

    /// <summary>A seat grows in with a small overshoot and shrinks away.</summary>
    private static TweenPreset SeatPreset()
    {
        // The first tween is the show and the second the hide, so their order matters. OutBack
        // passes full size before settling at 1, and the hide takes half as long, 0.15 against 0.3
        // seconds.
        var preset = new TweenPreset
        {
            new ScaleTween { startScale = new Vector3(0.85f, 0.85f, 1f), endScale = Vector3.One, duration = 0.3f, easeType = Ease.OutBack },
            new ScaleTween { startScale = Vector3.One, endScale = new Vector3(0.9f, 0.9f, 1f), duration = 0.15f, easeType = Ease.InQuad },
        };
        // Goes with the PlayAsShow and PlayAsHide calls in Setup and Hide; ReadyPop leaves it
        // unset because its two tweens form one pop started by Play.
        preset.useAsShowAndHide = true;
        return preset;
    }

    /// <summary>The ready mark pops.</summary>
    private static TweenPreset ReadyPop() => new()
    {
        new ScaleTween { startScale = Vector3.One, endScale = new Vector3(1.18f, 1.18f, 1f), duration = 0.12f, easeType = Ease.OutQuad },
        new ScaleTween { startScale = new Vector3(1.18f, 1.18f, 1f), endScale = Vector3.One, duration = 0.25f, easeType = Ease.OutBack },
    };
}
