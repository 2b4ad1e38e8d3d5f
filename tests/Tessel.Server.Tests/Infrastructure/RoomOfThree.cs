/*
 * Sets up a loopback server with three clients in one room and offers the steps that match tests
 * repeat on it. StartAsync builds the server, has the master create the room and lets the other
 * two join. The helpers then send a request and read the resulting broadcast from all three
 * clients. Each message caused by a step has to be read within that step, or it would be left over
 * for a later expectation. StartPickGameAsync chains choosing, readying and starting, and
 * DisposeAsync ends the clients before the server.
 */
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests.Infrastructure;

/// <summary>A server with a room of three (the master, actor 1 and actor 2) and <see cref="PickGame"/> serving
/// minigame 1.</summary>
public sealed class RoomOfThree : IAsyncDisposable
{
    public const int PICK_GAME = 1;

    private RoomOfThree(LoopbackBackend server)
    {
        Server = server;
    }

    public LoopbackBackend Server { get; }
    public List<PickGame> Games { get; } = [];
    public WireClient Master { get; private set; } = null!;
    public WireClient B { get; private set; } = null!;
    public WireClient C { get; private set; } = null!;
    public string Code { get; private set; } = "";
    public WireClient[] All => [Master, B, C];

    public static async Task<RoomOfThree> StartAsync(Action<ServerOptions>? configure = null)
    {
        // Captured by the factory below but assigned only once the server is up, so the factory
        // must not run before then. It runs when a match starts, which needs a room first.
        RoomOfThree? room = null;
        var server = await LoopbackBackend.StartAsync(o =>
        {
            // Only the test's own minigame has a server here, so starts of the others are refused.
            o.MinigameServers.Clear();
            o.MinigameServers[PICK_GAME] = () =>
            {
                var game = new PickGame();
                room!.Games.Add(game);
                return game;
            };
            // Runs last, so a test can override the minigame registration above as well as the
            // other options.
            configure?.Invoke(o);
        });
        room = new RoomOfThree(server)
        {
            Master = await server.ConnectAsync()
        };
        room.Code = await room.Master.CreateRoomAsync();
        room.B = await server.ConnectAsync();
        await room.B.JoinRoomAsync(room.Code);
        // Those already in the room are told of each join: the master twice, B once for C. Reading
        // the notices here keeps them out of the tests' own expectations.
        await room.Master.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        room.C = await server.ConnectAsync();
        await room.C.JoinRoomAsync(room.Code);
        await room.Master.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        await room.B.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        return room;
    }

    /// <summary>
    /// The request carries no value, so the expected state depends on the current one: the caller
    /// passes what the flip should give.
    /// </summary>
    public async Task ToggleAsync(WireClient who, int actor, bool expected)
    {
        await who.SendAsync(EventCode.ToggleReadyGameRoom);
        foreach (var client in All)
        {
            var change = await client.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
            Assert.Equal(actor, change.ActorNumber);
            Assert.Equal(expected, change.ChangedProps!["IsReady"]);
        }
    }

    public async Task ChooseAsync(int index)
    {
        await Master.SendAsync(EventCode.SetMinigame, index);
        foreach (var client in All)
        {
            var chosen = await client.ExpectAsync<SetMinigameParams>(EventCode.SetMinigame);
            Assert.Equal(index, chosen.MinigameIndex);
        }
    }

    public async Task AllReadyAsync()
    {
        await ToggleAsync(Master, 0, true);
        await ToggleAsync(B, 1, true);
        await ToggleAsync(C, 2, true);
    }

    /// <summary>Proves that none of the three received anything since their last expected message.</summary>
    public async Task NothingElseAsync()
    {
        foreach (var client in All)
        {
            await client.IdleAsync();
        }
    }

    /// <summary>
    /// Needs a room where nobody is ready, since AllReadyAsync expects every toggle to give true.
    /// TelepathyTurn is broadcast by PickGame.Start, so once it has been read the new game is in
    /// Games.
    /// </summary>
    public async Task StartPickGameAsync()
    {
        await ChooseAsync(PICK_GAME);
        await AllReadyAsync();
        await Master.SendAsync(EventCode.PlayGameRoom);
        foreach (var client in All)
        {
            await client.ExpectAsync(EventCode.PlayGameRoom);
            await client.ExpectAsync(EventCode.TelepathyTurn);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in All)
        {
            await client.DisposeAsync();
        }

        await Server.DisposeAsync();
    }
}
