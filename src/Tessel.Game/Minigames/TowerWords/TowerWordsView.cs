using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;
using Tessel.Protocol.TowerWords;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// The match's own interface over the 3D stage: the mode line and the category at the top, the word field with its
/// send button, characters-left counter and the "repeated word" warning at the bottom, the lava notice in the
/// middle, and the place where the vote screen is mounted. It shows; <see cref="TowerWordsManager"/> decides.
/// </summary>
public sealed class TowerWordsView : UINode
{
    /// <summary>Longest word the field takes.</summary>
    public const int CHARACTER_LIMIT = TowerRules.MAX_WORD_LENGTH;

    public const float BLINK_FADE = 0.5f;
    public const int BLINK_TIMES = 3;
    public const float LAVA_NOTICE_STAY = 2.5f;

    private readonly UINode _wordZone;
    private readonly InputField _wordField;
    private readonly ThemeButton _sendButton;
    private readonly Label _charactersLeft;
    private readonly Label _repeatedLabel;
    private readonly Label _modeText;
    private readonly LocalizedText _modeKey;
    private readonly Image _modeChip;
    private readonly Label _categoryText;
    private readonly LocalizedText _categoryKey;
    private readonly UINode _categoryChip;
    private readonly UINode _lavaNotice;
    private readonly LocalizedText _lavaNoticeKey;
    private Tween? _blink;
    private Tween? _lavaNoticeTween;
    private int _lavaIncreaser;

    public TowerWordsView() : base(nameof(TowerWordsView))
    {
        this.Stretch();

        // ---- top left: the mode and the category
        _modeChip = Theme.Card("Tower Mode Chip", Palette.Purple, Theme.RADIUS_LARGE);
        _modeChip.raycastTarget = false;
        // Below the head-up display's round counter and bubble, above the figures' heads.
        _modeChip.Place(new Vector2(0, 1), new Vector2(24, -184), new Vector2(390, 44));
        Add(_modeChip);
        _modeText = Theme.Literal("", Theme.HeadingText.WithSize(22).WithColor(Palette.OnColor), "Tower Mode Text");
        _modeText.Stretch(16, 4, 16, 4);
        // Long names (a Spanish category, say) shrink to fit rather than run out of the chip.
        _modeText.autoSize = true;
        _modeText.fontSizeMin = 14f;
        _modeText.fontSizeMax = 22f;
        _modeKey = new LocalizedText("_SHORTESTWORD");
        _modeText.Add(_modeKey);
        _modeChip.Add(_modeText);

        var categoryChip = Theme.Card("Tower Category Chip", Palette.Paper.WithAlpha(0.95f), Theme.RADIUS_LARGE);
        categoryChip.raycastTarget = false;
        categoryChip.Place(new Vector2(0, 1), new Vector2(24, -234), new Vector2(390, 44));
        _categoryChip = categoryChip;
        Add(categoryChip);
        _categoryText = Theme.Literal("", Theme.HeadingText.WithSize(22).WithColor(Palette.Ink), "Tower Category Text");
        _categoryText.Stretch(16, 4, 16, 4);
        _categoryText.autoSize = true;
        _categoryText.fontSizeMin = 14f;
        _categoryText.fontSizeMax = 22f;
        _categoryKey = new LocalizedText("_CATEGORY", "");
        _categoryText.Add(_categoryKey);
        categoryChip.Add(_categoryText);
        _modeChip.Active = false;
        categoryChip.Active = false;

        // ---- bottom: the word field
        _wordZone = new UINode("Tower Word Zone");
        _wordZone.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        _wordZone.pivot = new Vector2(0.5f, 0);
        _wordZone.sizeDelta = new Vector2(820, 132);
        _wordZone.anchoredPosition = new Vector2(0, 18);
        Add(_wordZone);
        var card = Theme.Card("Tower Word Card", Palette.Paper.WithAlpha(0.96f), Theme.RADIUS_LARGE);
        card.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        card.SetOffsets(Vector2.Zero, new Vector2(0, 96));
        _wordZone.Add(card);

        _wordField = Theme.InputField(null, "Tower Word Field");
        _wordField.characterLimit = CHARACTER_LIMIT;
        _wordField.textComponent.fontSize = 32;
        _wordField.placeholder.fontSize = 30;
        _wordField.placeholder.text = "…";
        _wordField.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        _wordField.SetOffsets(new Vector2(16, -34), new Vector2(-286, 34));
        card.Add(_wordField);

        _charactersLeft = Theme.Literal(CHARACTER_LIMIT.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Theme.LabelText.WithColor(Palette.InkSoft).WithAlignment(TextAlignment.Center), "Tower Char Counter");
        _charactersLeft.Place(new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(56, 44));
        card.Add(_charactersLeft);

        _sendButton = Theme.SuccessButton("_TOWERWORD_SEND", null, "Tower Send Button");
        _sendButton.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(196, 68));
        card.Add(_sendButton);

