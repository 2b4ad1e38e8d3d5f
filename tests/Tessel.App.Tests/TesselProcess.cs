using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessel.App.Tests;

/// <summary>
/// The real <c>tessel</c> command, run as a newcomer's terminal would: in a fresh data folder, with none of the
/// caller's TESSEL_ settings, no display unless a test asks for SDL's offscreen driver, and every line it prints
/// kept. Disposing ends whatever is still running (its windows too).
/// </summary>
public sealed partial class TesselProcess : IDisposable
{
    private static readonly string s_executable = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _out = new();
    private readonly ConcurrentQueue<string> _err = new();
    private readonly TaskCompletionSource _outClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private TesselProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Collect(_out, _outClosed, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(_err, _errClosed, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public IReadOnlyList<string> Output => [.. _out];

    public IReadOnlyList<string> Errors => [.. _err];

    /// <summary>Both streams, for failure messages.</summary>
    public string Transcript => string.Join('\n', Output.Select(l => "out: " + l).Concat(Errors.Select(l => "err: " + l)));

    /// <summary>Starts <c>tessel</c> with <paramref name="args"/> in the data folder <paramref name="data"/>.</summary>
    /// <param name="environment">Variables to add (a null value removes one).</param>
    /// <param name="fileLimit">When set, tessel runs under prlimit with this many open files at most (soft and hard).</param>
    public static TesselProcess Start(DataFolder data, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int? fileLimit = null)
    {
        var start = new ProcessStartInfo(fileLimit is null ? s_executable : "prlimit")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (fileLimit is { } files)
        {
            // prlimit sets the limit and then becomes tessel, so the process is tessel's own.
            start.ArgumentList.Add($"--nofile={files}:{files}");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(s_executable);
        }
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var key in start.Environment.Keys.ToList())
        {
            if (key.StartsWith("TESSEL_", StringComparison.OrdinalIgnoreCase) || key is "DISPLAY" or "WAYLAND_DISPLAY" or "SDL_VIDEODRIVER"
                || key.StartsWith("ALSOFT", StringComparison.Ordinal) || key is "XDG_RUNTIME_DIR")
            {
                start.Environment.Remove(key);
            }
        }
        start.Environment["XDG_DATA_HOME"] = data.Data;
        start.Environment["XDG_CONFIG_HOME"] = data.Config;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return new TesselProcess(Process.Start(start)!);
    }

    /// <summary>Runs <c>tessel</c> to its end.</summary>
    public static async Task<TesselProcess> RunAsync(DataFolder data, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        double timeoutSeconds = 60)
    {
        var run = Start(data, args, environment);
        try
        {
            await run.ExitAsync(timeoutSeconds);
        }
        catch (TimeoutException)
        {
            run.Dispose();
            throw;
        }
        return run;
    }

    /// <summary>Waits for the process to end and for the last of its output.</summary>
    /// <exception cref="TimeoutException">It still runs after <paramref name="timeoutSeconds"/>.</exception>
    public async Task<int> ExitAsync(double timeoutSeconds = 60)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            // Windows this process opened may hold the streams open; their end is not waited for.
            await Task.WhenAny(Task.WhenAll(_outClosed.Task, _errClosed.Task), Task.Delay(TimeSpan.FromSeconds(2)));
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"tessel still runs after {timeoutSeconds} s.\n{Transcript}");
        }
        return _process.ExitCode;
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Waits until a line on either stream contains <paramref name="text"/>, and returns it.</summary>
    public async Task<string> LineAsync(string text, double timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Concat(Errors).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
            if (_process.HasExited && _outClosed.Task.IsCompleted && _errClosed.Task.IsCompleted) break;
            await Task.Delay(50);
        }
        SkipWhereNoWindowCanOpen();
        throw new TimeoutException($"tessel printed no line with \"{text}\".\n{Transcript}");
    }

    /// <summary>Skips the test when tessel said this machine gives its window no OpenGL device; where the machine was
    /// prepared for windows (CI sets TESSEL_REQUIRE_DISPLAY=1) that is a failure instead.</summary>
    public void SkipWhereNoWindowCanOpen()
    {
        if (!Errors.Any(l => l.Contains("the window got no OpenGL device", StringComparison.Ordinal))) return;
        if (System.Environment.GetEnvironmentVariable("TESSEL_REQUIRE_DISPLAY") == "1") Xunit.Assert.Fail(Transcript);
        Xunit.Assert.Skip("no OpenGL device for a window on this machine (scripts/setup.sh installs Mesa)");
    }

    /// <summary>Sends SIGTERM, as a service manager or `kill` would.</summary>
    public void Terminate()
    {
        if (!_process.HasExited) _ = Kill(_process.Id, 15);
    }

    /// <summary>Sends SIGKILL: the process ends at once, in whatever it was doing.</summary>
    public async Task KillHardAsync()
    {
        if (!_process.HasExited) _ = Kill(_process.Id, 9);
        await _process.WaitForExitAsync();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    private static void Collect(ConcurrentQueue<string> lines, TaskCompletionSource closed, string? line)
    {
        if (line is null) closed.TrySetResult();
        else lines.Enqueue(line);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>True when something answers HTTP at <paramref name="address"/>.</summary>
    public static async Task<bool> AnswersAsync(string address)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var response = await client.GetAsync(address);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}

/// <summary>A fresh home for the game's data and settings, removed afterwards.</summary>
public sealed class DataFolder : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-app-test-").FullName;

    public string Data => Path.Combine(_root, "data");

    public string Config => Path.Combine(_root, "config");

    /// <summary>Where the game keeps its data below <see cref="Data"/>.</summary>
    public string Game => Path.Combine(Data, "TesselParty");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
