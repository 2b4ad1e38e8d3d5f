using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;
using Tessel.Game.Web;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Lobby.Browser;

/// <summary>
/// The room browser: every public room, those of the player's own country and then language first, shown a page
/// of rows at a time. Pages come from one full list kept here; the room service answers a list younger than a few
/// seconds from its cache, so paging quickly costs no request. While a request is under way the panel takes no
/// input; it does again once a page is shown.
/// </summary>
public class LobbySearchUI : NavigationElement
{
    /// <summary>Rows per page.</summary>
    public const int PAGE_SIZE = 5;

    /// <summary>Real time between pressing refresh (or a page button) and asking, so the press can be seen.</summary>
    public const float REFRESH_DELAY = 0.19f;

    private readonly MenuServices _services;
    private readonly UINode _layout;
    private readonly ListLobbyItem[] _items;
    private readonly ThemeButton _backBtn;
    private readonly ThemeButton _refreshBtn;
    private readonly ThemeButton _nextPageBtn;
    private readonly ThemeButton _prevPageBtn;
    private readonly Label _pageText;
    private readonly Label _emptyText;
    private readonly Dictionary<int, List<RoomSummary>> _cachedPages = [];
    private int _currentPage;
    private int _maxPages;
    private RoomService? _rooms;
    private Routine? _refreshRoutine;
    private bool _waitingForPage;

    public LobbySearchUI(MenuServices services) : base(nameof(LobbySearchUI))
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _layout = new UINode("Lobby Layout");
        _layout.Stretch();
        Add(_layout);
        _navigationLayout = _layout;

