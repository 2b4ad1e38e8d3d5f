using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;
using Tessel.Protocol.Chat;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Chats.Text;

/// <summary>
/// The text chat of a stay in a room: a button that opens the panel (with a dot when something new arrived while
/// it was closed), the list of lines (the local player's own, other players' with their name and character icon,
/// and a line when someone joins or leaves), the field and the send button. A line is cleaned with the rule the
/// server applies too (<see cref="ChatText.Sanitize"/>), shown at once and sent; one send attempt every two
/// seconds, a faster one plays the error sound and blinks a hint. <see cref="StartTextChat"/> and
/// <see cref="CloseTextChat"/> begin and end a stay: what the chat listens to lives on a node made for the stay,
/// so closing removes every subscription at once.
/// <para>Keyboard: Enter in the field sends and keeps the field; T or Enter while no field has the keyboard opens
/// the panel on the field; Escape closes it (it is an Escape layer at the chats layer's order).</para>
/// <para>The panel stands aside (it hides and the button shows, greyed) while one of the scene's controls that
/// must stay clear (<see cref="KeepClear"/>) is on screen where the panel would be, and comes back afterwards.</para>
/// </summary>
public sealed class TextChat : UINode
{
    public const double COOLDOWN_SECONDS = ChatText.COOLDOWN_SECONDS;
    public const float WARNING_VOLUME = 0.75f;
    public const int WARNING_BLINKS = 3;
    public const float WARNING_HALF_BLINK = 0.5f;
    public const string PLAYER_JOINED_KEY = "_PLAYERJOINED";
    public const string PLAYER_LEFT_KEY = "_PLAYERLEFT";

    private const double COOLDOWN_TOLERANCE = 1e-6;

    private static readonly Vector2 OpenButtonSize = new(72, 76);

    private readonly ThemePanel _textChatPanel;
    private readonly ThemeButton _openTextChatButton;
    private readonly Image _notification;
    private readonly InputField _textChatInput;
    private readonly ScrollView _chatScrollView;
    private readonly UINode _chatContent;
    private readonly Label _cooldownText;
    private readonly CanvasGroup _cooldownGroup;
    private readonly Label _emptyText;
    private readonly PlayerSkinsListData _playerSkinsListData = CosmeticsCatalog.CreateSkinsList();
    private readonly HashSet<int> _mutedActors = [];
    private readonly List<UINode> _keepClear = [];
    private Node? _stay;
    private double _cooldownEndsAt = double.NegativeInfinity;
    private bool _hasReadNewMsgs = true;
    private bool _wantsOpen;
    private bool _standingAside;
    private bool _keyboardAsked;
    private Sequence? _warning;
    private RoomService? _rooms;
    private ClientService? _clients;
    private RemoteEventService? _events;

