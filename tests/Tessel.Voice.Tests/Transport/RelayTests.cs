using System.Net;
using Tessel.Engine;
using Tessel.Testing;
using Tessel.Voice.Transport;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Voice.Tests.Transport;

/// <summary>Two voice connections through the backend's real relay, joined as the two members of one room.</summary>
public sealed class RelayTests : IAsyncLifetime
{
    private readonly Logger _log = new() { WriteToConsole = false };
    private LoopbackBackend _server = null!;
    private WireClient _a = null!;
    private WireClient _b = null!;
    private string _code = "";
    private VoiceConnection _va = null!;
    private VoiceConnection _vb = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await LoopbackBackend.StartAsync();
        _a = await _server.ConnectAsync();
        _code = await _a.CreateRoomAsync();
        _b = await _server.ConnectAsync();
        await _b.JoinRoomAsync(_code);
        await _a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        var relay = new IPEndPoint(IPAddress.Loopback, _server.Server.VoicePort);
        _va = new VoiceConnection(() => relay, log: _log);
        _vb = new VoiceConnection(() => relay, log: _log);
    }

    public async ValueTask DisposeAsync()
    {
        _va.Dispose();
        _vb.Dispose();
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_packet_of_one_member_reaches_the_other_unchanged()
    {
        var heard = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _vb.OnAudioDataReceived += p => heard.TrySetResult(p);
        Assert.True(await _va.ConnectToServerAsync("0", _code).Within());
        Assert.True(await _vb.ConnectToServerAsync("1", _code).Within());

        var packet = VoicePacket.Write(0, 16000, 1, [[1, 2, 3], [4, 5]]);
        Assert.True(await _va.SendAudioDataAsync(packet).Within());

        Assert.Equal(packet, await heard.Task.Within());
    }

    [Fact]
    public async Task The_relay_refuses_an_actor_who_is_not_in_the_room()
    {
        Assert.False(await _va.ConnectToServerAsync("7", _code).Within());
        Assert.False(_va.IsConnected);
    }
}
