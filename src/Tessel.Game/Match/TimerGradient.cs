using Tessel.Engine;

namespace Tessel.Game.Match;

/// <summary>Colours over 0…1, blended between the nearest keys; the timer bar reads it at the fraction left.</summary>
public sealed class TimerGradient
{
    private readonly (float Time, Color Color)[] _keys;

    /// <param name="keys">At least one key; times are clamped to 0…1 and sorted.</param>
    public TimerGradient(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a gradient needs a colour", nameof(keys));
        _keys = [.. keys.Select(k => (Math.Clamp(k.Time, 0f, 1f), k.Color)).OrderBy(k => k.Item1)];
    }

    /// <summary>Red when time is up, amber halfway, green when it has just started.</summary>
    public static TimerGradient Default() => new(
        (0f, Color.Html("#E8365A")),
        (0.5f, Color.Html("#FFB31F")),
        (1f, Color.Html("#2BC46A")));

    public Color Evaluate(float time)
    {
        var t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            return t1 <= t0 ? c1 : Color.Lerp(c0, c1, (t - t0) / (t1 - t0));
        }
        return _keys[^1].Color;
    }
}
