/*
 * Runs a single match from its first call into the minigame to the room's return to the lobby.
 * Arrivals, events, departures and timer ticks all take the same path: Invoke calls the minigame,
 * then SettleAsync looks for a requested end. End and Abandon only record that request, so the
 * payment and clean-up start after the minigame's call has returned. The recorded rewards, the
 * abandon reason and the over flag are shared by all these paths without a lock, which is why
 * callers must hold the room's gate. Only the tick enters the gate itself.
 */
using Microsoft.Extensions.Logging;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using Tessel.Server.Storage;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Server.Matches;

/// <summary>One running match of a room: hosts the minigame, feeds it events and ticks under the room's gate, and
/// carries out its end (rewards stored, then announced; "IsInScene" cleared; the room back in its lobby).</summary>
internal sealed class MatchRun : IMatchContext, IDisposable
{
    private readonly GameRoom _room;
    private readonly IMinigameServer _game;
    private readonly IPlayerStore _store;
    private readonly int _maxReward;
    private readonly TimeSpan _tickInterval;
    /// <summary>
    /// Null until StartAsync creates it, and again after Dispose; it stays null if the minigame
    /// ends the match while starting.
    /// </summary>
    private ITimer? _timer;
    /// <summary>
    /// The payment asked for by End, by actor number; null means no such request was accepted.
    /// </summary>
    private IReadOnlyDictionary<int, int>? _rewards;
    /// <summary>
    /// Takes precedence over the rewards when both are set, which happens if a minigame calls End
    /// and then throws.
    /// </summary>
    private string? _abandonReason;
    /// <summary>
    /// Set once and never cleared. From then on incoming calls, ticks and the minigame's messages
    /// are dropped.
    /// </summary>
    private bool _over;

    public MatchRun(GameRoom room, int minigameIndex, IMinigameServer game, IPlayerStore store, TimeProvider time,
        TimeSpan tickInterval, int maxReward, ILogger log)
    {
        _room = room;
        _game = game;
        _store = store;
        _tickInterval = tickInterval;
        _maxReward = maxReward;
        MinigameIndex = minigameIndex;
        Time = time;
        Log = log;
        // Fixed at construction, before the minigame's Start runs, so time limits measured from it
        // include the start itself.
        StartedAt = time.GetUtcNow();
    }

    public int MinigameIndex { get; }
    public TimeProvider Time { get; }
    public DateTimeOffset StartedAt { get; }
    public Random Random { get; } = new();
    public ILogger Log { get; }

    /// <summary>
    /// Built anew from the room's members on every read, so a list kept by a minigame does not
    /// follow later departures.
    /// </summary>
    public IReadOnlyList<MatchPlayer> Players =>
        [.. _room.Members.Values.Select(m => new MatchPlayer(m.ActorNumber, m.NickName, m.PlayerId))];

    /// <summary>Starts the minigame and its ticks. Called under the room's gate.</summary>
    public async Task StartAsync()
    {
        Invoke(() => _game.Start(this));
        // A minigame may end or fail inside Start; no timer is created then, and the settlement
        // below finishes the match at once.
        if (!_over && _rewards is null && _abandonReason is null)
        {
            // The callback discards its task, so nobody observes an exception from it; TickAsync
            // has to catch everything itself.
            _timer = Time.CreateTimer(_ => _ = TickAsync(), null, _tickInterval, _tickInterval);
        }

        await SettleAsync();
    }

    public Task PlayerArrivedAsync(int actorNumber) => RunAsync(() => _game.OnPlayerArrived(actorNumber));

    public Task PlayerEventAsync(int actorNumber, EventCode code, object payload) =>
        RunAsync(() => _game.OnPlayerEvent(actorNumber, code, payload));

    /// <summary>A departure; with fewer than two players left nothing can be decided any more.</summary>
    public Task PlayerLeftAsync(int actorNumber) => RunAsync(() =>
    {
        _game.OnPlayerLeft(actorNumber);
        // Checked after the minigame has handled the departure, so rewards it set through End
        // stand and Abandon is ignored. Otherwise, when one of two players leaves, the count is 1
        // and the match ends unpaid.
        if (_room.Members.Count < 2)
        {
            Abandon("not enough players");
        }
    });

    private async Task RunAsync(Action call)
    {
        if (_over)
        {
            return;
        }

        Invoke(call);
        await SettleAsync();
    }

    private async Task TickAsync()
    {
        try
        {
            using GameRoom.Releaser gate = await _room.EnterAsync();
            // The match may have ended, or the room moved on to another, while this tick waited
            // for the gate, so both are checked only once inside.
            if (_room.Match != this || _over)
            {
                return;
            }

            DateTimeOffset now = Time.GetUtcNow();
            Invoke(() => _game.OnTick(now));
            await SettleAsync();
        }
        catch (Exception e)
        {
            Log.LogError(e, "Match tick of room {RoomCode} failed", _room.Code);
        }
    }

