using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Match;

/// <summary>
/// The head-up display every minigame shares, across the top of its screen: a message bubble whose text can
/// appear letter by letter, a timer bar inside it that empties from the right in real time (green, then amber, then
/// red), and a round counter that pops when it changes. The setters return the panel, so a turn reads as one chain:
/// <c>ResetBubble().SetBubbleMessage(text, true).SetTemporalKey(key, args).SetBubbleTimer(seconds).ShowBubble()</c>.
/// The bubble and the round are rebuilt from the stored keys when the player switches language.
/// </summary>
public sealed partial class GeneralGamePanel : UINode
{
    /// <summary>Opens the transparent run that keeps the untyped rest of a message in its place.</summary>
    public const string HIDDEN_TEXT_OPEN = "<color=#FFFFFF00>";

    public const string HIDDEN_TEXT_CLOSE = "</color>";

    public const string ROUND_KEY = "_ROUND";

    /// <summary>Lower anchor of the text area without and with the timer bar below it.</summary>
    public static readonly Vector2 MessageZoneAnchor = new(0, 0.19f);

    public static readonly Vector2 MessageZoneTimerAnchor = new(0, 0.38f);

    public static readonly Vector2 BubbleSize = new(760, 156);

    private readonly UINode _bubble;
    private readonly BetterTweenerHandler _bubbleTweener;
    private readonly UINode _messageZone;
    private readonly Label _messageText;
    private readonly UINode _timerZone;
    private readonly Image _timerFill;
    private readonly UINode _roundZone;
    private readonly Label _roundText;
    private readonly BetterTweenerHandler _roundTextTweener;
    private Routine? _writeMachineRoutine;
    private Routine? _timerFillRoutine;
    private RealtimeWait? _writeWait;
    private string _tmpTextKey = "";
    private string _tmpArgs = "";
    private int _tmpCurrentRound = -1;
    private int _tmpMaxRound = -1;
    private EngineContext? _languageContext;

    public GeneralGamePanel() : base(nameof(GeneralGamePanel))
    {
        this.Stretch();

        // ---- the bubble, centred at the top
        _bubble = new UINode("Game Bubble");
        _bubble.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        _bubble.pivot = new Vector2(0.5f, 1);
        _bubble.sizeDelta = BubbleSize;
        _bubble.anchoredPosition = new Vector2(0, -18);
        Add(_bubble);
        // Dark, so the players' highlighted names (yellow for the local one, white for the others) read on it.
        var panel = Theme.Panel("Game Bubble Card", BubbleSize, Palette.Ink.WithAlpha(0.94f));
        panel.Stretch();
        panel.background.raycastTarget = false;
        _bubble.Add(panel);
        panel.Add(new Image(Palette.OnColor.WithAlpha(0.14f), "Game Bubble Rim") { raycastTarget = false }.Sliced(ThemeShapes.Ring(Theme.RADIUS_LARGE)).Stretch());
        var accent = new Image(Palette.Gold, "Game Bubble Accent") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
        accent.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        accent.SetOffsets(new Vector2(14, 18), new Vector2(22, -18));
        _bubble.Add(accent);

        _messageZone = new UINode("Game Message Zone");
        _messageZone.SetAnchors(MessageZoneAnchor, Vector2.One);
        _messageZone.SetOffsets(new Vector2(40, 0), new Vector2(-28, -10));
        _bubble.Add(_messageZone);
        _messageText = Theme.Literal("", Theme.BodyText.WithSize(30).WithColor(Palette.OnColor), "Game Message");
        _messageText.wordWrap = true;
        _messageText.fontSizeMin = 18;
        _messageText.fontSizeMax = 30;
        _messageText.richText = true;
        _messageText.Stretch();
        _messageZone.Add(_messageText);

        _timerZone = new UINode("Game Timer Zone");
        _timerZone.SetAnchors(new Vector2(0, 0.13f), new Vector2(1, 0.33f));
        _timerZone.SetOffsets(new Vector2(44, 0), new Vector2(-32, 0));
        _bubble.Add(_timerZone);
        var track = new Image(Palette.OnColor.WithAlpha(0.16f), "Game Timer Track") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
        track.Stretch();
        _timerZone.Add(track);
        _timerFill = new Image(_timerGradient.Evaluate(1f), "Game Timer Fill") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
        _timerFill.SetAnchors(Vector2.Zero, Vector2.One);
        _timerFill.SetOffsets(new Vector2(3, 3), new Vector2(-3, -3));
        track.Add(_timerFill);
        _timerZone.Active = false;

        _bubbleTweener = new BetterTweenerHandler(new TweenPreset
        {
            { new ScaleTween { startScale = new Vector3(0.7f, 0.7f, 1f), endScale = Vector3.One, duration = 0.28f, easeType = Ease.OutBack }, true },
            { new ScaleTween { startScale = Vector3.One, endScale = new Vector3(0.75f, 0f, 1f), duration = 0.18f, easeType = Ease.InQuad }, true },
        }.AsShowAndHide(), "Game Bubble Tweener");
        _bubble.Add(_bubbleTweener);

        // ---- the round, top left
        _roundZone = new UINode("Game Round Zone");
        _roundZone.Place(new Vector2(0, 1), new Vector2(24, -26), new Vector2(210, 64));
        Add(_roundZone);
        _roundZone.Add(new Image(Palette.Darker(Palette.Purple), "Game Round Base") { raycastTarget = false }.Sliced(ThemeShapes.PILL).Stretch(0, 6, 0, -6));
        _roundZone.Add(new Image(Palette.Purple, "Game Round Face") { raycastTarget = false }.Sliced(ThemeShapes.PILL).Stretch());
        _roundText = Theme.Literal("", Theme.HeadingText.WithColor(Palette.OnColor), "Game Round");
        _roundText.Stretch(14, 4, 14, 4);
        _roundText.pivot = new Vector2(0.5f);
        _roundZone.Add(_roundText);
        _roundTextTweener = new BetterTweenerHandler(new TweenPreset
        {
            new ScaleTween { startScale = new Vector3(1.45f, 1.45f, 1f), endScale = Vector3.One, duration = 0.35f, easeType = Ease.OutBack },
        }, "Game Round Tweener");
        _roundText.Add(_roundTextTweener);

        // Nothing shows until the minigame asks.
        _bubble.Active = false;
        _roundZone.Active = false;
    }

