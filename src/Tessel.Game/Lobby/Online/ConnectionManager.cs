using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;
using Tessel.Game.UI.Options;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Game.Lobby.Online;

/// <summary>
/// The main panel of the menu: the game's title, the connect button and its connecting animation, and the error
/// popups of a failed or lost connection. A connection only counts once the server sent the player record; then
/// the online panel takes over. There is no automatic retry: the player presses connect again.
/// </summary>
public class ConnectionManager : NavigationElement
{
    public const string CONNECTING_KEY = "_CONNECTING";
    public const string CONNECT_KEY = "_CONNECT";
    public const string UNABLE_TO_CONNECT_KEY = "_UNABLETOCONNECT";
    public const int TARGET_FRAME_RATE = 60;

    private readonly MenuServices _services;
    private readonly ThemeButton _connectButton;
    private readonly Label _connectingText;
    private readonly ThemeButton _settingsButton;
    private float _timeBetweenConnectingDots = 0.5f;
    private Routine? _dotsRoutine;
    private ClientService? _clients;

    public ConnectionManager(MenuServices services) : base(nameof(ConnectionManager))
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
        var layout = new UINode("Connection Layout");
        layout.Stretch();
        _navigationLayout = layout;
        Add(layout);

        var logo = MenuLook.Logo();
        logo.Place(new Vector2(0.5f), new Vector2(0, 110), logo.sizeDelta);
        logo.pivot = new Vector2(0.5f);
        layout.Add(logo);

        var tagline = Theme.Text("_TAGLINE", Theme.HeadingText.WithColor(Palette.OnColor), "Tagline");
        tagline.Place(new Vector2(0.5f), new Vector2(0, -18), new Vector2(900, 44));
        tagline.pivot = new Vector2(0.5f);
        layout.Add(tagline);

        _connectButton = Theme.SuccessButton(CONNECT_KEY, Connect, "Connect Button");
        _connectButton.Place(new Vector2(0.5f), new Vector2(0, -130), new Vector2(380, 92));
        _connectButton.pivot = new Vector2(0.5f);
        if (_connectButton.label is { } connectLabel) connectLabel.fontSize = connectLabel.fontSizeMax = 36;
        layout.Add(_connectButton);

        _connectingText = Theme.Literal("", Theme.HeadingText.WithColor(Palette.OnColor).WithAlignment(TextAlignment.Left), "Connecting Text");
        // Left-aligned from a fixed start, so the dots grow without moving the word.
        _connectingText.Place(new Vector2(0.5f), new Vector2(-110, -130), new Vector2(320, 60));
        _connectingText.pivot = new Vector2(0f, 0.5f);
        layout.Add(_connectingText);

