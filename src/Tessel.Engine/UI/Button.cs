using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>
/// A push button: a click with the primary button (pressed and released over it, without dragging something else)
/// raises <see cref="onClick"/> when the button is interactable. Created with a text it gets a centred
/// <see cref="Label"/> child named "Label".
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public Button() : base(nameof(Button)) => sizeDelta = new Vector2(160, 48);

    public Button(string text, string? name = null) : this()
    {
        Name = name ?? nameof(Button);
        var label = new Label(text)
        {
            alignment = TextAlignment.Center,
            fontSize = 24,
            autoSize = false,
        };
        label.Stretch(8, 4, 8, 4);
        Add(label);
    }

    public UIEvent onClick { get; } = new();

    /// <summary>The first label under the button, if any.</summary>
    public Label? label => FindFirst<Label>();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left || !ActiveInHierarchy || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (when it is active and interactable).</summary>
    public void Press()
    {
        if (!ActiveInHierarchy || !IsInteractable()) return;
        onClick.Invoke();
    }
}
