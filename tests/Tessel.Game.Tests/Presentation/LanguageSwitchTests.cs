/*
 * Checks that no visible text is left behind when the language changes while a screen is open. For
 * each screen name, Open shows the popup preset or the options panel, and the visible texts are
 * read in English, Spanish and English again. The readings are dictionaries keyed by each label's
 * place in the tree, so the same label can be compared across languages.
 */
using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.UI.Options;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

/// <summary>Every popup preset and the options panel, read in English, then in Spanish, then in English again.</summary>
public class LanguageSwitchTests
{
    /// <summary>
    /// A name added here needs its own case in Open, since an unknown name falls to the default and
    /// shows the options panel.
    /// </summary>
    public static TheoryData<string> Screens => ["MSG", "WIN", "LOSE", "BUY", "BUY_ERROR", "CREATE_ROOM", "OPTIONS"];

    // Texts that read the same in both languages: numbers (also counts such as "0/12") and the languages' own names.
    private static bool SameInBothLanguages(string text) =>
        text is "Español" or "English" || text.TrimEnd('%').All(c => char.IsDigit(c) || c is '+' or '/');

    /// <summary>
    /// Must run inside the host's game after a step, when both managers' Instance values are set.
    /// Texts are passed as keys or LocalizedString, because a plain string would not be translated
    /// again.
    /// </summary>
    private static void Open(string screen)
    {
        var popup = PopupManager.Instance!;
        switch (screen)
        {
            case "MSG":
                PopupSystem.ShowWithConfirmCancel("_DELETE_PLAYER_DESC", "_DELETE_PLAYER", screen, ActionType.Error, 0f, null, null, "_CANCEL", "_CONFIRM");
                break;
            case "WIN":
            case "LOSE":
                // The inserted name is a LocalizedString too, so the sentence and the word within
                // it must both change language.
                PopupSystem.ShowWithCoins("_GUESSMOB_RIVAL_MOB", screen == "WIN" ? "_GAMEOVERWIN" : "_GAMEOVERLOSE", screen, ActionType.Correct, 0f, 75,
                    new LocalizedString("_MOB_3"));
                break;
            case "BUY":
            case "BUY_ERROR":
                // BUY and BUY_ERROR share one chain that starts from ResetValues, so nothing set
                // earlier carries over; only BUY shows the top design.
                popup.ResetValues().ToggleTop(screen == "BUY")
                    .SetupPopup(screen, new LocalizedString(screen == "BUY" ? "_PURCHASECONFIRM" : "_FAILEDPURCHASE"), new Dictionary<string, object?>
                    {
                        ["CONTENT"] = new LocalizedString(screen == "BUY" ? "_PURCHASEITEM" : "_INSUFFICIENTCOINS"),
                        ["ITEM_NAME"] = new LocalizedString("_HAT_2"),
                        ["COINS"] = "350",
                    })
                    .ConfigurePrimaryButton(new LocalizedString("_CONFIRM"))
                    .Show();
                break;
            case "CREATE_ROOM":
                popup.ResetValues().SetupPopup(screen, new LocalizedString("_CREATEROOM")).Show();
                break;
            default:
                OptionsManager.Instance!.Show();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Switching_the_language_rebuilds_every_visible_text(string screen)
    {
        using var host = PresentationFixture.Host(root =>
        {
            root.Add(new OptionsManager());
            root.Add(new PopupManager());
        });
        host.Do(() => host.Context.PersistentRoot.Add(new AudioManager(withGameContent: false)));
        host.Step();
        host.Do(() => Open(screen));
        host.Advance(0.5);
        var english = PresentationFixture.VisibleTexts(host);
        // Guards against an empty pass: if the screen had not opened, the comparisons below would
        // have nothing to compare.
        Assert.True(english.Count >= 4, string.Join(", ", english.Values));

        // The options panel is switched by its own language button, which covers that path as well
        // as the direct call.
        if (screen == "OPTIONS") host.Click("Language ES");
        else host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        host.Step();
        var spanish = PresentationFixture.VisibleTexts(host);

        // Both readings must hold the same labels; this also makes the lookup by key on the next
        // line succeed.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), spanish.Keys.Order(StringComparer.Ordinal));
        var unchanged = english.Where(e => e.Value == spanish[e.Key] && !SameInBothLanguages(e.Value)).ToList();
        Assert.True(unchanged.Count == 0, "still in English: " + string.Join(" | ", unchanged.Select(u => u.Value)));
        // A text starting with an underscore would be a raw key shown to the player.
        Assert.DoesNotContain(spanish.Values, t => t.StartsWith('_') || t.Contains("NO KEY", StringComparison.Ordinal) || t.Contains("NO HAY", StringComparison.Ordinal));

        host.Do(() => LocalizationSystem.SetNewLanguage(Language.ENGLISH));
        host.Step();
        // The full round trip must restore the first reading exactly, including numbers and
        // inserted names.
        Assert.Equal(english, PresentationFixture.VisibleTexts(host));
        PresentationFixture.AssertNoErrors(host);
    }
}
