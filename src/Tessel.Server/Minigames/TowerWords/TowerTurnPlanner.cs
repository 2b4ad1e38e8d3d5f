using Tessel.Protocol.TowerWords;

namespace Tessel.Server.Minigames.TowerWords;

/// <summary>Where the turns of a match come from.</summary>
public interface ITowerTurnPlan
{
    /// <summary>The next turn: its category index and its lava increment (<see cref="TowerTurnPlanner.SPIKES"/> for a
    /// spikes turn). <paramref name="tallestInPlay"/> is the greatest tower length among the players in play.</summary>
    (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay);
}

/// <summary>
/// Chooses each turn's category and mode.
/// <list type="bullet">
/// <item>Categories come from a shuffled bag of all <see cref="TowerRules.MAX_CATEGORIES"/>: none repeats until every one
/// was used, and a new bag never starts with the category that ended the last one.</item>
/// <item>The first turn is a spikes turn: no tower has blocks yet, so lava would only punish a slow start. After that
/// the mode is a coin toss, except that a third turn of the same mode in a row is never played, and that once a
/// tower in play stands within <see cref="SPIKES_REACH"/> of the spikes every turn is a lava turn. Spikes take every
/// tower that reaches them, so towers that all grew tall would mostly go out together and everybody would lose;
/// the lava leaves the single longest tower standing, so the end has a winner far more often.</item>
/// <item>The k-th lava turn raises the lava by 4 + 3k, give or take one. Words are mostly 4 to 10 letters, so from
/// the second or third lava turn on the lava outruns a tower fed by ordinary words, and by the fifth
/// (<see cref="TowerRules.MAX_LARGER_ROUNDS"/>) it has passed the spikes: the match cannot stall.</item>
/// </list>
/// </summary>
public sealed class TowerTurnPlanner : ITowerTurnPlan
{
    /// <summary>Sent as the lava increment of a spikes turn.</summary>
    public const int SPIKES = -1;

    /// <summary>A long word: a tower this close to the spikes plays lava turns only.</summary>
    public const int SPIKES_REACH = 10;

    private const int MAX_SAME_MODE_IN_A_ROW = 2;

    private readonly Random _random;
    private readonly List<int> _bag = [];
    private int _lastCategory = -1;
    private int _lavaTurns;
    private bool? _lastWasLava;
    private int _sameModeRun;

    public TowerTurnPlanner(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
    }

    /// <summary>Turns planned so far.</summary>
    public int Turns { get; private set; }

    public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay)
    {
        Turns++;
        var category = NextCategory();
        var lava = Turns > 1
            && (tallestInPlay >= TowerRules.DISTANCE_TO_SPIKES - SPIKES_REACH
                || (_sameModeRun >= MAX_SAME_MODE_IN_A_ROW ? _lastWasLava == false : _random.Next(2) == 0));
        _sameModeRun = _lastWasLava == lava ? _sameModeRun + 1 : 1;
        _lastWasLava = lava;
        if (!lava)
        {
            return (category, SPIKES);
        }

        _lavaTurns++;
        return (category, LavaIncrement(_lavaTurns, _random));
    }

    /// <summary>The lava increment of the <paramref name="lavaTurn"/>-th lava turn (from 1).</summary>
    public static int LavaIncrement(int lavaTurn, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lavaTurn, 1);
        ArgumentNullException.ThrowIfNull(random);
        return 4 + (3 * lavaTurn) + random.Next(-1, 2);
    }

    private int NextCategory()
    {
        if (_bag.Count == 0)
        {
            _bag.AddRange(Enumerable.Range(0, TowerRules.MAX_CATEGORIES));
            for (var i = _bag.Count - 1; i > 0; i--)
            {
                var j = _random.Next(i + 1);
                (_bag[i], _bag[j]) = (_bag[j], _bag[i]);
            }

            // The bag is drawn from its end; keep the last category of the old bag away from the new bag's first draw.
            if (_bag[^1] == _lastCategory)
            {
                (_bag[0], _bag[^1]) = (_bag[^1], _bag[0]);
            }
        }

        _lastCategory = _bag[^1];
        _bag.RemoveAt(_bag.Count - 1);
        return _lastCategory;
    }
}
