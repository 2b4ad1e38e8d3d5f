/*
 * Lets a test operate a headless game through strings, numbers and delegates, forwarding its calls
 * to a single host that lives as long as the driver. The constructor creates that host, looks up
 * the game's setup method by reflection and runs it, so a constructed driver already has its game
 * set up. Type names, both for setup and for later static calls, are resolved in the load context
 * that holds this assembly, which keeps the lookup on that context's copy of the game.
 */
using System.Reflection;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Headless.Contracts;

namespace Tessel.Headless;

/// <summary>
/// The driver of a game inside its own load context (made by <see cref="IsolatedGame.Start"/>): a headless host
/// whose game was set up by a named static method, exposed to the test through framework types only.
/// </summary>
public sealed class IsolatedDriver : IGameDriver
{
    private readonly HeadlessHost _host;

    public IsolatedDriver(string setupType, string setupMethod, string[] args)
    {
        _host = new HeadlessHost();
        var type = FindType(setupType) ?? throw new ArgumentException($"no type '{setupType}' in the game");
        // The parameter types must match exactly, and HeadlessHost here means the type as this
        // assembly sees it; a method built against a copy from another load context would not be
        // found.
        var method = type.GetMethod(setupMethod, BindingFlags.Public | BindingFlags.Static, [typeof(HeadlessHost), typeof(string[])])
                     ?? throw new ArgumentException($"'{setupType}.{setupMethod}(HeadlessHost, string[])' not found");
        // The target is null because the method is static. Invoke wraps an exception thrown by the
        // setup in a TargetInvocationException, so the real cause is its InnerException.
        _host.Do(() => method.Invoke(null, [_host, args]));
    }

    public HeadlessHost Host => _host;

    public void Step(double seconds) => _host.Step(seconds);

    public void Advance(double seconds) => _host.Advance(seconds);

    public Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan realLimit) => _host.RunUntilAsync(condition, realLimit);

    /// <summary>
    /// A node that is not in the tree counts as inactive, so a test can poll a name before the node
    /// exists.
    /// </summary>
    public bool IsActive(string nodeName) => _host.Do(() => _host.Find(nodeName)?.ActiveInHierarchy ?? false);

    public string? Text(string nodeName)
    {
        // Null covers two cases: no node has the name, or the node exists but the host's Text
        // throws InvalidOperationException because it finds no label under it.
        if (_host.Find(nodeName) is null) return null;
        try
        {
            return _host.Text(nodeName);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public void Click(string nodeName) => _host.Click(nodeName);

    public void Type(string text) => _host.Type(text);

    /// <summary>
    /// Only the exact spelling "Enter" is turned into "Return"; other names go to the KeyCode
    /// parser as given, which ignores case and also accepts a number written as text.
    /// </summary>
    public void Press(string key) =>
        _host.Press(Enum.TryParse<KeyCode>(key == "Enter" ? "Return" : key, ignoreCase: true, out var code)
            ? code
            : throw new ArgumentException($"unknown key '{key}'"));

    /// <summary>
    /// Copied to an array, so the list a test holds does not grow as the game logs more.
    /// </summary>
    public IReadOnlyList<string> LogLines() => _host.LogLines().ToArray();

    public object? CallStatic(string typeName, string methodName, params object?[] args)
    {
        var type = FindType(typeName) ?? throw new ArgumentException($"no type '{typeName}' in the game");
        // Overloads are told apart by argument count alone and the first match wins; argument
        // types are checked only by Invoke, which throws if they do not fit.
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                         .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
                     ?? throw new ArgumentException($"no public static '{typeName}.{methodName}' taking {args.Length} arguments");
        // A void method yields null, and an exception from the called method arrives wrapped in a
        // TargetInvocationException.
        return _host.Do(() => method.Invoke(null, args));
    }

    private static Type? FindType(string name)
    {
        var context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(IsolatedDriver).Assembly)!;
        foreach (var assembly in context.Assemblies)
        {
            // The name must include the namespace and match in case; GetType returns null when
            // this assembly lacks the type, and the search moves on.
            var t = assembly.GetType(name);
            if (t is not null) return t;
        }
        // Not loaded yet: try the assembly named by the namespace's first parts, inside this context.
        var parts = name.Split('.');
        // Longest prefix first: for "A.B.C" it tries assembly "A.B", then "A". A name without a
        // dot skips the loop and gives null.
        for (var n = parts.Length - 1; n >= 1; n--)
        {
            try
            {
                var assembly = context.LoadFromAssemblyName(new AssemblyName(string.Join('.', parts[..n])));
                var t = assembly.GetType(name);
                if (t is not null) return t;
            }
            catch (FileNotFoundException)
            {
                // not an assembly name; try a shorter prefix
            }
        }
        return null;
    }

    public void Dispose() => _host.Dispose();
}
