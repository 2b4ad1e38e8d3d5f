using Microsoft.Extensions.Logging;
using Tessel.Protocol.GuessColor;
using Tessel.Server.Matches;
using TesselNet;

namespace Tessel.Server.Minigames.GuessColor;

/// <summary>
/// The server's Guess Color match: it picks the colours, decides who is team A and the order of turns, keeps the
/// rows, scores every proposal with <see cref="GuessColorRules.Score"/> and counts the rounds with the same
/// <see cref="GuessColorRounds"/> every client runs, so it pays for the outcome the clients reach.
/// <para>The policy:</para>
/// <list type="number">
/// <item>Colours: <see cref="GuessColorRules.PALETTE_SIZE"/> of the <see cref="GuessColorRules.PALETTE_COLORS"/>,
/// drawn at random and sent in ascending order (<c>GuessColorPallette</c>) to each player as their scene arrives.</item>
/// <item>Team A: the computer when two play, so that both players guess together; with three or four, one player
/// drawn at random from the match's random source, and everybody else is team B. Team A plays the first turn:
/// a player composes the secret row with their clicks; the computer thinks for
/// <see cref="GuessColorRules.WAIT_PC_TURN"/> and composes a row of colours drawn at random (repeats allowed).</item>
/// <item>Team B's turns go round its members in actor order. A turn ends at its time (<see cref="TurnTime"/>: the
/// clients' 20 s plus a grace for the trip) or earlier when its player confirms (<c>GuessColorConfirm</c>). Only
/// the active player's choices count; a position out of the row or a colour not offered is ignored. The row is
/// scored as it stands then: positions never touched keep the colour of team B's previous proposal (the first
/// offered colour before any), as every team B client shows them.</item>
/// <item>After a failed proposal the clients show the scores (<see cref="ShowTime"/>), then the next turn. The
/// match is decided by an exact proposal (team B wins) or by the last failed proposal of round
/// <see cref="GuessColorRules.MAX_ROUNDS"/> (team B loses: <c>GuessColorLoseGame</c> reveals the row at once); it
/// ends <see cref="EndBeat"/> later with <see cref="GuessColorRewards"/>.</item>
/// <item>Departures never hold a turn: a team B player who leaves during their turn loses it and the next one
/// begins. A team A player who leaves hands team A to the computer, which keeps the row (and composes one if the
/// player left while composing); from then on team B is everybody in the room, as the clients count it. A room left
/// with one player is the host's to abandon (<see cref="ParticipationRewards"/>: taking part).</item>
/// </list>
/// </summary>
public sealed class GuessColorMinigameServer : IMinigameServer
{
    public const int MINIGAME_INDEX = 0;

    /// <summary>The computer as an actor of <c>GuessColorTurn</c>.</summary>
    public const int COMPUTER = -1;

    public static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan ArrivalMargin = TimeSpan.FromSeconds(1);

    /// <summary>Between the wait panel's close and the first turn.</summary>
    public static readonly TimeSpan StartBeat = TimeSpan.FromSeconds(1);

    /// <summary>A player's turn: the clients' bar plus the trip of a choice made at the last moment.</summary>
    public static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(GuessColorRules.WAIT_TURN_TIME) + TimeSpan.FromSeconds(1.5);

    public static readonly TimeSpan ComputerTurnTime = TimeSpan.FromSeconds(GuessColorRules.WAIT_PC_TURN);

    /// <summary>Between team A's turn and team B's first.</summary>
    public static readonly TimeSpan TurnBeat = TimeSpan.FromSeconds(0.5);

    /// <summary>After a failed proposal: the clients' message and the reveal under it, plus a margin.</summary>
    public static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(GuessColorRules.WAIT_NEXT_TURN_TIME + 0.5);

    /// <summary>From the decision to the end: the reveal of the last row plays before the room goes back to its lobby.</summary>
    public static readonly TimeSpan EndBeat = TimeSpan.FromSeconds(3);

    private readonly HashSet<int> _arrived = [];
    private readonly GuessColorRounds _rounds = new();
    private readonly Func<IReadOnlyList<MatchPlayer>, Random, int> _chooseTeamA;
    private IMatchContext _match = null!;
    private int[] _palette = [];
    private int[] _secret = [];
    private int[] _lastProposal = [];
    private int[] _proposal = [];
    private DateTimeOffset? _allArrivedAt;
    private DateTimeOffset _deadline;
    private int _guesser = COMPUTER;
    private int _lastGuesser = int.MinValue;

