using System.Collections;
using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Game.Lobby;

/// <summary>The steps the scripted rehearsals are made of, on the stepped clock they drive.</summary>
internal static class RehearsalSteps
{
    /// <summary>Frames with the clock held until <paramref name="condition"/> holds: the wait for the network
    /// costs no game time. Gives up (and quits) after <paramref name="patience"/> of wall time, naming
    /// <paramref name="rehearsal"/> and <paramref name="what"/> it waited for.</summary>
    public static IEnumerator Await(SteppedClock clock, Func<bool> condition, string rehearsal, string what, TimeSpan patience)
    {
        clock.Held = true;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > patience)
            {
                Log.Error($"{rehearsal}: gave up waiting for {what}");
                Application.Quit();
                yield break;
            }
            yield return null;
        }
        clock.Held = false;
    }

    /// <summary>Game frames, for what runs on the game's own clock.</summary>
    public static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }
}
