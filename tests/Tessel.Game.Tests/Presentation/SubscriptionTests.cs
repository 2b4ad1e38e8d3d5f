/*
 * Checks the life of subscriptions made through a node with On and Listen, for network events, C#
 * events and interface events. Handlers must run in the game that owns the node, even if another
 * game's context is current when the event fires. They must stop when the node is destroyed or
 * when the returned registration is disposed. The tests raise events before and after that moment,
 * and compare what was heard with the number of handlers still attached.
 */
using Tessel.Engine;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

/// <summary>Subscriptions made through a node end with it, and their handlers run in the node's own game.</summary>
public class SubscriptionTests
{
    /// <summary>
    /// A plain C# event whose handlers can be counted, so a test can tell a removed handler from
    /// one that is attached but silent.
    /// </summary>
    private sealed class Source
    {
        public event Action<int>? Changed;

        /// <summary>
        /// An event without handlers is null, hence the fallback to 0.
        /// </summary>
        public int Handlers => Changed?.GetInvocationList().Length ?? 0;

        public void Raise(int value) => Changed?.Invoke(value);
    }

    /// <summary>Each listener has its own source: a listener of another test, never destroyed, must not count.</summary>
    private sealed class Listener() : Node("Listener")
    {
        public readonly Source Counter = new();

        public readonly List<string> Heard = [];
        /// <summary>
        /// Overwritten by every note, so it holds the context of the latest handler only.
        /// </summary>
        public EngineContext? HeardIn;

        /// <summary>
        /// Rooms is read here without a null check, so the test network must be installed before
        /// the listener joins the scene.
        /// </summary>
        protected override void Awake()
        {
            var rooms = PresentationServices.Rooms!;
            this.Listen<SetMinigameParams>(EventCode.SetMinigame, m => Note("minigame " + m.MinigameIndex));
            this.Listen(EventCode.PlayGameRoom, () => Note("play"));
            // An event cannot be passed as a value, so On receives one action that adds the
            // handler and one that removes it. Both must name the same event, or the handler would
            // outlive the node.
            this.On<bool>(h => rooms.OnLeftRoom += h, h => rooms.OnLeftRoom -= h, intentional => Note("left " + intentional));
            this.On<int>(h => Counter.Changed += h, h => Counter.Changed -= h, n => Note("count " + n));
        }

        private void Note(string what)
        {
            Heard.Add(what);
            // Records which game was current while the handler ran, not which game raised the
            // event.
            HeardIn = EngineContext.Current;
        }
    }

    [Fact]
    public void Handlers_hear_typed_records_in_their_own_game_until_the_node_is_destroyed()
    {
        TestNetwork network = null!;
        Listener listener = null!;
        using var host = PresentationFixture.Host(root =>
        {
            network = new TestNetwork().Install();
            root.Add(listener = new Listener());
        });
        network.Connected();
        network.InRoom();

        // Another game's context is current while the event is dispatched, as with several clients in a process.
        using var other = new Tessel.Headless.HeadlessHost();
        using (other.Context.Enter())
        {
            // The record is sent, dispatched and turned back into SetMinigameParams while the
            // other game is current; "minigame 2" shows that the index survived.
            network.Send(EventCode.SetMinigame, new SetMinigameParams { MinigameIndex = 2 });
            network.Events.ProcessEvent(TesselNet.Services.RemoteEventService.Build(EventCode.PlayGameRoom));
            network.LeftRoom();
            listener.Counter.Raise(7);
        }

        Assert.Equal(["minigame 2", "play", "left True", "count 7"], listener.Heard);
        Assert.Equal(1, listener.Counter.Handlers);
        // The last note is "count 7", so this is the context in which the counter's handler ran,
        // although it was raised under the other game.
        Assert.Same(host.Context, listener.HeardIn);

        host.Do(listener.Destroy);
        network.InRoom();
        network.Send(EventCode.SetMinigame, new SetMinigameParams { MinigameIndex = 1 });
        network.LeftRoom();
        // The same kinds of events were sent again after the destruction, and the count stays at
        // the four notes from before.
        Assert.Equal(4, listener.Heard.Count);
        Assert.Equal(0, listener.Counter.Handlers);
    }