        _settingsButton = Theme.SecondaryButton(MenuLook.OPTIONS_KEY, Settings, "Connection Settings Button");
        _settingsButton.Place(new Vector2(1, 1), new Vector2(-28, -24), new Vector2(200, 60));
        layout.Add(_settingsButton);
    }

    /// <summary>Seconds of real time between two steps of the connecting dots.</summary>
    public float TimeBetweenConnectingDots
    {
        get => _timeBetweenConnectingDots;
        set => _timeBetweenConnectingDots = value;
    }

    public Button ConnectButton => _connectButton;

    public Label ConnectingText => _connectingText;

    /// <summary>
    /// Reads the label's own flag, so it does not depend on whether the panel around it is showing.
    /// </summary>
    public bool IsConnectingShown => _connectingText.Active;

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        Application.targetFrameRate = TARGET_FRAME_RATE;
        _clients = PresentationServices.Clients;
        if (_clients is { } clients)
        {
            this.On(h => clients.OnConnected += h, h => clients.OnConnected -= h, OnConnected);
            this.On<string, bool>(h => clients.OnDisconnected += h, h => clients.OnDisconnected -= h, OnDisconnected);
            this.On<Exception>(h => clients.OnConnectFailed += h, h => clients.OnConnectFailed -= h, Clients_OnConnectFailed);
        }
        HideConnecting();
        if (PresentationServices.RemoteEvents is not null) this.Listen(EventCode.SetDBPlayer, OnSetDBPlayer);
        _connectButton.Active = LoadingScreenGate.hasPassedLoadingScreen;
        if (!LoadingScreenGate.hasPassedLoadingScreen && LoadingScreenGate.Screen is { } screen)
            this.On(h => screen.OnClose += h, h => screen.OnClose -= h, OnCloseFakeLoadingScreen);
    }

    /// <summary>The connect button: shows the connecting animation and starts a connection.</summary>
    public void Connect()
    {
        using var scope = this.EnterOwn();
        // Comes before the client call, so a failure raised during that call would still end with
        // the animation hidden.
        ShowConnecting();
        _clients?.Connect();
    }

    public void ShowConnecting()
    {
        _connectingText.Active = true;
        _connectButton.Active = false;
        // Connect and OnConnected both come through here during one connection; the null test
        // keeps the running dots instead of starting a second routine.
        if (_dotsRoutine is null && ActiveInHierarchy) _dotsRoutine = StartRoutine(ConnectingRoutine());
    }

    public void HideConnecting()
    {
        _connectingText.Active = false;
        _connectButton.Active = true;
        // Start reaches this before any routine exists, so the argument can be null.
        StopRoutine(_dotsRoutine);
        _dotsRoutine = null;
    }

    /// <summary>"Connecting" followed by 0, 1, 2, 3, 0, … dots, one step per interval of real time.</summary>
    public IEnumerator ConnectingRoutine()
    {
        var dots = 0;
        while (true)
        {
            // The word is looked up at each step, so a language change shows at the next one.
            _connectingText.text = LocalizationSystem.GetLocalizedText(CONNECTING_KEY) + new string('.', dots);
            yield return Wait.Realtime(_timeBetweenConnectingDots);
            dots = (dots + 1) % 4;
        }
    }

    public void OnConnected()
    {
        ShowConnecting();
        if (LoadingScreenGate.Screen is { } screen) screen.connectedToServer = true;
    }

    public void OnDisconnected(string disconnectionMsg, bool intentional)
    {
        if (LoadingScreenGate.Screen is { } screen) screen.connectedToServer = false;
        if (disconnectionMsg == ClientService.LOGIN) return;
        // A disconnect during the handshake leaves the animation running; the failed connect hides it.
        (_services.Navigation ?? _navigationManager)?.SwitchNavigation(this, false, TransitionType.Left, TransitionType.Right);
        HideConnecting();
        if (!intentional) MenuPopups.ShowError(new LocalizedString(disconnectionMsg), closeButtonOnly: true);
    }

    public void Clients_OnConnectFailed(Exception exception)
    {
        // A reconnect after signing in starts from another panel: without a connection the only way on is the
        // connect button here.
        var navigation = _services.Navigation ?? _navigationManager;
        if (navigation is not null && !navigation.IsCurrentNavigation(this))
            navigation.SwitchNavigation(this, false, TransitionType.Left, TransitionType.Right);
        HideConnecting();
        MenuPopups.ShowError(new LocalizedString(UNABLE_TO_CONNECT_KEY));
    }

    /// <summary>The player record arrived: the player is online.</summary>
    public void OnSetDBPlayer()
    {
        if (_services.Panel(MenuPanels.ONLINE_PANEL) is NavigationElement online)
            (_services.Navigation ?? _navigationManager)?.SwitchNavigation(online, false, TransitionType.Right, TransitionType.Left);
        HideConnecting();
    }

    /// <summary>The loading screen closed: the connect button shows unless a connection is under way.</summary>
    public void OnCloseFakeLoadingScreen() => _connectButton.Active = !_connectingText.Active;

    private void Settings()
    {
        using var scope = this.EnterOwn();
        OptionsManager.Instance?.Show();
    }
}
