using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Server.Accounts;

/// <summary>Salted PBKDF2-HMAC-SHA256 hashes, kept as "pbkdf2-sha256$iterations$salt$hash" (Base64 parts) so the
/// iteration count can grow later without breaking stored hashes. The work runs on the thread pool, a few at a time,
/// so a burst of sign-ins cannot starve the socket loops.</summary>
public sealed class PasswordHasher : IDisposable
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly int _iterations;
    private readonly SemaphoreSlim _slots = new(Math.Max(1, Environment.ProcessorCount / 2));
    private readonly Lazy<string> _dummyHash;
    private readonly Dictionary<string, int> _inFlight = new(StringComparer.Ordinal);
    private readonly int _perSource;
    private readonly int _overall;
    private int _total;

    /// <param name="perSource">Hashes one address may have queued or running at once.</param>
    /// <param name="overall">Hashes queued or running at once in all.</param>
    public PasswordHasher(int iterations, int perSource = int.MaxValue, int overall = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
        _perSource = perSource;
        _overall = overall;
        _dummyHash = new Lazy<string>(() => Compute("not a password", RandomNumberGenerator.GetBytes(SaltBytes), _iterations));
    }

    public async Task<string> HashAsync(string password, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return await RunAsync(() => Compute(password, salt, _iterations), ct);
    }

    /// <summary>True when <paramref name="password"/> matches <paramref name="stored"/>. A missing or malformed hash
    /// still costs one full computation, so the answer time does not tell whether the account exists.</summary>
    public async Task<bool> VerifyAsync(string password, string? stored, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(password);
        return await RunAsync(() => Verify(password, stored), ct);
    }

    /// <summary>Takes a share of the hashing for <paramref name="source"/>, or null at once when the address already
    /// has its share queued or the queue is full: a caller answers "try again shortly" rather than waiting behind
    /// the work of others. Dispose the share when the hashing is done.</summary>
    public IDisposable? TryTakeShare(System.Net.IPAddress source)
    {
        var key = SignInThrottle.SourceKey(source);
        lock (_inFlight)
        {
            _inFlight.TryGetValue(key, out var held);
            if (held >= _perSource || _total >= _overall)
            {
                return null;
            }

            _inFlight[key] = held + 1;
            _total++;
        }

        return new Share(this, key);
    }

    private void Release(string key)
    {
        lock (_inFlight)
        {
            _total--;
            if (_inFlight.TryGetValue(key, out var held) && held > 1)
            {
                _inFlight[key] = held - 1;
            }
            else
            {
                // An address with nothing in flight holds no entry, so the table stays as small as the queue.
                _inFlight.Remove(key);
            }
        }
    }

    private sealed class Share(PasswordHasher owner, string key) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                owner.Release(key);
            }
        }
    }

    private bool Verify(string password, string? stored)
    {
        if (!TryParse(stored, out var iterations, out var salt, out var expected))
        {
            TryParse(_dummyHash.Value, out iterations, out salt, out expected);
            Derive(password, salt, iterations);
            return false;
        }

        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private async Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        await _slots.WaitAsync(ct);
        try
        {
            return await Task.Run(work, ct);
        }
        finally
        {
            _slots.Release();
        }
    }

    private static string Compute(string password, byte[] salt, int iterations) =>
        string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt),
            Convert.ToBase64String(Derive(password, salt, iterations)));

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    private static bool TryParse(string? stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = (stored ?? "").Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1)
        {
            return false;
        }

        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        return salt.Length > 0 && hash.Length == HashBytes;
    }

    public void Dispose() => _slots.Dispose();
}
