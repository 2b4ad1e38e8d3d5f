using System.Text.RegularExpressions;

namespace Tessel.Protocol.Chat;

/// <summary>
/// What a chat line may hold. The sender's client cleans its line with <see cref="Sanitize"/> before it shows and
/// sends it, and the server cleans what it relays with the same function, so a modified client can put nothing on
/// the others' screens that an honest one would have removed, and the sender sees exactly what the others see.
/// </summary>
public static partial class ChatText
{
    /// <summary>UTF-16 code units a line keeps before it is cleaned.</summary>
    public const int MAX_LENGTH = 50;

    /// <summary>Seconds a player waits between two send attempts.</summary>
    public const double COOLDOWN_SECONDS = 2;

    /// <summary>What a line mentioning a link becomes, whole.</summary>
    public const string BLANKED_LINK = "******";

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    // Letters, combining marks, the ASCII digits, the plain space and punctuation stay; symbols (emoji, currency,
    // maths), other white space and every format or control character (bidirectional overrides, zero-width
    // joiners, line separators) go.
    [GeneratedRegex(@"[^\p{L}\p{M}0-9 \p{P}]")]
    private static partial Regex Unusual();

    // A combining mark left without its base (the variation selector of a removed emoji, a mark typed first) would
    // send an invisible line; marks stay only after a letter or digit, or after another mark that does.
    [GeneratedRegex(@"(?<![\p{L}0-9\p{M}])\p{M}+")]
    private static partial Regex OrphanMarks();

    /// <summary>Cleans a line, in this order: cut to <see cref="MAX_LENGTH"/> code units; a line whose lower case
    /// holds "http" becomes <see cref="BLANKED_LINK"/>; markup tags removed; unusual characters removed; marks left
    /// without a base removed; the ends trimmed. An empty result is not sent.</summary>
    public static string Sanitize(string? message)
    {
        var text = message ?? "";
        if (text.Length > MAX_LENGTH) text = text[..MAX_LENGTH];
        if (text.ToLowerInvariant().Contains("http", StringComparison.Ordinal)) text = BLANKED_LINK;
        text = Tag().Replace(text, "");
        text = Unusual().Replace(text, "");
        text = OrphanMarks().Replace(text, "");
        return text.Trim();
    }
}
