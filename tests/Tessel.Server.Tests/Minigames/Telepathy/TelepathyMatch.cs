using Tessel.Server.Matches;
using Tessel.Server.Minigames.Telepathy;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.Telepathy;

/// <summary>A Telepathy match driven without a network (see <see cref="FakeMatch"/>); every message is kept with
/// whom it went to (−1 for everyone).</summary>
internal sealed class TelepathyMatch : FakeMatch
{
    public TelepathyMatch(int players) : base("Telepathy", players, seed: 7)
    {
        Game = new TelepathyMinigameServer();
        Game.Start(this);
    }

    public TelepathyMinigameServer Game { get; }
    public List<(int To, EventCode Code, object? Payload)> Sent { get; } = [];

    protected override IMinigameServer Server => Game;

    public override int MinigameIndex => TelepathyMinigameServer.MINIGAME_INDEX;

    public override void Send<T>(int actorNumber, EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Assert.Contains(Players, p => p.ActorNumber == actorNumber);
        Sent.Add((actorNumber, code, payload));
    }

    public override void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Sent.Add((-1, code, payload));
    }

    public TimeSpan AdvanceUntil(EventCode code, TimeSpan? limit = null)
    {
        var seen = Count(code);
        return AdvanceWhile(() => Count(code) == seen, limit ?? TimeSpan.FromMinutes(2), waited => $"no {code} after {waited}");
    }

    /// <summary>Everyone arrives and the first round starts.</summary>
    public void Begin()
    {
        ArriveEveryone();
        AdvanceUntil(EventCode.TelepathyTurn);
    }

    public void Pick(int actor, int block) => Game.OnPlayerEvent(actor, EventCode.TelepathySelect, block);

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
