using Tessel.Game.Match;
using Xunit;

namespace Tessel.Game.Tests.Match;

public sealed class WaitScenePlayerManagerTests
{
    /// <summary>Room of three (the local player is actor 0). Steps: "in N" / "out N" (the server's arrival mark),
    /// "leave N", "join N".</summary>
    [Theory]
    [InlineData("in 0,in 1", 2, "Waiting for players 2/3")]
    [InlineData("in 0,in 1,leave 1", 1, "Waiting for players 1/2")]
    [InlineData("in 0,leave 2", 1, "Waiting for players 1/2")]
    [InlineData("leave 2,in 0,in 1", 2, "Waiting for players 2/2")]
    [InlineData("in 0,in 0,in 0,in 1,in 1", 2, "Waiting for players 2/3")]
    [InlineData("in 0,in 1,in 2,in 2", 3, "Waiting for players 3/3")]
    [InlineData("out 1,out 2,in 0", 1, "Waiting for players 1/3")]
    [InlineData("in 0,in 1,in 2,out 1", 2, "Waiting for players 2/3")]
    [InlineData("in 1,leave 1,join 1,in 0", 1, "Waiting for players 1/3")]
    [InlineData("in 5", 0, "Waiting for players 0/3")]
    public void The_counter_follows_arrivals_and_departures_and_stays_within_the_room(string steps, int expected, string text)
    {
        using var rig = new MatchRig(players: 3);
        rig.StartMatch();
        foreach (var step in steps.Split(','))
        {
            var (verb, actor) = (step.Split(' ')[0], int.Parse(step.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            switch (verb)
            {
                case "in": rig.InScene(actor); break;
                case "out": rig.InScene(actor, false); break;
                case "leave": rig.Leave(actor); break;
                case "join": rig.Join(actor); break;
            }
            var count = rig.Read(() => rig.Wait.PlayersInScene);
            Assert.InRange(count, 0, rig.Read(() => rig.Rooms.PlayersCount));
        }
        Assert.Equal(expected, rig.Read(() => rig.Wait.PlayersInScene));
        Assert.Equal(text, rig.WaitingText);
        // Without the minigame's word the panel waits, whoever is in.
        Assert.True(rig.Read(() => rig.Wait.IsWaiting));
    }

    [Fact]
    public void Everyone_in_is_not_enough_until_the_minigame_is_ready_then_the_panel_fades_with_the_start_sound()
    {
        using var rig = new MatchRig(players: 2);
        rig.StartMatch();
        Assert.True(rig.Read(() => rig.Wait.IsShown && rig.Wait.IsCountdownRunning));
        Assert.Contains(rig.Host.Logs, l => l.Message == "Escena cargada " + MatchRig.MATCH);
        rig.InScene(0);
        rig.InScene(1);
        rig.Host.Advance(3);
        Assert.True(rig.Read(() => rig.Wait.IsWaiting));
        Assert.Equal("Waiting for players 2/2", rig.WaitingText);
        Assert.Empty(rig.StartSounds());

        rig.Do(() => rig.Wait.SetExtraCondition(true));
        Assert.False(rig.Read(() => rig.Wait.IsWaiting || rig.Wait.IsCountdownRunning || rig.Wait.ExtraCondition));
        Assert.True(rig.Read(() => rig.Wait.IsShown), "it fades out first");
        Assert.Equal([0.1f], rig.StartSounds());
        // The arrival marks are dropped from every local copy of the players.
        Assert.All(rig.Read(() => rig.Rooms.GetPlayers()), p => Assert.False(p.CustomProperties!.ContainsKey(WaitScenePlayerManager.IS_IN_SCENE)));

        rig.Host.Advance(0.3);
        var alpha = rig.Read(() => rig.Wait.Layout.canvasGroup!.alpha);
        Assert.InRange(alpha, 0.05f, 0.95f);
        rig.Host.Advance(0.3);
        Assert.False(rig.Read(() => rig.Wait.IsShown));

        // A minigame that says it is ready again (every turn) does not announce the start again.
        rig.Do(() => rig.Wait.SetExtraCondition(true));
        rig.Host.Step();
        Assert.Single(rig.StartSounds());
        Assert.False(rig.Read(() => rig.Wait.IsShown));
    }

    [Fact]
    public void The_countdown_card_is_gone_before_the_scene_starts_to_show_through_the_fade()
    {
        using var rig = new MatchRig(players: 2);
        rig.StartMatch();
        rig.InScene(0);
        rig.InScene(1);
        rig.Do(() => rig.Wait.SetExtraCondition(true));

        // The scene (figures and their name tags) shows where the veil clears; the card must not be seen over it.
        var card = rig.Read(() => (Tessel.Engine.UI.UINode)rig.Host.Find("Wait Scene Card")!);
        var frames = 0;
        while (rig.Read(() => rig.Wait.IsShown))
        {
            var (veil, shown) = rig.Read(() => (rig.Wait.Layout.canvasGroup!.alpha, rig.Wait.Layout.canvasGroup!.alpha * (card.canvasGroup?.alpha ?? 1f)));
            Assert.True(shown <= 0f || veil >= 1f, $"the card shows at {shown} over a scene seen through a veil at {veil}");
            rig.Host.Step();
            Assert.True(++frames < 120, "the panel never closed");
        }
        // The whole fade still takes its half second.
        Assert.InRange(frames / 60.0, WaitScenePlayerManager.FADE_DURATION - 0.05, WaitScenePlayerManager.FADE_DURATION + 0.05);
    }

    [Fact]
    public void The_countdown_runs_from_the_match_start_plus_the_arrival_delay_and_keeps_that_delay_for_the_next_match()
    {
        using var rig = new MatchRig(players: 3);
        double Since(double start) => rig.Host.Clock.Seconds - start;

        // First match: the scene takes a second to load, the server confirms the local arrival at 3 s.
        var start = rig.Host.Clock.Seconds;
        rig.Do(WaitScenePlayerManager.MatchStarting);
        rig.Host.Advance(1);
        rig.LoadMatch();
        rig.Host.Advance(2);
        rig.InScene(0);
        rig.Do(() => rig.Wait.SetExtraCondition(true));
        // 4 s after the start plus the 3 s delay: 3 s left.
        rig.Host.Advance(1);
        Assert.Equal("03", rig.Read(() => rig.Wait.TimerText.text));
        Assert.True(rig.Host.RunUntil(() => !rig.Wait.IsWaiting, TimeSpan.FromSeconds(10)));
        Assert.InRange(Since(start), 6.95, 7.05);
        Assert.Equal([0.1f], rig.StartSounds());
        rig.Host.Advance(0.6);
        Assert.False(rig.Read(() => rig.Wait.IsShown));

        // Second match, no confirmation this time: the last measured delay still counts.
        rig.Host.Advance(5);
        start = rig.Host.Clock.Seconds;
        rig.StartMatch();
        Assert.True(rig.Read(() => rig.Wait.IsWaiting));
        Assert.Equal("07", rig.Read(() => rig.Wait.TimerText.text));
        Assert.True(rig.Host.RunUntil(() => !rig.Wait.IsWaiting, TimeSpan.FromSeconds(10)));
        Assert.InRange(Since(start), 6.95, 7.05);
    }

    [Fact]
    public void A_player_who_leaves_after_the_panel_closed_does_not_count_in_the_next_match()
    {
        using var rig = new MatchRig(players: 3);
        rig.StartMatch();
        rig.Do(() => rig.Wait.SetExtraCondition(true));
        foreach (var actor in new[] { 0, 1, 2 }) rig.InScene(actor);
        Assert.False(rig.Read(() => rig.Wait.IsWaiting));
        rig.Host.Advance(1);

        // Mid-match actor 2 leaves; at the end the server marks the others out of the scene.
        rig.Leave(2);
        rig.InScene(0, false);
        rig.InScene(1, false);
        rig.Host.Do(() => Tessel.Engine.SceneManager.LoadScene(0));
        rig.Host.Advance(1);

        rig.StartMatch();
        rig.Do(() => rig.Wait.SetExtraCondition(true));
        rig.InScene(0);
        Assert.Equal("Waiting for players 1/2", rig.WaitingText);
        Assert.True(rig.Read(() => rig.Wait.IsWaiting));
        rig.InScene(1);
        Assert.False(rig.Read(() => rig.Wait.IsWaiting));
    }

    [Fact]
    public void There_is_one_panel_per_game_and_the_menu_never_waits()
    {
        using var rig = new MatchRig(players: 2);
        var first = rig.Wait;
        var copy = new WaitScenePlayerManager();
        rig.Do(() => rig.Host.Context.PersistentRoot.Add(copy));
        rig.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, rig.Wait);
        Assert.False(rig.Read(() => first.IsShown));

        // Reloading the menu starts nothing; leaving a match for the menu while waiting takes the panel away.
        rig.Do(() => Tessel.Engine.SceneManager.LoadScene(0));
        rig.Host.Step();
        Assert.False(rig.Read(() => first.IsShown));
        rig.StartMatch();
        Assert.True(rig.Read(() => first.IsWaiting));
        rig.Do(() => Tessel.Engine.SceneManager.LoadScene(0));
        rig.Host.Step();
        Assert.False(rig.Read(() => first.IsShown || first.IsCountdownRunning));
        Assert.Empty(rig.StartSounds());

        // Messages from the network still reach the live panel only.
        rig.StartMatch();
        rig.InScene(0);
        Assert.Equal(1, rig.Read(() => first.PlayersInScene));
        Assert.Equal(0, copy.PlayersInScene);
    }
}
