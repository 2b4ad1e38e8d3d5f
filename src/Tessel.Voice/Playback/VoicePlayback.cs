using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Voice.Codec;

namespace Tessel.Voice.Playback;

/// <summary>
/// The receive side of voice: one jitter-buffered output per remote speaker, and a worker that decodes queued packets
/// into them and moves their buffers on, so the frame loop only hands packets over (<see cref="Enqueue"/>). Packets
/// of a speaker without an output are dropped. One Opus decoder serves every speaker in turn.
/// </summary>
public sealed class VoicePlayback : IDisposable
{
    /// <summary>How often the worker moves the buffers on when no packet wakes it.</summary>
    public static readonly TimeSpan UpdateInterval = TimeSpan.FromMilliseconds(10);

    private readonly AudioMixer _mixer;
    private readonly TimeProvider _time;
    private readonly float _targetLatency;
    private readonly Logger _log;
    private readonly OpusDecodeFilter _decoder = OpusDecodeFilter.ForVoiceChat();
    private readonly Lock _sync = new();
    private readonly Dictionary<int, StreamedAudioSourceOutput> _outputs = [];
    private readonly Queue<PlayerVCParams> _queue = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread? _worker;
    private long _decoded;
    private long _errors;

    /// <param name="ownThread">False leaves <see cref="Pump"/> and <see cref="Update"/> to the caller (tools and
    /// tests that step time themselves).</param>
    public VoicePlayback(AudioMixer mixer, TimeProvider? time = null, float targetLatency = StreamedAudioSource.DEFAULT_TARGET_LATENCY,
        bool ownThread = true, Logger? log = null)
    {
        _mixer = mixer;
        _time = time ?? TimeProvider.System;
        _targetLatency = targetLatency;
        _log = log ?? EngineContext.Current.Logger;
        if (ownThread)
        {
            _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Voice playback" };
            _worker.Start();
        }
    }

    /// <summary>Frames decoded and fed since start.</summary>
    public long Decoded => Interlocked.Read(ref _decoded);

    /// <summary>Frames the decoder rejected (each logged, then skipped).</summary>
    public long Errors => Interlocked.Read(ref _errors);

    public int SpeakerCount
    {
        get
        {
            lock (_sync)
            {
                return _outputs.Count;
            }
        }
    }

    /// <summary>Gives <paramref name="actor"/> an output; false (and nothing changes) when it has one.</summary>
    public bool AddSpeaker(int actor)
    {
        lock (_sync)
        {
            if (_outputs.ContainsKey(actor))
            {
                return false;
            }

            _outputs[actor] = new StreamedAudioSourceOutput(_mixer, _time, _targetLatency);
            return true;
        }
    }

    /// <summary>Disposes the speaker's output, which frees its mixer voice.</summary>
    public void RemoveSpeaker(int actor)
    {
        StreamedAudioSourceOutput? output;
        lock (_sync)
        {
            _outputs.Remove(actor, out output);
        }

        output?.Dispose();
    }

    public StreamedAudioSource? Find(int actor)
    {
        lock (_sync)
        {
            return _outputs.TryGetValue(actor, out var output) ? output.Stream : null;
        }
    }

    /// <summary>Hands a received packet to the worker; false when its speaker has no output. Any thread.</summary>
    public bool Enqueue(PlayerVCParams packet)
    {
        lock (_sync)
        {
            if (!_outputs.ContainsKey(packet.playerActorNumber))
            {
                return false;
            }

            _queue.Enqueue(packet);
        }

        if (_worker is not null)
        {
            _wake.Release();
        }

        return true;
    }

    /// <summary>Decodes every queued packet into its speaker's buffer; returns the packets handled.</summary>
    public int Pump()
    {
        var handled = 0;
        while (true)
        {
            PlayerVCParams packet;
            StreamedAudioSourceOutput? output;
            lock (_sync)
            {
                if (!_queue.TryDequeue(out packet!))
                {
                    return handled;
                }

                _outputs.TryGetValue(packet.playerActorNumber, out output);
            }

            handled++;
            if (output is not null)
            {
                Decode(packet, output);
            }
        }
    }

    /// <summary>Moves every speaker's jitter buffer on.</summary>
    public void Update()
    {
        StreamedAudioSourceOutput[] outputs;
        lock (_sync)
        {
            outputs = [.. _outputs.Values];
        }

        foreach (var output in outputs)
        {
            output.Stream.Update();
        }
    }

    private void Decode(PlayerVCParams packet, StreamedAudioSourceOutput output)
    {
        foreach (var frame in packet.samples ?? [])
        {
            try
            {
                var pcm = _decoder.Decode(frame, packet.frequency, packet.channelCount);
                if (!pcm.IsEmpty)
                {
                    output.Stream.Feed(packet.frequency, packet.channelCount, pcm);
                    Interlocked.Increment(ref _decoded);
                }
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _errors);
                _log.Write(LogLevel.Error, "ERROR DECODING AUDIO FRAME: " + e.Message + " " + e.StackTrace);
            }
        }
    }

    private void WorkerLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                _wake.Wait(UpdateInterval, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            Pump();
            Update();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _worker?.Join();
        StreamedAudioSourceOutput[] outputs;
        lock (_sync)
        {
            outputs = [.. _outputs.Values];
            _outputs.Clear();
            _queue.Clear();
        }

        foreach (var output in outputs)
        {
            output.Dispose();
        }

        _stop.Dispose();
        _wake.Dispose();
    }
}
