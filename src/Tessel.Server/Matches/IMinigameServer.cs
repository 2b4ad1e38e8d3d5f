using Microsoft.Extensions.Logging;
using TesselNet;

namespace Tessel.Server.Matches;

/// <summary>A player of a running match.</summary>
public sealed record MatchPlayer(int ActorNumber, string NickName, long PlayerId);

/// <summary>The rules of one minigame, run by the server for one match. The host calls every member one at a time
/// (never two at once), under the room's gate, so an implementation needs no locks of its own. Time comes only from
/// <see cref="IMatchContext.Time"/> and <see cref="OnTick"/>, so tests drive it with a fake clock.
/// <para>The end of a match is one rule for every minigame, carried out by the host (<see cref="MatchRun"/>), and the
/// clients' match framework follows the same rule, so nobody waits for a <c>CoinReward</c> that will not come:</para>
/// <list type="bullet">
/// <item>A match that <see cref="IsDecided"/> ends when the minigame calls <see cref="IMatchContext.End"/> with the
/// whole reward (the winner's bonus included), however many players leave in the meantime.</item>
/// <item>A departure that leaves fewer than <see cref="MinimumPlayers"/> in the room of a match not yet decided
/// abandons it at once: the minigame hears no more, and every player still in the room is paid
/// <see cref="ParticipationRewards"/> with a <c>CoinReward</c> like any other.</item>
/// <item>Every end, whatever its cause, sends each player still in the room a <c>CoinReward</c>.</item>
/// </list>
/// </summary>
public interface IMinigameServer
{
    /// <summary>The match began: every player was told <c>PlayGameRoom</c> and is loading the scene.</summary>
    void Start(IMatchContext context);

    /// <summary>A player's client reported that its match scene is loaded ("IsInScene" is already set and announced).</summary>
    void OnPlayerArrived(int actorNumber);

    /// <summary>A player sent one of the minigame events. <paramref name="payload"/> is already read as the event's
    /// type: <see cref="bool"/> for <c>GuessColorConfirm</c>; <see cref="int"/> for <c>TelepathySelect</c>, <c>GuessMobSelectPlayerMob</c> and <c>GuessMobSelectOtherMob</c>;
    /// <see cref="string"/> for <c>TowerSendWord</c>; <c>GuessColorChooseParams</c> and <c>TowerVoteParams</c> for
    /// their codes.</summary>
    void OnPlayerEvent(int actorNumber, EventCode code, object payload);

    /// <summary>A player left the room (or lost the connection) and the match goes on; <see cref="IMatchContext.Players"/>
    /// no longer has them. Once <see cref="IsDecided"/>, this is bookkeeping only: the outcome stands.</summary>
    void OnPlayerLeft(int actorNumber);

    /// <summary>Called every tick interval of the server's clock while the match runs.</summary>
    void OnTick(DateTimeOffset now);

    /// <summary>The least players a match can go on with; below it, a match not yet decided is abandoned.</summary>
    int MinimumPlayers => 2;

    /// <summary>The outcome is known (whether or not its end has been shown yet): from now on departures change
    /// neither the outcome nor the reward, and the minigame itself ends the match.</summary>
    bool IsDecided { get; }

    /// <summary>What each of <paramref name="players"/> (those still in the room) has earned by taking part so far:
    /// the part of the reward that does not depend on the outcome. Paid when the match is abandoned undecided.</summary>
    IReadOnlyDictionary<int, int> ParticipationRewards(IReadOnlyList<MatchPlayer> players);
}

/// <summary>What a minigame may do with its match.</summary>
public interface IMatchContext
{
    int MinigameIndex { get; }

    /// <summary>The players still in the room, by actor number.</summary>
    IReadOnlyList<MatchPlayer> Players { get; }

    TimeProvider Time { get; }

    DateTimeOffset StartedAt { get; }

    Random Random { get; }

    ILogger Log { get; }

    void Send(int actorNumber, EventCode code);

    void Send<T>(int actorNumber, EventCode code, T payload);

    void Broadcast(EventCode code);

    void Broadcast<T>(EventCode code, T payload);

    /// <summary>Ends the match. Each listed player still in the room is paid its coins (capped by the server's
    /// MaxMatchReward), the payment is stored and then announced to that player with <c>CoinReward</c>; then every
    /// player's "IsInScene" is cleared and the room returns to its lobby. Calls after the first are ignored.</summary>
    void End(IReadOnlyDictionary<int, int> coinRewards);

    /// <summary>Ends the match before it is decided (it cannot be played on): each player still in the room is paid the
    /// minigame's <see cref="IMinigameServer.ParticipationRewards"/>, as <see cref="End"/> pays. Ignored after an end.</summary>
    void Abandon(string reason);
}
