/*
 * Draws the room panel and keeps it in step with the network. Initialize subscribes to the room,
 * player and client events; OnJoinedRoom then fills the seats from the current room, and leaving
 * or disconnecting ends in ClearRoom. The buttons send requests, and handlers such as
 * OnPlayerPropertiesChanged, ServerSetMinigame and ServerPlayGameRoom apply the answers. The seat
 * rows, the actor dictionary, the occupied count and the ready counter describe the same players
 * and must change together. After a change to the players, their ready marks or the minigame,
 * CheckButtonStartGame has to run, because it works out the warning and whether a start can be
 * pressed.
 */
using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Coins;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Match;
using Tessel.Game.Match.Holding;
using Tessel.Game.Minigames.GuessColor;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Game.Minigames.Telepathy;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.UI.Options;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Lobby.Room;

/// <summary>
/// The game room: the room's players in fixed seats with their ready marks, the ready toggle, and for the master
/// client the minigame choice, the bans and the start. Everything shown comes from the server: the panel asks,
/// and redraws from the room's events and properties. When the server starts the match it loads the minigame's
/// scene; the room stays joined, and the menu comes back here after the match.
/// </summary>
public class GameRoomUI : NavigationElement
{
    /// <summary>
    /// Key in a player's custom properties. Readers test the value with "is true", so a missing
    /// key, a null or another type counts as not ready.
    /// </summary>
    public const string IS_READY = "IsReady";
    /// <summary>
    /// Key in the room options' custom properties; the value is an index into the minigame array,
    /// so the order of that array has to agree with the server's numbering.
    /// </summary>
    public const string CURRENT_MINIGAME = "CurrentMinigame";
    /// <summary>
    /// Key beside CURRENT_MINIGAME, written together with it when the server sets a minigame.
    /// CheckButtonStartGame takes 2 when it is missing.
    /// </summary>
    public const string MIN_PLAYERS = "MinPlayers";
    /// <summary>
    /// Stands in for the room's id on the code button until the player reveals it.
    /// </summary>
    public const string HIDDEN_CODE = "******";

    /// <summary>Real time before the ready button takes another press, so a double tap cannot toggle twice.</summary>
    public const float READY_COOLDOWN = 0.419f;

    /// <summary>Real time a ready toggle or a start waits for the server's answer before the controls come back: the
    /// server ignores requests it cannot honour (a match already starting, a start whose conditions just changed).</summary>
    public const float ANSWER_WAIT = 3f;

    /// <summary>
    /// The first key labels the badge over the preview; the second is the warning shown in place of
    /// a possible start.
    /// </summary>
    public const string COMING_SOON_KEY = "_COMINGSOON";
    public const string COMING_SOON_WARNING_KEY = "_COMINGSOON_WARNING";

    /// <summary>One minigame of the room: the scene it loads and the keys of its name and description. A minigame
    /// without a scene yet is coming: its card says so and it cannot be started.</summary>
    public readonly record struct GameRoom(string? SceneName, string KeyGameName, string KeyGameDesc)
    {
        /// <summary>
        /// Follows from the missing scene name alone, so giving a minigame a scene both removes its
        /// badge and lets it be started.
        /// </summary>
        public bool IsComingSoon => SceneName is null;
    }

    /// <summary>Seats of the room, filled from the top.</summary>
    private const int SEATS = 4;

    // The panel's two columns and the bottom band under each.
    private static readonly Anchor s_leftColumn = Anchor.Area(0, 0, 0.47f, 1);
    private static readonly Anchor s_rightColumn = Anchor.Area(0.47f, 0, 1, 1);
    /// <summary>
    /// The foot anchors have no height of their own: both vertical anchors are 0, so the offsets
    /// set it. The warning chip's 20 to 84, for example, makes it 64 units high.
    /// </summary>
    private static readonly Anchor s_leftFoot = Anchor.Area(0, 0, 0.47f, 0);
    private static readonly Anchor s_rightFoot = Anchor.Area(0.47f, 0, 1, 0);

