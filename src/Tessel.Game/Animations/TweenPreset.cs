using System.Collections;
using Tessel.Engine.Tweens;

namespace Tessel.Game.Animations;

/// <summary>One entry of a preset: an action that runs after the entries before it, or together with the
/// previous one.</summary>
public sealed class TweenSequence
{
    public TweenSequence() { }

    public TweenSequence(TweenAction action, bool append = true)
    {
        this.action = action;
        this.append = append;
    }

    public TweenAction? action { get; set; }

    public bool append { get; set; } = true;
}

/// <summary>
/// An animation: tween actions in order, appended or joined. With <see cref="useAsShowAndHide"/> the first entry
/// is also the show animation and the last one the hide animation.
/// </summary>
public sealed class TweenPreset : IEnumerable<TweenSequence>
{
    public List<TweenSequence> actionSequence { get; } = [];

    /// <summary>Repeat for ever (a looping preset never completes).</summary>
    public bool loop { get; set; }

    public LoopType loopType { get; set; } = LoopType.Restart;

    public bool useAsShowAndHide { get; set; }

    /// <summary>Appends an entry (collection-initializer friendly).</summary>
    public void Add(TweenAction action) => actionSequence.Add(new TweenSequence(action));

    /// <summary>Adds an entry that runs after the previous ones (<paramref name="append"/>) or with the last one.</summary>
    public void Add(TweenAction action, bool append) => actionSequence.Add(new TweenSequence(action, append));

    public IEnumerator<TweenSequence> GetEnumerator() => actionSequence.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
