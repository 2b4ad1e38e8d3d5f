using Tessel.Engine;
using Tessel.Voice.Activity;
using Tessel.Voice.Codec;
using Tessel.Voice.Denoise;

namespace Tessel.Voice.Capture;

/// <summary>
/// The send side of voice, off the frame loop: captured samples are handed over with <see cref="Write"/> (from the
/// microphone pump on the main thread, or a tool); a worker cuts them into 20 ms frames, applies the volume multiplier,
/// denoises, resamples and encodes each, and gives every packet to <see cref="OnEncodedFrame"/> on the worker.
/// </summary>
public sealed class VoiceCapture : IDisposable
{
    public const int FRAME_DURATION_MS = 20;

    /// <summary>More than this much waiting audio means the worker fell behind; the oldest is dropped.</summary>
    public const int MAX_PENDING_MS = 500;

    private readonly int _frequency;
    private readonly int _frameLength;
    private readonly float[] _pending;
    private readonly float[] _frame;
    private readonly Lock _sync = new();
    private readonly Denoiser? _denoiser;
    private readonly OpusEncodeFilter _encoder = OpusEncodeFilter.ForVoiceChat();
    private readonly Logger _log;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread? _worker;
    private int _pendingStart;
    private int _pendingCount;
    private long _frames;
    private long _overruns;

    /// <param name="frequency">The capture rate (48 000 Hz for the denoiser's blocks of 480 to be 10 ms).</param>
    /// <param name="denoise">Run the noise suppressor on every frame.</param>
    /// <param name="ownThread">False leaves <see cref="Pump"/> to the caller.</param>
    public VoiceCapture(int frequency = 48_000, bool denoise = true, bool ownThread = true, Logger? log = null)
    {
        _frequency = frequency;
        _frameLength = frequency / 1000 * FRAME_DURATION_MS;
        _frame = new float[_frameLength];
        _pending = new float[Math.Max(_frameLength, frequency / 1000 * MAX_PENDING_MS)];
        _log = log ?? EngineContext.Current.Logger;
        _denoiser = denoise ? new Denoiser() : null;

        // The first encodes pay for compilation: pay it now, not on the first words.
        _encoder.Encode(new float[_frameLength], _frequency, 1);
        _encoder.Encode(new float[_frameLength], _frequency, 1);
        if (ownThread)
        {
            _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Voice capture" };
            _worker.Start();
        }
    }

    /// <summary>One encoded 20 ms frame (16 kHz mono Opus); the bytes are the handler's to keep.</summary>
    public event Action<AudioFrame>? OnEncodedFrame;

    /// <summary>Gain applied to every frame before it is denoised; 0 silences the microphone.</summary>
    public float VolumeMultiplier { get; set; } = 1f;

    public int FrameLength => _frameLength;

    /// <summary>Frames encoded since start.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>Samples dropped because the worker fell more than <see cref="MAX_PENDING_MS"/> behind.</summary>
    public long Overruns => Interlocked.Read(ref _overruns);

    /// <summary>The voice probability of the last denoised block, 0 without the denoiser.</summary>
    public float VoiceProbability => _denoiser?.LastVoiceProbability ?? 0f;

    /// <summary>Whether the microphone hears voice: the level of each frame after the volume and the noise
    /// suppressor, so what is sent, not the room's noise.</summary>
    public SpeakingGate Speaking { get; } = new();

    /// <summary>Hands captured mono samples over; copies them and returns at once. Any thread.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        lock (_sync)
        {
            foreach (var s in samples)
            {
                if (_pendingCount == _pending.Length)
                {
                    _pendingStart = (_pendingStart + 1) % _pending.Length;
                    _pendingCount--;
                    _overruns++;
                }

                _pending[(_pendingStart + _pendingCount) % _pending.Length] = s;
                _pendingCount++;
            }
        }

        if (_worker is not null)
        {
            _wake.Release();
        }
    }

    /// <summary>Encodes every whole frame waiting; returns how many.</summary>
    public int Pump()
    {
        var count = 0;
        while (TakeFrame())
        {
            ProcessFrame();
            count++;
        }

        return count;
    }

    private bool TakeFrame()
    {
        lock (_sync)
        {
            if (_pendingCount < _frameLength)
            {
                return false;
            }

            var first = Math.Min(_frameLength, _pending.Length - _pendingStart);
            _pending.AsSpan(_pendingStart, first).CopyTo(_frame);
            _pending.AsSpan(0, _frameLength - first).CopyTo(_frame.AsSpan(first));
            _pendingStart = (_pendingStart + _frameLength) % _pending.Length;
            _pendingCount -= _frameLength;
            return true;
        }
    }

    /// <summary>Volume, denoise, resample and encode of the frame in <see cref="_frame"/>; allocates only the copy of
    /// the packet handed out.</summary>
    internal void ProcessFrame()
    {
        var volume = VolumeMultiplier;
        if (volume != 1f)
        {
            foreach (ref var s in _frame.AsSpan())
            {
                s *= volume;
            }
        }

        _denoiser?.Denoise(_frame, false);
        Speaking.Observe(_frame);
        var packet = _encoder.Encode(_frame, _frequency, 1);
        Interlocked.Increment(ref _frames);
        if (!packet.IsEmpty)
        {
            OnEncodedFrame?.Invoke(new AudioFrame(_encoder.SamplingFrequency, 1, packet.ToArray()));
        }
    }

    /// <summary>For measuring: the frame buffer the next <see cref="ProcessFrame"/> works on.</summary>
    internal Span<float> FrameBuffer => _frame;

    private void WorkerLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                _wake.Wait(_stop.Token);
                Pump();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                _log.Write(LogLevel.Error, "Voice capture failed on a frame: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _worker?.Join();
        _denoiser?.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }
}
