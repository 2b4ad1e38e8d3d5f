using Tessel.Engine;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>Questions about the running match for tools and end-to-end drivers, answered with plain types
/// (−1, empty or false when no match is running).</summary>
public static class TowerWordsProbe
{
    private static TowerWordsManager? Manager =>
        EngineContext.Current.Roots.Select(r => r as TowerWordsManager ?? r.FindFirst<TowerWordsManager>()).FirstOrDefault(m => m is not null);

    public static bool IsRunning() => Manager is not null;

    /// <summary>Actor numbers of the towers in the scene, ascending.</summary>
    public static int[] Actors() => [.. Block.TowerWords.Keys.Order()];

    /// <summary>The tower's length as the rules count it; −1 without a tower.</summary>
    public static int TowerLength(int actor) => Block.Rules.GetTower(actor)?.TowerLength ?? -1;

    /// <summary>Blocks standing in the scene on the tower; −1 without a tower.</summary>
    public static int BlockCount(int actor) => Block.GetTowerWord(actor)?.BlockCount ?? -1;

    /// <summary>The letters of the tower read from its top block down.</summary>
    public static string TowerLetters(int actor) =>
        Block.GetTowerWord(actor) is { } tower ? new string([.. tower.WordBlocks.Select(b => b.Letter == '\0' ? '#' : b.Letter)]) : "";

    public static bool IsOut(int actor) => Block.Rules.IsPlayerGameOver(actor);

    public static int PlayersLeft() => Block.Rules.PlayersLeft;

    public static bool IsGameOver() => Block.Rules.IsGameOver;

    public static bool AllPlayerDead() => Block.Rules.AllPlayerDead;

    /// <summary>The lava's height in blocks (the sum of the increments so far).</summary>
    public static int LavaSize() => Manager?.LavaSize ?? -1;

    /// <summary>The lava surface's height in the scene.</summary>
    public static float LavaHeight() => Manager?.Stage.Lava.position.Y ?? float.NaN;

    public static int CurrentRound() => Manager?.CurrentRounds ?? -1;

    public static bool IsLargerMode() => Manager?.IsLargerMode ?? false;

    public static string CategoryKey() => Manager?.CategoryKey ?? "";

    /// <summary>The word field is shown and can be typed in.</summary>
    public static bool IsWordFieldOpen() => Manager?.View is { IsWordFieldShown: true, WordField.interactable: true };

    public static bool AlreadySent() => Manager?.AlreadySent ?? false;

    /// <summary>Growth, results or lava of a judged turn are still on their way.</summary>
    public static bool IsJudging() => Manager is { } m && (m.IsJudging || Block.currentIncreasingTowers > 0);

    public static bool AreSpikesShown() => Manager?.Stage.Spikes.Active ?? false;

    public static int SpectatedActor() => Manager?.SpectatePanel.CurrentActorNumber ?? -1;

    public static bool IsSpectating() => Manager?.SpectatePanel.IsShown ?? false;

    public static int CoinReward() => Manager?.coinReward ?? -1;

    /// <summary>The player's figure is in the scene and visible (false once the player left).</summary>
    public static bool IsFigureShown(int actor) =>
        EngineContext.Current.Roots.SelectMany(r => r.FindAll<Figure.PlayerSkin>())
            .Any(f => f.Name == "Figure " + actor && f.PlayerVisualizer is { ActiveInHierarchy: true });

    /// <summary>The notice on screen (a death or a departure), in the current language; "" when none.</summary>
    public static string NoticeText() => DeathMessage.Instance is { IsShowing: true } notice ? notice.Text : "";

    public static bool IsVoteScreenOpen() => Manager?.Votation?.IsOpen ?? false;

    /// <summary>The marks of a row of the vote results on screen (kept after the screen closes, until the next vote),
    /// "voter:kind" in order with the kind lower-cased (agree, disagree, missing, author); "" without results.</summary>
    public static string VoteMarks(int actor) =>
        Manager?.Votation?.GetRow(actor) is { AreResultsShown: true } row
            ? string.Join(",", row.VisibleMarks.Select(m => $"{m.Voter}:{m.Kind.ToString().ToLowerInvariant()}"))
            : "";

    /// <summary>Used words of the match, lower-cased without blanks, sorted.</summary>
    public static string[] UsedWords() => [.. Block.Rules.UsedWords.Order(StringComparer.Ordinal)];
}
