using System.Text.RegularExpressions;

namespace Tessel.Protocol.TowerWords;

/// <summary>
/// The rules of one word-tower match: penalties, eliminations, the lava exemption and the winner. The server and
/// every client run the same rules on the same data (the turn's words and the vote arrays), so all of them reach
/// the same outcome without it ever being sent. Pure and single-threaded: no clock, no engine, no network.
/// </summary>
public sealed partial class TowerRules
{
    /// <summary>Spikes mode: a tower whose length reaches this is out, and no block stands at or beyond it.</summary>
    public const int DISTANCE_TO_SPIKES = 50;

    /// <summary>Offset and cap of the penalty for a rejected word.</summary>
    public const int WORD_PENALTY = 3;

    public const int MIN_PLAYERS = 2;
    public const int MAX_CATEGORIES = 35;

    /// <summary>Seconds a player has to type a word.</summary>
    public const int MAX_WRITE_TIME = 19;

    /// <summary>Seconds the vote is shown for.</summary>
    public const int MAX_VOTATION_TIME = 20;

    /// <summary>Seconds the vote results stay on screen.</summary>
    public const int WAIT_NEXT_TURN_TIME = 5;

    /// <summary>Seconds between two blocks of a growing tower.</summary>
    public const float SPAWN_DURATION = 0.1f;

    public const int MAX_LARGER_ROUNDS = 5;

    /// <summary>Characters a word may have: the word field's limit, and the server's cut.</summary>
    public const int MAX_WORD_LENGTH = 24;

    /// <summary>Agree votes a word needs to be accepted.</summary>
    public const int VOTES_TO_ACCEPT = 2;

    private readonly List<TowerState> _towers = [];
    private readonly Dictionary<int, TowerState> _byActor = [];
    private readonly HashSet<string> _wordsDictionary = new(StringComparer.Ordinal);

    /// <summary>Raised whenever <see cref="PlayersLeft"/> drops, with the new count.</summary>
    public event Action<int>? OnPlayersLeftChanged;

    /// <summary>The towers of the players still in the room, in the order they were added.</summary>
    public IReadOnlyList<TowerState> Towers => _towers;

    /// <summary>Players still in play; players without a tower count here too.</summary>
    public int PlayersLeft { get; set; }

    /// <summary>A winner has been determined.</summary>
    public bool IsGameOver { get; private set; }

    /// <summary>Every tower is out.</summary>
    public bool AllPlayerDead { get; private set; }

    /// <summary>Lava mode for the turn being judged.</summary>
    public bool IsLargerMode { get; private set; }

    /// <summary>Every word accepted so far, lower-cased with its blanks removed.</summary>
    public IReadOnlyCollection<string> UsedWords => _wordsDictionary;

    /// <summary>Localization key of a category: index 0 … 34 gives "_TW_CATEGORY_1" … "_TW_CATEGORY_35".</summary>
    public static string CategoryKey(int index) => "_TW_CATEGORY_" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public TowerState? GetTower(int actorNumber) => _byActor.GetValueOrDefault(actorNumber);

    public bool HasTower(int actorNumber) => _byActor.ContainsKey(actorNumber);

    /// <summary>Gives a player a new, empty tower (or returns the one it has).</summary>
    public TowerState AddTower(int actorNumber)
    {
        if (_byActor.TryGetValue(actorNumber, out var existing)) return existing;
        var tower = new TowerState(actorNumber);
        _towers.Add(tower);
        _byActor.Add(actorNumber, tower);
        return tower;
    }

    // ---- words -------------------------------------------------------------------------------------------

    /// <summary>A word is accepted with at least two agree votes.</summary>
    public static bool IsAccepted(IReadOnlyList<bool>? votes)
    {
        if (votes is null) return false;
        var agree = 0;
        foreach (var vote in votes)
        {
            if (vote) agree++;
        }
        return agree >= VOTES_TO_ACCEPT;
    }

    /// <summary>The verdict of every word whose votes arrived.</summary>
    public static Dictionary<int, bool> Verdicts(IReadOnlyDictionary<int, bool[]> votes)
    {
        ArgumentNullException.ThrowIfNull(votes);
        var verdicts = new Dictionary<int, bool>(votes.Count);
        foreach (var (actor, array) in votes) verdicts[actor] = IsAccepted(array);
        return verdicts;
    }

    /// <summary>The form in which words are compared: lower-cased, every blank (U+0020) removed.</summary>
    public static string NormalizeWord(string word) =>
        (word ?? "").Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>The word was accepted earlier in this match, in any letter case and spacing.</summary>
    public bool IsWordUsed(string word) => _wordsDictionary.Contains(NormalizeWord(word));