        var card = Theme.Panel("Lobby Card", new Vector2(1000, 650));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 650));
        card.pivot = new Vector2(0.5f);
        _layout.Add(card);

        _backBtn = Theme.SecondaryButton("_BACK", Back, "Lobby Back");
        _backBtn.Place(new Vector2(0, 1), new Vector2(110, -58), new Vector2(180, 60));
        _backBtn.pivot = new Vector2(0.5f);
        card.Add(_backBtn);

        var title = Theme.Title("_ROOMLIST_TITLE", "Lobby Title");
        title.SetAnchors(new Vector2(0, 1), Vector2.One);
        title.SetOffsets(new Vector2(220, -96), new Vector2(-220, -20));
        card.Add(title);

        _refreshBtn = Theme.PrimaryButton("_ROOMLIST_REFRESH", Refresh, "Lobby Refresh");
        _refreshBtn.Place(new Vector2(1, 1), new Vector2(-120, -58), new Vector2(200, 60));
        _refreshBtn.pivot = new Vector2(0.5f);
        card.Add(_refreshBtn);

        var list = new VerticalLayout("Lobby Rows")
        {
            spacing = 8,
            controlChildWidth = true,
            controlChildHeight = true,
        };
        list.SetAnchors(Vector2.Zero, Vector2.One);
        list.SetOffsets(new Vector2(32, 104), new Vector2(-32, -112));
        card.Add(list);
        _items = new ListLobbyItem[PAGE_SIZE];
        for (var i = 0; i < PAGE_SIZE; i++)
        {
            _items[i] = new ListLobbyItem($"Lobby Row {i}", () => _rooms);
            list.Add(_items[i]);
        }

        _emptyText = Theme.Text("_ROOMLIST_EMPTY", Theme.BodyText.WithColor(Palette.InkSoft), "Lobby Empty");
        _emptyText.Place(new Vector2(0.5f), new Vector2(0, 10), new Vector2(700, 80));
        _emptyText.pivot = new Vector2(0.5f);
        _emptyText.Active = false;
        card.Add(_emptyText);

        _prevPageBtn = Theme.SecondaryButton("_ROOMLIST_PREVIOUS", PrevPage, "Lobby Previous");
        _prevPageBtn.Place(new Vector2(0.5f, 0), new Vector2(-220, 52), new Vector2(220, 60));
        _prevPageBtn.pivot = new Vector2(0.5f);
        card.Add(_prevPageBtn);
        _pageText = Theme.Literal("1/1", Theme.HeadingText.WithColor(Palette.InkSoft), "Lobby Page");
        _pageText.Place(new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(160, 60));
        _pageText.pivot = new Vector2(0.5f);
        card.Add(_pageText);
        _nextPageBtn = Theme.SecondaryButton("_ROOMLIST_NEXT", NextPage, "Lobby Next");
        _nextPageBtn.Place(new Vector2(0.5f, 0), new Vector2(220, 52), new Vector2(220, 60));
        _nextPageBtn.pivot = new Vector2(0.5f);
        card.Add(_nextPageBtn);
    }

    /// <summary>The device's language as rooms carry it; the same figure a new room is created with.</summary>
    public Func<int> DeviceLanguage { get; set; } = static () => SystemLanguageIndex.FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The device's country code ("NOT_SET" until the lookup found one).</summary>
    public Func<string> DeviceCountry { get; set; } = static () => RequestUserCountry.GetCountryCode().code;

    public int CurrentPage => _currentPage;

    /// <summary>The number of the last page (not the count of pages).</summary>
    public int MaxPages => _maxPages;

    public IReadOnlyList<ListLobbyItem> Items => _items;

    public IReadOnlyDictionary<int, List<RoomSummary>> CachedPages => _cachedPages;

    /// <summary>Whether the panel takes input (false while a list is awaited).</summary>
    public bool IsInteractable => _canvasGroup?.interactable ?? true;

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        _rooms = _services.Rooms;
        if (_rooms is not { } rooms) return;
        this.On<List<RoomSummary>, int, int>(h => rooms.OnPaginatedRooms += h, h => rooms.OnPaginatedRooms -= h, OnPaginatedRooms);
        this.On<List<RoomSummary>, bool>(h => rooms.OnAllRooms += h, h => rooms.OnAllRooms -= h, OnAllRooms);
        this.On(h => rooms.OnJoinedRoom += h, h => rooms.OnJoinedRoom -= h, OnJoinedRoom);
    }

    /// <summary>Opens on the first page, with every row empty until the list arrives.</summary>
    public override void Show(NavigationAnchor fadeIn)
    {
        base.Show(fadeIn);
        _currentPage = 0;
        _layout.Active = true;
        foreach (var item in _items) item.Hide();
        _emptyText.Active = false;
        Refresh();
    }

    // Sliding in must not make the panel usable while its list is still awaited.
    public override bool CanReEnableCanvas() => !_waitingForPage;

    /// <summary>Locks the panel and, a moment later, asks for every room.</summary>
    public void Refresh()
    {
        SetInteractable(false);
        if (_refreshRoutine is not null) StopRoutine(_refreshRoutine);
        _refreshRoutine = StartRoutine(RequestAllRoomsRoutine());
    }

    private IEnumerator RequestAllRoomsRoutine()
    {
        yield return Wait.Realtime(REFRESH_DELAY);
        _refreshRoutine = null;
        _rooms ??= _services.Rooms;
        _rooms?.RequestAllRooms();
        // The room service asks only while connected (not while a join is under way, nor during a sign-in's
        // reconnect): no answer will come, so the panel shows what it has instead of waiting for good.
        if (_waitingForPage && _services.Clients?.State != ClientState.Connected) OnAllRooms([], true);
    }

    public void NextPage()
    {
        _currentPage++;
        Refresh();
    }

    public void PrevPage()
    {
        _currentPage--;
        Refresh();
    }

    public void Back()
    {
        if (_services.Panel(MenuPanels.ONLINE_PANEL) is NavigationElement online)
            Navigation()?.SwitchNavigation(online, false, TransitionType.Left, TransitionType.Right);
    }

    /// <summary>A full list: a fresh one is ordered and cut into pages; a cached one keeps the pages as they are.</summary>
    public void OnAllRooms(List<RoomSummary> allRooms, bool isCacheData)
    {
        ArgumentNullException.ThrowIfNull(allRooms);
        if (!isCacheData)
        {
            var ordered = Order(allRooms, DeviceCountry(), DeviceLanguage());
            _cachedPages.Clear();
            _maxPages = Math.Max(0, (ordered.Count - 1) / PAGE_SIZE);
            for (var page = 0; page <= _maxPages; page++)
                _cachedPages[page] = ordered.Skip(page * PAGE_SIZE).Take(PAGE_SIZE).ToList();
            _currentPage = Math.Clamp(_currentPage, 0, _maxPages);
        }

        if (_cachedPages.TryGetValue(_currentPage, out var shown))
        {
            OnPaginatedRooms(shown, _currentPage, _maxPages);
        }
        else
        {
            _currentPage = 0;
            _maxPages = 0;
            OnPaginatedRooms([], 0, 0);
        }
    }

    /// <summary>Shows one page and gives the panel back to the player.</summary>
    public void OnPaginatedRooms(List<RoomSummary> paginatedRooms, int currentPage, int maxPages)
    {
        ArgumentNullException.ThrowIfNull(paginatedRooms);
        SetInteractable(true);
        _currentPage = currentPage;
        _nextPageBtn.interactable = currentPage < maxPages;
        _prevPageBtn.interactable = currentPage > 0;
        for (var i = 0; i < _items.Length; i++)
        {
            if (i < paginatedRooms.Count)
            {
                var room = paginatedRooms[i];
                _items[i].Initialise(room.RoomName ?? "", room.RoomId ?? "", room.CurrentPlayers, room.MaxPlayers);
            }
            else
            {
                _items[i].Hide();
            }
        }
        _emptyText.Active = paginatedRooms.Count == 0;
        _pageText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentPage + 1, Math.Max(currentPage, maxPages) + 1);
    }

    public void OnJoinedRoom()
    {
        if (_services.Panel(MenuPanels.GAME_ROOM_PANEL) is NavigationElement room)
            Navigation()?.SwitchNavigation(room, false, TransitionType.Right, TransitionType.Left);
    }

    /// <summary>Rooms of <paramref name="country"/> first, then those in <paramref name="language"/>, each group by
    /// name in the culture's order; rooms that tie keep their order.</summary>
    public static List<RoomSummary> Order(IEnumerable<RoomSummary> rooms, string country, int language)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        return rooms
            .OrderBy(r => string.Equals(r.CountryCode, country, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(r => r.SystemLanguageIndex == language ? 0 : 1)
            .ThenBy(r => r.RoomName ?? "", StringComparer.CurrentCulture)
            .ToList();
    }

    private void SetInteractable(bool interactable)
    {
        _waitingForPage = !interactable;
        _refreshBtn.interactable = interactable;
        if (!interactable)
        {
            _nextPageBtn.interactable = false;
            _prevPageBtn.interactable = false;
        }
        var group = _canvasGroup ?? GetNavigationLayout().GetOrAddCanvasGroup();
        group.interactable = interactable;
        group.blocksRaycasts = interactable;
    }

    private NavigationManager? Navigation() => _services.Navigation ?? _navigationManager;
}
