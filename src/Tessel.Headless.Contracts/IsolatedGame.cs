using System.Reflection;
using System.Runtime.Loader;

namespace Tessel.Headless.Contracts;

/// <summary>
/// Starts games in load contexts of their own. Every assembly found beside the test is loaded again per game,
/// except this contract assembly and the framework, so no two games share a static field.
/// </summary>
public static class IsolatedGame
{
    private const string DRIVER_ASSEMBLY = "Tessel.Headless";
    private const string DRIVER_TYPE = "Tessel.Headless.IsolatedDriver";

    /// <summary>
    /// Loads a fresh copy of the game and runs <paramref name="setupMethod"/> (a public static method taking the
    /// driver's host and <paramref name="args"/>) of <paramref name="setupType"/> inside it.
    /// </summary>
    public static IGameDriver Start(string setupType, string setupMethod, params string[] args)
    {
        var context = new GameLoadContext(AppContext.BaseDirectory);
        var assembly = context.LoadFromAssemblyName(new AssemblyName(DRIVER_ASSEMBLY));
        var type = assembly.GetType(DRIVER_TYPE, throwOnError: true)!;
        return (IGameDriver)Activator.CreateInstance(type, setupType, setupMethod, args)!;
    }

    private sealed class GameLoadContext(string directory) : AssemblyLoadContext("tessel-game", isCollectible: false)
    {
        private static readonly string s_shared = typeof(IGameDriver).Assembly.GetName().Name!;

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == s_shared) return null; // the contract is shared with the test
            var path = Path.Combine(directory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null; // framework assemblies stay shared
        }

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) => IntPtr.Zero;
    }
}
