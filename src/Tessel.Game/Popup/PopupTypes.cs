namespace Tessel.Game.Popup;

/// <summary>The popup presets every game screen can count on; a preset is chosen by its name.</summary>
public enum PopupType
{
    MSG = 0,
    WIN = 1,
    LOSE = 2,
    BUY = 3,
    BUY_ERROR = 4,
    CREATE_ROOM = 5,
}

/// <summary>What kind of content element a preset entry makes (and which pool it comes from).</summary>
public enum ElementType
{
    Label = 0,
    Image = 1,
    Button = 2,
    Toggle = 3,
    InputField = 4,
    /// <summary>A copy of the entry's own template.</summary>
    Template = 5,
}

/// <summary>How an element is placed in the popup's content area.</summary>
public enum OverrideType
{
    /// <summary>A fixed size at a position from the content's centre.</summary>
    Size = 0,
    /// <summary>Stretched between two anchors (fractions of the content area).</summary>
    Anchors = 1,
}
