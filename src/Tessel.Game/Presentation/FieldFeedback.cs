using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;

namespace Tessel.Game.Presentation;

/// <summary>
/// Tells the player what a text field does with what they type: an optional "7/12" counter inside the field's
/// right end, red once the limit is reached, and a short notice above the field's right end when a keystroke is
/// refused (emoji, when the field leaves them out) or cut at the character limit. Lives on the field it serves
/// (<see cref="For"/>), so a reused field is configured again rather than given a second one.
/// </summary>
public sealed class FieldFeedback : UINode
{
    public const string NO_EMOJI_KEY = "_INPUT_NO_EMOJI";
    public const string TOO_LONG_KEY = "_INPUT_TOO_LONG";

    /// <summary>How long a notice stays, in real seconds.</summary>
    public const float NOTICE_SECONDS = 3f;

    public const string NODE_NAME = "Field Feedback";

    private readonly InputField _field;
    private readonly Label _counter;
    private readonly Label _notice;
    private readonly LocalizedText _noticeText;
    private UINode _noticeHolder;
    private bool _showCounter;
    private bool _refuseEmoji;
    private bool _noticeWhenCut;
    private int _shownLength = -1;
    private int _shownLimit = -1;
    private Routine? _hideNotice;

    private FieldFeedback(InputField field) : base(NODE_NAME)
    {
        _field = field;
        this.Stretch();
        _counter = Theme.Literal("", Theme.CaptionText.WithAlignment(TextAlignment.Right), field.Name + " Counter");
        _counter.raycastTarget = false;
        _counter.fontStyle = FontStyle.Bold;
        _counter.SetAnchors(new Vector2(1, 0), Vector2.One);
        _counter.pivot = new Vector2(1, 0.5f);
        _counter.SetOffsets(new Vector2(-COUNTER_WIDTH - 12, 0), new Vector2(-12, 0));
        Add(_counter);
        _notice = Theme.Literal("", Theme.CaptionText.WithColor(Palette.Red).WithAlignment(TextAlignment.Right), field.Name + " Notice");
        _notice.raycastTarget = false;
        _notice.fontStyle = FontStyle.Bold;
        _notice.SetAnchors(new Vector2(0, 1), Vector2.One);
        _notice.pivot = new Vector2(1, 0);
        _notice.SetOffsets(new Vector2(0, 4), new Vector2(-4, 32));
        _noticeText = new LocalizedText(NO_EMOJI_KEY);
        _notice.Add(_noticeText);
        _notice.Active = false;
        Add(_notice);
        _noticeHolder = _notice;
        field.onInputRefused.AddListener(OnRefused);
    }

    /// <summary>The field's feedback, made on first use.</summary>
    public static FieldFeedback For(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.FindFirst<FieldFeedback>() is { } existing) return existing;
        var feedback = new FieldFeedback(field);
        field.Add(feedback);
        return feedback;
    }

    /// <summary>"7/12" inside the field; shown only when the field has a limit.</summary>
    public Label Counter => _counter;

    /// <summary>The notice line.</summary>
    public Label Notice => _notice;

    public bool IsNoticeShown => _noticeHolder.Active;

    /// <summary>Shows the notice on a plate of the caller's, where its layout has room: the notice fills the
    /// plate, and the plate shows and hides with it.</summary>
    public void PlaceNoticeOn(UINode plate, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(plate);
        style.Apply(_notice);
        _notice.fontStyle = FontStyle.Bold;
        _notice.SetParent(plate);
        _notice.Stretch(8, 2, 8, 2);
        plate.Active = _notice.Active;
        _notice.Active = true;
        _noticeHolder = plate;
    }

    /// <summary>Sets what the field shows and leaves out. Refusing emoji installs the field's input filter;
    /// <paramref name="noticeWhenCut"/> off leaves a field that counts on its own to say nothing at its limit.</summary>
    public FieldFeedback Configure(bool counter, bool refuseEmoji, bool noticeWhenCut = true)
    {
        _showCounter = counter;
        _refuseEmoji = refuseEmoji;
        _noticeWhenCut = noticeWhenCut;
        _field.inputFilter = refuseEmoji ? Emoji.Strip : null;
        HideNotice();
        Refresh();
        return this;
    }

    protected override void Update() => Refresh();

    // A notice belongs to the keystroke that caused it: a field that comes back starts without one.
    protected override void OnDisable() => HideNotice();

    protected override void OnDestroy() => _field.onInputRefused.RemoveListener(OnRefused);

    // Read every frame: a text set without notification (a cleared field) changes no event.
    private void Refresh()
    {
        var limit = _field.characterLimit;
        var shown = _showCounter && limit > 0;
        _counter.Active = shown;
        if (!shown) return;
        var length = _field.text.Length;
        if (length == _shownLength && limit == _shownLimit) return;
        _shownLength = length;
        _shownLimit = limit;
        _counter.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", length, limit);
        _counter.color = length >= limit ? Palette.Red : Palette.InkSoft;
    }

    private void OnRefused(InputRefusal refusal)
    {
        if (refusal.WasRefused && _refuseEmoji && Emoji.Contains(refusal.Refused)) ShowNotice(NO_EMOJI_KEY);
        else if (refusal.WasCut && _noticeWhenCut) ShowNotice(TOO_LONG_KEY, _field.characterLimit);
    }

    private void ShowNotice(string key, params object?[] args)
    {
        using var scope = this.EnterOwn();
        _noticeText.key = key;
        _noticeHolder.Active = true;
        _noticeText.SetArguments(args);
        StopRoutine(_hideNotice);
        _hideNotice = ActiveInHierarchy ? StartRoutine(HideLater()) : null;
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Realtime(NOTICE_SECONDS);
        _hideNotice = null;
        _noticeHolder.Active = false;
    }

    private void HideNotice()
    {
        StopRoutine(_hideNotice);
        _hideNotice = null;
        _noticeHolder.Active = false;
    }

    private const float COUNTER_WIDTH = 80f;
}
