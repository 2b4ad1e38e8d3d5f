using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.Telepathy;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.Telepathy;

/// <summary>A Telepathy match driven without a network: the players are a list, the clock a fake one moved in the
/// host's tick steps, and every message is kept with whom it went to (−1 for everyone).</summary>
internal sealed class TelepathyMatch : IMatchContext
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<MatchPlayer> _players;

    public TelepathyMatch(int players)
    {
        _players = [.. Enumerable.Range(0, players).Select(a => new MatchPlayer(a, "P" + a, 100 + a))];
        StartedAt = _clock.GetUtcNow();
        Game = new TelepathyMinigameServer();
        Game.Start(this);
    }

    public TelepathyMinigameServer Game { get; }
    public List<(int To, EventCode Code, object? Payload)> Sent { get; } = [];
    public IReadOnlyDictionary<int, int>? Rewards { get; private set; }

    public int MinigameIndex => TelepathyMinigameServer.MINIGAME_INDEX;
    public IReadOnlyList<MatchPlayer> Players => _players;
    public TimeProvider Time => _clock;
    public DateTimeOffset StartedAt { get; }
    public Random Random { get; } = new(7);
    public ILogger Log => NullLogger.Instance;

    public void Send(int actorNumber, EventCode code) => Send<object?>(actorNumber, code, null);

    public void Send<T>(int actorNumber, EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Assert.Contains(_players, p => p.ActorNumber == actorNumber);
        Sent.Add((actorNumber, code, payload));
    }

    public void Broadcast(EventCode code) => Broadcast<object?>(code, null);

    public void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Sent.Add((-1, code, payload));
    }

    public void End(IReadOnlyDictionary<int, int> coinRewards)
    {
        Assert.Null(Rewards);
        Rewards = coinRewards;
    }

    public void Abandon(string reason) => Assert.Fail("Telepathy abandoned its match: " + reason);

    public void Advance(TimeSpan span)
    {
        for (var left = span; left > TimeSpan.Zero; left -= Tick)
        {
            _clock.Advance(left < Tick ? left : Tick);
            Game.OnTick(_clock.GetUtcNow());
        }
    }

    public TimeSpan AdvanceUntil(EventCode code, TimeSpan? limit = null)
    {
        var seen = Count(code);
        var waited = TimeSpan.Zero;
        while (Count(code) == seen)
        {
            Assert.True(waited < (limit ?? TimeSpan.FromMinutes(2)), $"no {code} after {waited}");
            Advance(Tick);
            waited += Tick;
        }

        return waited;
    }

    /// <summary>Everyone arrives and the first round starts.</summary>
    public void Begin()
    {
        foreach (var player in _players) Game.OnPlayerArrived(player.ActorNumber);
        AdvanceUntil(EventCode.TelepathyTurn);
    }

    public void Pick(int actor, int block) => Game.OnPlayerEvent(actor, EventCode.TelepathySelect, block);

    public void Leave(int actor)
    {
        _players.RemoveAll(p => p.ActorNumber == actor);
        Game.OnPlayerLeft(actor);
    }

    public int Count(EventCode code) => Sent.Count(s => s.Code == code);

    /// <summary>The last result map, as "actor:block" pairs in actor order.</summary>
    public string LastMap() =>
        string.Join(' ', Assert.IsAssignableFrom<IReadOnlyDictionary<int, int>>(Sent.Last(s => s.Code == EventCode.TelepathyRecieve).Payload)
            .OrderBy(e => e.Key).Select(e => $"{e.Key}:{e.Value}"));

    /// <summary>The <c>TelepathySelect</c> messages since index <paramref name="from"/> of <see cref="Sent"/>, as
    /// "to&lt;-actor".</summary>
    public string[] SelectsSince(int from) =>
        [.. Sent.Skip(from).Where(s => s.Code == EventCode.TelepathySelect).Select(s => $"{s.To}<-{s.Payload}")];
}
