using Microsoft.Extensions.Logging;
using TesselNet;

namespace Tessel.Server.Matches;

/// <summary>A player of a running match.</summary>
public sealed record MatchPlayer(int ActorNumber, string NickName, long PlayerId);

/// <summary>The rules of one minigame, run by the server for one match. The host calls every member one at a time
/// (never two at once), under the room's gate, so an implementation needs no locks of its own. Time comes only from
/// <see cref="IMatchContext.Time"/> and <see cref="OnTick"/>, so tests drive it with a fake clock.</summary>
public interface IMinigameServer
{
    /// <summary>The match began: every player was told <c>PlayGameRoom</c> and is loading the scene.</summary>
    void Start(IMatchContext context);

    /// <summary>A player's client reported that its match scene is loaded ("IsInScene" is already set and announced).</summary>
    void OnPlayerArrived(int actorNumber);

    /// <summary>A player sent one of the minigame events. <paramref name="payload"/> is already read as the event's
    /// type: <see cref="int"/> for <c>TelepathySelect</c>, <c>GuessMobSelectPlayerMob</c> and <c>GuessMobSelectOtherMob</c>;
    /// <see cref="string"/> for <c>TowerSendWord</c>; <c>GuessColorChooseParams</c> and <c>TowerVoteParams</c> for
    /// their codes.</summary>
    void OnPlayerEvent(int actorNumber, EventCode code, object payload);

    /// <summary>A player left the room (or lost the connection); <see cref="IMatchContext.Players"/> no longer has them.</summary>
    void OnPlayerLeft(int actorNumber);

    /// <summary>Called every tick interval of the server's clock while the match runs.</summary>
    void OnTick(DateTimeOffset now);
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

    /// <summary>Ends the match with no reward (it cannot be decided, for example too few players are left).</summary>
    void Abandon(string reason);
}
