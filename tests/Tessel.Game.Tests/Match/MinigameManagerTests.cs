/*
 * Checks what the MinigameManager base class does for a minigame: delivering events and rewards,
 * calling a match off, showing the closing popup and going back to the menu. TestManager is a
 * minimal subclass that records what reaches it, and Start puts it in the rig's match scene and
 * starts the match. Each test then plays the server by sending events, advances time and reads the
 * manager and the popup. An outcome and its reward may arrive in either order, and the popup needs
 * both; the popup for a lost connection needs no reward.
 */
using MessagePack;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Match;
using Tessel.Game.Popup;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Match;

public sealed class MinigameManagerTests
{
    /// <summary>A minigame manager reduced to the contract: one turn event of its own, a switchable departure rule.</summary>
    private sealed class TestManager : MinigameManager
    {
        public List<int> Turns { get; } = [];

        public List<int> Departed { get; } = [];

        /// <summary>
        /// When true, one departure is enough to call the match off, however many players remain.
        /// </summary>
        public bool AnyDepartureEnds { get; set; }

        public TestManager() : base("Test Manager") { }

        protected override void Awake()
        {
            base.Awake();
            // The handler gets the raw payload and decodes it itself. Nothing here removes the
            // registration: the first test checks that it ends with the scene.
            RegisterEvent(EventCode.TelepathyTurn, payload => Turns.Add(MessagePackSerializer.Deserialize<int>(payload, MessagePackStartup.Options)));
        }

        /// <summary>
        /// Ready from the start, so the wait panel depends only on the players' arrival marks.
        /// </summary>
        protected override void Start() => SetSceneReady();

        /// <summary>
        /// The name fills the placeholder in the popup's text.
        /// </summary>
        public void Win(string name) => ShowGameOver("_CHOOSINGCOLORS_EQUIP_A_WIN", "_GAMEOVERWIN", PopupType.WIN, ActionType.Correct, 0f, name);

        /// <summary>
        /// Settles the match without asking for a popup, for a departure that comes after the
        /// outcome.
        /// </summary>
        public void Decide() => IsMatchDecided = true;

        /// <summary>Whether the match was called off when each departure reached the minigame.</summary>
        public List<bool> CalledOffWhenTold { get; } = [];

        /// <summary>
        /// Keeps the called-off flag as it stood at this moment, which shows whether the base class
        /// applied its rule before passing the departure on.
        /// </summary>
        protected override void OnPlayerLeftRoom(Player otherPlayer)
        {
            Departed.Add(otherPlayer.ActorNumber);
            CalledOffWhenTold.Add(IsCalledOff);
        }

        /// <summary>
        /// The switch only adds to the base rule; while it is false the base class decides alone.
        /// </summary>
        protected override bool IsUnplayableAfterDeparture(Player otherPlayer) => AnyDepartureEnds || base.IsUnplayableAfterDeparture(otherPlayer);
    }

    /// <summary>
    /// The manager exists only once the scene has been built, so it is looked up after the match
    /// has started. No arrival marks are sent, so the wait panel is still up on return.
    /// </summary>
    private static (MatchRig Rig, TestManager Manager) Start(int players)
    {
        var rig = new MatchRig(players, root => root.Add(new TestManager()));
        rig.StartMatch();
        rig.Host.Step();
        return (rig, rig.Host.FindFirst<TestManager>()!);
    }

    private static string Content(MatchRig rig) => rig.Read(() => ((Label)rig.Popup.GetContentElement(PopupPresets.CONTENT)!).PlainText);

    private static string Scene(MatchRig rig) => rig.Read(() => SceneManager.GetActiveScene()!.name);

    [Fact]
    public void Its_events_and_the_reward_reach_it_while_its_scene_lives_and_never_after()
    {
        var (rig, manager) = Start(players: 2);
        using var _ = rig;
        rig.Send(EventCode.TelepathyTurn, 3);
        Assert.Equal([3], manager.Turns);
        // Ready at once: everyone in closes the wait panel.
        rig.InScene(0);
        rig.InScene(1);
        Assert.False(rig.Read(() => rig.Wait.IsWaiting));

        // Minus one means that no reward has arrived yet, which keeps it apart from a reward of
        // zero.
        Assert.Equal(-1, manager.coinReward);
        rig.Send(EventCode.CoinReward, 12);
        Assert.Equal(12, manager.coinReward);

        // Loading the menu destroys the manager, but the test still holds the object and can read
        // what it recorded.
        rig.Do(() => SceneManager.LoadScene(0));
        rig.Host.Step();
        Assert.True(manager.IsDestroyed);
        // The values differ from the earlier 3 and 12, so a late delivery to the dead manager
        // would show in the checks below.
        rig.Send(EventCode.TelepathyTurn, 4);
        rig.Send(EventCode.CoinReward, 30);
        rig.Leave(1);
        Assert.Equal([3], manager.Turns);
        Assert.Equal(12, manager.coinReward);
        Assert.Empty(manager.Departed);
        Assert.False(rig.Read(() => rig.Popup.IsVisible));
    }