    // A fault in a minigame ends its match, never the server or the room.
    private void Invoke(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.LogError(e, "Minigame {Minigame} of room {RoomCode} failed; the match is abandoned", MinigameIndex, _room.Code);
            // Set directly instead of through Abandon, which would give way to rewards already
            // recorded: a fault cancels those too. An earlier reason is kept.
            _abandonReason ??= "minigame failure";
        }
    }

    /// <summary>Carries out an end the minigame asked for. Called under the room's gate.</summary>
    private async Task SettleAsync()
    {
        if (_over || (_rewards is null && _abandonReason is null))
        {
            return;
        }

        // Set before the first await, so the end is carried out only once and the minigame can
        // send nothing more. Messages below therefore go straight to the connection or the room,
        // as this class's own Send and Broadcast are now silent.
        _over = true;
        Dispose();
        if (_abandonReason is not null)
        {
            Log.LogInformation("Match of room {RoomCode} abandoned: {Reason}", _room.Code, _abandonReason);
        }
        else
        {
            // Iterates over a copy, because the loop awaits the store and a change to the members
            // meanwhile would break the enumeration.
            foreach (RoomMember member in _room.Members.Values.ToList())
            {
                // A member missing from the rewards gets 0, and the rest are held between 0 and
                // the limit: with a limit of 100, 250 becomes 100 and -5 becomes 0. A result of 0
                // is still sent to the store.
                int coins = Math.Clamp(_rewards!.TryGetValue(member.ActorNumber, out int asked) ? asked : 0, 0, _maxReward);
                // Caught per member, so one failed payment neither stops the others nor keeps the
                // room from returning to its lobby.
                try
                {
                    if (await _store.GrantMatchRewardAsync(member.PlayerId, coins) == ChangeOutcome.Applied)
                    {
                        member.Connection.Send(Wire.Build(EventCode.CoinReward, coins));
                        Log.LogInformation("Player {PlayerId} earned {Coins} coins in room {RoomCode}", member.PlayerId, coins, _room.Code);
                    }
                    else
                    {
                        Log.LogWarning("Reward of {Coins} coins for player {PlayerId} was not stored", coins, member.PlayerId);
                    }
                }
                catch (Exception e)
                {
                    Log.LogError(e, "Storing the reward of player {PlayerId} failed", member.PlayerId);
                }
            }
        }

        foreach (RoomMember member in _room.Members.Values)
        {
            if (member.IsInScene)
            {
                member.Properties[PropertyKeys.IS_IN_SCENE] = false;
                _room.Broadcast(Wire.Build(EventCode.PlayerPropertiesChange, new SetCustomPropertiesParams
                {
                    ActorNumber = member.ActorNumber,
                    ChangedProps = new Dictionary<string, object?> { [PropertyKeys.IS_IN_SCENE] = false },
                }));
            }
        }

        // Clears the room's match only if it is still this one, so a different match is left in
        // place.
        if (_room.Match == this)
        {
            _room.Match = null;
        }
    }

    public void Send(int actorNumber, EventCode code) => SendTo(actorNumber, Wire.Build(code));

    public void Send<T>(int actorNumber, EventCode code, T payload) => SendTo(actorNumber, Wire.Build(code, payload));

    public void Broadcast(EventCode code)
    {
        if (!_over)
        {
            _room.Broadcast(Wire.Build(code));
        }
    }

    public void Broadcast<T>(EventCode code, T payload)
    {
        if (!_over)
        {
            _room.Broadcast(Wire.Build(code, payload));
        }
    }

    private void SendTo(int actorNumber, byte[] message)
    {
        // A message to an actor no longer in the room is dropped silently, so minigames need not
        // check for presence first.
        if (!_over && _room.Members.TryGetValue(actorNumber, out RoomMember? member))
        {
            member.Connection.Send(message);
        }
    }

    public void End(IReadOnlyDictionary<int, int> coinRewards)
    {
        ArgumentNullException.ThrowIfNull(coinRewards);
        if (!_over && _rewards is null && _abandonReason is null)
        {
            // Copied, so the minigame can go on changing its own dictionary without altering what
            // is paid. The first accepted request is final.
            _rewards = new Dictionary<int, int>(coinRewards);
        }
    }

    public void Abandon(string reason)
    {
        // Ignored once rewards are recorded; among several reasons, the first is kept.
        if (!_over && _rewards is null)
        {
            _abandonReason ??= reason;
        }
    }

    /// <summary>Ends the match at once without rewards (the room closed).</summary>
    public void Cancel()
    {
        _over = true;
        Dispose();
    }

    /// <summary>
    /// Stops only the ticks and may be called repeatedly; it does not mark the match as over.
    /// </summary>
    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