    private readonly MenuServices _services;
    private readonly UINode _layout;
    private readonly ThemeButton _backButton;
    private readonly Label _lobbyName;
    private readonly ThemeButton _revealCodeButton;
    private readonly LocalizedText _revealCodeText;
    private bool _isCodeRevealed;
    private readonly ThemeButton _nextGameButton;
    private readonly ThemeButton _previousGameButton;
    private readonly LocalizedText _gameName;
    private readonly LocalizedText _gameDesc;
    private readonly MinigamePreview _preview;
    private readonly GameRoom[] _minigames;
    /// <summary>
    /// All seat rows in display order, created once and reused. Occupied rows form an unbroken run
    /// from index 0, which CreatePlayerItem and OnPlayerLeftRoom both rely on.
    /// </summary>
    private readonly List<PlayerRoomItem> _playerRoomItems;
    private readonly PlayerSkinsListData _playerSkinsListData;
    /// <summary>
    /// Finds the row of a player by actor number. A player who got no seat has no entry, so
    /// handlers look up with TryGetValue or Remove and skip the unknown.
    /// </summary>
    private Dictionary<int, PlayerRoomItem> _playerRoomItemsDict = [];
    /// <summary>
    /// Despite the name this is the number of occupied rows, which is also the index of the next
    /// free one: with two players seated it is 2 and the next player takes row 2.
    /// </summary>
    private int _lastOccupiedRoomItem;
    private readonly LocalizedText _readyButtonText;
    private readonly ThemeButton _readyButton;
    private readonly ThemeButton _startGameButton;
    private readonly Label _warningStartText;
    private readonly LocalizedText _warningKey;
    /// <summary>
    /// Adjusted step by step as players join, leave or change their mark, and kept between 0 and
    /// the room's player count. A start needs it to equal that count.
    /// </summary>
    private int _playerReadyCounter;
    /// <summary>
    /// The four services stay null until Initialize has run, so methods that can be called earlier
    /// use null-conditional access.
    /// </summary>
    private PlayerService? _players;
    private RoomService? _rooms;
    private ClientService? _clients;
    private RemoteEventService? _events;
    private bool _isInitialized;
    /// <summary>
    /// Holds whichever timer will re-enable the ready button: the long wait for an answer or the
    /// short cooldown after one. Sharing one field lets the second replace the first.
    /// </summary>
    private Routine? _readyCooldown;
    /// <summary>
    /// While set, the start button stays disabled and the minigame cannot be changed, so the server
    /// is not asked to start one game and switch to another at the same time.
    /// </summary>
    private bool _startPending;
    private Routine? _startWait;
    private readonly Image _comingSoonBadge;
    private readonly ThemeButton _wardrobeButton;
    private readonly ThemeButton _optionsButton;

    /// <summary>Index of the minigame shown.</summary>
    public int actualMinigame;

    /// <summary>
    /// Builds the whole control tree but subscribes to no network event; that waits for Initialize.
    /// Passing null for the minigames takes DefaultMinigames.
    /// </summary>
    public GameRoomUI(MenuServices services, GameRoom[]? minigames = null) : base(nameof(GameRoomUI))
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _minigames = minigames ?? DefaultMinigames();
        _playerSkinsListData = CosmeticsCatalog.CreateSkinsList();
        // The rows must exist before the tree below is built, since the seats layout spreads this
        // list into its children.
        _playerRoomItems = [.. Enumerable.Range(0, SEATS).Select(i => new PlayerRoomItem($"Player Row {i}"))];
        // The wardrobe is the online panel's equipment zone: without an equipment shop there is nothing to go to.
        var hasWardrobe = MenuPanels.Of(services.Context).Find(MenuPanels.EQUIPMENT_SHOP) is not null;

