namespace Tessel.Engine.Audio;

/// <summary>
/// A bus of the mixer. Its volume is an exposed parameter of the mixer in decibels; a source routed here is
/// scaled by this group's gain and every ancestor's.
/// </summary>
public sealed class AudioMixerGroup
{
    // Written by the main thread, read by the device thread; a float store is atomic, so no lock.
    private float _volumeDb;
    private float _gain = 1f;

    internal AudioMixerGroup(AudioMixer audioMixer, string name, AudioMixerGroup? parent, string volumeParameter)
    {
        this.audioMixer = audioMixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
    }

    public string name { get; }

    /// <summary>The group this one feeds; null for Master.</summary>
    public AudioMixerGroup? parent { get; }

    public AudioMixer audioMixer { get; }

    /// <summary>The name under which <see cref="AudioMixer.SetFloat"/> reaches this group's volume.</summary>
    public string volumeParameter { get; }

    internal float VolumeDb => Volatile.Read(ref _volumeDb);

    /// <summary>This group's gain times every ancestor's.</summary>
    internal float ChainGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.parent)
            {
                gain *= Volatile.Read(ref group._gain);
            }

            return gain;
        }
    }

    internal void SetVolumeDb(float clampedDb)
    {
        Volatile.Write(ref _volumeDb, clampedDb);
        Volatile.Write(ref _gain, AudioMixer.DecibelsToLinear(clampedDb));
    }

    public override string ToString() => parent is null ? name : $"{parent} ▸ {name}";
}
