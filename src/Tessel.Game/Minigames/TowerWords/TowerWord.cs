using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Game.Audio;
using Tessel.Game.Figure;
using Tessel.Protocol.TowerWords;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// One player's tower in the scene: the pivot it stands on, its stack of blocks, the player's figure on top, and
/// the rules' count of it (<see cref="State"/>). The rules decide; this only shows.
/// Its death effects run on real time, so they keep up with the match while the game's time is stopped.
/// </summary>
public sealed class TowerWord
{
    /// <summary>How long the pivot shakes before a falling tower sinks.</summary>
    public const float SHAKE_DURATION = 2f;

    /// <summary>A burnt figure waits this long, then takes <see cref="FIGURE_SINK_DURATION"/> to go this deep.</summary>
    public const float FIGURE_SINK_DELAY = 0.6f, FIGURE_SINK_DURATION = 1.2f, FIGURE_SINK_DEPTH = 2.5f;

    /// <summary>How long a falling tower takes to sink.</summary>
    public const float SINK_DURATION = 3f;

    private readonly Stack<WordBlock> _wordBlocks = new();

    public TowerWord(int actorNumber, TowerState state, Node3D pivotParent)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(pivotParent);
        ActorNumber = actorNumber;
        State = state;
        _pivotParent = pivotParent;
    }

    private readonly Node3D _pivotParent;

    public int ActorNumber { get; }

    /// <summary>The rules' count of this tower (length, verdict of the turn, out or not).</summary>
    public TowerState State { get; }

    /// <summary>The pivot the tower stands on; blocks and figure are its children.</summary>
    public Node3D PivotParent => _pivotParent;

    /// <summary>The player's figure, standing on the top block.</summary>
    public PlayerSkin? PlayerSkin { get; internal set; }

    /// <summary>The figure's node (the one <see cref="Block.UpdatePlayerPosition"/> moves).</summary>
    public Node3D? PlayerPoint => PlayerSkin;

    /// <summary>The blocks, top block last.</summary>
    public IReadOnlyCollection<WordBlock> WordBlocks => _wordBlocks;

    public int BlockCount => _wordBlocks.Count;

    public WordBlock? TopBlock => _wordBlocks.Count > 0 ? _wordBlocks.Peek() : null;

    /// <summary>Blocks the running growth may still add (taken from the rules when the growth starts).</summary>
    internal int GrowthBlocks { get; set; }

    /// <summary>The tower is falling (spikes) or has fallen.</summary>
    public bool IsFalling { get; private set; }

    /// <summary>Raised with the actor number when this tower's death effect starts.</summary>
    public event Action<int>? OnGameOver;

    internal void PushBlock(WordBlock block) => _wordBlocks.Push(block);

    /// <summary>The world height of the figure's feet (the pivot's when there is no figure).</summary>
    public float FigureHeight => (PlayerSkin as Node3D ?? _pivotParent).position.Y;

    /// <summary>
    /// Plays this tower's death once: the notice (through <see cref="OnGameOver"/>), the figure's burn (lava) or
    /// teleport (spikes) effect, in spikes mode the fall, and the fire or falling sound.
    /// </summary>
    public void TriggerGameOver(int actor, bool isLargerMode)
    {
        if (State.HasPlayDeathEffect) return;
        OnGameOver?.Invoke(actor);
        PlayerSkin?.PlayPlayerParticle(isLargerMode ? 0 : 1);
        if (!isLargerMode) FallingTower();
        else SinkFigure();
        AudioManager.Instance?.PlaySound(isLargerMode ? ActionType.Fire : ActionType.TowerFalling, withPitch: true, volume: 0.5f);
        State.HasPlayDeathEffect = true;
    }

    /// <summary>A burnt figure goes down into the lava once its flames have shown, instead of standing on the lava
    /// beside the players still in the match.</summary>
    private void SinkFigure()
    {
        if (PlayerSkin is not { } figure) return;
        var sunk = figure.localPosition.Y - FIGURE_SINK_DEPTH;
        Tween.Sequence()
            .AppendInterval(FIGURE_SINK_DELAY)
            .Append(figure.TweenLocalPositionY(sunk, FIGURE_SINK_DURATION).SetEase(Ease.InQuad))
            .AppendCallback(() =>
            {
                figure.Hide();
                figure.HideNickname();
            })
            .SetUpdate(true).SetTarget(figure);
    }

    /// <summary>A tower that is out and has not played its death shakes on its pivot, then sinks
    /// to the height of minus its length, below the floor.</summary>
    public void FallingTower()
    {
        if (!State.GameOver || State.HasPlayDeathEffect || IsFalling) return;
        IsFalling = true;
        var pivot = _pivotParent;
        Tween.Sequence()
            .Append(pivot.ShakePosition(SHAKE_DURATION, new Vector3(0.2f, 0f, 0.2f), vibrato: 15, randomness: 90f, fadeOut: true))
            .Append(pivot.TweenLocalPositionY(-State.TowerLength, SINK_DURATION).SetEase(Ease.OutQuad))
            .SetUpdate(true).SetTarget(pivot);
    }
}
