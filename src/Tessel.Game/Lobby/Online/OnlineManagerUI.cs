using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Game.Web;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Lobby.Online;

/// <summary>
/// The online panel: the player's name, character and balances, and the ways into a room — create one, join one by
/// its code, or browse the public ones. It applies the stored player record the server sends after every
/// connection; after a match, when the menu is built again on a connection that stays open, it rebuilds that record
/// from what the game holds in memory instead. Its three zones (lobby, equipment, shop) switch with tabs.
/// </summary>
public class OnlineManagerUI : NavigationElement
{
    public const string NEW_ROOM_KEY = "_NEWROOM";
    public const string CREATE_ROOM_KEY = "_CREATEROOM";
    public const string GUEST_KEY = "_GUEST";
    public const string REGISTERED_KEY = "_REGISTERED";
    public const string BAD_CODE_KEY = "_ROOMCODE_LENGTH";
    public const string BACK_TO_ROOM_KEY = "_BACKTOROOM";

    /// <summary>The stored "registered" flag, shared with the account system.</summary>
    public const string LOGGED_IN_KEY = Accounts.AccountSystem.LOGGED_IN_KEY;

    /// <summary>The local player's property that keeps the record's reserved flag (never sent).</summary>
    public const string RESERVED_FLAG_KEY = "ReservedFlag";

    private readonly MenuServices _services;
    private readonly UINode _layout;
    private readonly Label _nicknameTextMesh;
    private readonly Label _avatarLetter;
    private readonly Label _accountBadge;
    private readonly ThemeButton _createGameButton;
    private readonly ThemeButton _findLobbiesButton;
    private readonly ThemeButton _joinRoomButton;
    private readonly InputField _enterCodeField;
    private readonly ThemeButton _settingsButton;
    private readonly ThemeButton _accountButton;
    private readonly ThemeButton _changeNameButton;
    private readonly ThemeButton _openShopButton;
    private readonly ThemeButton _lobbyTab;
    private readonly ThemeButton _backToRoomButton;
    private bool _visitFromRoom;
    private readonly PlayerSkin _playerSkin;
    private readonly MenuCharacterView _characterView;
    private readonly MenuCharacterStage _characterStage;
    private readonly OnlineZoneHandler _zoneHandler;
    private readonly NavigationElement _equipmentZonePanel;
    private readonly NavigationElement _shopZonePanel;
    private RoomService? _rooms;
    private ClientService? _clients;
    /// <summary>
    /// The answers of the open create-room popup, this name and the privacy flag below. The popup's
    /// callbacks fill them, ConfirmCreateRoom uses them, and both are reset when the popup opens
    /// and after a room is requested.
    /// </summary>
    private string? _roomName = "";
    private bool _isPrivate;
    /// <summary>
    /// Set by the first Connect. It blocks a second subscription and tells OnDestroy whether the
    /// account event was hooked.
    /// </summary>
    private bool _isInitialized;

    public OnlineManagerUI(MenuServices services) : base(nameof(OnlineManagerUI))
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
        // The shops fill the equipment and shop zones when their panels are registered; an unregistered zone keeps
        // no tab.
        var panels = MenuPanels.Of(services.Context);
        var hasEquipment = panels.Find(MenuPanels.EQUIPMENT_SHOP) is not null;
        var hasShop = panels.Find(MenuPanels.COINS_SHOP) is not null;
        NavigationElement lobbyZone;
        ThemeButton equipmentTab, shopTab;

