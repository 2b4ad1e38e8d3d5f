using System.Collections;
using System.Numerics;
using MessagePack;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Match.Holding;

/// <summary>
/// The match of a minigame that is still on its way: it reports the local player's arrival, shows which minigame
/// is coming and who has arrived, and waits for the server to end the match. The reward the server pays is
/// shown for a moment and then the menu comes back, the room still joined. A match left with one player, a lost
/// connection or a departure from the room end it early, the way every match scene does.
/// </summary>
public class HoldingMatch : UINode
{
    /// <summary>The menu scene (build index 0).</summary>
    public const int MENU_BUILD_INDEX = 0;

    /// <summary>Real time the reward stays on screen before the menu comes back.</summary>
    public const float RETURN_DELAY = 2.5f;

    private readonly Label _waitingText;
    private readonly LocalizedText _waitingKey;
    private readonly LocalizedText _titleKey;
    private readonly Label _rewardText;
    private readonly LocalizedText _rewardKey;
    private readonly MinigamePreview _preview;
    private RoomService? _rooms;
    private ClientService? _clients;
    private RemoteEventService? _events;
    private PlayerService? _players;
    private bool _subscribed;
    private bool _leaving;
    private bool _ended;

    /// <summary>Coins earned in this match; −1 until the server says.</summary>
    public int coinReward = -1;

    public HoldingMatch() : base(nameof(HoldingMatch))
    {
        Stretch();
        var card = Theme.Panel("Holding Card", new Vector2(860, 600));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(860, 600));
        Add(card);

        var title = Theme.Literal("", Theme.TitleText, "Holding Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        title.SetOffsets(new Vector2(40, -96), new Vector2(-40, -24));
        _titleKey = new LocalizedText("_HOLDING_TITLE", "");
        title.Add(_titleKey);
        card.Add(title);

        var description = Theme.Text("_HOLDING_DESC", Theme.BodyText.WithSize(24).WithColor(Palette.InkSoft), "Holding Description");
        description.wordWrap = true;
        description.SetAnchors(new Vector2(0, 1), Vector2.One);
        description.SetOffsets(new Vector2(60, -160), new Vector2(-60, -96));
        card.Add(description);

        _preview = new MinigamePreview("Holding Preview");
        _preview.SetAnchors(Vector2.Zero, Vector2.One);
        _preview.SetOffsets(new Vector2(60, 130), new Vector2(-60, -176));
        card.Add(_preview);

        _waitingText = Theme.Literal("", Theme.HeadingText.WithColor(Palette.InkSoft), "Holding Waiting");
        _waitingText.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _waitingText.SetOffsets(new Vector2(40, 64), new Vector2(-40, 116));
        _waitingKey = new LocalizedText("_WAITINGPLAYERS", 0, 0);
        _waitingText.Add(_waitingKey);
        card.Add(_waitingText);

        _rewardText = Theme.Literal("", Theme.HeadingText.WithColor(Palette.Green), "Holding Reward");
        _rewardText.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _rewardText.SetOffsets(new Vector2(40, 16), new Vector2(-40, 64));
        _rewardKey = new LocalizedText("_HOLDING_REWARD", 0);
        _rewardText.Add(_rewardKey);
        _rewardText.Active = false;
        card.Add(_rewardText);
    }

    /// <summary>The minigame being waited for (the room's choice).</summary>
    public int MinigameIndex { get; private set; } = -1;

    public int PlayersInScene { get; private set; }

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        _rooms = PresentationServices.Rooms;
        _clients = PresentationServices.Clients;
        _events = PresentationServices.RemoteEvents;
        _players = PresentationServices.Players;
        if (_rooms is null || _clients is null || _events is null)
        {
            Log.Warning("The holding match has no network; back to the menu");
            ReturnToMenu();
            return;
        }

        _events.ConnectEvent(EventCode.CoinReward, OnCoinReward);
        _rooms.OnPlayerLeftRoom += OnPlayerLeftRoom;
        _rooms.OnLeftRoom += OnLeftRoom;
        _clients.OnDisconnected += OnDisconnected;
        if (_players is not null) _players.OnPlayerPropertiesChanged += OnPlayerPropertiesChanged;
        _subscribed = true;

