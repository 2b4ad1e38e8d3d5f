using Microsoft.Extensions.Logging;
using Tessel.Protocol.TowerWords;
using Tessel.Server.Matches;
using TesselNet;

namespace Tessel.Server.Minigames.TowerWords;

/// <summary>
/// The server's Tower Words match. The clients judge every turn themselves from the words and vote arrays this
/// server sends; the server runs the same <see cref="TowerRules"/> on the same data, so it knows the outcome (and
/// pays for it) without any client telling it.
/// <para>The policy, turn by turn:</para>
/// <list type="number">
/// <item>The first turn starts <see cref="StartBeat"/> after every player arrived in the scene, or after the clients'
/// own arrival wait (<see cref="ArrivalLimit"/> + <see cref="ArrivalMargin"/>) when somebody never does; the beat
/// lets the wait panel fade out before the category appears.</item>
/// <item><c>TowerTurn</c>: category and mode from <see cref="TowerTurnPlanner"/>, which hears how tall the tallest
/// tower in play is.</item>
/// <item>Writing: the first non-empty, not yet used word of each player in play counts (cleaned by
/// <see cref="TowerWordText.Clean"/>). It ends when every player in play sent one, or at
/// <see cref="WriteTime"/>: the clients send on their own at 19 s, the grace covers the trip.</item>
/// <item><c>TowerVotation</c>: actor → word for every player in play, "" for a silent one. A player in play votes on
/// the others' words; a later vote on the same word replaces the earlier one. The vote ends when every player in play
/// voted on every other non-empty word, or at <see cref="VoteTime"/> (the clients' 20 s bar plus the trip).</item>
/// <item><c>TowerEndVotation</c>: for every author in play, one entry per player in play, in actor order. The author's
/// own entry is true when the word is not empty: nobody votes on their own word, and a word needs two agree votes,
/// so without it no word could pass once two players are left. With three or more in play a word thus passes
/// unless every other player rejects it (or does not vote: a missing vote counts as a disagree). Just before the
/// arrays, <c>TowerVotesCast</c> names, for every word, the voters whose vote arrived, so the clients can show a
/// missing vote as missing; the arrays stay as they are.</item>
/// <item>Judging with <see cref="TowerRules"/> as every client does, then a wait while the clients show the results
/// (<see cref="TowerRules.WAIT_NEXT_TURN_TIME"/>), grow the towers (<see cref="TowerRules.SPAWN_DURATION"/> per block
/// of the longest growth) and, on a lava turn, raise the lava (<see cref="LavaRiseTime"/>); then the next turn, or
/// the end when the rules have a winner or everybody is out. Rewards: <see cref="TowerRewards"/>.</item>
/// </list>
/// <para>The match is decided (<see cref="IsDecided"/>) once the rules leave at most one tower in play or none; a
/// departure after that changes nothing, and the match ends after the clients have shown the turn that decided it.
/// Before that, departures are counted out with <see cref="TowerRules.PlayerLeft"/> and never hold a phase: the phase
/// ends as soon as the players still in play are done. A departure that leaves the room too few players is the
/// host's to handle (the match is abandoned and pays <see cref="ParticipationRewards"/>: the base and the turns
/// survived); one that leaves a single player in play in a room that still has others (the rest are out) decides the
/// match on the spot, as the clients do: that player wins, and no turn is played alone.</para>
/// </summary>
public sealed class TowerWordsMinigameServer : IMinigameServer
{
    /// <summary>The minigame index Tower Words is played under.</summary>
    public const int MINIGAME_INDEX = 3;

    /// <summary>How long clients cover the match scene while they wait for everyone to arrive.</summary>
    public static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(10);

    /// <summary>Slack for clients whose arrival wait started a little later than the match.</summary>
    public static readonly TimeSpan ArrivalMargin = TimeSpan.FromSeconds(1);

    /// <summary>Between the wait panel's close (a 0.5 s fade) and the first category.</summary>
    public static readonly TimeSpan StartBeat = TimeSpan.FromSeconds(1);

    /// <summary>The time for words: the clients' 19 s plus the trip of a word sent at the last moment.</summary>
    public static readonly TimeSpan WriteTime = TimeSpan.FromSeconds(TowerRules.MAX_WRITE_TIME) + TimeSpan.FromSeconds(2);

    /// <summary>The time for votes: the clients' 20 s bar, which starts when the words arrive, plus the trip.</summary>
    public static readonly TimeSpan VoteTime = TimeSpan.FromSeconds(TowerRules.MAX_VOTATION_TIME) + TimeSpan.FromSeconds(1);

    /// <summary>The clients' lava notice (2.5 s) and the lava's rise after a lava turn's growth.</summary>
    public static readonly TimeSpan LavaRiseTime = TimeSpan.FromSeconds(3);

    /// <summary>Added to every wait on the clients' animations, so a slow frame never overlaps two turns.</summary>
    public static readonly TimeSpan DisplayMargin = TimeSpan.FromSeconds(1);

