using Tessel.Protocol.GuessMob;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.GuessMob;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.GuessMob;

/// <summary>A Guess Mob match driven without a network (see <see cref="FakeMatch"/>): every message is kept with whom
/// it went to (−1 for everyone), and a departure follows the host's rule, so a match left with one player is
/// abandoned (<see cref="Abandoned"/>) and the minigame hears no more.</summary>
internal sealed class GuessMobMatch : FakeMatch
{
    public const int EVERYONE = -1;

    /// <param name="firstMover">The first mover; by default the server draws one.</param>
    public GuessMobMatch(int players, int? firstMover = null, int seed = 7) : base("Guess Mob", players, seed)
    {
        Game = new GuessMobMinigameServer(firstMover is { } first ? (_, _) => first : null);
        Game.Start(this);
    }

    public GuessMobMinigameServer Game { get; }
    public List<(int To, EventCode Code, object? Payload)> Sent { get; } = [];

    /// <summary>What the host paid when it abandoned the match; null while it runs or after it ended as decided.</summary>
    public IReadOnlyDictionary<int, int>? Abandoned { get; private set; }

    protected override IMinigameServer Server => Game;

    public override int MinigameIndex => GuessMobMinigameServer.MINIGAME_INDEX;

    public override void Send<T>(int actorNumber, EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Assert.Contains(Players, p => p.ActorNumber == actorNumber);
        Sent.Add((actorNumber, code, payload));
    }

    public override void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Sent.Add((EVERYONE, code, payload));
    }

    public override void Leave(int actor)
    {
        Assert.Null(Abandoned);
        RemovePlayer(actor);
        if (!Game.IsDecided && Players.Count < Game.MinimumPlayers)
        {
            Abandoned = Game.ParticipationRewards(Players);
            return;
        }

        Game.OnPlayerLeft(actor);
    }

    public int Count(EventCode code) => Sent.Count(s => s.Code == code);

    /// <summary>Ticks until one more <paramref name="code"/> is sent and returns how long that took.</summary>
    public TimeSpan AdvanceUntil(EventCode code, TimeSpan? limit = null)
    {
        var seen = Count(code);
        return AdvanceWhile(() => Count(code) == seen, limit ?? TimeSpan.FromMinutes(3), waited => $"no {code} after {waited}");
    }

    /// <summary>Everyone arrives and the picking phase opens.</summary>
    public void OpenPicking()
    {
        ArriveEveryone();
        AdvanceUntil(EventCode.GuessMobTurn);
        Assert.Equal((EVERYONE, EventCode.GuessMobTurn, (object?)GuessMobRules.PICKING_PHASE), Sent[^1]);
    }

    /// <summary>Actor <c>i</c> picks <paramref name="mobs"/>[i], and the clock moves to the first turn.</summary>
    public void PickAndPlay(params int[] mobs)
    {
        OpenPicking();
        PickAndPlayFromPicking(mobs);
    }

    /// <summary>In the open picking phase, actor <c>i</c> picks <paramref name="mobs"/>[i], and the clock moves to
    /// the first turn.</summary>
    public void PickAndPlayFromPicking(params int[] mobs)
    {
        for (var actor = 0; actor < mobs.Length; actor++) Pick(actor, mobs[actor]);
        Assert.Equal(GuessMobMinigameServer.Phase.Picked, Game.Current);
        AdvanceUntil(EventCode.GuessMobTurn);
    }

    public void Pick(int actor, int mob) => Game.OnPlayerEvent(actor, EventCode.GuessMobSelectPlayerMob, mob);

    public void Guess(int actor, int mob) => Game.OnPlayerEvent(actor, EventCode.GuessMobSelectOtherMob, mob);

    /// <summary>What was sent from index <paramref name="from"/> of <see cref="Sent"/> on, in a few words each:
    /// "turn 2", "5 wrong", "5 right 3" (the guesser's own mob), "mob 4 to 1".</summary>
    public string[] Since(int from) => [.. Sent.Skip(from).Select(Describe)];

    private static string Describe((int To, EventCode Code, object? Payload) sent) => sent.Code switch
    {
        EventCode.GuessMobTurn => $"turn {sent.Payload}",
        EventCode.GuessMobSelectPlayerMob => $"mob {sent.Payload} to {sent.To}",
        EventCode.GuessMobGuessed when sent.Payload is GuessMobGuessedParams g =>
            g.Correct ? $"{g.MobId} right {g.GuesserMobId}" : $"{g.MobId} wrong",
        _ => $"{sent.Code} to {sent.To}",
    };
}
