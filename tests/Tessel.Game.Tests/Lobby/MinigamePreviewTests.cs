/*
 * Drives the room's looping minigame previews in a headless host and checks what they put on their
 * stage. Most tests call the shared setup, which loads one scene holding a 560 by 290 preview,
 * then start a preview by index and advance the host until a named piece appears or vanishes.
 * Piece names are therefore the contract between these tests and the preview. The guess scoring is
 * checked without a host, as a static call.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Presentation;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Lobby;

/// <summary>The looping previews the game room shows in place of tutorial clips.</summary>
public sealed class MinigamePreviewTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The preview is created inside the
    /// host's callback, so the null placeholder is replaced before the tuple is built.
    /// </summary>
    private static (HeadlessHost Host, MinigamePreview Preview) Stage()
    {
        var host = new HeadlessHost();
        host.Context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        MinigamePreview preview = null!;
        host.Do(() =>
        {
            Theme.Install();
            var canvas = Theme.Canvas("Canvas");
            preview = new MinigamePreview();
            preview.Place(new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(560, 290));
            canvas.Add(preview);
            // The scene must be registered under its name before it is loaded by that name; its
            // builder attaches the canvas that already holds the preview.
            host.Context.Scenes.Register("Test", 0, root => root.Add(canvas));
            SceneManager.LoadScene("Test");
        });
        return (host, preview);
    }

    /// <summary>
    /// The piece named in a row is the one whose arrival marks the end of a round. The counts are
    /// written as sums of the groups on stage, such as 3 + 6 for the letters of the two tower
    /// words.
    /// </summary>
    [Theory]
    [InlineData(MinigamePreview.GUESS_COLOR, "Guess 2 Mark 3", 12 + 4 + 1)]
    [InlineData(MinigamePreview.TELEPATHY, "Match Star", 5 + 3)]
    [InlineData(MinigamePreview.GUESS_MOB, "Mob Guess Bubble", 10)]
    [InlineData(MinigamePreview.TOWER_WORDS, "Tower Winner", 3 + 6)]
    public void Each_preview_builds_its_pieces_plays_to_its_end_and_starts_again(int index, string lastPiece, int minimumPieces)
    {
        var (host, preview) = Stage();
        using var _ = host;
        Assert.True(host.Do(() => preview.Play(index)));

        Assert.True(host.RunUntil(() => preview.Stage.Find(lastPiece) is not null, TimeSpan.FromSeconds(20)), lastPiece + " never appeared");
        // A lower bound, so extra decoration on the stage does not fail the test.
        Assert.True(host.Do(() => preview.Stage.Children.Count) >= minimumPieces);
        // The loop clears the stage and builds the scene again.
        Assert.True(host.RunUntil(() => preview.Stage.Find(lastPiece) is null, TimeSpan.FromSeconds(10)), "the preview did not start over");
        // Seeing the last piece return proves a full second round, where its disappearance alone
        // would also fit a preview that had simply stopped.
        Assert.True(host.RunUntil(() => preview.Stage.Find(lastPiece) is not null, TimeSpan.FromSeconds(20)), "the second round never ended");
        Assert.Equal(index, preview.PlayingIndex);
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(Tessel.Game.Localization.Language.ENGLISH, "SUN", "TESSEL")]
    [InlineData(Tessel.Game.Localization.Language.SPANISH, "SOL", "TESSEL")]
    public void The_tower_words_preview_spells_words_of_the_player_s_language(Tessel.Game.Localization.Language language, string shortWord, string longWord)
    {
        var (host, preview) = Stage();
        using var _ = host;
        // The language is set before the preview starts, so the words are chosen under it.
        host.Do(() => Tessel.Game.Localization.LocalizationSystem.SetLanguage(language));
        host.Do(() => preview.Play(MinigamePreview.TOWER_WORDS));
        Assert.True(host.RunUntil(() => preview.Stage.Find("Tower Lava") is not null, TimeSpan.FromSeconds(20)), "the towers never stood");

        // Each tower reads from its top block down; its blocks land last letter first.
        string Tower(int t) => host.Do(() => new string([.. preview.Stage.Children
            .Select(c => c.FindFirst<Label>() is { } l && c.Name.StartsWith($"Tower {t} Block ", StringComparison.Ordinal) ? l.text : null)
            .OfType<string>().Reverse().SelectMany(l => l)]));
        // For SUN the blocks are children in the order N, U, S; reversing them gives S, U, N.
        // Children of the other tower or without a label become null and are dropped.
        Assert.Equal(shortWord, Tower(0));
        Assert.Equal(longWord, Tower(1));
    }

    [Fact]
    public void The_guess_mob_preview_deals_the_match_s_own_mobs_by_portrait_and_name()
    {
        var (host, preview) = Stage();
        using var _ = host;
        host.Do(() => Tessel.Game.Localization.LocalizationSystem.SetLanguage(Tessel.Game.Localization.Language.ENGLISH));
        host.Do(() => preview.Play(MinigamePreview.GUESS_MOB));
        // Cards count from 0, so card 9 is the tenth and the names below can be looked up.
        Assert.True(host.RunUntil(() => preview.Stage.Find("Mob Card 9") is not null, TimeSpan.FromSeconds(20)), "the cards were never dealt");

        var sprites = host.Do(() => UISystem.Of(host.Context).Sprites);
        // The order matters: entry i is compared with mob i of the default list and with card i.
        string[] english = ["Frog", "Penguin", "Slime", "Bat", "Crab", "Ghost", "Cactus", "Robot", "Chick", "Pig"];
        for (var i = 0; i < english.Length; i++)
        {
            var mob = Tessel.Game.Minigames.GuessMob.MobList.Default.Mobs[i];
            Assert.Equal(mob.Sprite, host.Do(() => ((Image)preview.Stage.Find($"Mob Card {i} Face")!).spriteName));
            Assert.NotNull(sprites.Find(mob.Sprite));
            Assert.Equal(english[i], host.Do(() => ((Label)preview.Stage.Find($"Mob Card {i} Name")!).text));
        }
    }

    [Fact]
    public void Another_preview_replaces_the_one_playing_and_an_unknown_index_plays_nothing()
    {
        var (host, preview) = Stage();
        using var _ = host;
        host.Do(() => preview.Play(MinigamePreview.TOWER_WORDS));
        host.Advance(1);
        Assert.NotNull(host.Do(() => preview.Stage.Find("Tower 0 Block 0")));

        host.Do(() => preview.Play(MinigamePreview.TELEPATHY));
        host.Advance(0.5);
        Assert.Null(host.Do(() => preview.Stage.Find("Tower 0 Block 0")));
        Assert.NotNull(host.Do(() => preview.Stage.Find("Block 0")));

        // Index 4 lies just past the four previews. The call returns false yet still ends the one
        // playing, which leaves index -1 and an empty stage.
        Assert.False(host.Do(() => preview.Play(4)));
        host.Advance(1);
        Assert.Equal(-1, preview.PlayingIndex);
        Assert.Empty(host.Do(() => preview.Stage.Children));
    }

    [Fact]
    public void The_guess_color_marks_count_exact_places_and_colours_elsewhere_once_each()
    {
        Assert.Equal((4, 0), MinigamePreview.Score([1, 3, 0, 2], [1, 3, 0, 2]));
        Assert.Equal((0, 4), MinigamePreview.Score([1, 3, 0, 2], [3, 1, 2, 0]));
        // The 2 sits in the last place of both rows, giving one exact mark; 0 and 1 occur in other
        // places, giving two more; 4 is absent.
        Assert.Equal((1, 2), MinigamePreview.Score([1, 3, 0, 2], [0, 1, 4, 2]));
        // A colour guessed twice but hidden once counts once.
        Assert.Equal((0, 1), MinigamePreview.Score([1, 3, 0, 2], [3, 5, 3, 5]));
    }

    [Fact]
    public void The_pieces_stay_inside_the_preview()
    {
        var (host, preview) = Stage();
        using var _ = host;
        foreach (var index in new[] { 0, 1, 2, 3 })
        {
            host.Do(() => preview.Play(index));
            // Positions are sampled once, six seconds into the preview, so pieces that arrive
            // later are not measured.
            host.Advance(6);
            var box = host.Do(() => preview.ScreenRect);
            foreach (var piece in host.Do(() => preview.Stage.Children.OfType<UINode>().Where(n => n.Name != "Tower Lava").ToList()))
            {
                var r = host.Do(() => piece.ScreenRect);
                // One unit of slack on each side absorbs rounding at the border.
                Assert.True(r.x >= box.x - 1 && r.y >= box.y - 1 && r.x + r.width <= box.x + box.width + 1 && r.y + r.height <= box.y + box.height + 1,
                    $"{piece.Name} of preview {index} at {r} leaves {box}");
            }
        }
    }
}
