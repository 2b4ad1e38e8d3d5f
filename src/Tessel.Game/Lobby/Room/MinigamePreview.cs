/*
 * Builds and plays one looping scene at a time on a private stage node. Play stops whatever is
 * running, picks a scene method by index and starts a routine whose loop empties the stage before
 * each pass and then runs the scene from its beginning. The scenes are iterators that place pieces
 * through the shared helpers, start tweens without waiting for them, and pace themselves with
 * real-time waits. Those waits are matched by hand to the tween lengths, so changing a duration
 * usually means changing the wait beside it. Stop ends the routine and empties the stage; only the
 * count of tower rounds carries over.
 */
using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Game.Presentation;

namespace Tessel.Game.Lobby.Room;

/// <summary>
/// A short looping scene of a minigame, played in the game room where a tutorial clip would go, made of the
/// minigame's own pieces: colour pegs and their marks for Guess Color, a row of blocks the players pick for
/// Telepathy, a board of mob cards being ruled out for Guess Mob, lettered blocks stacking into towers over
/// rising lava for Tower Words. Index order is the game room's: 0 Guess Color, 1 Telepathy, 2 Guess Mob,
/// 3 Tower Words.
/// </summary>
public class MinigamePreview : UINode
{
    public const int GUESS_COLOR = 0;
    public const int TELEPATHY = 1;
    public const int GUESS_MOB = 2;
    public const int TOWER_WORDS = 3;
    /// <summary>
    /// Indices run from 0 to COUNT - 1. A new scene needs its own constant, a case in Play and a
    /// higher count here.
    /// </summary>
    public const int COUNT = 4;

    /// <summary>
    /// Scenes refer to these by position, so reordering them recolours the scenes. Telepathy takes
    /// the first five, one per block, and Tower Words wraps round by the array's length.
    /// </summary>
    private static readonly Color[] PegColors = [Palette.Red, Palette.Blue, Palette.Green, Palette.Amber, Palette.Purple, Palette.Teal];
    /// <summary>
    /// One token is made per colour, so each inner array of Telepathy's rounds needs as many picks
    /// as there are colours here.
    /// </summary>
    private static readonly Color[] PlayerColors = [Palette.Pink, Palette.Teal, Palette.Amber];

    /// <summary>
    /// Holds the pieces of the running scene apart from the background card, so that emptying it
    /// leaves the card in place.
    /// </summary>
    private readonly UINode _stage;
    private Routine? _routine;
    /// <summary>
    /// Counts the Tower Words passes begun. Neither Stop nor Play resets it, so coming back to that
    /// preview goes on to the next pair of words.
    /// </summary>
    private int _towerRound;

    public MinigamePreview(string name = "Minigame Preview") : base(name)
    {
        // Cuts off what reaches past the card, such as tower letters that start 420 units above
        // the bottom edge.
        clipChildren = true;
        Children =
        [
            Theme.Card(name + " Background", Palette.Lighter(Palette.BackdropTop, 0.82f), Theme.RADIUS_LARGE)
                .With(c => c.raycastTarget = false)
                .Stretch(),
            _stage = new UINode(name + " Stage").Stretch(),
        ];
    }

    /// <summary>The preview playing, or −1.</summary>
    public int PlayingIndex { get; private set; } = -1;

    /// <summary>The pieces of the preview playing (for looking at them).</summary>
    public UINode Stage => _stage;

    /// <summary>Plays the preview of <paramref name="index"/> from its start, replacing any other; false (and
    /// nothing plays) for an index without one.</summary>
    public bool Play(int index)
    {
        // Comes before the index is checked, so an unknown index also ends the current preview,
        // and asking for the one already playing restarts it.
        Stop();
        Func<IEnumerator>? scene = index switch
        {
            GUESS_COLOR => GuessColor,
            TELEPATHY => Telepathy,
            GUESS_MOB => GuessMob,
            TOWER_WORDS => TowerWords,
            _ => null,
        };
        if (scene is null) return false;
        // Set after Stop, which puts it back to -1.
        PlayingIndex = index;
        _routine = StartRoutine(Loop(scene));
        return true;
    }

