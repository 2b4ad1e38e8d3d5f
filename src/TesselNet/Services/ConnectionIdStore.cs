using System.Security.Cryptography;
using System.Text;

namespace TesselNet.Services;

/// <summary>The player's connection id in the preferences store, under <see cref="CONN_ID_KEY"/>: the Base64 text of a
/// fresh 16-byte initialisation vector followed by the AES-256-CBC ciphertext (PKCS#7) of the id's UTF-8 bytes, keyed
/// by PBKDF2-HMAC-SHA1 of the application key with the salt setting. The format is fixed: ids stored by earlier
/// builds must keep loading. The cipher only hides the id from casual reading; the server checks the connect HMAC.</summary>
public sealed class ConnectionIdStore
{
    public const string CONN_ID_KEY = "PlayerConnId";

    /// <summary>Where a stored id that cannot be read is moved, so it is not lost when a new guest id is made.</summary>
    public const string UNREADABLE_CONN_ID_KEY = "PlayerConnIdUnreadable";

    private const int IV_SIZE = 16;
    private const int KEY_SIZE = 32;
    private const int KEY_DERIVATION_ITERATIONS = 1000;

    private readonly IKeyValueStore _preferences;
    private readonly string _secretKey;
    private readonly string _salt;
    private readonly ITesselNetLog _log;
    private readonly Func<int, byte[]> _newVector;

    public ConnectionIdStore(IKeyValueStore preferences, string secretKey, string salt, ITesselNetLog log)
        : this(preferences, secretKey, salt, log, RandomNumberGenerator.GetBytes)
    {
    }

    /// <summary>A store whose initialisation vectors come from <paramref name="newVector"/>, so a test can show that
    /// a given vector yields exactly the text an earlier build wrote.</summary>
    internal ConnectionIdStore(IKeyValueStore preferences, string secretKey, string salt, ITesselNetLog log, Func<int, byte[]> newVector)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(secretKey);
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentNullException.ThrowIfNull(log);
        _preferences = preferences;
        _secretKey = secretKey;
        _salt = salt;
        _log = log;
        _newVector = newVector;
    }

    /// <summary>The stored connection id, decrypted; a new guest id when none is stored. A stored value that cannot be
    /// read is moved aside under <see cref="UNREADABLE_CONN_ID_KEY"/> and replaced by a new guest id (a registered
    /// player signs in again by name).</summary>
    public string? Load()
    {
        var stored = _preferences.GetString(CONN_ID_KEY);
        if (string.IsNullOrEmpty(stored))
        {
            return Save(NewConnectionId());
        }

        try
        {
            var data = Convert.FromBase64String(stored);
            if (data.Length < IV_SIZE)
            {
                throw new FormatException("The stored value is shorter than its initialisation vector.");
            }

            using var aes = Aes.Create();
            aes.Key = DeriveKey(_secretKey);
            var plain = aes.DecryptCbc(data.AsSpan(IV_SIZE), data.AsSpan(0, IV_SIZE), PaddingMode.PKCS7);
            var connId = Encoding.UTF8.GetString(plain);
            if (!Guid.TryParseExact(connId, "D", out _))
            {
                // A wrong key can still yield valid padding; such text must not reach the upgrade headers.
                throw new FormatException("The decrypted value is not a connection id.");
            }

            return connId;
        }
        catch (CryptographicException e)
        {
            _log.Warning("Failed to decrypt connection ID: " + e.Message);
        }
        catch (Exception e)
        {
            _log.Error("Unexpected error loading connection ID: " + e.Message);
        }

        _preferences.SetString(UNREADABLE_CONN_ID_KEY, stored);
        _preferences.DeleteKey(CONN_ID_KEY);
        _log.Warning("The stored connection ID could not be read; it was kept under \"" + UNREADABLE_CONN_ID_KEY
            + "\" and a new guest ID was made.");
        return Save(NewConnectionId());
    }

    /// <summary>Stores <paramref name="connId"/> encrypted under a fresh initialisation vector and flushes the store.
    /// Returns the id, or null when it could not be stored.</summary>
    public string? Save(string connId)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(connId);
            var iv = _newVector(IV_SIZE);
            using var aes = Aes.Create();
            aes.Key = DeriveKey(_secretKey);
            var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(connId), iv, PaddingMode.PKCS7);
            _preferences.SetString(CONN_ID_KEY, Convert.ToBase64String([.. iv, .. cipher]));
            _preferences.Save();
            return connId;
        }
        catch (Exception e)
        {
            _log.Error("Failed to save connection ID: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the stored id (sign-out); the next load makes a new one.</summary>
    public void Delete()
    {
        _preferences.DeleteKey(CONN_ID_KEY);
        _preferences.Save();
    }

    /// <summary>The AES-256 key of the store: PBKDF2-HMAC-SHA1 of <paramref name="secretKey"/> with the salt setting.</summary>
    public byte[] DeriveKey(string secretKey)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        // The parameters are fixed by the stored format; the store only hides the id from casual reading.
#pragma warning disable CA5379, CA5387
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(_salt),
            KEY_DERIVATION_ITERATIONS, HashAlgorithmName.SHA1, KEY_SIZE);
#pragma warning restore CA5379, CA5387
    }

    private static string NewConnectionId() => Guid.NewGuid().ToString("D");
}
