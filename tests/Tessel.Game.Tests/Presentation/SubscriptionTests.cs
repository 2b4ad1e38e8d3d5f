using Tessel.Engine;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

/// <summary>Subscriptions made through a node end with it, and their handlers run in the node's own game.</summary>
public class SubscriptionTests
{
    private sealed class Source
    {
        public event Action<int>? Changed;

        public int Handlers => Changed?.GetInvocationList().Length ?? 0;

        public void Raise(int value) => Changed?.Invoke(value);
    }

    private sealed class Listener : Node
    {
        public static readonly Source Counter = new();

        public readonly List<string> Heard = [];
        public EngineContext? HeardIn;

        public Listener() : base("Listener") { }

        protected override void Awake()
        {
            var rooms = PresentationServices.Rooms!;
            this.Listen<SetMinigameParams>(EventCode.SetMinigame, m => Note("minigame " + m.MinigameIndex));
            this.Listen(EventCode.PlayGameRoom, () => Note("play"));
            this.On<bool>(h => rooms.OnLeftRoom += h, h => rooms.OnLeftRoom -= h, intentional => Note("left " + intentional));
            this.On<int>(h => Counter.Changed += h, h => Counter.Changed -= h, n => Note("count " + n));
        }

        private void Note(string what)
        {
            Heard.Add(what);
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
            network.Send(EventCode.SetMinigame, new SetMinigameParams { MinigameIndex = 2 });
            network.Events.ProcessEvent(TesselNet.Services.RemoteEventService.Build(EventCode.PlayGameRoom));
            network.LeftRoom();
            Listener.Counter.Raise(7);
        }

        Assert.Equal(["minigame 2", "play", "left True", "count 7"], listener.Heard);
        Assert.Equal(1, Listener.Counter.Handlers);
        Assert.Same(host.Context, listener.HeardIn);

        host.Do(listener.Destroy);
        network.InRoom();
        network.Send(EventCode.SetMinigame, new SetMinigameParams { MinigameIndex = 1 });
        network.LeftRoom();
        Assert.Equal(4, listener.Heard.Count);
        Assert.Equal(0, Listener.Counter.Handlers);
    }

    [Fact]
    public void A_notification_kept_per_game_is_joined_and_left_in_the_node_s_game_whatever_game_is_current()
    {
        Node owner = null!;
        using var host = PresentationFixture.Host(root => root.Add(owner = new Node("Owner")));
        using var other = new Tessel.Headless.HeadlessHost();
        // Kept per game, as the account system keeps its "user name changed".
        static Source Current() => EngineContext.Current.GetOrAddService(_ => new Source());
        var ours = host.Context.GetOrAddService(_ => new Source());
        var theirs = other.Context.GetOrAddService(_ => new Source());
        var heard = new List<int>();

        using (other.Context.Enter()) owner.On<int>(h => Current().Changed += h, h => Current().Changed -= h, heard.Add);
        ours.Raise(1);
        theirs.Raise(2);
        Assert.Equal([1], heard);
        Assert.Equal((1, 0), (ours.Handlers, theirs.Handlers));

        // Outside a frame a node is destroyed at once, in whatever game is current.
        using (other.Context.Enter()) owner.Destroy();
        Assert.True(owner.IsDestroyed);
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

        network.Send(EventCode.SetMinigame, "not a record");

        Assert.Empty(listener.Heard);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Unreadable SetMinigame", StringComparison.Ordinal));
    }
}
