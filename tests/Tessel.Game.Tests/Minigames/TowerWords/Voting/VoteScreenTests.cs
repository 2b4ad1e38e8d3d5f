/*
 * Plays turns of the word vote on a headless host and checks what the player sees and which votes
 * go out. A test builds a VoteRig, opens a vote with a map from actor number to word, then clicks,
 * lets time pass or hands over result arrays keyed by the word's author. Screen state is read
 * through rig.Read and rig.Visible, while votes that were sent collect in rig.Votes as pairs of
 * actor and agreement. Order matters: a vote is opened before results are shown, and a press needs
 * time to play before its vote counts.
 */
using System.Numerics;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Minigames.TowerWords.Voting;
using Tessel.Headless;
using Tessel.Protocol.TowerWords;
using Xunit;

namespace Tessel.Game.Tests.Minigames.TowerWords.Voting;

/// <summary>The vote screen as a player uses it: which rows offer buttons, voting by hand and all at once, the
/// results, departures and the next turn.</summary>
public sealed class VoteScreenTests
{
    /// <summary>
    /// The position decides the author: the first word belongs to actor 1, the second to actor 2,
    /// the third to actor 3.
    /// </summary>
    private static Dictionary<int, string> Words(string one, string two, string three) => new() { [1] = one, [2] = two, [3] = three };

    /// <summary>
    /// An empty string needs its own case, because Split would return one empty entry and int.Parse
    /// would throw on it.
    /// </summary>
    private static int[] Csv(string csv) => csv.Length == 0 ? [] : [.. csv.Split(',').Select(int.Parse)];

