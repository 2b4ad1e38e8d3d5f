using System.Security.Cryptography;
using Tessel.Protocol.Catalog;

namespace Tessel.Server.Economy;

/// <summary>What a token was issued for: the owner, the purpose and (for a coins-shop offer) the offer, with the
/// moment it was handed out.</summary>
internal sealed record RewardTicket(long PlayerId, AdRewardPurpose Purpose, CoinType Currency, int Amount, DateTimeOffset IssuedAt);

internal enum TokenOutcome { Taken, Unknown, NotOwner, OtherPurpose, TooEarly, Expired }

/// <summary>
/// The reward tokens handed out and not yet redeemed. A token is 128 random bits, so it cannot be guessed; it is
/// spent by its owner's first redemption whatever the outcome (early or for another purpose included), so a
/// forged or hurried claim costs the player that advertisement. Another player's attempt leaves it alone: a
/// stranger must not be able to burn someone's reward. Each player holds a few at most, the oldest dropped first.
/// </summary>
internal sealed class RewardTokens
{
    public const int MAX_PER_PLAYER = 4;

    private readonly Dictionary<string, RewardTicket> _open = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly TimeSpan _minWatch;
    private readonly TimeSpan _lifetime;

    public RewardTokens(TimeSpan minWatch, TimeSpan lifetime)
    {
        _minWatch = minWatch;
        _lifetime = lifetime;
    }

    public TimeSpan MinWatch => _minWatch;

    public string Issue(RewardTicket ticket)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (_gate)
        {
            DropStale(ticket.IssuedAt);
            var held = _open.Where(e => e.Value.PlayerId == ticket.PlayerId).OrderBy(e => e.Value.IssuedAt).ToList();
            for (var i = 0; i <= held.Count - MAX_PER_PLAYER; i++)
            {
                _open.Remove(held[i].Key);
            }

            _open[token] = ticket;
        }

        return token;
    }

    public TokenOutcome TryTake(string token, long playerId, AdRewardPurpose purpose, DateTimeOffset now, out RewardTicket? ticket)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(token, out ticket))
            {
                return TokenOutcome.Unknown;
            }

            if (ticket.PlayerId != playerId)
            {
                ticket = null;
                return TokenOutcome.NotOwner;
            }

            _open.Remove(token);
            var watched = now - ticket.IssuedAt;
            if (watched > _lifetime)
            {
                return TokenOutcome.Expired;
            }

            if (ticket.Purpose != purpose)
            {
                return TokenOutcome.OtherPurpose;
            }

            return watched < _minWatch ? TokenOutcome.TooEarly : TokenOutcome.Taken;
        }
    }

    /// <summary>Tokens still held (expired ones included until the next issue sweeps them).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _open.Count;
            }
        }
    }

    private void DropStale(DateTimeOffset now)
    {
        foreach (var stale in _open.Where(e => now - e.Value.IssuedAt > _lifetime).Select(e => e.Key).ToList())
        {
            _open.Remove(stale);
        }
    }
}
