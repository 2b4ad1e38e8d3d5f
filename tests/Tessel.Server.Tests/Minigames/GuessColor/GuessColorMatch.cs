using Tessel.Server.Matches;
using Tessel.Server.Minigames.GuessColor;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.GuessColor;

/// <summary>A Guess Color match driven without a network (see <see cref="FakeMatch"/>); everything sent is kept.</summary>
internal sealed class GuessColorMatch : FakeMatch
{
    public GuessColorMatch(int players, Func<IReadOnlyList<MatchPlayer>, Random, int>? chooseTeamA = null, int seed = 7)
        : base("Guess Color", players, seed)
    {
        Game = new GuessColorMinigameServer(chooseTeamA);
        Game.Start(this);
    }

    public GuessColorMinigameServer Game { get; }
    public List<(EventCode Code, object? Payload)> Broadcasts { get; } = [];
    public List<(int Actor, EventCode Code, object? Payload)> Sent { get; } = [];

    protected override IMinigameServer Server => Game;

    public override int MinigameIndex => GuessColorMinigameServer.MINIGAME_INDEX;

    public override void Send<T>(int actorNumber, EventCode code, T payload) => Sent.Add((actorNumber, code, payload));

    public override void Broadcast<T>(EventCode code, T payload)
    {
        Assert.Null(Rewards);
        Broadcasts.Add((code, payload));
    }

    /// <summary>Every player arrives; the clock moves until the first turn (team A's).</summary>
    public GuessColorTurnParams ArriveAll()
    {
        ArriveEveryone();
        return NextTurn();
    }

    /// <summary>Ticks until the next <c>GuessColorTurn</c> and returns it (fails after a minute).</summary>
    public GuessColorTurnParams NextTurn(TimeSpan? limit = null)
    {
        var seen = Broadcasts.Count(b => b.Code == EventCode.GuessColorTurn);
        AdvanceWhile(() => Broadcasts.Count(b => b.Code == EventCode.GuessColorTurn) == seen, limit ?? TimeSpan.FromMinutes(1), _ => "no next turn");
        return (GuessColorTurnParams)Broadcasts.Last(b => b.Code == EventCode.GuessColorTurn).Payload!;
    }

    public void Choose(int actor, int color, int order) =>
        Game.OnPlayerEvent(actor, EventCode.GuessColorChoose, new GuessColorChooseParams { Color = color, Order = order });

    public void Confirm(int actor) => Game.OnPlayerEvent(actor, EventCode.GuessColorConfirm, true);

    /// <summary>Sets a whole row by choices and confirms it.</summary>
    public void Play(int actor, int[] row)
    {
        for (var i = 0; i < row.Length; i++) Choose(actor, row[i], i);
        Confirm(actor);
    }

    public GuessColorRecieveParams LastScored() => (GuessColorRecieveParams)Broadcasts.Last(b => b.Code == EventCode.GuessColorRecieve).Payload!;

    public int Scored => Broadcasts.Count(b => b.Code == EventCode.GuessColorRecieve);

    /// <summary>Moves the clock until the match ends (fails after a minute).</summary>
    public void UntilEnd() => AdvanceWhile(() => Rewards is null, TimeSpan.FromMinutes(1), _ => "no end");
}
