using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.GuessColor;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.GuessColor;

/// <summary>A Guess Color match driven without a network: the players are a list, the clock a fake one moved in the
/// host's tick steps, and everything sent is kept.</summary>
internal sealed class GuessColorMatch : IMatchContext
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<MatchPlayer> _players;

    public GuessColorMatch(int players, Func<IReadOnlyList<MatchPlayer>, Random, int>? chooseTeamA = null, int seed = 7)
    {
        _players = [.. Enumerable.Range(0, players).Select(a => new MatchPlayer(a, "P" + a, 100 + a))];
        Random = new Random(seed);
        StartedAt = _clock.GetUtcNow();
        Game = new GuessColorMinigameServer(chooseTeamA);
        Game.Start(this);
    }

    public GuessColorMinigameServer Game { get; }
    public List<(EventCode Code, object? Payload)> Broadcasts { get; } = [];
    public List<(int Actor, EventCode Code, object? Payload)> Sent { get; } = [];
    public IReadOnlyDictionary<int, int>? Rewards { get; private set; }

    public int MinigameIndex => GuessColorMinigameServer.MINIGAME_INDEX;
    public IReadOnlyList<MatchPlayer> Players => _players;
    public TimeProvider Time => _clock;
    public DateTimeOffset StartedAt { get; }
    public Random Random { get; }
    public ILogger Log => NullLogger.Instance;

    public void Send(int actorNumber, EventCode code) => Send<object?>(actorNumber, code, null);
    public void Send<T>(int actorNumber, EventCode code, T payload) => Sent.Add((actorNumber, code, payload));
    public void Broadcast(EventCode code) => Broadcast<object?>(code, null);

    public void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Broadcasts.Add((code, payload));
    }

    public void End(IReadOnlyDictionary<int, int> coinRewards)
    {
        Assert.Null(Rewards);
        Rewards = coinRewards;
    }

    public void Abandon(string reason) => Assert.Fail("Guess Color abandoned its match: " + reason);

    public void Advance(TimeSpan span)
    {
        for (var left = span; left > TimeSpan.Zero; left -= Tick)
        {
            _clock.Advance(left < Tick ? left : Tick);
            Game.OnTick(_clock.GetUtcNow());
        }
    }

    /// <summary>Every player arrives; the clock moves until the first turn (team A's).</summary>
    public GuessColorTurnParams ArriveAll()
    {
        foreach (var p in _players) Game.OnPlayerArrived(p.ActorNumber);
        return NextTurn();
    }

    /// <summary>Ticks until the next <c>GuessColorTurn</c> and returns it (fails after a minute).</summary>
    public GuessColorTurnParams NextTurn(TimeSpan? limit = null)
    {
        var seen = Broadcasts.Count(b => b.Code == EventCode.GuessColorTurn);
        var waited = TimeSpan.Zero;
        while (Broadcasts.Count(b => b.Code == EventCode.GuessColorTurn) == seen)
        {
            Assert.True(waited < (limit ?? TimeSpan.FromMinutes(1)), "no next turn");
            Advance(Tick);
            waited += Tick;
        }

        return (GuessColorTurnParams)Broadcasts.Last(b => b.Code == EventCode.GuessColorTurn).Payload!;
    }

    public void Choose(int actor, int color, int order) =>
        Game.OnPlayerEvent(actor, EventCode.GuessColorChoose, new GuessColorChooseParams { Color = color, Order = order });

    public void Confirm(int actor) => Game.OnPlayerEvent(actor, EventCode.GuessColorConfirm, true);

    /// <summary>Sets a whole row by choices and confirms it.</summary>
    public void Play(int actor, int[] row)
    {
        for (var i = 0; i < row.Length; i++) Choose(actor, row[i], i);
        Confirm(actor);
    }

    public GuessColorRecieveParams LastScored() => (GuessColorRecieveParams)Broadcasts.Last(b => b.Code == EventCode.GuessColorRecieve).Payload!;

    public int Scored => Broadcasts.Count(b => b.Code == EventCode.GuessColorRecieve);

    public void Leave(int actor)
    {
        _players.RemoveAll(p => p.ActorNumber == actor);
        Game.OnPlayerLeft(actor);
    }

    /// <summary>Moves the clock until the match ends (fails after a minute).</summary>
    public void UntilEnd()
    {
        var waited = TimeSpan.Zero;
        while (Rewards is null)
        {
            Assert.True(waited < TimeSpan.FromMinutes(1), "no end");
            Advance(Tick);
            waited += Tick;
        }
    }
}