    /// <summary>
    /// Ends the routine before emptying the stage, so no later step of the scene can add pieces to
    /// it. With nothing playing it only resets the state.
    /// </summary>
    public void Stop()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
        PlayingIndex = -1;
        Clear();
    }

    private void Clear()
    {
        // Walks a copy, because destroying a child can change the list being enumerated.
        foreach (var child in _stage.Children.ToArray()) child.Destroy();
    }

    /// <summary>
    /// Takes a function rather than an enumerator because an iterator runs only once; each pass
    /// calls it for a fresh one. It has no end of its own and runs until Stop.
    /// </summary>
    private IEnumerator Loop(Func<IEnumerator> scene)
    {
        while (true)
        {
            // Clearing at the start of a pass keeps the finished scene on view through its closing
            // wait.
            Clear();
            yield return scene();
        }
    }

    // ---- Guess Color: a hidden row, three guesses with their marks, then the row revealed --------------------

    private IEnumerator GuessColor()
    {
        // Positions in PegColors: blue, amber, red, green. The last guess equals this row, so the
        // scene ends on four exact marks.
        int[] secret = [1, 3, 0, 2];
        int[][] guesses = [[0, 1, 4, 2], [1, 0, 3, 2], [1, 3, 0, 2]];
        const float gap = 52f;
        var covers = new Image[secret.Length];
        for (var i = 0; i < secret.Length; i++)
        {
            covers[i] = Piece($"Code {i}", Palette.Ink, ThemeShapes.CIRCLE, new Vector2(-100 + i * gap, 78), 38);
            var mark = Theme.Literal("?", Theme.HeadingText.WithColor(Palette.OnColor), $"Code {i} Mark");
            mark.Stretch();
            covers[i].Add(mark);
        }
        var line = Piece("Code Line", Palette.Line, ThemeShapes.PILL, new Vector2(0, 48), 4);
        line.sizeDelta = new Vector2(330, 4);

        for (var row = 0; row < guesses.Length; row++)
        {
            // Rows go down 52 units at a time: 12, -40, -92.
            var y = 12f - row * 52f;
            for (var i = 0; i < secret.Length; i++)
            {
                var peg = Piece($"Guess {row} Peg {i}", PegColors[guesses[row][i]], ThemeShapes.CIRCLE, new Vector2(-100 + i * gap, y), 36);
                Pop(peg);
                yield return Wait.Realtime(0.16);
            }
            // The three guesses score (1, 2), (2, 2) and (4, 0). In the first, only the last peg
            // is in place, colours 0 and 1 sit elsewhere, and 4 is not in the row.
            var (exact, near) = Score(secret, guesses[row]);
            for (var i = 0; i < secret.Length; i++)
            {
                // Exact marks come first, then near ones, then blanks, so a mark's place doesn't
                // tell which peg earned it. A score of (1, 2) shows green, amber, amber, slate.
                var color = i < exact ? Palette.Green : i < exact + near ? Palette.Amber : Palette.Slate;
                // Lays the four marks out two by two: x is 128 or 148, and y is 9 above or below
                // the row's centre.
                var dot = Piece($"Guess {row} Mark {i}", color, ThemeShapes.CIRCLE, new Vector2(128 + i % 2 * 20, y + (i < 2 ? 9 : -9)), 15);
                Pop(dot);
                yield return Wait.Realtime(0.08);
            }
            yield return Wait.Realtime(0.45);
        }
        for (var i = 0; i < covers.Length; i++)
        {
            // Locals of the loop body, because the callback runs later, when the loop's own
            // counter has moved on.
            var cover = covers[i];
            var color = PegColors[secret[i]];
            // The cover narrows to zero width, changes colour and loses its question mark while it
            // can't be seen, then widens again like a turned card.
            Seq(cover)
                .Append(cover.TweenScale(new Vector3(0f, 1f, 1f), 0.12f))
                .AppendCallback(() =>
                {
                    cover.color = color;
                    cover.DestroyChildren();
                })
                .Append(cover.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack));
            yield return Wait.Realtime(0.14);
        }
        yield return Wait.Realtime(1.6);
    }

    /// <summary>Exact matches, and colours in the row at another place.</summary>
    public static (int Exact, int Near) Score(int[] secret, int[] guess)
    {
        // First pass: counts the matches in place and sets aside the unmatched colours of both
        // rows. The guess must be at least as long as the secret; anything beyond that length is
        // ignored.
        var exact = 0;
        var left = new List<int>();
        var missed = new List<int>();
        for (var i = 0; i < secret.Length; i++)
        {
            if (secret[i] == guess[i])
            {
                exact++;
            }
            else
            {
                left.Add(secret[i]);
                missed.Add(guess[i]);
            }
        }
        var near = 0;
        foreach (var g in missed)
        {
            // Remove takes out one occurrence, so each secret peg answers for one guessed peg at
            // most. With secret 1 2 3 4 and guess 2 2 5 5, the second 2 is exact and the first
            // finds no 2 left, giving (1, 0).
            if (left.Remove(g)) near++;
        }
        return (exact, near);
    }

    // ---- Telepathy: everyone picks a block; the second round they all pick the same one ------------------------

    private IEnumerator Telepathy()
    {
        const int blocks = 5;
        var row = new Image[blocks];
        for (var i = 0; i < blocks; i++)
        {
            row[i] = Piece($"Block {i}", PegColors[i], ThemeShapes.Rounded(Theme.RADIUS_SMALL), new Vector2(-200 + i * 100, -40), 70);
            var face = Theme.Literal(((char)('A' + i)).ToString(), Theme.TitleText.WithColor(Palette.OnColor), $"Block {i} Letter");
            face.Stretch();
            row[i].Add(face);
            Pop(row[i]);
            yield return Wait.Realtime(0.07);
        }
        var tokens = new Image[PlayerColors.Length];
        for (var p = 0; p < tokens.Length; p++)
        {
            tokens[p] = Piece($"Player {p}", PlayerColors[p], ThemeShapes.CIRCLE, new Vector2(-60 + p * 60, 80), 30);
            tokens[p].Add(new Image(Palette.Paper, $"Player {p} Ring") { raycastTarget = false, spriteName = ThemeShapes.RING_CIRCLE }.Stretch());
            Pop(tokens[p]);
        }
        yield return Wait.Realtime(0.5);

        int[][] rounds = [[1, 3, 4], [2, 2, 2]];
        for (var r = 0; r < rounds.Length; r++)
        {
            for (var p = 0; p < tokens.Length; p++)
            {
                // Blocks stand 100 apart from -200, and the tokens are spread 18 apart so that
                // they don't cover each other on a shared block. In the second round, block 2 gets
                // them at x = -18, 0 and 18.
                var target = new Vector2(-200 + rounds[r][p] * 100 + (p - 1) * 18, 20);
                Hop(tokens[p], target);
                yield return Wait.Realtime(0.22);
            }
            yield return Wait.Realtime(0.5);
            // One distinct pick means everyone agreed: 1, 3, 4 gives three and 2, 2, 2 gives one.
            var together = rounds[r].Distinct().Count() == 1;
            foreach (var pick in rounds[r].Distinct())
            {
                // Going through distinct picks gives a shared block one sequence, not three
                // competing over its colour and scale.
                var block = row[pick];
                // Read before the tween starts, so the block can return to its own colour.
                var back = block.color;
                Seq(block)
                    .Append(block.TweenColor(together ? Palette.Gold : Palette.Darker(back, 0.55f), 0.15f))
                    .Append(block.TweenScale(together ? 1.2f : 0.9f, 0.2f).SetEase(Ease.OutBack))
                    .AppendInterval(together ? 1.2f : 0.35f)
                    .Append(block.TweenScale(1f, 0.2f))
                    .Join(block.TweenColor(back, 0.2f));
            }
            if (together)
            {
                var star = Piece("Match Star", Palette.Gold, ThemeShapes.STAR, new Vector2(0, 78), 56);
                Pop(star);
                star.TweenRotation(-180f, 1.4f).SetUpdate(true);
            }
            // Outlasts or equals the block sequences, which take 1.75 seconds on a match and 0.9
            // otherwise, so blocks are back to normal before the next step.
            yield return Wait.Realtime(together ? 1.8 : 0.9);
            if (!together)
            {
                for (var p = 0; p < tokens.Length; p++) Hop(tokens[p], new Vector2(-60 + p * 60, 80));
                yield return Wait.Realtime(0.5);
            }
        }
    }

    // ---- Guess Mob: a board of mob cards, ruled out one by one until the guess ---------------------------------

    private IEnumerator GuessMob()
    {
        const int columns = 5;
        const int cards = 10;
        // The match's own mobs: their portraits are rendered once per game, the first time any screen needs them.
        if (Context is { } context) MobList.Install(context);
        var mobs = MobList.Default.Mobs;
        var board = new Image[cards];
        for (var i = 0; i < cards; i++)
        {
            // Repeats mobs when there are fewer than ten; the list must hold at least one.
            var mob = mobs[i % mobs.Count];
            // Five to a row, with the second row 100 lower: card 7 lands at x = 0, y = -52.
            var x = -200 + i % columns * 100;
            var y = 48 - i / columns * 100;
            var card = Piece($"Mob Card {i}", Palette.Paper, ThemeShapes.Rounded(Theme.RADIUS_SMALL), new Vector2(x, y), 84);
            card.sizeDelta = new Vector2(84, 92);
            var face = new Image(Color.White, $"Mob Card {i} Face") { raycastTarget = false, spriteName = mob.Sprite };
            face.Place(new Vector2(0.5f, 1f), new Vector2(0, -31), new Vector2(56, 56));
            face.pivot = new Vector2(0.5f);
            card.Add(face);
            var mobName = Theme.Text(mob.MobName, Theme.CaptionText.WithColor(Palette.Ink).WithSize(15), $"Mob Card {i} Name");
            mobName.SetAnchors(Vector2.Zero, new Vector2(1, 0));
            mobName.SetOffsets(new Vector2(4, 4), new Vector2(-4, 30));
            card.Add(mobName);
            board[i] = card;
            Pop(card);
            yield return Wait.Realtime(0.05);
        }
        yield return Wait.Realtime(0.5);

        // Lists each card but the pick. A change to the number of cards or to the pick has to be
        // carried over here.
        int[] ruledOut = [0, 7, 3, 9, 1, 5, 8, 2, 4];
        const int pick = 6;
        foreach (var i in ruledOut)
        {
            var card = board[i];
            // Turns the card over, hiding its face and name at zero width. The two tweens last
            // 0.24 seconds together, the same as the wait below, so cards turn one after another.
            Seq(card)
                .Append(card.TweenScale(new Vector3(0f, 1f, 1f), 0.1f))
                .AppendCallback(() =>
                {
                    card.color = Palette.Line;
                    foreach (var part in card.Children.OfType<UINode>()) part.Active = false;
                })
                .Append(card.TweenScale(new Vector3(0.9f, 0.9f, 1f), 0.14f));
            yield return Wait.Realtime(0.24);
        }
        var chosen = board[pick];
        var ring = new Image(Palette.Gold, "Mob Guess Ring") { raycastTarget = false }.Sliced(ThemeShapes.Ring(Theme.RADIUS_MEDIUM));
        ring.Stretch(-8, -8, -8, -8);
        // A child of the card, so it grows and tilts with it. The bubble below goes on the stage
        // instead and stays still.
        chosen.Add(ring);
        Seq(chosen)
            .Append(chosen.TweenScale(1.22f, 0.25f).SetEase(Ease.OutBack))
            .Append(chosen.TweenRotation(6f, 0.1f))
            .Append(chosen.TweenRotation(-6f, 0.2f))
            .Append(chosen.TweenRotation(0f, 0.1f));
        // Stage pieces share the centre anchor by default, so the card's position can be offset
        // directly: card 6 at (-100, -52) puts the bubble at (-52, -2).
        var bubble = Piece("Mob Guess Bubble", Palette.Gold, ThemeShapes.CIRCLE, chosen.anchoredPosition + new Vector2(48, 50), 40);
        var mark = Theme.Literal("!", Theme.TitleText.WithColor(Palette.Ink), "Mob Guess Mark");
        mark.Stretch();
        bubble.Add(mark);
        Pop(bubble);
        yield return Wait.Realtime(1.8);
    }

    // ---- Tower Words: words fall letter by letter into two towers; the lava takes the short one -----------------

    /// <summary>The preview's rounds in the player's language: "SHORT LONG|SHORT LONG|…".</summary>
    public const string TOWER_WORDS_KEY = "_TW_PREVIEW_WORDS";

    /// <summary>
    /// Entries that aren't exactly two words are dropped, and if none remain a built-in pair is
    /// used, so the scene has a round to play whatever the text holds.
    /// </summary>
    private IEnumerator TowerWords()
    {
        // Read at every round, so a change of language shows at the next one.
        string[][] words = [.. LocalizationSystem.GetLocalizedText(TOWER_WORDS_KEY)
            .Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(pair => pair.Length == 2)];
        if (words.Length == 0)
        {
            Log.Warning($"The localized {TOWER_WORDS_KEY} holds no pair of words; the preview shows its own");
            words = [["SUN", "TESSEL"]];
        }
        // Moves on one pair per pass and returns to the first after the last.
        var round = words[_towerRound++ % words.Length];
        const float block = 32f;
        const float step = 34f;
        const float ground = 28f;
        var bottom = new Vector2(0.5f, 0f);
        // Its top edge is at 27, just under the level of 28 on which the blocks rest. Heights in
        // this scene are measured from the stage's bottom edge.
        var floor = Piece("Tower Ground", Palette.Darker(Palette.Green, 0.9f), ThemeShapes.Rounded(6), new Vector2(0, ground - 8), 14, bottom);
        floor.sizeDelta = new Vector2(520, 14);
        var towers = new List<Image>[round.Length];
        for (var t = 0; t < round.Length; t++)
        {
            towers[t] = [];
            var x = t == 0 ? -120f : 120f;
            for (var i = 0; i < round[t].Length; i++)
            {
                var letter = Piece($"Tower {t} Block {i}", PegColors[(t * 3 + i) % PegColors.Length], ThemeShapes.Rounded(6), new Vector2(x, 420), block, bottom);
                // The last letter lands first, so the tower reads from its top down.
                var text = Theme.Literal(round[t][^(i + 1)].ToString(), Theme.HeadingText.WithColor(Palette.OnColor).WithSize(22), $"Tower {t} Letter {i}");
                text.Stretch();
                letter.Add(text);
                // Rests block i at 44 + 34i, since positions are centres: 44, 78, 112 for a
                // three-letter word. The fall outlasts the 0.2 second wait, so letters overlap in
                // the air.
                letter.TweenAnchoredPositionY(ground + block / 2 + i * step, 0.45f).SetEase(Ease.OutBounce).SetUpdate(true);
                towers[t].Add(letter);
                yield return Wait.Realtime(0.2);
            }
            yield return Wait.Realtime(0.3);
        }

        // The lava rises over the shorter tower; the taller one stands.
        var shortest = towers.OrderBy(t => t.Count).First();
        // Chosen by height, so a pair may put either word first. The words should differ in
        // length: both sorts are stable, and a tie would return the first tower for both.
        var tallest = towers.OrderByDescending(t => t.Count).First();
        var lava = new Image(Palette.Red.WithAlpha(0f), "Tower Lava") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(6));
        // Anchored along the whole bottom edge with zero offsets, the lava starts with no height;
        // raising the top offset then makes it grow upwards.
        lava.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        lava.SetOffsets(Vector2.Zero, Vector2.Zero);
        _stage.Add(lava);
        lava.TweenFade(0.78f, 0.25f).SetUpdate(true);
        // Ends 12 units above the top block of the short tower: three letters reach 128, and the
        // lava 140.
        var level = ground + shortest.Count * step + 10f;
        // Built from a getter and a setter, the tween doesn't know its node, so the target is
        // given to tie it to the lava's life.
        Tween.To(() => lava.offsetMax.Y, v => lava.SetOffsets(Vector2.Zero, new Vector2(0, v)), level, 1.2f)
            .SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(lava);
        yield return Wait.Realtime(1.2);
        foreach (var piece in shortest) piece.TweenFade(0.3f, 0.3f).SetUpdate(true);
        var top = tallest[^1].anchoredPosition;
        // Height comes from the stacking formula, level with the top block's resting place: six
        // letters give 214.
        var crown = Piece("Tower Winner", Palette.Gold, ThemeShapes.STAR, new Vector2(top.X + 46, ground + block / 2 + (tallest.Count - 1) * step), 40, bottom);
        Pop(crown);
        yield return Wait.Realtime(1.8);
    }

    // ---- pieces -------------------------------------------------------------------------------------------------

    /// <summary>A picture on the stage centred at <paramref name="at"/> (from the stage's centre, or from
    /// <paramref name="anchor"/>; y up).</summary>
    private Image Piece(string name, Color color, string sprite, Vector2 at, float size, Vector2? anchor = null)
    {
        var image = new Image(color, name) { raycastTarget = false };
        // Shapes with corners or round ends are sliced, so they can be stretched to an uneven size
        // without distorting them; others are drawn as plain sprites.
        if (sprite.StartsWith("rounded/", StringComparison.Ordinal) || sprite.StartsWith("ring/", StringComparison.Ordinal) || sprite == ThemeShapes.PILL)
            image.Sliced(sprite);
        else
            image.spriteName = sprite;
        image.preserveAspect = sprite == ThemeShapes.STAR;
        var point = anchor ?? new Vector2(0.5f);
        // Both anchors meet at one point, which makes sizeDelta the piece's real size. Pieces
        // start square, and callers set another size afterwards where they need one.
        image.SetAnchors(point, point);
        image.pivot = new Vector2(0.5f);
        image.sizeDelta = new Vector2(size);
        image.anchoredPosition = at;
        _stage.Add(image);
        return image;
    }

    /// <summary>A real-time sequence that dies with <paramref name="target"/>.</summary>
    private static Sequence Seq(Node target)
    {
        var sequence = Tween.Sequence();
        sequence.SetUpdate(true);
        sequence.SetTarget(target);
        return sequence;
    }

    /// <summary>
    /// Grows the node from almost nothing, slightly past full size and back. It returns at once, so
    /// callers add their own waits to space pieces out.
    /// </summary>
    private static void Pop(UINode node)
    {
        node.localScale = new Vector3(0.01f, 0.01f, 1f);
        node.TweenScale(1f, 0.28f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>A little jump onto <paramref name="to"/>.</summary>
    private static void Hop(UINode node, Vector2 to)
    {
        var from = node.anchoredPosition;
        // The top of the arc is 40 above the higher end: from y = 80 to y = 20 it passes through
        // 120, halfway across. The whole jump takes 0.3 seconds.
        var peak = MathF.Max(from.Y, to.Y) + 40f;
        Seq(node)
            .Append(node.TweenAnchoredPosition(new Vector2((from.X + to.X) / 2, peak), 0.14f).SetEase(Ease.OutQuad))
            .Append(node.TweenAnchoredPosition(to, 0.16f).SetEase(Ease.InQuad));
    }
}
