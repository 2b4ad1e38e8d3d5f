using System.Collections;
using MessagePack;
using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Match;

/// <summary>
/// What every minigame's manager does the same way. When it wakes in its scene it listens for the coin reward, for
/// departures from the room, for leaving the room and for a lost connection; its own event codes go through
/// <see cref="RegisterEvent"/>. Every one of these registrations is removed when the scene is torn down.
/// <list type="bullet">
/// <item>Once the scene is ready, call <see cref="SetSceneReady"/> (the wait panel may then close).</item>
/// <item><see cref="coinReward"/> is −1 until the server's <c>CoinReward</c> says what this player earned;
/// <see cref="ShowGameOver"/> waits for it and opens the game-over popup with the coins.</item>
/// <item>The end of a match is one rule here and on the server, so no order of events leaves a player waiting for a
/// reward that never comes: a match that <see cref="IsMatchDecided"/> keeps its outcome and its end whoever leaves
/// afterwards (the server pays it in full); a departure that leaves it unplayable before that
/// (<see cref="IsUnplayableAfterDeparture"/>: by default one player left) calls it off
/// (<see cref="IsCalledOff"/>): the server pays what taking part earned, and the "not enough players" popup shows
/// it. The minigame marks its match decided when its outcome is known, which may be well before the end is shown,
/// and hears every departure in <see cref="OnPlayerLeftRoom"/> after the rule has been applied.</item>
/// <item>A lost connection opens the disconnection popup, whose button takes the player back to the menu.</item>
/// <item>Handlers run inside the manager's own game and never after it is destroyed.</item>
/// </list>
/// </summary>
public abstract class MinigameManager : Node
{
    public const int MENU_BUILD_INDEX = 0;
    public const string NOT_ENOUGH_PLAYERS_KEY = "_NOTENOUGHPLAYERS";
    public const string GAME_OVER_KEY = "_GAMEOVER";
    public const string ERROR_KEY = "_ERROR";

    /// <summary>Seconds before the "not enough players" popup covers the match, so the departure is seen first.</summary>
    public const float CALLED_OFF_POPUP_DELAY = 1.5f;

    private bool _leaving;

    /// <summary>Coins this player earned in the match; −1 until the server says.</summary>
    protected int _coinReward = -1;

    protected MinigameManager() { }

    protected MinigameManager(string name) : base(name) { }

    /// <summary>Coins this player earned in the match; −1 until the server says.</summary>
    public int coinReward => _coinReward;

    /// <summary>The match has its outcome (or has been called off): departures no longer end it.</summary>
    public bool IsMatchDecided { get; protected set; }

    /// <summary>A departure left the match unplayable before it was decided: it ends with the "not enough players"
    /// popup and the participation reward.</summary>
    public bool IsCalledOff { get; private set; }

    protected RoomService? Rooms { get; private set; }

    protected ClientService? Clients { get; private set; }

    protected RemoteEventService? RemoteEvents { get; private set; }

    protected PlayerService? Players { get; private set; }

    /// <summary>False when the game runs without a network (nothing is registered then).</summary>
    protected bool HasNetwork => Rooms is not null && Clients is not null && RemoteEvents is not null;

    protected override void Awake()
    {
        using var scope = this.EnterOwn();
        Rooms = PresentationServices.Rooms;
        Clients = PresentationServices.Clients;
        RemoteEvents = PresentationServices.RemoteEvents;
        Players = PresentationServices.Players;
        if (!HasNetwork)
        {
            Log.Warning($"{GetType().Name} has no network to follow");
            return;
        }
        RegisterEvent(EventCode.CoinReward, ServerCoinReward);
        var rooms = Rooms!;
        this.On<Player>(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, HandlePlayerLeftRoom);
        this.On<bool>(h => rooms.OnLeftRoom += h, h => rooms.OnLeftRoom -= h, OnLeftRoom);
        var clients = Clients!;
        this.On<string, bool>(h => clients.OnDisconnected += h, h => clients.OnDisconnected -= h, OnDisconnected);
    }

    /// <summary>Listens to one of the minigame's event codes until the manager is destroyed. The handler runs in
    /// the manager's game; messages that arrive after it was destroyed are dropped.</summary>
    protected void RegisterEvent(EventCode code, RemoteEventHandler handler) => this.ListenRaw(code, handler);

    /// <summary>Reads an event's payload; one that cannot be read is logged as "Unreadable {what}" and dropped.</summary>
    protected static bool TryRead<T>(ReadOnlyMemory<byte> payload, string what, out T value) =>
        Subscriptions.TryRead(payload, what, out value);

