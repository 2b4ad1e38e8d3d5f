using Tessel.Engine.Audio;

namespace Tessel.Voice.Playback;

/// <summary>One remote speaker's playback: a <see cref="StreamedAudioSource"/> in the mixer. Disposing takes its
/// voice out of the mix.</summary>
public sealed class StreamedAudioSourceOutput(AudioMixer mixer, TimeProvider? time = null, float targetLatency = StreamedAudioSource.DEFAULT_TARGET_LATENCY)
    : IAudioOutput
{
    public StreamedAudioSource Stream { get; } = new(mixer, time, targetLatency);

    public void Feed(AudioFrame frame) => Stream.Feed(frame.frequency, frame.channelCount, VCUtils.Bytes.BytesToFloats(frame.samples));

    public void Dispose() => Stream.Dispose();

    public sealed class Factory(AudioMixer mixer, TimeProvider? time = null, float targetLatency = StreamedAudioSource.DEFAULT_TARGET_LATENCY)
        : IAudioOutputFactory
    {
        public IAudioOutput Create() => new StreamedAudioSourceOutput(mixer, time, targetLatency);
    }
}
