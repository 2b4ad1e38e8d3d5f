using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Engine.Input;
using Tessel.Game.Chats.Text;
using Tessel.Game.Chats.Voice;
using Tessel.Game.Presentation;
using Tessel.Voice.Transport;

namespace Tessel.Game.Chats;

/// <summary>
/// The chats layer: one per game, on the persistent root, so the chat lives through every scene of a stay in a
/// room (the game room and the matches). Entering a room starts the text chat and shows the layer; leaving it (or
/// losing the connection, which leaves too) closes the chat and hides the layer. In the menu the open panel stands
/// at the lower left; in a match it moves to a column on the right, and stands aside for the controls the match
/// asks it to keep clear (<see cref="KeepClear"/>).
/// <para>Each stay also has its voice chat (<see cref="VoiceChat"/>), made on entering and destroyed on leaving; its
/// mute toggle sits in <see cref="VoiceChatControls"/>, the strip beside the chat button, and answers the M key
/// while no text field has the keyboard.</para>
/// </summary>
public sealed class ChatsInvoker : Node
{
    /// <summary>Above every scene interface (0); below the pause menu (300), the options (400), the wait panel
    /// (450) and the popups (500), which all close or cover it.</summary>
    public const int SORTING_ORDER = 250;

    public const string MUTED_TEXT = "OFF";
    public const string UNMUTED_TEXT = "ON";
    /// <summary>Muted without headphones: the open microphone is refused, the push-to-talk key is the way to talk.</summary>
    public const string PUSH_TO_TALK_TEXT = "PTT";

    private const int MENU_BUILD_INDEX = 0;

    private static readonly Color MutedColor = new(1f, 0f, 0f, 1f);
    private static readonly Color UnmutedColor = new(0f, 1f, 0f, 1f);

    private readonly Canvas _chatsCanvas;
    private readonly TextChat _textChat;
    private readonly UINode _voiceChatControls;
    private TextChat.ChatDock? _sceneDock;
    private bool _sceneTakesEnter;
    private readonly ThemeButton _voiceChatButton;
    private readonly Label _voiceChatButtonText;
    private readonly PushToTalkInput _pushToTalk = new();

