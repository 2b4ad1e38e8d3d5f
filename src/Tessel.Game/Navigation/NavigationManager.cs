using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using TesselNet.Services;

namespace Tessel.Game.Navigation;

/// <summary>
/// Switches the menu's full-screen panels: one is current; the outgoing one slides off towards one side while the
/// incoming one slides in from another. A panel opened as a detour remembers the one it replaced, so closing it
/// returns there; otherwise closing returns to the main panel. When the menu opens it shows the panel that fits
/// where the player is: the game room when still in a room, the online panel when connected, else the main panel.
/// <para>The panels are found in the scene in tree order; the menu relies on index 0 being the main panel, 1 the
/// online panel and 3 the game room.</para>
/// </summary>
public class NavigationManager : UINode
{
    public const int MAIN_INDEX = 0;
    public const int ONLINE_INDEX = 1;
    public const int GAME_ROOM_INDEX = 3;

    private readonly List<NavigationElement> _navigationElementList = [];
    private NavigationElement? _tmpNavigation;
    private NavigationElement? _currentNavigationActive;
    private NavigationElement? _mainNavigation;
    private RoomService? _room;
    private ClientService? _client;
    private bool _isSetup;
    private EngineContext? _subscribed;

    public NavigationManager() : base(nameof(NavigationManager)) => this.Stretch();

    public static NavigationManager? Instance => SceneInstance<NavigationManager>.Current;

    public IReadOnlyList<NavigationElement> navigationElements => _navigationElementList;

    public NavigationElement? CurrentNavigation => _currentNavigationActive;

    public NavigationElement? MainNavigation => _mainNavigation;

    /// <summary>The panel a detour will return to, if any.</summary>
    public NavigationElement? TmpNavigation => _tmpNavigation;

    protected override void Awake()
    {
        SceneInstance<NavigationManager>.Claim(this);
        // Set up as soon as the scene is fully built (before it is first drawn), or at Start when the manager was
        // added to a scene that is already open.
        _subscribed = Context;
        _subscribed!.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        Unsubscribe();
        if (!_isSetup) Startup();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        SceneInstance<NavigationManager>.Release(this);
        base.OnDestroy();
    }

    private void OnSceneLoaded(Scene scene)
    {
        Unsubscribe();
        if (!_isSetup && !IsDestroyed) Startup();
    }

    private void Unsubscribe()
    {
        if (_subscribed is { } c) c.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = null;
    }

    private void Startup()
    {
        using var scope = this.EnterOwn();
        _room = PresentationServices.Rooms;
        _client = PresentationServices.Clients;
        Setup();
    }

    /// <summary>Finds the panels, prepares them, and shows the one that fits the connection state at once.</summary>
    public void Setup()
    {
        _isSetup = true;
        if (_navigationElementList.Count == 0) FindNavigationElements();
        foreach (var panel in _navigationElementList) panel.Setup(this);
        if (_navigationElementList.Count == 0) return;

        var start = _room is { InRoom: true } ? NavigationStart.InRoom
            : _client is { IsConnectedAndReady: true } ? NavigationStart.Connected
            : NavigationStart.Main;
        var index = start switch
        {
            NavigationStart.InRoom => GAME_ROOM_INDEX,
            NavigationStart.Connected => ONLINE_INDEX,
            _ => MAIN_INDEX,
        };
        if (index >= _navigationElementList.Count) index = MAIN_INDEX;
        var current = _navigationElementList[index];
        _currentNavigationActive = current;
        current.Show(NavigationAnchor.None);
        foreach (var panel in _navigationElementList)
            if (panel != current) panel.Hide(NavigationAnchor.None);
        _mainNavigation = _navigationElementList[MAIN_INDEX];
        current.OnSetupShown(start);
    }

    /// <summary>Fills the list with every panel of the scene (and of the manager's own subtree), in tree order.</summary>
    public void FindNavigationElements()
    {
        _navigationElementList.Clear();
        Node top = this;
        while (top.Parent is not null) top = top.Parent;
        foreach (var panel in top.FindAll<NavigationElement>())
            if (!_navigationElementList.Contains(panel)) _navigationElementList.Add(panel);
    }

    /// <summary>Uses these panels, in this order, instead of searching the scene.</summary>
    public void SetNavigationElements(IEnumerable<NavigationElement> panels)
    {
        _navigationElementList.Clear();
        _navigationElementList.AddRange(panels);
    }

    /// <summary>Makes <paramref name="navigation"/> current: the current panel leaves towards
    /// <paramref name="previousNavigation"/>'s side and the new one enters from <paramref name="nextNavigation"/>'s.
    /// Opening the current panel again does nothing.</summary>
    public void SwitchNavigation(NavigationElement navigation, bool saveInTmp, TransitionType previousNavigation, TransitionType nextNavigation)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        if (navigation == _currentNavigationActive) return;
        _currentNavigationActive?.Hide(GetTransitionAnchor(previousNavigation));
        if (saveInTmp) _tmpNavigation = _currentNavigationActive;
        _currentNavigationActive = navigation;
        navigation.Show(GetTransitionAnchor(nextNavigation));
    }

    /// <summary>Closes the current panel and shows the remembered one (<paramref name="returnToTmp"/>, which
    /// forgets it) or the main panel.</summary>
    public void DeactivateNavigation(bool returnToTmp, TransitionType previousNavigation, TransitionType nextNavigation)
    {
        _currentNavigationActive?.Hide(GetTransitionAnchor(previousNavigation));
        var next = returnToTmp && _tmpNavigation is not null ? _tmpNavigation : _mainNavigation;
        if (returnToTmp) _tmpNavigation = null;
        _currentNavigationActive = next;
        next?.Show(GetTransitionAnchor(nextNavigation));
    }

    public T? GetNavigationElement<T>() where T : NavigationElement => _navigationElementList.OfType<T>().FirstOrDefault();

    public bool IsCurrentNavigation(NavigationElement navigation) => navigation == _currentNavigationActive;

    public bool IsCurrentNavigation<T>() where T : NavigationElement => _currentNavigationActive is T;

    public void SetTmpNavigation(NavigationElement? tmpNavigation) => _tmpNavigation = tmpNavigation;

    /// <summary>The off-screen rectangle of a transition; any other value is the instant, all-zero one.</summary>
    public static NavigationAnchor GetTransitionAnchor(TransitionType transitionType) => transitionType switch
    {
        TransitionType.Right => new(new Vector2(-1, 0), new Vector2(0, 1)),
        TransitionType.Left => new(new Vector2(1, 0), new Vector2(2, 1)),
        TransitionType.Up => new(new Vector2(0, 1), new Vector2(1, 2)),
        TransitionType.Down => new(new Vector2(0, -1), new Vector2(1, 0)),
        _ => NavigationAnchor.None,
    };
}
