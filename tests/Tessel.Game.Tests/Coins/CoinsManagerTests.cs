/*
 * Covers the coin and gem balances, the labels that show them and the coin rain effect. Rewards
 * travel from TestNetwork.Send to the manager, which adds them to its balance and raises
 * OnAnyCoinsUpdated with the new total. Many checks follow a call with no frame in between, so
 * those updates have to happen within the call itself. Tests that depend on nodes starting, moving
 * or being destroyed run host.Step first.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using TesselNet;
using Xunit;

namespace Tessel.Game.Tests.Coins;

public class CoinsManagerTests
{
    /// <summary>A game with the test network installed, a coins manager and an empty scene.</summary>
    private static (HeadlessHost Host, TestNetwork Net, CoinsManager Coins) Game()
    {
        // The network goes in before the manager is created, so it is in place when the manager
        // joins the persistent root. The second scene exists for the test that changes scenes.
        var host = new HeadlessHost();
        var net = new TestNetwork();
        var coins = host.Do(() =>
        {
            net.Install();
            SceneManager.Register("Scene", 0, _ => { });
            SceneManager.Register("Other", 1, _ => { });
            SceneManager.LoadScene(0);
            var manager = new CoinsManager();
            host.Context.PersistentRoot.AddChild(manager);
            return manager;
        });
        // One frame passes before the caller gets the host, which lets tests use the active scene
        // straight away.
        host.Step();
        return (host, net, coins);
    }

    [Fact]
    public void The_first_manager_stays_the_only_one_and_survives_scene_changes()
    {
        var (host, _, first) = Game();
        var scene = host.Do(() => SceneManager.GetActiveScene()!.Root);
        // The rival goes into the scene, not the persistent root. After one frame it has destroyed
        // itself and Instance still points to the first manager.
        var second = new CoinsManager();
        host.Do(() => scene.AddChild(second));
        host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, host.Do(() => CoinsManager.Instance));
        // The balance is set before the scene change, so finding 40 afterwards proves that the
        // same manager lived on with its state.
        first.SetCoins(40);
        host.Do(() => SceneManager.LoadScene(1));
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Equal(40, host.Do(() => CoinsManager.Instance)!.GetCoins(CoinType.Coin));
    }

    [Fact]
    public void A_manager_placed_in_a_scene_moves_to_the_persistent_root()
    {
        var host = new HeadlessHost();
        var manager = new CoinsManager();
        host.Do(() =>
        {
            // Here the manager starts as a child of the scene root. Within a frame it must have
            // moved itself, or it would go away with the scene.
            SceneManager.Register("Scene", 0, root => root.Add(manager));
            SceneManager.LoadScene(0);
        });
        host.Step();
        Assert.Same(host.Context.PersistentRoot, manager.Parent);
        Assert.Same(manager, host.Do(() => CoinsManager.Instance));
    }

    [Fact]
    public void Coin_rewards_in_a_row_add_up_and_are_announced()
    {
        var (host, net, coins) = Game();
        // Set before the listener is attached, so the starting 100 does not show up among the
        // announcements.
        coins.SetCoins(100);
        var seen = new List<(CoinType, int)>();
        coins.OnAnyCoinsUpdated += (type, value) => seen.Add((type, value));

        // Rewards are amounts to add, while announcements carry totals: 100 + 25 = 125, then 125 +
        // 7 = 132.
        host.Do(() => net.Send(EventCode.CoinReward, 25));
        host.Do(() => net.Send(EventCode.CoinReward, 7));

        Assert.Equal(132, coins.GetCoins(CoinType.Coin));
        Assert.Equal([(CoinType.Coin, 125), (CoinType.Coin, 132)], seen);
    }

    [Fact]
    public void A_destroyed_manager_no_longer_takes_rewards()
    {
        var (host, net, coins) = Game();
        // Destroying takes effect by the next frame, and Instance must be null by then for a
        // replacement to take its place.
        host.Do(coins.Destroy);
        host.Step();
        Assert.Null(host.Do(() => CoinsManager.Instance));
        var replacement = new CoinsManager();
        host.Do(() => host.Context.PersistentRoot.AddChild(replacement));

        // Both managers have existed on the same network. If the old one were still subscribed it
        // would hold 10 as well.
        host.Do(() => net.Send(EventCode.CoinReward, 10));

        Assert.Equal(0, coins.GetCoins(CoinType.Coin));
        Assert.Equal(10, replacement.GetCoins(CoinType.Coin));
    }

    [Fact]
    public void An_unreadable_reward_changes_nothing_and_is_logged()
    {
        var (host, net, coins) = Game();
        coins.SetCoins(5);
        // The payload is text where a number is expected. The manager leaves the balance at 5 and
        // writes a warning, and no exception reaches the sender.
        host.Do(() => net.Send(EventCode.CoinReward, "lots"));
        Assert.Equal(5, coins.GetCoins(CoinType.Coin));
        Assert.Contains(host.LogLines(LogLevel.Warning), l => l.StartsWith("A coin reward without a readable amount", StringComparison.Ordinal));
    }

    /// <summary>
    /// Types 2 and -1 name no known balance; C# allows the cast from int anyway. They must give 0
    /// and no sprite instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 300, "coin")]
    [InlineData(1, 12, "gem")]
    [InlineData(2, 0, null)]
    [InlineData(-1, 0, null)]
    public void Balances_and_icons_by_type(int type, int expected, string? sprite)
    {
        var (_, _, coins) = Game();
        coins.SetCoins(300);
        coins.SetGems(12);
        Assert.Equal(expected, coins.GetCoins((CoinType)type));
        Assert.Equal(sprite, coins.GetCoinsSprite((CoinType)type));
    }

    [Fact]
    public void Spending_is_not_clamped_and_each_change_reports_the_new_balance()
    {
        var (_, _, coins) = Game();
        var seen = new List<(CoinType, int)>();
        coins.OnAnyCoinsUpdated += (type, value) => seen.Add((type, value));
        coins.SetCoins(50);
        coins.SetGems(3);
        // Having exactly the price is enough: 50 covers 50 but not 51.
        Assert.True(coins.HasEnoughCoins(50));
        Assert.False(coins.HasEnoughCoins(51));
        Assert.False(coins.HasEnoughGems(4));
        // 50 - 80 goes below zero and stays at -30, so callers have to ask HasEnoughCoins before
        // they spend.
        coins.AddCoins(-80);
        coins.AddGems(2);

        Assert.Equal(-30, coins.GetCoins(CoinType.Coin));
        // The four entries match the four changes in order. The HasEnough questions asked in
        // between announce nothing.
        Assert.Equal([(CoinType.Coin, 50), (CoinType.Gem, 3), (CoinType.Coin, -30), (CoinType.Gem, 5)], seen);
    }

    [Fact]
    public void The_manager_is_the_popups_wallet()
    {
        var (_, _, coins) = Game();
        // Going through the interface must reach the same balance: 10 + 20 = 30.
        ICoinsWallet wallet = coins;
        coins.SetCoins(10);
        wallet.AddCoins(20);
        Assert.Equal(30, coins.GetCoins(CoinType.Coin));
    }
}

public class CoinsVisualizerTests
{
    /// <summary>
    /// Without net.Connected() the label must not trust the balance it finds at start, and waits
    /// for the next change instead.
    /// </summary>
    [Fact]
    public void A_label_shown_before_the_connection_keeps_its_text_until_the_record_sets_the_balance()
    {
        var host = new HeadlessHost();
        var net = new TestNetwork();
        Label coinsLabel = null!, gemsLabel = null!;
        host.Do(() =>
        {
            net.Install();
            host.Context.PersistentRoot.AddChild(new CoinsManager());
            // Instance is already usable here, right after AddChild and before any frame has run.
            CoinsManager.Instance!.SetCoins(999); // a balance from before the connection, not to be shown
            SceneManager.Register("Scene", 0, root =>
            {
                var canvas = Theme.Canvas("Canvas");
                coinsLabel = new Label("—", "Coins");
                coinsLabel.Add(new CoinsVisualizer(CoinType.Coin));
                gemsLabel = new Label("—", "Gems");
                gemsLabel.Add(new CoinsVisualizer(CoinType.Gem));
                canvas.Add(coinsLabel);
                canvas.Add(gemsLabel);
                root.Add(canvas);
            });
            SceneManager.LoadScene(0);
        });
        host.Step();
        Assert.Equal("—", coinsLabel.text);

        // A change announced after the label started is shown even though the test never reports a
        // connection. The gem label ignores it because the type differs.
        host.Do(() => CoinsManager.Instance!.SetCoins(1250));
        Assert.Equal("1250", coinsLabel.text);
        Assert.Equal("—", gemsLabel.text);
        // Gems start at 0, so the label shows -3, sign included.
        host.Do(() => CoinsManager.Instance!.AddGems(-3));
        Assert.Equal("-3", gemsLabel.text);
    }

    [Fact]
    public void A_label_shown_while_connected_writes_the_balance_at_once_and_stops_listening_when_destroyed()
    {
        var host = new HeadlessHost();
        var net = new TestNetwork();
        var label = new Label("", "Gems");
        var visualizer = new CoinsVisualizer(CoinType.Gem);
        label.Add(visualizer);
        host.Do(() =>
        {
            net.Install();
            // Reporting the connection first is what allows the label to write the stored balance
            // as soon as it starts.
            net.Connected();
            host.Context.PersistentRoot.AddChild(new CoinsManager());
            // Set before the scene loads, so no announcement can reach the label. The 8 must be
            // read from the manager at start.
            CoinsManager.Instance!.SetGems(8);
            SceneManager.Register("Scene", 0, root => root.Add(label));
            SceneManager.LoadScene(0);
        });
        host.Step();
        Assert.Equal("8", label.text);

        // The visualizer is a child of the label and goes with it. A subscription left behind
        // would turn the text into 9.
        host.Do(label.Destroy);
        host.Step();
        host.Do(() => CoinsManager.Instance!.SetGems(9));
        Assert.Equal("8", label.text);
    }
}

public class CoinRainTests
{
    [Fact]
    public void A_rain_moves_to_where_it_is_triggered_and_starts_its_particles()
    {
        var host = new HeadlessHost();
        var rain = CoinRain.Coins();
        host.Do(() =>
        {
            SceneManager.Register("Scene", 0, root => root.Add(rain));
            SceneManager.LoadScene(0);
        });
        host.Step();
        // Entering the scene must not start the effect; it waits for TriggerCoinRain.
        Assert.False(rain.coinsParticleWin.isPlaying);

        host.Do(() => rain.TriggerCoinRain(new System.Numerics.Vector3(1, 5, -2), Tessel.Game.Audio.ActionType.CountCoins));
        // Particles appear over time, so a short stretch has to pass before the count can be above
        // 0.
        host.Advance(0.2);
        Assert.Equal(new System.Numerics.Vector3(1, 5, -2), rain.position);
        Assert.True(rain.coinsParticleWin.isPlaying);
        Assert.True(rain.coinsParticleWin.particleCount > 0);
    }
}
