using System.Numerics;
using System.Text;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

public enum InputContentType
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits, with a leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal separator ('.' or ','), a leading minus sign.</summary>
    DecimalNumber,
    /// <summary>Any character, shown as <see cref="InputField.asteriskChar"/>; never copied or cut.</summary>
    Password,
    /// <summary>Digits, shown as <see cref="InputField.asteriskChar"/>.</summary>
    Pin,
}

public enum InputLineType
{
    /// <summary>One line; Enter submits; line breaks in pasted text are dropped.</summary>
    SingleLine,
    /// <summary>Wrapped lines; Enter submits.</summary>
    MultiLineSubmit,
    /// <summary>Wrapped lines; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text field. A press focuses it (and places the caret; a double press selects a word, a triple press all),
/// dragging selects, Tab moves to the next field. While focused it takes typed text and the editing keys:
/// Backspace, Delete, arrows (with Shift to select, Ctrl by words), Home, End, Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V
/// (through the context's clipboard), Enter (submit, or a new line) and Esc (leave). Every edit keeps within
/// <see cref="characterLimit"/> (UTF-16 code units; 0 is no limit) and <see cref="contentType"/>.
/// <para>Events: <see cref="onValueChanged"/> after every change of the text (also through <see cref="text"/>,
/// not through <see cref="SetTextWithoutNotify"/>); <see cref="onSubmit"/> on Enter; <see cref="onEndEdit"/>
/// when the field loses the focus (after a submit too, unless <see cref="deactivateOnSubmit"/> is off);
/// <see cref="onInputRefused"/> when part of what was typed or pasted was not taken.</para>
/// <para>Children: a clipping "Text Area" holding the "Placeholder" and "Text" labels. The renderer draws the
/// field's background, then the selection (<see cref="GetSelectionScreenRects"/>), the labels, and the caret
/// (<see cref="GetCaretScreenRect"/> while <see cref="CaretVisible"/>), clipped to <see cref="TextClipRect"/>.</para>
/// </summary>
public class InputField : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private string _text = "";
    private int _characterLimit;
    private InputContentType _contentType;
    private InputLineType _lineType;
    private bool _focused;
    private int _caret;
    private int _anchor;
    private string _originalText = "";
    private double _blinkStart;
    private Vector2 _scroll;

    public InputField() : base(nameof(InputField))
    {
        sizeDelta = new Vector2(320, 48);
        var area = new UINode("Text Area") { clipChildren = true };
        area.Stretch(12, 6, 12, 6);
        var placeholder = new Label("", "Placeholder")
        {
            fontSize = 24,
            fontStyle = FontStyle.Italic,
            color = new Color(0.5f, 0.5f, 0.5f, 0.75f),
            wordWrap = false,
            alignment = TextAlignment.Left,
        };
        placeholder.Stretch();
        var label = new Label("", "Text")
        {
            fontSize = 24,
            richText = false,
            wordWrap = false,
            alignment = TextAlignment.Left,
        };
        label.Stretch();
        area.Add(placeholder);
        area.Add(label);
        Add(area);
        textViewport = area;
        this.placeholder = placeholder;
        textComponent = label;
    }

    public InputField(string placeholderText, string? name = null) : this()
    {
        Name = name ?? nameof(InputField);
        placeholder.text = placeholderText;
    }

    /// <summary>The clipping area the text scrolls in.</summary>
    public UINode textViewport { get; }

    /// <summary>The label that shows the text (masked for passwords); never rich text.</summary>
    public Label textComponent { get; }

    /// <summary>Shown while the text is empty.</summary>
    public Label placeholder { get; }

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();
    public UIEvent<string> onSelect { get; } = new();
    public UIEvent<string> onDeselect { get; } = new();

    /// <summary>Decides each typed or pasted character: return it (or a replacement) to accept, '\0' to refuse.
    /// Arguments: the text so far, the insertion index, the character.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    /// <summary>Sees each typed or pasted text whole (so a character of several code units, or a sequence of
    /// them, is judged as one) and returns the part the field may take; runs before the content type and
    /// <see cref="onValidateInput"/>.</summary>
    public Func<string, string>? inputFilter { get; set; }