    public ChatsInvoker() : base(nameof(ChatsInvoker))
    {
        Children =
        [
            _chatsCanvas = Theme.Canvas("Chats Canvas", SORTING_ORDER).WithChildren(
                _textChat = new TextChat(),
                _voiceChatControls = new UINode("Voice Chat Controls").Place(Vector2.Zero, new Vector2(104, 20), new Vector2(220, 76)).WithChildren(
                    _voiceChatButton = new ThemeButton(null, Theme.SecondaryStyle, "Voice Chat Button").WithFace(
                            _voiceChatButtonText = Theme.Literal(MUTED_TEXT, Theme.ButtonText, "Voice Chat Button Text").Stretch(8, 4, 8, 4))
                        .Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 64), new Vector2(0, 0.5f)))),
        ];
        _voiceChatButton.onClick.AddListener(MuteToggle);
        UpdateToggleUI(true);
        _chatsCanvas.Active = false;
    }

    /// <summary>The live layer of the current game, or null.</summary>
    public static ChatsInvoker? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Invoker;

    public Canvas chatsCanvas => _chatsCanvas;

    public TextChat textChat => _textChat;

    /// <summary>Where the voice chat's controls go (empty until there is voice chat).</summary>
    public UINode VoiceChatControls => _voiceChatControls;

    public ThemeButton voiceChatButton => _voiceChatButton;

    public Label voiceChatButtonText => _voiceChatButtonText;

    /// <summary>Flips the voice chat's mute when there is one (the button, the M key).</summary>
    public void MuteToggle() => VoiceChat.Instance?.MuteToggle();

    /// <summary>Shows the muted state on the button: "OFF" in red when muted ("PTT" when the player has no
    /// headphones and a microphone, since holding the push-to-talk key is then the way to talk), "ON" in green
    /// otherwise (the open microphone or the key held).</summary>
    public void UpdateToggleUI(bool isMuted)
    {
        var color = isMuted ? MutedColor : UnmutedColor;
        var pushToTalk = VoiceChat.Instance is { NoMicrophone: false } && !VoicePrefs.UsesHeadphones;
        _voiceChatButtonText.text = !isMuted ? UNMUTED_TEXT : pushToTalk ? PUSH_TO_TALK_TEXT : MUTED_TEXT;
        // The word carries the colour on the button's light face: a face of the same colour would hide it.
        _voiceChatButtonText.color = color;
    }

    /// <summary>Keeps a control of the current scene clear of the chat panel (see <see cref="TextChat.KeepClear"/>);
    /// nothing happens in a game without the chats layer.</summary>
    public static void KeepClear(UINode? control)
    {
        if (control is not null) Instance?._textChat.KeepClear(control);
    }

    /// <summary>Called while a match scene is built: the open panel stands at <paramref name="dock"/> in that scene
    /// instead of the right-hand column (a minigame whose controls fill the right side puts it on the left).</summary>
    public static void UseDock(TextChat.ChatDock dock)
    {
        if (Instance is { } invoker) invoker._sceneDock = dock;
    }

    /// <summary>Called while a match scene is built that confirms with Enter: in that scene only T opens the chat.</summary>
    public static void LeaveEnterToScene()
    {
        if (Instance is { } invoker) invoker._sceneTakesEnter = true;
    }

    protected override void Awake()
    {
        var slot = Context!.GetOrAddService(_ => new InstanceSlot());
        if (slot.Invoker is { IsDestroyed: false } live && live != this)
        {
            Destroy();
            return;
        }
        slot.Invoker = this;
        using var scope = this.EnterOwn();
        var scenes = Context.Scenes;
        this.On<Scene>(h => scenes.SceneLoaded += h, h => scenes.SceneLoaded -= h, OnSceneLoaded);
        if (PresentationServices.Rooms is not { } rooms) return;
        this.On(h => rooms.OnJoinedRoom += h, h => rooms.OnJoinedRoom -= h, OnJoinedRoom);
        this.On<bool>(h => rooms.OnLeftRoom += h, h => rooms.OnLeftRoom -= h, OnLeftRoom);
        if (rooms.CurrentRoom is not null) OnJoinedRoom();
    }

    protected override void OnDestroy()
    {
        if (Context?.TryGetService<InstanceSlot>() is { } slot && slot.Invoker == this) slot.Invoker = null;
    }

    private void OnJoinedRoom()
    {
        // Shown first, so the chat wakes (and takes its keys) before the stay begins.
        _chatsCanvas.Active = true;
        _textChat.StartTextChat();
        VoiceChat.Instance?.Close();
        AddChild(new VoiceChat { OnMuteToggle = UpdateToggleUI });
    }

    private void OnLeftRoom(bool intentional)
    {
        if (VoiceChat.Instance is { } voiceChat)
        {
            voiceChat.Close();
            _ = UDPVoiceChatConn.DisconnectFromServerAsync();
        }
        UpdateToggleUI(true);
        _textChat.CloseTextChat();
        _chatsCanvas.Active = false;
    }

    protected override void Update()
    {
        // A match's controls the chat stands aside for may lie under the strip too: it steps away with the chat.
        _voiceChatControls.Active = !_textChat.IsStandingAside;
        if (VoiceChat.Instance is not { } voiceChat) return;
        // Push-to-talk works in a match too, where the strip may stand aside; the face follows the headphones switch.
        var key = VoicePrefs.PushToTalkKey;
        var focused = UISystem.Of(Context!).FocusedInput is not null;
        voiceChat.PushToTalk(_pushToTalk.Update(Input.GetKeyDown(key), Input.GetKey(key), focused));
        UpdateToggleUI(voiceChat.isMuted);
        if (!_voiceChatControls.Active) return;
        // Read after the frame's input went to the fields, so an M typed into one never gets here.
        if (Input.GetKeyDown(KeyCode.M) && UISystem.Of(Context!).FocusedInput is null && Input.modifiers == KeyModifiers.None) MuteToggle();
    }

    private void OnSceneLoaded(Scene scene)
    {
        var dock = scene.buildIndex == MENU_BUILD_INDEX ? TextChat.RoomDock : _sceneDock ?? TextChat.MatchDock;
        _sceneDock = null;
        _textChat.Dock(dock);
        _textChat.EnterOpens = !_sceneTakesEnter;
        _sceneTakesEnter = false;
    }

    private sealed class InstanceSlot
    {
        public ChatsInvoker? Invoker;
    }
}
