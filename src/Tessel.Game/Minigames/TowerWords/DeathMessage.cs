using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>One death notice: the text key, its argument (the player's nickname) and the player's skin.</summary>
public readonly record struct DeathMsg(string _messageKey, string _messageArgs, int _pictureIndex);

/// <summary>
/// The notice shown when a player goes out ("… is out!") or leaves the match ("… left the room"), with the player's
/// skin icon. One notice at a time; the others wait in order and each stays <see cref="STAY_DURATION"/> seconds of
/// real time.
/// </summary>
public sealed class DeathMessage : UINode
{
    public const float STAY_DURATION = 1.5f;
    public const float ANIMATION_DURATION = 0.25f;

    private readonly Queue<DeathMsg> _deathMessagesQueue = new();
    private readonly UINode _panel;
    private readonly Label _message;
    private readonly LocalizedText _messageKey;
    private readonly Image _profilePicture;
    private readonly PlayerSkinsListData _playerSkinsListData;
    private Tween? _animation;
    private Tween? _stay;
    private string _tmpDeathMsg = "";
    private string _tmpDeathArgs = "";

    public DeathMessage() : base("Death Message Root")
    {
        // Top right, below the head-up display: clear of the bubble, the mode line and the word field.
        SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        pivot = new Vector2(1f, 1f);
        sizeDelta = new Vector2(480, 96);
        anchoredPosition = new Vector2(-24, -196);
        _playerSkinsListData = CosmeticsCatalog.CreateSkinsList();

        // The panel carries the name: it is active exactly while a notice shows.
        _panel = Theme.Card("Death Message", Palette.Ink.WithAlpha(0.88f), Theme.RADIUS_LARGE);
        ((Image)_panel).raycastTarget = false;
        _panel.Stretch();
        _panel.GetOrAddCanvasGroup().blocksRaycasts = false;
        Add(_panel);

        var ring = new Image(Palette.Red, "Death Message Ring") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE };
        ring.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(76, 76));
        _panel.Add(ring);
        _profilePicture = new Image(Color.White, "Death Message Picture") { raycastTarget = false, preserveAspect = true };
        _profilePicture.Stretch(6, 6, 6, 6);
        ring.Add(_profilePicture);

        _message = Theme.Literal("", Theme.HeadingText.WithColor(Palette.OnColor), "Death Message Text");
        _message.SetAnchors(Vector2.Zero, Vector2.One);
        _message.SetOffsets(new Vector2(104, 8), new Vector2(-16, -8));
        _messageKey = new LocalizedText("_PLAYERDEATH", "");
        _message.Add(_messageKey);
        _panel.Add(_message);
        _panel.Active = false;
    }

    /// <summary>The scene's notice panel.</summary>
    public static DeathMessage? Instance => SceneInstance<DeathMessage>.Current;

    public bool IsShowing => _panel.Active;

    public bool HasMessagesInQueue => _deathMessagesQueue.Count > 0;

    public int QueuedCount => _deathMessagesQueue.Count;

    /// <summary>Key and argument of the notice on screen ("" when none).</summary>
    public (string Key, string Args) Current => (_tmpDeathMsg, _tmpDeathArgs);

    /// <summary>The text shown, in the current language.</summary>
    public string Text => _message.text;

    /// <summary>The skin icon shown.</summary>
    public string? PictureSprite => _profilePicture.spriteName;

    protected override void Awake() => SceneInstance<DeathMessage>.ClaimUntilDestroyed(this);

    /// <summary>Shows the notice, or queues it while another is on screen.</summary>
    public void Show(DeathMsg msg)
    {
        if (IsShowing)
        {
            _deathMessagesQueue.Enqueue(msg);
            return;
        }
        _tmpDeathMsg = msg._messageKey;
        _tmpDeathArgs = msg._messageArgs;
        _messageKey.ChangeKeyOnRuntime(msg._messageKey);
        _messageKey.SetArguments(msg._messageArgs);
        _profilePicture.spriteName = _playerSkinsListData.GetSkinData(msg._pictureIndex)?.VisualizeSprite()
            ?? _playerSkinsListData.GetSkinData(0)?.VisualizeSprite();
        _panel.Active = true;
        var group = _panel.GetOrAddCanvasGroup();
        _animation?.Kill();
        _stay?.Kill();
        group.alpha = 0f;
        _panel.localScale = new Vector3(0.8f, 0.8f, 1f);
        _animation = Tween.Sequence()
            .Append(group.TweenAlpha(1f, ANIMATION_DURATION))
            .Join(_panel.TweenScale(1f, ANIMATION_DURATION).SetEase(Ease.OutBack))
            .SetUpdate(true).SetTarget(this);
        _stay = Tween.DelayedCall(STAY_DURATION, Hide).SetTarget(this);
    }

    /// <summary>Hides the notice; then the oldest waiting one shows.</summary>
    public void Hide()
    {
        _stay?.Kill();
        _stay = null;
        if (!IsShowing) return;
        var group = _panel.GetOrAddCanvasGroup();
        _animation?.Kill();
        _animation = Tween.Sequence()
            .Append(group.TweenAlpha(0f, ANIMATION_DURATION))
            .Join(_panel.TweenScale(0.8f, ANIMATION_DURATION).SetEase(Ease.InQuad))
            .SetUpdate(true).SetTarget(this)
            .OnComplete(() =>
            {
                _panel.Active = false;
                _tmpDeathMsg = "";
                _tmpDeathArgs = "";
                if (_deathMessagesQueue.TryDequeue(out var next)) Show(next);
            });
    }
}
