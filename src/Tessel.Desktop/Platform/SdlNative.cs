using System.Reflection;
using System.Runtime.InteropServices;

namespace Tessel.Desktop.Platform;

/// <summary>
/// The few SDL calls MonoGame does not wrap, bound to the very SDL library MonoGame ships and has already
/// loaded (its file name differs by system, so the import is resolved by hand).
/// </summary>
internal static partial class SdlNative
{
    private const string LIB = "TesselSDL2";

    static SdlNative() => NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LIB) return IntPtr.Zero;
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var n in names)
        {
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native"),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsLinux() ? "linux-" + Arch() : rid, "native") })
            {
                var full = Path.Combine(dir, n);
                if (File.Exists(full) && NativeLibrary.TryLoad(full, out var h)) return h;
            }
            if (NativeLibrary.TryLoad(n, assembly, path, out var handle)) return handle;
        }
        return IntPtr.Zero;
    }

    private static string Arch() => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";

    /// <summary>Touches the class so its resolver is in place before the first call.</summary>
    internal static void EnsureResolver() { }

    [LibraryImport(LIB, EntryPoint = "SDL_GetClipboardText")]
    internal static partial IntPtr GetClipboardText();

    [LibraryImport(LIB, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetClipboardText(string text);

    [LibraryImport(LIB, EntryPoint = "SDL_HasClipboardText")]
    internal static partial int HasClipboardText();

    [LibraryImport(LIB, EntryPoint = "SDL_free")]
    internal static partial void Free(IntPtr memory);

    [LibraryImport(LIB, EntryPoint = "SDL_GetCurrentVideoDriver")]
    internal static partial IntPtr GetCurrentVideoDriver();

    internal static string? CurrentVideoDriver()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetCurrentVideoDriver());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}

/// <summary>The system clipboard through SDL. When SDL cannot reach one (no display, the offscreen driver) it
/// falls back to a clipboard that lives in memory, so copy and paste still work inside the game.</summary>
public sealed class SdlClipboard : Tessel.Engine.Input.IClipboard
{
    private string? _memory;

    public string? GetText()
    {
        try
        {
            if (SdlNative.HasClipboardText() == 0) return _memory;
            var p = SdlNative.GetClipboardText();
            if (p == IntPtr.Zero) return _memory;
            try
            {
                return Marshal.PtrToStringUTF8(p) ?? _memory;
            }
            finally
            {
                SdlNative.Free(p);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return _memory;
        }
    }

    public void SetText(string text)
    {
        _memory = text;
        try
        {
            SdlNative.SetClipboardText(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The in-memory copy stands in.
        }
    }
}
