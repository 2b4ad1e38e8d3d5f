using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Game.Audio;
using Tessel.Game.Figure;
using Tessel.Protocol.TowerWords;
using TesselNet.Models;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// The match's shared state, one per running game: the rules (<see cref="TowerRules"/>, shared with the server)
/// and the towers in the scene by actor number, with the growth routine that turns a judged turn into blocks.
/// </summary>
public static class Block
{
    /// <summary>Height of the first block's squash-and-stretch overshoot.</summary>
    public const float POP_HEIGHT = 1.2f;

    /// <summary>Width of a new block as it starts to pop, and where the overshoot leaves it.</summary>
    public const float POP_START_WIDTH = 1.3f;
    public const float POP_END_WIDTH = 0.8f;
    public const float POP_DURATION = 0.1f;
    public const float SETTLE_DURATION = 0.07f;

    /// <summary>Pitch step between two blocks of one growth.</summary>
    public const float PLOP_PITCH_STEP = 0.1f;
    public const float PLOP_VOLUME = 0.75f;

    private sealed class State
    {
        public TowerRules Rules = new();
        public Dictionary<int, TowerWord> TowerWords = [];
        public int CurrentIncreasingTowers;
        public Action? AllTowerIncrease;
    }

    private static State S => EngineContext.Current.GetOrAddService(static _ => new State());

    /// <summary>The rules of the match being played.</summary>
    public static TowerRules Rules => S.Rules;

    /// <summary>The towers of the players still in the room, by actor number.</summary>
    public static IReadOnlyDictionary<int, TowerWord> TowerWords => S.TowerWords;

    /// <summary>Towers whose growth routine is still running.</summary>
    public static int currentIncreasingTowers => S.CurrentIncreasingTowers;

    /// <summary>Raised once per judged turn, when the last growing tower finishes.</summary>
    public static event Action? OnAllTowerIncrease
    {
        add => S.AllTowerIncrease += value;
        remove => S.AllTowerIncrease -= value;
    }

    /// <summary>Raised with the new count whenever the players in play drop.</summary>
    public static event Action<int>? OnPlayersLeftChanged
    {
        add => S.Rules.OnPlayersLeftChanged += value;
        remove => S.Rules.OnPlayersLeftChanged -= value;
    }

    /// <summary>A new match: fresh rules, no towers, no listeners.</summary>
    public static void Reset()
    {
        var s = S;
        s.Rules = new TowerRules();
        s.TowerWords = [];
        s.CurrentIncreasingTowers = 0;
        s.AllTowerIncrease = null;
    }

    /// <summary>The match is over (the scene ends): towers and used words go, with every listener.</summary>
    public static void Clear() => Reset();

    public static TowerWord? GetTowerWord(int actor) => S.TowerWords.GetValueOrDefault(actor);

    /// <summary>Gives a player a tower on <paramref name="pivot"/>.</summary>
    public static TowerWord AddTower(int actor, Node3D pivot)
    {
        var s = S;
        var tower = new TowerWord(actor, s.Rules.AddTower(actor), pivot);
        s.TowerWords[actor] = tower;
        return tower;
    }

    /// <summary>A player left the room: unless the tower was already out it is counted out and leaves the map
    /// (its blocks stay where they stand).</summary>
    public static void PlayerLeft(int actor)
    {
        var s = S;
        s.Rules.PlayerLeft(actor);
        if (!s.Rules.HasTower(actor)) s.TowerWords.Remove(actor);
    }

