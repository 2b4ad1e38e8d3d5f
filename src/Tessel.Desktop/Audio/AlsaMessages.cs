using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tessel.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's complaints out of the terminal. OpenAL probes ALSA's default device when the sound
/// starts, and on a machine without a sound card ALSA's own handler prints eight lines to stderr for that one
/// probe. This takes them instead (through <c>snd_lib_error_set_handler</c>, for this process only) and hands them
/// to the game's log, where the sound's own line says what came of it; nothing is hidden from the log.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const int MAX_KEPT = 32;
    private static readonly ConcurrentQueue<string> s_messages = new();
    private static int s_installed;

    /// <summary>Routes ALSA's messages here, once per process; nothing happens where there is no ALSA library.</summary>
    public static void Capture()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_installed, 1) != 0) return;
        // The same library OpenAL loads: one handler serves both.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&OnMessage);
    }

    /// <summary>The messages since the last call, oldest first.</summary>
    public static IReadOnlyList<string> Drain()
    {
        var list = new List<string>();
        while (s_messages.TryDequeue(out var message)) list.Add(message);
        return list;
    }

    // ALSA's handler is variadic; the printf arguments after the format are left unread, which the C calling
    // conventions of the systems ALSA runs on allow.
    [UnmanagedCallersOnly]
    private static void OnMessage(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            if (s_messages.Count >= MAX_KEPT) return;
            var text = Marshal.PtrToStringUTF8((IntPtr)function) + ": " + Placeholders().Replace(Marshal.PtrToStringUTF8((IntPtr)format) ?? "", "…");
            if (error != 0) text += " (error " + error.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            s_messages.Enqueue(text);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"%[-+ #0-9.]*[a-zA-Z]+")]
    private static partial System.Text.RegularExpressions.Regex Placeholders();
}
