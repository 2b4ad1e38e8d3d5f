using Microsoft.Extensions.Logging;
using Tessel.Protocol.Telepathy;
using Tessel.Server.Matches;
using TesselNet;

namespace Tessel.Server.Minigames.Telepathy;

/// <summary>
/// The server's Telepathy match: every player picks one block of a row, and the group wins when, in the same round,
/// all of them picked the same one; <see cref="TelepathyRules.MAX_ROUNDS"/> rounds at most. The clients judge each
/// result map themselves only to show it; this server decides, ends the match and pays.
/// <para>The policy, round by round:</para>
/// <list type="number">
/// <item>The first round starts <see cref="StartBeat"/> after every player arrived in the scene, or after the
/// clients' own arrival wait (<see cref="ArrivalLimit"/> + <see cref="ArrivalMargin"/>) when somebody never does.</item>
/// <item><c>TelepathyTurn</c> (payload: the round number, which the clients ignore) opens the round.</item>
/// <item>Choosing: a player's first <c>TelepathySelect</c> of the round counts, if its block is in the row and was
/// not picked in an earlier round; anything else (a second pick, a blocked or unknown block, a pick outside the
/// choosing time, a pick by someone not in the room) counts as no choice and is dropped. An accepted pick is told
/// to the other players as <c>TelepathySelect</c> with the picker's actor number.</item>
/// <item>The round closes when every player still in the room has picked, or at <see cref="ChoiceTime"/> (the
/// clients' 9 s bar plus a grace for a pick confirmed at the last moment). <c>TelepathyRecieve</c> carries an entry
/// for every player in the room: the block, or −1 for none. Every block in it is offered no more. A departure never
/// holds a round: the round closes as soon as everyone still in the room has picked.</item>
/// <item>The clients then play the reveal and the check (<see cref="TelepathyRules.RevealDuration"/>) and, on a
/// win, the coin rain (<see cref="WinShowTime"/>); after that (and <see cref="DisplayMargin"/>) comes the next round,
/// or the end. A won round ends the match; after the last round fails the server sends <c>TelepathyLoseGame</c> and
/// ends it at once (the clients play their defeat and then wait for the reward). Rewards:
/// <see cref="TelepathyRewards"/>, stored by the host before each <c>CoinReward</c> goes out.</item>
/// </list>
/// <para>The match is decided (<see cref="IsDecided"/>) at the result map that wins it or that fails the last round;
/// departures after that change nothing. Before that, a departure that leaves the room too few players is the host's
/// to handle: the match is abandoned and pays <see cref="ParticipationRewards"/> (the participation and the rounds
/// played, no bonus).</para>
/// </summary>
public sealed class TelepathyMinigameServer : IMinigameServer
{
    /// <summary>The minigame index Telepathy is played under.</summary>
    public const int MINIGAME_INDEX = 1;

    /// <summary>How long clients cover the match scene while they wait for everyone to arrive.</summary>
    public static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(10);

    /// <summary>Slack for clients whose arrival wait started a little later than the match.</summary>
    public static readonly TimeSpan ArrivalMargin = TimeSpan.FromSeconds(1);

    /// <summary>Between the wait panel's close (a 0.5 s fade) and the first round.</summary>
    public static readonly TimeSpan StartBeat = TimeSpan.FromSeconds(1);

    /// <summary>The time for picks: the clients' bar plus the trip of a pick confirmed as it runs out.</summary>
    public static readonly TimeSpan ChoiceTime = TimeSpan.FromSeconds(TelepathyRules.TIMER_START_VALUE) + TimeSpan.FromSeconds(1.5);

    /// <summary>The win on the clients: the coin rain, then the popup a second later.</summary>
    public static readonly TimeSpan WinShowTime = TimeSpan.FromSeconds(1);

    /// <summary>Added to every wait on the clients' animations, so a slow frame never overlaps two rounds.</summary>
    public static readonly TimeSpan DisplayMargin = TimeSpan.FromSeconds(1);

    private readonly HashSet<int> _arrived = [];
    private readonly Dictionary<int, int> _choices = [];
    private readonly TelepathyRules _rules = new();
    private IMatchContext _match = null!;
    private DateTimeOffset? _allArrivedAt;
    private DateTimeOffset _deadline;
    private int _round;
    private int _roundsPlayed;
    private int _wonInRound = -1;

    public enum Phase
    {
        Arriving,
        Choosing,
        Showing,
        Over,
    }

    public Phase Current { get; private set; }

    /// <summary>The round under way or last played; 0 before the first.</summary>
    public int Round => _round;

    /// <summary>The blocks offered no more, as this server has judged the match so far.</summary>
    public TelepathyRules Rules => _rules;

    /// <summary>Won, or the last round failed.</summary>
    public bool IsDecided => _wonInRound > 0 || _roundsPlayed >= TelepathyRules.MAX_ROUNDS;

