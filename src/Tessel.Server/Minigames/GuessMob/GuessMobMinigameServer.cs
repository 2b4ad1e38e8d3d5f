using Microsoft.Extensions.Logging;
using Tessel.Protocol.GuessMob;
using Tessel.Server.Matches;
using TesselNet;

namespace Tessel.Server.Minigames.GuessMob;

/// <summary>
/// The server's Guess Mob match: every player secretly picks one of <see cref="GuessMobRules.MOB_COUNT"/> mobs, then
/// the players take turns guessing the mob of their target until one guess is right. The clients only show; this
/// server keeps the picks, hands out the turns, judges every guess, ends the match and pays.
/// <para>The policy:</para>
/// <list type="number">
/// <item>The picking phase opens (<c>GuessMobTurn</c> with −1) <see cref="StartBeat"/> after every player arrived in
/// the scene, or after the clients' own arrival wait (<see cref="ArrivalLimit"/> + <see cref="ArrivalMargin"/>) when
/// somebody never does. A player who arrives later still gets it, or, once the picks are closed, their mob and the
/// turn under way, so a slow client can play on.</item>
/// <item>Picks: each player's first <c>GuessMobSelectPlayerMob</c> with an id in 0 … 17 is their mob, answered to
/// them alone with the same event and id; a second pick, a bad id or a pick outside the picking phase is dropped.
/// Picks are secret and independent, so several players may hold the same mob. The phase closes when everyone still
/// in the room has picked, or at <see cref="PickTime"/> (the clients' 15 s plus <see cref="Grace"/> for a pick
/// confirmed at the last moment); then every player without a pick gets a mob drawn at random, answered the same way.</item>
/// <item>Turns: <see cref="FirstTurnBeat"/> after the picks close, the first mover is drawn at random among the
/// players still in the room; after that the turn passes to the next player in the cycle of actor numbers
/// (<see cref="GuessMobRules.NextInCycle"/>). <c>GuessMobTurn</c> with the mover's actor number opens each turn.</item>
/// <item>Judging: only the mover's first <c>GuessMobSelectOtherMob</c> of the turn with an id in 0 … 17 counts; every
/// other guess is dropped. It is right when it is the mob of the mover's target as the room stands then
/// (<see cref="GuessMobRules.TargetOf"/>: the next player in the cycle; with two players, the other one).
/// <c>GuessMobGuessed</c> tells everyone the guessed mob and −1 for a wrong guess, or the guesser's own mob for a
/// right one.</item>
/// <item>A wrong guess ends the turn: the next one starts <see cref="ShowTime"/> later, when the clients' result panel
/// closes. A turn whose <see cref="TurnTime"/> (the clients' 60 s plus <see cref="Grace"/>) runs out passes at once
/// to the next player, with no <c>GuessMobGuessed</c>.</item>
/// <item>A right guess decides the match on the spot and ends it with <see cref="GuessMobRewards"/> (the winner
/// more); the host stores every reward before its <c>CoinReward</c> goes out. The clients' end sequence waits for
/// that reward, so there is nothing to wait for here.</item>
/// <item>Departures never hold the match: the leaver leaves the cycle, so turns and targets re-chain (whoever
/// targeted the leaver now guesses the mob of the next player), and a leaver whose turn it was hands it on at once.
/// A departure that leaves one player is the host's to handle: it abandons the match and pays
/// <see cref="ParticipationRewards"/>.</item>
/// </list>
/// </summary>
public sealed class GuessMobMinigameServer : IMinigameServer
{
    /// <summary>The minigame index Guess Mob is played under.</summary>
    public const int MINIGAME_INDEX = 2;

    /// <summary>How long clients cover the match scene while they wait for everyone to arrive.</summary>
    public static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(10);

    /// <summary>Slack for clients whose arrival wait started a little later than the match.</summary>
    public static readonly TimeSpan ArrivalMargin = TimeSpan.FromSeconds(1);

    /// <summary>Between the wait panel's close (a 0.5 s fade) and the picking phase.</summary>
    public static readonly TimeSpan StartBeat = TimeSpan.FromSeconds(1);

    /// <summary>Added to the clients' timers: the trip of a pick or a guess confirmed as a timer runs out.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    public static readonly TimeSpan PickTime = TimeSpan.FromSeconds(GuessMobRules.PICK_SECONDS) + Grace;