    /// <summary>Creates the player's figure on the pivot wearing the player's skin and accessory, with the
    /// (coloured) nickname, and records it on the player's tower.</summary>
    public static PlayerSkin CreatePlayer(Player player, Func<PlayerSkin> figureTemplate, Node3D pivot, string nickname)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(figureTemplate);
        ArgumentNullException.ThrowIfNull(pivot);
        var figure = figureTemplate();
        figure.Name = "Figure " + player.ActorNumber;
        figure.FollowMainCamera = true;
        pivot.Add(figure);
        // The pivot is the first block's centre: with no block yet the figure stands on the floor below it.
        figure.localPosition = new Vector3(0, -WordBlock.SIZE / 2f, 0);
        figure.SetPlayer(player, nickname).ShowNickname().Show();
        if (S.TowerWords.TryGetValue(player.ActorNumber, out var tower)) tower.PlayerSkin = figure;
        return figure;
    }

    /// <summary>Puts the figure at (0, height of <paramref name="position"/>, 0) under its pivot, unrotated.</summary>
    public static void UpdatePlayerPosition(int actor, Vector3 position)
    {
        if (GetTowerWord(actor)?.PlayerSkin is not { } figure) return;
        figure.localPosition = new Vector3(0, position.Y, 0);
        figure.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Starts the growth of every judged tower on <paramref name="runner"/>: each shows exactly the blocks the rules
    /// counted for it (which then count as standing), and the last routine to finish raises
    /// <see cref="OnAllTowerIncrease"/>. With no judged tower the end of growth is raised at once.
    /// </summary>
    public static void IncreaseTowers(IReadOnlyDictionary<int, string> words, IReadOnlyDictionary<int, bool> verdicts,
        Node runner, Func<WordBlock> blockTemplate, Action? onProgress)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(verdicts);
        ArgumentNullException.ThrowIfNull(runner);
        var s = S;
        var growing = new List<int>();
        foreach (var actor in words.Keys)
        {
            if (!verdicts.ContainsKey(actor) || !s.TowerWords.TryGetValue(actor, out var tower)) continue;
            tower.GrowthBlocks = tower.State.PendingBlocks;
            growing.Add(actor);
        }
        s.Rules.CommitGrowth();
        if (growing.Count == 0)
        {
            s.AllTowerIncrease?.Invoke();
            return;
        }
        // Counted before any routine runs, so a tower with nothing to add cannot end the growth of the others.
        s.CurrentIncreasingTowers += growing.Count;
        foreach (var actor in growing) runner.StartRoutine(SpawnTowerBlocks(actor, blockTemplate, null, onProgress, counted: true));
    }

    /// <summary>The growth routine of one tower (see <see cref="IncreaseTowers"/>).</summary>
    public static IEnumerator SpawnTowerBlocks(int actorNumber, Func<WordBlock> blockTemplate, Color? color, Action? onProgress) =>
        SpawnTowerBlocks(actorNumber, blockTemplate, color, onProgress, counted: false);

    private static IEnumerator SpawnTowerBlocks(int actorNumber, Func<WordBlock> blockTemplate, Color? color, Action? onProgress, bool counted)
    {
        ArgumentNullException.ThrowIfNull(blockTemplate);
        var s = S;
        var rules = s.Rules;
        if (!counted) s.CurrentIncreasingTowers++;
        try
        {
            if (!s.TowerWords.TryGetValue(actorNumber, out var tower)) yield break;
            var state = tower.State;
            var word = state.LastFinalWord;
            var penalty = word.Length == 0;
            var count = penalty ? state.LastPenaltyBlocks : word.Length;
            var blockColor = color ?? (penalty ? WordBlock.PenaltyColor : WordBlock.LetterColor);
            var toShow = tower.GrowthBlocks;
            tower.GrowthBlocks = 0;
            var grew = state.PreviousTowerLength < state.TowerLength;
            var height = 0f;
            var basePosition = tower.TopBlock is { } top
                ? top.localPosition + Vector3.UnitY * top.BlockHeight
                : Vector3.Zero;
            var shown = 0;
            for (var i = count - 1; i >= 0 && shown < toShow; i--)
            {
                // A player who left takes the tower out of the map: nothing more is added to it.
                if (!s.TowerWords.TryGetValue(actorNumber, out var still) || still != tower) yield break;
                var block = blockTemplate();
                block.Name = "Block " + tower.BlockCount;
                block.SetColor(blockColor).SetLetter(penalty ? '\0' : word[i]);
                if (height <= 0f) height = block.BlockHeight;
                block.localPosition = basePosition + Vector3.UnitY * (height * (count - 1 - i));
                tower.PivotParent.Add(block);
                Pop(block);
                tower.PushBlock(block);
                if (grew) UpdatePlayerPosition(actorNumber, block.localPosition + Vector3.UnitY * 0.5f);
                AudioManager.Instance?.PlaySound(ActionType.Plop, 1f + PLOP_PITCH_STEP * shown, PLOP_VOLUME);
                shown++;
                onProgress?.Invoke();
                // Real time: the growth keeps pace with the server's turns even while the game's time is stopped.
                yield return Wait.Realtime(TowerRules.SPAWN_DURATION);
            }
        }
        finally
        {
            // Runs when the routine ends, when it is stopped, and when its runner is destroyed.
            // A routine of a match that was reset meanwhile no longer counts.
            if (ReferenceEquals(rules, s.Rules))
            {
                s.CurrentIncreasingTowers = Math.Max(0, s.CurrentIncreasingTowers - 1);
                if (s.CurrentIncreasingTowers == 0) s.AllTowerIncrease?.Invoke();
            }
        }
    }

    /// <summary>The squash-and-stretch of a new block: up to 1.2 high while it narrows from 1.3 to 0.8 wide, then
    /// both settle at 1.</summary>
    private static void Pop(WordBlock block)
    {
        block.localScale = new Vector3(POP_START_WIDTH, 0f, POP_START_WIDTH);
        Tween.Sequence()
            .Append(block.TweenScaleY(POP_HEIGHT, POP_DURATION).SetEase(Ease.OutQuad))
            .Join(block.TweenScaleXZ(POP_END_WIDTH, POP_DURATION).SetEase(Ease.OutBack))
            .Append(block.TweenScaleY(1f, SETTLE_DURATION).SetEase(Ease.InSine))
            .Join(block.TweenScaleXZ(1f, SETTLE_DURATION).SetEase(Ease.InSine))
            .SetUpdate(true).SetTarget(block);
    }
}