        Add(_layout = new UINode("Online Layout").Stretch().WithChildren(
            // ---- header: who the player is, what they own, options
            Theme.Panel("Profile Card", new Vector2(520, 100))
                .Place(Anchor.TopLeft, new Vector2(24, -18), new Vector2(520, 100))
                .WithChildren(
                    new Image(Palette.Purple, "Avatar") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                        .Place(Anchor.MiddleLeft, new Vector2(18, 0), new Vector2(68, 68))
                        .WithChildren(_avatarLetter = Theme.Literal("?", Theme.HeadingText.WithColor(Palette.OnColor).WithSize(34), "Avatar Letter").Stretch()),
                    _nicknameTextMesh = Theme.Literal("", Theme.HeadingText.WithAlignment(TextAlignment.Left), "Nickname Text")
                        .Span(Anchor.Area(0, 0.5f, 1, 1), new Vector2(102, -2), new Vector2(-170, -10)),
                    _accountBadge = Theme.Text(GUEST_KEY, Theme.CaptionText.WithAlignment(TextAlignment.Left), "Account Badge")
                        .Span(Anchor.Area(0, 0, 1, 0.5f), new Vector2(102, 12), new Vector2(-170, 0)),
                    _accountButton = Theme.PrimaryButton("_ACCOUNT", OpenAccountMenu, "Account Button")
                        .Place(Anchor.TopRight, new Vector2(-14, -10), new Vector2(146, 38))
                        .With(SmallLabel),
                    _changeNameButton = Theme.SecondaryButton("_CHANGENAME", OpenChangeUsernameMenu, "Change Name Button")
                        .Place(Anchor.BottomRight, new Vector2(-14, 10), new Vector2(146, 38))
                        .With(SmallLabel)),
            new HorizontalLayout("Balances")
            {
                spacing = Theme.SPACE_M,
                childAlignment = LayoutAlignment.MiddleRight,
                Anchors = Anchor.Area(0.45f, 1, 1, 1),
                Offsets = (new Vector2(0, -92), new Vector2(-24, -24)),
                Children =
                [
                    MenuLook.BalanceChip("Coins Chip", ThemeShapes.COIN, "Coins Label", new CoinsVisualizer(CoinType.Coin, "Coins Visualizer")),
                    MenuLook.BalanceChip("Gems Chip", ThemeShapes.GEM, "Gems Label", new CoinsVisualizer(CoinType.Gem, "Gems Visualizer")),
                    _openShopButton = new ThemeButton(null, Theme.AccentStyle, "Open Shop Button") { sizeDelta = new Vector2(64, 64), Active = hasShop }
                        .WithFace(Theme.Literal("+", Theme.DisplayText.WithColor(Palette.Ink).WithSize(40), "Plus").Stretch(0, 2, 0, 2)),
                    _settingsButton = Theme.SecondaryButton(MenuLook.OPTIONS_KEY, Settings, "Settings Button")
                        .With(b => b.sizeDelta = new Vector2(150, 64)),
                ],
            },

            // ---- tabs
            new HorizontalLayout("Zone Tabs")
            {
                spacing = Theme.SPACE_M,
                childAlignment = LayoutAlignment.MiddleCenter,
                Anchors = Anchor.Area(0.42f, 1, 0.98f, 1),
                Offsets = (new Vector2(0, -196), new Vector2(0, -130)),
                Children =
                [
                    // In the lobby tab's place while the player visits from the game room: the way back to it.
                    _backToRoomButton = Theme.AccentButton(BACK_TO_ROOM_KEY, BackToRoom, "Back To Room Button")
                        .With(b => b.sizeDelta = new Vector2(210, 62))
                        .With(b => b.Active = false),
                    _lobbyTab = Tab("_LOBBY", "Lobby Tab"),
                    equipmentTab = Tab("_EQUIPMENT", "Equipment Tab").With(t => t.Active = hasEquipment),
                    shopTab = Tab("_SHOP", "Shop Tab").With(t => t.Active = hasShop),
                ],
            },

            // ---- the character
            _characterView = new MenuCharacterView
            {
                Anchors = Anchor.Area(0.02f, 0, 0.4f, 1),
                Offsets = (new Vector2(0, 24), new Vector2(0, -136)),
            },

            // ---- zones: the lobby and the equipment beside the character, the shop in its place
            new UINode("Zone Area")
            {
                Anchors = Anchor.Area(0.42f, 0, 0.98f, 1),
                Offsets = (new Vector2(0, 24), new Vector2(0, -212)),
                Children =
                [
                    lobbyZone = new NavigationElement("Lobby Zone").WithChildren(Theme.Panel("Lobby Card", Vector2.Zero).Stretch().WithChildren(
                        Theme.Title("_PLAYWITHFRIENDS", "Lobby Title")
                            .Span(Anchor.Top, new Vector2(32, -84), new Vector2(-32, -22)),
                        _createGameButton = Theme.SuccessButton(CREATE_ROOM_KEY, CreateRoom, "Create Room Button")
                            .Span(Anchor.Top, new Vector2(32, -192), new Vector2(-32, -104)),
                        _findLobbiesButton = Theme.PrimaryButton("_FINDLOBBIES", FindLobbies, "Find Lobbies Button")
                            .Span(Anchor.Top, new Vector2(32, -288), new Vector2(-32, -212)),
                        Theme.Text("_ORJOINBYCODE", Theme.LabelText.WithAlignment(TextAlignment.Center), "Join Code Caption")
                            .Span(Anchor.Top, new Vector2(32, -346), new Vector2(-32, -308)),
                        _enterCodeField = Theme.InputField("_ENTERCODE", "Room Code Field")
                            .With(f => f.characterLimit = RoomService.ROOM_CODE_LENGTH)
                            .With(f => f.textComponent.fontStyle = FontStyle.Bold)
                            .Span(Anchor.Top, new Vector2(32, -426), new Vector2(-232, -358)),
                        _joinRoomButton = Theme.AccentButton("_JOIN", () => JoinRoom(_enterCodeField.text), "Join Room Button")
                            .Span(Anchor.TopRight, new Vector2(-216, -428), new Vector2(-32, -356)))),
                    _equipmentZonePanel = new NavigationElement("Equipment Zone"),
                ],
            },
            new UINode("Shop Area")
            {
                Anchors = Anchor.Area(0.02f, 0, 0.98f, 1),
                Offsets = (new Vector2(0, 24), new Vector2(0, -212)),
                Children = [_shopZonePanel = new NavigationElement("Shop Zone")],
            }));
        _navigationLayout = _layout;

