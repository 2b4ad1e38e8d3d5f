using System.Text;
using Tessel.Protocol.TowerWords;

namespace Tessel.Server.Minigames.TowerWords;

/// <summary>What the server makes of a word a client sent: it reaches every client as the server forwards it, so it
/// must be what an honest client could have typed.</summary>
public static class TowerWordText
{
    /// <summary>The character limit of the clients' word field.</summary>
    public const int MAX_WORD_LENGTH = TowerRules.MAX_WORD_LENGTH;

    /// <summary>Control characters dropped, the word field's own filter applied, trimmed with inner runs of blanks
    /// made one, and cut to <see cref="MAX_WORD_LENGTH"/> (never inside a surrogate pair). "" when nothing is left.</summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return "";
        }

        var kept = new StringBuilder(raw.Length);
        foreach (var c in raw)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }

        var word = TowerRules.PrepareToSend(TowerRules.FilterTyped(kept.ToString()));
        if (word.Length > MAX_WORD_LENGTH)
        {
            var cut = char.IsHighSurrogate(word[MAX_WORD_LENGTH - 1]) ? MAX_WORD_LENGTH - 1 : MAX_WORD_LENGTH;
            word = TowerRules.PrepareToSend(word[..cut]);
        }

        return word;
    }
}
