/*
 * Runs a headless game scene in which popup tests can open popups, press buttons and read back the
 * resulting texts and sounds. The constructor builds the host with the popup manager, then adds
 * the audio manager to the persistent root and steps once before a test uses it. Reads and actions
 * go through Host.Do. The rig owns the host, so disposing the rig ends the game.
 */
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;

namespace Tessel.Game.Tests.Popup;

/// <summary>A scene with the popup manager and an audio manager holding one three-second tone per meaning the popups
/// play, in a 1280×720 window.</summary>
internal sealed class PopupRig : IDisposable
{
    public static readonly ActionType[] Sounds = [ActionType.Pop, ActionType.Error, ActionType.Reward, ActionType.Correct, ActionType.Buy];

    /// <summary>
    /// The callback runs while the host is still being built, so it can add nodes or install
    /// services but cannot use the rig's own properties yet.
    /// </summary>
    public PopupRig(Action<Node>? more = null, SystemLanguage device = SystemLanguage.English)
    {
        Host = PresentationFixture.Host(root =>
        {
            root.Add(new PopupManager());
            more?.Invoke(root);
        }, device: device);
        Audio = new AudioManager(withGameContent: false);
        // Each clip is named after its action, which is why Playing() can be compared with names
        // such as "Reward".
        foreach (var action in Sounds) Audio.audioActionList.Add(new AudioManager.AudioActions(action, [Tone(action.ToString())]));
        Host.Do(() => Host.Context.PersistentRoot.Add(Audio));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public AudioManager Audio { get; }

    public PopupManager Popup => Host.Do(() => PopupManager.Instance!);

    public bool Visible => Host.Do(() => Popup.IsVisible);

    /// <summary>The meanings of the sounds playing now.</summary>
    public List<string> Playing() => Host.Do(() =>
        Audio.audioSourceList.Where(s => s.isPlaying).Select(s => s.clip!.name).ToList());

    public string Text(string key) => Host.Do(() => ((Label)Popup.GetContentElement(key)!).PlainText);

    public string ButtonText(ThemeButton button) => Host.Do(() => button.label!.PlainText);

    /// <summary>The active content elements, in drawing order.</summary>
    public List<UINode> ActiveContent() => Host.Do(() => Popup.content.Children.OfType<UINode>().Where(c => c.Active).ToList());

    public void Do(Action<PopupManager> action) => Host.Do(() => action(Popup));

    private static AudioClip Tone(string name)
    {
        // Three seconds in one channel outlast the waits in the tests: the update prompt test
        // still finds "Error" playing after advancing 1 second.
        var samples = new float[AudioMixer.OUTPUT_SAMPLE_RATE * 3];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        return AudioClip.FromSamples(name, samples, 1, AudioMixer.OUTPUT_SAMPLE_RATE);
    }

    public void Dispose() => Host.Dispose();
}
