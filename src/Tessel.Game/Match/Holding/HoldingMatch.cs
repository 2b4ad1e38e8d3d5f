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
/// The match of a minigame that is still on its way: once the wait panel has closed it shows which minigame is
/// coming and who has arrived, and waits for the server to end the match. The reward the server pays is shown for
/// a moment and then the menu comes back, the room still joined. A match left with one player, a lost connection or
/// a departure from the room end it early, the way every match scene does.
/// </summary>
public class HoldingMatch : MinigameManager
{
    /// <summary>Real time the reward stays on screen before the menu comes back.</summary>
    public const float RETURN_DELAY = 2.5f;

    private readonly UINode _card;
    private readonly Label _waitingText;
    private readonly LocalizedText _waitingKey;
    private readonly LocalizedText _titleKey;
    private readonly Label _rewardText;
    private readonly LocalizedText _rewardKey;
    private readonly MinigamePreview _preview;
    private bool _propertiesSubscribed;

    public HoldingMatch() : base(nameof(HoldingMatch))
    {
        _card = Theme.Panel("Holding Card", new Vector2(860, 600));
        _card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(860, 600));
        Add(_card);
        var card = _card;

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

    protected override void Awake()
    {
        base.Awake();
        if (!HasNetwork) return;
        if (Players is not null)
        {
            Players.OnPlayerPropertiesChanged += OnPlayerPropertiesChanged;
            _propertiesSubscribed = true;
        }
    }

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        if (!HasNetwork)
        {
            Log.Warning("The holding match has no network; back to the menu");
            ReturnToMenu();
            return;
        }

        MinigameIndex = GameRoomUI.RoomInt(Rooms!.CurrentRoom, GameRoomUI.CURRENT_MINIGAME, -1);
        var minigames = GameRoomUI.DefaultMinigames();
        var nameKey = MinigameIndex >= 0 && MinigameIndex < minigames.Length ? minigames[MinigameIndex].KeyGameName : "_GAMEOVER";
        _titleKey.SetArguments(new LocalizedString(nameKey));
        _preview.Play(MinigameIndex);
        Log.Info($"Holding match for minigame {MinigameIndex}");
        RefreshWaiting();
        // Nothing here needs loading: the wait panel may close as soon as everyone is in.
        SetSceneReady();
    }

    protected override void OnDestroy()
    {
        if (_propertiesSubscribed)
        {
            Players!.OnPlayerPropertiesChanged -= OnPlayerPropertiesChanged;
            _propertiesSubscribed = false;
        }
        base.OnDestroy();
    }

    /// <summary>The server ended the match and paid: show it, then back to the room. A match called off shows its
    /// reward on the "not enough players" popup instead, whose button leads back.</summary>
    protected override void OnCoinReward(int coins)
    {
        if (IsCalledOff) return;
        IsMatchDecided = true;
        _rewardKey.SetArguments(coins);
        _rewardText.Active = true;
        // The match is over: nobody is awaited any more.
        _waitingText.Active = false;
        StartRoutine(ReturnToRoomRoutine());
    }

    private IEnumerator ReturnToRoomRoutine()
    {
        yield return Wait.Realtime(RETURN_DELAY);
        ReturnToMenu();
    }

    private void OnPlayerPropertiesChanged(Player player, Dictionary<string, object?> changedProps)
    {
        if (IsDestroyed || !changedProps.ContainsKey(WaitScenePlayerManager.IS_IN_SCENE)) return;
        using var scope = this.EnterOwn();
        RefreshWaiting();
    }

    protected override void OnPlayerLeftRoom(Player otherPlayer) => RefreshWaiting();

    private void RefreshWaiting()
    {
        var players = Rooms?.GetPlayers() ?? [];
        // The wait panel keeps the count once the arrival marks are gone from the players.
        PlayersInScene = WaitScenePlayerManager.Instance?.PlayersInScene
            ?? players.Count(p => p.CustomProperties is { } props && props.TryGetValue(WaitScenePlayerManager.IS_IN_SCENE, out var v) && v is true);
        _waitingKey.SetArguments(PlayersInScene, players.Length);
    }
}
