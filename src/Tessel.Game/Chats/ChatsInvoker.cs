using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Chats.Text;
using Tessel.Game.Presentation;

namespace Tessel.Game.Chats;

/// <summary>
/// The chats layer: one per game, on the persistent root, so the chat lives through every scene of a stay in a
/// room (the game room and the matches). Entering a room starts the text chat and shows the layer; leaving it (or
/// losing the connection, which leaves too) closes the chat and hides the layer. In the menu the open panel stands
/// at the lower left; in a match it moves to a column on the right, and stands aside for the controls the match
/// asks it to keep clear (<see cref="KeepClear"/>).
/// <para>The voice chat's mute toggle and speaking indicators go in <see cref="VoiceChatControls"/>, the strip
/// beside the chat button in the same layer.</para>
/// </summary>
public sealed class ChatsInvoker : Node
{
    /// <summary>Above every scene interface (0); below the pause menu (300), the options (400), the wait panel
    /// (450) and the popups (500), which all close or cover it.</summary>
    public const int SORTING_ORDER = 250;

    private const int MENU_BUILD_INDEX = 0;

    private readonly Canvas _chatsCanvas;
    private readonly TextChat _textChat;
    private readonly UINode _voiceChatControls;
    private TextChat.ChatDock? _sceneDock;
    private bool _sceneTakesEnter;

    public ChatsInvoker() : base(nameof(ChatsInvoker))
    {
        Children =
        [
            _chatsCanvas = Theme.Canvas("Chats Canvas", SORTING_ORDER).WithChildren(
                _textChat = new TextChat(),
                _voiceChatControls = new UINode("Voice Chat Controls").Place(Vector2.Zero, new Vector2(104, 20), new Vector2(220, 76))),
        ];
        _chatsCanvas.Active = false;
    }

    /// <summary>The live layer of the current game, or null.</summary>
    public static ChatsInvoker? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Invoker;

    public Canvas chatsCanvas => _chatsCanvas;

    public TextChat textChat => _textChat;

    /// <summary>Where the voice chat's controls go (empty until there is voice chat).</summary>
    public UINode VoiceChatControls => _voiceChatControls;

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
    }

    private void OnLeftRoom(bool intentional)
    {
        _textChat.CloseTextChat();
        _chatsCanvas.Active = false;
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
