using Tessel.Protocol.TowerWords;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.TowerWords;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.TowerWords;

/// <summary>A Tower Words match driven without a network (see <see cref="FakeMatch"/>); every broadcast is kept. <see cref="Client"/> replays the broadcasts as every client
/// does, so a test can compare the outcome the clients reach with the one the server paid for.</summary>
internal sealed class TowerMatch : FakeMatch
{
    public TowerMatch(int players, Func<Random, ITowerTurnPlan>? plan = null, int seed = 7) : base("Tower Words", players, seed)
    {
        Client.AddPlayers(Players.Select(p => p.ActorNumber));
        Game = new TowerWordsMinigameServer(plan);
        Game.Start(this);
    }

    public TowerWordsMinigameServer Game { get; }
    public ClientReplica Client { get; } = new();
    public List<(EventCode Code, object? Payload)> Broadcasts { get; } = [];

    protected override IMinigameServer Server => Game;

    public override int MinigameIndex => TowerWordsMinigameServer.MINIGAME_INDEX;

    public override void Send<T>(int actorNumber, EventCode code, T payload) => Assert.Fail($"Tower Words sends {code} to one player only");

    public override void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Broadcasts.Add((code, payload));
        Client.Apply(code, payload);
    }

    /// <summary>Ticks until the next broadcast of <paramref name="code"/> (or fails after <paramref name="limit"/>)
    /// and returns how long it took.</summary>
    public TimeSpan AdvanceUntil(EventCode code, TimeSpan? limit = null)
    {
        var seen = Count(code);
        return AdvanceWhile(() => Count(code) == seen, limit ?? TimeSpan.FromMinutes(2), waited => $"no {code} after {waited}");
    }

    /// <summary>Ticks until the match ends; returns how long it took.</summary>
    public TimeSpan AdvanceUntilEnd(TimeSpan? limit = null) =>
        AdvanceWhile(() => Rewards is null, limit ?? TimeSpan.FromMinutes(2), waited => $"no end after {waited}");

    public void ArriveAll() => ArriveEveryone();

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

    public override void Leave(int actor)
    {
        RemovePlayer(actor);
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
