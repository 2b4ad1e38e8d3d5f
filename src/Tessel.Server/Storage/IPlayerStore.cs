using Tessel.Protocol.Catalog;

namespace Tessel.Server.Storage;

/// <summary>A stored player as the server knows it. <see cref="PasswordHash"/> never leaves the server.</summary>
public sealed record PlayerRecord
{
    public long Id { get; init; }
    public string ConnId { get; init; } = "";
    public string NickName { get; init; } = "";
    public bool IsGuest { get; init; } = true;
    public string Email { get; init; } = "";
    public string PasswordHash { get; init; } = "";
    public int SkinIndex { get; init; }
    public int AccessoryId { get; init; } = ShopCatalog.NO_ACCESSORY_ID;
    public int Coins { get; init; }
    public int Gems { get; init; }
    public bool ReservedFlag { get; init; }
    public IReadOnlyList<int> BoughtSkins { get; init; } = [];
    public IReadOnlyList<int> BoughtAccessories { get; init; } = [];

    /// <summary>Coins of the last match reward, 0 when none is open for doubling.</summary>
    public int LastReward { get; init; }
    public bool LastRewardDoubled { get; init; }

    /// <summary>Unix milliseconds of the last honoured top-up, or null.</summary>
    public long? LastTopUpAt { get; init; }
}

/// <summary>What a new guest starts with.</summary>
public sealed record NewPlayer(string ConnId, string NickName, int Coins, int Gems);

public enum RegisterOutcome { Registered, AlreadyRegistered, NameTaken, NotFound }

public enum RenameOutcome { Renamed, NameTaken, NotFound }

public enum PurchaseOutcome { Bought, AlreadyOwned, NotEnoughCoins, NotFound }

public enum ChangeOutcome { Applied, Refused, NotFound }

/// <summary>One analytics event as stored.</summary>
public sealed record AnalyticsEvent(long Id, string EventName, string Body, long ReceivedAt);

/// <summary>Every change of a player happens in one transaction; a refused change leaves the row untouched.
/// Names are unique among registered players regardless of letter case.</summary>
public interface IPlayerStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>The player behind <paramref name="connId"/>, created from <paramref name="newPlayer"/> when unseen
    /// (owning every free catalogue item).</summary>
    Task<PlayerRecord> GetOrCreateAsync(NewPlayer newPlayer, CancellationToken ct = default);

    Task<PlayerRecord?> GetAsync(long playerId, CancellationToken ct = default);

    Task<PlayerRecord?> FindByConnIdAsync(string connId, CancellationToken ct = default);

    /// <summary>The registered player of that name, in any letter case.</summary>
    Task<PlayerRecord?> FindRegisteredAsync(string userName, CancellationToken ct = default);

    Task<RegisterOutcome> RegisterAsync(long playerId, string userName, string passwordHash, CancellationToken ct = default);

    Task<RenameOutcome> RenameAsync(long playerId, string userName, CancellationToken ct = default);

    Task<bool> SetPasswordHashAsync(long playerId, string passwordHash, CancellationToken ct = default);

    /// <summary>Removes the player with everything it owns.</summary>
    Task<bool> DeleteAsync(long playerId, CancellationToken ct = default);

    /// <summary>Adds the item and takes <paramref name="price"/> coins, or changes nothing.</summary>
    Task<PurchaseOutcome> BuyAsync(long playerId, CatalogItemKind kind, int itemId, int price, CancellationToken ct = default);

    /// <summary>Wears the item if owned; accessory −1 takes the accessory off.</summary>
    Task<ChangeOutcome> EquipAsync(long playerId, CatalogItemKind kind, int itemId, CancellationToken ct = default);

    /// <summary>Takes <paramref name="price"/> of <paramref name="paid"/> and gives <paramref name="amount"/> of
    /// <paramref name="received"/>, or changes nothing when the balance is short.</summary>
    Task<ChangeOutcome> ExchangeAsync(long playerId, CoinType paid, int price, CoinType received, int amount, CancellationToken ct = default);

    /// <summary>Adds a match reward and opens it for one doubling.</summary>
    Task<ChangeOutcome> GrantMatchRewardAsync(long playerId, int coins, CancellationToken ct = default);

    /// <summary>Adds <paramref name="coins"/> again when it equals the open match reward, and closes it.</summary>
    Task<ChangeOutcome> DoubleLastRewardAsync(long playerId, int coins, CancellationToken ct = default);

    /// <summary>Adds <paramref name="amount"/> of <paramref name="currency"/> when no top-up, of either currency, was
    /// honoured after <paramref name="notBefore"/>.</summary>
    Task<ChangeOutcome> TopUpAsync(long playerId, CoinType currency, int amount, DateTimeOffset now, DateTimeOffset notBefore, CancellationToken ct = default);

    Task AddAnalyticsEventAsync(string eventName, string body, DateTimeOffset receivedAt, CancellationToken ct = default);

    /// <summary>Notes that the player connected at <paramref name="now"/>.</summary>
    Task MarkSeenAsync(long playerId, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Deletes the guests that never played — no match, purchase, exchange or top-up on record, never
    /// registered — made and last seen before <paramref name="before"/>; answers how many went.</summary>
    Task<int> DeleteNeverPlayedGuestsAsync(DateTimeOffset before, CancellationToken ct = default);

    /// <summary>Deletes the events received before <paramref name="before"/>; answers how many went.</summary>
    Task<int> DeleteAnalyticsEventsBeforeAsync(DateTimeOffset before, CancellationToken ct = default);

    Task<IReadOnlyList<AnalyticsEvent>> ReadAnalyticsEventsAsync(int limit, CancellationToken ct = default);
}
