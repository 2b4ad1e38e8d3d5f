using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using TesselNet.Models;

namespace Tessel.Game.Chats.Voice;

/// <summary>
/// How loud one other player of the room is heard here, on that player's seat: a speaker button (its waves crossed
/// out while the player is muted) opens a strip over the seat with a mute toggle, a slider from 0 to 200 % and the
/// value, and a close button. Changes are heard at once and last for the stay (<see cref="PeerVoices"/>). The
/// button shows only on another player's seat while there is voice chat.
/// </summary>
public sealed class PeerVoiceControl : UINode
{
    /// <summary>The slider's steps: 5 % each, so the middle of the slider is exactly as sent.</summary>
    public const float STEP_PERCENT = 5f;

    private readonly ThemeButton _button;
    private readonly Image _buttonWaves;
    private readonly Image _buttonSlash;
    private readonly UINode _panel;
    private readonly ThemeButton _muteToggle;
    private readonly Image _toggleWaves;
    private readonly Image _toggleSlash;
    private readonly Slider _slider;
    private readonly Label _percent;
    private readonly Label _mutedText;
    private Player? _player;

    /// <param name="name">The seat's name; the parts are named after it.</param>
    /// <param name="buttonAt">Where the speaker button's centre stands, from the seat's lower left corner.</param>
    public PeerVoiceControl(string name, Vector2 buttonAt) : base(name + " Voice Control")
    {
        Children =
        [
            _button = new ThemeButton(null, Theme.PrimaryStyle, name + " Voice", ThemeShapes.CIRCLE, 4f)
                .WithFace(SpeakerIcon(out _buttonWaves, out _buttonSlash))
                .Place(Anchor.BottomLeft, buttonAt, new Vector2(48, 50), pivot: new Vector2(0.5f)),
            _panel = Theme.Card(name + " Voice Panel", Palette.Paper, Theme.RADIUS_LARGE).Stretch(112, 6, 8, 6).WithChildren(
                _muteToggle = new ThemeButton(null, Theme.PrimaryStyle, name + " Voice Mute", ThemeShapes.CIRCLE, 4f)
                    .WithFace(SpeakerIcon(out _toggleWaves, out _toggleSlash))
                    .Place(Anchor.MiddleLeft, new Vector2(38, 0), new Vector2(56, 60), pivot: new Vector2(0.5f)),
                _slider = Theme.Slider(name + " Voice Slider").Span(Anchor.Area(0, 0.5f, 1, 0.5f), new Vector2(86, -10), new Vector2(-192, 10)),
                _percent = Theme.Literal("100 %", Theme.LabelText.WithColor(Palette.Ink).WithAlignment(TextAlignment.Right), name + " Voice Percent")
                    .Place(Anchor.MiddleRight, new Vector2(-76, 0), new Vector2(106, 40), pivot: new Vector2(1, 0.5f)),
                _mutedText = Theme.Text("_VOICE_PLAYER_MUTED", Theme.LabelText.WithColor(Palette.Red).WithAlignment(TextAlignment.Right), name + " Voice Muted")
                    .Place(Anchor.MiddleRight, new Vector2(-76, 0), new Vector2(106, 40), pivot: new Vector2(1, 0.5f))
                    .With(l => l.Active = false),
                Theme.CloseButton(Close, name + " Voice Close")
                    .Place(Anchor.MiddleRight, new Vector2(-38, 0), new Vector2(56, 60), pivot: new Vector2(0.5f))),
        ];
        _slider.minValue = 0f;
        _slider.maxValue = PeerVoices.MAX_VOLUME * 100f / STEP_PERCENT;
        _slider.wholeNumbers = true;
        _slider.onValueChanged.AddListener(OnSlider);
        _button.onClick.AddListener(Open);
        _muteToggle.onClick.AddListener(ToggleMute);
        _panel.Active = false;
        _button.Active = false;
    }

    private static PeerVoices? Voices => VoiceChat.Instance?.Voices;

    public bool IsOpen => _panel.Active;

    /// <summary>The seat's player, or null for an empty seat; closes the strip.</summary>
    public void Show(Player? player)
    {
        _player = player;
        _panel.Active = false;
        Refresh();
    }

    public void Open()
    {
        if (_player is null || Voices is null) return;
        _panel.Active = true;
        Refresh();
    }

    public void Close() => _panel.Active = false;

    public void ToggleMute()
    {
        if (_player is not { } player || Voices is not { } voices) return;
        voices.SetMuted(player.ActorNumber, !voices.IsMuted(player.ActorNumber));
        Refresh();
    }

    private void OnSlider(float steps)
    {
        if (_player is not { } player || Voices is not { } voices) return;
        voices.SetVolume(player.ActorNumber, steps * STEP_PERCENT / 100f);
        // Moving the slider means the player wants to hear them: it lifts a mute.
        if (voices.IsMuted(player.ActorNumber)) voices.SetMuted(player.ActorNumber, false);
        Refresh();
    }

    protected override void Update()
    {
        // Polled: the seat may be filled before the stay's voice chat exists, and the chat may end first.
        var shown = _player is { IsLocal: false } && Voices is not null;
        if (_button.Active != shown) _button.Active = shown;
        if (!shown && _panel.Active) _panel.Active = false;
    }

    private void Refresh()
    {
        var actor = _player?.ActorNumber ?? -1;
        var voices = Voices;
        var volume = voices?.VolumeOf(actor) ?? 1f;
        var muted = voices?.IsMuted(actor) ?? false;
        _slider.SetValueWithoutNotify(MathF.Round(volume * 100f / STEP_PERCENT));
        _percent.text = ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
        _percent.Active = !muted;
        _mutedText.Active = muted;
        foreach (var (button, waves, slash) in new[] { (_button, _buttonWaves, _buttonSlash), (_muteToggle, _toggleWaves, _toggleSlash) })
        {
            button.SetStyle(muted ? Theme.DangerStyle : Theme.PrimaryStyle);
            waves.Active = !muted;
            slash.Active = muted;
        }
        _button.Active = _player is { IsLocal: false } && voices is not null;
    }

    /// <summary>A speaker with its waves, and the slash that replaces the waves while muted.</summary>
    private static UINode SpeakerIcon(out Image waves, out Image slash) =>
        new UINode("Speaker Icon").Stretch(9, 9, 9, 11).WithChildren(
            new Image(Palette.OnColor, "Speaker") { raycastTarget = false, spriteName = ThemeShapes.SPEAKER, preserveAspect = true }.Stretch(),
            waves = new Image(Palette.OnColor, "Speaker Waves") { raycastTarget = false, spriteName = ThemeShapes.SPEAKER_WAVES, preserveAspect = true }.Stretch(),
            slash = new Image(Palette.Ink, "Speaker Slash") { raycastTarget = false, rotation = 45f, Active = false }.Sliced(ThemeShapes.PILL)
                .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(38, 6), pivot: new Vector2(0.5f)));
}
