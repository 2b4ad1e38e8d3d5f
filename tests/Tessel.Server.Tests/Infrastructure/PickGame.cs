using Tessel.Server.Matches;
using TesselNet;

namespace Tessel.Server.Tests.Infrastructure;

/// <summary>A small minigame for the match plumbing: every player picks a number (<c>TelepathySelect</c>); each pick
/// is announced; once all have picked, a player earns ten coins per point of its pick; after the time limit the
/// match ends with whatever was picked. A pick of 7 decides the match (it can only end well for its picker); taking
/// part is worth a coin per pick made. A pick of 13 throws, to show that a faulty minigame only ends its match.</summary>
public sealed class PickGame : IMinigameServer
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(30);

    private readonly Dictionary<int, int> _picks = [];
    private IMatchContext _match = null!;

    public List<string> Calls { get; } = [];

    public void Start(IMatchContext context)
    {
        _match = context;
        Calls.Add($"start {string.Join(',', context.Players.Select(p => p.ActorNumber))}");
        context.Broadcast(EventCode.TelepathyTurn);
    }

    public void OnPlayerArrived(int actorNumber) => Calls.Add($"arrived {actorNumber}");

    public void OnPlayerEvent(int actorNumber, EventCode code, object payload)
    {
        Calls.Add($"event {actorNumber} {code} {payload}");
        if (code != EventCode.TelepathySelect)
        {
            return;
        }

        var pick = (int)payload;
        if (pick == 13)
        {
            throw new InvalidOperationException("unlucky pick");
        }

        _picks[actorNumber] = pick;
        _match.Broadcast(EventCode.TelepathySelect, actorNumber);
        if (_match.Players.All(p => _picks.ContainsKey(p.ActorNumber)))
        {
            Finish();
        }
    }

    public void OnPlayerLeft(int actorNumber) => Calls.Add($"left {actorNumber}");

    public bool IsDecided => _picks.ContainsValue(7);

    public IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players) =>
        players.ToDictionary(p => p.ActorNumber, p => _picks.ContainsKey(p.ActorNumber) ? 1 : 0);

    public void OnTick(DateTimeOffset now)
    {
        if (now - _match.StartedAt >= TimeLimit)
        {
            Calls.Add("timeout");
            Finish();
        }
    }

    private void Finish() => _match.End(_picks.ToDictionary(p => p.Key, p => p.Value * 10));
}
