using MessagePack;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Testing;

/// <summary>Matches played by raw wire players: a room made, a minigame chosen, everyone ready and arrived.</summary>
public static class WireMatch
{
    /// <summary>The same message, byte for byte, reaches every one of <paramref name="players"/>; returns it.</summary>
    public static async Task<T> EachExpectsAsync<T>(IReadOnlyList<WireClient> players, EventCode code)
    {
        ArgumentNullException.ThrowIfNull(players);
        var first = await players[0].ExpectAsync<T>(code);
        var bytes = MessagePackSerializer.Serialize(first, MessagePackStartup.Options);
        foreach (var player in players.Skip(1))
        {
            Assert.Equal(bytes, MessagePackSerializer.Serialize(await player.ExpectAsync<T>(code), MessagePackStartup.Options));
        }

        return first;
    }

    /// <summary>A room of <paramref name="players"/> (the first creates it, so they are actors 0, 1, …) on
    /// <paramref name="minigame"/>, everyone ready, the match started and every scene arrived, with the match told of
    /// each arrival before this returns (so the test may move the clock). Returns the room's code.</summary>
    public static async Task<string> StartAsync(IReadOnlyList<WireClient> players, int minigame)
    {
        ArgumentNullException.ThrowIfNull(players);
        var code = await players[0].CreateRoomAsync();
        for (var i = 1; i < players.Count; i++)
        {
            await players[i].JoinRoomAsync(code);
            foreach (var earlier in players.Take(i)) await earlier.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        }

        await players[0].SendAsync(EventCode.SetMinigame, minigame);
        Assert.Equal(minigame, (await EachExpectsAsync<SetMinigameParams>(players, EventCode.SetMinigame)).MinigameIndex);
        foreach (var player in players)
        {
            await player.SendAsync(EventCode.ToggleReadyGameRoom);
            await EachExpectsAsync<SetCustomPropertiesParams>(players, EventCode.PlayerPropertiesChange);
        }

        await players[0].SendAsync(EventCode.PlayGameRoom);
        foreach (var player in players) Assert.Empty(await player.ExpectAsync(EventCode.PlayGameRoom));
        foreach (var player in players)
        {
            await player.SendAsync(EventCode.ClientSceneArrive);
            await EachExpectsAsync<SetCustomPropertiesParams>(players, EventCode.PlayerPropertiesChange);
            // The match hears of the arrival after announcing it; the idle check proves it has.
            await player.IdleAsync();
        }

        return code;
    }
}