    [Fact]
    public void A_registration_ended_early_hears_nothing_more_while_its_node_lives_on()
    {
        TestNetwork network = null!;
        var source = new Source();
        var heard = new List<string>();
        // On and Listen return a registration that can be disposed on its own, without destroying
        // the node.
        IDisposable count = null!, play = null!;
        var node = new Node("Early");
        using var host = PresentationFixture.Host(root =>
        {
            network = new TestNetwork().Install();
            root.Add(node);
            count = node.On<int>(h => source.Changed += h, h => source.Changed -= h, n => heard.Add("count " + n));
            play = node.Listen(EventCode.PlayGameRoom, () => heard.Add("play"));
        });
        source.Raise(1);
        network.Events.ProcessEvent(TesselNet.Services.RemoteEventService.Build(EventCode.PlayGameRoom));

        host.Do(() =>
        {
            count.Dispose();
            play.Dispose();
        });
        // Both events fire a second time. The node is still in the scene, so only the disposal can
        // explain the silence.
        source.Raise(2);
        network.Events.ProcessEvent(TesselNet.Services.RemoteEventService.Build(EventCode.PlayGameRoom));

        Assert.Equal(["count 1", "play"], heard);
        Assert.Equal(0, source.Handlers);
    }

    [Fact]
    public void Another_node_s_interface_events_are_heard_until_the_listener_is_destroyed()
    {
        var button = new Tessel.Engine.UI.Button("Send", "Send");
        var field = new Tessel.Engine.UI.InputField("…", "Word");
        var listener = new Node("Listener");
        var heard = new List<string>();
        using var host = PresentationFixture.Host(root =>
        {
            root.Add(button);
            root.Add(field);
            root.Add(listener);
            // Interface events are objects, so On takes the event itself and needs no add and
            // remove actions.
            listener.On(button.onClick, () => heard.Add("click"));
            listener.On<string>(field.onSubmit, text => heard.Add("submit " + text));
        });
        host.Do(() =>
        {
            button.onClick.Invoke();
            field.onSubmit.Invoke("owl");
        });

        host.Do(listener.Destroy);
        host.Do(() =>
        {
            button.onClick.Invoke();
            field.onSubmit.Invoke("bee");
        });

        Assert.Equal(["click", "submit owl"], heard);
        // Silence is not enough: both events must have let go of the listener, or they would keep
        // the destroyed node reachable.
        Assert.Equal((0, 0), (button.onClick.ListenerCount, field.onSubmit.ListenerCount));
    }

    [Fact]
    public void A_notification_kept_per_game_is_joined_and_left_in_the_node_s_game_whatever_game_is_current()
    {
        Node owner = null!;
        using var host = PresentationFixture.Host(root => root.Add(owner = new Node("Owner")));
        using var other = new Tessel.Headless.HeadlessHost();
        // Kept per game, as the account system keeps its "user name changed".
        static Source Current() => EngineContext.Current.GetOrAddService(_ => new Source());
        // GetOrAddService creates one Source per game and returns that same one later, so these
        // are the instances that Current() will find.
        var ours = host.Context.GetOrAddService(_ => new Source());
        var theirs = other.Context.GetOrAddService(_ => new Source());
        var heard = new List<int>();

        // Current() is evaluated when the add or remove action runs. It finds our source only if
        // On enters the owner's game first, since the other game is current here.
        using (other.Context.Enter()) owner.On<int>(h => Current().Changed += h, h => Current().Changed -= h, heard.Add);
        ours.Raise(1);
        theirs.Raise(2);
        Assert.Equal([1], heard);
        // One handler on ours and none on theirs: joined in the wrong game, the pair would be (0,
        // 1).
        Assert.Equal((1, 0), (ours.Handlers, theirs.Handlers));

        // Outside a frame a node is destroyed at once, in whatever game is current.
        using (other.Context.Enter()) owner.Destroy();
        Assert.True(owner.IsDestroyed);
        // The removal must also run in the owner's game. Looked up in the other one, it would find
        // the wrong source and leave our count at 1.
        Assert.Equal((0, 0), (ours.Handlers, theirs.Handlers));
    }

    [Fact]
    public void A_record_that_cannot_be_read_is_logged_and_dropped()
    {
        TestNetwork network = null!;
        Listener listener = null!;
        using var host = PresentationFixture.Host(root =>
        {
            network = new TestNetwork().Install();
            root.Add(listener = new Listener());
        });

        // A plain string is sent where the listener expects SetMinigameParams, so the conversion
        // fails before the handler is called.
        network.Send(EventCode.SetMinigame, "not a record");

        Assert.Empty(listener.Heard);
        // The log names the event, so a dropped record can be traced to its kind.
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Unreadable SetMinigame", StringComparison.Ordinal));
    }
}
