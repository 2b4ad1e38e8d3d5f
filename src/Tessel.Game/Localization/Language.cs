namespace Tessel.Game.Localization;

/// <summary>The languages of the translation table. A value's name is also its column title in the table.</summary>
public enum Language
{
    SPANISH = 0,
    ENGLISH = 1,
}
