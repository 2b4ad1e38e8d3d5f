/*
 * Checks the Tower Words minigame's towers, elimination notices and cameras by running real scene
 * nodes in a headless host, where time moves only when a test advances it. Most tests build a
 * scene, change it inside Host.Do, advance the host so that tweens and damping can run, and then
 * read the result back through Host.Do. The growth tests work on bare pivots through GrowthRig,
 * while the match tests use TowerRig, which plays turns through the manager. The towers live in
 * the static Block, so a test has to set up its rig before it asks for a tower.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Localization;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Tessel.Protocol.TowerWords;
using TesselNet.Models;
using Xunit;

namespace Tessel.Game.Tests.Minigames.TowerWords;

/// <summary>A scene with bare pivots and the rules of <see cref="Block"/>, where a test judges a turn and runs the
/// growth it shows.</summary>
internal sealed class GrowthRig : IDisposable
{
    /// <summary>
    /// The two steps depend on their order: the scene callback fills Pivots and Runner, and the
    /// second step hands those pivots to Block. Actor numbers, tower numbers and pivot indexes are
    /// the same here, so Tower(1) stands on Pivots[1].
    /// </summary>
    public GrowthRig(int towers)
    {
        Host = PresentationFixture.Host(root =>
        {
            Runner = new Node("Runner");
            root.Add(Runner);
            for (var i = 0; i < towers; i++)
            {
                var pivot = new Node3D("Pivot " + i, new Vector3(i * 4f, TowerStage.PIVOT_HEIGHT, 0));
                root.Add(pivot);
                Pivots.Add(pivot);
            }
        });
        Host.Do(() =>
        {
            // Block is static, so towers, rules and handlers of an earlier test would still be
            // there without this reset. It must come before the registrations below.
            Block.Reset();
            for (var i = 0; i < towers; i++)
            {
                Block.AddTower(i, Pivots[i]);
                Block.CreatePlayer(new Player { ActorNumber = i, NickName = "P" + i }, LightFigure.Create, Pivots[i], "P" + i);
            }
            // The rules get their player count by hand because no match is started here to set it.
            Block.Rules.PlayersLeft = towers;
            // One entry is added per signal, so the length of Ends tells how many times the end of
            // growth was announced.
            Block.OnAllTowerIncrease += () => Ends.Add(Host.Context.TimeState.Realtime);
        });
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Assigned inside the scene callback, where the compiler can't see it, hence the
    /// null-forgiving start value.
    /// </summary>
    public Node Runner { get; private set; } = null!;

    /// <summary>
    /// Filled in tower order; the index is the actor number.
    /// </summary>
    public List<Node3D> Pivots { get; } = [];

    public List<double> Ends { get; } = [];

    /// <summary>Judges one turn and starts its growth.</summary>
    public void Grow(Dictionary<int, string> words, Dictionary<int, bool> verdicts, bool lava = false, int lavaSize = 0) => Host.Do(() =>
    {
        // Judging comes before growing: the rules first turn words and verdicts into lengths and
        // outcomes, and the growth then shows the turn just judged. Both calls get the same
        // dictionaries, and those need an entry for each tower under test.
        Block.Rules.WordValidation(words, verdicts, lava, lavaSize);
        Block.IncreaseTowers(words, verdicts, Runner, () => new WordBlock(), null);
    });

    /// <summary>
    /// Assumes the actor was registered by the constructor; the null-forgiving operator only
    /// silences the compiler, so an unknown number shows up as a null reference in the caller.
    /// </summary>
    public TowerWord Tower(int actor) => Host.Do(() => Block.GetTowerWord(actor)!);

    public void Dispose() => Host.Dispose();
}

public sealed class GrowthTests
{
    /// <summary>
    /// Covers stacking order and figure height together. Blocks are one unit high with their
    /// centres at whole heights, so five letters sit at 4 down to 0 and the figure stands half a
    /// block above the top centre, at 4.5.
    /// </summary>
    [Fact]
    public void An_accepted_word_reads_from_top_to_bottom_on_dark_blocks_with_the_figure_on_top()
    {
        using var rig = new GrowthRig(2);
        rig.Grow(new() { [0] = "HOUSE", [1] = "CAR" }, new() { [0] = true, [1] = true });
        rig.Host.Advance(1);

        var tower = rig.Tower(0);
        var blocks = rig.Host.Do(() => tower.WordBlocks.ToList()); // top first
        Assert.Equal("HOUSE", new string([.. blocks.Select(b => b.Letter)]));
        // An accepted word's block takes on its body the colour defined as the letter colour,
        // which is what tells it from a penalty block.
        Assert.All(blocks, b => Assert.Equal(WordBlock.LetterColor, b.BodyColor));
        var heights = rig.Host.Do(() => blocks.Select(b => b.localPosition.Y).ToList());
        Assert.Equal([4f, 3f, 2f, 1f, 0f], heights);
        Assert.All(blocks, b => Assert.Equal(Vector3.One, rig.Host.Do(() => b.localScale)));
        Assert.Equal(heights[0] + 0.5f, rig.Host.Do(() => tower.PlayerSkin!.localPosition.Y), 3);

        // The next word stands on top of the first.
        rig.Grow(new() { [0] = "ON", [1] = "UP" }, new() { [0] = true, [1] = true });
        rig.Host.Advance(1);
        Assert.Equal("ONHOUSE", rig.Host.Do(() => TowerWordsProbe.TowerLetters(0)));
        // Seven blocks now: the top centre is at 6 and the figure half a block above it.
        Assert.Equal(6.5f, rig.Host.Do(() => tower.PlayerSkin!.localPosition.Y), 3);
    }

    /// <summary>
    /// Tower 1 is always the rejected one, and its five letters play no part in the result. The
    /// penalty depends on the accepted word of tower 0 and on whether the turn is lava or spikes.
    /// </summary>
    [Theory]
    // Spikes: the longest accepted word has four letters, so a rejected word adds 4 + 3 red blocks.
    [InlineData(false, "ROAD", 7)]
    // Lava: the shortest accepted word of 8 letters makes 3 (the cap), of 5 letters 2, of 3 letters none.
    [InlineData(true, "ELEPHANT", 3)]
    [InlineData(true, "HORSE", 2)]
    [InlineData(true, "OWL", 0)]
    public void A_rejected_word_grows_blank_red_penalty_blocks(bool lava, string acceptedWord, int expected)
    {
        using var rig = new GrowthRig(2);
        rig.Grow(new() { [0] = acceptedWord, [1] = "WRONG" }, new() { [0] = true, [1] = false }, lava);
        rig.Host.Advance(1.5);

        var tower = rig.Tower(1);
        Assert.Equal(expected, rig.Host.Do(() => tower.BlockCount));
        Assert.All(rig.Host.Do(() => tower.WordBlocks.ToList()), b =>
        {
            Assert.Equal(WordBlock.PenaltyColor, b.BodyColor);
            // A penalty block carries the null character instead of a letter, so letters read from
            // a tower must allow for it.
            Assert.Equal('\0', b.Letter);
        });
        var figureHeight = rig.Host.Do(() => tower.PlayerSkin!.localPosition.Y);
        // The figure stands at the block count minus a half: seven blocks give 6.5, three give
        // 2.5, and an empty tower leaves it at -0.5, on the level where the first block would have
        // its underside.
        Assert.Equal(expected == 0 ? -0.5f : expected - 0.5f, figureHeight, 3);
    }

    /// <summary>
    /// The length the rules count and the blocks standing in the scene are separate values, and
    /// this turn makes them differ: the count drops by three, from 5 to 2, while the five blocks
    /// and the figure at 4.5 stay as they were.
    /// </summary>
    [Fact]
    public void No_accepted_word_in_lava_lowers_the_count_and_adds_nothing()
    {
        using var rig = new GrowthRig(2);
        rig.Grow(new() { [0] = "HORSE", [1] = "TIGER" }, new() { [0] = true, [1] = true }, lava: true);
        rig.Host.Advance(1);
        // With no accepted word there is no shortest one to measure a penalty by, so this takes
        // another path than a turn with a single rejection.
        rig.Grow(new() { [0] = "X", [1] = "Y" }, new() { [0] = false, [1] = false }, lava: true);
        rig.Host.Advance(1);

        Assert.Equal(5, rig.Host.Do(() => rig.Tower(0).BlockCount));
        Assert.Equal(2, rig.Host.Do(() => rig.Tower(0).State.TowerLength));
        Assert.Equal(4.5f, rig.Host.Do(() => rig.Tower(0).PlayerSkin!.localPosition.Y), 3);
    }

    /// <summary>
    /// The counted length may pass the spikes but the visible tower may not: 46 + 7 letters count
    /// as 53, while only 50 blocks are made, so four of the seven new letters appear.
    /// </summary>
    [Fact]
    public void Spikes_stop_the_blocks_at_fifty()
    {
        using var rig = new GrowthRig(2);
        rig.Grow(new() { [0] = new string('A', 46), [1] = "B" }, new() { [0] = true, [1] = true });
        // The first growth has to be over before the next turn is judged, and 46 blocks need far
        // more time than the short words of the other tests.
        rig.Host.Advance(8);
        rig.Grow(new() { [0] = "ZEBRAS!", [1] = "C" }, new() { [0] = true, [1] = true });
        rig.Host.Advance(2);

        var tower = rig.Tower(0);
        Assert.Equal(53, rig.Host.Do(() => tower.State.TowerLength));
        Assert.True(rig.Host.Do(() => tower.State.GameOver));
        Assert.Equal(TowerRules.DISTANCE_TO_SPIKES, rig.Host.Do(() => tower.BlockCount));
        // The word's last letters stand at the bottom: the four that fit are "RAS!".
        var letters = rig.Host.Do(() => TowerWordsProbe.TowerLetters(0));
        // Only the start is compared, because the 46 letters of the first word follow below.
        Assert.True(letters.StartsWith("RAS!", StringComparison.Ordinal), letters);
    }

    /// <summary>
    /// The signal belongs to the whole turn and not to a tower: it waits until the count of growing
    /// towers is back at zero. The empty word checks that a tower with nothing to add neither holds
    /// the signal back nor sends one of its own.
    /// </summary>
    [Fact]
    public void The_end_of_growth_is_signalled_once_after_the_longer_tower()
    {
        using var rig = new GrowthRig(3);
        rig.Grow(new() { [0] = "ABCDE", [1] = "AB", [2] = "" }, new() { [0] = true, [1] = true, [2] = true });
        // Chosen to fall between the two ends: the two-letter tower is complete by now and the
        // five-letter one is still growing, which leaves a count of one.
        rig.Host.Advance(0.35);
        Assert.Empty(rig.Ends);
        Assert.Equal(2, rig.Host.Do(() => rig.Tower(1).BlockCount));
        Assert.Equal(1, rig.Host.Do(() => Block.currentIncreasingTowers));

        rig.Host.Advance(1);
        Assert.Single(rig.Ends);
        Assert.Equal(0, rig.Host.Do(() => Block.currentIncreasingTowers));
        Assert.Equal(0, rig.Host.Do(() => rig.Tower(2).BlockCount));
    }

    [Fact]
    public void Blocks_pop_with_a_squash_and_stretch_and_plop_a_rising_ladder()
    {
        using var rig = new GrowthRig(2);
        // The manager is made without the game's content and given one silent clip, so the sources
        // found under the name "plop" can only come from the growth.
        var audio = new Tessel.Game.Audio.AudioManager(withGameContent: false);
        audio.audioActionList.Add(new Tessel.Game.Audio.AudioManager.AudioActions(Tessel.Game.Audio.ActionType.Plop,
            [Tessel.Engine.Audio.AudioClip.FromSamples("plop", new float[48000], 1, 48000)]));
        rig.Host.Do(() => rig.Host.Context.PersistentRoot.Add(audio));
        rig.Grow(new() { [0] = "ABC", [1] = "" }, new() { [0] = true, [1] = true });
        // A single step shows the first block in the middle of its pop. The ranges are wide
        // because the exact scale depends on how far the tween has come in that frame.
        rig.Host.Step();

        var first = rig.Host.Do(() => rig.Tower(0).TopBlock!);
        var scale = rig.Host.Do(() => first.localScale);
        Assert.InRange(scale.Y, 0.01f, 1.2f);
        Assert.InRange(scale.X, 0.8f, 1.4f);
        rig.Host.Advance(0.5);
        Assert.Equal(Vector3.One, rig.Host.Do(() => first.localScale));
        // The three letters play at 1, 1.1 and 1.2. The pitches are sorted since the order of the
        // source list says nothing about the order of playing, and rounded to hide float error.
        var pitches = rig.Host.Do(() => audio.audioSourceList.Where(s => s.clip?.name == "plop").Select(s => s.pitch).Order().ToList());
        Assert.Equal([1f, 1.1f, 1.2f], pitches.Select(p => MathF.Round(p, 3)));
    }

    // The server's next turn comes on its own clock: while an advertisement stops the game's time, the growth of
    // the judged turn must still finish in step with it.
    [Fact]
    public void With_the_game_time_stopped_the_towers_still_grow_pop_and_finish()
    {
        using var rig = new GrowthRig(2);
        // Stopped before the growth starts, so any wait or tween in it that ran on scaled time
        // would never move on, and the counts, scales or end signal below would fail.
        rig.Host.Do(() => Time.timeScale = 0f);
        rig.Grow(new() { [0] = "HOUSE", [1] = "AB" }, new() { [0] = true, [1] = true });
        rig.Host.Advance(1);

        Assert.Equal([5, 2], new[] { rig.Host.Do(() => rig.Tower(0).BlockCount), rig.Host.Do(() => rig.Tower(1).BlockCount) });
        Assert.All(rig.Host.Do(() => rig.Tower(0).WordBlocks.ToList()), b => Assert.Equal(Vector3.One, rig.Host.Do(() => b.localScale)));
        Assert.Single(rig.Ends);
    }

    /// <summary>
    /// Lava puts tower 0 out with a three-letter word against a lava size of 4; spikes do it with a
    /// word one letter longer than the distance to them. Both happen while time still runs, so that
    /// only the end animation is tested with time stopped.
    /// </summary>
    [Theory]
    // Spikes: the tower shakes, then sinks below the floor.
    [InlineData(false)]
    // Lava: the burnt figure goes down into the lava and disappears.
    [InlineData(true)]
    public void With_the_game_time_stopped_a_tower_out_of_the_match_still_plays_its_end(bool lava)
    {
        using var rig = new GrowthRig(2);
        var word = lava ? "OWL" : new string('A', TowerRules.DISTANCE_TO_SPIKES + 1);
        rig.Grow(new() { [0] = word, [1] = lava ? "HORSES" : "B" }, new() { [0] = true, [1] = true }, lava, lavaSize: lava ? 4 : 0);
        rig.Host.Advance(6);
        var tower = rig.Tower(0);
        Assert.True(rig.Host.Do(() => tower.State.OutOfGame));
        // Taken before the end is triggered, as the sinking is measured from where the figure
        // stood after its growth.
        var figureStart = rig.Host.Do(() => tower.PlayerSkin!.localPosition.Y);

        rig.Host.Do(() => Time.timeScale = 0f);
        // Called directly because the rig has only judged and grown the tower; reaching OutOfGame
        // in the rules does not play the end here.
        rig.Host.Do(() => tower.TriggerGameOver(0, lava));
        // Long enough for the shake and the sinking one after the other, plus a margin; the lava
        // case gets the same time.
        rig.Host.Advance(TowerWord.SHAKE_DURATION + TowerWord.SINK_DURATION + 0.2);

        if (lava)
        {
            Assert.Equal(figureStart - TowerWord.FIGURE_SINK_DEPTH, rig.Host.Do(() => tower.PlayerSkin!.localPosition.Y), 3);
            Assert.False(rig.Host.Do(() => tower.PlayerSkin!.PlayerVisualizer!.Active));
        }
        else
        {
            // The tower sinks by its counted length, which can be greater than the number of
            // blocks standing, and it is the parent of the pivot that moves.
            Assert.Equal(-rig.Host.Do(() => tower.State.TowerLength), rig.Host.Do(() => tower.PivotParent.localPosition.Y), 3);
        }
    }
}

public sealed class DeathMessageTests
{
    /// <summary>
    /// Builds a canvas with one panel. The game's assembly is added to the resources before the
    /// language is set, so its texts can be found, and English is chosen explicitly because the
    /// tests compare whole sentences. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, DeathMessage Panel) Scene()
    {
        DeathMessage panel = null!;
        var host = PresentationFixture.CanvasHost(c => c.Add(panel = new DeathMessage()));
        host.Context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        host.Do(() => LocalizationSystem.SetLanguage(Language.ENGLISH));
        return (host, panel);
    }

    /// <summary>
    /// The second notice must neither replace the first nor get lost. It is queued until the first
    /// has had its full stay, and the queue is empty as soon as the second is on show.
    /// </summary>
    [Fact]
    public void Notices_of_the_same_instant_wait_their_turn()
    {
        var (host, panel) = Scene();
        using var _ = host;
        host.Do(() =>
        {
            DeathMessage.Instance!.Show(new DeathMsg("_PLAYERDEATH", "Bea", 1));
            DeathMessage.Instance!.Show(new DeathMsg("_PLAYERDEATH", "Cai", 2));
        });
        host.Step();
        Assert.Equal("Bea is out!", host.Do(() => panel.Text));
        Assert.True(host.Do(() => panel.HasMessagesInQueue));

        // Checked just before the stay runs out, so a notice cut short would be caught; the next
        // advance then crosses that moment and the change of text.
        host.Advance(DeathMessage.STAY_DURATION - 0.1);
        Assert.Equal("Bea is out!", host.Do(() => panel.Text));
        host.Advance(0.1 + DeathMessage.ANIMATION_DURATION + 0.05);
        Assert.Equal("Cai is out!", host.Do(() => panel.Text));
        Assert.False(host.Do(() => panel.HasMessagesInQueue));

        host.Advance(DeathMessage.STAY_DURATION + DeathMessage.ANIMATION_DURATION + 0.1);
        Assert.False(host.Do(() => panel.IsShowing));
    }

    /// <summary>
    /// Passes only if the panel builds its sentence again from the key and the nickname. The
    /// finished English string could not be turned into the Spanish one.
    /// </summary>
    [Fact]
    public void A_language_switch_keeps_the_nickname_in_the_new_text()
    {
        var (host, panel) = Scene();
        using var _ = host;
        host.Do(() => panel.Show(new DeathMsg("_PLAYERDEATH", "Bea", 0)));
        host.Step();
        host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        host.Step();
        Assert.Equal("¡Bea quedó fuera!", host.Do(() => panel.Text));
    }
}

public sealed class CameraControllerTests
{
    /// <summary>
    /// The drags of 2000 pixels go far past the limits and must end exactly on a bound, one axis at
    /// a time with the other at its default. The 50-pixel drag stays between the bounds and so pins
    /// down the rate of movement: a drag to the right lowers the depth, here to -10.
    /// </summary>
    [Theory]
    [InlineData(-2000f, 0f, CameraController.MAX_Z, CameraController.DEFAULT_Y)]
    [InlineData(2000f, 0f, CameraController.MIN_Z, CameraController.DEFAULT_Y)]
    // Screen y grows downwards: dragging up lowers the aim, dragging down raises it.
    [InlineData(0f, -2000f, CameraController.DEFAULT_Z, CameraController.MIN_Y)]
    [InlineData(0f, 2000f, CameraController.DEFAULT_Z, CameraController.MAX_Y)]
    [InlineData(50f, 0f, -10f, CameraController.DEFAULT_Y)]
    public void A_drag_moves_the_aim_within_its_bounds_and_glides_back(float dx, float dy, float depth, float height)
    {
        FollowCamera follow = null!;
        CameraController controller = null!;
        var host = PresentationFixture.Host(root =>
        {
            controller = new CameraController();
            var camera = new Camera3D("Camera");
            // The aim starts at the controller's resting height, converted to scene units with the
            // controller's own factor, so the camera is not already off its rest before the drag.
            follow = camera.AddChild(new FollowCamera("Follow") { aimOffset = new Vector3(0, CameraController.DEFAULT_Y * controller._unitsPerOffset, 0) });
            root.Add(camera);
            root.Add(controller);
            controller.Camera = follow;
        });
        using var _ = host;

        var from = new Vector2(640, 360);
        host.PointerDown(from);
        // Four equal moves rather than one jump, as a real drag arrives in pieces. The long ones
        // take the pointer outside the window, for instance to x = 640 - 2000 = -1360, and must
        // still count.
        for (var i = 1; i <= 4; i++) host.MovePointer(from + new Vector2(dx, dy) * (i / 4f));
        var held = host.Do(() => controller.CurrentOffset);
        // The X of the offset is the depth and its Y the height.
        Assert.Equal(depth, held.X, 2);
        Assert.Equal(height, held.Y, 2);
        Assert.Equal(new Vector3(depth, height, 0) * controller._unitsPerOffset, host.Do(() => follow.aimOffset));

        host.PointerUp();
        // The glide back begins with the release and only approaches its rest, hence the
        // comparison to one decimal here against two while held.
        host.Advance(3);
        var rest = host.Do(() => controller.CurrentOffset);
        Assert.Equal(CameraController.DEFAULT_Z, rest.X, 1);
        Assert.Equal(CameraController.DEFAULT_Y, rest.Y, 1);
    }
}

public sealed class SpectatePanelTests
{
    [Fact]
    public void The_arrows_step_through_the_living_players_and_wrap_around()
    {
        // The names given are those of the other players, numbered from 1; actor 0 is the local
        // player, Ana.
        using var rig = new TowerRig("Bea", "Cai", "Dan");
        // Cai (2) reaches the spikes: only 0, 1 and 3 are watched.
        TowerWordsMatchTests.PlayTurn(rig, new() { [0] = "a", [1] = "b", [2] = new string('c', 50), [3] = "d" }, accepted: [0, 1, 2, 3], lava: -1);
        var panel = rig.Manager.SpectatePanel;
        Assert.Equal([0, 1, 3], rig.Read(() => panel.AlivePlayers.ToArray()));

        // The panel starts on actor 0, so four steps forward give 1, 3, 0, 1: they jump over the
        // eliminated 2 and wrap after 3. The step back from 1 then gives 0, which is why the label
        // reads Ana.
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            rig.Host.Do(panel.NextPlayer);
            seen.Add(rig.Read(() => panel.CurrentActorNumber));
        }
        rig.Host.Do(panel.PreviousPlayer);
        seen.Add(rig.Read(() => panel.CurrentActorNumber));
        Assert.Equal([1, 3, 0, 1, 0], seen);
        Assert.Equal("Ana", rig.Read(() => rig.Host.Get<Tessel.Engine.UI.Label>("Spectate Player Text").PlainText));
    }

    /// <summary>
    /// Ana, the local player, is out in both cases, so the panel has to choose whom to watch. If
    /// Cai stands, that is actor 2; if all three fall in the same turn it is -1, meaning nobody,
    /// and the camera has no target.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_one_player_left_it_watches_that_one_and_with_none_nobody_whoever_leaves_after(bool caiStands)
    {
        using var rig = new TowerRig("Bea", "Cai");
        var panel = rig.Manager.SpectatePanel;
        // Ana and Bea reach the spikes together, and Cai too unless Cai's word is short.
        TowerWordsMatchTests.PlayTurn(rig, new() { [0] = new string('a', 50), [1] = new string('b', 50), [2] = caiStands ? "c" : new string('c', 50) },
            accepted: [0, 1, 2], lava: -1);
        var watched = caiStands ? 2 : -1;
        Assert.Equal(watched, rig.Read(() => panel.CurrentActorNumber));
        if (!caiStands) Assert.Null(rig.Read(() => rig.Manager.Camera.Target));

        // The match is decided: a departure now changes neither its outcome nor whose tower is watched.
        rig.Leaves(2);
        rig.Host.Step();
        Assert.Equal(watched, rig.Read(() => panel.CurrentActorNumber));
    }
}

public sealed class CameraFramingTests
{
    private static readonly string[] Names = ["Bea", "Cai", "Dan"];

    /// <summary>
    /// Runs through room sizes and window shapes, because a narrower picture or a longer row leaves
    /// less space at the sides. The room holds one player more than the first number.
    /// </summary>
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1280, 720)]
    [InlineData(3, 1280, 720)]
    [InlineData(3, 1920, 1080)]
    [InlineData(3, 1024, 768)]
    [InlineData(2, 800, 600)]
    public void Every_figure_of_the_room_is_in_the_picture_at_the_start(int others, int width, int height)
    {
        using var rig = new TowerRig(Names[..others]);
        rig.Host.SetWindowSize(width, height);
        // Gives the camera time to settle after the change of window size, before anything is
        // projected.
        rig.Host.Advance(2);

        var screen = new Vector2(width, height);
        var camera = rig.Read(() => rig.Manager.Stage.Camera);
        for (var actor = 0; actor <= others; actor++)
        {
            var feet = rig.Read(() => Block.GetTowerWord(actor)!.PlayerSkin!.position);
            // The figure with its nickname: about a block and a half to either side, two and a half up.
            foreach (var corner in new[] { feet + new Vector3(-0.8f, 0, 0), feet + new Vector3(0.8f, 2.5f, 0) })
            {
                var p = rig.Read(() => camera.WorldToScreenPoint(corner, screen));
                // Checked before X and Y, as a point behind the camera can still project to
                // coordinates inside the picture.
                Assert.True(p.Z > 0, $"actor {actor} is behind the camera");
                Assert.InRange(p.X, 0, width);
                Assert.InRange(p.Y, 0, height);
            }
        }
    }

    [Fact]
    public void The_row_stands_in_the_middle_and_the_camera_leans_toward_the_local_player_without_losing_the_others()
    {
        using var rig = new TowerRig("Bea", "Cai");
        rig.Host.Advance(2);
        var stage = rig.Manager.Stage;
        var xs = rig.Read(() => Enumerable.Range(0, 3).Select(a => Block.GetTowerWord(a)!.PlayerSkin!.position.X).ToArray());
        // Three towers centred on x = 0 cancel out, so their mean is zero wherever the spacing
        // puts the outer two.
        Assert.Equal(0f, xs.Average(), 3);
        Assert.False(rig.Read(() => stage.Pads[3].Active), "no pad beside the row for a player who is not there");

        // Ana stands on the left: the focus moves her way, but only as far as keeps the right tower in view.
        var focus = rig.Read(() => stage.Focus.position.X);
        // The upper limit of -0.5 proves a real lean to the left; the lower one keeps the focus
        // from going beyond Ana's own tower.
        Assert.InRange(focus, xs[0], -0.5f);
    }

    /// <summary>
    /// The row runs from -6 to 6 and the angle of view is 45 degrees. In the square picture, 18.83
    /// × tan 22.5° ≈ 7.8, which is half the row plus about 1.8 to spare, so the focus is centred
    /// and the camera backs away. At 16:9 the usual distance is enough and leaves 1.77 of play to
    /// either side: a target of -6 is held at -1.77, while -1 is reached.
    /// </summary>
    [Theory]
    // A wide screen lets the focus reach the target; a narrow one holds it back or centres it and backs away.
    [InlineData(-1f, 16f / 9f, -1f, TowerStage.CAMERA_DISTANCE)]
    [InlineData(-6f, 16f / 9f, -1.77f, TowerStage.CAMERA_DISTANCE)]
    [InlineData(6f, 16f / 9f, 1.77f, TowerStage.CAMERA_DISTANCE)]
    [InlineData(-6f, 1f, 0f, 18.83f)]
    public void The_framing_holds_the_focus_inside_the_row(float target, float aspect, float focus, float distance)
    {
        var (x, d) = CameraController.Frame(target, -6f, 6f, aspect, 45f);
        Assert.Equal(focus, x, 1);
        Assert.Equal(distance, d, 1);
    }
}

/// <summary>The camera's framing over a bare stage: no match, only the row of towers, one followed figure and the
/// camera's height, as the manager would leave them.</summary>
public sealed class CameraControllerFramingTests
{
    /// <summary>
    /// The figure's height and the camera's height are set apart on purpose. When they differ, the
    /// framing must keep the climbing figure in view although the height it was given lags behind,
    /// by 30 units in the last row.
    /// </summary>
    [Theory]
    // towers, window, the followed tower, its figure's height, the camera's height
    [InlineData(4, 1280, 720, 0, 0.5f, 0.5f)]
    [InlineData(4, 1920, 1080, 3, 0.5f, 0.5f)]
    [InlineData(4, 1024, 768, 0, 0.5f, 0.5f)]
    [InlineData(4, 800, 600, 3, 0.5f, 0.5f)]
    [InlineData(4, 720, 1280, 0, 0.5f, 0.5f)]
    [InlineData(2, 1280, 720, 1, 0.5f, 0.5f)]
    [InlineData(1, 1920, 1080, 0, 0.5f, 0.5f)]
    // A tower shooting up: the height's tween trails its figure by several blocks.
    [InlineData(4, 1280, 720, 0, 14.5f, 8.5f)]
    [InlineData(4, 1920, 1080, 3, 30.5f, 20f)]
    [InlineData(3, 1024, 768, 2, 30.5f, 0.5f)]
    public void The_whole_row_and_the_followed_figure_stay_in_the_picture(int towers, int width, int height, int followed,
        float figureHeight, float cameraHeight)
    {
        TowerStage stage = null!;
        CameraController camera = null!;
        using var host = PresentationFixture.Host(root =>
        {
            root.Add(stage = new TowerStage());
            root.Add(camera = new CameraController());
        }, width, height);
        var figure = host.Do(() =>
        {
            stage.LayOut(towers);
            var figure = LightFigure.Create();
            stage.Pivots[followed].Add(figure);
            // Set after the figure has joined its pivot, because this is a world position and is
            // worked out against the parent. X and Z stay those of the pivot; only the height is
            // replaced.
            figure.position = stage.Pivots[followed].position with { Y = figureHeight };
            camera.Stage = stage;
            // The figure must stand at its final height before the camera is told to look at it.
            camera.LookNow(figure, cameraHeight);
            return figure;
        });
        // The aim glides to its rest and the rig's damping settles.
        host.Advance(3);

        var screen = new Vector2(width, height);
        var (feet, head) = host.Do(() => (figure.position, figure.position + new Vector3(0, 2.5f, 0)));
        foreach (var pivot in host.Do(() => stage.Pivots.Take(towers).Select(p => p.position.X).ToArray()))
        {
            // Every tower with its figure's nickname, about 0.8 to either side, whole across the picture at the
            // height the camera watches.
            foreach (var point in new[] { feet with { X = pivot - 0.8f }, head with { X = pivot + 0.8f } })
            {
                // Only depth and X are checked for the row, at the followed figure's height; the
                // vertical place is checked below for that figure alone.
                var at = host.Do(() => stage.Camera.WorldToScreenPoint(point, screen));
                Assert.True(at.Z > 0, $"{point} is behind the camera");
                Assert.InRange(at.X, 0, width);
            }
        }
        // The followed figure stands between the head-up display's bubble (its lower edge near a quarter of the
        // height) and the bottom of the picture.
        var top = host.Do(() => stage.Camera.WorldToScreenPoint(head, screen)).Y;
        var bottom = host.Do(() => stage.Camera.WorldToScreenPoint(feet, screen)).Y;
        Assert.InRange(top, height / 4f, height);
        // Screen y grows downwards, so the feet must have the larger value: below the head and
        // above the lower edge.
        Assert.InRange(bottom, top, height);
    }

    /// <summary>
    /// The leash is 0.75 long. A figure at 9 pulls a camera height of 5 up to 9 - 0.75 = 8.25, one
    /// at 5.75 is exactly at the end of the leash and changes nothing, and one below the camera
    /// never pulls it down. Without a figure the height is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(0.5f, null, 0.5f)]
    [InlineData(5f, 5.5f, 5f)]
    [InlineData(5f, 5.75f, 5f)]
    [InlineData(5f, 9f, 8.25f)]
    [InlineData(5f, 2f, 5f)]
    public void The_focus_height_is_pulled_up_only_by_a_figure_that_climbs_past_the_leash(float cameraHeight, float? figure, float expected) =>
        Assert.Equal(expected, CameraController.LeashedHeight(cameraHeight, figure), 4);
}

public sealed class SkyTests
{
    /// <summary>Whether the line of sight from <paramref name="eye"/> through <paramref name="point"/>, once past
    /// it, comes down on the grass floor (a thing there is then seen against the grass, not the sky).</summary>
    private static bool GrassBehind(Vector3 eye, Vector3 point)
    {
        // A line that is level or rises never meets the floor; leaving here also keeps the
        // division below from a zero divisor.
        if (point.Y >= eye.Y) return false;
        // How many times the way from eye to point leads down to height 0. With the eye at 10 and
        // the point at 5 it is 10 / (10 - 5) = 2, so the ground is met at twice the distance. The
        // floor is taken as a square centred on the origin.
        var t = eye.Y / (eye.Y - point.Y);
        var ground = eye + ((point - eye) * t);
        return MathF.Abs(ground.X) <= TowerStage.FLOOR_SIZE / 2f && MathF.Abs(ground.Z) <= TowerStage.FLOOR_SIZE / 2f;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(12f)]
    [InlineData(30f)]
    [InlineData(46.5f)]
    [InlineData(90f)]
    public void Clouds_stay_in_the_sky_above_the_grass_however_high_the_camera_is(float height)
    {
        TowerStage stage = null!;
        using var host = PresentationFixture.Host(root => root.Add(stage = new TowerStage()));
        // Moves the focus by hand in place of the controller, including the raise the controller
        // adds, so that the height in the test data is that of the tower being watched.
        host.Do(() => stage.Focus.position = new Vector3(0, height + CameraController.FOCUS_RAISE, 0));
        host.Advance(1.5);

        var shown = host.Do(() =>
        {
            var camera = stage.Camera;
            var eye = camera.position;
            var inPicture = 0;
            foreach (var puff in stage.Children.Where(c => c.Name == "Cloud").SelectMany(c => c.Children.OfType<BoxRenderer>()))
            {
                var (min, max) = (puff.bounds.min, puff.bounds.max);
                var corners = new[] { min, max, min with { X = max.X }, max with { X = min.X }, min with { Z = max.Z }, max with { Z = min.Z } };
                // Holds for clouds outside the picture too, since a turn of the camera's aim could
                // bring them in.
                Assert.All(corners, c => Assert.False(GrassBehind(eye, c), $"a cloud at {c} stands in front of the grass seen from {eye}"));
                var at = camera.WorldToScreenPoint(puff.position, new Vector2(1280, 720));
                // Counts the puffs that are really visible. Without it, clouds moved out of sight
                // altogether would pass the check against the grass.
                if (at.Z > 0 && at.X is > 0 and < 1280 && at.Y is > 0 and < 720) inPicture++;
            }
            return inPicture;
        });
        Assert.True(shown > 0, $"no cloud in the sky with the camera at {height}");
    }
}

public sealed class CameraFollowTests
{
    [Theory]
    // Ana (actor 0, the panel's first living player) reaches the spikes at once, or sinks under the lava.
    [InlineData(-1, 50)]
    [InlineData(4, 3)]
    public void A_living_player_s_camera_stays_on_its_own_tower_when_someone_else_is_counted_out(int lava, int anaLetters)
    {
        // Here the first argument names the local actor, Cai with number 2, and the list holds all
        // players from 0. Ana, who drops out, is therefore the first the spectate panel would
        // choose, so a camera wrongly handed to the panel would show up as a changed target.
        using var rig = new TowerRig(2, ["Ana", "Bea", "Cai"]);
        rig.Host.Advance(1);
        var own = rig.Read(() => Block.GetTowerWord(2)!.PlayerSkin);
        Assert.Same(own, rig.Read(() => rig.Manager.Camera.Target));

        // In the spikes case Ana's 50 letters must be accepted to take her up to the spikes; in
        // the lava case her three-letter word is rejected.
        var accepted = lava == -1 ? new[] { 0, 1, 2 } : [1, 2];
        TowerWordsMatchTests.PlayTurn(rig, new() { [0] = new string('a', anaLetters), [1] = "horse", [2] = "tiger" }, accepted, lava);
        rig.Host.Advance(2);

        Assert.True(rig.Read(() => Block.Rules.IsPlayerGameOver(0)));
        Assert.False(rig.Read(() => rig.Manager.SpectatePanel.IsShown));
        Assert.Same(own, rig.Read(() => rig.Manager.Camera.Target));
        Assert.Equal(rig.Read(() => own!.position.Y), rig.Read(() => rig.Manager.Camera.TargetHeight), 3);
    }

    /// <summary>
    /// An increaser of -1 makes a spikes turn and any other value used here a lava turn, which must
    /// leave the camera's view alone.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_spikes_turn_shows_the_spikes_over_the_row_and_then_returns_to_the_player(int lavaIncreaser)
    {
        using var rig = new TowerRig("Bea", "Cai");
        rig.Host.Advance(1);
        var own = rig.Read(() => Block.GetTowerWord(0)!.PlayerSkin!);
        var camera = rig.Read(() => rig.Manager.Stage.Camera);
        var screen = new Vector2(1280, 720);
        // The spikes over every tower of the room, in the band between the bubble and the word field.
        bool SpikesInView() => rig.Read(() => rig.Manager.Stage.Spikes.ActiveInHierarchy && Enumerable.Range(0, 3).All(actor =>
        {
            // The point straight above the tower at the height of the spikes, so the check follows
            // the row and not the size of the spikes' own model.
            var over = Block.GetTowerWord(actor)!.PivotParent.position with { Y = TowerStage.SpikesHeight };
            var at = camera.WorldToScreenPoint(over, screen);
            return at.Z > 0 && at.Y is > 180 and < 560 && at.X is > 0 and < 1280;
        }));

        rig.Turn(0, lavaIncreaser);
        var seen = false;
        // The look at the spikes is passing, so it is searched for frame by frame; one view in 240
        // frames is enough to count as seen.
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            rig.Host.Step();
            seen |= SpikesInView();
        }
        Assert.Equal(lavaIncreaser == -1, seen);

        rig.Host.Advance(2);
        Assert.False(SpikesInView());
        Assert.Same(own, rig.Read(() => rig.Manager.Camera.Target));
        // Having the right target again is not enough: the height must also have come back down
        // from the spikes to the figure.
        Assert.Equal(rig.Read(() => own.position.Y), rig.Read(() => rig.Manager.Camera.Height), 2);
        Assert.True(rig.Read(() => rig.View.IsWordFieldShown && rig.View.WordField.interactable), "the word field stays open meanwhile");
    }

    /// <summary>
    /// The return from the spikes must go to whoever is watched when the look ends. A target
    /// remembered from its start would bring the camera back to the player watched before the
    /// click.
    /// </summary>
    [Fact]
    public void A_spectator_who_switches_player_during_the_look_at_the_spikes_ends_on_the_new_one()
    {
        using var rig = new TowerRig("Bea", "Cai");
        TowerWordsMatchTests.PlayTurn(rig, new() { [0] = new string('a', 50), [1] = "dog", [2] = "owl" }, accepted: [0, 1, 2], lava: -1);
        rig.Host.Advance(3.5);
        // Ana has been eliminated, and the popup's primary button is what takes her on to
        // spectating.
        rig.Host.Click(rig.Read(() => rig.Popup.primaryButton));
        rig.Host.Advance(1);
        var panel = rig.Manager.SpectatePanel;
        Assert.True(rig.Read(() => panel.IsShown));

        rig.Turn(1);
        // Short enough that the look at the spikes is still under way when the arrow is clicked.
        rig.Host.Advance(0.5);
        rig.Host.Click("Spectate Next");
        rig.Host.Advance(4);
        var watched = rig.Read(() => Block.GetTowerWord(panel.CurrentActorNumber)!.PlayerSkin!);
        Assert.Same(watched, rig.Read(() => rig.Manager.Camera.Target));
        Assert.Equal(rig.Read(() => watched.position.Y), rig.Read(() => rig.Manager.Camera.Height), 2);
    }

    [Fact]
    public void The_local_figure_stays_in_the_picture_while_a_long_word_grows_under_it()
    {
        using var rig = new TowerRig("Bea", "Cai");
        rig.Host.Advance(1);
        rig.Turn(0, lavaIncreaser: 1);
        rig.Host.Step();
        var words = new Dictionary<int, string> { [0] = "hippopotamuses", [1] = "cat", [2] = "dog" };
        rig.Words(words);
        rig.Host.Step();
        rig.Votes(new() { [0] = [true, true, true], [1] = [true, true, true], [2] = [true, true, true] });
        // The growth follows the votes after this wait, so the frames sampled below begin close to
        // its start.
        rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME + 0.05);

        var camera = rig.Read(() => rig.Manager.Stage.Camera);
        var lowest = float.MaxValue;
        for (var frame = 0; frame < 150; frame++)
        {
            // Sampled after each step, as the figure could leave the picture in mid-climb and be
            // back in view by the end.
            rig.Host.Step();
            var head = rig.Read(() => Block.GetTowerWord(0)!.PlayerSkin!.position + new Vector3(0, 2.3f, 0));
            // Keeps the smallest y, which is the highest place on the screen the head ever
            // reached.
            lowest = MathF.Min(lowest, rig.Read(() => camera.WorldToScreenPoint(head, new Vector2(1280, 720)).Y));
        }
        // All 14 letters stand, so the sampled frames covered the climb to its end.
        Assert.Equal(14, rig.Read(() => Block.GetTowerWord(0)!.BlockCount));
        // The nickname never climbs under the head-up display's bubble (its lower edge is near y = 172).
        Assert.True(lowest > 180, $"the figure's head went up to y = {lowest}");
    }
}
