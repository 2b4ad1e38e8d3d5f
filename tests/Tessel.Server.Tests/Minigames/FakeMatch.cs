using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server.Matches;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames;

/// <summary>What every minigame's match fixture shares: the players as a list, a fake clock moved in the host's tick
/// steps (ticking the match after each), the reward kept once, and a departure. Each minigame's fixture says what
/// it keeps of what is sent and adds the moves of its game.</summary>
internal abstract class FakeMatch : IMatchContext
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<MatchPlayer> _players;
    private readonly string _name;

    protected FakeMatch(string name, int players, int seed)
    {
        _name = name;
        _players = [.. Enumerable.Range(0, players).Select(a => new MatchPlayer(a, "P" + a, 100 + a))];
        Random = new Random(seed);
        StartedAt = _clock.GetUtcNow();
    }

    /// <summary>The match under test, ticked by <see cref="Advance"/>.</summary>
    protected abstract IMinigameServer Server { get; }

    public IReadOnlyDictionary<int, int>? Rewards { get; private set; }

    public abstract int MinigameIndex { get; }
    public IReadOnlyList<MatchPlayer> Players => _players;
    public TimeProvider Time => _clock;
    public DateTimeOffset StartedAt { get; }
    public Random Random { get; }
    public ILogger Log => NullLogger.Instance;

    public void Send(int actorNumber, EventCode code) => Send<object?>(actorNumber, code, null);

    public abstract void Send<T>(int actorNumber, EventCode code, T payload);

    public void Broadcast(EventCode code) => Broadcast<object?>(code, null);

    public abstract void Broadcast<T>(EventCode code, T payload);

    public void End(IReadOnlyDictionary<int, int> coinRewards)
    {
        Assert.Null(Rewards);
        Rewards = coinRewards;
    }

    public void Abandon(string reason) => Assert.Fail(_name + " abandoned its match: " + reason);

    /// <summary>Moves the clock in tick steps, ticking the match after each.</summary>
    public void Advance(TimeSpan span)
    {
        for (var left = span; left > TimeSpan.Zero; left -= Tick)
        {
            _clock.Advance(left < Tick ? left : Tick);
            Server.OnTick(_clock.GetUtcNow());
        }
    }

    /// <summary>Ticks while <paramref name="waiting"/> holds (failing with <paramref name="what"/> and the time
    /// waited after <paramref name="limit"/>) and returns how long it took.</summary>
    protected TimeSpan AdvanceWhile(Func<bool> waiting, TimeSpan limit, Func<TimeSpan, string> what)
    {
        var waited = TimeSpan.Zero;
        while (waiting())
        {
            Assert.True(waited < limit, what(waited));
            Advance(Tick);
            waited += Tick;
        }

        return waited;
    }

    /// <summary>Every player arrives.</summary>
    protected void ArriveEveryone()
    {
        foreach (var player in _players.ToList()) Server.OnPlayerArrived(player.ActorNumber);
    }

    /// <summary>A player leaves the room: gone from the list, then told to the match.</summary>
    public virtual void Leave(int actor)
    {
        RemovePlayer(actor);
        Server.OnPlayerLeft(actor);
    }

    protected void RemovePlayer(int actor) => _players.RemoveAll(p => p.ActorNumber == actor);
}
