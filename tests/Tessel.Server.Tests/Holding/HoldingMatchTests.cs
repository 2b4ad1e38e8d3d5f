/*
 * Plays matches of HoldingMinigameServer with wire clients on a loopback server whose clock the
 * tests move by hand. ReadyRoomAsync builds the server and a room with everyone ready, StartAsync
 * and ArriveAsync carry the match into its scene, and ExpectEndAsync reads the payment and the
 * departures from the scene. These helpers read each announcement as it falls due, so the next
 * expectation meets the message it is meant for. A client's index in the array is also its actor
 * number, which the helpers rely on. The tests dispose clients and server in a finally block,
 * since each builds its own.
 */
using Tessel.Server.Matches;
using Tessel.Server.Minigames.Holding;
using Tessel.Server.Minigames.TowerWords;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests.Holding;

/// <summary>The holding match, the stand-in these tests give the minigames that have no rules yet (a real backend
/// refuses to start those): a room starts it, the scene stands a few seconds once everyone is in, each player is
/// paid, and the room is back in its lobby.</summary>
public sealed class HoldingMatchTests
{
    /// <summary>
    /// Measured on the server's clock, which the tests advance, so no test really waits five
    /// seconds. Several tests stop 300 ms short of it, see that nothing has ended, and then add the
    /// 300 ms.
    /// </summary>
    private static readonly TimeSpan HoldingLength = TimeSpan.FromSeconds(5);
    private const int HOLDING_COINS = 10;

    /// <summary>A server and a room of <paramref name="players"/>, everyone ready, minigame <paramref name="minigame"/>
    /// chosen and stripped of its rules; with <paramref name="holding"/> every minigame without a server (that one
    /// included) gets the holding match.</summary>
    private static async Task<(LoopbackBackend Server, WireClient[] Clients, string Code)> ReadyRoomAsync(int players, int minigame,
        bool holding = true)
    {
        var server = await LoopbackBackend.StartAsync(o =>
        {
            // The minigame under test has no rules of its own here, whether or not the build has them.
            o.MinigameServers.Remove(minigame);
            // With holding false the loop body never runs, and the minigame removed above stays
            // without a server. Otherwise TryAdd fills only the gaps: an index that already has a
            // server keeps it, while the removed one is sure to be filled.
            for (var index = 0; holding && index < o.Minigames.Count; index++)
            {
                o.MinigameServers.TryAdd(index, () => new HoldingMinigameServer(HoldingLength, HOLDING_COINS));
            }
        });
        // The first client creates the room, which makes it the master and actor 0. The others
        // join one after another, so client i gets actor number i.
        var clients = new List<WireClient> { await server.ConnectAsync() };
        var code = await clients[0].CreateRoomAsync();
        for (var i = 1; i < players; i++)
        {
            var joiner = await server.ConnectAsync();
            await joiner.JoinRoomAsync(code);
            // The joiner is added to the list only after this loop, because the announcement goes
            // to those already inside. With three players, client 0 reads two of these messages
            // and client 1 reads one.
            foreach (var earlier in clients)
            {
                await earlier.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
            }

            clients.Add(joiner);
        }

        // A new room already has the default minigame, so that one is not set again. Any other
        // choice is announced to everyone, and the message has to be read here.
        if (minigame != server.Options.DefaultMinigame)
        {
            await clients[0].SendAsync(EventCode.SetMinigame, minigame);
            foreach (var client in clients)
            {
                Assert.Equal(minigame, (await client.ExpectAsync<SetMinigameParams>(EventCode.SetMinigame)).MinigameIndex);
            }
        }

        // Each toggle is announced to every client, its sender included: three players make nine
        // messages to read.
        for (var actor = 0; actor < players; actor++)
        {
            await clients[actor].SendAsync(EventCode.ToggleReadyGameRoom);
            foreach (var client in clients)
            {
                await client.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
            }
        }

        return (server, [.. clients], code);
    }

    /// <summary>
    /// Needs a room where everyone is ready, as ReadyRoomAsync leaves it. Client 0 sends because
    /// only the master may start, and each client must get the start with an empty payload.
    /// </summary>
    private static async Task StartAsync(WireClient[] clients)
    {
        await clients[0].SendAsync(EventCode.PlayGameRoom);
        foreach (var client in clients)
        {
            Assert.Empty(await client.ExpectAsync(EventCode.PlayGameRoom));
        }
    }

    /// <summary>
    /// Brings one player into the scene. All clients hear of it, also those that have not arrived
    /// themselves.
    /// </summary>
    private static async Task ArriveAsync(WireClient[] clients, int actor)
    {
        await clients[actor].SendAsync(EventCode.ClientSceneArrive);
        foreach (var client in clients)
        {
            var change = await client.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
            Assert.Equal((actor, true), (change.ActorNumber, change.ChangedProps!["IsInScene"]));
        }

        // The mark is announced before the match hears of the arrival; a round trip on the same connection waits
        // until it has, so a clock moved next counts from the arrival.
        await clients[actor].IdleAsync();
    }

