using Microsoft.Extensions.Logging;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using Tessel.Server.Storage;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Server.Matches;

/// <summary>One running match of a room: hosts the minigame, feeds it events and ticks under the room's gate, and
/// carries out its end (rewards stored, then announced; "IsInScene" cleared; the room back in its lobby).
/// <para>It holds the end-of-match rule for every minigame (see <see cref="IMinigameServer"/>): a departure that
/// leaves too few players abandons a match that is not decided yet, paying the participation rewards; a decided
/// match is left to end as the minigame decided it. Every end sends each player still in the room a
/// <c>CoinReward</c>, 0 when the payment could not be stored, so no client waits for one that never comes.</para></summary>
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

    /// <summary>A departure. A match decided before it goes on to the end its minigame gives it; one that is not and
    /// now has too few players is abandoned, and the minigame hears no more of it.</summary>
    public Task PlayerLeftAsync(int actorNumber) => RunAsync(() =>
    {
        if (!_game.IsDecided && _room.Members.Count < _game.MinimumPlayers)
        {
            Abandon("not enough players");
            return;
        }

        _game.OnPlayerLeft(actorNumber);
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
            using var gate = await _room.EnterAsync();
            if (_room.Match != this || _over)
            {
                return;
            }

            var now = Time.GetUtcNow();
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

        _over = true;
        Dispose();
        var rewards = _rewards ?? ParticipationRewards();
        if (_abandonReason is not null)
        {
            Log.LogInformation("Match of room {RoomCode} abandoned: {Reason}", _room.Code, _abandonReason);
        }

        foreach (var member in _room.Members.Values.ToList())
        {
            var coins = Math.Clamp(rewards.TryGetValue(member.ActorNumber, out var asked) ? asked : 0, 0, _maxReward);
            try
            {
                if (await _store.GrantMatchRewardAsync(member.PlayerId, coins) == ChangeOutcome.Applied)
                {
                    Log.LogInformation("Player {PlayerId} earned {Coins} coins in room {RoomCode}", member.PlayerId, coins, _room.Code);
                }
                else
                {
                    Log.LogWarning("Reward of {Coins} coins for player {PlayerId} was not stored", coins, member.PlayerId);
                    coins = 0;
                }
            }
            catch (Exception e)
            {
                Log.LogError(e, "Storing the reward of player {PlayerId} failed", member.PlayerId);
                coins = 0;
            }

            // The client adds what it is told, so it is told only what was stored, but it is always told: its end
            // of the match waits for this.
            member.Connection.Send(Wire.Build(EventCode.CoinReward, coins));
        }

        foreach (var member in _room.Members.Values)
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

        if (_room.Match == this)
        {
            _room.Match = null;
        }
    }

    /// <summary>The minigame's participation rewards for the players still in the room; none when it fails to say.</summary>
    private IReadOnlyDictionary<int, int> ParticipationRewards()
    {
        try
        {
            return _game.ParticipationRewards(Players);
        }
        catch (Exception e)
        {
            Log.LogError(e, "Minigame {Minigame} of room {RoomCode} could not name its participation rewards", MinigameIndex, _room.Code);
            return new Dictionary<int, int>();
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
        if (!_over && _room.Members.TryGetValue(actorNumber, out var member))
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
