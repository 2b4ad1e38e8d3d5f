using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using MessagePack;
using Tessel.Server;
using Tessel.Server.Connections;
using TesselNet;
using TesselNet.Models;

namespace Tessel.LoadGen;

/// <summary>Load for the backend over loopback: N WebSocket clients in rooms of four toggle their ready state and chat
/// at a given rate. Reports connect time, the round trip of a ready toggle (request to its announcement back to the
/// sender), the delivery time of chat lines, and the server's memory. The server runs in a child process so its memory
/// is its own.</summary>
public static class Program
{
    internal const string AppKey = "LoadGenKey123";

    public static async Task<int> Main(string[] args)
    {
        if (args is ["--serve", string dataDir])
        {
            return await ServeAsync(dataDir);
        }

        if (args is ["--hold", string holdUri, string holdCount])
        {
            return await Idle.HoldAsync(new Uri(holdUri), int.Parse(holdCount, CultureInfo.InvariantCulture));
        }

        if (Array.IndexOf(args, "--idle") >= 0)
        {
            return await Idle.RunAsync(args);
        }

        var clients = Arg(args, "--clients", 2000);
        var rate = ArgDouble(args, "--rate", 1.0);
        var seconds = Arg(args, "--seconds", 30);
        if (clients is < 4 or > 10_000 || seconds is < 1 or > 600 || rate is <= 0 or > 20)
        {
            Console.Error.WriteLine("usage: Tessel.LoadGen [--clients 4..10000] [--rate events/s per client, up to 20] [--seconds 1..600]");
            return 2;
        }

        clients -= clients % 4;
        var data = Directory.CreateTempSubdirectory("tessel-load-").FullName;
        using var server = StartServer(data, out var uri, args);
        try
        {
            return await RunAsync(uri, server, clients, rate, TimeSpan.FromSeconds(seconds));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The child: a backend on a free loopback port, SQLite in <paramref name="dataDir"/>, its address on stdout.</summary>
    private static async Task<int> ServeAsync(string dataDir)
    {
        // Settings from TESSEL_ variables (--server-env), such as a chat interval raised for the load, then the
        // child's own addresses and store.
        var options = ServerOptions.Load([]);
        options.Urls = "http://127.0.0.1:0";
        options.VoicePort = 0;
        options.DataDir = dataDir;
        options.Db = "";
        options.AppKey = AppKey;
        options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning;
        await using var server = await ServerHost.StartAsync(options);
        var pauses = new GcPauses();
        Console.WriteLine("LISTENING " + server.WebSocketUri);
        // "RESET" starts counting collections afresh, "STATS" reports them; anything else ends the child.
        while (await Console.In.ReadLineAsync() is { } command && command is "STATS" or "RESET")
        {
            if (command == "RESET")
            {
                pauses.Dispose();
                pauses = new GcPauses();
            }
            else
            {
                Console.WriteLine(pauses.Report());
            }
        }

        pauses.Dispose();
        return 0;
    }

    /// <summary>Starts the server child. <c>--server-cpu N</c> pins it to that core (taskset); each
    /// <c>--server-env NAME=VALUE</c> is set for it alone (runtime settings to compare).</summary>
    internal static Process StartServer(string dataDir, out Uri uri, string[]? args = null)
    {
        var start = Child(["--serve", dataDir], ArgText(args ?? [], "--server-cpu"));
        start.RedirectStandardInput = true;
        for (var i = 0; args is not null && i + 1 < args.Length; i++)
        {
            if (args[i] == "--server-env" && args[i + 1].Split('=', 2) is [var name, var value])
            {
                start.Environment[name] = value;
            }
        }

        var process = Process.Start(start)!;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("LISTENING ", StringComparison.Ordinal))
        {
        }

        uri = new Uri(line?["LISTENING ".Length..] ?? throw new InvalidOperationException("The server did not start."));
        if (!uri.IsLoopback)
        {
            throw new InvalidOperationException("The load generator only talks to loopback.");
        }

        return process;
    }

    private static async Task<int> RunAsync(Uri uri, Process server, int count, double rate, TimeSpan duration)
    {
        server.Refresh();
        var idleRss = Rss(server);
        Console.WriteLine($"server at {uri}, {count} clients, {rate} events/s each for {duration.TotalSeconds} s");

        var bots = Enumerable.Range(0, count).Select(i => new Bot(i)).ToArray();
        var clock = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(bots.Select(async b =>
            {
                await gate.WaitAsync();
                try
                {
                    await b.ConnectAsync(uri);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        var connectAll = clock.Elapsed;
        var connectedRss = Rss(server);

        // Rooms of four: every fourth bot creates, the next three join.
        for (var i = 0; i < count; i += 4)
        {
            var code = await bots[i].CreateRoomAsync();
            await Task.WhenAll(bots.Skip(i + 1).Take(3).Select(b => b.JoinAsync(code)));
        }

        foreach (var bot in bots)
        {
            bot.StartListening();
        }

        using var stop = new CancellationTokenSource(duration);
        var peakRss = connectedRss;
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peakRss = Math.Max(peakRss, Rss(server));
                try
                {
                    await Task.Delay(500, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });
        server.StandardInput.WriteLine("RESET");
        server.Refresh();
        var cpuBefore = server.TotalProcessorTime;
        var played = Stopwatch.StartNew();
        await Task.WhenAll(bots.Select(b => b.PlayAsync(rate, stop.Token)));
        await sampler;
        server.Refresh();
        var cpu = (server.TotalProcessorTime - cpuBefore).TotalMilliseconds / played.Elapsed.TotalMilliseconds * 100;
        var endRss = Rss(server);
        server.StandardInput.WriteLine("STATS");
        var gc = server.StandardOutput.ReadLine();

        double[] connects = [.. bots.Select(b => b.ConnectTime.TotalMilliseconds).Order()];
        double[] toggles = [.. bots.SelectMany(b => b.ToggleRoundTrips).Order()];
        double[] chats = [.. bots.SelectMany(b => b.ChatDelays).Order()];
        var sent = bots.Sum(b => b.Sent);
        Console.WriteLine();
        Console.WriteLine($"| clients | {count} in {count / 4} rooms of four |");
        Console.WriteLine($"| connect (upgrade to player record) | all in {connectAll.TotalSeconds:F1} s; each p50 {P(connects, 50):F1} ms, p99 {P(connects, 99):F1} ms |");
        Console.WriteLine($"| events sent | {sent} in {duration.TotalSeconds:F0} s ({sent / duration.TotalSeconds:F0}/s), half ready toggles, half chat lines |");
        Console.WriteLine($"| ready toggle round trip ({toggles.Length}) | p50 {P(toggles, 50):F2} ms, p99 {P(toggles, 99):F2} ms |");
        Console.WriteLine($"| chat delivery to each member ({chats.Length}) | p50 {P(chats, 50):F2} ms, p99 {P(chats, 99):F2} ms |");
        Console.WriteLine($"| server memory (RSS) | idle {idleRss / 1048576} MiB, all connected {connectedRss / 1048576} MiB, peak {peakRss / 1048576} MiB, end {endRss / 1048576} MiB |");
        Console.WriteLine($"| server CPU while playing | {cpu:F0} % of a core |");
        Console.WriteLine($"| server GC while playing | {gc} |");
        var failures = bots.Count(b => b.Failed);
        Console.WriteLine($"| clients that failed | {failures} |");
        foreach (var bot in bots)
        {
            await bot.DisposeAsync();
        }

        return failures == 0 ? 0 : 1;
    }

    /// <summary>This program again with <paramref name="args"/>, its output read by the caller; pinned to
    /// <paramref name="cpu"/> when given.</summary>
    internal static ProcessStartInfo Child(IEnumerable<string> args, string? cpu = null)
    {
        var start = new ProcessStartInfo(cpu is null ? Environment.ProcessPath! : "taskset")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (cpu is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpu);
            start.ArgumentList.Add(Environment.ProcessPath!);
        }

        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    internal static string? ArgText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Nearest-rank percentile of an array sorted in ascending order. With 10 values, p50 gives
    /// index ceil(5) - 1 = 4, the fifth value, and p99 gives ceil(9.9) - 1 = 9, the last. An empty
    /// array gives NaN, so a run without samples still prints its table.
    /// </summary>
    private static double P(double[] sorted, int percentile) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1)];

    internal static long Rss(Process process)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        process.Refresh();
        return process.WorkingSet64;
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static double ArgDouble(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>One simulated player on a raw WebSocket.</summary>
    private sealed class Bot(int index) : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly byte[] _buffer = new byte[8192];
        private readonly ConcurrentQueue<long> _pendingToggles = new();
        private readonly SemaphoreSlim _sendLock = new(1, 1);
        private Task _listener = Task.CompletedTask;
        private int _actor = -1;

        public TimeSpan ConnectTime { get; private set; }
        public List<double> ToggleRoundTrips { get; } = [];
        public ConcurrentBag<double> ChatDelays { get; } = [];
        public int Sent;
        public bool Failed { get; private set; }

        public async Task ConnectAsync(Uri uri)
        {
            var id = Guid.NewGuid().ToString();
            _socket.Options.SetRequestHeader(ConnectionAuth.CONN_ID_HEADER, id);
            _socket.Options.SetRequestHeader(ConnectionAuth.HMAC_HEADER, ConnectionAuth.Sign(AppKey, id));
            var started = Stopwatch.StartNew();
            await _socket.ConnectAsync(uri, CancellationToken.None);
            (var code, _) = await ReceiveAsync();
            ConnectTime = started.Elapsed;
            if (code != EventCode.SetDBPlayer)
            {
                throw new InvalidOperationException($"bot {index}: {code} before the player record");
            }
        }

        public async Task<string> CreateRoomAsync()
        {
            await SendAsync(EventCode.CreateRoom, new CreateRoomParams { RoomName = "Load" + index, IsVisible = true, CountryCode = "ES" });
            (var code, var payload) = await ReceiveAsync();
            var created = MessagePackSerializer.Deserialize<OnCreatedRoomParams>(payload, MessagePackStartup.Options);
            _actor = 0;
            return code == EventCode.CreateRoom ? created.RoomCode! : throw new InvalidOperationException("room not created");
        }

        public async Task JoinAsync(string code)
        {
            await SendAsync(EventCode.JoinRoom, code);
            while (true)
            {
                (var got, var payload) = await ReceiveAsync();
                if (got == EventCode.JoinRoom)
                {
                    _actor = MessagePackSerializer.Deserialize<OnJoinedRoomParams>(payload, MessagePackStartup.Options).PlayerActorNumber;
                    return;
                }
            }
        }

        public void StartListening() => _listener = Task.Run(ListenAsync);

        public async Task PlayAsync(double rate, CancellationToken stop)
        {
            var random = new Random(index);
            var gap = TimeSpan.FromSeconds(1 / rate);
            var chat = index % 2 == 0;
            try
            {
                // Spread the first events so that the bots do not fire in step.
                await Task.Delay(TimeSpan.FromSeconds(random.NextDouble() / rate), stop);
                while (!stop.IsCancellationRequested)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (chat)
                    {
                        await SendAsync(EventCode.TextMessage, new PlayerTCParams { playerActorNumber = _actor, message = "t" + now.ToString(CultureInfo.InvariantCulture) });
                    }
                    else
                    {
                        _pendingToggles.Enqueue(now);
                        await SendAsync<object?>(EventCode.ToggleReadyGameRoom, null);
                    }

                    Interlocked.Increment(ref Sent);
                    chat = !chat;
                    await Task.Delay(gap, stop);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        private async Task ListenAsync()
        {
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    (var code, var payload) = await ReceiveAsync();
                    var now = Stopwatch.GetTimestamp();
                    if (code == EventCode.PlayerPropertiesChange)
                    {
                        var change = MessagePackSerializer.Deserialize<SetCustomPropertiesParams>(payload, MessagePackStartup.Options);
                        if (change.ActorNumber == _actor && _pendingToggles.TryDequeue(out var sentAt))
                        {
                            lock (ToggleRoundTrips)
                            {
                                ToggleRoundTrips.Add(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
                            }
                        }
                    }
                    else if (code == EventCode.TextMessage)
                    {
                        var line = MessagePackSerializer.Deserialize<PlayerTCParams>(payload, MessagePackStartup.Options);
                        if (line.message is ['t', ..] && long.TryParse(line.message.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var sentAt))
                        {
                            ChatDelays.Add(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
                        }
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
            {
                Failed |= _socket.State == WebSocketState.Open;
            }
        }

        private async Task SendAsync<T>(EventCode code, T payload)
        {
            var buffer = new ArrayBufferWriter<byte>(64);
            buffer.Write([(byte)code]);
            if (payload is not null)
            {
                MessagePackSerializer.Serialize(buffer, payload, MessagePackStartup.Options);
            }

            await _sendLock.WaitAsync();
            try
            {
                await _socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            catch (WebSocketException)
            {
                Failed = true;
            }
            finally
            {
                _sendLock.Release();
            }
        }

        private async Task<(EventCode, ReadOnlyMemory<byte>)> ReceiveAsync()
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await _socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
                length += result.Count;
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    throw new InvalidOperationException("closed by the server");
                }
            }
            while (!result.EndOfMessage);

            return ((EventCode)_buffer[0], _buffer.AsMemory(1, length - 1));
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                if (_socket.State == WebSocketState.Open)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "_CLOSEDBYCLIENT", CancellationToken.None);
                }

                await _listener.WaitAsync(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or InvalidOperationException)
            {
            }

            _socket.Dispose();
            _sendLock.Dispose();
        }
    }
}