    /// <summary>Raised after typing or pasting when part of the input was not taken: refused by
    /// <see cref="inputFilter"/>, the content type or <see cref="onValidateInput"/>, or cut at
    /// <see cref="characterLimit"/>. Control characters and the line breaks a single-line field drops are not
    /// reported.</summary>
    public UIEvent<InputRefusal> onInputRefused { get; } = new();

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Most UTF-16 code units the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = System.Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, notify: true);
        }
    }

    public InputContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            RefreshDisplay();
        }
    }

    public InputLineType lineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            var multi = value != InputLineType.SingleLine;
            textComponent.wordWrap = multi;
            placeholder.wordWrap = multi;
            if (multi)
            {
                textComponent.alignment = TextAlignment.TopLeft;
                placeholder.alignment = TextAlignment.TopLeft;
            }
            RefreshDisplay();
        }
    }

    public bool readOnly { get; set; }

    /// <summary>Select everything when focused by Tab or code (a press places the caret instead).</summary>
    public bool onFocusSelectAll { get; set; } = true;

    /// <summary>Leave the field after a submit (ending the edit).</summary>
    public bool deactivateOnSubmit { get; set; } = true;

    /// <summary>Esc puts back the text the field had when it was focused.</summary>
    public bool restoreOriginalTextOnEscape { get; set; }

    public char asteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second (0: always shown).</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth { get; set; } = 2f;

    public Color caretColor { get; set; } = new(0.196f, 0.196f, 0.196f);

    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public bool isFocused => _focused;

    // ---- caret and selection -------------------------------------------------------------------------------------

    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = System.Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            Touch();
        }
    }

    /// <summary>Where the selection started; equal to <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = System.Math.Clamp(value, 0, _text.Length);
            Touch();
        }
    }

    /// <summary>The moving end of the selection: the caret.</summary>
    public int selectionFocusPosition
    {
        get => _caret;
        set
        {
            _caret = System.Math.Clamp(value, 0, _text.Length);
            Touch();
        }
    }

    public int selectionStart => System.Math.Min(_caret, _anchor);
    public int selectionEnd => System.Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[selectionStart..selectionEnd];

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Touch();
    }

    /// <summary>Selects [start, end); the caret goes to <paramref name="end"/>.</summary>
    public void SelectRange(int start, int end)
    {
        _anchor = System.Math.Clamp(start, 0, _text.Length);
        _caret = System.Math.Clamp(end, 0, _text.Length);
        Touch();
    }

    /// <summary>Focuses the field (through the UI system, so the previously selected widget is told).</summary>
    public void ActivateInputField()
    {
        if (Context is { } c && IsInteractable()) UISystem.Of(c).SetSelected(this);
    }

    /// <summary>Leaves the field, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (Context is { } c && UISystem.Of(c).Selected == this) UISystem.Of(c).SetSelected(null);
        else EndEdit();
    }

    // ---- what the renderer reads ----------------------------------------------------------------------------------

    /// <summary>Whether the caret is to be drawn now: focused, nothing selected, in the visible half of a blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused || HasSelection) return false;
            if (caretBlinkRate <= 0 || Context is null) return true;
            var period = 1.0 / caretBlinkRate;
            var t = (Context.TimeState.Realtime - _blinkStart) % period;
            return t < period / 2;
        }
    }

    /// <summary>The caret in window pixels.</summary>
    public Rect GetCaretScreenRect()
    {
        var label = textComponent;
        var r = label.Layout.GetCaretRect(_caret, MathF.Max(1f, caretWidth * label.CanvasScale));
        return label.LayoutToScreen(r);
    }

    /// <summary>Adds the selection's rectangles (window pixels, one per line) to <paramref name="into"/>.</summary>
    public void GetSelectionScreenRects(List<Rect> into)
    {
        if (!HasSelection) return;
        var label = textComponent;
        var start = into.Count;
        label.Layout.GetSelectionRects(selectionStart, selectionEnd, into);
        for (var i = start; i < into.Count; i++) into[i] = label.LayoutToScreen(into[i]);
    }

    /// <summary>Where the text, selection and caret are clipped (window pixels).</summary>
    public Rect TextClipRect =>
        textViewport.ClipRect is { } outer ? outer.Intersect(textViewport.ScreenBounds) : textViewport.ScreenBounds;

    // ---- focus ---------------------------------------------------------------------------------------------------------

    protected internal override void OnSelected(bool byPointer)
    {
        base.OnSelected(byPointer);
        BeginEdit(selectAll: !byPointer);
    }

    protected internal override void OnDeselected()
    {
        base.OnDeselected();
        EndEdit();
    }

    internal void BeginEdit(bool selectAll)
    {
        if (_focused) return;
        _focused = true;
        _originalText = _text;
        _caret = _text.Length;
        _anchor = selectAll && onFocusSelectAll ? 0 : _caret;
        Touch();
        onSelect.Invoke(_text);
    }

    private void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
        onDeselect.Invoke(_text);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- pointer ---------------------------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != MouseButton.Left || !IsInteractable() || !_focused) return;
        var at = IndexAt(eventData.position);
        if (eventData.clickCount >= 3)
        {
            SelectAll();
            return;
        }
        if (eventData.clickCount == 2)
        {
            var (a, b) = WordAt(at);
            SelectRange(a, b);
            return;
        }
        _caret = at;
        if ((eventData.modifiers & KeyModifiers.Shift) == 0) _anchor = at;
        Touch();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != MouseButton.Left) return;
        _caret = IndexAt(eventData.position);
        Touch();
    }

    private int IndexAt(Vector2 screen)
    {
        var p = textComponent.ScreenToLayout(screen);
        return System.Math.Clamp(textComponent.Layout.GetIndexAt(p), 0, _text.Length);
    }

    // ---- keyboard ---------------------------------------------------------------------------------------------------

    /// <summary>Handles one key press while focused (the UI system calls it).</summary>
    public void ProcessKey(in InputEvent e, IClipboard clipboard)
    {
        if (!_focused) return;
        var ctrl = (e.Modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0;
        var shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        switch (e.Key)
        {
            case KeyCode.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) DeleteRange(ctrl ? PreviousWordStart(_caret) : PreviousIndex(_caret), _caret);
                break;
            case KeyCode.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) DeleteRange(_caret, ctrl ? NextWordStart(_caret) : NextIndex(_caret));
                break;
            case KeyCode.LeftArrow:
                MoveTo(!shift && HasSelection ? selectionStart : ctrl ? PreviousWordStart(_caret) : PreviousIndex(_caret), shift);
                break;
            case KeyCode.RightArrow:
                MoveTo(!shift && HasSelection ? selectionEnd : ctrl ? NextWordStart(_caret) : NextIndex(_caret), shift);
                break;
            case KeyCode.Home:
                MoveTo(ctrl || _lineType == InputLineType.SingleLine ? 0 : LineStart(), shift);
                break;
            case KeyCode.End:
                MoveTo(ctrl || _lineType == InputLineType.SingleLine ? _text.Length : LineEnd(), shift);
                break;
            case KeyCode.UpArrow:
                MoveTo(_lineType == InputLineType.SingleLine ? 0 : VerticalNeighbour(-1), shift);
                break;
            case KeyCode.DownArrow:
                MoveTo(_lineType == InputLineType.SingleLine ? _text.Length : VerticalNeighbour(1), shift);
                break;
            case KeyCode.A when ctrl:
                SelectAll();
                break;
            case KeyCode.C when ctrl:
                if (HasSelection && !IsMasked) clipboard.SetText(SelectedText);
                break;
            case KeyCode.X when ctrl:
                if (HasSelection && !IsMasked && !readOnly)
                {
                    clipboard.SetText(SelectedText);
                    DeleteSelection();
                }
                break;
            case KeyCode.V when ctrl:
                Insert(clipboard.GetText() ?? "", pasted: true);
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                if (_lineType == InputLineType.MultiLineNewline)
                    Insert("\n", pasted: false, allowNewline: true);
                else if (!e.IsRepeat)
                    Submit();
                break;
            case KeyCode.Escape:
                if (e.IsRepeat) break;
                if (restoreOriginalTextOnEscape) SetText(_originalText, notify: true);
                DeactivateInputField();
                break;
        }
    }

    /// <summary>Handles typed text while focused (the UI system calls it).</summary>
    public void ProcessText(string typed)
    {
        if (_focused) Insert(typed, pasted: false);
    }

    private void Submit()
    {
        onSubmit.Invoke(_text);
        if (deactivateOnSubmit) DeactivateInputField();
    }

    // ---- editing -----------------------------------------------------------------------------------------------------

    private bool IsMasked => _contentType is InputContentType.Password or InputContentType.Pin;

    private void Insert(string input, bool pasted, bool allowNewline = false)
    {
        if (readOnly || string.IsNullOrEmpty(input)) return;
        var start = selectionStart;
        var end = selectionEnd;
        var baseText = _text.Remove(start, end - start);
        var refused = new StringBuilder();
        if (inputFilter is { } filter)
        {
            var kept = filter(input) ?? "";
            if (kept != input) refused.Append(Removed(input, kept));
            input = kept;
        }
        var accepted = new StringBuilder(input.Length);
        var multi = _lineType != InputLineType.SingleLine;
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            if (c == '\r')
            {
                if (i + 1 < input.Length && input[i + 1] == '\n') continue;
                c = '\n';
            }
            if (c == '\n')
            {
                // Only multi-line fields keep line breaks; single-line pastes just lose them.
                if (!(multi && (pasted || allowNewline))) continue;
            }
            else if (char.IsControl(c))
            {
                continue;
            }
            var at = start + accepted.Length;
            var soFar = baseText.Insert(start, accepted.ToString());
            var v = c == '\n' ? c : Validate(soFar, at, c);
            if (v == '\0')
            {
                refused.Append(c);
                continue;
            }
            accepted.Append(v);
        }
        var insert = accepted.ToString();
        var cutOff = "";
        if (_characterLimit > 0)
        {
            var room = System.Math.Max(0, _characterLimit - baseText.Length);
            if (insert.Length > room)
            {
                var cut = room;
                if (cut > 0 && char.IsHighSurrogate(insert[cut - 1])) cut--;
                cutOff = insert[cut..];
                insert = insert[..cut];
            }
        }
        if (insert.Length > 0 || start != end)
        {
            var next = baseText.Insert(start, insert);
            _caret = _anchor = start + insert.Length;
            ApplyEdit(next);
        }
        if (refused.Length > 0 || cutOff.Length > 0) onInputRefused.Invoke(new InputRefusal(refused.ToString(), cutOff));
    }

    /// <summary>What a filter took out of <paramref name="input"/> to leave <paramref name="kept"/>: the characters
    /// not matched in order (all of the input when the filter made up text of its own).</summary>
    private static string Removed(string input, string kept)
    {
        var removed = new StringBuilder();
        var k = 0;
        foreach (var c in input)
        {
            if (k < kept.Length && kept[k] == c) k++;
            else removed.Append(c);
        }
        return k == kept.Length ? removed.ToString() : input;
    }

    private char Validate(string soFar, int at, char c)
    {
        var ok = _contentType switch
        {
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && at == 0 && !soFar.StartsWith('-'),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && at == 0 && !soFar.StartsWith('-') ||
                                              (c is '.' or ',') && soFar.IndexOfAny(['.', ',']) < 0,
            InputContentType.Pin => char.IsAsciiDigit(c),
            _ => true,
        };
        if (!ok) return '\0';
        return onValidateInput is { } validate ? validate(soFar, at, c) : c;
    }

    private void DeleteSelection() => DeleteRange(selectionStart, selectionEnd);

    private void DeleteRange(int start, int end)
    {
        if (readOnly || end <= start) return;
        _caret = _anchor = start;
        ApplyEdit(_text.Remove(start, end - start));
    }

    private void ApplyEdit(string next)
    {
        if (next == _text)
        {
            Touch();
            return;
        }
        _text = next;
        RefreshDisplay();
        Touch();
        onValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            var cut = _characterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (value == _text) return;
        _text = value;
        _caret = System.Math.Min(_caret, _text.Length);
        _anchor = System.Math.Min(_anchor, _text.Length);
        RefreshDisplay();
        Touch();
        if (notify) onValueChanged.Invoke(_text);
    }

    private void MoveTo(int index, bool extend)
    {
        _caret = System.Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Touch();
    }

    private void RefreshDisplay()
    {
        textComponent.text = IsMasked ? new string(asteriskChar, _text.Length) : _text;
        placeholder.Active = _text.Length == 0;
    }

    /// <summary>Restarts the caret blink and keeps the caret in view.</summary>
    private void Touch()
    {
        _caret = System.Math.Clamp(_caret, 0, _text.Length);
        _anchor = System.Math.Clamp(_anchor, 0, _text.Length);
        if (Context is { } c) _blinkStart = c.TimeState.Realtime;
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        var label = textComponent;
        var view = textViewport.LayoutSize;
        var layout = label.Layout;
        var caret = layout.GetCaretRect(_caret, MathF.Max(1f, caretWidth * label.CanvasScale));
        var scroll = _scroll;
        if (_lineType == InputLineType.SingleLine)
        {
            var content = layout.Size.X + caret.width;
            if (caret.x < scroll.X) scroll.X = caret.x;
            if (caret.xMax > scroll.X + view.X) scroll.X = caret.xMax - view.X;
            scroll.X = System.Math.Clamp(scroll.X, 0, MathF.Max(0, content - view.X));
            scroll.Y = 0;
        }
        else
        {
            if (caret.y < scroll.Y) scroll.Y = caret.y;
            if (caret.yMax > scroll.Y + view.Y) scroll.Y = caret.yMax - view.Y;
            scroll.Y = System.Math.Clamp(scroll.Y, 0, MathF.Max(0, layout.Size.Y - view.Y));
            scroll.X = 0;
        }
        if (scroll == _scroll) return;
        _scroll = scroll;
        // Shifting the label (not resizing it) keeps its layout cached.
        var scale = label.CanvasScale;
        label.anchoredPosition = new Vector2(-scroll.X / scale, scroll.Y / scale);
    }

    // ---- text navigation -------------------------------------------------------------------------------------------

    private int PreviousIndex(int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int NextIndex(int i) =>
        i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) ||
                                              char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark;

    private int PreviousWordStart(int i)
    {
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    private int NextWordStart(int i)
    {
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        return i;
    }

    private (int Start, int End) WordAt(int i)
    {
        if (_text.Length == 0) return (0, 0);
        var probe = i < _text.Length ? i : i - 1;
        if (!IsWordChar(_text[probe])) return (probe, probe + 1);
        int a = probe, b = probe;
        while (a > 0 && IsWordChar(_text[a - 1])) a--;
        while (b < _text.Length && IsWordChar(_text[b])) b++;
        return (a, b);
    }

    private int LineStart()
    {
        var layout = textComponent.Layout;
        return layout.Lines.Count == 0 ? 0 : layout.Lines[layout.LineOf(_caret)].Start;
    }

    private int LineEnd()
    {
        var layout = textComponent.Layout;
        if (layout.Lines.Count == 0) return _text.Length;
        var k = layout.LineOf(_caret);
        var line = layout.Lines[k];
        var wrapped = line.BreakLength == 0 && k < layout.Lines.Count - 1;
        // At a wrap the end index shows at the next line's start: stop before the space the line breaks at.
        return wrapped && line.End > line.Start && char.IsWhiteSpace(_text[line.End - 1]) ? line.End - 1 : line.End;
    }

    private int VerticalNeighbour(int direction)
    {
        var layout = textComponent.Layout;
        if (layout.Lines.Count == 0) return _caret;
        var k = layout.LineOf(_caret);
        var target = k + direction;
        if (target < 0) return 0;
        if (target >= layout.Lines.Count) return _text.Length;
        var x = layout.CaretX(_caret, k);
        var line = layout.Lines[target];
        return layout.GetIndexAt(new Vector2(x, line.Top + line.Height / 2));
    }
}

/// <summary>What an edit of an <see cref="InputField"/> did not take: <see cref="Refused"/>, the characters its
/// filters refused, and <see cref="Cut"/>, the accepted text that went past the character limit.</summary>
public readonly record struct InputRefusal(string Refused, string Cut)
{
    public bool WasCut => Cut.Length > 0;

    public bool WasRefused => Refused.Length > 0;
}
