using Microsoft.Extensions.Logging;
using Tessel.Server.Matches;
using TesselNet;

namespace Tessel.Server.Minigames.Holding;

/// <summary>
/// A stand-in match for a minigame whose rules are not built: no backend registers it by itself (a minigame without
/// a server cannot be started), so no room is ever paid by it; tests of the match framework register it by code. It
/// waits until every player has loaded the scene (or the clients' arrival wait is over), lets the scene stand
/// for <see cref="Length"/>, then ends the match paying each player still in the room <see cref="Coins"/>.
/// Minigame events are ignored: nothing is played here.
/// <para>Nothing is decided before that end, so a departure that leaves one player abandons the match; the coins are
/// for a scene that stood to its end, so there is no participation part and each player left is told 0.</para>
/// </summary>
public sealed class HoldingMinigameServer : IMinigameServer
{
    /// <summary>How long clients cover a match scene while they wait for everyone to arrive.</summary>
    public static readonly TimeSpan ArrivalLimit = TimeSpan.FromSeconds(10);

    private readonly HashSet<int> _arrived = [];
    private IMatchContext _match = null!;
    private DateTimeOffset? _allArrivedAt;

    public HoldingMinigameServer(TimeSpan length, int coins)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        Length = length;
        Coins = coins;
    }

    /// <summary>How long the scene stands once everyone is in it.</summary>
    public TimeSpan Length { get; }

    /// <summary>The reward of each player.</summary>
    public int Coins { get; }

    /// <summary>Never before the match ends: there is no outcome to know, only a scene that stands.</summary>
    public bool IsDecided => false;

    public IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        return players.ToDictionary(p => p.ActorNumber, _ => 0);
    }

    public void Start(IMatchContext context)
    {
        _match = context;
        _match.Log.LogInformation("Holding match for minigame {Minigame}: {Seconds} s once everyone is in, {Coins} coins each",
            context.MinigameIndex, Length.TotalSeconds, Coins);
    }

    public void OnPlayerArrived(int actorNumber)
    {
        _arrived.Add(actorNumber);
        NoteEveryoneIn();
    }

    public void OnPlayerEvent(int actorNumber, EventCode code, object payload) =>
        _match.Log.LogDebug("Holding match ignores {Code} from actor {Actor}", code, actorNumber);

    public void OnPlayerLeft(int actorNumber)
    {
        _arrived.Remove(actorNumber);
        NoteEveryoneIn();
    }

    public void OnTick(DateTimeOffset now)
    {
        // A client that never reports arrival does not hold the others: their wait ends at the arrival limit too.
        var from = _allArrivedAt ?? (now - _match.StartedAt >= ArrivalLimit ? _match.StartedAt + ArrivalLimit : null);
        if (from is { } since && now - since >= Length)
        {
            _match.End(_match.Players.ToDictionary(p => p.ActorNumber, _ => Coins));
        }
    }

    private void NoteEveryoneIn()
    {
        if (_allArrivedAt is null && _match.Players.Count > 0 && _match.Players.All(p => _arrived.Contains(p.ActorNumber)))
        {
            _allArrivedAt = _match.Time.GetUtcNow();
        }
    }
}
