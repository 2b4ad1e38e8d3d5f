using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Popup;

/// <summary>
/// The popup's content elements, pooled by element type: an element is made the first time a popup needs more
/// of its type than are free, and reused afterwards. Pools only grow; released elements are deactivated.
/// Pools are keyed by type only, so a template entry may reuse an element copied from another entry's template.
/// </summary>
public sealed class UIElementPool
{
    /// <summary>Makes a copy of the input field template.</summary>
    public Func<InputField>? inputFieldTemplate { get; set; }

    /// <summary>Makes a copy of the toggle template.</summary>
    public Func<Toggle>? toggleTemplate { get; set; }

    public Dictionary<ElementType, List<UINode>> elementPools { get; } = [];

    /// <summary>A free element of the config's type under <paramref name="parent"/>, made when none is free;
    /// null when its template is missing.</summary>
    public UINode? GetElement(UIElementConfig config, UINode parent, bool autoEnable)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(parent);
        if (!elementPools.TryGetValue(config._elementType, out var pool))
        {
            pool = [];
            elementPools[config._elementType] = pool;
        }
        pool.RemoveAll(e => e.IsDestroyed);
        foreach (var element in pool)
        {
            if (element.Active) continue;
            element.Active = true;
            element.SetParent(parent);
            return element;
        }
        var made = CreateElement(config);
        if (made is null) return null;
        made.Active = false;
        made.SetParent(parent);
        pool.Add(made);
        if (autoEnable) made.Active = true;
        return made;
    }

    /// <summary>Gives an element back to its pool.</summary>
    public void ReleaseElement(UINode element) => element.Active = false;

    /// <summary>A new element of the config's type.</summary>
    public UINode? CreateElement(UIElementConfig config)
    {
        switch (config._elementType)
        {
            case ElementType.Label:
                return new Label("", "Label");
            case ElementType.Image:
                return new Image("Image") { raycastTarget = false };
            case ElementType.Button:
                return new Button { Name = "Button", interactable = true };
            case ElementType.Toggle:
                if (toggleTemplate is null)
                {
                    Log.Error("Falta la plantilla del Toggle en el pool de elementos del popup");
                    return null;
                }
                var toggle = toggleTemplate();
                toggle.Name = "Toggle";
                return toggle;
            case ElementType.InputField:
                if (inputFieldTemplate is null)
                {
                    Log.Error("Falta la plantilla del Input Field en el pool de elementos del popup");
                    return null;
                }
                var field = inputFieldTemplate();
                field.Name = "Input Field";
                return field;
            default:
                if (config.template is null)
                {
                    Log.Error($"Falta la plantilla del elemento \"{config._key}\" del popup");
                    return null;
                }
                return config.template();
        }
    }

    /// <summary>Orders <paramref name="parent"/>'s children by their configs' sorting order (children without a
    /// config count as 0), which is also their drawing order.</summary>
    public static void UpdateHierarchy(UINode parent, IReadOnlyDictionary<UINode, UIElementConfig> configMap)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(configMap);
        var ordered = parent.Children
            .OrderBy(c => c is UINode u && configMap.TryGetValue(u, out var config) ? config._sortingOrder : 0)
            .ToList();
        for (var i = 0; i < ordered.Count; i++) ordered[i].SiblingIndex = i;
    }
}