    /// <summary>
    /// A row loses its buttons for one of three reasons: it is the local player's own, its player
    /// is out, or its word is blank. In the fourth case row 1 is the player's own and row 3 is out,
    /// so 2 is left. A local player who is out judges nothing and loses accept-all too, while three
    /// empty words hide the row buttons but leave accept-all up.
    /// </summary>
    [Theory]
    // local player, players out, the three words, rows with buttons, accept-all shown
    [InlineData(1, "", "cat", "dog", "owl", "2,3", true)]
    [InlineData(2, "", "cat", "dog", "owl", "1,3", true)]
    [InlineData(1, "1", "cat", "dog", "owl", "", false)]
    [InlineData(1, "3", "cat", "dog", "", "2", true)]
    [InlineData(1, "", "cat", "", "owl", "3", true)]
    [InlineData(1, "", "cat", "   ", "owl", "3", true)]
    [InlineData(1, "", "", "", "", "", true)]
    public void Only_words_the_local_player_may_judge_offer_buttons(int local, string outCsv, string one, string two, string three,
        string withButtons, bool acceptAll)
    {
        using var rig = new VoteRig(local);
        // Players go out before the vote opens, so the screen is filled with them already out.
        foreach (var actor in Csv(outCsv)) rig.PutOut(actor);
        rig.OpenVote(Words(one, two, three));

        Assert.True(rig.Visible(TowerWordVotation.SCREEN_NAME));
        var expected = Csv(withButtons);
        foreach (var actor in new[] { 1, 2, 3 })
        {
            var shown = expected.Contains(actor);
            // Comparing with a bool checks both directions: expected buttons must be there and all
            // others must be hidden.
            Assert.Equal(shown, rig.Visible($"Vote Agree {actor}"));
            Assert.Equal(shown, rig.Visible($"Vote Disagree {actor}"));
        }
        Assert.Equal(acceptAll, rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
        // A player who is out keeps a row, but it shows a struck nickname in the rejected colour
        // and no word.
        foreach (var actor in Csv(outCsv))
        {
            var row = rig.Row(actor);
            Assert.False(rig.Visible($"Vote Word {actor}"));
            Assert.True(rig.Read(() => row.IsNicknameStruck));
            Assert.Equal(VoteLook.Rejected, rig.Read(() => row.NicknameColor));
        }
        // Opening the screen must not send a vote by itself.
        Assert.Empty(rig.Votes);
    }

    [Fact]
    public void Rows_show_who_wrote_what_in_the_room_s_colours()
    {
        // Bruno is the local player here, so the highlighted nickname is expected on row 2 instead
        // of the first row.
        using var rig = new VoteRig(local: 2);
        rig.OpenVote(new Dictionary<int, string> { [1] = "gato montés", [2] = "<b>pez</b>", [3] = "owl", [7] = "ghost" });

        // An actor who is no longer in the room gets no row.
        Assert.Equal([1, 2, 3], rig.Read(() => rig.Screen.Rows.Keys.ToArray()));
        Assert.Null(rig.Host.Find("Vote Row 7"));
        // Words are shown in capitals, and the accented letter must survive the change of case.
        Assert.Equal("GATO MONTÉS", rig.Host.Text("Vote Word 1"));
        // Typed text is never markup.
        Assert.Equal("<B>PEZ</B>", rig.Host.Text("Vote Word 2"));
        Assert.Equal(VoteLook.LocalNickname, rig.Read(() => rig.Row(2).NicknameColor));
        // Pins the constant to literal numbers; the comparison above would still pass if the
        // constant itself changed.
        Assert.Equal(new Tessel.Engine.Color(1f, 0.92156863f, 0.015686275f), VoteLook.LocalNickname);
        Assert.Equal(Tessel.Engine.Color.Html("#9F9F9F"), rig.Read(() => rig.Row(1).NicknameColor));
        Assert.Equal(Tessel.Engine.Color.Html("#9F9F9F"), rig.Read(() => rig.Row(3).NicknameColor));
        Assert.Equal(("Bruno", "2"), rig.Read(() => (rig.Row(2).ShownNickname, rig.Row(2).ShownActorNumber)));
        Assert.All(rig.Read(() => rig.Screen.Rows.Values.ToArray()), row =>
        {
            Assert.Equal(VoteLook.Word, rig.Read(() => row.WordColor));
            Assert.False(rig.Read(() => row.IsWordStruck));
            // Mark slots for everyone still in play, hidden until the results.
            Assert.Equal(3, rig.Read(() => row.VisibleMarks.Count));
            Assert.False(rig.Read(() => row.AreResultsShown));
        });

        // Struck out, typed text still reads as typed.
        rig.ShowResults(new Dictionary<int, bool[]> { [2] = [true, false, false] });
        // Bruno's word has one agree out of three entries, fewer than the two it needs, so it is
        // struck out.
        Assert.True(rig.Read(() => rig.Row(2).IsWordStruck));
        Assert.Equal("<B>PEZ</B>", rig.Host.Text("Vote Word 2"));
    }

    [Fact]
    public void A_vote_leaves_once_the_press_has_played_and_only_once()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));

        // The host's own click and a single step stop in the middle of the press: the sound has
        // started, but the buttons are still up and nothing has been sent.
        rig.Host.Click("Vote Agree 2");
        rig.Host.Step();
        Assert.Empty(rig.Votes);
        Assert.True(rig.Read(() => rig.Row(2).AreVoteButtonsShown));
        Assert.Single(rig.Voices(ActionType.Pop));
        // A second press while the first plays is not taken.
        rig.Host.Click("Vote Disagree 2");
        // Half a second is enough for the first press to finish, and for a wrongly accepted second
        // one to show up in the votes.
        rig.Host.Advance(0.5);

        Assert.Equal([(2, true)], rig.Votes);
        Assert.False(rig.Visible("Vote Agree 2"));
        Assert.False(rig.Visible("Vote Disagree 2"));
        // Row 3 still waits for a vote, so accept-all has something left to do.
        Assert.True(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));

        rig.Click("Vote Disagree 3");
        Assert.Equal([(2, true), (3, false)], rig.Votes);
        // Every row voted on by hand: nothing is left to accept.
        Assert.False(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
        Assert.False(rig.Read(() => rig.Screen.IsAcceptAllShown));
    }

    [Fact]
    public void Accept_all_agrees_with_every_row_even_an_empty_word_and_one_voted_down()
    {
        // A fourth player is added so that one row, Dario's, is still open after the vote against
        // row 3.
        using var rig = new VoteRig(players: [.. VoteRig.Trio, (4, "Dario")]);
        // Bruno's empty word gives row 2 no buttons, so accept-all is the way it can get a vote
        // here.
        rig.OpenVote(new Dictionary<int, string> { [1] = "cat", [2] = "", [3] = "owl", [4] = "emu" });
        rig.Click("Vote Disagree 3");
        Assert.True(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));

        rig.Host.Click(TowerWordVotation.ACCEPT_ALL_NAME);
        // One step after the click the list still holds just the earlier vote: accept-all also
        // waits for its press to play.
        rig.Host.Step();
        Assert.Equal([(3, false)], rig.Votes);
        rig.Host.Advance(0.5);

        // In row order, the local player's own row included: the manager drops what it must not send.
        Assert.Equal([(3, false), (1, true), (2, true), (3, true), (4, true)], rig.Votes);
        Assert.False(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
        Assert.All(new[] { 1, 2, 3, 4 }, actor => Assert.False(rig.Read(() => rig.Row(actor).AreVoteButtonsShown)));
        // The button must be usable again after its press, since the same screen serves later
        // votes.
        Assert.True(rig.Read(() => rig.Screen.AcceptAllButton.interactable));

        // The largest room fills every mark slot.
        rig.ShowResults(new Dictionary<int, bool[]> { [2] = [true, true, true, false] });
        Assert.Equal([true, true, true, false], rig.Read(() => rig.Row(2).VisibleMarks.Select(m => m.IsAgree).ToArray()));
        // No array came for row 4, yet it still shows one slot for each of the four players.
        Assert.Equal(4, rig.Read(() => rig.Row(4).VisibleMarks.Count));
    }

    [Fact]
    public void An_empty_word_alone_still_leaves_accept_all_to_agree_with_it()
    {
        // Row 1 is the player's own and row 2 has no word, so row 3 is the one row with buttons.
        // Voting on it takes accept-all away, and no vote is sent for the empty word.
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "", "owl"));
        rig.Click("Vote Disagree 3");
        // Every row with buttons is done: accept-all goes.
        Assert.False(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
        Assert.Equal([(3, false)], rig.Votes);
    }

    /// <summary>
    /// Joins the kinds in slot order, so one string comparison checks the number of marks, their
    /// kinds and their order.
    /// </summary>
    private static string Kinds(IEnumerable<IndividualVoteElement> marks) =>
        string.Join(',', marks.Select(m => m.Kind.ToString().ToLowerInvariant()));

    /// <summary>
    /// The strike-out counts true entries, the author's own included. For true, true, false that is
    /// Ana and Bruno, two agrees, so the word stands; for true, false, false it is one, so it
    /// falls. With two entries for three players no voter can be named, so both badges are empty
    /// and join to a single comma. No array counts as zero agrees.
    /// </summary>
    public static TheoryData<bool[]?, string, string, bool> Arrays => new()
    {
        // The entries on Bruno's word, the marks shown, their voter badges, struck out. One entry per author in
        // actor order: Ana (the local player, who voted on nothing), Bruno's own entry, Carla.
        { new[] { true, false, false }, "agree,author,disagree", "1,2,3", true },
        { new[] { true, true, false }, "agree,author,disagree", "1,2,3", false },
        { new[] { true, true, true }, "agree,author,agree", "1,2,3", false },
        // Ana gave no vote: her false entry is a vote that never came, not a rejection.
        { new[] { false, true, true }, "missing,author,agree", "1,2,3", false },
        // Arrays of another length than the players in play do not say whose entry is whose.
        { new[] { false, true }, "disagree,agree", ",", true },
        { new[] { true, true }, "agree,agree", ",", false },
        // Missing or empty: no vote is known, one empty slot per player in the room.
        { null, "missing,author,missing", "1,2,3", true },
        { Array.Empty<bool>(), "missing,author,missing", "1,2,3", true },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void Results_mark_every_entry_with_its_voter_and_strike_out_words_with_fewer_than_two_agrees(bool[]? votes, string kinds, string badges, bool struck)
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        // Rows 1 and 3 get fixed arrays with two agrees and one agree, so they show that a row's
        // verdict does not depend on Bruno's array.
        var sent = new Dictionary<int, bool[]> { [1] = [true, true, false], [3] = [false, false, true] };
        // For the null case the key is left out of the map altogether, which stands for an author
        // without any entry.
        if (votes is not null) sent[2] = votes;
        rig.ShowResults(sent);

        var row = rig.Row(2);
        Assert.True(rig.Read(() => row.AreResultsShown));
        // Nobody voted before the results came, so these buttons were still up and the results
        // themselves must remove them.
        Assert.False(rig.Visible("Vote Agree 3"));
        Assert.False(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
        var shown = rig.Read(() => row.VisibleMarks.ToArray());
        Assert.Equal(kinds, Kinds(shown));
        Assert.Equal(badges, rig.Read(() => string.Join(',', shown.Select(m => m.BadgeText))));
        foreach (var mark in shown)
        {
            // Colour and icon are checked together because neither is enough alone: a missing vote
            // and a missing word share a colour, and a missing word and an author's mark share the
            // pen.
            var (color, icon) = mark.Kind switch
            {
                VoteKind.Agree => (VoteLook.AgreeMark, "check"),
                VoteKind.Disagree => (VoteLook.DisagreeMark, VoteLook.CROSS),
                VoteKind.Missing => (VoteLook.MissingMark, VoteLook.DASH),
                VoteKind.NoWord => (VoteLook.MissingMark, VoteLook.PEN),
                _ => (VoteLook.AuthorMark, VoteLook.PEN),
            };
            Assert.Equal(color, rig.Read(() => mark.BackgroundColor));
            Assert.Equal(icon, rig.Read(() => mark.IconSprite));
        }
        // A rejected word stays readable; it is struck through and turns red instead of
        // disappearing.
        Assert.True(rig.Visible("Vote Word 2"));
        Assert.Equal("DOG", rig.Host.Text("Vote Word 2"));
        Assert.Equal(struck, rig.Read(() => row.IsWordStruck));
        Assert.Equal(struck ? new Tessel.Engine.Color(1, 0, 0) : Tessel.Engine.Color.White, rig.Read(() => row.WordColor));
        // The other rows were judged from their own arrays.
        Assert.False(rig.Read(() => rig.Row(1).IsWordStruck));
        Assert.True(rig.Read(() => rig.Row(3).IsWordStruck));
    }

    [Fact]
    public void With_the_voters_the_server_heard_a_silent_vote_shows_as_missing_and_pointing_at_a_mark_names_its_voter()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        // Bruno and Carla agree with Ana; Ana rejects Bruno and says nothing on Carla; Carla says nothing on Bruno.
        rig.Host.Do(() => rig.Screen.SetVotesCast(new Dictionary<int, int[]> { [1] = [2, 3], [2] = [1], [3] = [2] }));
        // Read with the record above, word 2 has one agree, Bruno's own, and is struck out; word 3
        // has two, Bruno's and Carla's, and stands even though Ana said nothing.
        rig.ShowResults(new Dictionary<int, bool[]> { [1] = [true, true, true], [2] = [false, true, false], [3] = [false, true, true] });

        Assert.Equal("author,agree,agree", Kinds(rig.Read(() => rig.Row(1).VisibleMarks)));
        Assert.Equal("disagree,author,missing", Kinds(rig.Read(() => rig.Row(2).VisibleMarks)));
        Assert.Equal("missing,agree,author", Kinds(rig.Read(() => rig.Row(3).VisibleMarks)));
        Assert.True(rig.Read(() => rig.Row(2).IsWordStruck));
        Assert.False(rig.Read(() => rig.Row(3).IsWordStruck));

        // A mark's name holds the author's actor number and then the slot, counted from zero in
        // actor order, so "Vote Mark 2 0" is Ana's mark on Bruno's word.
        foreach (var (mark, tip) in new[] { ("Vote Mark 2 2", "Carla did not vote"), ("Vote Mark 2 0", "Ana rejected it"),
                     ("Vote Mark 3 1", "Bruno agreed"), ("Vote Mark 2 1", "Written by Bruno") })
        {
            rig.Host.MovePointer(rig.Host.CenterOf(mark));
            // The pointer move needs a step before the tip reacts to it.
            rig.Host.Step();
            Assert.True(rig.Visible(mark + " Tip"), mark + " shows no tip");
            Assert.Equal(tip, rig.Host.Text(mark + " Tip Text"));
        }
        // Moves the pointer to a corner away from the marks, so the last tip has to close again.
        rig.Host.MovePointer(new Vector2(5, 5));
        rig.Host.Step();
        Assert.False(rig.Visible("Vote Mark 2 1 Tip"));

        // The record is for one vote: the next results without it read the arrays alone.
        rig.OpenVote(Words("ant", "bee", "fly"));
        rig.ShowResults(new Dictionary<int, bool[]> { [1] = [true, true, false], [2] = [false, true, false], [3] = [true, true, true] });
        // Carla's false entry now reads as a rejection, since no record says she was silent. Ana's
        // is still missing, because she is the local player and cast no vote on this screen.
        Assert.Equal("missing,author,disagree", Kinds(rig.Read(() => rig.Row(2).VisibleMarks)));
    }

    [Fact]
    public void A_row_without_votes_whose_player_is_out_shows_as_out_without_marks()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        // Carla goes out while the vote is already open, so her row exists with a word and must
        // change when the results come.
        rig.PutOut(3);
        // Two players remain in play, so the arrays hold two entries, and none is sent for Carla.
        rig.ShowResults(new Dictionary<int, bool[]> { [1] = [true, true], [2] = [true, true] });

        var row = rig.Row(3);
        Assert.False(rig.Visible("Vote Word 3"));
        Assert.True(rig.Read(() => row.IsNicknameStruck));
        Assert.False(rig.Read(() => row.AreResultsShown));
        Assert.False(rig.Visible("Vote Mark 3 0"));
        // A row with its array is shown from it, out or not.
        Assert.Equal(2, rig.Read(() => rig.Row(2).VisibleMarks.Count));
    }

    [Fact]
    public void A_departure_removes_the_row_recounts_the_marks_and_the_last_one_closes_the_screen()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        // Settles row 2 first, so that Carla's departure alone decides whether accept-all stays.
        rig.Click("Vote Agree 2");
        // The row is fetched before the departure because the screen drops its key at once, and
        // its destruction could not be checked afterwards.
        var leaving = rig.Row(3);

        rig.Leave(3);
        Assert.False(rig.Read(() => rig.Screen.Rows.ContainsKey(3)));
        // Carla's row was the only one still waiting for a vote.
        Assert.False(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
        // The entry leaves the map immediately, but the row itself is given time to go before it
        // must be destroyed.
        rig.Host.Advance(0.4);
        Assert.True(rig.Read(() => leaving.IsDestroyed));
        Assert.Null(rig.Host.Find("Vote Row 3"));
        Assert.True(rig.Read(() => rig.Screen.IsOpen));
        Assert.Equal(2, rig.Read(() => rig.Manager.Rules.PlayersLeft));
        // The remaining rows shrink from three mark slots to two, one for each player still in the
        // room.
        Assert.All(new[] { 1, 2 }, actor => Assert.Equal(2, rig.Read(() => rig.Row(actor).VisibleMarks.Count)));

        // Accept-all after the departure sends nothing for the player who left.
        rig.Votes.Clear();
        // With Bruno gone just the local player is left, which closes the screen but keeps that
        // player's own row in the map.
        rig.Leave(2);
        rig.Host.Advance(1);
        Assert.False(rig.Read(() => rig.Screen.IsOpen));
        Assert.False(rig.Visible(TowerWordVotation.SCREEN_NAME));
        Assert.Equal([1], rig.Read(() => rig.Screen.Rows.Keys.ToArray()));
        Assert.Empty(rig.Votes);
    }

    [Fact]
    public void Rows_are_kept_for_the_next_turn_and_start_it_fresh()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        // Kept to prove later that the next turn reuses this very row instead of building a new
        // one.
        var first = rig.Row(2);
        rig.Click("Vote Disagree 2");
        rig.Click("Vote Agree 3");
        // Bruno's word gets one agree, so his row ends the turn struck out, red and with marks
        // shown; the next turn has all of that to undo.
        rig.ShowResults(new Dictionary<int, bool[]> { [1] = [true, true, true], [2] = [false, false, true], [3] = [true, true, false] });
        rig.Host.Do(() => rig.Screen.Hide());
        rig.Host.Advance(1);
        Assert.False(rig.Read(() => rig.Screen.IsOpen));

        // Carla sends nothing this time: last turn's word must not come back for a vote.
        rig.OpenVote(new Dictionary<int, string> { [1] = "ant", [2] = "bee" });

        Assert.Same(first, rig.Row(2));
        // Carla's row stays although she has no entry in the new map; it comes back with an empty
        // word and without buttons.
        Assert.Equal(3, rig.Read(() => rig.Screen.Rows.Count));
        Assert.Equal("BEE", rig.Host.Text("Vote Word 2"));
        Assert.False(rig.Read(() => first.IsWordStruck));
        Assert.Equal(VoteLook.Word, rig.Read(() => first.WordColor));
        Assert.False(rig.Read(() => first.AreResultsShown));
        Assert.True(rig.Visible("Vote Agree 2"));
        Assert.False(rig.Visible("Vote Agree 3"));
        Assert.Equal("", rig.Host.Text("Vote Word 3"));
        Assert.True(rig.Visible(TowerWordVotation.ACCEPT_ALL_NAME));
    }

    [Fact]
    public void Rows_pop_in_one_after_another_on_a_rising_pitch()
    {
        using var rig = new VoteRig();
        // Shows the screen directly instead of through OpenVote, which lets the entrance play out
        // before it returns.
        rig.Host.Do(() => rig.Screen.UpdatePlayerInfo(Words("cat", "dog", "owl")).Show());
        // Rows start at scale zero, so none may flash at full size before its turn to pop in.
        Assert.All(new[] { 1, 2, 3 }, actor => Assert.Equal(0f, rig.Read(() => rig.Row(actor).ContentScale)));

        // After 0.1 seconds the first row is partway through its growth and the second has not
        // started.
        rig.Host.Advance(0.1);
        Assert.InRange(rig.Read(() => rig.Row(1).ContentScale), 0.01f, 0.99f);
        Assert.Equal(0f, rig.Read(() => rig.Row(2).ContentScale));
        // At 0.27 seconds in all the first row is done, the second is moving and the third still
        // waits.
        rig.Host.Advance(0.17);
        Assert.Equal(1f, rig.Read(() => rig.Row(1).ContentScale));
        // The in-out overshoot dips below zero before it grows.
        Assert.NotEqual(0f, rig.Read(() => rig.Row(2).ContentScale));
        Assert.InRange(rig.Read(() => rig.Row(2).ContentScale), -0.2f, 0.5f);
        Assert.Equal(0f, rig.Read(() => rig.Row(3).ContentScale));
        rig.Host.Advance(0.5);
        Assert.All(new[] { 1, 2, 3 }, actor => Assert.Equal(1f, rig.Read(() => rig.Row(actor).ContentScale)));

        var voices = rig.Voices(ActionType.HideShow_Color);
        // The pitch rises by 0.1 with each row, starting at 1.1; rounding to three decimals hides
        // the float error of the sums.
        Assert.Equal([1.1f, 1.2f, 1.3f], voices.Select(v => MathF.Round(v.pitch, 3)));
        Assert.All(voices, v => Assert.Equal(0.75f, v.volume, 3));
    }

    [Fact]
    public void Hiding_fades_the_screen_out_and_showing_again_is_not_undone_by_it()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        rig.Host.Do(() => rig.Screen.Hide());
        // Shows the screen again 0.05 seconds into the fade, while the hide is still unfinished.
        rig.Host.Advance(0.05);
        rig.Host.Do(() => rig.Screen.Show());
        // A full second gives the interrupted hide time to finish, so the checks below would catch
        // it closing the screen late or leaving the popup shrunk.
        rig.Host.Advance(1);
        Assert.True(rig.Visible(TowerWordVotation.SCREEN_NAME));
        Assert.Equal(Vector3.One, rig.Read(() => ((Tessel.Engine.UI.UINode)rig.Host.Find("Vote Popup")!).localScale));
    }

    [Fact]
    public void The_bubble_shows_the_vote_then_the_results_each_with_its_timer()
    {
        using var rig = new VoteRig();
        rig.OpenVote(Words("cat", "dog", "owl"));
        var panel = rig.Panel;
        Assert.True(rig.Read(() => panel.IsBubbleShown && panel.IsTimerShown && !panel.IsTimerOver));
        Assert.Equal("Time to vote! Do these words count?", rig.Read(() => panel.MessageText.PlainText));
        rig.Host.Advance(2);
        // 3.5 of 20 seconds gone (the rows' entrance included).
        Assert.InRange(rig.Read(() => panel.TimerFill.anchorMax.X), 0.8f, 0.85f);

        // The votes may come before the vote's timer ran out: the results' timer replaces it.
        rig.ShowResults(new Dictionary<int, bool[]> { [1] = [true, true, true] });
        Assert.Equal("Voting results", rig.Read(() => panel.MessageText.PlainText));
        Assert.False(rig.Read(() => panel.IsTimerOver));
        // The vote's timer had already dropped to about 0.825, so a fill of at least 0.85 means
        // that a new timer has started.
        Assert.InRange(rig.Read(() => panel.TimerFill.anchorMax.X), 0.85f, 0.95f);
        // Waits for the whole length of the results' timer, so it must be over however much had
        // passed before.
        rig.Host.Advance(TowerRules.WAIT_NEXT_TURN_TIME);
        Assert.True(rig.Read(() => panel.IsTimerOver));
    }

    [Fact]
    public void The_screen_names_the_category_and_follows_the_player_s_language()
    {
        using var rig = new VoteRig();
        // The category is set before the vote opens, so the header has it from the start.
        rig.Manager.CategoryKey = TowerRules.CategoryKey(2);
        rig.OpenVote(Words("spain", "peru", "chad"));
        Assert.Equal("Category: Countries", rig.Host.Text("Vote Category"));
        Assert.Equal("Accept all", rig.Host.Text(TowerWordVotation.ACCEPT_ALL_NAME));

        // The language changes while the screen is open, and the texts must follow after one step
        // without opening it again.
        rig.Host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        rig.Host.Step();
        Assert.Equal("Categoría: Países", rig.Host.Text("Vote Category"));
        Assert.Equal("Aceptar todas", rig.Host.Text(TowerWordVotation.ACCEPT_ALL_NAME));
        Assert.Equal("¡A votar! ¿Valen estas palabras?", rig.Read(() => rig.Panel.MessageText.PlainText));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_popup_holds_its_rows_and_button_without_empty_room_and_its_top_stays_below_the_bubble(int players)
    {
        (int, string)[] room = [(1, "Ana"), (2, "Bruno"), (3, "Carla"), (4, "Dario")];
        // Takes the first two, three or four players, so actor numbers run from 1 without gaps.
        using var rig = new VoteRig(players: room[..players]);
        rig.OpenVote(room[..players].ToDictionary(p => p.Item1, p => "word" + p.Item1));

        // Screen coordinates grow downwards here: yMin is an element's top edge and yMax its
        // bottom edge.
        var popup = rig.Read(() => ((Tessel.Engine.UI.UINode)rig.Host.Find("Vote Popup")!).ScreenRect);
        var button = rig.Read(() => ((Tessel.Engine.UI.UINode)rig.Host.Find("Vote Accept All")!).ScreenRect);
        var rows = rig.Read(() => rig.Screen.Rows.Values.Select(r => r.ScreenRect).ToArray());
        Assert.Equal(players, rows.Length);
        foreach (var inner in rows.Append(button))
        {
            // The half unit of slack at the bottom absorbs rounding in the layout; the top edge
            // has none.
            Assert.True(inner.yMin >= popup.yMin && inner.yMax <= popup.yMax + 0.5f, $"{inner} outside {popup}");
        }
        // No empty band between the last row and the button, and the top is where four rows put it.
        Assert.InRange(button.yMin - rows.Max(r => r.yMax), 0, 40);
        // A second rig with the full room gives the reference height, so the test needs no fixed
        // number for the popup's top.
        using var full = new VoteRig(players: room);
        full.OpenVote(room.ToDictionary(p => p.Item1, p => "word"));
        Assert.Equal(full.Read(() => ((Tessel.Engine.UI.UINode)full.Host.Find("Vote Popup")!).ScreenRect.yMin), popup.yMin, 0.5f);
        Assert.True(popup.yMin >= 0, "the popup starts inside the screen");
    }
}
