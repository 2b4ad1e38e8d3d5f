/*
 * Collects log calls and console lines in memory for tests to compare; the log prefixes each
 * message with its level, so one list shows both level and order.
 */
using System.Collections.Concurrent;

namespace TesselNet.Tests.Support;

public sealed class ListLog : ITesselNetLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => [.. _lines];

    public void Info(string message) => _lines.Enqueue("info: " + message);

    public void Warning(string message) => _lines.Enqueue("warning: " + message);

    public void Error(string message) => _lines.Enqueue("error: " + message);
}

/// <summary>Collects the dispatcher's standard-output lines.</summary>
public sealed class LineWriter : StringWriter
{
    public IReadOnlyList<string> Lines
    {
        get
        {
            // Shares its lock with WriteLine, because StringWriter is not thread-safe and a test
            // may read while another thread writes.
            lock (this)
            {
                return ToString().Split(NewLine, StringSplitOptions.RemoveEmptyEntries);
            }
        }
    }

    public override void WriteLine(string? value)
    {
        lock (this)
        {
            base.WriteLine(value);
        }
    }
}