        // Emoji cannot go on the blocks: the field leaves them out and says so where the repeated-word warning
        // shows (the two never matter at the same keystroke).
        var emojiPlate = Theme.Card("Tower Emoji Plate", Palette.Ink, Theme.RADIUS_MEDIUM);
        emojiPlate.raycastTarget = false;
        emojiPlate.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        emojiPlate.pivot = new Vector2(0.5f, 1);
        emojiPlate.sizeDelta = new Vector2(520, 40);
        _wordZone.Add(emojiPlate);
        WordFeedback = FieldFeedback.For(_wordField).Configure(counter: false, refuseEmoji: true, noticeWhenCut: false);
        WordFeedback.PlaceNoticeOn(emojiPlate, Theme.HeadingText.WithSize(24).WithColor(Color.White).WithAlignment(TextAlignment.Center));

        _repeatedLabel = Theme.Text("_TOWERWORD_REPEATED", Theme.HeadingText.WithSize(26).WithColor(Color.White), "Tower Repeated Label");
        var repeatedPlate = Theme.Card("Tower Repeated Plate", Palette.Red, Theme.RADIUS_MEDIUM);
        repeatedPlate.raycastTarget = false;
        repeatedPlate.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        repeatedPlate.pivot = new Vector2(0.5f, 1);
        repeatedPlate.sizeDelta = new Vector2(520, 40);
        repeatedPlate.anchoredPosition = Vector2.Zero;
        _repeatedLabel.Stretch(8, 2, 8, 2);
        repeatedPlate.Add(_repeatedLabel);
        repeatedPlate.GetOrAddCanvasGroup().alpha = 0f;
        repeatedPlate.GetOrAddCanvasGroup().blocksRaycasts = false;
        RepeatedGroup = repeatedPlate.GetOrAddCanvasGroup();
        _wordZone.Add(repeatedPlate);
        _wordZone.Active = false;

        // ---- bottom middle, where the word field was: the lava notice, below the figures it warns
        var notice = Theme.Card("Tower Lava Notice", Color.Html("#FF5A1F"), Theme.RADIUS_LARGE);
        notice.raycastTarget = false;
        notice.Place(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(520, 80));
        notice.pivot = new Vector2(0.5f);
        var noticeText = Theme.Literal("", Theme.TitleText.WithSize(38).WithColor(Palette.OnColor), "Tower Lava Notice Text");
        noticeText.Stretch(12, 4, 12, 4);
        _lavaNoticeKey = new LocalizedText("_TOWERWORDLAVAINCREASER", 0);
        noticeText.Add(_lavaNoticeKey);
        notice.Add(noticeText);
        notice.GetOrAddCanvasGroup().blocksRaycasts = false;
        notice.Active = false;
        _lavaNotice = notice;
        Add(notice);

