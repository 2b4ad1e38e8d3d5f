using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>
/// An on/off switch. A click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>;
/// <see cref="SetIsOnWithoutNotify"/> changes it silently. <see cref="graphic"/> (the check mark) is shown exactly
/// while on. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// <para>Made with a label it builds a row: a "Background" box (the tinted target graphic) holding a "Checkmark",
/// and a "Label" to its right; the toggle itself is a transparent hit area over the whole row.</para>
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private UINode? _graphic;

    public Toggle() : base(nameof(Toggle)) => sizeDelta = new Vector2(200, 40);

    public Toggle(string? text, bool isOn = false, string? name = null) : this()
    {
        Name = name ?? nameof(Toggle);
        color = Color.Clear;
        var box = new Image(Color.White, "Background");
        box.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(32, 32));
        var check = new Image(new Color(0.2f, 0.6f, 1f), "Checkmark");
        check.Stretch(6, 6, 6, 6);
        check.raycastTarget = false;
        box.raycastTarget = false;
        box.Add(check);
        Add(box);
        targetGraphic = box;
        _graphic = check;
        if (text is not null)
        {
            var label = new Label(text) { alignment = TextAlignment.Left, fontSize = 22 };
            label.Stretch(44, 0, 0, 0);
            Add(label);
        }
        _isOn = isOn;
        check.Active = isOn;
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>What is shown while on (hidden while off).</summary>
    public UINode? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (value is not null) value.Active = _isOn;
        }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            value?.Register(this);
            if (_isOn) value?.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Flips the toggle as a click would (when active and interactable).</summary>
    public void Flip()
    {
        if (!ActiveInHierarchy || !IsInteractable()) return;
        isOn = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left) return;
        Flip();
    }

    private void Set(bool value, bool notify)
    {
        // A group that forbids "all off" keeps its last toggle on.
        if (!value && _isOn && _group is { allowSwitchOff: false } g && !g.AnyOtherOn(this)) return;
        if (_isOn == value) return;
        _isOn = value;
        if (_graphic is not null) _graphic.Active = value;
        if (value) _group?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        if (_graphic is not null) _graphic.Active = false;
        if (notify) onValueChanged.Invoke(false);
    }

    protected override void OnDestroy()
    {
        _group?.Unregister(this);
        base.OnDestroy();
    }
}

/// <summary>Toggles of which at most one is on: turning one on turns the others off (each notified).</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the on toggle may be turned off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on) t.ForceOff(notify);
        }
    }

    internal bool AnyOtherOn(Toggle except) => _toggles.Any(t => t != except && t.isOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.ForceOff(notify);
    }
}