        // The fields are assigned inside this one expression as their controls are created. The
        // ready and start buttons fill the same rectangle, so they must not be active together;
        // the start button begins inactive and the master client's set-up swaps them.
        Add(_layout = new UINode("Game Room Layout").Stretch().WithChildren(
            // ---- top bar: leave and the code, the room's name, then the balance, the wardrobe and the options as
            // on the online panel
            _backButton = Theme.SecondaryButton("_GAMEROOM_LEAVE", LeaveRoom, "Game Room Back")
                .Place(Anchor.TopLeft, new Vector2(24, -20), new Vector2(150, 64)),
            Theme.Card("Game Room Name Chip", Palette.Paper.WithAlpha(0.92f), Theme.RADIUS_LARGE)
                .With(c => c.raycastTarget = false)
                .Span(Anchor.Top, new Vector2(418, -84), new Vector2(-550, -20))
                .WithChildren(_lobbyName = Theme.Literal("", Theme.TitleText.WithSize(34), "Game Room Name").Stretch(16, 4, 16, 4)),
            new HorizontalLayout("Game Room Tools")
            {
                spacing = Theme.SPACE_M,
                childAlignment = LayoutAlignment.MiddleRight,
                Anchors = Anchor.TopRight,
                Offsets = (new Vector2(-526, -84), new Vector2(-24, -20)),
                Children =
                [
                    MenuLook.BalanceChip("Game Room Coins Chip", ThemeShapes.COIN, "Game Room Coins Label",
                            new CoinsVisualizer(CoinType.Coin, "Game Room Coins Visualizer"))
                        .With(c => c.sizeDelta = new Vector2(160, 60)),
                    _wardrobeButton = Theme.PrimaryButton("_EQUIPMENT", OpenWardrobe, "Game Room Wardrobe")
                        .With(b => b.sizeDelta = new Vector2(170, 64))
                        .With(b => b.Active = hasWardrobe),
                    _optionsButton = Theme.SecondaryButton(MenuLook.OPTIONS_KEY, OpenOptions, "Game Room Options")
                        .With(b => b.sizeDelta = new Vector2(148, 64)),
                ],
            },
            _revealCodeButton = new ThemeButton(null, Theme.FunStyle, "Game Room Code")
                .Place(Anchor.TopLeft, new Vector2(186, -20), new Vector2(220, 64))
                .With(b => b.onClick.AddListener(RevealCode))
                .WithFace(Theme.ButtonText.Apply(new Label("", "Game Room Code Text")).Stretch(16, 6, 16, 6)
                    .WithChildren(_revealCodeText = new LocalizedText("_CODE", HIDDEN_CODE))),

            // ---- the seats
            Theme.Panel("Game Room Players", new Vector2(560, 480), Palette.Paper.WithAlpha(0.18f))
                .Span(s_leftColumn, new Vector2(24, 116), new Vector2(-8, -104))
                .WithChildren(new VerticalLayout("Game Room Seats")
                {
                    spacing = 10,
                    controlChildWidth = true,
                    controlChildHeight = true,
                    Children = [.. _playerRoomItems],
                }.Stretch(14, 14, 14, 14)),

            // ---- the minigame
            Theme.Panel("Game Room Minigame", new Vector2(620, 480))
                .Span(s_rightColumn, new Vector2(8, 116), new Vector2(-24, -104))
                .WithChildren(
                    _previousGameButton = ArrowButton("Game Room Previous", left: true, PreviousMinigame)
                        .Place(Anchor.TopLeft, new Vector2(20, -16), new Vector2(64, 68)),
                    _nextGameButton = ArrowButton("Game Room Next", left: false, NextMinigame)
                        .Place(Anchor.TopRight, new Vector2(-20, -16), new Vector2(64, 68)),
                    Theme.Literal("", Theme.TitleText.WithSize(38), "Game Room Minigame Name")
                        .Span(Anchor.Top, new Vector2(100, -84), new Vector2(-100, -14))
                        .WithChildren(_gameName = new LocalizedText("_GUESSCOLOR_NAME")),
                    _preview = new MinigamePreview("Game Room Preview")
                    {
                        Anchors = Anchor.Fill,
                        Offsets = (new Vector2(24, 112), new Vector2(-24, -96)),
                    },
                    // A minigame still to come: its preview veiled, a badge across it.
                    _comingSoonBadge = Theme.Card("Game Room Coming Soon", Palette.Paper.WithAlpha(0.6f), Theme.RADIUS_LARGE)
                        .With(c => c.raycastTarget = false)
                        .With(c => c.Active = false)
                        .Span(Anchor.Fill, new Vector2(24, 112), new Vector2(-24, -96))
                        .WithChildren(new Image(Palette.Amber, "Game Room Coming Soon Badge") { raycastTarget = false, rotation = -4f }
                            .Sliced(ThemeShapes.PILL)
                            .Place(Anchor.Center, Vector2.Zero, new Vector2(320, 64))
                            .WithChildren(Theme.Text(COMING_SOON_KEY, Theme.ButtonText.WithColor(Palette.Ink).WithSize(30), "Game Room Coming Soon Text")
                                .Stretch(16, 4, 16, 4))),
                    Theme.Literal("", Theme.BodyText.WithSize(22).WithColor(Palette.InkSoft), "Game Room Minigame Description")
                        .With(l => l.wordWrap = true)
                        .Span(Anchor.Bottom, new Vector2(28, 14), new Vector2(-28, 106))
                        .WithChildren(_gameDesc = new LocalizedText("_GUESSCOLOR_DESC"))),

            // ---- the bottom: why a start is not possible yet, ready and start
            // Starts right of the chats layer's buttons in the corner (the chat and the voice mute).
            Theme.Card("Game Room Warning Chip", Palette.Paper.WithAlpha(0.92f), Theme.RADIUS_LARGE)
                .With(c => c.raycastTarget = false)
                .Span(s_leftFoot, new Vector2(212, 20), new Vector2(-8, 84))
                .WithChildren(_warningStartText = Theme.Literal("", Theme.BodyText.WithSize(24).WithColor(Palette.Red), "Game Room Warning")
                    .Stretch(16, 4, 16, 4)
                    .WithChildren(_warningKey = new LocalizedText("_ALLMUSTREADY", -1))),
            _readyButton = new ThemeButton(null, Theme.SuccessStyle, "Game Room Ready")
                {
                    Anchors = s_rightFoot,
                    Offsets = (new Vector2(8, 16), new Vector2(-24, 84)),
                }
                .With(b => b.onClick.AddListener(ToggleReady))
                .WithFace(Theme.ButtonText.Apply(new Label("", "Game Room Ready Text")).Stretch(16, 6, 16, 6)
                    .WithChildren(_readyButtonText = new LocalizedText("_READY"))),
            _startGameButton = Theme.AccentButton("_GAMEROOM_START", StartGame, "Game Room Start")
                .Span(s_rightFoot, new Vector2(8, 16), new Vector2(-24, 84))
                .With(b => b.Active = false)));
        // Hands the finished tree to the inherited field, so it can be assigned no earlier than
        // here.
        _navigationLayout = _layout;
    }

    /// <summary>The minigames in index order; those without a scene of their own yet are coming.</summary>
    public static GameRoom[] DefaultMinigames() =>
    [
        new(GuessColorScene.NAME, "_GUESSCOLOR_NAME", "_GUESSCOLOR_DESC"),
        new(TelepathyScene.NAME, "_TELEPATHY_NAME", "_TELEPATHY_DESC"),
        new(GuessMobScene.NAME, "_GUESSMOB_NAME", "_GUESSMOB_DESC"),
        new(TowerWordsScene.NAME, "_TOWERWORDS_NAME", "_TOWERWORDS_DESC"),
    ];

    public IReadOnlyList<GameRoom> Minigames => _minigames;

    public IReadOnlyList<PlayerRoomItem> PlayerRoomItems => _playerRoomItems;

    public int ReadyCounter => _playerReadyCounter;

    public int OccupiedRows => _lastOccupiedRoomItem;

    public bool IsCodeRevealed => _isCodeRevealed;

    public MinigamePreview Preview => _preview;

    public ThemeButton ReadyButton => _readyButton;

    public ThemeButton StartButton => _startGameButton;

    /// <summary>Whether a start was asked for and the server has not answered yet.</summary>
    public bool IsStartPending => _startPending;

    public bool IsComingSoonShown => _comingSoonBadge.Active;

    public Label WarningText => _warningStartText;

    /// <summary>
    /// CheckButtonStartGame hides the chip around the label, not the label itself, so both have to
    /// be active for the warning to count as shown.
    /// </summary>
    public bool IsWarningShown => _warningStartText.Parent is UINode chip && chip.Active && _warningStartText.Active;

    // ---- start-up ---------------------------------------------------------------------------------------------

    protected override void Start() => Initialize();

    /// <summary>Takes the services and listens to the room until the panel is destroyed; a second call does
    /// nothing.</summary>
    public void Initialize()
    {
        // The flag is set further down, after the services were found. A call that finds no
        // network therefore leaves it false, and a later call tries again.
        if (_isInitialized) return;
        using var scope = this.EnterOwn();
        _players = PresentationServices.Players;
        _rooms = _services.Rooms;
        _clients = _services.Clients;
        _events = _services.RemoteEvents;
        if (_rooms is null || _clients is null || _events is null)
        {
            Log.Warning("The game room has no network to follow");
            return;
        }
        _isInitialized = true;
        // Without a player service the panel still follows the room, but ready and skin changes do
        // not reach it.
        if (_players is { } players)
        {
            this.On<Player, Dictionary<string, object?>>(h => players.OnPlayerPropertiesChanged += h,
                h => players.OnPlayerPropertiesChanged -= h, OnPlayerPropertiesChanged);
        }
        // The local gives the subscribe and unsubscribe lambdas one non-null object to share, so
        // the handlers are removed from the same service they were added to.
        var rooms = _rooms;
        this.On<Player>(h => rooms.OnPlayerJoinedRoom += h, h => rooms.OnPlayerJoinedRoom -= h, OnPlayerJoinedRoom);
        this.On<Player>(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, OnPlayerLeftRoom);
        this.On(h => rooms.OnJoinedRoom += h, h => rooms.OnJoinedRoom -= h, OnJoinedRoom);
        this.On<bool>(h => rooms.OnLeftRoom += h, h => rooms.OnLeftRoom -= h, OnLeftRoom);
        this.On<Player>(h => rooms.OnMasterClientSwitched += h, h => rooms.OnMasterClientSwitched -= h, OnMasterClientSwitched);
        var clients = _clients;
        this.On<string, bool>(h => clients.OnDisconnected += h, h => clients.OnDisconnected -= h, OnDisconnected);
        _playerRoomItemsDict = [];
        // These are the server's answers to the master client's requests; each client in the room
        // that receives them updates its panel or loads the scene from here.
        this.Listen(EventCode.PlayGameRoom, ServerPlayGameRoom);
        this.Listen<SetMinigameParams?>(EventCode.SetMinigame, ServerSetMinigame);
    }

    /// <summary>Back from a match while still in the room: set up as if just joined.</summary>
    protected internal override void OnSetupShown(NavigationStart start)
    {
        base.OnSetupShown(start);
        // Initialize has to come before OnJoinedRoom, which reads the room service and would
        // return at once while that field is null.
        if (start != NavigationStart.InRoom) return;
        Initialize();
        OnJoinedRoom();
    }

    // ---- entering and the seats -------------------------------------------------------------------------------

    public void OnJoinedRoom()
    {
        if (_rooms?.CurrentRoom is not { } room) return;
        // A room entered again (after a match) starts from empty seats.
        ResetSeats();
        // A start asked for before the match may still be marked as pending; clearing it here
        // gives the arrows back and lets the check at the end enable the start button.
        EndStartWait();
        _layout.Active = true;
        _lobbyName.text = room.RoomName ?? "";
        // Seats follow the order in which the room lists its players. Each call also adds to the
        // ready counter, which is why the seats and the counter were reset first.
        foreach (var player in _rooms.GetPlayers()) CreatePlayerItem(player);
        // The code is covered again on each entry, even if the player revealed it in the room
        // before.
        _isCodeRevealed = false;
        RefreshRevealCodeText();
        RefreshMinigame();
        Navigation()?.SwitchNavigation(this, false, TransitionType.Right, TransitionType.Left);
        // ServerPlayGameRoom turned input off for the whole panel when the match began; without
        // this line the room would not react after coming back.
        GetNavigationLayout().GetOrAddCanvasGroup().interactable = true;
        // Both branches set all four buttons, because the player may have had the other role in
        // the previous room.
        if (_rooms.IsMasterClient)
        {
            SetLocalAsMasterClient();
        }
        else
        {
            _previousGameButton.Active = false;
            _nextGameButton.Active = false;
            _readyButton.Active = true;
            _startGameButton.Active = false;
            SetReadyButtonText(false);
        }
        // Comes last because it reads the seats' ready counter and the minigame that were just set
        // up.
        CheckButtonStartGame();
    }

    /// <summary>
    /// Gives the player the next free row and counts them if they are already ready. When the rows
    /// are used up the player gets no row, no dictionary entry and no place in the ready counter.
    /// </summary>
    public void CreatePlayerItem(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_lastOccupiedRoomItem >= _playerRoomItems.Count)
        {
            Log.Warning($"No free seat for {player}");
            return;
        }
        var row = _playerRoomItems[_lastOccupiedRoomItem++];
        if (player.CustomProperties is { } props && props.TryGetValue(IS_READY, out var value))
        {
            var isReady = value is true;
            SetPlayerRoomItem(row, player, isReady);
            if (isReady) IncreaseReadyCounter();
        }
        else
        {
            SetPlayerRoomItem(row, player, false);
        }
    }

    /// <summary>
    /// Binds a row to a player for a new arrival and for someone moving up a seat. It does not
    /// touch the occupied count or the ready counter, so moving a player leaves both right.
    /// </summary>
    public void SetPlayerRoomItem(PlayerRoomItem playerRoomItem, Player player, bool isReady)
    {
        ArgumentNullException.ThrowIfNull(playerRoomItem);
        ArgumentNullException.ThrowIfNull(player);
        // Overwrites an earlier entry, so a player who moves up is found at the new row from now
        // on.
        _playerRoomItemsDict[player.ActorNumber] = playerRoomItem;
        playerRoomItem.Setup(player, _rooms, _playerSkinsListData.GetSkinData(PlayerProperties.GetSkinIndex(player)));
        playerRoomItem.SetReady(isReady);
    }

    public void OnPlayerJoinedRoom(Player otherPlayer)
    {
        // The room keeps the first entry of an actor number it already has; so does the panel.
        if (_playerRoomItemsDict.ContainsKey(otherPlayer.ActorNumber)) return;
        // Prefers the room's own player object to the one carried by the event, and falls back to
        // the latter when the room cannot supply it.
        CreatePlayerItem(_rooms?.GetPlayer(otherPlayer.ActorNumber) ?? otherPlayer);
        CheckButtonStartGame();
    }

    /// <summary>
    /// Closes the gap a player leaves. With A, B, C and D seated and B leaving, row 1 takes C, row
    /// 2 takes D, and row 3 has no successor and is hidden. Players without a row are ignored at
    /// the first line.
    /// </summary>
    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        if (!_playerRoomItemsDict.Remove(otherPlayer.ActorNumber, out var row)) return;
        _lastOccupiedRoomItem = Math.Max(0, _lastOccupiedRoomItem - 1);
        // Everyone below moves up a seat, keeping their ready state.
        for (var i = _playerRoomItems.IndexOf(row); i < _playerRoomItems.Count; i++)
        {
            var current = _playerRoomItems[i];
            var next = i + 1 < _playerRoomItems.Count ? _playerRoomItems[i + 1] : null;
            if (next is { Player: { } moving })
            {
                // The ready mark is read from the row below before that row is overwritten in the
                // next pass, so the loop must run from the top down.
                SetPlayerRoomItem(current, moving, next.IsReady);
                continue;
            }
            // No player follows, so this is the row that became free; the rows after it were empty
            // already.
            current.Hide();
            break;
        }
        // With one player fewer than before, the last row cannot be occupied.
        _playerRoomItems[^1].Hide();
        // The leaver's mark goes out of the counter. Otherwise two ready players and one not ready
        // would look like a full set once a ready one left: 2 marks for 2 players.
        if (otherPlayer.CustomProperties is { } props && props.TryGetValue(IS_READY, out var ready) && ready is true)
            DecreaseReadyCounter();
        CheckButtonStartGame();
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
        if (_playerRoomItemsDict.TryGetValue(newMasterClient.ActorNumber, out var masterRow)) masterRow.SetMaster(true);
        // Visits all seated rows, so the previous master client loses the mark as the new one
        // gains it.
        foreach (var (actor, row) in _playerRoomItemsDict) row.SetMaster(actor == newMasterClient.ActorNumber);
        // The local player can take over in the middle of a stay, and then needs the start button
        // and the arrows in place of the ready button.
        if (newMasterClient.IsLocal) SetLocalAsMasterClient();
        CheckButtonStartGame();
    }

    /// <summary>The master client picks, bans and starts; it always counts as ready.</summary>
    public void SetLocalAsMasterClient()
    {
        _readyButton.Active = false;
        _startGameButton.Active = true;
        _previousGameButton.Active = true;
        _nextGameButton.Active = true;
        // The request toggles, so it is sent only if the local player is not ready yet; sending it
        // for a ready player would ask for the opposite. The counter follows when the property
        // change comes back.
        var local = _clients?.LocalPlayer;
        if (local?.CustomProperties is not { } props || !props.TryGetValue(IS_READY, out var ready) || ready is not true)
            _events?.FireServer(EventCode.ToggleReadyGameRoom, _clients!.WebSocket);
    }

    // ---- ready ------------------------------------------------------------------------------------------------

    public void ToggleReady()
    {
        // Neither the text nor the counter changes here; both wait for the property change from
        // the server. The button is disabled meanwhile so that a second press cannot undo the
        // first.
        _readyButton.interactable = false;
        _events?.FireServer(EventCode.ToggleReadyGameRoom, _clients?.WebSocket);
        // The answer re-enables the button; a toggle the server ignores must not leave it disabled for good.
        if (_readyCooldown is not null) StopRoutine(_readyCooldown);
        // If the answer arrives in time, OnPlayerPropertiesChanged stops this 3 second wait and
        // starts the 0.419 second cooldown instead.
        _readyCooldown = StartRoutine(EnableReadyButtonRoutine(ANSWER_WAIT));
    }

    public void OnPlayerPropertiesChanged(Player player, Dictionary<string, object?> changedProps)
    {
        // Someone changed clothes in the wardrobe: their seat shows the new character.
        if (changedProps.ContainsKey(PlayerProperties.SKIN_INDEX)) RefreshSkin(player);
        // A change that does not mention the ready mark, such as a new skin, must stop here, or it
        // would be taken as "not ready" and lower the counter.
        if (!changedProps.TryGetValue(IS_READY, out var value)) return;
        var isReady = value is true;
        if (player.IsLocal)
        {
            SetReadyButtonText(isReady);
            if (_readyCooldown is not null) StopRoutine(_readyCooldown);
            _readyCooldown = StartRoutine(EnableReadyButtonRoutine(READY_COOLDOWN));
        }
        // The counter moves by one for each notice that carries the mark and is not recounted from
        // the seats, so it has to be updated before the start check below.
        if (isReady) IncreaseReadyCounter();
        else DecreaseReadyCounter();
        CheckButtonStartGame();
        if (_playerRoomItemsDict.TryGetValue(player.ActorNumber, out var row)) row.SetReady(isReady);
    }

    private IEnumerator EnableReadyButtonRoutine(float seconds)
    {
        yield return Wait.Realtime(seconds);
        // Cleared before the button comes back, so the next press does not try to stop a routine
        // that has already ended.
        _readyCooldown = null;
        _readyButton.interactable = true;
    }

    /// <summary>Shows the character <paramref name="player"/> wears now on their seat.</summary>
    private void RefreshSkin(Player player)
    {
        if (!_playerRoomItemsDict.TryGetValue(player.ActorNumber, out var row) || row.Player is not { } seated) return;
        // The skin is read from the player object held by the row, not from the argument; the
        // argument serves to find the row.
        row.SetSkin(_playerSkinsListData.GetSkinData(PlayerProperties.GetSkinIndex(seated)));
    }

    /// <summary>The button offers the other state: "not ready" while ready.</summary>
    public void SetReadyButtonText(bool isReady)
    {
        _readyButtonText.Show(isReady ? "_NOTREADY" : "_READY");
        _readyButton.SetStyle(isReady ? Theme.SecondaryStyle : Theme.SuccessStyle);
    }

    /// <summary>
    /// Capped at the room's player count, so with 2 players a third increase leaves it at 2.
    /// Without a room service the cap is 0.
    /// </summary>
    public void IncreaseReadyCounter() => _playerReadyCounter = Math.Min(_playerReadyCounter + 1, _rooms?.PlayersCount ?? 0);

    public void DecreaseReadyCounter() => _playerReadyCounter = Math.Max(_playerReadyCounter - 1, 0);

    // ---- the start ---------------------------------------------------------------------------------------------

    public void CheckButtonStartGame()
    {
        // Tests in order and shows the first obstacle found. With a minimum of 2 and a maximum of
        // 4, one player gets the "at least" warning, three players with two marks get "all must be
        // ready", and three with three marks may start.
        var players = _rooms?.PlayersCount ?? 0;
        var room = _rooms?.CurrentRoom;
        var min = RoomInt(room, MIN_PLAYERS, 2);
        var max = room?.RoomOptions?.MaxPlayers ?? RoomOptions.DEFAULT_MAX_PLAYERS;
        // A missing property counts as minigame 0, the same fallback RefreshMinigame uses, so the
        // check judges the minigame that is on display.
        if (IsComingSoon(RoomInt(room, CURRENT_MINIGAME, 0)))
        {
            ShowWarningStartText(COMING_SOON_WARNING_KEY, -1);
        }
        else if (players < min)
        {
            ShowWarningStartText("_ATLEASTPLAYERS", min);
        }
        else if (players > max)
        {
            ShowWarningStartText("_TOOMANYPLAYERS", max);
        }
        else if (players > 1 && _playerReadyCounter == players)
        {
            // Hides the chip together with its label. The button still stays disabled while an
            // earlier start request is waiting.
            _warningStartText.Parent!.Active = false;
            _startGameButton.interactable = !_startPending;
        }
        else
        {
            ShowWarningStartText("_ALLMUSTREADY", -1);
        }
    }

    /// <summary>
    /// Showing a reason and disabling the start belong together, so the player does not see one
    /// without the other. The callers pass -1 when they have no number to give.
    /// </summary>
    public void ShowWarningStartText(string warningKeyText, int arg)
    {
        _warningKey.Show(warningKeyText, arg);
        _warningStartText.Parent!.Active = true;
        _startGameButton.interactable = false;
    }

    public void StartGame()
    {
        // Ignores players who are not the master client, and a second press while the first is
        // unanswered.
        if (_rooms?.IsMasterClient != true || _startPending) return;
        using var scope = this.EnterOwn();
        _startGameButton.interactable = false;
        _events?.FireServer(EventCode.PlayGameRoom, _clients?.WebSocket);
        // Until the server answers, the minigame stays as it was asked for; a start it ignores gives the controls back.
        SetStartPending(true);
        _startWait = StartRoutine(EndStartWaitRoutine());
    }

    private IEnumerator EndStartWaitRoutine()
    {
        yield return Wait.Realtime(ANSWER_WAIT);
        _startWait = null;
        SetStartPending(false);
        // Players or ready marks may have changed during the wait, so the button's state is worked
        // out afresh instead of simply being enabled.
        CheckButtonStartGame();
    }

    /// <summary>
    /// Cancels the wait early and unlocks the arrows. It leaves the start button as it is;
    /// OnJoinedRoom runs CheckButtonStartGame afterwards for that.
    /// </summary>
    private void EndStartWait()
    {
        if (_startWait is not null) StopRoutine(_startWait);
        _startWait = null;
        SetStartPending(false);
    }

    private void SetStartPending(bool pending)
    {
        _startPending = pending;
        _previousGameButton.interactable = !pending;
        _nextGameButton.interactable = !pending;
    }

    /// <summary>The server started the match: every ready mark is dropped and the scene of the minigame the server
    /// set for the room loads.</summary>
    public void ServerPlayGameRoom()
    {
        // Blocks the whole panel while the scene loads, so nobody can leave or change something in
        // a match that has begun. OnJoinedRoom lifts this on the way back.
        GetNavigationLayout().GetOrAddCanvasGroup().interactable = false;
        // Stops the timer but leaves the pending flag alone, so the timeout cannot give the
        // controls back during loading. The flag is cleared by the next OnJoinedRoom or ClearRoom.
        if (_startWait is not null) StopRoutine(_startWait);
        _startWait = null;
        // Done on the local player objects because CreatePlayerItem reads them again after the
        // match; old marks would fill the ready counter at once.
        foreach (var player in _rooms?.GetPlayers() ?? []) player.CustomProperties?.Remove(IS_READY);
        _preview.Stop();
        WaitScenePlayerManager.MatchStarting();
        // The fallback is -1 here, not 0 as elsewhere: a room without the property goes to the
        // holding scene instead of into the first minigame.
        var started = RoomInt(_rooms?.CurrentRoom, CURRENT_MINIGAME, -1);
        // A minigame this build has no scene for (a newer server) waits on the holding scene for the server's end.
        var scene = started >= 0 && started < _minigames.Length ? _minigames[started].SceneName ?? HoldingScene.NAME : HoldingScene.NAME;
        Log.Info($"Loading the match scene {scene} for minigame {started}");
        SceneManager.LoadSceneAsync(scene);
    }

    // ---- the minigame ----------------------------------------------------------------------------------------

    public void NextMinigame()
    {
        if (_rooms?.IsMasterClient != true || _startPending) return;
        // Steps the local index at once and wraps around: with four minigames 3 is followed by 0.
        // The name and preview stay until the server answers, and RefreshMinigame then takes the
        // index from the room again.
        actualMinigame = actualMinigame + 1 >= _minigames.Length ? 0 : actualMinigame + 1;
        SetMinigame(actualMinigame);
    }

    public void PreviousMinigame()
    {
        if (_rooms?.IsMasterClient != true || _startPending) return;
        // Wraps the other way, so with four minigames 0 is followed by 3.
        actualMinigame = actualMinigame - 1 < 0 ? _minigames.Length - 1 : actualMinigame - 1;
        SetMinigame(actualMinigame);
    }

    /// <summary>Asks for the minigame; nothing changes here until the server answers.</summary>
    public void SetMinigame(int minigameIndex)
    {
        if (_rooms?.IsMasterClient == true) _events?.FireServer(EventCode.SetMinigame, _clients?.WebSocket, minigameIndex);
    }

    public void ServerSetMinigame(SetMinigameParams? chosen)
    {
        // An answer without content, or one that arrives when there is no current room, changes
        // nothing.
        if (chosen is null || _rooms?.CurrentRoom is not { } room) return;
        room.RoomOptions ??= new RoomOptions();
        // The values are stored in the room first because RefreshMinigame and CheckButtonStartGame
        // read them from there. The index is kept even if it has no entry in the array; the
        // readers check its range.
        room.RoomOptions.CustomProperties[CURRENT_MINIGAME] = chosen.MinigameIndex;
        room.RoomOptions.CustomProperties[MIN_PLAYERS] = chosen.MinPlayers;
        room.RoomOptions.MaxPlayers = chosen.MaxPlayers;
        RefreshMinigame();
        CheckButtonStartGame();
    }

    /// <summary>Shows the room's minigame: its name, description and preview.</summary>
    public void RefreshMinigame()
    {
        actualMinigame = RoomInt(_rooms?.CurrentRoom, CURRENT_MINIGAME, 0);
        // For an index outside the array the previous name and description stay on display, and
        // the badge below is switched off.
        if (actualMinigame >= 0 && actualMinigame < _minigames.Length)
        {
            _gameName.Show(_minigames[actualMinigame].KeyGameName);
            _gameDesc.Show(_minigames[actualMinigame].KeyGameDesc);
        }
        _comingSoonBadge.Active = IsComingSoon(actualMinigame);
        // Events can repeat the minigame already shown; returning here lets its preview run on
        // instead of starting over.
        if (_preview.PlayingIndex == actualMinigame) return;
        if (!_preview.Play(actualMinigame)) Log.Error("Invalid tutorial video selected.");
    }

    // ---- the code ---------------------------------------------------------------------------------------------

    public void RevealCode()
    {
        // Changes what this player sees and sends nothing to the server.
        _isCodeRevealed = !_isCodeRevealed;
        RefreshRevealCodeText();
    }

    public void RefreshRevealCodeText() =>
        _revealCodeText.SetArguments(_isCodeRevealed ? _rooms?.CurrentRoom?.RoomId ?? "" : HIDDEN_CODE);

    // ---- leaving ----------------------------------------------------------------------------------------------

    public void LeaveRoom()
    {
        using var scope = this.EnterOwn();
        // Asks to leave; the seats and the navigation are dealt with in OnLeftRoom once the room
        // reports it.
        _rooms?.LeaveRoom();
        PresentationServices.RequestInterstitial();
    }

    public void OnLeftRoom(bool intentional)
    {
        // A ready request may still be unanswered when the player leaves, so the button is enabled
        // for the next room.
        _readyButton.interactable = true;
        // Keeps the mark of this room from being carried into the next one, where CreatePlayerItem
        // would count it.
        if (_clients?.LocalPlayer.CustomProperties is { } props) props[IS_READY] = false;
        // Leaving without having chosen to is presented as a ban, with a single button to close
        // the message.
        if (!intentional && PopupManager.Instance is { } popup)
        {
            popup.ResetValues()
                .PlaySoundOnShow(ActionType.Error, PopupSystem.SOUND_VOLUME)
                .SetupPopup(nameof(PopupType.MSG), new LocalizedString("_BANNED"),
                    new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString("_BANDISCONNECTION") })
                .SetButtonsVisibility(false, true, false, false)
                .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
                .ConfigureSecondaryButton(new LocalizedString("_BACK"))
                .OnCancel()
                .Show();
        }
        ClearRoom(true);
    }

    /// <summary>
    /// Clears the room but does not switch panels, unlike leaving a room.
    /// </summary>
    public void OnDisconnected(string description, bool intentional) => ClearRoom(false);

    public void ClearRoom(bool switchNavigation)
    {
        // Runs before the check below, so a pending start and its timer are dropped even when the
        // layout is already inactive and the rest is skipped.
        EndStartWait();
        if (!_layout.Active) return;
        ResetSeats();
        SetReadyButtonText(false);
        _preview.Stop();
        // When the online panel cannot be found, the room has been cleared but this panel stays in
        // place.
        if (switchNavigation && _services.Panel(MenuPanels.ONLINE_PANEL) is NavigationElement online)
            Navigation()?.SwitchNavigation(online, false, TransitionType.Left, TransitionType.Right);
    }

    private void ResetSeats()
    {
        _lastOccupiedRoomItem = 0;
        // Hides the rows through the dictionary, so this must come before the dictionary is
        // replaced. Rows without an entry hold nobody.
        foreach (var row in _playerRoomItemsDict.Values) row.Hide();
        _playerRoomItemsDict = [];
        _playerReadyCounter = 0;
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    /// <summary>A room property as a 32-bit integer, whatever integer width it travelled in; see
    /// <see cref="PropertyValues.GetInt"/>.</summary>
    public static int RoomInt(TesselNet.Models.Room? room, string key, int fallback) =>
        PropertyValues.GetInt(room?.RoomOptions?.CustomProperties, key, fallback);

    /// <summary>
    /// Takes the menu's navigation if there is one, else the inherited manager; the callers accept
    /// null and then skip the switch.
    /// </summary>
    private NavigationManager? Navigation() => _services.Navigation ?? _navigationManager;

    /// <summary>
    /// An index outside the array is not "coming soon", so a minigame unknown to this build shows
    /// no badge and is not held back by that warning.
    /// </summary>
    private bool IsComingSoon(int index) => index >= 0 && index < _minigames.Length && _minigames[index].IsComingSoon;

    // ---- the way to the wardrobe and the options ---------------------------------------------------------------

    /// <summary>The online panel's wardrobe, with a way back here.</summary>
    public void OpenWardrobe()
    {
        using var scope = this.EnterOwn();
        if (_services.Panel(MenuPanels.ONLINE_PANEL) is OnlineManagerUI online) online.OpenWardrobeFromRoom();
    }

    public void OpenOptions()
    {
        using var scope = this.EnterOwn();
        OptionsManager.Instance?.Show();
    }

    /// <summary>Back from the wardrobe: the local seat wears what was picked there.</summary>
    public override void Show(NavigationAnchor fadeIn)
    {
        base.Show(fadeIn);
        // The client service is null before Initialize has run; the panel then simply shows, and
        // the seats get their skins when they are filled.
        if (_clients?.LocalPlayer is { } local) RefreshSkin(local);
    }

    /// <summary>A round button with a chevron drawn from two bars.</summary>
    private static ThemeButton ArrowButton(string name, bool left, Action onClick)
    {
        // The upper bar leans 45 degrees and the lower one -45, which meet on the left as "<"; for
        // the right arrow Bar negates both angles and gives ">".
        return new ThemeButton(null, Theme.PrimaryStyle, name, sprite: ThemeShapes.CIRCLE, depth: 4f)
            .With(b => b.onClick.AddListener(onClick))
            .WithFace(Bar(45f, 7f), Bar(-45f, -7f));

        // Moves each bar 2 units towards the side the arrow points to, and lets presses pass
        // through to the button beneath.
        Image Bar(float angle, float y) =>
            new Image(Palette.OnColor, $"Chevron {angle}") { raycastTarget = false, rotation = left ? angle : -angle }
                .Sliced(ThemeShapes.PILL)
                .Place(Anchor.Center, new Vector2(left ? -2 : 2, y), new Vector2(24, 7));
    }
}
