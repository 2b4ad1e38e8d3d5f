using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tessel.Protocol.TowerWords;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.TowerWords;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.TowerWords;

/// <summary>A Tower Words match driven without a network: the players are a list, the clock a fake one moved in
/// the host's tick steps, and every broadcast is kept. <see cref="Client"/> replays the broadcasts as every client
/// does, so a test can compare the outcome the clients reach with the one the server paid for.</summary>
internal sealed class TowerMatch : IMatchContext
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<MatchPlayer> _players;

    public TowerMatch(int players, Func<Random, ITowerTurnPlan>? plan = null, int seed = 7)
    {
        _players = [.. Enumerable.Range(0, players).Select(a => new MatchPlayer(a, "P" + a, 100 + a))];
        Random = new Random(seed);
        StartedAt = _clock.GetUtcNow();
        Client.AddPlayers(_players.Select(p => p.ActorNumber));
        Game = new TowerWordsMinigameServer(plan);
        Game.Start(this);
    }

    public TowerWordsMinigameServer Game { get; }
    public ClientReplica Client { get; } = new();
    public List<(EventCode Code, object? Payload)> Broadcasts { get; } = [];
    public IReadOnlyDictionary<int, int>? Rewards { get; private set; }

    public int MinigameIndex => TowerWordsMinigameServer.MINIGAME_INDEX;
    public IReadOnlyList<MatchPlayer> Players => _players;
    public TimeProvider Time => _clock;
    public DateTimeOffset StartedAt { get; }
    public Random Random { get; }
    public ILogger Log => NullLogger.Instance;

    public void Send(int actorNumber, EventCode code) => Assert.Fail($"Tower Words sends {code} to one player only");
    public void Send<T>(int actorNumber, EventCode code, T payload) => Assert.Fail($"Tower Words sends {code} to one player only");
    public void Broadcast(EventCode code) => Broadcast<object?>(code, null);

    public void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Broadcasts.Add((code, payload));
        Client.Apply(code, payload);
    }

    public void End(IReadOnlyDictionary<int, int> coinRewards)
    {
        Assert.Null(Rewards);
        Rewards = coinRewards;
    }

    public void Abandon(string reason) => Assert.Fail("Tower Words abandoned its match: " + reason);

    /// <summary>Moves the clock in tick steps, ticking the match after each.</summary>
    public void Advance(TimeSpan span)
    {
        for (var left = span; left > TimeSpan.Zero; left -= Tick)
        {
            _clock.Advance(left < Tick ? left : Tick);
            Game.OnTick(_clock.GetUtcNow());
        }
    }

    /// <summary>Ticks until the next broadcast of <paramref name="code"/> (or fails after <paramref name="limit"/>)
    /// and returns how long it took.</summary>
    public TimeSpan AdvanceUntil(EventCode code, TimeSpan? limit = null)
    {
        var seen = Broadcasts.Count(b => b.Code == code);
        var waited = TimeSpan.Zero;
        while (Broadcasts.Count(b => b.Code == code) == seen)
        {
            Assert.True(waited < (limit ?? TimeSpan.FromMinutes(2)), $"no {code} after {waited}");
            Advance(Tick);
            waited += Tick;
        }

        return waited;
    }

    /// <summary>Ticks until the match ends; returns how long it took.</summary>
    public TimeSpan AdvanceUntilEnd(TimeSpan? limit = null)
    {
        var waited = TimeSpan.Zero;
        while (Rewards is null)
        {
            Assert.True(waited < (limit ?? TimeSpan.FromMinutes(2)), $"no end after {waited}");
            Advance(Tick);
            waited += Tick;
        }

        return waited;
    }

    public void ArriveAll()
    {
        foreach (var player in _players.ToList())
        {
            Game.OnPlayerArrived(player.ActorNumber);
        }
    }

    /// <summary>Everyone arrives and the first turn starts.</summary>
    public TowerTurnParams Begin()
    {
        ArriveAll();
        AdvanceUntil(EventCode.TowerTurn);
        return Last<TowerTurnParams>(EventCode.TowerTurn);
    }

    public void Word(int actor, string word) => Game.OnPlayerEvent(actor, EventCode.TowerSendWord, word);

    public void Vote(int voter, int author, bool agree) =>
        Game.OnPlayerEvent(voter, EventCode.TowerVote, new TowerVoteParams { ActorNumber = author, Agree = agree });

    public void Leave(int actor)
    {
        _players.RemoveAll(p => p.ActorNumber == actor);
        Client.Rules.PlayerLeft(actor);
        Game.OnPlayerLeft(actor);
    }

    public T Last<T>(EventCode code) => Assert.IsAssignableFrom<T>(Broadcasts.Last(b => b.Code == code).Payload);

    public int Count(EventCode code) => Broadcasts.Count(b => b.Code == code);

    public EventCode LastCode => Broadcasts[^1].Code;
}

/// <summary>What a client makes of the server's Tower Words events.</summary>
internal sealed class ClientReplica
{
    private IReadOnlyDictionary<int, string> _words = new Dictionary<int, string>();
    private IReadOnlyDictionary<int, int[]>? _votesCast;
    private bool _lavaMode;

    public TowerRules Rules { get; } = new();
    public int LavaSize { get; private set; }

    public void AddPlayers(IEnumerable<int> actors)
    {
        foreach (var actor in actors)
        {
            Rules.AddTower(actor);
        }

        Rules.PlayersLeft = Rules.Towers.Count;
    }

    public void Apply(EventCode code, object? payload)
    {
        switch (code)
        {
            case EventCode.TowerTurn:
                var turn = Assert.IsType<TowerTurnParams>(payload);
                _lavaMode = turn.LavaIncreaser != -1;
                if (_lavaMode)
                {
                    LavaSize += turn.LavaIncreaser;
                }

                break;
            case EventCode.TowerVotation:
                _words = Assert.IsAssignableFrom<IReadOnlyDictionary<int, string>>(payload);
                break;
            case EventCode.TowerVotesCast:
                Assert.Null(_votesCast);
                _votesCast = Assert.IsAssignableFrom<IReadOnlyDictionary<int, int[]>>(payload);
                break;
            case EventCode.TowerEndVotation:
                var votes = Assert.IsAssignableFrom<IReadOnlyDictionary<int, bool[]>>(payload);
                // The voters heard come first, for the same words; a void turn sends neither words nor voters.
                if (votes.Count > 0) Assert.Equal(votes.Keys, Assert.IsAssignableFrom<IReadOnlyDictionary<int, int[]>>(_votesCast).Keys);
                _votesCast = null;
                Rules.WordValidation(_words, TowerRules.Verdicts(votes), _lavaMode, LavaSize);
                Rules.CommitGrowth();
                break;
            default:
                Assert.Fail($"Tower Words broadcast {code}");
                break;
        }
    }

    /// <summary>The outcome the client shows at the end: the winner, or −1 when everybody lost; null while the
    /// match goes on.</summary>
    public int? Outcome() => Rules.CheckTowerGameEnd(out var winner) ? winner : Rules.AllPlayerDead || Rules.PlayersLeft <= 0 ? -1 : null;
}

/// <summary>Turns given in advance: (category, lava increment or −1).</summary>
internal sealed class ScriptedPlan(params (int Category, int Lava)[] turns) : ITowerTurnPlan
{
    private int _next;

    public static ScriptedPlan Spikes(int turns) => new([.. Enumerable.Range(0, turns).Select(i => (i, -1))]);

    public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => turns[_next++];
}
