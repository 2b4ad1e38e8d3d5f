using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Desktop.Platform;

namespace Tessel.Desktop.Input;

/// <summary>
/// Sees every mouse button press and release SDL delivers, through an SDL event watch. MonoGame only offers the
/// buttons' state at the moment it is polled, so a click whose press and release land between two frames would
/// be lost; the watch keeps each one, with where it happened.
/// </summary>
internal static unsafe partial class MouseButtonWatch
{
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;

    private static readonly ConcurrentQueue<(int Button, bool Down, int X, int Y)> s_events = new();
    private static int s_installed;

    /// <summary>Installs the watch once per process; false when SDL does not offer it (then buttons are polled).</summary>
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

    /// <summary>Button presses and releases since the last call, in order. Buttons: 0 left, 1 right, 2 middle.</summary>
    public static bool TryTake(out (int Button, bool Down, int X, int Y) e) => s_events.TryDequeue(out e);

    public static void Clear() => s_events.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = *(uint*)sdlEvent;
        if (type is SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP)
        {
            var p = (byte*)sdlEvent;
            var button = p[16] switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button >= 0) s_events.Enqueue((button, type == SDL_MOUSEBUTTONDOWN, *(int*)(p + 20), *(int*)(p + 24)));
        }
        return 1;
    }

    [LibraryImport("TesselSDL2", EntryPoint = "SDL_AddEventWatch")]
    private static partial void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);
}
