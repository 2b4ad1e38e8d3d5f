/*
 * Exercises the options panel together with the audio mixer, the stored preferences, the language
 * system and the pause menu. The Game helper builds a host whose scene 0 holds the panel, and the
 * tests then move sliders, click choices or close the panel through the host. A volume change is
 * followed through three places that must agree: the slider, the preference stored under the mixer
 * parameter's name, and the mixer's level in decibels. Passing the same preferences path to a
 * second host plays a restart.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Tests.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Options;

public class OptionsTests
{
    /// <summary>A scene with the options panel (and the pause menu) over a game with an audio manager.</summary>
    private static HeadlessHost Game(out OptionsManager options, string? prefsPath = null, bool withPause = false)
    {
        // The scene callback fills this in while scene 0 is being built, so the out parameter is
        // assigned only after the load and two frames; before that it could still be null.
        OptionsManager made = null!;
        var host = new HeadlessHost(prefsPath) { FrameRate = 60 };
        // Fixes the starting language, so the toggles and texts do not depend on the machine
        // running the tests.
        host.Context.Application.SystemLanguage = SystemLanguage.English;
        host.Do(() =>
        {
            // Placed under the persistent root and not in the scene, so it exists before the
            // options panel is built and does not belong to the scene.
            host.Context.PersistentRoot.Add(new AudioManager(withGameContent: false));
            SceneManager.Register("Match", 0, root =>
            {
                made = new OptionsManager();
                if (withPause) root.Add(new PauseManager(PresentationFixture.LOBBY_INDEX, made));
                root.Add(made);
            });
            // An empty lobby, registered because the pause menu is given this index as the scene
            // to go to.
            SceneManager.Register("Lobby", PresentationFixture.LOBBY_INDEX, _ => { });
            SceneManager.LoadScene(0);
        });
        host.Frames(2);
        options = made;
        return host;
    }

    /// <summary>
    /// Reads a mixer level and first asserts that the parameter exists, so a misspelt name fails
    /// here instead of passing on a default value.
    /// </summary>
    private static float Db(HeadlessHost host, string parameter) => host.Do(() =>
    {
        Assert.True(AudioSystem.Current.Mixer.GetFloat(parameter, out var db));
        return db;
    });

    [Fact]
    public void On_a_fresh_install_every_slider_is_full_and_the_mixer_at_zero_decibels()
    {
        using var host = Game(out var options);
        Assert.False(host.Do(() => options.IsOpen));
        host.Do(options.Show);
        host.Advance(0.5);
        Assert.Equal((1f, 1f, 1f), host.Do(() => (options.masterVolumeSlider.value, options.musicVolumeSlider.value, options.sfxVolumeSlider.value)));
        // Full volume is 1, and 20 * log10(1) is 0 dB. The parameter names are also the preference
        // keys used in the next test.
        foreach (var p in new[] { "MasterMixer", "MusicMixer", "SfxMixer" }) Assert.Equal(0f, Db(host, p), 3);
        Assert.Equal("100%", host.Text("Music Value"));
    }

    [Fact]
    public void Moving_a_slider_applies_and_stores_the_volume_and_a_restart_brings_it_back()
    {
        // The Guid gives a path nobody has used, so the first game starts without stored volumes;
        // both games then share this path.
        var prefs = Path.Combine(Path.GetTempPath(), "tessel-options-" + Guid.NewGuid().ToString("N"), "prefs.json");
        try
        {
            using (var host = Game(out var options, prefs))
            {
                host.Do(options.Show);
                host.Advance(0.5);
                var slider = options.musicVolumeSlider;
                // Far longer than the slider, so the value has to stop at its lower end of exactly
                // 0.
                host.Drag(slider, new Vector2(-2000, 0));
                Assert.Equal(0f, host.Do(() => slider.value));
                // The default of -1 lies outside the slider's range, so a value that was never
                // stored cannot pass for a stored 0.
                Assert.Equal(0f, host.Do(() => PlayerPrefs.GetFloat("MusicMixer", -1f)));
                // The logarithm of 0 has no finite value, so silence is held at the mixer's lowest
                // level.
                Assert.Equal(AudioMixer.MIN_VOLUME_DB, Db(host, "MusicMixer"), 3);
                host.Do(() => options.sfxVolumeSlider.value = 0.5f);
                Assert.Equal(0.5f, host.Do(() => PlayerPrefs.GetFloat("SfxMixer", -1f)));
                // Half volume gives 20 * log10(0.5), about -6.02 dB.
                Assert.Equal(20f * MathF.Log10(0.5f), Db(host, "SfxMixer"), 2);
                Assert.Equal("50%", host.Text("Sfx Value"));
                host.Advance(1);
            }
            // The first host has been disposed by now, so these values can only come from the
            // file. Master was never moved and is still 1.
            using (var again = Game(out var options, prefs))
            {
                Assert.Equal((0f, 0.5f, 1f), again.Do(() => (options.musicVolumeSlider.value, options.sfxVolumeSlider.value, options.masterVolumeSlider.value)));
                Assert.Equal(AudioMixer.MIN_VOLUME_DB, Db(again, "MusicMixer"), 3);
                // A reset has to reach the slider, the stored value and the mixer, not just the
                // slider on screen.
                again.Do(options.ResetVolume);
                Assert.Equal((1f, 1f), again.Do(() => (options.musicVolumeSlider.value, PlayerPrefs.GetFloat("MusicMixer", -1f))));
                Assert.Equal(0f, Db(again, "MusicMixer"), 3);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true);
        }
    }

    [Fact]
    public void The_language_choices_follow_the_language_and_choosing_the_current_one_changes_nothing()
    {
        using var host = Game(out var options);
        host.Do(options.Show);
        host.Advance(0.5);
        Assert.Equal((false, true), host.Do(() => (options.langESToggle.isOn, options.langENToggle.isOn)));
        var changes = 0;
        // Counts change events, which is how the test tells a repeated choice from a real change
        // even though the toggles look the same after both.
        host.Do(() => LocalizationSystem.OnLanguageChanged += () => changes++);
        host.Click("Language EN");
        // The handler is also called directly, because a click on a toggle that is already on
        // might not reach it.
        host.Do(() => options.SwapENLanguage(true));
        Assert.Equal(0, changes);
        Assert.True(host.Do(() => options.langENToggle.isOn));

        host.Click("Language ES");
        Assert.Equal(1, changes);
        Assert.Equal(Language.SPANISH, host.Do(LocalizationSystem.GetCurrentLang));
        // Spanish is stored as 0, so the default of -1 is needed to tell it from a missing key.
        Assert.Equal(0, host.Do(() => PlayerPrefs.GetInt(LocalizationSystem.PLAYER_LANG_KEY, -1)));
        Assert.Equal(("Opciones", "Música"), (host.Text("Options Title"), host.Text("Music Caption")));
        Assert.Equal((true, false), host.Do(() => (options.langESToggle.isOn, options.langENToggle.isOn)));
        // Switching a choice off does nothing.
        host.Do(() => options.SwapESLanguage(false));
        Assert.Equal(1, changes);
        // A change made elsewhere is shown by the choices.
        host.Do(() => LocalizationSystem.SetNewLanguage(Language.ENGLISH));
        // The toggles follow the language event, so they stay right when the change does not come
        // from this panel.
        Assert.Equal((false, true), host.Do(() => (options.langESToggle.isOn, options.langENToggle.isOn)));
    }

    [Fact]
    public void Closing_runs_the_close_action_only_when_there_is_one_and_only_for_the_player_close()
    {
        using var host = Game(out var options);
        var closed = 0;
        // CloseCallback returns the panel, which lets Show be chained to it.
        host.Do(() => options.CloseCallback(() => closed++).Show());
        host.Advance(0.5);
        host.Click("Options Close");
        Assert.Equal(1, closed);
        Assert.False(host.Do(() => options.IsOpen));
        host.Do(() => options.Show());
        // False closes the panel without running the close action, so the count stays at 1.
        host.Do(() => options.Close(false));
        Assert.Equal(1, closed);
        // Null clears the action; the click must still close the panel and must not fail for lack
        // of one.
        host.Do(() => options.CloseCallback(null).Show());
        host.Advance(0.5);
        host.Click("Options Close");
        Assert.Equal(1, closed);
        Assert.False(host.Do(() => options.IsOpen));
    }

    [Fact]
    public void Options_opened_from_the_pause_menu_bring_it_back_when_closed()
    {
        using var host = Game(out var options, withPause: true);
        var pause = host.Get<PauseManager>("PauseManager");
        host.Click("Pause Button");
        host.Advance(0.5);
        // Two separate states: the pause as a whole is open, and its menu is shown. Opening the
        // options hides only the menu.
        Assert.True(host.Do(() => pause.IsOpen && pause.IsPauseMenuShown));
        host.Click("Options Button");
        Assert.True(host.Do(() => options.IsOpen));
        Assert.False(host.Do(() => pause.IsPauseMenuShown));
        host.Advance(0.5);
        host.Click("Options Close");
        Assert.True(host.Do(() => pause.IsPauseMenuShown && pause.IsOpen));
        // Opened elsewhere afterwards, closing it does not bring the pause menu up again.
        host.Do(() => pause.HidePauseLayout());
        // Null replaces the close action left from the pause menu's visit, so this close has
        // nothing that could bring the menu back.
        host.Do(() => options.CloseCallback(null).Show());
        host.Advance(0.5);
        host.Click("Options Close");
        Assert.False(host.Do(() => pause.IsPauseMenuShown));
    }

    [Fact]
    public void A_destroyed_panel_leaves_no_listener_behind()
    {
        using var host = Game(out var options);
        host.Do(options.Show);
        // Seeing one listener first proves that the zeros below come from the destruction and not
        // from a panel that never subscribed.
        Assert.Equal(1, host.Do(() => options.musicVolumeSlider.onValueChanged.ListenerCount));
        host.Do(options.Destroy);
        host.Do(() =>
        {
            Assert.Equal(0, options.masterVolumeSlider.onValueChanged.ListenerCount);
            Assert.Equal(0, options.musicVolumeSlider.onValueChanged.ListenerCount);
            Assert.Equal(0, options.sfxVolumeSlider.onValueChanged.ListenerCount);
            Assert.Equal(0, options.langESToggle.onValueChanged.ListenerCount);
            Assert.Equal(0, options.langENToggle.onValueChanged.ListenerCount);
            Assert.Equal(0, options.closeButton.onClick.ListenerCount);
            Assert.Null(OptionsManager.Instance);
            // A language change after it is gone reaches nothing of it.
            LocalizationSystem.SetNewLanguage(Language.SPANISH);
        });
        // Checked last, so an error logged by the language change after the destruction is caught
        // too.
        PresentationFixture.AssertNoErrors(host);
    }
}