    /// <summary>Between the last pick and the first turn: the picked mob shows on every board first.</summary>
    public static readonly TimeSpan FirstTurnBeat = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(GuessMobRules.TURN_SECONDS) + Grace;

    /// <summary>After a wrong guess: the clients' result panel and its timer.</summary>
    public static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(GuessMobRules.NEXT_TURN_SECONDS);

    private readonly HashSet<int> _arrived = [];
    private readonly Dictionary<int, int> _mobs = [];
    private readonly Func<IReadOnlyList<int>, Random, int> _chooseFirstMover;
    private IMatchContext _match = null!;
    private DateTimeOffset? _allArrivedAt;
    private DateTimeOffset _deadline;

    public enum Phase
    {
        Arriving,
        Picking,

        /// <summary>Picks closed, the first turn not yet started.</summary>
        Picked,
        Turn,

        /// <summary>A wrong guess is shown; the next turn follows.</summary>
        Showing,
        Over,
    }

    /// <param name="chooseFirstMover">The first mover among the players still in the room (ascending), by default
    /// one drawn at random from the match's random source.</param>
    public GuessMobMinigameServer(Func<IReadOnlyList<int>, Random, int>? chooseFirstMover = null)
    {
        _chooseFirstMover = chooseFirstMover ?? ((actors, random) => actors[random.Next(actors.Count)]);
    }

    public Phase Current { get; private set; }

    /// <summary>The mover of the turn under way or last played; −1 before the first.</summary>
    public int Mover { get; private set; } = -1;

    /// <summary>Turns started so far.</summary>
    public int Turns { get; private set; }

    /// <summary>The actor whose guess was right; −1 until then.</summary>
    public int Winner { get; private set; } = -1;

    /// <summary>Each player's mob, as accepted or drawn.</summary>
    public IReadOnlyDictionary<int, int> Mobs => _mobs;

    /// <summary>A right guess; from then on departures change nothing.</summary>
    public bool IsDecided => Current == Phase.Over;

    /// <summary>A player alone has nobody's mob to guess.</summary>
    public int MinimumPlayers => 2;

    public void Start(IMatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _match = context;
        Current = Phase.Arriving;
        _match.Log.LogInformation("Guess Mob starts with {Players} players", context.Players.Count);
    }

    public void OnPlayerArrived(int actorNumber)
    {
        if (!_arrived.Add(actorNumber)) return;
        switch (Current)
        {
            case Phase.Arriving:
                NoteEveryoneIn();
                break;
            case Phase.Picking:
                _match.Send(actorNumber, EventCode.GuessMobTurn, GuessMobRules.PICKING_PHASE);
                break;
            case Phase.Picked or Phase.Turn or Phase.Showing when _mobs.TryGetValue(actorNumber, out var mob):
                _match.Send(actorNumber, EventCode.GuessMobSelectPlayerMob, mob);
                if (Current == Phase.Turn) _match.Send(actorNumber, EventCode.GuessMobTurn, Mover);
                break;
        }
    }

    public void OnPlayerEvent(int actorNumber, EventCode code, object payload)
    {
        switch (code)
        {
            case EventCode.GuessMobSelectPlayerMob when payload is int mob:
                Pick(actorNumber, mob);
                break;
            case EventCode.GuessMobSelectOtherMob when payload is int mob:
                Guess(actorNumber, mob);
                break;
            default:
                _match.Log.LogDebug("Guess Mob ignores {Code} from actor {Actor}", code, actorNumber);
                break;
        }
    }

    public void OnPlayerLeft(int actorNumber)
    {
        _arrived.Remove(actorNumber);
        switch (Current)
        {
            case Phase.Arriving:
                NoteEveryoneIn();
                break;
            case Phase.Picking:
                _mobs.Remove(actorNumber);
                if (EveryonePicked()) ClosePicking();
                break;
            case Phase.Turn when actorNumber == Mover:
                _match.Log.LogInformation("Guess Mob: actor {Actor} left in their turn", actorNumber);
                NextTurn();
                break;
        }
    }

    public void OnTick(DateTimeOffset now)
    {
        switch (Current)
        {
            case Phase.Arriving when now >= (_allArrivedAt ?? _match.StartedAt + ArrivalLimit + ArrivalMargin) + StartBeat:
                OpenPicking();
                break;
            case Phase.Picking when now >= _deadline:
                ClosePicking();
                break;
            case Phase.Picked when now >= _deadline:
                FirstTurn();
                break;
            case Phase.Turn when now >= _deadline:
                _match.Log.LogInformation("Guess Mob: actor {Actor}'s turn ran out", Mover);
                NextTurn();
                break;
            case Phase.Showing when now >= _deadline:
                NextTurn();
                break;
        }
    }