    /// <summary>What the word field keeps of typed text: the grave accent and the replacement character go.</summary>
    public static string FilterTyped(string text) => InputFilter().Replace(text ?? "", "");

    /// <summary>The text as it is sent: trimmed, every run of two or more whitespace characters made one blank.</summary>
    public static string PrepareToSend(string text) => Whitespace().Replace((text ?? "").Trim(), " ");

    /// <summary>The longest accepted word as sent (blanks counted); the first of equals; "" when none was accepted.</summary>
    public static string GetLongestWordValue(IReadOnlyDictionary<int, string> words, IReadOnlyDictionary<int, bool> verdicts) =>
        PickAccepted(words, verdicts, longest: true);

    /// <summary>The shortest accepted word as sent (blanks counted); the first of equals; "" when none was accepted.</summary>
    public static string GetShortestWordValue(IReadOnlyDictionary<int, string> words, IReadOnlyDictionary<int, bool> verdicts) =>
        PickAccepted(words, verdicts, longest: false);

    private static string PickAccepted(IReadOnlyDictionary<int, string> words, IReadOnlyDictionary<int, bool> verdicts, bool longest)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(verdicts);
        string? best = null;
        foreach (var (actor, word) in words)
        {
            if (!verdicts.TryGetValue(actor, out var accepted) || !accepted) continue;
            var value = word ?? "";
            if (best is null || (longest ? value.Length > best.Length : value.Length < best.Length)) best = value;
        }
        return best ?? "";
    }

    /// <summary>Penalty blocks of a rejected word, from the length of the turn's reference word (the shortest
    /// accepted word in lava mode, the longest in spikes mode).</summary>
    public static int Penalty(bool isLargerMode, int referenceLength) =>
        isLargerMode ? Math.Min(referenceLength - WORD_PENALTY, WORD_PENALTY) : referenceLength + WORD_PENALTY;

    // ---- judging -----------------------------------------------------------------------------------------

    /// <summary>
    /// Judges a turn: grows or penalizes every tower whose word has a verdict, marks the towers that are out and
    /// counts them out (in lava mode with the exemption of a single longest tower), and sets each judged tower's
    /// <see cref="TowerState.PendingBlocks"/>.
    /// </summary>
    public void WordValidation(IReadOnlyDictionary<int, string> words, IReadOnlyDictionary<int, bool> verdicts, bool isLargerMode, int lavaSize)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(verdicts);
        IsLargerMode = isLargerMode;
        var count = PlayersLeft;
        var reference = isLargerMode ? GetShortestWordValue(words, verdicts) : GetLongestWordValue(words, verdicts);
        var wentOut = new HashSet<TowerState>();

        foreach (var (actor, word) in words)
        {
            if (!verdicts.TryGetValue(actor, out var accepted) || !_byActor.TryGetValue(actor, out var tower)) continue;
            tower.PreviousTowerLength = tower.TowerLength;
            tower.LastFinalWord = "";
            tower.LastPenaltyBlocks = 0;
            if (accepted)
            {
                var final = (word ?? "").Replace(" ", "", StringComparison.Ordinal);
                tower.LastFinalWord = final;
                if (final.Length > 0) _wordsDictionary.Add(final.ToLowerInvariant());
                tower.TowerLength += final.Length;
            }
            else
            {
                tower.LastPenaltyBlocks = Penalty(isLargerMode, reference.Length);
                tower.TowerLength += tower.LastPenaltyBlocks;
            }
            tower.PendingBlocks = BlocksToGrow(tower, isLargerMode);

            var isOut = isLargerMode ? tower.TowerLength < lavaSize : tower.TowerLength >= DISTANCE_TO_SPIKES;
            if (!isOut) continue;
            count--;
            tower.GameOver = true;
            wentOut.Add(tower);
            if (!isLargerMode) DecreasePlayerLeft(actor);
        }

        if (!isLargerMode) return;

        // Towers compare by their new lengths, among those with blocks from earlier turns.
        // When at most one would be left and a single longest tower went out just now, that tower stays, so that it
        // remains as the last player and wins. It is spared before anyone is counted out, so that "every tower is
        // out" is never seen while it still stands.
        var longest = MaxTowersLength();
        if (count <= 1 && longest.Count == 1 && wentOut.Contains(longest[0])) longest[0].GameOver = false;
        foreach (var tower in _towers.ToList())
        {
            if (tower.GameOver) DecreasePlayerLeft(tower.ActorNumber);
        }
    }

    // The blocks the growth adds: one per letter of an accepted word, else the penalty; never at or beyond the
    // spikes, counted from the length before the turn.
    private static int BlocksToGrow(TowerState tower, bool isLargerMode)
    {
        var blocks = tower.LastFinalWord.Length > 0 ? tower.LastFinalWord.Length : tower.LastPenaltyBlocks;
        if (blocks <= 0) return 0;
        return isLargerMode ? blocks : Math.Clamp(DISTANCE_TO_SPIKES - tower.PreviousTowerLength, 0, blocks);
    }

    /// <summary>The growth of the judged turn has started: its blocks now count as standing.</summary>
    public void CommitGrowth()
    {
        foreach (var tower in _towers)
        {
            tower.BlockCount += tower.PendingBlocks;
            tower.PendingBlocks = 0;
        }
    }

    /// <summary>Counts a player out of play; nothing for a player without a tower or already counted out.</summary>
    /// <returns>True when the player was counted out now.</returns>
    public bool DecreasePlayerLeft(int actorNumber)
    {
        if (!_byActor.TryGetValue(actorNumber, out var tower) || tower.OutOfGame) return false;
        tower.OutOfGame = true;
        PlayersLeft--;
        AllPlayerDead = _towers.TrueForAll(t => t.GameOver);
        OnPlayersLeftChanged?.Invoke(PlayersLeft);
        return true;
    }

    /// <summary>A player left the room: unless the tower was already out, the player is counted out and the tower
    /// leaves the map. A departure never declares a winner by itself.</summary>
    public void PlayerLeft(int actorNumber)
    {
        if (!_byActor.TryGetValue(actorNumber, out var tower) || tower.GameOver) return;
        DecreasePlayerLeft(actorNumber);
        _byActor.Remove(actorNumber);
        _towers.Remove(tower);
    }

    /// <summary>When one player is left, the match has a winner: the first tower still in play (−1 when that player
    /// has no tower).</summary>
    public bool CheckTowerGameEnd(out int winner)
    {
        winner = -1;
        if (PlayersLeft != 1) return false;
        IsGameOver = true;
        winner = _towers.Find(t => !t.GameOver && !t.OutOfGame)?.ActorNumber ?? -1;
        return true;
    }

    // ---- queries -----------------------------------------------------------------------------------------

    public bool IsPlayerGameOver(int actorNumber) => !_byActor.TryGetValue(actorNumber, out var tower) || tower.GameOver;

    /// <summary>Actor numbers of the towers not out, ascending.</summary>
    public IReadOnlyList<int> GetAlivePlayers() =>
        [.. _towers.Where(t => !t.GameOver).Select(t => t.ActorNumber).Order()];

    /// <summary>The tower not out whose top block is highest; the later of equals; −1 when none has blocks.</summary>
    public int GetActorNumberByMaxHeight()
    {
        TowerState? best = null;
        foreach (var tower in _towers)
        {
            if (tower.GameOver || !tower.HasBlocks) continue;
            if (best is null || tower.BlockCount >= best.BlockCount) best = tower;
        }
        return best?.ActorNumber ?? -1;
    }

    /// <summary>The tower not out whose top block is lowest; the earlier of equals; −1 when none has blocks.</summary>
    public int GetActorNumberByMinHeight()
    {
        TowerState? best = null;
        foreach (var tower in _towers)
        {
            if (tower.GameOver || !tower.HasBlocks) continue;
            if (best is null || tower.BlockCount < best.BlockCount) best = tower;
        }
        return best?.ActorNumber ?? -1;
    }

    /// <summary>The highest top block of all towers with blocks, out or not, in blocks; 0 when none.</summary>
    public int MaxBlockHeight() => _towers.Where(t => t.HasBlocks).Select(t => t.BlockCount).DefaultIfEmpty(0).Max();

    /// <summary>The greatest length among towers with blocks; 0 when none.</summary>
    public int MaxTowerLength() => _towers.Where(t => t.HasBlocks).Select(t => t.TowerLength).DefaultIfEmpty(0).Max();

    /// <summary>The towers with blocks whose length is the greatest.</summary>
    public IReadOnlyList<TowerState> MaxTowersLength()
    {
        var max = MaxTowerLength();
        return [.. _towers.Where(t => t.HasBlocks && t.TowerLength >= max)];
    }

    [GeneratedRegex("[`\uFFFD]")]
    private static partial Regex InputFilter();

    [GeneratedRegex(@"\s{2,}")]
    private static partial Regex Whitespace();
}