        VotationSlot = new UINode("Tower Votation Slot");
        VotationSlot.Stretch();
        Add(VotationSlot);
    }

    public InputField WordField => _wordField;

    /// <summary>Says when typed emoji were left out of the word.</summary>
    public FieldFeedback WordFeedback { get; }

    public ThemeButton SendButton => _sendButton;

    /// <summary>Where the vote screen lives (stretched over the view).</summary>
    public UINode VotationSlot { get; }

    public CanvasGroup RepeatedGroup { get; }

    public bool IsWordFieldShown => _wordZone.Active;

    public bool IsBlinking => _blink is { IsActive: true };

    public bool IsLavaNoticeShown => _lavaNotice.Active;

    public int LavaIncreaser => _lavaIncreaser;

    public string CharactersLeftText => _charactersLeft.text;

    public string ModeKey => _modeKey.key;

    public string CategoryText => _categoryText.text;

    /// <summary>The top lines and the counter for a new turn (the manager sets the bubble).</summary>
    public void UpdateStartTurnInfo(bool isLargerMode, string categoryKey)
    {
        _charactersLeft.text = _wordField.characterLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetMode(isLargerMode);
        _categoryKey.SetArguments(new LocalizedString(categoryKey));
        _categoryChip.Active = true;
    }

    /// <summary>The mode line: long words wanted (lava) or short words (spikes).</summary>
    public void SetMode(bool isLargerMode)
    {
        _modeKey.ChangeKeyOnRuntime(isLargerMode ? "_LARGESTWORD" : "_SHORTESTWORD");
        _modeChip.color = isLargerMode ? Color.Html("#FF5A1F") : Palette.Purple;
        _modeChip.Active = true;
    }

    public void SetCharactersLeft(int left) =>
        _charactersLeft.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Clears, shows and enables the word field for a new word.</summary>
    public void OpenWordField()
    {
        _wordField.SetTextWithoutNotify("");
        SetCharactersLeft(_wordField.characterLimit);
        _wordZone.Active = true;
        _wordField.interactable = true;
        _sendButton.interactable = true;
        _wordField.ActivateInputField();
    }

    /// <summary>Clears, disables and hides the word field.</summary>
    public void CloseWordField()
    {
        _wordField.SetTextWithoutNotify("");
        _wordField.DeactivateInputField();
        _wordField.interactable = false;
        _sendButton.interactable = false;
        _wordZone.Active = false;
    }

    public void HideWordField() => _wordZone.Active = false;

    /// <summary>The "repeated word" warning fades in and out three times, then stays transparent.</summary>
    public void BlinkRepeated()
    {
        _blink?.Kill();
        RepeatedGroup.alpha = 0f;
        _blink = RepeatedGroup.TweenAlpha(1f, BLINK_FADE).SetLoops(BLINK_TIMES * 2, LoopType.Yoyo).SetUpdate(true)
            .SetTarget(this).OnComplete(() => RepeatedGroup.alpha = 0f);
    }

    /// <summary>"Lava rising +n!" pops in and goes 2.5 seconds later (real time).</summary>
    public void ShowLavaIncreaser(int n)
    {
        _lavaIncreaser = n;
        _lavaNoticeKey.SetArguments(n);
        _lavaNoticeTween?.Kill();
        _lavaNotice.Active = true;
        _lavaNotice.localScale = new Vector3(0.6f, 0.6f, 1f);
        var group = _lavaNotice.GetOrAddCanvasGroup();
        group.alpha = 0f;
        _lavaNoticeTween = Tween.Sequence()
            .Append(_lavaNotice.TweenScale(1f, 0.3f).SetEase(Ease.OutBack))
            .Join(group.TweenAlpha(1f, 0.2f))
            .AppendInterval(LAVA_NOTICE_STAY - 0.3f)
            .Append(group.TweenAlpha(0f, 0.25f))
            .AppendCallback(() => _lavaNotice.Active = false)
            .SetUpdate(true).SetTarget(this);
    }
}
