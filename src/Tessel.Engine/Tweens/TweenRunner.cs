/*
 * Advances the registered tweens once per Step with the context's scaled and real frame deltas.
 * Tweens added during a step wait in _added and join the main list after the loop. Killing only
 * deactivates a tween; the sweep at the end of Step drops it.
 */
namespace Tessel.Engine.Tweens;

/// <summary>Runs the top-level tweens of one engine context.</summary>
public sealed class TweenRunner
{
    private readonly EngineContext _context;
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];
    private bool _stepping;

    internal TweenRunner(EngineContext context) => _context = context;

    public int Count => _tweens.Count(t => t.IsActive) + _added.Count;

    internal void Add(Tween tween)
    {
        tween.BornFrame = _context.TimeState.FrameCount;
        if (_stepping) _added.Add(tween);
        else _tweens.Add(tween);
    }

    internal void Remove(Tween tween)
    {
        _tweens.Remove(tween);
        _added.Remove(tween);
    }

    public int Kill(Node target, bool complete) => KillWhere(t => t.Target == target, complete);

    public int KillById(object id, bool complete) => KillWhere(t => Equals(t.Id, id), complete);

    private int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var n = 0;
        // Loops over a copy, because kill callbacks may add or remove tweens; one that an earlier
        // callback killed is skipped and not counted.
        foreach (var t in _tweens.Concat(_added).ToArray())
        {
            if (!t.IsActive || !match(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void Step()
    {
        var time = _context.TimeState;
        _stepping = true;
        try
        {
            // Tweens made this frame start counting from the next one, as routines do.
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                // A tween born in frame 7 is skipped while FrameCount is 7 and first advances in
                // frame 8.
                if (tween.BornFrame >= time.FrameCount) continue;
                tween.Advance(time.DeltaTime, time.UnscaledDeltaTime);
            }
        }
        finally
        {
            // Reset even when a tween's setter throws; otherwise additions made between steps
            // would keep going to _added.
            _stepping = false;
        }
        _tweens.RemoveAll(t => !t.IsActive);
        _tweens.AddRange(_added);
        _added.Clear();
    }
}
