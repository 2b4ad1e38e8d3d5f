namespace Tessel.Server.Connections;

/// <summary>One token bucket per event code a connection has sent: <c>burst</c> at once, refilled at
/// <c>perSecond</c>. The limits sit far above what a person clicking can reach, so only floods meet them. Buckets
/// are made on first use; a connection sends only a few kinds of event, so it holds only a few.</summary>
internal sealed class EventRates
{
    private readonly Dictionary<byte, Bucket> _buckets = [];

    /// <summary>True when one more <paramref name="code"/> may be handled now; <paramref name="perSecond"/> 0 lifts the
    /// limit (load runs do).</summary>
    public bool Allow(byte code, TimeProvider time, int perSecond, int burst)
    {
        if (perSecond <= 0)
        {
            return true;
        }

        var now = time.GetTimestamp();
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(code, out var bucket))
            {
                bucket = new Bucket { Tokens = burst, Stamp = now };
                _buckets[code] = bucket;
            }

            var refill = time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * perSecond;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + refill);
            bucket.Stamp = now;
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens -= 1;
            return true;
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }
}