    public enum Phase
    {
        Arriving,
        Composing,
        Guessing,
        Showing,
        Decided,
        Over,
    }

    /// <param name="chooseTeamA">Team A's actor (or <see cref="COMPUTER"/>) for the players of the match; by default
    /// <see cref="DrawTeamA"/>.</param>
    public GuessColorMinigameServer(Func<IReadOnlyList<MatchPlayer>, Random, int>? chooseTeamA = null)
    {
        _chooseTeamA = chooseTeamA ?? DrawTeamA;
    }

    public Phase Current { get; private set; }

    /// <summary>Team A's actor; <see cref="COMPUTER"/> while the computer holds the row.</summary>
    public int TeamA { get; private set; } = COMPUTER;

    /// <summary>Whose turn it is (<see cref="COMPUTER"/> in the computer's).</summary>
    public int Active { get; private set; } = COMPUTER;

    public IReadOnlyList<int> Palette => _palette;

    public IReadOnlyList<int> Secret => _secret;

    public GuessColorRounds Rounds => _rounds;

    /// <summary>The computer when two play; otherwise one of the players, drawn at random.</summary>
    public static int DrawTeamA(IReadOnlyList<MatchPlayer> players, Random random)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(random);
        return players.Count <= 2 ? COMPUTER : players[random.Next(players.Count)].ActorNumber;
    }

    public void Start(IMatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _match = context;
        _palette = [.. Enumerable.Range(0, GuessColorRules.PALETTE_COLORS).OrderBy(_ => context.Random.Next())
            .Take(GuessColorRules.PALETTE_SIZE).Order()];
        _secret = FirstColorRow();
        _lastProposal = FirstColorRow();
        TeamA = _chooseTeamA(context.Players, context.Random);
        Current = Phase.Arriving;
        _match.Log.LogInformation("Guess Color starts with {Players} players, team A {TeamA}, colours {Palette}",
            context.Players.Count, TeamA == COMPUTER ? "the computer" : $"actor {TeamA}", string.Join(",", _palette));
    }

    public void OnPlayerArrived(int actorNumber)
    {
        _arrived.Add(actorNumber);
        _match.Send(actorNumber, EventCode.GuessColorPallette, _palette);
        if (_allArrivedAt is null && _match.Players.All(p => _arrived.Contains(p.ActorNumber))) _allArrivedAt = Now;
    }

    public void OnPlayerEvent(int actorNumber, EventCode code, object payload)
    {
        if (actorNumber != Active || Current is not (Phase.Composing or Phase.Guessing)) return;
        switch (code)
        {
            case EventCode.GuessColorChoose when payload is GuessColorChooseParams choice:
                Choose(choice);
                break;
            case EventCode.GuessColorConfirm:
                EndTurn();
                break;
        }
    }

    public void OnPlayerLeft(int actorNumber)
    {
        _arrived.Remove(actorNumber);
        if (Current == Phase.Arriving && _allArrivedAt is null && _match.Players.All(p => _arrived.Contains(p.ActorNumber)))
        {
            _allArrivedAt = Now;
        }

        if (IsDecided) return;
        if (actorNumber == TeamA)
        {
            TeamA = COMPUTER;
            _match.Log.LogInformation("Guess Color: team A left, the computer holds the row");
            if (Current == Phase.Composing)
            {
                _secret = ComputerRow();
                NextGuesser();
            }

            return;
        }

        if (actorNumber == Active && Current == Phase.Guessing) NextGuesser();
    }

    public void OnTick(DateTimeOffset now)
    {
        switch (Current)
        {
            case Phase.Arriving:
                if (now >= (_allArrivedAt ?? _match.StartedAt + ArrivalLimit + ArrivalMargin) + StartBeat) StartTeamA();
                break;
            case Phase.Composing or Phase.Guessing when now >= _deadline:
                EndTurn();
                break;
            case Phase.Showing when now >= _deadline:
                NextGuesser();
                break;
            case Phase.Decided when now >= _deadline:
                Finish();
                break;
        }
    }

    public bool IsDecided => Current is Phase.Decided or Phase.Over;

    public IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        return players.ToDictionary(p => p.ActorNumber, _ => GuessColorRewards.PARTICIPATION);
    }

    private DateTimeOffset Now => _match.Time.GetUtcNow();

    private int[] FirstColorRow() => [.. Enumerable.Repeat(_palette.Length > 0 ? _palette[0] : 0, GuessColorRules.ROW_LENGTH)];

    private int[] ComputerRow() => [.. Enumerable.Range(0, GuessColorRules.ROW_LENGTH).Select(_ => _palette[_match.Random.Next(_palette.Length)])];

    private bool TeamAIsPresentPlayer => TeamA != COMPUTER && _match.Players.Any(p => p.ActorNumber == TeamA);

    private void StartTeamA()
    {
        if (!TeamAIsPresentPlayer) TeamA = COMPUTER;
        Active = TeamA;
        Current = Phase.Composing;
        _deadline = Now + (TeamA == COMPUTER ? ComputerTurnTime : TurnTime);
        _match.Broadcast(EventCode.GuessColorTurn, new GuessColorTurnParams { ActorNumber = TeamA, IsEquipA = true });
    }

    private void Choose(GuessColorChooseParams choice)
    {
        if (choice.Order is < 0 or >= GuessColorRules.ROW_LENGTH || !_palette.Contains(choice.Color)) return;
        var row = Current == Phase.Composing ? _secret : _proposal;
        row[choice.Order] = choice.Color;
    }

    private void EndTurn()
    {
        if (Current == Phase.Composing)
        {
            if (Active == COMPUTER) _secret = ComputerRow();
            _match.Log.LogInformation("Guess Color: the row is composed");
            Current = Phase.Showing;
            _deadline = Now + TurnBeat;
            return;
        }

        var proposal = _proposal;
        var scores = GuessColorRules.Score(proposal, _secret);
        _lastProposal = proposal;
        var guesser = Active;
        _match.Broadcast(EventCode.GuessColorRecieve, new GuessColorRecieveParams { GuessingColors = proposal, Coincidences = scores });
        var outcome = _rounds.Record(scores, GuessColorRules.TeamBSize(_match.Players.Count, TeamAIsPresentPlayer));
        _match.Log.LogInformation("Guess Color: actor {Actor} proposed {Row}, scored {Scores}, round {Round}",
            guesser, string.Join(",", proposal), string.Join(",", scores), _rounds.CurrentRound);
        switch (outcome)
        {
            case GuessColorOutcome.TeamBWon:
                _guesser = guesser;
                Decide();
                break;
            case GuessColorOutcome.TeamBLost:
                _match.Broadcast(EventCode.GuessColorLoseGame, _secret);
                Decide();
                break;
            default:
                Current = Phase.Showing;
                _deadline = Now + ShowTime;
                break;
        }
    }

    /// <summary>The next member of team B after the last active one, in actor order, round and round.</summary>
    private void NextGuesser()
    {
        var teamB = _match.Players.Select(p => p.ActorNumber).Where(a => a != TeamA).Order().ToList();
        if (teamB.Count == 0)
        {
            // Nobody left to guess (the host abandons a room this small before it gets here).
            return;
        }

        var next = teamB.FirstOrDefault(a => a > _lastGuesser, teamB[0]);
        _lastGuesser = next;
        Active = next;
        _proposal = [.. _lastProposal];
        Current = Phase.Guessing;
        _deadline = Now + TurnTime;
        _match.Broadcast(EventCode.GuessColorTurn, new GuessColorTurnParams { ActorNumber = next, IsEquipA = false });
    }

    private void Decide()
    {
        Current = Phase.Decided;
        _deadline = Now + EndBeat;
    }

    private void Finish()
    {
        Current = Phase.Over;
        var teamBWon = _rounds.Outcome == GuessColorOutcome.TeamBWon;
        var coins = GuessColorRewards.Compute(_match.Players.Select(p => p.ActorNumber), TeamA, teamBWon, _guesser);
        _match.Log.LogInformation("Guess Color: team {Team} won", teamBWon ? "B" : "A");
        _match.End(coins);
    }
}
