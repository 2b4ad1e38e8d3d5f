using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Voice.Capture;
using Tessel.Voice.Playback;
using Tessel.Voice.Transport;

namespace Tessel.Voice.Loopback;

/// <summary>What a loopback run measured.</summary>
/// <param name="Sent">Packets the speaker made.</param>
/// <param name="Received">Packets that reached the listener.</param>
/// <param name="Lost">Packets that never arrived (dropped on purpose, or by the network).</param>
/// <param name="Late">Packets that arrived after a packet made later than them (overtaken on the way).</param>
/// <param name="DelayMs">Mouth-to-ear delay: the lag at which what the listener heard best matches what was said.</param>
public sealed record VoiceLoopbackReport(int Sent, int Received, int Lost, int Late, double DelayMs);

/// <summary>The options of a run: the share of packets to drop, the largest extra delay per packet, the seed of both,
/// and the jitter buffer's target.</summary>
public sealed record VoiceLoopbackOptions(double LossPercent = 0, int JitterMs = 0, int Seed = 1,
    float TargetLatency = StreamedAudioSource.DEFAULT_TARGET_LATENCY);

/// <summary>
/// The voice pipeline end to end between two connections already joined to one voice group: the speaker's samples
/// are captured (volume, denoise, resample, encode), batched and sent; the listener's connection receives them
/// through the relay, and its playback decodes, jitter-buffers and mixes them. Time is stepped in 10 ms steps: each
/// step waits until every packet due has really crossed the relay, then renders 10 ms of the listener's mixer.
/// </summary>
public static class VoiceLoopbackRun
{
    public const int RATE = AudioMixer.OUTPUT_SAMPLE_RATE;
    private const int STEP_MS = 10;
    private const int STEP_SAMPLES = RATE / 1000 * STEP_MS;
    private static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(2);

    /// <summary>Runs <paramref name="speech"/> (48 kHz mono) through; returns what the listener heard (the input's
    /// length plus the measured delay) and the report.</summary>
    public static async Task<(float[] Heard, VoiceLoopbackReport Report)> RunAsync(ReadOnlyMemory<float> speech,
        VoiceConnection speaker, int speakerActor, VoiceConnection listener, VoiceLoopbackOptions options, Logger? log = null)
    {
        log ??= EngineContext.Current.Logger;
        var random = new Random(options.Seed);
        var clock = new SteppedClock();
        var mixer = new AudioMixer();
        using var capture = new VoiceCapture(RATE, denoise: true, ownThread: false, log: log);
        using var playback = new VoicePlayback(mixer, clock, options.TargetLatency, ownThread: false, log: log);
        playback.AddSpeaker(speakerActor);
        var packetizer = new VoicePacketizer(speakerActor);

        var due = new PriorityQueue<(int Sequence, byte[] Bytes), (long At, int Sequence)>();
        var made = new List<byte[]>();
        var sequenceOf = new Dictionary<byte[], int>(ByteArrayComparer.Instance);
        capture.OnEncodedFrame += frame =>
        {
            if (packetizer.Add(frame) is not { } packet)
            {
                return;
            }

            var sequence = made.Count;
            made.Add(packet);
            sequenceOf[packet] = sequence;
            if (random.NextDouble() * 100 < options.LossPercent)
            {
                return;
            }

            var delay = options.JitterMs > 0 ? random.Next(0, options.JitterMs + 1) : 0;
            due.Enqueue((sequence, packet), (clock.GetTimestamp() + TimeSpan.FromMilliseconds(delay).Ticks, sequence));
        };

        var received = 0;
        var late = 0;
        var newest = -1;
        var arrived = new SemaphoreSlim(0);
        void OnPacket(byte[] bytes)
        {
            if (VoicePacket.TryRead(bytes, out var packet) && playback.Enqueue(packet))
            {
                var sequence = sequenceOf.GetValueOrDefault(bytes, -1);
                if (sequence < newest)
                {
                    late++;
                }

                newest = Math.Max(newest, sequence);
                received++;
            }

            arrived.Release();
        }

        listener.OnAudioDataReceived += OnPacket;
        try
        {
            var tail = (int)((options.TargetLatency + 0.5f + (options.JitterMs / 1000f) + 0.5f) * RATE);
            var total = speech.Length + tail;
            var heard = new float[total];
            var stereo = new float[STEP_SAMPLES * 2];
            var silence = new float[STEP_SAMPLES];
            for (var at = 0; at < total; at += STEP_SAMPLES)
            {
                var n = Math.Min(STEP_SAMPLES, total - at);
                var spoken = Math.Clamp(speech.Length - at, 0, n);
                capture.Write(speech.Span.Slice(Math.Min(at, speech.Length), spoken));
                capture.Write(silence.AsSpan(0, n - spoken));
                capture.Pump();

                var now = clock.GetTimestamp();
                while (due.TryPeek(out var next, out var when) && when.At <= now)
                {
                    due.Dequeue();
                    if (await speaker.SendAudioDataAsync(next.Bytes).ConfigureAwait(false))
                    {
                        // The datagram has crossed the relay when the listener has it; one lost on the way costs a wait.
                        await arrived.WaitAsync(ArrivalLimit).ConfigureAwait(false);
                    }
                }

                playback.Pump();
                playback.Update();
                clock.Advance(TimeSpan.FromMilliseconds(STEP_MS));
                mixer.Render(stereo.AsSpan(0, n * 2));
                for (var i = 0; i < n; i++)
                {
                    heard[at + i] = stereo[2 * i];
                }
            }

            var delay = MeasureDelay(speech.Span, heard, maxLag: tail);
            var length = Math.Min(heard.Length, speech.Length + delay);
            // Packets still held back by their delay when the run ends never left the speaker.
            var sent = made.Count - due.Count;
            var report = new VoiceLoopbackReport(sent, received, sent - received, late, delay * 1000.0 / RATE);
            return (heard[..length], report);
        }
        finally
        {
            listener.OnAudioDataReceived -= OnPacket;
        }
    }

