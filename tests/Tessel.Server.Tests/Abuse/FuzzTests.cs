using System.Diagnostics;
using System.Net.WebSockets;
using Tessel.Testing;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

/// <summary>The server's message handling under hostile messages from clients in and out of rooms. Briefly in
/// every run; as long as asked with <c>TESSEL_FUZZ_SECONDS=N dotnet test tests/Tessel.Server.Tests --filter
/// FullyQualifiedName~FuzzTests</c> (<c>TESSEL_FUZZ_SEED</c> repeats a run). An error in the server's log (an
/// exception that escaped a handler) or a server that stops answering fails it.</summary>
public sealed class FuzzTests
{
    private const int CLIENTS = 4;

    [Fact]
    public async Task Hostile_messages_never_make_a_handler_throw_or_stop_the_server()
    {
        var seed = MessageFuzzer.Seed();
        var (messages, duration) = MessageFuzzer.Budget();
        await using var server = await LoopbackBackend.StartAsync(o => o.PasswordIterations = ServerOptions.MIN_PASSWORD_ITERATIONS);
        await using var probe = await server.ConnectAsync();
        var fuzzer = new MessageFuzzer(seed);
        var clients = new WireClient?[CLIENTS];
        var room = await probe.CreateRoomAsync();
        var clock = Stopwatch.StartNew();
        byte[] last = [];
        try
        {
            for (var sent = 0; sent < messages && clock.Elapsed < duration; sent++)
            {
                var slot = sent % CLIENTS;
                if (clients[slot] is not { State: WebSocketState.Open } client)
                {
                    if (clients[slot] is { } closed)
                    {
                        await closed.DisposeAsync();
                    }

                    client = clients[slot] = await server.ConnectAsync();
                    // Half the clients play from inside a room, where the member-only handlers run.
                    if (slot % 2 == 0)
                    {
                        await client.SendAsync(EventCode.JoinRoom, room);
                    }
                }

                last = fuzzer.Next();
                try
                {
                    await client.SendRawAsync(last);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                    // The server closed this client for an earlier message; the next turn opens another.
                }

                if (sent % 50 == 49)
                {
                    // Time moves so the rate limits let messages through to the handlers, and the server must
                    // still answer an honest request.
                    server.Advance(TimeSpan.FromSeconds(1));
                    await probe.IdleAsyncSkipping();
                    AssertNoErrors(server, seed, last);
                }
            }

            await probe.IdleAsyncSkipping();
            AssertNoErrors(server, seed, last);
        }
        finally
        {
            foreach (var client in clients)
            {
                if (client is not null)
                {
                    await client.DisposeAsync();
                }
            }
        }
    }

    private static void AssertNoErrors(LoopbackBackend server, int seed, byte[] last)
    {
        var errors = server.Logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, $"seed {seed}, last message {MessageFuzzer.Describe(last)}:\n{string.Join('\n', errors)}");
    }
}
