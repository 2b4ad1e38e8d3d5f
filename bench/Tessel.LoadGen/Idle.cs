using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Tessel.Server.Connections;
using TesselNet;

namespace Tessel.LoadGen;

/// <summary>The idle run: holds many WebSocket connections that say nothing, spread over several generator processes
/// (one process runs out of file descriptors and loopback ports long before the server should), then reports how
/// many the server holds, its memory per connection and its CPU while nobody talks.</summary>
internal static class Idle
{
    /// <summary>Connections per generator process: well under a process's file limit.</summary>
    private const int PER_PROCESS = 6000;

    public static async Task<int> RunAsync(string[] args)
    {
        var count = Program.Arg(args, "--idle", 10_000);
        var seconds = Program.Arg(args, "--seconds", 20);
        if (count is < 1 or > 50_000 || seconds is < 1 or > 300)
        {
            Console.Error.WriteLine("usage: Tessel.LoadGen --idle 1..50000 [--seconds 1..300] [--server-cpu N] [--server-env NAME=VALUE]...");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("tessel-idle-").FullName;
        using var server = Program.StartServer(data, out var uri, args);
        var generators = new List<Process>();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(2));
            var emptyRss = Program.Rss(server);
            var emptyCpu = await CpuShareAsync(server, TimeSpan.FromSeconds(Math.Min(seconds, 10)));
            Console.WriteLine($"server at {uri}, pinned to {Program.ArgText(args, "--server-cpu") ?? "no core"}; opening {count} idle connections");

            var clock = Stopwatch.StartNew();
            var processes = (count + PER_PROCESS - 1) / PER_PROCESS;
            var held = 0;
            var refused = 0;
            var reports = new List<Task>();
            for (var p = 0; p < processes; p++)
            {
                var share = (count / processes) + (p < count % processes ? 1 : 0);
                var generator = Process.Start(Program.Child(["--hold", uri.ToString(), share.ToString(CultureInfo.InvariantCulture)]))!;
                generators.Add(generator);
                reports.Add(Task.Run(async () =>
                {
                    // "HELD n REFUSED m" once its connections are open.
                    while (await generator.StandardOutput.ReadLineAsync() is { } line)
                    {
                        if (line.Split(' ') is ["HELD", var h, "REFUSED", var r])
                        {
                            Interlocked.Add(ref held, int.Parse(h, CultureInfo.InvariantCulture));
                            Interlocked.Add(ref refused, int.Parse(r, CultureInfo.InvariantCulture));
                            return;
                        }
                    }
                }));
            }

            await Task.WhenAll(reports);
            var opened = clock.Elapsed;
            if (server.HasExited)
            {
                Console.WriteLine($"| server | ended (exit code {server.ExitCode}) while {count} connections were opened; {held} were held, {refused} refused |");
                return 1;
            }

            // Let the accept bursts settle before the quiet is measured.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var heldCpu = await CpuShareAsync(server, TimeSpan.FromSeconds(seconds));
            var heldRss = Program.Rss(server);

            Console.WriteLine();
            Console.WriteLine($"| connections held | {held} of {count} in {opened.TotalSeconds:F1} s from {processes} generator processes; {refused} refused |");
            Console.WriteLine($"| server memory (RSS) | {emptyRss / 1048576} MiB with none, {heldRss / 1048576} MiB holding them: {(heldRss - emptyRss) / 1024.0 / Math.Max(1, held):F1} KiB per connection |");
            Console.WriteLine($"| server CPU, nobody talking | {emptyCpu:F1} % of a core with none, {heldCpu:F1} % holding them ({seconds} s) |");
            return held == count ? 0 : 1;
        }
        finally
        {
            foreach (var generator in generators)
            {
                generator.Kill(entireProcessTree: true);
                await generator.WaitForExitAsync();
                generator.Dispose();
            }

            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }

            await server.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A generator child: opens <paramref name="count"/> connections, 64 handshakes at a time, waits for each
    /// player record, reports, then holds them without a word until it is ended.</summary>
    public static async Task<int> HoldAsync(Uri uri, int count)
    {
        var sockets = new ClientWebSocket?[count];
        var refused = 0;
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var id = Guid.NewGuid().ToString();
                    var socket = new ClientWebSocket();
                    socket.Options.SetRequestHeader(ConnectionAuth.CONN_ID_HEADER, id);
                    socket.Options.SetRequestHeader(ConnectionAuth.HMAC_HEADER, ConnectionAuth.Sign(Program.AppKey, id));
                    try
                    {
                        await socket.ConnectAsync(uri, CancellationToken.None);
                        var buffer = new byte[1024];
                        ValueWebSocketReceiveResult result;
                        do
                        {
                            result = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        }
                        while (!result.EndOfMessage);

                        if ((EventCode)buffer[0] != EventCode.SetDBPlayer)
                        {
                            throw new WebSocketException("no player record first");
                        }

                        sockets[i] = socket;
                        // Answers the server's pings while it holds the connection.
                        _ = socket.ReceiveAsync(new byte[16].AsMemory(), CancellationToken.None).AsTask();
                    }
                    catch (WebSocketException)
                    {
                        Interlocked.Increment(ref refused);
                        socket.Dispose();
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        Console.WriteLine($"HELD {sockets.Count(s => s is not null)} REFUSED {refused}");
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    /// <summary>The server's CPU time over <paramref name="window"/> as a percentage of one core.</summary>
    private static async Task<double> CpuShareAsync(Process server, TimeSpan window)
    {
        server.Refresh();
        var before = server.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.Delay(window);
        server.Refresh();
        return (server.TotalProcessorTime - before).TotalMilliseconds / clock.Elapsed.TotalMilliseconds * 100;
    }
}