        MinigameIndex = GameRoomUI.RoomInt(_rooms.CurrentRoom, GameRoomUI.CURRENT_MINIGAME, -1);
        var minigames = GameRoomUI.DefaultMinigames();
        var nameKey = MinigameIndex >= 0 && MinigameIndex < minigames.Length ? minigames[MinigameIndex].KeyGameName : "_GAMEOVER";
        _titleKey.SetArguments(new LocalizedString(nameKey));
        _preview.Play(MinigameIndex);
        Log.Info($"Holding match for minigame {MinigameIndex}");
        RefreshWaiting();
        _events.FireServer(EventCode.ClientSceneArrive, _clients.WebSocket);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _events!.DisconnectEvent(EventCode.CoinReward, OnCoinReward);
            _rooms!.OnPlayerLeftRoom -= OnPlayerLeftRoom;
            _rooms.OnLeftRoom -= OnLeftRoom;
            _clients!.OnDisconnected -= OnDisconnected;
            if (_players is not null) _players.OnPlayerPropertiesChanged -= OnPlayerPropertiesChanged;
            _subscribed = false;
        }
        base.OnDestroy();
    }

    /// <summary>The server ended the match and paid: show it, then back to the room.</summary>
    private void OnCoinReward(ReadOnlyMemory<byte> payload)
    {
        var coins = MessagePackSerializer.Deserialize<int>(payload, MessagePackStartup.Options);
        using var scope = this.EnterOwn();
        coinReward = coins;
        _ended = true;
        _rewardKey.SetArguments(coins);
        _rewardText.Active = true;
        // The match is over: nobody is awaited any more.
        _waitingText.Active = false;
        StartRoutine(IReturnToRoom());
    }

    private IEnumerator IReturnToRoom()
    {
        yield return Wait.Realtime(RETURN_DELAY);
        ReturnToMenu();
    }

    private void OnPlayerPropertiesChanged(Player player, Dictionary<string, object?> changedProps)
    {
        if (!changedProps.ContainsKey("IsInScene")) return;
        using var scope = this.EnterOwn();
        RefreshWaiting();
    }

    private void OnPlayerLeftRoom(Player otherPlayer)
    {
        using var scope = this.EnterOwn();
        RefreshWaiting();
        if (!_ended && (_rooms?.PlayersCount ?? 0) <= 1)
        {
            _ended = true;
            PopupSystem.ShowDisconnected("_NOTENOUGHPLAYERS", "_GAMEOVER");
        }
    }

    private void OnLeftRoom(bool intentional)
    {
        using var scope = this.EnterOwn();
        // A lost connection is told by its own popup first (the room is left just before it is reported).
        if (_clients is { IsConnectedAndReady: true }) ReturnToMenu();
    }

    private void OnDisconnected(string description, bool intentional)
    {
        using var scope = this.EnterOwn();
        _ended = true;
        PopupSystem.ShowDisconnected(description, "_ERROR");
        PopupManager.Instance?.OnCancel(ReturnToMenu, true);
    }

    private void RefreshWaiting()
    {
        var players = _rooms?.GetPlayers() ?? [];
        PlayersInScene = players.Count(p => p.CustomProperties is { } props && props.TryGetValue("IsInScene", out var v) && v is true);
        _waitingKey.SetArguments(PlayersInScene, players.Length);
    }

    private void ReturnToMenu()
    {
        if (_leaving) return;
        _leaving = true;
        using var scope = this.EnterOwn();
        // The arrival marks belong to this match; the next one starts without them.
        foreach (var player in _rooms?.GetPlayers() ?? []) player.CustomProperties?.Remove("IsInScene");
        _clients?.LocalPlayer.CustomProperties?.Remove("IsInScene");
        try
        {
            SceneManager.LoadScene(MENU_BUILD_INDEX);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("No menu scene to return to: " + e.Message);
        }
    }
}
