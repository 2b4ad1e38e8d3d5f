/*
 * Checks that firing an event through RemoteEventService puts one binary WebSocket message on the
 * wire: an event code byte, then the argument, if there is one, as MessagePack. Tests start a
 * NetFixture, subscribe to OnEventFired, connect, fire on the pump thread through OnMain and read
 * what arrives at the scripted peer. Subscribing before the send means no report can be missed.
 * Without an open socket, neither a message nor a report may appear.
 */
using System.Net.WebSockets;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;
using Tessel.Testing;
using Tessel.Testing.Peers;

namespace TesselNet.Tests;

/// <summary>What leaves the socket, checked byte by byte at the peer.</summary>
public class SendTests
{
    /// <summary>
    /// In "coins 300", BE is the event code, CD marks a 16-bit unsigned integer and 012C is 300. In
    /// "sign in", 94 opens a four-element array: the two fields left unset still hold their slots,
    /// as nil (C0) and an empty string (A0), so reordering or dropping a field changes these bytes.
    /// </summary>
    public static TheoryData<string, string> Sends() => new()
    {
        { "ready toggle", "32" },
        { "page 3", "0A03" },
        { "join code", "02A6414231324344" },
        { "coins 300", "BECD012C" },
        { "vote", "9B9201C2" },
        { "sign in", "5794C0A3616E61A0A27077" },
    };

    /// <summary>
    /// Rows carry only a name and the expected hex, so a row added to Sends also needs a case here,
    /// or the default branch throws.
    /// </summary>
    private static void Fire(RemoteEventService events, WebSocket? ws, string name)
    {
        switch (name)
        {
            case "ready toggle": events.FireServer(EventCode.ToggleReadyGameRoom, ws); break;
            case "page 3": events.FireServer(EventCode.PaginateRooms, ws, 3); break;
            case "join code": events.FireServer(EventCode.JoinRoom, ws, "AB12CD"); break;
            case "coins 300": events.FireServer(EventCode.CoinReward, ws, 300); break;
            case "vote": events.FireServer(EventCode.TowerVote, ws, new TowerVoteParams { ActorNumber = 1, Agree = false }); break;
            case "sign in": events.FireServer(EventCode.GetDBPlayer, ws, new AccountBaseParams { NickName = "ana", Password = "pw" }); break;
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    [Theory]
    [MemberData(nameof(Sends))]
    public async Task Each_event_is_one_binary_message_with_exactly_these_bytes(string name, string expectedHex)
    {
        await using var net = await NetFixture.StartAsync();
        var fired = new Signal<bool>();
        // The signal's value records whether the handler ran on the pump thread, so the last
        // assertion fails for a report raised elsewhere and times out if none comes.
        net.Events.OnEventFired += () => fired.Set(net.Pump.IsCurrent);
        var peer = await net.ConnectAsync();

        await net.OnMain(() => Fire(net.Events, net.Client.WebSocket, name));
        var message = await peer.ReceiveAsync();

        Assert.Equal(WebSocketMessageType.Binary, message.Type);
        Assert.Equal(expectedHex, message.Hex);
        Assert.True(await fired.Task);
    }

    [Fact]
    public async Task Messages_leave_whole_and_in_call_order()
    {
        await using var net = await NetFixture.StartAsync();
        var fired = 0;
        net.Events.OnEventFired += () => Interlocked.Increment(ref fired);
        var peer = await net.ConnectAsync();
        const int count = 300;
        string text = new('x', 5_000);

        await net.OnMain(() =>
        {
            for (var i = 0; i < count; i++)
            {
                // Large and small messages interleaved, so a later small send could overtake a large one.
                if (i % 2 == 0)
                {
                    net.Events.FireServer(EventCode.TextMessage, net.Client.WebSocket, new PlayerTCParams { playerActorNumber = i, message = text });
                }
                else
                {
                    net.Events.FireServer(EventCode.CoinReward, net.Client.WebSocket, i);
                }
            }
        });

        for (var i = 0; i < count; i++)
        {
            var data = await peer.ReceiveBinaryAsync();
            if (i % 2 == 0)
            {
                Assert.Equal((byte)EventCode.TextMessage, data[0]);
                var chat = MessagePack.MessagePackSerializer.Deserialize<PlayerTCParams>(data.AsMemory(1), MessagePackStartup.Options, TestContext.Current.CancellationToken);
                Assert.Equal((i, text), (chat.playerActorNumber, chat.message));
            }
            else
            {
                // Comparing with Build keeps the varying length out of the test: as MessagePack,
                // 127 takes one byte, 129 two and 257 three.
                Assert.Equal(RemoteEventService.Build(EventCode.CoinReward, i), data);
            }
        }

        await net.Drain();
        // Drain covers only work already posted to the pump, and a report may be posted later, so
        // the count is polled.
        await Eventually.Until(() => Volatile.Read(ref fired) == count, () => $"every send reported ({Volatile.Read(ref fired)} of {count})");
    }

    [Fact]
    public async Task Sending_without_an_open_socket_does_nothing()
    {
        await using var net = await NetFixture.StartAsync();
        var fired = 0;
        net.Events.OnEventFired += () => fired++;

        net.Events.FireServer(EventCode.ToggleReadyGameRoom, null);
        net.Events.FireServer(EventCode.CoinReward, null, 5);

        var peer = await net.ConnectAsync();
        await net.Pump.Run(() => net.Client.Disconnect("_CLOSEDBYCLIENT")).Within();
        await net.OnMain(() => net.Events.FireServer(EventCode.ToggleReadyGameRoom, net.Client.WebSocket));
        var next = await peer.ReceiveAsync();

        // A close frame as the first thing received proves that nothing was sent ahead of it; the
        // zero count covers the calls themselves, including the one made after Disconnect.
        Assert.Equal(WebSocketMessageType.Close, next.Type);
        Assert.Equal(0, fired);
    }
}