    /// <summary>Taking part; the bonus is only for a right guess, and an abandoned match had none.</summary>
    public IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        return GuessMobRewards.Compute(players.Select(p => p.ActorNumber), winner: -1);
    }

    private DateTimeOffset Now => _match.Time.GetUtcNow();

    private List<int> Remaining => [.. _match.Players.Select(p => p.ActorNumber).Order()];

    private bool IsPresent(int actor) => _match.Players.Any(p => p.ActorNumber == actor);

    private bool EveryonePicked() => _match.Players.All(p => _mobs.ContainsKey(p.ActorNumber));

    private void NoteEveryoneIn()
    {
        if (_allArrivedAt is null && _match.Players.Count > 0 && _match.Players.All(p => _arrived.Contains(p.ActorNumber)))
        {
            _allArrivedAt = Now;
        }
    }

    private void OpenPicking()
    {
        Current = Phase.Picking;
        _deadline = Now + PickTime;
        _match.Broadcast(EventCode.GuessMobTurn, GuessMobRules.PICKING_PHASE);
    }

    private void Pick(int actor, int mob)
    {
        if (Current != Phase.Picking || !GuessMobRules.IsMob(mob) || _mobs.ContainsKey(actor) || !IsPresent(actor)) return;
        _mobs[actor] = mob;
        _match.Send(actor, EventCode.GuessMobSelectPlayerMob, mob);
        if (EveryonePicked()) ClosePicking();
    }

    private void ClosePicking()
    {
        foreach (var player in _match.Players.OrderBy(p => p.ActorNumber))
        {
            if (_mobs.ContainsKey(player.ActorNumber)) continue;
            var drawn = _match.Random.Next(GuessMobRules.MOB_COUNT);
            _mobs[player.ActorNumber] = drawn;
            _match.Send(player.ActorNumber, EventCode.GuessMobSelectPlayerMob, drawn);
        }

        Current = Phase.Picked;
        _deadline = Now + FirstTurnBeat;
        _match.Log.LogInformation("Guess Mob picks: {Mobs}", string.Join(", ", _mobs.OrderBy(m => m.Key).Select(m => $"{m.Key}:{m.Value}")));
    }

    private void FirstTurn()
    {
        var remaining = Remaining;
        if (remaining.Count == 0) return;
        StartTurn(_chooseFirstMover(remaining, _match.Random));
    }

    /// <summary>The turn passes on from the last mover's place in the cycle, whether or not they are still here.</summary>
    private void NextTurn()
    {
        var next = GuessMobRules.NextInCycle(Mover, Remaining);
        if (next < 0)
        {
            // Nobody to play (the host abandons a room this small before it gets here).
            return;
        }

        StartTurn(next);
    }

    private void StartTurn(int mover)
    {
        Mover = mover;
        Turns++;
        Current = Phase.Turn;
        _deadline = Now + TurnTime;
        _match.Broadcast(EventCode.GuessMobTurn, mover);
    }

    private void Guess(int actor, int mob)
    {
        if (Current != Phase.Turn || actor != Mover || !GuessMobRules.IsMob(mob)) return;
        var target = GuessMobRules.TargetOf(actor, Remaining);
        if (target < 0 || !_mobs.TryGetValue(target, out var targetMob) || !_mobs.TryGetValue(actor, out var ownMob)) return;
        var right = mob == targetMob;
        _match.Log.LogInformation("Guess Mob turn {Turn}: actor {Actor} guessed {Mob} for actor {Target}: {Result}",
            Turns, actor, mob, target, right ? "right" : "wrong");
        _match.Broadcast(EventCode.GuessMobGuessed, new GuessMobGuessedParams
        {
            MobId = mob,
            GuesserMobId = right ? ownMob : GuessMobRules.WRONG_GUESS,
        });
        if (!right)
        {
            Current = Phase.Showing;
            _deadline = Now + ShowTime;
            return;
        }

        Winner = actor;
        Current = Phase.Over;
        _match.End(GuessMobRewards.Compute(_match.Players.Select(p => p.ActorNumber), Winner));
    }
}
