using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessel.Desktop.Platform;

namespace Tessel.Desktop.Input;

/// <summary>
/// Keeps the typed characters outside the basic plane (most emoji, some letters) that MonoGame's text event cannot
/// carry in a single char and silently drops. An SDL event watch sees each text event before it is queued; it
/// takes every such character out into <see cref="Taken"/> and writes <see cref="TypedText.STAND_IN"/>, a
/// noncharacter no keyboard produces, in its place, so MonoGame delivers the stand-in in the right order and
/// <see cref="TypedText"/> puts the character back. SDL copies the event into its queue after the watchers ran,
/// so the rewritten text is the one MonoGame reads.
/// </summary>
internal static unsafe partial class AstralTextWatch
{
    private const uint SDL_TEXTINPUT = 0x303;

    // SDL_TextInputEvent: type, timestamp, windowID (4 bytes each), then 32 bytes of NUL-terminated UTF-8.
    private const int TEXT_OFFSET = 12;
    private const int TEXT_SIZE = 32;

    private static int s_installed;

    /// <summary>The characters taken out of text events, in typing order, each as its two UTF-16 halves.</summary>
    public static ConcurrentQueue<string> Taken { get; } = new();

    /// <summary>Installs the watch once per process; false when SDL does not offer it (such characters are then
    /// lost, as before).</summary>
    public static bool Install()
    {
        if (Volatile.Read(ref s_installed) == 1) return true;
        try
        {
            SdlNative.EnsureResolver();
            AddEventWatch(&OnEvent, IntPtr.Zero);
            Volatile.Write(ref s_installed, 1);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if (*(uint*)sdlEvent == SDL_TEXTINPUT)
            StandIn(new Span<byte>((byte*)sdlEvent + TEXT_OFFSET, TEXT_SIZE), Taken);
        return 1;
    }

    /// <summary>Rewrites NUL-terminated UTF-8 in place: every four-byte sequence (a character outside the basic
    /// plane) goes to <paramref name="taken"/> and becomes the three-byte stand-in, so the text only shrinks.</summary>
    public static void StandIn(Span<byte> text, ConcurrentQueue<string> taken)
    {
        var end = text.IndexOf((byte)0);
        if (end < 0) end = text.Length;
        Span<byte> standIn = stackalloc byte[3];
        Encoding.UTF8.GetBytes([TypedText.STAND_IN], standIn);
        int read = 0, write = 0;
        while (read < end)
        {
            var b = text[read];
            var length = b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
            if (read + length > end) length = end - read;
            if (length == 4 && Rune.DecodeFromUtf8(text.Slice(read, 4), out var rune, out _) == System.Buffers.OperationStatus.Done)
            {
                taken.Enqueue(rune.ToString());
                standIn.CopyTo(text[write..]);
                write += 3;
            }
            else
            {
                text.Slice(read, length).CopyTo(text[write..]);
                write += length;
            }
            read += length;
        }
        text[write..end].Clear();
    }

    [LibraryImport("TesselSDL2", EntryPoint = "SDL_AddEventWatch")]
    private static partial void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);
}
