/*
 * Plays a looping tone while recording a microphone, then measures the last half second of the
 * recording. Run sets up a context, sound output and capture backend, and for the given time does
 * by hand what a game loop does each frame: dispatch, pump, run a frame. The recording is a ring
 * that keeps being overwritten, so the write position must be read before recording ends and is
 * then used to find the newest samples. Analyse turns those into level and pitch, and WriteWav can
 * store the whole ring.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Tessel.Engine;
using Tessel.Engine.Audio;

namespace Tessel.Desktop.Audio;

/// <summary>
/// A sound check without a window: plays a tone through the engine mixer on the sound device and records the
/// default microphone through the engine's Microphone facade, then reports what the microphone heard (level and
/// pitch). It drives MonoGame's audio dispatch itself, as the game window otherwise would.
/// </summary>
public static class SoundCheck
{
    public const int RECORD_FREQUENCY = 16_000;

    /// <summary>
    /// Returns 0 when the microphone heard something, 1 without a sound device, 2 without a
    /// microphone, 3 when recording did not start and 4 when the level stayed at or below the
    /// threshold. The using declarations unwind in reverse: the source goes first, then the sound
    /// output, then the context scope.
    /// </summary>
    public static int Run(TextWriter output, double seconds = 4, float toneHz = 440f, string? saveRecording = null)
    {
        var context = new EngineContext();
        context.Logger.AddSink(e => output.WriteLine($"  log {e.Level}: {e.Message}"));
        context.Logger.WriteToConsole = false;
        using var _ = context.Enter();
        using var sound = SoundOutput.Open(context);
        if (!sound.HasDevice)
        {
            output.WriteLine("no sound device: nothing to check");
            return 1;
        }
        var audio = AudioSystem.Current;
        audio.SetMicrophoneBackend(new MonoGameMicrophones());

        using var source = audio.Mixer.CreateSource();
        source.clip = Tone(toneHz, AudioMixer.OUTPUT_SAMPLE_RATE);
        source.loop = true;
        source.volume = 0.25f;
        source.Play();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"playing a {toneHz:0} Hz tone through the mixer for {seconds:0.#} s"));

        var devices = Microphone.devices;
        output.WriteLine($"microphones: {(devices.Length == 0 ? "none" : string.Join(", ", devices.Select(d => $"\"{d}\"")))}");
        AudioClip? recording = null;
        if (devices.Length > 0)
        {
            Microphone.GetDeviceCaps(devices[0], out var min, out var max);
            output.WriteLine($"recording \"{devices[0]}\" (range {min}–{max} Hz) at {RECORD_FREQUENCY} Hz");
            recording = Microphone.Start(devices[0], true, 2, RECORD_FREQUENCY);
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            FrameworkDispatcher.Update(); // device queue and microphone buffers, on this thread
            sound.Pump();
            context.RunFrame();
            Thread.Sleep(5);
        }

        if (recording is null) return devices.Length == 0 ? 2 : 3;
        var end = Microphone.GetPosition(devices[0]);
        Microphone.End(devices[0]);
        var last = new float[RECORD_FREQUENCY / 2];
        // Steps back half a second from the write position, wrapping round the ring. In a
        // 32000-sample clip with end at 4000, 4000 − 8000 is −4000; C#'s remainder keeps the sign,
        // so the length is added and the result is 28000.
        var from = ((end - last.Length) % recording.samples + recording.samples) % recording.samples;
        recording.GetData(last, from);
        var (rms, hz) = Analyse(last, RECORD_FREQUENCY);
        if (saveRecording is not null)
        {
            var all = new float[recording.samples];
            recording.GetData(all, 0);
            // Oldest first: the ring starts where the writes would go next.
            var ordered = all[end..].Concat(all[..end]).ToArray();
            WriteWav(saveRecording, ordered, RECORD_FREQUENCY);
            output.WriteLine($"recording written to {saveRecording}");
        }
        // The 1e-9 floor keeps total silence finite: it prints −180 dB where the logarithm of zero
        // would give minus infinity.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"microphone heard: level {20 * Math.Log10(Math.Max(rms, 1e-9)):0.0} dBFS, pitch about {hz:0} Hz (last 0.5 s, write position {end})"));
        // An RMS of 1e-3 is −60 dBFS.
        return rms > 1e-3 ? 0 : 4;
    }

    /// <summary>
    /// Writes a 44-byte header and then 16-bit mono samples. The sizes must be known up front
    /// because the header comes first: 32000 samples make 64000 data bytes and a RIFF size of
    /// 64036, which leaves out the first 8 bytes.
    /// </summary>
    private static void WriteWav(string path, float[] mono, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = mono.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        var pcm = new byte[bytes];
        PcmConvert.FloatToPcm16(mono, pcm);
        w.Write(pcm);
    }

    /// <summary>A one-second tone that loops without a click.</summary>
    private static AudioClip Tone(float hz, int rate)
    {
        // Only a whole number of cycles in the one-second clip makes the end meet the start, so
        // 440.4 Hz plays as 440, and anything that rounds below 1 plays as 1 Hz.
        var cycles = Math.Max(1, (int)MathF.Round(hz));
        var data = new float[rate * 2];
        for (var i = 0; i < rate; i++)
        {
            var v = MathF.Sin(2 * MathF.PI * cycles * i / rate);
            data[2 * i] = data[2 * i + 1] = v;
        }
        return AudioClip.FromSamples("check tone", data, 2, rate);
    }

    /// <summary>RMS level and a pitch estimate from upward zero crossings.</summary>
    public static (double Rms, double Hz) Analyse(ReadOnlySpan<float> samples, int rate)
    {
        if (samples.Length < 2) return (0, 0);
        double sum = 0;
        var crossings = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * (double)samples[i];
            if (i > 0 && samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        }
        // Crossings per sample times the rate gives hertz: 220 crossings in 8000 samples at 16000
        // Hz are 440 Hz. Each crossing counts for 2 Hz at that length, which is the finest step of
        // the estimate.
        return (Math.Sqrt(sum / samples.Length), crossings * (double)rate / samples.Length);
    }
}
