/*
 * Checks that two games started through IsolatedGame keep separate copies of a static field,
 * although both are started from the same class. Each game's Setup seeds Counter from its
 * argument, and the Ticker in its scene raises it in every update. The test reads the values back
 * by name through CallStatic, because a direct reference to StaticCounterGame reaches the test's
 * own copy.
 */
using Tessel.Engine;
using Tessel.Headless;
using Tessel.Headless.Contracts;
using Xunit;

namespace Tessel.Engine.Tests;

/// <summary>A game with a plain static field, the kind of state the game keeps in singletons and facades.</summary>
public static class StaticCounterGame
{
    public static int Counter;

    public static void Setup(HeadlessHost host, string[] args)
    {
        Counter = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        SceneManager.Register("Main", 0, root => root.Add(new Ticker()));
        SceneManager.LoadScene(0);
    }

    public static int Read() => Counter;

    private sealed class Ticker : Node
    {
        protected override void Update()
        {
            Counter++;
            Log.Info("tick " + Counter);
        }
    }
}

public class IsolationTests
{
    [Fact]
    public void Isolated_games_keep_their_own_statics()
    {
        using var a = IsolatedGame.Start(typeof(StaticCounterGame).FullName!, nameof(StaticCounterGame.Setup), "100");
        using var b = IsolatedGame.Start(typeof(StaticCounterGame).FullName!, nameof(StaticCounterGame.Setup), "5");
        // Three frames take 100 to 103 while one frame takes 5 to 6, so a counter shared by both
        // games could not give both results.
        for (var i = 0; i < 3; i++) a.Step(1.0 / 60);
        b.Step(1.0 / 60);

        Assert.Equal(103, a.CallStatic(typeof(StaticCounterGame).FullName!, nameof(StaticCounterGame.Read)));
        Assert.Equal(6, b.CallStatic(typeof(StaticCounterGame).FullName!, nameof(StaticCounterGame.Read)));
        Assert.Equal(0, StaticCounterGame.Counter); // the test's own copy was never touched
        Assert.Contains("tick 103", a.LogLines());
        Assert.DoesNotContain("tick 103", b.LogLines());
        Assert.True(a.IsActive("Ticker"));
        Assert.False(a.IsActive("Nobody"));
    }
}
