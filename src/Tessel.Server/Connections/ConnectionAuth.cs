using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tessel.Server.Connections;

/// <summary>The upgrade check: a "Conn-Id" of 36-character GUID text and an "HMAC" that is the Base64 of
/// HMAC-SHA256 of that text under the application key, compared in constant time.</summary>
public sealed class ConnectionAuth
{
    public const string CONN_ID_HEADER = "Conn-Id";
    public const string HMAC_HEADER = "HMAC";

    private readonly byte[] _key;

    public ConnectionAuth(string appKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        _key = Encoding.UTF8.GetBytes(appKey);
    }

    /// <summary>The connection id in lower case when both headers are right; otherwise null.</summary>
    public string? Check(IHeaderDictionary headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (!headers.TryGetValue(CONN_ID_HEADER, out var ids) || ids.Count != 1
            || !headers.TryGetValue(HMAC_HEADER, out var macs) || macs.Count != 1)
        {
            return null;
        }

        return Check(ids[0], macs[0]);
    }

    public string? Check(string? connId, string? hmac)
    {
        if (connId is null || hmac is null || connId.Length != 36 || !Guid.TryParseExact(connId, "D", out _))
        {
            return null;
        }

        // Base64 of 32 bytes is 44 characters; anything else cannot match.
        Span<byte> presented = stackalloc byte[33];
        if (hmac.Length != 44 || !Convert.TryFromBase64String(hmac, presented, out var written) || written != 32)
        {
            return null;
        }

        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(connId), expected);
        return CryptographicOperations.FixedTimeEquals(expected, presented[..32]) ? connId.ToLowerInvariant() : null;
    }

    /// <summary>The header value a client sends for <paramref name="connId"/>.</summary>
    public static string Sign(string appKey, string connId) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(appKey), Encoding.UTF8.GetBytes(connId)));
}