    public TextChat() : base("Text Chat")
    {
        this.Stretch();
        Children =
        [
            _openTextChatButton = ChatButton(OpenChatPanel)
                .Place(Vector2.Zero, new Vector2(20, 20), OpenButtonSize)
                .WithChildren(_notification = new Image(Palette.Red, "Chat Notification") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                    .Place(Vector2.One, new Vector2(6, 6), new Vector2(26, 26))
                    .WithChildren(new Image(Palette.OnColor, "Chat Notification Ring") { raycastTarget = false, spriteName = ThemeShapes.RING_CIRCLE }.Stretch())),
            _textChatPanel = Theme.Panel("Chat Panel", RoomDock.Size).WithChildren(
                Theme.Text("_CHAT", Theme.HeadingText.WithSize(26).WithAlignment(TextAlignment.Left), "Chat Title")
                    .Span(Anchor.Top, new Vector2(22, -58), new Vector2(-80, -12)),
                Theme.CloseButton(CloseChatPanel, "Chat Close Button")
                    .Place(Vector2.One, new Vector2(-12, -10), new Vector2(48, 52)),
                Theme.Card("Chat Well", Palette.Cloud).WithChildren(
                    _emptyText = Theme.Text("_CHAT_EMPTY", Theme.CaptionText, "Chat Empty").Stretch(16, 16, 16, 16),
                    _chatScrollView = new ScrollView { Name = "Chat Scroll" }.Stretch(6, 6, 6, 6))
                    .Stretch(14, 64, 14, 118),
                _cooldownText = Theme.Text("_CHAT_COOLDOWN", Theme.CaptionText.WithColor(Palette.Red) with { fontStyle = FontStyle.Bold }, "Chat Cooldown")
                    .Span(Anchor.Bottom, new Vector2(16, 84), new Vector2(-16, 114)),
                _textChatInput = Theme.InputField("_CHAT_PLACEHOLDER", "Chat Input")
                    .Span(Anchor.Bottom, new Vector2(14, 16), new Vector2(-122, 76)),
                Theme.PrimaryButton("_CHAT_SEND", SendTextMsg, "Chat Send Button")
                    .Place(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(98, 64))),
        ];
        _chatContent = _chatScrollView.content;
        if (_chatScrollView.list is { } list)
        {
            list.spacing = 8;
            list.padding = Padding.All(6);
        }
        _textChatInput.characterLimit = ChatText.MAX_LENGTH;
        _textChatInput.deactivateOnSubmit = false;
        _textChatInput.textComponent.fontSize = 22;
        _textChatInput.placeholder.fontSize = 22;
        _cooldownGroup = _cooldownText.GetOrAddCanvasGroup();
        _cooldownGroup.alpha = 0f;
        _cooldownGroup.blocksRaycasts = false;
        Dock(RoomDock);
        _textChatPanel.Active = false;
        _notification.Active = false;
    }

    /// <summary>Where the open panel stands: its corner of the screen, the offset of that corner and its size.</summary>
    public readonly record struct ChatDock(Vector2 Corner, Vector2 Position, Vector2 Size);

    /// <summary>In the game room: the lower left, over the seats, clear of the start button.</summary>
    public static readonly ChatDock RoomDock = new(Vector2.Zero, new Vector2(20, 20), new Vector2(440, 540));

    /// <summary>In a match: a column on the right, under the pause button and the message bubble and above the
    /// bottom row where match controls go.</summary>
    public static readonly ChatDock MatchDock = new(new Vector2(1, 0), new Vector2(-20, 160), new Vector2(360, 384));

    /// <summary>The match column on the left, for minigames whose controls fill the right side.</summary>
    public static readonly ChatDock MatchDockLeft = new(Vector2.Zero, new Vector2(20, 160), new Vector2(360, 384));

    // ---- state ----------------------------------------------------------------------------------------------------

    /// <summary>Between <see cref="StartTextChat"/> and <see cref="CloseTextChat"/>.</summary>
    public bool IsActiveChat => _stay is not null;

    /// <summary>The panel is on screen.</summary>
    public bool IsOpen => _textChatPanel.Active;

    /// <summary>The player opened the panel and has not closed it (it may be standing aside).</summary>
    public bool WantsOpen => _wantsOpen;

    /// <summary>Whether Enter (with no field focused) opens the chat; off in a scene that plays with Enter, where T
    /// alone opens it.</summary>
    public bool EnterOpens { get; set; } = true;

    /// <summary>The panel is kept off the screen by a control that must stay clear.</summary>
    public bool IsStandingAside => _standingAside;

    /// <summary>False during the two seconds (real time) after a send attempt.</summary>
    public bool CanSendMessage => CooldownLeft <= 0;

    /// <summary>Real-time seconds until a line may be sent again (0 or less: now).</summary>
    public double CooldownLeft
    {
        get
        {
            var left = _cooldownEndsAt - Time.realtimeSinceStartupAsDouble;
            // Frames add up their durations in floating point: two seconds of them must count as two seconds.
            return left <= COOLDOWN_TOLERANCE ? 0 : left;
        }
    }

