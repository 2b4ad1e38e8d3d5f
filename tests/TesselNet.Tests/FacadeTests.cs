/*
 * Checks the static TesselNetwork entry point: when it may be configured, how its services are
 * wired together, and its helper for merging property changes. The lifecycle tests need no server,
 * while the long one connects to a scripted peer, compares the exact bytes sent and plays server
 * messages back. Facade calls that touch the connection there run on the pump, and signals tell
 * the test body when a handler has fired.
 */
using TesselNet.Tests.Support;
using Xunit;
using Tessel.Testing;
using Tessel.Testing.Peers;
using Tessel.Testing.Net;

namespace TesselNet.Tests;

/// <summary>The static facade. It is process-wide, so every test of it lives in this one class, which xunit runs
/// sequentially.</summary>
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so the static state is reset before and after
    /// each one. Without that, a facade already used by one test would make Configure throw in the
    /// next.
    /// </summary>
    public FacadeTests() => TesselNetwork.Reset();

    public void Dispose() => TesselNetwork.Reset();

    [Fact]
    public void Using_the_facade_before_it_is_configured_says_so()
    {
        var error = Assert.Throws<InvalidOperationException>(() => TesselNetwork.Rooms);
        Assert.Contains("Configure", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Configuring_after_first_use_is_refused()
    {
        TesselNetwork.Configure(NetFixture.Settings(TesselNetSettings.DefaultServerAddress), new MemoryKeyValueStore());
        // Reading a service is what counts as first use, so the value itself is discarded.
        _ = TesselNetwork.Clients;
        Assert.Throws<InvalidOperationException>(() =>
            TesselNetwork.Configure(NetFixture.Settings(TesselNetSettings.DefaultServerAddress), new MemoryKeyValueStore()));
    }

    [Fact]
    public void A_configuration_without_a_key_is_refused_at_once()
    {
        Assert.Throws<ArgumentException>(() => TesselNetwork.Configure(new TesselNetSettings(), new MemoryKeyValueStore()));
    }

    [Fact]
    public async Task The_services_share_one_dispatcher_and_send_over_the_current_connection()
    {
        await using var peer = await ScriptedPeer.StartAsync();
        using var pump = new MainThreadPump();
        var log = new ListLog();
        // The last argument supplies the language index 22, which comes back as the final byte 16
        // (hex) of the create request below.
        TesselNetwork.Configure(NetFixture.Settings(peer.Address), new MemoryKeyValueStore(), log, () => 22);
        var rewards = new List<string>();
        RemoteEventHandler onReward = p => rewards.Add(Convert.ToHexString(p.Span));

        await pump.Run(() =>
        {
            TesselNetwork.ConnectEvent(EventCode.CoinReward, onReward);
            return TesselNetwork.Clients.AsyncConnect(peer.Address);
        }).Within();
        var connection = await peer.NextConnection();

        Assert.Same(TesselNetwork.RemoteEvents, TesselNetwork.Clients.RemoteEventService);
        await pump.Run(() =>
        {
            TesselNetwork.FireServer(EventCode.ToggleReadyGameRoom);
            TesselNetwork.FireServer(EventCode.PaginateRooms, 3);
            TesselNetwork.Rooms.CreateRoom("Sala", "ES", true);
        }).Within();
        // An event without data is its code byte alone, and one with data is the code followed by
        // the MessagePack value, as in 0A 03 for page 3.
        Assert.Equal("32", Convert.ToHexString(await connection.ReceiveBinaryAsync()));
        Assert.Equal("0A03", Convert.ToHexString(await connection.ReceiveBinaryAsync()));
        var create = await connection.ReceiveBinaryAsync();
        // Code 00, then an array of four: "Sala", true, "ES" and 22.
        Assert.Equal("00 94 A453616C61 C3 A24553 16".Replace(" ", "", StringComparison.Ordinal), Convert.ToHexString(create));

        var joined = new Signal<bool>();
        // InRoom is read inside the handler, so a true result shows that the room is already in
        // place when the event is raised.
        await pump.Run(() => TesselNetwork.Rooms.OnJoinedRoom += () => joined.Set(TesselNetwork.Rooms.InRoom)).Within();
        await connection.SendAsync("00 93 A6414243444546 A453616C61 C3");
        await connection.SendAsync("BE 05");
        Assert.True(await joined.Task);

        await pump.Run(() => TesselNetwork.DisconnectEvent(EventCode.CoinReward, onReward)).Within();
        var probe = new Signal<bool>();
        await pump.Run(() => TesselNetwork.ConnectEvent(EventCode.AudioFrame, _ => probe.Set(true))).Within();
        // The reward now has no handler. The audio frame sent after it is a marker: once its
        // handler has run, the earlier message has been dealt with, so a missing 06 in the list is
        // not just a late one.
        await connection.SendAsync("BE 06");
        await connection.SendAsync("C8");
        await probe.Task;

        Assert.Equal(["05"], rewards);
        Assert.Same(TesselNetwork.Clients.LocalPlayer, TesselNetwork.Rooms.GetPlayer(0));
    }

    [Fact]
    public void Changed_properties_are_set_in_order_and_others_are_left_alone()
    {
        // IsReady exists and is overwritten in its place, SkinIndex is not among the changes and
        // keeps 2, and IsInScene is new and lands at the end.
        var props = new Dictionary<string, object?> { ["IsReady"] = false, ["SkinIndex"] = 2 };
        TesselNetwork.ApplyChangedPropsToDict(props, new Dictionary<string, object?> { ["IsReady"] = true, ["IsInScene"] = true });

        Assert.Equal(["IsReady", "SkinIndex", "IsInScene"], props.Keys);
        Assert.Equal([true, 2, true], props.Values);
    }
}