    /// <summary>The panel of the current scene, or null.</summary>
    public static GeneralGamePanel? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Panel;

    /// <summary>A panel to add to a minigame scene's canvas; it lays itself out along the top.</summary>
    public static GeneralGamePanel Create() => new();

    /// <summary>Real seconds between two characters of the typewriter.</summary>
    public float _writeTextMachineSpeed { get; set; } = 0.03f;

    /// <summary>Colour of the timer fill by the fraction of time left.</summary>
    public TimerGradient _timerGradient { get; set; } = TimerGradient.Default();

    /// <summary>True exactly when no timer is running.</summary>
    public bool IsTimerOver => _timerFillRoutine is not { IsRunning: true };

    public bool IsWriting => _writeMachineRoutine is { IsRunning: true };

    public bool IsBubbleShown => _bubble.Active;

    public bool IsTimerShown => _timerZone.Active;

    public bool IsRoundShown => _roundZone.Active;

    public UINode Bubble => _bubble;

    public UINode MessageZone => _messageZone;

    public Label MessageText => _messageText;

    public UINode TimerZone => _timerZone;

    public Image TimerFill => _timerFill;

    public Label RoundText => _roundText;

    public int CurrentRound => _tmpCurrentRound;

    public int MaxRound => _tmpMaxRound;