    /// <summary>Nothing new since the panel was last open; setting it shows the marker exactly when false.</summary>
    public bool hasReadNewMsgs
    {
        get => _hasReadNewMsgs;
        set
        {
            _hasReadNewMsgs = value;
            _notification.Active = !value;
        }
    }

    public bool IsNotificationShown => _notification.Active;

    public InputField textChatInput => _textChatInput;

    public ScrollView chatScrollView => _chatScrollView;

    public ThemeButton openTextChatButton => _openTextChatButton;

    /// <summary>The items of the list, oldest first (hidden ones of muted players included).</summary>
    public IEnumerable<ChatItem> Items => _chatContent.Children.OfType<ChatItem>();

    /// <summary>The hint's opacity (it blinks when sending too fast).</summary>
    public float CooldownAlpha => _cooldownGroup.alpha;

    // ---- a stay in a room ----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        Theme.Install(Context);
        using var scope = this.EnterOwn();
        _rooms = PresentationServices.Rooms;
        _clients = PresentationServices.Clients;
        _events = PresentationServices.RemoteEvents;
        _textChatInput.onSubmit.AddListener(SendTextMsg);
        var ui = UISystem.Of(Context!);
        // Read in the next update, after the frame's keys went where they belong.
        this.On(h => ui.SubmitPressed += h, h => ui.SubmitPressed -= h, () => _keyboardAsked = EnterOpens && _stay is not null && ActiveInHierarchy);
        EscapeLayers.Of(Context!).Add(this, ChatsInvoker.SORTING_ORDER, () => IsOpen && ActiveInHierarchy, CloseChatPanel);
    }

    protected override void OnDestroy()
    {
        _textChatInput.onSubmit.RemoveListener(SendTextMsg);
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
    }

    /// <summary>A stay in a room begins: an empty list, the marker off, an empty field, and the room's joins,
    /// departures and lines listened to until <see cref="CloseTextChat"/>.</summary>
    public void StartTextChat()
    {
        using var scope = this.EnterOwn();
        _stay?.Destroy();
        ClearChat();
        hasReadNewMsgs = true;
        _textChatInput.text = "";
        _mutedActors.Clear();
        _keyboardAsked = false;
        AddChild(_stay = new Node("Text Chat Stay"));
        if (_rooms is { } rooms)
        {
            _stay.On<Player>(h => rooms.OnPlayerJoinedRoom += h, h => rooms.OnPlayerJoinedRoom -= h, PlayerJoined);
            _stay.On<Player>(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, PlayerLeft);
        }
        _stay.Listen<PlayerTCParams>(EventCode.TextMessage, OnReceivedTextMessage);
    }

    /// <summary>The stay ends: nothing is listened to any more. The lines stay until the next stay begins.</summary>
    public void CloseTextChat()
    {
        _stay?.Destroy();
        _stay = null;
        _keyboardAsked = false;
        if (_textChatInput.isFocused) _textChatInput.DeactivateInputField();
    }

    // ---- sending ------------------------------------------------------------------------------------------------

    /// <summary>The field's submit: sends what it holds (the argument is the same text).</summary>
    public void SendTextMsg(string message) => SendTextMsg();

    /// <summary>Sends the field's text: refused with a warning within two seconds of the last attempt; otherwise the
    /// two seconds start again, and a line that is not empty once trimmed and cleaned is sent, shown and cleared
    /// from the field.</summary>
    public void SendTextMsg()
    {
        using var scope = this.EnterOwn();
        if (!CanSendMessage)
        {
            SendMessageWarning();
            return;
        }
        _cooldownEndsAt = Time.realtimeSinceStartupAsDouble + COOLDOWN_SECONDS;
        var typed = _textChatInput.text.Trim();
        if (typed.Length == 0) return;
        var message = SanitizeMsg(typed);
        if (message.Length == 0) return;
        _events?.FireServer(EventCode.TextMessage, _clients?.WebSocket, new PlayerTCParams
        {
            playerActorNumber = _clients?.LocalPlayer.ActorNumber ?? -1,
            message = message,
        });
        _textChatInput.text = "";
        AddItem(ChatOutgoingMsg.Outgoing()).Setup(message);
        SendNotification();
    }

    /// <summary>The one cleaning rule of chat lines, shared with the server.</summary>
    public static string SanitizeMsg(string msg) => ChatText.Sanitize(msg);

    /// <summary>Too fast: the error sound, and the hint blinks three times.</summary>
    public void SendMessageWarning()
    {
        using var scope = this.EnterOwn();
        AudioManager.Instance?.PlaySound(ActionType.Error, withPitch: true, volume: WARNING_VOLUME);
        _warning?.Kill();
        _cooldownGroup.alpha = 0f;
        var blink = Tween.Sequence();
        for (var i = 0; i < WARNING_BLINKS; i++)
        {
            blink.Append(_cooldownGroup.TweenAlpha(1f, WARNING_HALF_BLINK))
                .Append(_cooldownGroup.TweenAlpha(0f, WARNING_HALF_BLINK));
        }
        blink.SetUpdate(true).SetTarget(this).OnComplete(() => _cooldownGroup.alpha = 0f);
        _warning = blink;
    }

    // ---- receiving ----------------------------------------------------------------------------------------------

    private void OnReceivedTextMessage(PlayerTCParams line)
    {
        if (_clients is { } clients && line.playerActorNumber == clients.LocalPlayer.ActorNumber) return;
        Log.Info($"Player {line.playerActorNumber} sent a text message: {line.message}");
        if (_rooms?.GetPlayer(line.playerActorNumber) is not { } player) return;
        var item = AddItem(ChatIncomingMsg.Create(_playerSkinsListData)).Setup(player, line.message ?? "");
        // A muted player's line is kept (unmuting shows it) but neither shown nor announced.
        if (_mutedActors.Contains(player.ActorNumber))
        {
            item.Active = false;
            return;
        }
        SendNotification();
    }

    public void PlayerJoined(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Log.Info($"Player {player.ActorNumber} joined the room");
        AddSystemLine(PLAYER_JOINED_KEY, player);
    }

    public void PlayerLeft(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Log.Info($"Player {player.ActorNumber} left the room");
        AddSystemLine(PLAYER_LEFT_KEY, player);
    }

    private void AddSystemLine(string key, Player player)
    {
        using var scope = this.EnterOwn();
        AddItem(ChatOutgoingMsg.System()).Setup(LocalizationSystem.GetLocalizedText(key, player.NickName));
        SendNotification();
    }

    private T AddItem<T>(T item) where T : ChatItem
    {
        _chatContent.Add(item);
        _emptyText.Active = false;
        return item;
    }

    /// <summary>After a new line: scroll to it, and mark it unread if the panel is closed.</summary>
    public void SendNotification()
    {
        ChatScrollToBottom();
        if (!IsOpen) hasReadNewMsgs = false;
    }

    /// <summary>Scrolls to the newest line once it has been laid out (next frame).</summary>
    public void ChatScrollToBottom()
    {
        if (_chatContent.Children.Count == 0 || !_chatScrollView.ActiveInHierarchy) return;
        StartRoutine(ScrollToBottomRoutine());
    }

    private IEnumerator ScrollToBottomRoutine()
    {
        yield return null;
        _chatScrollView.ScrollToBottom();
    }

    public void ClearChat()
    {
        _chatContent.DestroyChildren();
        _emptyText.Active = true;
    }

    // ---- muting -------------------------------------------------------------------------------------------------

    /// <summary>Raised with the actor number whose mute changed.</summary>
    public event Action<int>? MuteChanged;

    public bool IsMuted(int actorNumber) => _mutedActors.Contains(actorNumber);

    /// <summary>Hides (or shows again) every line of a player, for the rest of the stay.</summary>
    public void SetMuted(int actorNumber, bool muted)
    {
        if (muted ? !_mutedActors.Add(actorNumber) : !_mutedActors.Remove(actorNumber)) return;
        foreach (var item in Items.OfType<ChatIncomingMsg>())
            if (item.ActorNumber == actorNumber) item.Active = !muted;
        if (!muted) ChatScrollToBottom();
        MuteChanged?.Invoke(actorNumber);
    }

    // ---- the panel ----------------------------------------------------------------------------------------------

    public void OpenChatPanel()
    {
        _wantsOpen = true;
        hasReadNewMsgs = true;
        Refresh();
        ChatScrollToBottom();
    }

    public void CloseChatPanel()
    {
        _wantsOpen = false;
        if (_textChatInput.isFocused) _textChatInput.DeactivateInputField();
        Refresh();
    }

    /// <summary>Places the open panel.</summary>
    public void Dock(ChatDock dock)
    {
        _textChatPanel.Place(dock.Corner, dock.Position, dock.Size);
        _standingAside = IsInTheWay();
        Refresh();
    }

    /// <summary>Keeps <paramref name="control"/> clear: while it is on screen where the panel would be, the panel
    /// stands aside. Ends when the control is destroyed.</summary>
    public void KeepClear(UINode control)
    {
        ArgumentNullException.ThrowIfNull(control);
        _keepClear.Add(control);
    }

    protected override void Update()
    {
        _keepClear.RemoveAll(n => n.IsDestroyed);
        // A key pressed while the chat stood aside belongs to the control it stood aside for, even when that
        // control closed on it earlier in this frame (Enter confirming a choice must not open the chat too).
        var wasAside = _standingAside;
        var aside = IsInTheWay();
        if (aside != _standingAside)
        {
            _standingAside = aside;
            Refresh();
        }
        var asked = _keyboardAsked;
        _keyboardAsked = false;
        if (_stay is null) return;
        using var scope = this.EnterOwn();
        var ui = UISystem.Of(Context!);
        // The key was read after the frame's input went to the fields, so a T typed into one never gets here.
        if (Input.GetKeyDown(KeyCode.T) && ui.FocusedInput is null && (Input.modifiers & ~KeyModifiers.Shift) == KeyModifiers.None) asked = true;
        if (!asked || _standingAside || wasAside) return;
        // Something drawn over the chat (a popup, the pause menu, the wait panel) keeps the keyboard.
        if (EscapeLayers.Of(Context!).Top is { } top && top != this) return;
        if (!IsOpen) OpenChatPanel();
        _textChatInput.ActivateInputField();
        _textChatInput.caretPosition = _textChatInput.text.Length;
    }

    private bool IsInTheWay()
    {
        if (_keepClear.Count == 0) return false;
        var panel = _textChatPanel.ScreenRect;
        foreach (var control in _keepClear)
            if (control is { IsDestroyed: false, ActiveInHierarchy: true } && !control.ScreenRect.Intersect(panel).IsEmpty) return true;
        return false;
    }

    private void Refresh()
    {
        var shown = _wantsOpen && !_standingAside;
        if (!shown && _textChatInput.isFocused) _textChatInput.DeactivateInputField();
        _textChatPanel.Active = shown;
        _openTextChatButton.Active = !shown;
        _openTextChatButton.interactable = !_standingAside;
    }

    /// <summary>A round button with a speech bubble.</summary>
    private static ThemeButton ChatButton(Action open)
    {
        var button = Theme.IconButton(ThemeShapes.Rounded(10), Theme.PrimaryStyle, open, "Chat Open Button");
        if (button.face.FindPath("Icon") is UINode icon)
        {
            icon.Stretch(16, 18, 16, 20);
            foreach (var x in new[] { -10f, 0f, 10f })
            {
                icon.Add(new Image(Palette.Blue, "Chat Dot") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                    .Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(7, 7)));
            }
        }
        return button;
    }
}
