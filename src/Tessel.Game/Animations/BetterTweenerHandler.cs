using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;

namespace Tessel.Game.Animations;

/// <summary>
/// Plays a <see cref="TweenPreset"/> on the node it sits on (its parent), or on <see cref="target"/> when one
/// is set: the whole preset, or only its first entry as the show animation, or only its last one as the hide
/// animation. On completion it can go on to play other handlers. Sequences run on real time unless
/// <see cref="ignoreTimeScale"/> is turned off, so interfaces keep moving while the game's time is stopped.
/// </summary>
public class BetterTweenerHandler : Node
{
    private enum Mode { Play, Chained, Show, Hide }

    private Node? _target;

    public BetterTweenerHandler() { }

    public BetterTweenerHandler(TweenPreset? preset, string? name = null) : base(name ?? nameof(BetterTweenerHandler)) =>
        this.preset = preset;

    /// <summary>The animation; callers may swap it.</summary>
    public TweenPreset? preset { get; set; }

    /// <summary>The running sequence, if any.</summary>
    public Sequence? sequence { get; private set; }

    /// <summary>Apply the actions' initial states when the handler starts.</summary>
    public bool _initStart { get; set; }

    /// <summary>Play when the handler starts.</summary>
    public bool _playOnStart { get; set; }

    /// <summary>On completion, also play <see cref="_nextTweeners"/> or <see cref="_nextTweener"/>.</summary>
    public bool _animateOtherTweenerOnComplete { get; set; }

    public bool _useList { get; set; }

    public List<BetterTweenerHandler?> _nextTweeners { get; } = [];

    public BetterTweenerHandler? _nextTweener { get; set; }

    public bool ignoreTimeScale { get; set; } = true;

    /// <summary>Raised on every completion, after the play's own callback.</summary>
    public UIEvent OnCompleteCallback { get; } = new();

    /// <summary>The node animated: the one set, else the parent.</summary>
    public Node? target
    {
        get => _target ?? Parent;
        set => _target = value;
    }

    public bool IsPlaying => sequence is { IsActive: true };

    protected override void Awake()
    {
        ForceInit();
        if (_playOnStart) Play();
    }

    /// <summary>Caches and then applies every action's initial state on the target (when
    /// <see cref="_initStart"/> is set).</summary>
    public void ForceInit()
    {
        if (!_initStart || preset is not { actionSequence.Count: > 0 } p || target is not { } t) return;
        foreach (var entry in p.actionSequence)
        {
            if (entry.action is not { } action) continue;
            action.CacheInitialState(t);
            action.ApplyInitialState(t);
        }
    }

    public void Play(Action? onComplete = null) => Run(Mode.Play, onComplete);

    public void PlayChained(Action? onComplete = null) => Run(Mode.Chained, onComplete);

    /// <summary>Plays only the first entry (when the preset is used as show and hide; otherwise nothing plays and
    /// the callbacks run at once).</summary>
    public void PlayAsShow(Action? onComplete = null) => Run(Mode.Show, onComplete);

    /// <summary>Plays only the last entry, like <see cref="PlayAsShow"/>.</summary>
    public void PlayAsHide(Action? onComplete = null) => Run(Mode.Hide, onComplete);

    /// <summary>Kills the running sequence without completing it.</summary>
    public void Stop()
    {
        if (sequence is { IsActive: true } running) running.Kill(complete: false);
        sequence = null;
    }

    private void Run(Mode mode, Action? onComplete)
    {
        Stop();
        using var scope = (Context ?? EngineContext.Current).Enter();
        var seq = Tween.Sequence();
        seq.SetUpdate(ignoreTimeScale);
        var placed = 0;
        if (preset is { } p && target is { } t)
        {
            foreach (var entry in Entries(p, mode))
            {
                if (entry.action?.CreateTween(t) is not { } tween) continue;
                if (entry.append || placed == 0) seq.Append(tween);
                else seq.Join(tween);
                placed++;
            }
            seq.SetTarget(t);
        }
        var looping = preset?.loop == true;
        if (looping) seq.SetLoops(-1, preset!.loopType);
        if (placed == 0)
        {
            // Nothing to animate: an empty play completes at once (an empty loop never does).
            seq.Kill();
            if (!looping) Completed(mode, onComplete);
            return;
        }
        sequence = seq;
        seq.OnComplete(() =>
        {
            if (sequence == seq) sequence = null;
            Completed(mode, onComplete);
        });
    }

    private static IEnumerable<TweenSequence> Entries(TweenPreset preset, Mode mode)
    {
        var list = preset.actionSequence;
        switch (mode)
        {
            case Mode.Show:
                return preset.useAsShowAndHide && list.Count > 0 ? [list[0]] : [];
            case Mode.Hide:
                return preset.useAsShowAndHide && list.Count > 0 ? [list[^1]] : [];
            default:
                return list;
        }
    }

    private void Completed(Mode mode, Action? onComplete)
    {
        try { onComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Tweener completion callback threw"); }
        OnCompleteCallback.Invoke();
        if (!_animateOtherTweenerOnComplete) return;
        if (_useList)
        {
            foreach (var next in _nextTweeners.ToArray()) PlayNext(next, mode);
        }
        else
        {
            PlayNext(_nextTweener, mode);
        }
    }

    private static void PlayNext(BetterTweenerHandler? next, Mode mode)
    {
        if (next is null || next.IsDestroyed) return;
        switch (mode)
        {
            case Mode.Chained: next.PlayChained(); break;
            case Mode.Show: next.PlayAsShow(); break;
            case Mode.Hide: next.PlayAsHide(); break;
            default: next.Play(); break;
        }
    }

    protected override void OnDestroy() => Stop();
}
