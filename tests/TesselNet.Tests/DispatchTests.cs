/*
 * Feeds raw messages to RemoteEventService and checks which handlers run, in what order and with
 * which payload, and also checks the bytes that Build produces. A message is one event code byte
 * followed by an optional MessagePack value. Handlers made by Recorder append to _calls, and the
 * service's notices about codes it does not know go to _output, so a test can tell a handled
 * message from a reported or silently dropped one. xUnit creates a new instance for each test, so
 * both start empty.
 */
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;

namespace TesselNet.Tests;

/// <summary>Dispatching received messages, without a socket.</summary>
public sealed class DispatchTests : IDisposable
{
    private readonly LineWriter _output = new();
    private readonly RemoteEventService _events;
    private readonly List<string> _calls = [];

    public DispatchTests() => _events = new RemoteEventService(_output);

    public void Dispose() => _output.Dispose();

    private static ArraySegment<byte> Message(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Every call returns a new delegate that equals no earlier one. A test that wants to remove a
    /// handler must therefore keep the delegate it registered.
    /// </summary>
    private RemoteEventHandler Recorder(string name) => payload => _calls.Add(name + ":" + Convert.ToHexString(payload.Span));

    /// <summary>
    /// A code with a name in the enum is reported by that name, another by its decimal number: hex
    /// FA is 250 and hex 27 is 39.
    /// </summary>
    [Theory]
    [InlineData("0C", "RoomVisibilityChange")]
    [InlineData("FA 01", "250")]
    [InlineData("27", "39")]
    public void An_unhandled_code_writes_one_line_with_its_name_or_number(string hex, string name)
    {
        _events.ProcessEvent(Message(hex));
        Assert.Equal(["Remote Event Code is not available: " + name], _output.Lines);
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_removing_one_leaves_the_other()
    {
        var first = Recorder("first");
        var second = Recorder("second");
        _events.ConnectEvent(EventCode.CoinReward, first);
        _events.ConnectEvent(EventCode.CoinReward, second);

        _events.ProcessEvent(Message("BE 05"));
        _events.DisconnectEvent(EventCode.CoinReward, first);
        _events.ProcessEvent(Message("BE 06"));

        Assert.Equal(["first:05", "second:05", "second:06"], _calls);
    }

    /// <summary>
    /// Removal takes the last match, as with .NET delegates: a, b, a becomes a, b. Taking the first
    /// match would leave b, a and reverse the order of the last two calls.
    /// </summary>
    [Fact]
    public void A_handler_registered_twice_runs_twice_and_one_removal_takes_the_latest()
    {
        var a = Recorder("a");
        var b = Recorder("b");
        _events.ConnectEvent(EventCode.TowerVote, a);
        _events.ConnectEvent(EventCode.TowerVote, b);
        _events.ConnectEvent(EventCode.TowerVote, a);

        _events.ProcessEvent(Message("9B"));
        _events.DisconnectEvent(EventCode.TowerVote, a);
        _events.ProcessEvent(Message("9B 01"));

        Assert.Equal(["a:", "b:", "a:", "a:01", "b:01"], _calls);
    }

    /// <summary>
    /// A code that once had a handler stays known, so its messages are dropped without the notice
    /// that an unregistered code causes. The second removal finds nothing left to remove and must
    /// do no harm.
    /// </summary>
    [Fact]
    public void After_every_handler_is_removed_the_code_is_dropped_silently()
    {
        var handler = Recorder("h");
        _events.ConnectEvent(EventCode.SetMinigame, handler);
        _events.DisconnectEvent(EventCode.SetMinigame, handler);
        _events.DisconnectEvent(EventCode.SetMinigame, handler);

        _events.ProcessEvent(Message("35 93 01 02 04"));

        Assert.Empty(_calls);
        Assert.Empty(_output.Lines);

        // Registering again after that works as before.
        _events.ConnectEvent(EventCode.SetMinigame, handler);
        _events.ProcessEvent(Message("35 C0"));
        Assert.Equal(["h:C0"], _calls);
    }

    /// <summary>
    /// Removing must not make a code known as a side effect, or the notice about it would be lost.
    /// </summary>
    [Fact]
    public void Removing_from_a_code_never_registered_leaves_it_unknown()
    {
        _events.DisconnectEvent(EventCode.BuyGems, Recorder("x"));
        _events.ProcessEvent(Message("BF 01"));
        Assert.Equal(["Remote Event Code is not available: BuyGems"], _output.Lines);
    }

    [Fact]
    public void A_one_byte_message_gives_an_empty_view_and_an_empty_message_is_dropped()
    {
        _events.ConnectEvent(EventCode.PlayGameRoom, Recorder("play"));
        _events.ProcessEvent(Message("34"));
        _events.ProcessEvent(ArraySegment<byte>.Empty);
        // A default segment has no array behind it, unlike Empty, which has one of length zero.
        // Both must be dropped before the code byte is read.
        _events.ProcessEvent(default);

        Assert.Equal(["play:"], _calls);
        Assert.Empty(_output.Lines);
    }

    [Fact]
    public void The_view_is_the_bytes_after_the_code_inside_the_given_segment()
    {
        var buffer = Convert.FromHexString("FFFF BE CD012C EEEE".Replace(" ", "", StringComparison.Ordinal));
        ReadOnlyMemory<byte> seen = default;
        _events.ConnectEvent(EventCode.CoinReward, payload => seen = payload);

        // Offset 2 and count 4 select BE CD 01 2C from the eight bytes. The payload must respect
        // both ends, leaving out the FF and EE bytes around it.
        _events.ProcessEvent(new ArraySegment<byte>(buffer, 2, 4));

        Assert.Equal("CD012C", Convert.ToHexString(seen.Span));
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(seen, out var view));
        // The handler gets a view of the caller's array and not a copy, so the content holds only
        // as long as that array is left unchanged.
        Assert.Same(buffer, view.Array);
    }

    [Fact]
    public void Building_writes_the_code_then_one_value()
    {
        Assert.Equal("32", Convert.ToHexString(RemoteEventService.Build(EventCode.ToggleReadyGameRoom)));
        Assert.Equal("0A03", Convert.ToHexString(RemoteEventService.Build(EventCode.PaginateRooms, 3)));
        // A6 marks a MessagePack string of six bytes, followed by the ASCII codes of AB12CD.
        Assert.Equal("02A6414231324344", Convert.ToHexString(RemoteEventService.Build(EventCode.JoinRoom, "AB12CD")));
        // 92 opens an array of two elements, so the record is written by position: 02 for the
        // actor number, then C3 for true.
        Assert.Equal("9B9202C3", Convert.ToHexString(RemoteEventService.Build(EventCode.TowerVote, new TowerVoteParams { ActorNumber = 2, Agree = true })));
        // A null value adds nothing after the code, not even MessagePack's nil byte C0.
        Assert.Equal("56", Convert.ToHexString(RemoteEventService.Build<AccountBaseParams?>(EventCode.SetDBPlayer, null)));
        // A second, shorter build must not carry bytes of the first.
        Assert.Equal("BECD012C", Convert.ToHexString(RemoteEventService.Build(EventCode.CoinReward, 300)));
        Assert.Equal("BEFF", Convert.ToHexString(RemoteEventService.Build(EventCode.CoinReward, -1)));
    }
}
