namespace Tessel.Game.Localization;

/// <summary>A localization key (with optional format arguments) that reads as its translation in the current
/// language.</summary>
public readonly struct LocalizedString
{
    private readonly object?[]? _args;

    public LocalizedString(string key) => this.key = key;

    public LocalizedString(string key, params object?[]? args)
    {
        this.key = key;
        _args = args is { Length: > 0 } ? args : null;
    }

    public string key { get; }

    public IReadOnlyList<object?> args => _args ?? [];

    public string value => _args is null
        ? LocalizationSystem.GetLocalizedText(key)
        : LocalizationSystem.GetLocalizedText(key, _args);

    public static implicit operator LocalizedString(string key) => new(key);

    public override string ToString() => value;
}
