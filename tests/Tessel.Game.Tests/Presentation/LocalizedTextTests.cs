/*
 * Checks how LocalizedText keeps the label it is attached to in the current language. The tests
 * attach it to labels or a button, change the language or the key, and read the text back. The
 * live instances are held in LocalizedText.txts, whose count shows whether destroyed labels are
 * dropped and whether separate hosts keep separate lists.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

public class LocalizedTextTests
{
    [Fact]
    public void A_language_change_translates_every_live_label_shown_or_hidden_and_forgets_destroyed_ones()
    {
        // These are assigned inside the canvas callback, so the test can still reach the nodes
        // after hiding or destroying them.
        Label shown = null!, hidden = null!, formatted = null!, gone = null!;
        UINode hiddenPanel = null!;
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            shown = new Label("", "Shown") { new LocalizedText("_ACCEPT") };
            // The arguments 2 and 4 must be kept with the key, because the Spanish text is
            // formatted with them again as "2/4".
            formatted = new Label("", "Formatted") { new LocalizedText("_WAITINGPLAYERS", 2, 4) };
            gone = new Label("", "Gone") { new LocalizedText("_CANCEL") };
            hiddenPanel = new UINode("Hidden Panel") { (hidden = new Label("", "Hidden") { new LocalizedText("_CLOSE") }) };
            canvas.Add(shown);
            canvas.Add(formatted);
            canvas.Add(gone);
            canvas.Add(hiddenPanel);
        });
        Assert.Equal(("Accept", "Waiting for players 2/4", "Close"), (host.Text("Shown"), host.Text("Formatted"), host.Text("Hidden")));
        host.Do(() =>
        {
            hiddenPanel.Active = false;
            gone.Destroy();
        });
        // Four were created and one was destroyed, which leaves three. The hidden one still
        // counts, since being inactive does not remove it.
        Assert.Equal(3, host.Do(() => LocalizedText.txts.Count));

        host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        Assert.Equal("Aceptar", host.Text("Shown"));
        Assert.Equal("Esperando jugadores 2/4", host.Text("Formatted"));
        // Translated while hidden, so it never comes back in the old language.
        Assert.Equal("Cerrar", host.Do(() => hidden.text));
        // The destroyed label keeps its English text, which shows that the language change no
        // longer reaches it.
        Assert.Equal("Cancel", host.Do(() => gone.text));
    }

    [Fact]
    public void Changing_the_key_at_run_time_shows_the_new_text_and_says_so()
    {
        Label label = null!;
        LocalizedText text = null!;
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            label = new Label("", "Label") { (text = new LocalizedText("_ACCEPT")) };
            canvas.Add(label);
        });
        host.Do(() => text.ChangeKeyOnRuntime("_BACK"));
        Assert.Equal("Back", host.Text("Label"));
        Assert.Contains("Key changed", host.LogLines(LogLevel.Information));
        // The switch must use the replaced key: "Volver" belongs to _BACK, while the first key
        // would give "Aceptar".
        host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        Assert.Equal("Volver", host.Text("Label"));
        // Put on a button, it writes to the button's label.
        var button = host.Do(() =>
        {
            var b = new Button("", "Button") { new LocalizedText("_READY") };
            label.Parent!.Add(b);
            return b;
        });
        // The button was added after the switch to Spanish, so it takes the current language on
        // its own, without another language change.
        Assert.Equal("Listo", host.Do(() => button.label!.text));
    }

    [Fact]
    public void Games_side_by_side_keep_their_own_languages_and_labels()
    {
        using var spanish = PresentationFixture.CanvasHost(c => c.Add(new Label("", "L") { new LocalizedText("_ACCEPT") }), device: SystemLanguage.Spanish);
        using var english = PresentationFixture.CanvasHost(c => c.Add(new Label("", "L") { new LocalizedText("_ACCEPT") }));
        // The hosts swap languages crosswise. If the language were shared, the last call would
        // leave both in English and both labels would read "Accept".
        english.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        spanish.Do(() => LocalizationSystem.SetNewLanguage(Language.ENGLISH));
        Assert.Equal(("Accept", "Aceptar"), (spanish.Text("L"), english.Text("L")));
        // A list shared by both hosts would hold two entries here.
        Assert.Equal(1, spanish.Do(() => LocalizedText.txts.Count));
    }
}
