using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Localization;

/// <summary>
/// Keeps a label in the player's language: put it on a <see cref="Label"/> (or on a node holding one, such as a
/// button) with the key to show. It writes the translation whenever it becomes active and whenever the player
/// changes the language, also while its panel is hidden, so nothing shows an old language when it comes back.
/// </summary>
public sealed class LocalizedText : Node
{
    private object?[] _arguments = [];

    public LocalizedText() { }

    public LocalizedText(string key, params object?[] arguments) : base(nameof(LocalizedText))
    {
        this.key = key;
        _arguments = arguments ?? [];
    }

    /// <summary>The key set when the text was made.</summary>
    public string key { get; set; } = "";

    /// <summary>The key in use.</summary>
    public LocalizedString localizedString { get; private set; }

    /// <summary>Format arguments for the translation; none by default.</summary>
    public IReadOnlyList<object?> arguments => _arguments;

    /// <summary>The label written to: the parent when it is a label, else the first label under the parent.</summary>
    public Label? label => Parent as Label ?? Parent?.FindFirst<Label>();

    /// <summary>Every live localized text of the current game, active or not.</summary>
    public static IReadOnlyList<LocalizedText> txts => Registry.Of(EngineContext.Current).Texts;

    protected override void OnEnable()
    {
        localizedString = new LocalizedString(key, _arguments);
        var texts = Registry.Of(Context!).Texts;
        if (!texts.Contains(this)) texts.Add(this);
        Translate();
    }

    protected override void OnDestroy()
    {
        if (Context is { } c) Registry.Of(c).Texts.Remove(this);
    }

    /// <summary>Writes the translation of the key in use into the label.</summary>
    public void Translate()
    {
        if (label is not { } target) return;
        using var scope = this.EnterOwn();
        target.text = localizedString.key is null ? LocalizationSystem.GetLocalizedText(key) : localizedString.value;
    }

    /// <summary>Shows another key from now on (arguments are kept).</summary>
    public void ChangeKeyOnRuntime(string newKey)
    {
        key = newKey;
        localizedString = new LocalizedString(newKey, _arguments);
        Translate();
        Log.Info("Key changed");
    }

    /// <summary>Formats the translation with new arguments.</summary>
    public void SetArguments(params object?[] args)
    {
        _arguments = args ?? [];
        localizedString = new LocalizedString(key, _arguments);
        Translate();
    }

    /// <summary>Translates every live text of the current game (after a language change).</summary>
    internal static void TranslateAll()
    {
        foreach (var text in Registry.Of(EngineContext.Current).Texts.ToArray())
        {
            try { text.Translate(); }
            catch (Exception e) { Log.Exception(e, "LocalizedText.Translate"); }
        }
    }

    private sealed class Registry
    {
        public readonly List<LocalizedText> Texts = [];

        public static Registry Of(EngineContext context) => context.GetOrAddService(_ => new Registry());
    }
}