    public void Start(IMatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _match = context;
        Current = Phase.Arriving;
        _match.Log.LogInformation("Telepathy starts with {Players} players", context.Players.Count);
    }

    public void OnPlayerArrived(int actorNumber)
    {
        _arrived.Add(actorNumber);
        NoteEveryoneIn();
    }

    public void OnPlayerEvent(int actorNumber, EventCode code, object payload)
    {
        if (code == EventCode.TelepathySelect && payload is int block)
        {
            Select(actorNumber, block);
            return;
        }

        _match.Log.LogDebug("Telepathy ignores {Code} from actor {Actor}", code, actorNumber);
    }

    public void OnPlayerLeft(int actorNumber)
    {
        _arrived.Remove(actorNumber);
        _choices.Remove(actorNumber);
        switch (Current)
        {
            case Phase.Arriving:
                NoteEveryoneIn();
                break;
            case Phase.Choosing when EveryoneChose():
                CloseRound();
                break;
        }
    }

    public void OnTick(DateTimeOffset now)
    {
        switch (Current)
        {
            case Phase.Arriving:
                var firstRound = (_allArrivedAt ?? _match.StartedAt + ArrivalLimit + ArrivalMargin) + StartBeat;
                if (now >= firstRound)
                {
                    StartRound();
                }

                break;
            case Phase.Choosing when now >= _deadline:
                CloseRound();
                break;
            case Phase.Showing when now >= _deadline:
                AfterReveal();
                break;
        }
    }

    /// <summary>The participation and the rounds played; no bonus, since nothing was won.</summary>
    public IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        return TelepathyRewards.Compute(players.Select(p => p.ActorNumber), _roundsPlayed, wonInRound: -1);
    }

    private DateTimeOffset Now => _match.Time.GetUtcNow();

    private void NoteEveryoneIn()
    {
        if (_allArrivedAt is null && _match.Players.Count > 0 && _match.Players.All(p => _arrived.Contains(p.ActorNumber)))
        {
            _allArrivedAt = Now;
        }
    }

    private bool EveryoneChose() => _match.Players.All(p => _choices.ContainsKey(p.ActorNumber));

    private void StartRound()
    {
        _round++;
        _choices.Clear();
        Current = Phase.Choosing;
        _deadline = Now + ChoiceTime;
        _match.Broadcast(EventCode.TelepathyTurn, _round);
        _match.Log.LogInformation("Telepathy round {Round}: {Offered} blocks offered", _round, TelepathyRules.BLOCK_COUNT - _rules.Blocked.Count);
    }

    private void Select(int actor, int block)
    {
        if (Current != Phase.Choosing || _choices.ContainsKey(actor) || _match.Players.All(p => p.ActorNumber != actor))
        {
            return;
        }

        if (!_rules.IsOffered(block))
        {
            _match.Log.LogDebug("Telepathy refuses block {Block} from actor {Actor}", block, actor);
            return;
        }

        _choices[actor] = block;
        foreach (var other in _match.Players)
        {
            if (other.ActorNumber != actor)
            {
                _match.Send(other.ActorNumber, EventCode.TelepathySelect, actor);
            }
        }

        if (EveryoneChose())
        {
            CloseRound();
        }
    }

    private void CloseRound()
    {
        var map = _match.Players.OrderBy(p => p.ActorNumber)
            .ToDictionary(p => p.ActorNumber, p => _choices.GetValueOrDefault(p.ActorNumber, TelepathyRules.NO_CHOICE));
        var won = _rules.Apply(map);
        _roundsPlayed = _round;
        if (won)
        {
            _wonInRound = _round;
        }

        Current = Phase.Showing;
        _deadline = Now + TimeSpan.FromSeconds(TelepathyRules.RevealDuration) + (won ? WinShowTime : TimeSpan.Zero) + DisplayMargin;
        _match.Broadcast(EventCode.TelepathyRecieve, map);
        _match.Log.LogInformation("Telepathy round {Round} {Result}: {Choices}", _round, won ? "won" : "failed",
            string.Join(", ", map.Select(e => $"{e.Key}:{e.Value}")));
    }

    private void AfterReveal()
    {
        if (_wonInRound > 0)
        {
            Finish();
        }
        else if (_round >= TelepathyRules.MAX_ROUNDS)
        {
            _match.Broadcast(EventCode.TelepathyLoseGame, _round);
            Finish();
        }
        else
        {
            StartRound();
        }
    }

    private void Finish()
    {
        Current = Phase.Over;
        _match.Log.LogInformation(_wonInRound > 0 ? "Telepathy won in round {Round}" : "Telepathy lost after {Round} rounds", _round);
        _match.End(TelepathyRewards.Compute(_match.Players.Select(p => p.ActorNumber), _roundsPlayed, _wonInRound));
    }
}