    private readonly HashSet<int> _arrived = [];
    private readonly Dictionary<int, string> _words = [];
    private readonly Dictionary<(int Voter, int Author), bool> _votes = [];
    private readonly Dictionary<int, int> _turnsSurvived = [];
    private TowerRules _rules = null!;
    private readonly Func<Random, ITowerTurnPlan> _plan;
    private ITowerTurnPlan _planner = null!;
    private int _turn;
    private IMatchContext _match = null!;
    private Dictionary<int, string> _votation = [];
    private DateTimeOffset? _allArrivedAt;
    private DateTimeOffset _deadline;
    private bool _lavaMode;
    private int _lavaSize;

    public enum Phase
    {
        Arriving,
        Writing,
        Voting,
        Showing,
        Over,
    }

    /// <param name="plan">Makes the turn plan from the match's random source; <see cref="TowerTurnPlanner"/> by default.</param>
    public TowerWordsMinigameServer(Func<Random, ITowerTurnPlan>? plan = null)
    {
        _plan = plan ?? (random => new TowerTurnPlanner(random));
    }

    public Phase Current { get; private set; }

    /// <summary>The rules as this server has judged the match so far.</summary>
    public TowerRules Rules => _rules;

    public void Start(IMatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _match = context;
        _planner = _plan(context.Random);
        _rules = new TowerRules();
        foreach (var player in context.Players.OrderBy(p => p.ActorNumber))
        {
            _rules.AddTower(player.ActorNumber);
            _turnsSurvived[player.ActorNumber] = 0;
        }

        _rules.PlayersLeft = _rules.Towers.Count;
        Current = Phase.Arriving;
        _match.Log.LogInformation("Tower Words starts with {Players} players", _rules.PlayersLeft);
    }

    public void OnPlayerArrived(int actorNumber)
    {
        _arrived.Add(actorNumber);
        NoteEveryoneIn();
    }

    public void OnPlayerEvent(int actorNumber, EventCode code, object payload)
    {
        switch (code)
        {
            case EventCode.TowerSendWord when payload is string word:
                ReceiveWord(actorNumber, word);
                break;
            case EventCode.TowerVote when payload is TowerVoteParams vote:
                ReceiveVote(actorNumber, vote);
                break;
            default:
                _match.Log.LogDebug("Tower Words ignores {Code} from actor {Actor}", code, actorNumber);
                break;
        }
    }

    public void OnPlayerLeft(int actorNumber)
    {
        _arrived.Remove(actorNumber);
        if (IsDecided)
        {
            return;
        }

        if (_rules.HasTower(actorNumber))
        {
            _rules.PlayerLeft(actorNumber);
        }

        if (RulesDecided)
        {
            Finish();
            return;
        }

        switch (Current)
        {
            case Phase.Arriving:
                NoteEveryoneIn();
                break;
            case Phase.Writing:
                if (EveryWordIn())
                {
                    OpenVote();
                }

                break;
            case Phase.Voting:
                if (EveryVoteIn())
                {
                    CloseVote();
                }

                break;
        }
    }

    public void OnTick(DateTimeOffset now)
    {
        switch (Current)
        {
            case Phase.Arriving:
                var firstTurn = (_allArrivedAt ?? _match.StartedAt + ArrivalLimit + ArrivalMargin) + StartBeat;
                if (now >= firstTurn)
                {
                    StartTurn();
                }

                break;
            case Phase.Writing when now >= _deadline:
                OpenVote();
                break;
            case Phase.Voting when now >= _deadline:
                CloseVote();
                break;
            case Phase.Showing when now >= _deadline:
                if (RulesDecided)
                {
                    Finish();
                }
                else
                {
                    StartTurn();
                }

                break;
        }
    }

    public bool IsDecided => Current == Phase.Over || RulesDecided;

