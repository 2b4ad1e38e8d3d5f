using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Tessel.Engine;
using Tessel.Engine.Audio;

namespace Tessel.Desktop.Audio;

/// <summary>
/// Plays the engine mixer on the sound device through one DynamicSoundEffectInstance. A thread of its own renders
/// the mix in short blocks a little ahead of the device; the game thread hands the ready blocks to the instance,
/// because MonoGame updates its buffer queue on that thread and the queue is not safe to touch from two.
/// With no sound device the game runs silent: the frame loop then advances the mixer, and the log says so once.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    /// <summary>Frames per block: 10 ms at 48 kHz.</summary>
    public const int BLOCK_FRAMES = AudioMixer.OUTPUT_SAMPLE_RATE / 100;

    /// <summary>Blocks kept queued on the device at first (40 ms).</summary>
    public const int MIN_DEVICE_QUEUE = 4;

    /// <summary>The most blocks the device queue grows to (200 ms).</summary>
    public const int MAX_DEVICE_QUEUE = 20;

    // Blocks queued on the device, and as many rendered ahead on our side so one frame can refill it. The queue is
    // only topped up once per frame, so a frame loop slower than the queue lets the device run dry: a gap in the
    // sound, and the mixer (with every voice's play head) falls behind the wall clock. Each time that happens the
    // queue grows by two blocks, so a loaded machine pays a little latency once instead of gaps all along.
    private volatile int _deviceQueue = MIN_DEVICE_QUEUE;
    private bool _fed;

    private readonly AudioSystem _audio;
    private readonly DynamicSoundEffectInstance? _instance;
    private readonly ConcurrentQueue<byte[]> _ready = new();
    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread? _thread;
    private volatile bool _stopping;

    private SoundOutput(AudioSystem audio, DynamicSoundEffectInstance? instance)
    {
        _audio = audio;
        _instance = instance;
        if (instance is null) return;
        audio.DeviceDriven = true;
        _thread = new Thread(RenderLoop) { IsBackground = true, Name = "Tessel sound", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        instance.Play();
    }

    /// <summary>True when a sound device plays the mix.</summary>
    public bool HasDevice => _instance is not null;

    /// <summary>Opens the sound device for the context's mixer, or runs silent (logged once) when there is none.</summary>
    public static SoundOutput Open(EngineContext context)
    {
        AudioSystem audio;
        using (context.Enter()) audio = AudioSystem.Current;
        AlsaMessages.Capture();
        try
        {
            var instance = new DynamicSoundEffectInstance(AudioMixer.OUTPUT_SAMPLE_RATE, AudioChannels.Stereo);
            LogAlsa(context);
            context.Logger.Write(LogLevel.Information, $"Sound: the mixer plays on the sound device ({AudioMixer.OUTPUT_SAMPLE_RATE} Hz stereo)");
            return new SoundOutput(audio, instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or InstancePlayLimitException)
        {
            LogAlsa(context);
            context.Logger.Write(LogLevel.Warning, "Sound: " + Describe(e) + ", the game runs silent");
            return new SoundOutput(audio, null);
        }
    }

    private static void LogAlsa(EngineContext context)
    {
        foreach (var message in AlsaMessages.Drain()) context.Logger.Write(LogLevel.Information, "Sound: ALSA " + message);
    }

    private static string Describe(Exception e) => e switch
    {
        NoAudioHardwareException => "no sound device found",
        TypeInitializationException { InnerException: { } inner } => "the sound library did not start (" + inner.Message + ")",
        _ => "no sound device (" + e.Message + ")",
    };

    /// <summary>Blocks the device queue is kept at now (<see cref="MIN_DEVICE_QUEUE"/> until the device first ran dry).</summary>
    public int DeviceQueue => _deviceQueue;

    /// <summary>Frames that found the device queue empty after it had been fed: each is a gap in the sound.</summary>
    public int Underruns { get; private set; }

    /// <summary>The device queue's length for the next top-up: two blocks longer when the device ran dry since the
    /// last one (<paramref name="pending"/> 0 after it was <paramref name="fed"/>), up to <see cref="MAX_DEVICE_QUEUE"/>.</summary>
    public static int GrowQueue(int queue, int pending, bool fed) =>
        fed && pending == 0 ? Math.Min(MAX_DEVICE_QUEUE, queue + 2) : queue;

    /// <summary>Game thread, once per frame: tops the device queue up from the rendered blocks.</summary>
    public void Pump()
    {
        if (_instance is null || _instance.IsDisposed) return;
        var submitted = false;
        var pending = _instance.PendingBufferCount;
        if (_fed && pending == 0) Underruns++;
        _deviceQueue = GrowQueue(_deviceQueue, pending, _fed);
        while (_instance.PendingBufferCount < _deviceQueue && _ready.TryDequeue(out var block))
        {
            _instance.SubmitBuffer(block); // copied into an OpenAL buffer at once
            _free.Enqueue(block);
            submitted = true;
            _fed = true;
        }
        if (submitted) _wake.Set();
    }

    private void RenderLoop()
    {
        var mix = new float[BLOCK_FRAMES * AudioMixer.OUTPUT_CHANNELS];
        while (!_stopping)
        {
            if (_ready.Count >= _deviceQueue)
            {
                _wake.WaitOne(5);
                continue;
            }
            if (!_free.TryDequeue(out var block)) block = new byte[mix.Length * 2];
            try
            {
                _audio.Mixer.Render(mix);
            }
            catch (Exception)
            {
                Array.Clear(mix); // a broken voice must not end the sound thread; the mixer reports its own faults
            }
            PcmConvert.FloatToPcm16(mix, block);
            _ready.Enqueue(block);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread?.Join(500);
        if (_instance is { IsDisposed: false } i)
        {
            i.Stop();
            i.Dispose();
        }
        _audio.DeviceDriven = false;
        _wake.Dispose();
    }
}