    /// <summary>Tells the wait panel that the scene is ready for the match.</summary>
    protected void SetSceneReady() => WaitScenePlayerManager.Instance?.SetExtraCondition(true);

    // ---- the reward ----------------------------------------------------------------------------------------------

    private void ServerCoinReward(ReadOnlyMemory<byte> payload)
    {
        if (!TryRead(payload, "coin reward", out int coins)) return;
        _coinReward = coins;
        OnCoinReward(coins);
    }

    /// <summary>Runs once the reward is stored in <see cref="_coinReward"/>.</summary>
    protected virtual void OnCoinReward(int coins) { }

    /// <summary>Waits frame by frame until the reward is known, then hands it over.</summary>
    protected IEnumerator IWaitForReward(Action<int> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        while (_coinReward == -1) yield return null;
        onReward(_coinReward);
    }

    /// <summary>The end of the match: once the reward is known, the game-over popup with the coins, offering the way
    /// back to the lobby.</summary>
    protected Routine ShowGameOver(string resultKey, string titleKey, PopupType preset, ActionType sound, float delay,
        params object?[] args)
    {
        IsMatchDecided = true;
        return StartRoutine(IWaitForReward(coins =>
        {
            PopupSystem.ShowWithCoins(resultKey, titleKey, preset.ToString(), sound, delay, coins, args);
            // The match is over and the room stays joined: closing the result takes the player back to the room,
            // where the group can ready up for the next match.
            PopupManager.Instance?.OnCancel(() =>
            {
                PresentationServices.RequestInterstitial();
                ReturnToMenu();
            }, true);
        }));
    }

    // ---- departures and the connection ---------------------------------------------------------------------------

    /// <summary>A player left the room (already gone from it), after the end-of-match rule was applied: a match that
    /// could not go on is <see cref="IsCalledOff"/> already. The minigame's own bookkeeping goes here.</summary>
    protected virtual void OnPlayerLeftRoom(Player otherPlayer) { }

    /// <summary>Whether the match cannot go on after <paramref name="otherPlayer"/> left: by default, when at most
    /// one player is left in the room.</summary>
    protected virtual bool IsUnplayableAfterDeparture(Player otherPlayer) => (Rooms?.PlayersCount ?? 0) <= 1;

    /// <summary>Calls the match off: the minigame stops (<see cref="OnCalledOff"/>), and the "not enough players"
    /// popup opens with the coins once the server has said what taking part earned.</summary>
    protected void ShowNotEnoughPlayers()
    {
        if (IsCalledOff) return;
        IsCalledOff = true;
        IsMatchDecided = true;
        OnCalledOff();
        ShowGameOver(NOT_ENOUGH_PLAYERS_KEY, GAME_OVER_KEY, PopupType.LOSE, ActionType.Error, CALLED_OFF_POPUP_DELAY);
    }

    /// <summary>The match was called off: stop what is under way (timers, open screens); nothing more is played.</summary>
    protected virtual void OnCalledOff() { }

    /// <summary>The connection was lost: the popup says why, and its button goes back to the menu.</summary>
    protected virtual void OnDisconnected(string message, bool intentional)
    {
        IsMatchDecided = true;
        PopupSystem.ShowDisconnected(message, ERROR_KEY);
        PopupManager.Instance?.OnCancel(ReturnToMenu, true);
    }

    /// <summary>This player left the room (the popup's way back, a ban): back to the menu. A lost connection is
    /// told by its own popup first, so it does not leave here.</summary>
    protected virtual void OnLeftRoom(bool intentional)
    {
        if (Clients is { IsConnectedAndReady: true }) ReturnToMenu();
    }

    /// <summary>Loads the menu once; the arrival marks of this match go with the scene.</summary>
    public void ReturnToMenu()
    {
        if (_leaving) return;
        _leaving = true;
        using var scope = this.EnterOwn();
        foreach (var player in Rooms?.GetPlayers() ?? []) player.CustomProperties?.Remove(WaitScenePlayerManager.IS_IN_SCENE);
        Clients?.LocalPlayer.CustomProperties?.Remove(WaitScenePlayerManager.IS_IN_SCENE);
        try
        {
            SceneManager.LoadScene(MENU_BUILD_INDEX);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("No menu scene to return to: " + e.Message);
        }
    }

    private void HandlePlayerLeftRoom(Player otherPlayer)
    {
        if (!IsMatchDecided && IsUnplayableAfterDeparture(otherPlayer)) ShowNotEnoughPlayers();
        OnPlayerLeftRoom(otherPlayer);
    }
}
