using System.Globalization;

namespace Tessel.LoadGen;

/// <summary>Inside the server child: collections by generation and their pauses, the longest of them too. The runtime
/// keeps the figures of the last collection of each kind, so they are read often enough to see every one.</summary>
internal sealed class GcPauses : IDisposable
{
    private readonly Timer _timer;
    private readonly long[] _seen = new long[3];
    private readonly int[] _start = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly TimeSpan _pausedBefore = GC.GetTotalPauseDuration();
    private TimeSpan _longest;
    private int _over5;

    private static readonly GCKind[] Kinds = [GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background];

    public GcPauses()
    {
        // Collections before this point are not ours to count.
        for (var k = 0; k < Kinds.Length; k++)
        {
            _seen[k] = GC.GetGCMemoryInfo(Kinds[k]).Index;
        }

        _timer = new Timer(_ => Sample(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(20));
    }

    private void Sample()
    {
        var kinds = Kinds;
        lock (_seen)
        {
            for (var k = 0; k < kinds.Length; k++)
            {
                var info = GC.GetGCMemoryInfo(kinds[k]);
                if (info.Index == 0 || info.Index == _seen[k])
                {
                    continue;
                }

                _seen[k] = info.Index;
                foreach (var pause in info.PauseDurations)
                {
                    _longest = pause > _longest ? pause : _longest;
                    _over5 += pause > TimeSpan.FromMilliseconds(5) ? 1 : 0;
                }
            }
        }
    }

    public string Report()
    {
        Sample();
        lock (_seen)
        {
            var c = CultureInfo.InvariantCulture;
            return string.Format(c, "gen0 {0}, gen1 {1}, gen2 {2} collections; paused {3:F0} ms in all, longest {4:F1} ms, {5} over 5 ms; {6}",
                GC.CollectionCount(0) - _start[0], GC.CollectionCount(1) - _start[1], GC.CollectionCount(2) - _start[2],
                (GC.GetTotalPauseDuration() - _pausedBefore).TotalMilliseconds, _longest.TotalMilliseconds, _over5,
                System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC");
        }
    }

    public void Dispose() => _timer.Dispose();
}
