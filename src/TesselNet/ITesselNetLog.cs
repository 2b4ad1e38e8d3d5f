namespace TesselNet;

/// <summary>The platform's debug log at its three levels. The game routes it to its own log.</summary>
public interface ITesselNetLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}

/// <summary>Writes to the standard error stream; used until the game supplies its own log.</summary>
public sealed class ConsoleNetLog : ITesselNetLog
{
    public static readonly ConsoleNetLog Instance = new();

    private ConsoleNetLog()
    {
    }

    public void Info(string message) => Console.Error.WriteLine(message);

    public void Warning(string message) => Console.Error.WriteLine("Warning: " + message);

    public void Error(string message) => Console.Error.WriteLine("Error: " + message);
}

/// <summary>Drops every line; for clients whose log nobody reads (rehearsal stand-ins, test players).</summary>
public sealed class SilentNetLog : ITesselNetLog
{
    public static readonly SilentNetLog Instance = new();

    private SilentNetLog()
    {
    }

    public void Info(string message) { }

    public void Warning(string message) { }

    public void Error(string message) { }
}
