using Xunit;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Tessel.Headless;

namespace Tessel.Game.Audio.Tests.Audio;

/// <summary>
/// A headless game with an audio manager holding small test clips: each meaning named in the constructor gets
/// clips of the given lengths. The clock only moves when the test moves it.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public AudioRig(string? prefsPath = null, int seed = 1234, params (ActionType Action, float[] Seconds)[] actions)
    {
        Host = new HeadlessHost(prefsPath);
        Manager = new AudioManager(withGameContent: false) { Rng = new Random(seed) };
        foreach (var (action, seconds) in actions)
        {
            Manager.audioActionList.Add(new AudioManager.AudioActions(action, seconds.Select((s, i) => Tone($"{action}_{i}", s))));
        }

        Host.Do(() => Host.Context.PersistentRoot.Add(Manager));
    }

    public HeadlessHost Host { get; }

    public AudioManager Manager { get; }

    public AudioMixer Mixer => Host.Do(() => AudioSystem.Current.Mixer);

    public T Do<T>(Func<AudioManager, T> action) => Host.Do(() => action(Manager));

    public void Do(Action<AudioManager> action) => Host.Do(() => action(Manager));

    public float Db(string parameter)
    {
        Assert.True(Mixer.GetFloat(parameter, out var value));
        return value;
    }

    public IReadOnlyList<AudioClip> Clips(ActionType action) => Manager.GetAudioClips(action);

    /// <summary>A mono sine clip of <paramref name="seconds"/> at the mixer's rate.</summary>
    public static AudioClip Tone(string name, float seconds, float hz = 440f)
    {
        var n = (int)MathF.Round(seconds * AudioMixer.OUTPUT_SAMPLE_RATE);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * hz * i / AudioMixer.OUTPUT_SAMPLE_RATE);
        }

        return AudioClip.FromSamples(name, samples, 1, AudioMixer.OUTPUT_SAMPLE_RATE);
    }

    public void Dispose() => Host.Dispose();
}