    /// <summary>The base and the turns survived, without the winner's bonus.</summary>
    public IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        return TowerRewards.Compute(players.Select(p => p.ActorNumber), _turnsSurvived, winner: -1);
    }

    /// <summary>The rules leave at most one tower in play (or every tower out): the winner, or nobody, is known.</summary>
    private bool RulesDecided => _rules.PlayersLeft <= 1 || _rules.AllPlayerDead;

    private DateTimeOffset Now => _match.Time.GetUtcNow();

    /// <summary>Players still in the room whose towers are in play, in actor order.</summary>
    private List<int> InPlay()
    {
        var present = _match.Players.Select(p => p.ActorNumber).ToHashSet();
        return [.. _rules.GetAlivePlayers().Where(a => present.Contains(a) && _rules.GetTower(a) is { OutOfGame: false }).Order()];
    }

    private void NoteEveryoneIn()
    {
        if (_allArrivedAt is null && _match.Players.Count > 0 && _match.Players.All(p => _arrived.Contains(p.ActorNumber)))
        {
            _allArrivedAt = Now;
        }
    }

    private void StartTurn()
    {
        (var category, var lava) = _planner.Next(InPlay().Select(a => _rules.GetTower(a)!.TowerLength).DefaultIfEmpty(0).Max());
        _turn++;
        _lavaMode = lava != TowerTurnPlanner.SPIKES;
        if (_lavaMode)
        {
            _lavaSize += lava;
        }

        _words.Clear();
        _votes.Clear();
        _votation = [];
        Current = Phase.Writing;
        _deadline = Now + WriteTime;
        _match.Broadcast(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = category, LavaIncreaser = lava });
        _match.Log.LogInformation("Tower Words turn {Turn}: category {Category}, {Mode}, lava at {Lava}",
            _turn, category, _lavaMode ? $"lava +{lava}" : "spikes", _lavaSize);
    }

    private void ReceiveWord(int actor, string raw)
    {
        if (Current != Phase.Writing || _words.ContainsKey(actor) || !InPlay().Contains(actor))
        {
            return;
        }

        var word = TowerWordText.Clean(raw);
        // The clients refuse a used word before sending it; one that gets here anyway is as if not sent.
        if (word.Length == 0 || _rules.IsWordUsed(word))
        {
            _match.Log.LogDebug("Tower Words refuses the word of actor {Actor}", actor);
            return;
        }

        _words[actor] = word;
        if (EveryWordIn())
        {
            OpenVote();
        }
    }

    private bool EveryWordIn() => InPlay().All(_words.ContainsKey);

    private void OpenVote()
    {
        _votation = InPlay().ToDictionary(a => a, a => _words.GetValueOrDefault(a, ""));
        Current = Phase.Voting;
        _deadline = Now + VoteTime;
        _match.Broadcast(EventCode.TowerVotation, _votation);
        if (EveryVoteIn())
        {
            CloseVote();
        }
    }

    private void ReceiveVote(int voter, TowerVoteParams vote)
    {
        if (Current != Phase.Voting || vote.ActorNumber == voter || !_votation.ContainsKey(vote.ActorNumber))
        {
            return;
        }

        var inPlay = InPlay();
        if (!inPlay.Contains(voter) || !inPlay.Contains(vote.ActorNumber))
        {
            return;
        }

        _votes[(voter, vote.ActorNumber)] = vote.Agree;
        if (EveryVoteIn())
        {
            CloseVote();
        }
    }

    private bool EveryVoteIn()
    {
        var inPlay = InPlay();
        return inPlay.All(voter => inPlay.All(author =>
            author == voter || _votation.GetValueOrDefault(author, "").Length == 0 || _votes.ContainsKey((voter, author))));
    }

    /// <summary>The vote arrays: for every author in play, one entry per player in play in actor order.</summary>
    private Dictionary<int, bool[]> VoteArrays()
    {
        var inPlay = InPlay();
        var arrays = new Dictionary<int, bool[]>();
        foreach ((var author, var word) in _votation)
        {
            if (inPlay.Contains(author))
            {
                arrays[author] = [.. inPlay.Select(voter => voter == author ? word.Length > 0 : _votes.GetValueOrDefault((voter, author)))];
            }
        }

        return arrays;
    }

    /// <summary>For every author of the arrays, the players in play whose vote on that word arrived, in actor order.</summary>
    private Dictionary<int, int[]> VotesCast(IEnumerable<int> authors)
    {
        var inPlay = InPlay();
        return authors.ToDictionary(author => author,
            author => inPlay.Where(voter => voter != author && _votes.ContainsKey((voter, author))).ToArray());
    }

    private void CloseVote()
    {
        var arrays = VoteArrays();
        _match.Broadcast(EventCode.TowerVotesCast, VotesCast(arrays.Keys));
        _match.Broadcast(EventCode.TowerEndVotation, arrays);
        var verdicts = TowerRules.Verdicts(arrays);
        _rules.WordValidation(_votation, verdicts, _lavaMode, _lavaSize);
        var longestGrowth = _rules.Towers.Select(t => t.PendingBlocks).DefaultIfEmpty(0).Max();
        _rules.CommitGrowth();
        foreach (var actor in InPlay())
        {
            _turnsSurvived[actor] = _turnsSurvived.GetValueOrDefault(actor) + 1;
        }

        _match.Log.LogInformation("Tower Words turn {Turn} judged: {Accepted} of {Words} words accepted, {Left} players in play",
            _turn, verdicts.Count(v => v.Value), arrays.Count, _rules.PlayersLeft);
        Show(longestGrowth);
    }

    private void Show(int longestGrowth)
    {
        Current = Phase.Showing;
        _deadline = Now + TimeSpan.FromSeconds(TowerRules.WAIT_NEXT_TURN_TIME)
            + TimeSpan.FromSeconds(TowerRules.SPAWN_DURATION * longestGrowth)
            + (_lavaMode ? LavaRiseTime : TimeSpan.Zero)
            + DisplayMargin;
    }

    private void Finish()
    {
        Current = Phase.Over;
        var winner = _rules.CheckTowerGameEnd(out var found) ? found : -1;
        var coins = TowerRewards.Compute(_match.Players.Select(p => p.ActorNumber), _turnsSurvived, winner);
        if (winner >= 0)
        {
            _match.Log.LogInformation("Tower Words won by actor {Winner} after {Turns} turns", winner, _turn);
        }
        else
        {
            _match.Log.LogInformation("Tower Words lost by everybody after {Turns} turns", _turn);
        }

        _match.End(coins);
    }
}