    [Fact]
    public void The_game_over_popup_waits_for_the_reward_and_shows_it()
    {
        var (rig, manager) = Start(players: 2);
        using var _ = rig;
        rig.Do(() => manager.Win("Ana"));
        rig.Host.Advance(1);
        Assert.False(rig.Read(() => rig.Popup.IsVisible));
        // The match counts as decided at once, even though its popup is still waiting for the
        // reward.
        Assert.True(manager.IsMatchDecided);

        rig.Send(EventCode.CoinReward, 25);
        rig.Host.Advance(0.5);
        Assert.True(rig.Read(() => rig.Popup.IsVisible));
        Assert.Equal("Victory!", rig.Read(() => rig.Popup.titleText.PlainText));
        Assert.Equal("Nobody cracked Ana's combination!", Content(rig));
        Assert.Equal("25", rig.Read(() => ((Label)rig.Popup.GetContentElement(PopupPresets.COINS)!).PlainText));
        // A departure after the outcome calls nothing off.
        rig.Leave(1);
        // One player of two is left, which would otherwise call the match off and change the title
        // to "Game over!".
        Assert.Equal("Victory!", rig.Read(() => rig.Popup.titleText.PlainText));
    }

    /// <summary>
    /// Three players less one leaves two, and play goes on; less two leaves one, and the match is
    /// called off. The fourth case ends with three still there because of the switch, and the last
    /// is spared because it was already decided.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false, false, false)]
    [InlineData(3, 2, false, false, true)]
    [InlineData(2, 1, false, false, true)]
    [InlineData(4, 1, true, false, true)]
    [InlineData(2, 1, false, true, false)]
    public void A_departure_that_leaves_the_match_unplayable_calls_it_off_and_shows_the_reward(int players, int departures,
        bool anyDepartureEnds, bool decided, bool calledOff)
    {
        var (rig, manager) = Start(players);
        using var _ = rig;
        manager.AnyDepartureEnds = anyDepartureEnds;
        if (decided) rig.Do(manager.Decide);
        // Actor 0 is the local player and never leaves here, so departures must stay below the
        // number of players.
        for (var actor = 1; actor <= departures; actor++) rig.Leave(actor);
        rig.Host.Advance(0.5);

        // The minigame hears every departure, after the rule was applied.
        Assert.Equal(Enumerable.Range(1, departures), manager.Departed);
        // Only the last departure is compared: with three players and two departures the first is
        // told false and the second true.
        Assert.Equal(calledOff, manager.CalledOffWhenTold.LastOrDefault());
        Assert.Equal(calledOff, manager.IsCalledOff);
        // The popup waits for what taking part earned, which the server sends right after the departure.
        Assert.False(rig.Read(() => rig.Popup.IsVisible));
        rig.Send(EventCode.CoinReward, 14);
        // Once the reward is in, the popup still has its own delay to run.
        rig.Host.Advance(MinigameManager.CALLED_OFF_POPUP_DELAY + 0.5);
        Assert.Equal(calledOff, rig.Read(() => rig.Popup.IsVisible));
        // The match goes on or was already decided, so there is no popup to inspect.
        if (!calledOff) return;
        Assert.Equal("Game over!", rig.Read(() => rig.Popup.titleText.PlainText));
        Assert.Equal("There aren't enough players left to keep playing.", Content(rig));
        Assert.Equal("14", rig.Read(() => ((Label)rig.Popup.GetContentElement(PopupPresets.COINS)!).PlainText));
        Assert.True(manager.IsMatchDecided);

        // Its button leads back to the room, still joined, as at the end of any match.
        rig.Host.Click("Popup Cancel");
        rig.Host.Advance(0.5);
        Assert.Equal("Menu", Scene(rig));
        Assert.True(rig.Read(() => rig.Rooms.InRoom));
    }

    [Fact]
    public void A_reward_that_came_before_the_departure_needs_no_waiting()
    {
        var (rig, manager) = Start(players: 2);
        using var _ = rig;
        // The reverse order: the reward is kept until the departure calls the match off, so only
        // the popup delay has to pass.
        rig.Send(EventCode.CoinReward, 6);
        rig.Leave(1);
        rig.Host.Advance(MinigameManager.CALLED_OFF_POPUP_DELAY + 0.5);
        Assert.True(manager.IsCalledOff);
        Assert.True(rig.Read(() => rig.Popup.IsVisible));
        Assert.Equal("6", rig.Read(() => ((Label)rig.Popup.GetContentElement(PopupPresets.COINS)!).PlainText));
    }

    [Fact]
    public async Task A_lost_connection_says_why_and_its_button_goes_back_to_the_menu()
    {
        var (rig, manager) = Start(players: 2);
        using var _ = rig;
        await rig.Host.Do(() => rig.Clients.AsyncDisconnect(TesselNet.Services.ClientService.CLOSED_BY_SERVER, false));
        rig.Host.Advance(0.6);
        Assert.Equal("Oops, an error!", rig.Read(() => rig.Popup.titleText.PlainText));
        Assert.Equal("The server closed the connection.", Content(rig));
        // No reward was sent in this test, yet the popup is up and the match is decided.
        Assert.True(manager.IsMatchDecided);

        rig.Host.Click("Popup Cancel");
        rig.Host.Step();
        Assert.Equal("Menu", Scene(rig));
    }

    [Fact]
    public void Leaving_the_room_goes_back_to_the_menu()
    {
        var (rig, _) = Start(players: 2);
        using var __ = rig;
        // Set by hand in place of a request to leave; the event that follows is the server's
        // confirmation, and the menu loads with no popup to close.
        rig.Do(() => rig.Clients.State = TesselNet.Services.ClientState.Leaving);
        rig.Send(EventCode.LeaveRoom, true);
        rig.Host.Step();
        Assert.Equal("Menu", Scene(rig));
    }
}