    // ---- lifecycle -------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        Context!.GetOrAddService(_ => new InstanceSlot()).Panel = this;
        using var scope = this.EnterOwn();
        _languageContext = Context;
        LocalizationSystem.OnLanguageChanged += Refresh;
    }

    protected override void OnDestroy()
    {
        if (_languageContext is not { } context) return;
        using (context.Enter()) LocalizationSystem.OnLanguageChanged -= Refresh;
        if (context.TryGetService<InstanceSlot>() is { } slot && slot.Panel == this) slot.Panel = null;
        _languageContext = null;
    }

    // ---- the round -------------------------------------------------------------------------------------------

    /// <summary>Shows "Round N" with a pop.</summary>
    public void SetRound(int currentRound)
    {
        _tmpCurrentRound = currentRound;
        _tmpMaxRound = -1;
        ShowRound();
    }

    /// <summary>Shows "Round N / M" with a pop.</summary>
    public GeneralGamePanel SetRound(int currentRound, int maxRound)
    {
        _tmpCurrentRound = currentRound;
        _tmpMaxRound = maxRound;
        ShowRound();
        return this;
    }

    private void ShowRound()
    {
        _roundZone.Active = true;
        _roundTextTweener.Play();
        _roundText.text = FormatRound(_tmpCurrentRound, _tmpMaxRound);
    }

    private string FormatRound(int current, int max)
    {
        using var scope = this.EnterOwn();
        var word = LocalizationSystem.GetLocalizedText(ROUND_KEY);
        return max == -1
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", word, current)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} / {2}", word, current, max);
    }

    // ---- the bubble ------------------------------------------------------------------------------------------

    /// <summary>The text area takes the whole bubble again and the timer bar goes.</summary>
    public GeneralGamePanel ResetBubble()
    {
        _messageZone.anchorMin = MessageZoneAnchor;
        _timerZone.Active = false;
        return this;
    }

    /// <summary>Replaces the bubble's text, typed out letter by letter with <paramref name="effect"/> or at once.</summary>
    public GeneralGamePanel SetBubbleMessage(string text, bool effect)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_writeMachineRoutine is not null)
        {
            StopRoutine(_writeMachineRoutine);
            _writeMachineRoutine = null;
        }
        // A hidden panel cannot type: it shows the text whole.
        if (effect && ActiveInHierarchy)
        {
            var routine = StartRoutine(WriteTextMachineEffectRoutine(text));
            if (routine.IsRunning) _writeMachineRoutine = routine;
        }
        else
        {
            SetTextAtOnce(text);
        }
        return this;
    }

    /// <summary>Keeps the key of the bubble's text and the key of its argument, for a change of language.</summary>
    public GeneralGamePanel SetTemporalKey(string key, string args)
    {
        _tmpTextKey = key ?? "";
        _tmpArgs = args ?? "";
        return this;
    }

    /// <summary>Shows the timer bar under the text and runs it for <paramref name="time"/> real seconds.</summary>
    public GeneralGamePanel SetBubbleTimer(float time)
    {
        _timerZone.Active = true;
        _messageZone.anchorMin = MessageZoneTimerAnchor;
        if (_timerFillRoutine is not null)
        {
            StopRoutine(_timerFillRoutine);
            _timerFillRoutine = null;
        }
        if (!ActiveInHierarchy)
        {
            _timerFill.anchorMax = Vector2.Zero;
            return this;
        }
        var routine = StartRoutine(TimerFillRoutine(time));
        if (routine.IsRunning) _timerFillRoutine = routine;
        return this;
    }

    public void ShowBubble()
    {
        _bubble.Active = true;
        _bubbleTweener.PlayAsShow();
    }

    public void HideBubble()
    {
        if (!_bubble.Active) return;
        _bubbleTweener.PlayAsHide(() => _bubble.Active = false);
    }

    /// <summary>Rebuilds the round and the bubble in the current language (no typewriter).</summary>
    public void Refresh()
    {
        using var scope = this.EnterOwn();
        if (_tmpCurrentRound > 0) _roundText.text = FormatRound(_tmpCurrentRound, _tmpMaxRound);
        // A bubble never given keys keeps its text: there is nothing to translate it from.
        if (_tmpTextKey.Length == 0) return;
        var argument = _tmpArgs.Length == 0 ? "" : LocalizationSystem.GetLocalizedText(_tmpArgs);
        SetBubbleMessage(LocalizationSystem.GetLocalizedText(_tmpTextKey, argument), false);
    }

    private void SetTextAtOnce(string text)
    {
        _messageText.text = text;
        _messageText.color = _messageText.color.WithAlpha(1f);
    }

    // ---- routines --------------------------------------------------------------------------------------------

    private IEnumerator TimerFillRoutine(float duration)
    {
        var remaining = duration;
        _timerFill.anchorMax = Vector2.One;
        var first = true;
        while (true)
        {
            // The bar is a display on real time: a paused or slowed game does not stop it.
            if (!first) remaining -= Time.unscaledDeltaTime;
            first = false;
            if (!(remaining > 0)) break;
            var fraction = Math.Clamp(remaining / duration, 0f, 1f);
            _timerFill.anchorMax = new Vector2(fraction, 1);
            _timerFill.color = _timerGradient.Evaluate(fraction);
            yield return null;
        }
        _timerFill.anchorMax = Vector2.Zero;
        _timerFillRoutine = null;
    }

    private IEnumerator WriteTextMachineEffectRoutine(string text)
    {
        _writeWait ??= new RealtimeWait(Context!.TimeState, _writeTextMachineSpeed);
        _writeWait.Seconds = _writeTextMachineSpeed;
        var i = 0;
        while (true)
        {
            // Spaces and colour tags take no time: only letters are typed.
            while (i < text.Length)
            {
                if (text[i] == ' ') i++;
                else if (ColorTagAt(text, i) is var tag and > 0) i += tag;
                else break;
            }
            if (i >= text.Length) break;
            _messageText.text = text[..i] + HIDDEN_TEXT_OPEN + WithoutColorTags(text[i..]) + HIDDEN_TEXT_CLOSE;
            yield return _writeWait.Restart();
            i++;
        }
        _messageText.text = text;
        _writeMachineRoutine = null;
    }

    /// <summary>Length of the colour tag starting at <paramref name="index"/>, or 0.</summary>
    private static int ColorTagAt(string text, int index)
    {
        if (text[index] != '<') return 0;
        var match = ColorTagHere().Match(text, index);
        return match.Success ? match.Length : 0;
    }

    // Colours of the untyped rest would show through the transparent run, so they go until typed.
    private static string WithoutColorTags(string text) => text.Contains('<', StringComparison.Ordinal) ? ColorTag().Replace(text, "") : text;

    [GeneratedRegex(@"</?(?:color(?:=[^<>]*)?|#[0-9A-Fa-f]{3,8})>", RegexOptions.CultureInvariant)]
    private static partial Regex ColorTag();

    [GeneratedRegex(@"\G</?(?:color(?:=[^<>]*)?|#[0-9A-Fa-f]{3,8})>", RegexOptions.CultureInvariant)]
    private static partial Regex ColorTagHere();

    private sealed class InstanceSlot
    {
        public GeneralGamePanel? Panel;
    }
}

internal static class TweenPresetExtensions
{
    public static TweenPreset AsShowAndHide(this TweenPreset preset)
    {
        preset.useAsShowAndHide = true;
        return preset;
    }
}