        _playerSkin = services.MenuCharacter ??= services.CreateLocalFigure();
        _characterStage = new MenuCharacterStage(_playerSkin) { View = _characterView };
        Add(_zoneHandler = new OnlineZoneHandler(
            new OnlineZone(lobbyZone, _lobbyTab),
            new OnlineZone(_equipmentZonePanel, equipmentTab),
            new OnlineZone(_shopZonePanel, shopTab),
            _characterView, _openShopButton));
    }

    // ---- what the scene and the tests reach ---------------------------------------------------------------------

    public Label nicknameText => _nicknameTextMesh;

    public InputField enterCodeField => _enterCodeField;

    public PlayerSkin playerSkin => _playerSkin;

    public MenuCharacterView characterView => _characterView;

    /// <summary>The 3D stage of the character; the menu scene puts it in the scene.</summary>
    public MenuCharacterStage characterStage => _characterStage;

    public OnlineZoneHandler zoneHandler => _zoneHandler;

    /// <summary>The zone panels the shops are placed in.</summary>
    public NavigationElement equipmentZone => _equipmentZonePanel;

    public NavigationElement shopZone => _shopZonePanel;

    /// <summary>
    /// True as soon as Connect has begun, which can be before any player record has arrived.
    /// </summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The equipment shop that receives the player record, when one is registered.</summary>
    public IEquipmentRecord? equipmentUI => _services.Panel(MenuPanels.EQUIPMENT_SHOP) switch
    {
        IEquipmentRecord record => record,
        { } panel => panel.FindFirst<IEquipmentRecord>(),
        null => null,
    };

    /// <summary>Whether the player record says the player is registered (stored across runs).</summary>
    public static bool IsLoggedIn
    {
        get => Accounts.AccountSystem.IsLoggedIn;
        set => Accounts.AccountSystem.IsLoggedIn = value;
    }

    // ---- start ----------------------------------------------------------------------------------------------------

    protected override void Start()
    {
        // Each button shows only if its overlay can be found. The look-up waits for Start, so
        // overlays registered after the constructor still count.
        _accountButton.Active = FindOverlay(MenuPanels.ACCOUNT_MENU) is not null;
        _changeNameButton.Active = FindOverlay(MenuPanels.CHANGE_USERNAME_MENU) is not null;
        Connect();
    }

    protected internal override void OnSetupShown(NavigationStart start)
    {
        // This and Start may both ask for the start-up; whichever comes second finds the flag set
        // and does nothing.
        if (start == NavigationStart.Connected) Connect();
    }

    /// <summary>The panel's start-up: room events, buttons, the player record handler, all followed until the panel
    /// is destroyed; after a match (already connected) the record is rebuilt. A second call does nothing.</summary>
    public void Connect()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        using var scope = this.EnterOwn();
        _rooms = PresentationServices.Rooms;
        _clients = PresentationServices.Clients;
        if (_rooms is { } rooms)
        {
            this.On(h => rooms.OnJoinedRoom += h, h => rooms.OnJoinedRoom -= h, OnJoinedRoom);
            this.On<string>(h => rooms.OnJoinRoomFailed += h, h => rooms.OnJoinRoomFailed -= h, OnJoinRoomFailed);
            this.On<string>(h => rooms.OnCreateRoomFailed += h, h => rooms.OnCreateRoomFailed -= h, OnCreateRoomFailed);
            this.On<string>(h => rooms.OnLeaveRoomFailed += h, h => rooms.OnLeaveRoomFailed -= h, OnLeaveRoomFailed);
            this.On<bool>(h => rooms.OnLeftRoom += h, h => rooms.OnLeftRoom -= h, OnLeftRoom);
        }
        // Enter joins (the button does too); leaving the field only ends the typing.
        _enterCodeField.onSubmit.AddListener(JoinRoom);
        if (PresentationServices.RemoteEvents is not null) this.Listen<SetDBPlayerParams>(EventCode.SetDBPlayer, SetDBPlayer);
        // A registration or a rename.
        this.On<string>(h => Accounts.AccountSystem.OnUsernameChanged += h, h => Accounts.AccountSystem.OnUsernameChanged -= h, ShowNickname);
        if (_clients is { IsConnectedAndReady: true }) StartRoutine(IWaitToRecoverData());
    }

    // ---- the player record ----------------------------------------------------------------------------------------

    /// <summary>Applies a player record (the server's, <see cref="EventCode.SetDBPlayer"/>, or one rebuilt after a
    /// match): account flag, name, character, owned items, balances.</summary>
    public void SetDBPlayer(SetDBPlayerParams record)
    {
        ArgumentNullException.ThrowIfNull(record);
        IsLoggedIn = !record.isGuest;
        var nickname = record.NickName ?? "";
        var local = _clients?.LocalPlayer;
        if (local is not null) local.NickName = nickname;
        ShowNickname(nickname);
        _playerSkin.Init();
        if (local is not null)
        {
            local.CustomProperties ??= [];
            local.CustomProperties[PlayerProperties.SKIN_INDEX] = record.SkinIndex;
            local.CustomProperties[PlayerProperties.ACCESSORY_INDEX] = record.CurrentAccessoryId;
            local.CustomProperties[RESERVED_FLAG_KEY] = record.ReservedFlag;
        }
        _playerSkin.SwapSkin(record.SkinIndex).SwapAccessory(record.CurrentAccessoryId);
        var memory = Memory;
        memory.BoughtSkins = record.BoughtSkins ?? [];
        memory.BoughtAccessories = record.BoughtAccessories ?? [];
        equipmentUI?.Initialise(record.SkinIndex, memory.BoughtSkins, record.CurrentAccessoryId, memory.BoughtAccessories);
        var coins = _services.Coins ?? CoinsManager.Instance;
        coins?.SetCoins(record.Coins);
        coins?.SetGems(record.Gems);
    }

    /// <summary>Back in the menu on an open connection: one frame after the start, the record is rebuilt from what
    /// the game holds and applied; nothing is asked of the server.</summary>
    public IEnumerator IWaitToRecoverData()
    {
        yield return null;
        // The record is gathered after the wait, so it holds the values of this frame and not
        // those from when the routine was started.
        SetDBPlayer(RecoverPlayerRecord());
    }

    /// <summary>The player record as the game holds it now.</summary>
    public SetDBPlayerParams RecoverPlayerRecord()
    {
        using var scope = this.EnterOwn();
        var local = _clients?.LocalPlayer;
        var coins = _services.Coins ?? CoinsManager.Instance;
        var memory = Memory;
        // Kept in a local because the property searches the panels at each read. The shop's lists
        // are preferred below; memory serves when there is no shop or it has no list.
        var equipment = equipmentUI;
        // A missing player, property set or key gives false, and so does a stored value that is
        // anything but true.
        var reserved = local?.CustomProperties?.GetValueOrDefault(RESERVED_FLAG_KEY) is true;
        // SetDBPlayer reads neither Email nor PasswordHash, so a rebuilt record has nothing to
        // supply for them.
        return new SetDBPlayerParams
        {
            NickName = local?.NickName ?? "",
            isGuest = !IsLoggedIn,
            Email = "",
            PasswordHash = "",
            SkinIndex = PlayerProperties.GetSkinIndex(local),
            CurrentAccessoryId = PlayerProperties.GetAccessoryIndex(local),
            Coins = coins?.GetCoins(CoinType.Coin) ?? 0,
            Gems = coins?.GetCoins(CoinType.Gem) ?? 0,
            ReservedFlag = reserved,
            BoughtSkins = equipment?.BoughtSkins ?? memory.BoughtSkins,
            BoughtAccessories = equipment?.BoughtAccessories ?? memory.BoughtAccessories,
        };
    }

    /// <summary>
    /// Called for each record and also by the account event after a rename or registration. It only
    /// updates what is shown; the local player's name is set in SetDBPlayer.
    /// </summary>
    private void ShowNickname(string nickname)
    {
        _nicknameTextMesh.text = nickname;
        // "ana" gives "A", and an empty name gives "?" because it has no first character to read.
        // The invariant culture keeps the letter the same whatever the system language.
        _avatarLetter.text = nickname.Length > 0
            ? char.ToUpper(nickname[0], CultureInfo.InvariantCulture).ToString()
            : "?";
        // The badge gets a new key instead of a text, so its wording stays with the localization.
        // It is refreshed with the name because a registration can change both.
        if (_accountBadge.FindFirst<LocalizedText>() is { } badge) badge.ChangeKeyOnRuntime(IsLoggedIn ? REGISTERED_KEY : GUEST_KEY);
    }

    // ---- rooms ----------------------------------------------------------------------------------------------------

    /// <summary>Asks for the new room's name and privacy, then creates it.</summary>
    public void CreateRoom()
    {
        using var scope = this.EnterOwn();
        if (PopupManager.Instance is not { } popup) return;
        // Clears what an earlier popup left behind: a name typed and then cancelled must not end
        // up on the next room.
        _roomName = "";
        _isPrivate = false;
        popup.ResetValues()
            .SetAnchorTitle(new Vector2(0.1f, 0f), new Vector2(0.9f, 1f))
            .SetupPopup(nameof(PopupType.CREATE_ROOM), new LocalizedString(CREATE_ROOM_KEY), null,
                new Dictionary<string, Action<object>>
                {
                    [PopupPresets.ROOM_FIELD] = value => SetRoomName(value as string),
                    [PopupPresets.PRIVATE_TOGGLE] = value => SetRoomPrivate(value is true),
                })
            .SetButtonsVisibility(true, true, false, false)
            .ConfigurePrimaryButton(new LocalizedString(CREATE_ROOM_KEY))
            .ConfigureSecondaryButton(new LocalizedString(PopupManager.CANCEL_KEY))
            .OnConfirm(() => ConfirmCreateRoom(popup), true)
            .OnCancel()
            .Show();
    }

    private void ConfirmCreateRoom(PopupManager popup)
    {
        using var scope = this.EnterOwn();
        // A name still being typed counts too: the field reports its text only when editing ends.
        if (popup.GetContentElement(PopupPresets.ROOM_FIELD) is InputField field) SetRoomName(field.text);
        // A name left empty falls back to the localized default, looked up at the moment of
        // confirming.
        var name = string.IsNullOrEmpty(_roomName) ? LocalizationSystem.GetLocalizedText(NEW_ROOM_KEY) : _roomName;
        // Only the country code is needed; the first value of the pair is dropped.
        var (_, countryCode) = RequestUserCountry.GetCountryCode();
        // The popup asks whether the room is private, while the service is given the opposite:
        // with the toggle on, the last argument is false.
        _rooms?.CreateRoom(name, countryCode, !_isPrivate);
        _roomName = "";
        _isPrivate = false;
    }

    public void SetRoomName(string? roomName) => _roomName = roomName;

    public void SetRoomPrivate(bool isPrivate) => _isPrivate = isPrivate;

    /// <summary>Joins the room of a code typed in any letter case; a code of the wrong length is explained.</summary>
    public void JoinRoom(string code)
    {
        using var scope = this.EnterOwn();
        var trimmed = (code ?? "").Trim();
        if (trimmed.Length != RoomService.ROOM_CODE_LENGTH)
        {
            MenuPopups.ShowError(new LocalizedString(BAD_CODE_KEY, RoomService.ROOM_CODE_LENGTH));
            return;
        }
        _rooms?.JoinRoom(trimmed.ToUpperInvariant());
    }

    public void FindLobbies() => SwitchTo(MenuPanels.ROOM_BROWSER_PANEL);

    public void Settings()
    {
        using var scope = this.EnterOwn();
        OptionsManager.Instance?.Show();
    }

    /// <summary>
    /// There is no handler for a successful creation: the panel changes only once the service
    /// reports that a room was joined.
    /// </summary>
    public void OnJoinedRoom() => SwitchTo(MenuPanels.GAME_ROOM_PANEL);

    public void OnCreateRoomFailed(string error) => PopupError(error);

    /// <summary>
    /// Passes the code that was tried as an argument, so the localized message can name it.
    /// </summary>
    public void OnJoinRoomFailed(string error) => PopupError(error, _rooms?.LastAttemptedRoomId);

    public void OnLeaveRoomFailed(string error) => PopupError(error);

    /// <summary>A refusal of the server, its string used as the message's key.</summary>
    public void PopupError(string error, params object?[] args) => MenuPopups.ShowError(new LocalizedString(error, args));

    private void SwitchTo(string panelName)
    {
        if (_services.Panel(panelName) is NavigationElement panel)
            (_services.Navigation ?? _navigationManager)?.SwitchNavigation(panel, false, TransitionType.Right, TransitionType.Left);
        else
            Log.Warning($"No '{panelName}' panel in the menu");
    }

    // ---- showing --------------------------------------------------------------------------------------------------

    public override void Show(NavigationAnchor fadeIn)
    {
        // Shown again after a visit from the room: the lobby is the panel's own start again.
        if (!_visitFromRoom && _backToRoomButton.Active) EndRoomVisit();
        base.Show(fadeIn);
        // The character belongs to this panel and moves with it, unless the shop has taken its place.
        if (_zoneHandler.CurrentZone != _zoneHandler.shopZone) _characterView.GetNavigationLayout().Active = true;
    }

    // ---- a visit from the game room ------------------------------------------------------------------------------

    /// <summary>From the game room: the wardrobe, the lobby tab replaced by the way back (a room cannot be created
    /// or joined from inside one).</summary>
    public void OpenWardrobeFromRoom()
    {
        using var scope = this.EnterOwn();
        _visitFromRoom = true;
        _lobbyTab.Active = false;
        _backToRoomButton.Active = true;
        _zoneHandler.ShowEquipment();
        (_services.Navigation ?? _navigationManager)?.SwitchNavigation(this, false, TransitionType.Right, TransitionType.Left);
    }

    /// <summary>Back to the game room the player came from.</summary>
    public void BackToRoom()
    {
        using var scope = this.EnterOwn();
        _visitFromRoom = false;
        if (_rooms?.InRoom != true)
        {
            EndRoomVisit();
            return;
        }
        if (_services.Panel(MenuPanels.GAME_ROOM_PANEL) is NavigationElement room)
            (_services.Navigation ?? _navigationManager)?.SwitchNavigation(room, false, TransitionType.Left, TransitionType.Right);
    }

    /// <summary>Out of the room while visiting (put out, or the connection dropped): no room to go back to.</summary>
    public void OnLeftRoom(bool intentional)
    {
        if (!_visitFromRoom) return;
        _visitFromRoom = false;
        EndRoomVisit();
    }

    private void EndRoomVisit()
    {
        _backToRoomButton.Active = false;
        _lobbyTab.Active = true;
        _zoneHandler.ShowLobby();
    }

    // ---- overlays -------------------------------------------------------------------------------------------------

    private void OpenAccountMenu() => FindOverlay(MenuPanels.ACCOUNT_MENU)?.Show();

    private void OpenChangeUsernameMenu() => FindOverlay(MenuPanels.CHANGE_USERNAME_MENU)?.Show();

    /// <summary>
    /// Tries the panel itself first and then looks for an overlay inside it. The result is null
    /// both for an unregistered panel and for one without an overlay, which is why callers use a
    /// null-safe call.
    /// </summary>
    private IMenuOverlay? FindOverlay(string name) => _services.Panel(name) switch
    {
        IMenuOverlay overlay => overlay,
        { } panel => panel.FindFirst<IMenuOverlay>(),
        null => null,
    };

    // ---- layout helpers -------------------------------------------------------------------------------------------

    private static ThemeButton Tab(string key, string name) =>
        Theme.SecondaryButton(key, null, name).With(t => t.sizeDelta = new Vector2(210, 62));

    /// <summary>Small buttons: less padding and a smaller floor, so longer translations ("Cambiar nombre") still fit.</summary>
    private static void SmallLabel(ThemeButton button)
    {
        if (button.label is not { } l) return;
        l.fontSize = l.fontSizeMax = 20;
        l.fontSizeMin = 11;
        l.Stretch(6, 4, 6, 4);
    }

    /// <summary>
    /// Created at the first use and kept by the context, so a panel built after a match finds the
    /// lists its predecessor stored. The services' context steps in while this node has none of its
    /// own.
    /// </summary>
    private OnlineMemory Memory => (Context ?? _services.Context).GetOrAddService(_ => new OnlineMemory());

    /// <summary>The owned lists of the last record, kept for the game's life so a rebuilt record has them even
    /// without an equipment shop.</summary>
    private sealed class OnlineMemory
    {
        /// <summary>
        /// Both lists start empty and are replaced as a whole by each record. The same list objects
        /// are handed to the equipment shop, not copies.
        /// </summary>
        public List<int> BoughtSkins = [];
        public List<int> BoughtAccessories = [];
    }
}
