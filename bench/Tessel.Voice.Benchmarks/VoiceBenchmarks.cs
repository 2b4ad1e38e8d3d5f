using BenchmarkDotNet.Attributes;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Voice.Capture;
using Tessel.Voice.Codec;
using Tessel.Voice.Playback;

namespace Tessel.Voice.Benchmarks;

/// <summary>The two hot paths of voice, each on its worker: one captured 20 ms frame (volume, denoise of both
/// 480-sample blocks, resample to 16 kHz, encode), and one received packet (decode six frames into a speaker's jitter
/// buffer).</summary>
[MemoryDiagnoser]
public class VoiceBenchmarks : IDisposable
{
    private static readonly Logger Quiet = new() { WriteToConsole = false };
    private VoiceCapture _capture = null!;
    private float[] _speech = null!;
    private int _at;
    private VoicePlayback _playback = null!;
    private PlayerVCParams[] _packets = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _speech = Speech(48_000 * 4);
        _capture = new VoiceCapture(48_000, denoise: true, ownThread: false, log: Quiet);
        _capture.OnEncodedFrame += _ => { };

        var encoder = OpusEncodeFilter.ForVoiceChat();
        _packets = new PlayerVCParams[32];
        for (var p = 0; p < _packets.Length; p++)
        {
            var frames = new byte[VoicePacket.FRAMES_PER_PACKET][];
            for (var f = 0; f < frames.Length; f++)
            {
                frames[f] = encoder.Encode(_speech.AsSpan((((p * 6) + f) * 960) % (_speech.Length - 960), 960), 48_000, 1).ToArray();
            }

            _packets[p] = new PlayerVCParams { playerActorNumber = 1, frequency = 16_000, channelCount = 1, samples = frames };
        }

        _playback = new VoicePlayback(new AudioMixer(), ownThread: false, log: Quiet);
        _playback.AddSpeaker(1);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _capture.Dispose();
        _playback.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "Capture: one 20 ms frame")]
    public void CaptureFrame()
    {
        _speech.AsSpan(_at, 960).CopyTo(_capture.FrameBuffer);
        _at = (_at + 960) % (_speech.Length - 960);
        _capture.ProcessFrame();
    }

    [Benchmark(Description = "Receive: one packet of six frames")]
    public void ReceivePacket()
    {
        _playback.Enqueue(_packets[_next]);
        _next = (_next + 1) % _packets.Length;
        _playback.Pump();
        _playback.Update();
    }

    /// <summary>A voiced sound with a moving pitch and pauses, near what a microphone gives.</summary>
    internal static float[] Speech(int samples)
    {
        var random = new Random(1);
        var speech = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            var t = i / 48_000.0;
            var voiced = t % 0.7 < 0.45 ? 1.0 : 0.0;
            var f = 150 + (40 * Math.Sin(2 * Math.PI * 1.7 * t));
            speech[i] = (float)((voiced * 0.2 * (Math.Sin(2 * Math.PI * f * t) + (0.5 * Math.Sin(4 * Math.PI * f * t)))) + (0.01 * ((random.NextDouble() * 2) - 1)));
        }

        return speech;
    }
}