    /// <summary>The lag (in samples, at 1 ms resolution) at which the loudness envelope of <paramref name="heard"/>
    /// best matches that of <paramref name="said"/>; 0 when either is silent.</summary>
    public static int MeasureDelay(ReadOnlySpan<float> said, ReadOnlySpan<float> heard, int maxLag)
    {
        const int bin = RATE / 1000;
        var a = Envelope(said, bin);
        var b = Envelope(heard, bin);
        var best = 0;
        var bestScore = double.NegativeInfinity;
        for (var lag = 0; lag <= maxLag / bin && lag < b.Length; lag++)
        {
            double dot = 0, energy = 0;
            for (var i = 0; i < a.Length && i + lag < b.Length; i++)
            {
                dot += a[i] * b[i + lag];
                energy += b[i + lag] * b[i + lag];
            }

            var score = energy > 0 ? dot / Math.Sqrt(energy) : 0;
            if (score > bestScore)
            {
                (best, bestScore) = (lag, score);
            }
        }

        return best * bin;
    }

    /// <summary>Mean absolute level per bin, less its mean, so a constant floor does not pull the match.</summary>
    private static double[] Envelope(ReadOnlySpan<float> samples, int bin)
    {
        var envelope = new double[samples.Length / bin];
        for (var i = 0; i < envelope.Length; i++)
        {
            double sum = 0;
            foreach (var s in samples.Slice(i * bin, bin))
            {
                sum += Math.Abs(s);
            }

            envelope[i] = sum / bin;
        }

        var mean = envelope.Length > 0 ? envelope.Average() : 0;
        for (var i = 0; i < envelope.Length; i++)
        {
            envelope[i] -= mean;
        }

        return envelope;
    }

    private sealed class ByteArrayComparer : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrayComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj)
        {
            var hash = new HashCode();
            hash.AddBytes(obj);
            return hash.ToHashCode();
        }
    }
}