    /// <summary>
    /// Makes a round trip on each connection in turn. A client that has left the room may be
    /// included as long as it is still connected.
    /// </summary>
    private static async Task NothingElseAsync(IEnumerable<WireClient> clients)
    {
        foreach (var client in clients)
        {
            await client.IdleAsync();
        }
    }

    /// <summary>Each client is paid, then hears every arrived player leave the scene.</summary>
    private static async Task ExpectEndAsync(LoopbackBackend server, WireClient[] clients, int[] arrived)
    {
        foreach (var client in clients)
        {
            Assert.Equal(HOLDING_COINS, await client.ExpectAsync<int>(EventCode.CoinReward));
            // The departures are expected in the order of this array, so callers list actors in
            // ascending order. An actor that never arrived has no scene mark to clear and is left
            // out, though its client is still paid.
            foreach (var actor in arrived)
            {
                var change = await client.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
                Assert.Equal((actor, false), (change.ActorNumber, change.ChangedProps!["IsInScene"]));
            }
        }
    }

    /// <summary>
    /// Clients go first, while the server they are connected to is still running.
    /// </summary>
    private static async Task DisposeAllAsync(LoopbackBackend server, IEnumerable<WireClient> clients)
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }

        await server.DisposeAsync();
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 4)]
    public async Task Every_minigame_without_rules_of_its_own_runs_the_holding_match_and_pays_everyone_once_the_scene_has_stood(int minigame, int players)
    {
        (var server, var clients, var code) = await ReadyRoomAsync(players, minigame);
        try
        {
            await StartAsync(clients);
            int[] actors = [.. Enumerable.Range(0, players)];
            foreach (var actor in actors)
            {
                await ArriveAsync(clients, actor);
            }

            // 4.7 seconds after the last arrival the match must still be running; the next step
            // brings the clock to exactly five.
            server.Clock.Advance(HoldingLength - TimeSpan.FromMilliseconds(300));
            await NothingElseAsync(clients);
            Assert.True(server.Server.Core.Rooms.Find(code)!.MatchRunning);

            server.Clock.Advance(TimeSpan.FromMilliseconds(300));
            await ExpectEndAsync(server, clients, actors);

            foreach (var client in clients)
            {
                // The reward must be in the stored account too, not just in the message.
                Assert.Equal(server.Options.StartingCoins + HOLDING_COINS,
                    (await server.Store.FindByConnIdAsync(client.ConnId))!.Coins);
            }

            // Back in the lobby: ready toggles work again and the room takes a new player.
            Assert.False(server.Server.Core.Rooms.Find(code)!.MatchRunning);
            // This player was ready before the match. One toggle gives true again only if the
            // match's end has cleared the mark, since a toggle flips it.
            await clients[1].SendAsync(EventCode.ToggleReadyGameRoom);
            var ready = await clients[1].ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
            Assert.Equal((1, true), (ready.ActorNumber, ready.ChangedProps!["IsReady"]));
            // A full room could not take another player, so the join is tried only below capacity.
            // The newcomer gets the next free number: with three players holding 0 to 2, it is 3.
            if (players < server.Options.RoomCapacity)
            {
                await using var late = await server.ConnectAsync();
                Assert.Equal(players, (await late.JoinRoomAsync(code)).PlayerActorNumber);
            }
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }

    [Fact]
    public async Task The_wait_counts_from_the_last_arrival()
    {
        (var server, var clients, _) = await ReadyRoomAsync(2, 2);
        try
        {
            await StartAsync(clients);
            await ArriveAsync(clients, 0);
            // Player 0 arrives at 0 seconds and player 1 at 4. Counted from the first arrival the
            // match would end at 5; the next advance goes to 8.7 and must find it still standing,
            // and the last one reaches 9.
            server.Clock.Advance(TimeSpan.FromSeconds(4));
            await ArriveAsync(clients, 1);

            server.Clock.Advance(HoldingLength - TimeSpan.FromMilliseconds(300));
            await NothingElseAsync(clients);

            server.Clock.Advance(TimeSpan.FromMilliseconds(300));
            await ExpectEndAsync(server, clients, [0, 1]);
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }

    [Fact]
    public async Task A_player_who_never_arrives_holds_the_others_only_until_the_arrival_limit()
    {
        (var server, var clients, _) = await ReadyRoomAsync(3, 0);
        try
        {
            await StartAsync(clients);
            await ArriveAsync(clients, 0);
            await ArriveAsync(clients, 2);

            // Actor 1 never arrives. One advance passes the arrival limit and most of the holding
            // time, so the holding time has to count from the moment the limit ran out, not from
            // where the clock stopped. Otherwise the last 300 ms would not end the match.
            server.Clock.Advance(HoldingMinigameServer.ArrivalLimit + HoldingLength - TimeSpan.FromMilliseconds(300));
            await NothingElseAsync(clients);

            server.Clock.Advance(TimeSpan.FromMilliseconds(300));
            // The late player is paid as well: it is still in the room.
            await ExpectEndAsync(server, clients, [0, 2]);
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }

    [Fact]
    public async Task A_departure_of_the_last_missing_player_lets_the_wait_begin()
    {
        (var server, var clients, _) = await ReadyRoomAsync(3, 0);
        try
        {
            await StartAsync(clients);
            await ArriveAsync(clients, 0);
            await ArriveAsync(clients, 1);
            // Actor 2 is the only one not yet in the scene, so its leaving completes the arrivals.
            // The clock has not moved, and the full holding length counts from here.
            await clients[2].SendAsync(EventCode.LeaveRoom);
            Assert.True(await clients[2].ExpectAsync<bool>(EventCode.LeaveRoom));
            var staying = clients[..2];
            foreach (var client in staying)
            {
                Assert.Equal(2, (await client.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom)).PlayerActorNumber);
            }

            server.Clock.Advance(HoldingLength);
            await ExpectEndAsync(server, staying, [0, 1]);
            // The one who left is checked as well: it must hear nothing of the end, and its stored
            // coins stay at the starting amount.
            await NothingElseAsync(clients);
            Assert.Equal(server.Options.StartingCoins, (await server.Store.FindByConnIdAsync(clients[2].ConnId))!.Coins);
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }

    [Fact]
    public async Task A_departure_that_leaves_one_player_ends_the_match_at_once_telling_the_other_it_earned_nothing()
    {
        (var server, var clients, var code) = await ReadyRoomAsync(2, 0);
        try
        {
            await StartAsync(clients);
            await ArriveAsync(clients, 0);
            await ArriveAsync(clients, 1);
            // The connection is closed without a LeaveRoom request, and the room must still treat
            // it as a departure. The clock stands still, so what follows comes from the departure
            // and not from a timer.
            await clients[1].CloseAsync();
            Assert.Equal(1, (await clients[0].ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom)).PlayerActorNumber);

            // The scene did not stand to its end, so nothing is earned; the client is told so all the same.
            Assert.Equal(0, await clients[0].ExpectAsync<int>(EventCode.CoinReward));
            var change = await clients[0].ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
            Assert.Equal((0, false), (change.ActorNumber, change.ChangedProps!["IsInScene"]));
            await clients[0].IdleAsync();
            Assert.False(server.Server.Core.Rooms.Find(code)!.MatchRunning);
            // Moves past the time at which the match would have ended, to show that nothing is
            // paid afterwards.
            server.Clock.Advance(HoldingLength);
            await clients[0].IdleAsync();
            Assert.Equal(server.Options.StartingCoins, (await server.Store.FindByConnIdAsync(clients[0].ConnId))!.Coins);
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }

    [Fact]
    public async Task Minigame_events_change_nothing()
    {
        (var server, var clients, var code) = await ReadyRoomAsync(2, 2);
        try
        {
            await StartAsync(clients);
            // Both events carry input for other minigames, and the holding match has to keep
            // running after them.
            await clients[0].SendAsync(EventCode.TelepathySelect, 2);
            await clients[1].SendAsync(EventCode.TowerSendWord, "casa");
            await NothingElseAsync(clients);
            Assert.True(server.Server.Core.Rooms.Find(code)!.MatchRunning);
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task A_backend_refuses_to_start_a_minigame_that_is_not_built_and_pays_nothing(int minigame)
    {
        (var server, var clients, var code) = await ReadyRoomAsync(2, minigame, holding: false);
        try
        {
            await clients[0].SendAsync(EventCode.PlayGameRoom);
            // The round trips let the server handle the request before its state and log are read.
            await NothingElseAsync(clients);
            Assert.False(server.Server.Core.Rooms.Find(code)!.MatchRunning);
            // The clients are told nothing, so the log is where the refusal shows. One line has to
            // name both the request and the reason.
            Assert.Contains(server.Logs.Lines, l => l.Contains("PlayGameRoom", StringComparison.Ordinal) && l.Contains("no server", StringComparison.Ordinal));

            // Far longer than the holding length: a match running unseen would have paid by now.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            await NothingElseAsync(clients);
            foreach (var client in clients)
            {
                Assert.Equal(server.Options.StartingCoins, (await server.Store.FindByConnIdAsync(client.ConnId))!.Coins);
            }
        }
        finally
        {
            await DisposeAllAsync(server, clients);
        }
    }
}
