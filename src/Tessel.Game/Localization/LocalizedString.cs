namespace Tessel.Game.Localization;

/// <summary>A localization key that reads as its translation in the current language.</summary>
public readonly struct LocalizedString
{
    public LocalizedString(string key) => this.key = key;

    public string key { get; }

    public string value => LocalizationSystem.GetLocalizedText(key);

    public static implicit operator LocalizedString(string key) => new(key);

    public override string ToString() => value;
}
