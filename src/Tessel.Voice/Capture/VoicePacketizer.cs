namespace Tessel.Voice.Capture;

/// <summary>Batches a speaker's encoded frames into voice packets of <see cref="VoicePacket.FRAMES_PER_PACKET"/>
/// frames, oldest first. <see cref="Clear"/> drops what is queued (a mute discards the frames of a packet not yet
/// full). Frames come from the capture worker and a mute from the main thread, so both are taken under one lock.</summary>
public sealed class VoicePacketizer(int speaker)
{
    private readonly Queue<AudioFrame> _frames = new();
    private readonly Lock _sync = new();

    public int Speaker { get; set; } = speaker;

    public int Queued
    {
        get
        {
            lock (_sync)
            {
                return _frames.Count;
            }
        }
    }

    /// <summary>Adds a frame; returns the packet's bytes when it completes one, else null.</summary>
    public byte[]? Add(AudioFrame frame)
    {
        if (frame.IsEmpty)
        {
            return null;
        }

        AudioFrame first;
        byte[][] frames;
        lock (_sync)
        {
            _frames.Enqueue(frame);
            if (_frames.Count < VoicePacket.FRAMES_PER_PACKET)
            {
                return null;
            }

            first = _frames.Peek();
            frames = new byte[_frames.Count][];
            for (var i = 0; i < frames.Length; i++)
            {
                frames[i] = _frames.Dequeue().samples;
            }
        }

        return VoicePacket.Write(Speaker, first.frequency, first.channelCount, frames);
    }

    public void Clear()
    {
        lock (_sync)
        {
            _frames.Clear();
        }
    }
}
