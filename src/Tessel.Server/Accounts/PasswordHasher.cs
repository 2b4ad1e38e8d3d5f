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

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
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
