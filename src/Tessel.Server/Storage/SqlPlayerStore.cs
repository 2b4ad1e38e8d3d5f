/*
 * Turns player and analytics operations into SQL, leaving connections, schema steps, locks and the
 * recognition of unique violations to a subclass. InitializeAsync has to finish first, since the
 * other operations expect its tables. A write takes the write gate, then a connection, then a
 * transaction; single statements go through WriteAsync, while multi-step changes do the same
 * themselves. Conditions mostly sit in the WHERE clause, so checking and changing are one step and
 * the number of affected rows becomes the outcome. Leaving a transaction without a commit rolls it
 * back, which is how refusals undo earlier steps. Reads skip the gate.
 */
using System.Data.Common;
using Tessel.Protocol.Catalog;
using Tessel.Server.Accounts;

namespace Tessel.Server.Storage;

/// <summary>The store over plain SQL shared by SQLite and PostgreSQL. Every value reaches the database as a
/// parameter; the only text put into statements is column names chosen from enums here.</summary>
public abstract class SqlPlayerStore : IPlayerStore
{
    /// <summary>
    /// LoadAsync reads these columns by position, so a column added, removed or moved here needs
    /// the same change in its reader indexes.
    /// </summary>
    private const string PlayerColumns =
        "id, conn_id, nickname, is_guest, email, password_hash, skin_index, accessory_id, coins, gems, reserved_flag, " +
        "last_reward, last_reward_doubled, last_topup_at";

    /// <summary>Schema steps; entry i brings version i to version i + 1.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>
    /// Returns an open connection that the caller owns and disposes.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Tells a lost race for a name or an item, which callers answer with an outcome, from other
    /// database errors, which pass through to them.
    /// </summary>
    protected abstract bool IsUniqueViolation(Exception error);

    /// <summary>Serialises schema changes between servers sharing one database.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Serialises registrations and renames to names of one fold (SQLite writes one at a time anyway).</summary>
    protected virtual Task LockNameAsync(DbConnection connection, DbTransaction tx, string fold, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Held around every writing transaction (SQLite takes one writer at a time).</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public virtual ValueTask DisposeAsync()
    {
        // The base holds nothing to release; a subclass with a pool or a gate overrides this
        // method.
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>Runs once before the schema is checked.</summary>
    protected virtual Task PrepareDatabaseAsync(CancellationToken ct) => Task.CompletedTask;

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // The order matters: preparation comes before any schema work, and the fold filling reads
        // and writes name_fold, a column the migrations add.
        await PrepareDatabaseAsync(ct);
        await MigrateAsync(ct);
        await FillNameFoldsAsync(ct);
    }

    private async Task MigrateAsync(CancellationToken ct)
    {
        // Locals are disposed in reverse order, so the transaction and the connection are finished
        // before the next writer gets the gate.
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Taken before the version is read: a server that waited here then sees the version the
        // other one committed and does not repeat its steps.
        await LockSchemaAsync(connection, tx, ct);
        await ExecAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        // MAX over an empty table gives one row holding NULL, which arrives as DBNull and counts
        // as version 0.
        var current = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM schema_version", ct);
        var version = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        // A database from a newer server is left alone, because this code does not know what its
        // later steps changed.
        if (version > Migrations.Count)
        {
            throw new InvalidOperationException($"The database schema is version {version}, newer than this server ({Migrations.Count}).");
        }

        // With three entries and a database at version 1, this runs entries 1 and 2 and version 3
        // is recorded below. All steps share one transaction, so a failing statement leaves the
        // database at the version it had.
        for (var v = version; v < Migrations.Count; v++)
        {
            foreach (var statement in Migrations[v])
            {
                await ExecAsync(connection, tx, statement, ct);
            }
        }

        if (version < Migrations.Count)
        {
            // Deleting before inserting keeps a single row in the table, whatever number of steps
            // ran.
            await ExecAsync(connection, tx, "DELETE FROM schema_version", ct);
            await ExecAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", Migrations.Count));
        }

        await tx.CommitAsync(ct);
    }

    /// <summary>The second schema step: <c>played</c> marks a player who did something the store keeps (a match
    /// ended with them in it, a purchase, an exchange, a top-up), <c>last_seen_at</c> the last connection. Rows made
    /// before count as played when anything of theirs shows it — registered, a reward, a top-up, an item or a look
    /// beyond what every guest gets — since a match that paid nothing left no trace then.</summary>
    protected static string[] GuestActivityMigration(string timeType)
    {
        // The number of free items in the catalogue, which is what GetOrCreateAsync gives a new
        // guest. Owning more than that shows a purchase: if 3 items are free, a guest with 3 rows
        // stays unplayed and one with 4 counts as played.
        var given = ShopCatalog.Items(CatalogItemKind.Skin).Count(i => i.Price == 0) + ShopCatalog.Items(CatalogItemKind.Accessory).Count(i => i.Price == 0);
        // The columns have to exist before the updates fill them. The values put into the text are
        // catalogue numbers and the column type passed by the subclass, formatted without regard
        // to the server's culture. The partial index covers the rows DeleteNeverPlayedGuestsAsync
        // looks for.
        return
        [
            "ALTER TABLE players ADD COLUMN played INTEGER NOT NULL DEFAULT 0",
            $"ALTER TABLE players ADD COLUMN last_seen_at {timeType}",
            "UPDATE players SET last_seen_at = created_at",
            string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"UPDATE players SET played = 1 WHERE is_guest = 0 OR last_reward <> 0 OR last_topup_at IS NOT NULL " +
                $"OR skin_index <> {ShopCatalog.DEFAULT_SKIN_ID} OR accessory_id <> {ShopCatalog.NO_ACCESSORY_ID} " +
                $"OR (SELECT COUNT(*) FROM owned_items WHERE player_id = players.id) > {given}"),
            "CREATE INDEX players_idle_guests ON players (created_at) WHERE is_guest = 1 AND played = 0",
        ];
    }

    /// <summary>The third schema step: <c>name_fold</c>, the <see cref="NameFold"/> of a registered name. Names that
    /// collided before under it keep theirs, so it is indexed, not unique; rows made before are filled at start.</summary>
    protected static readonly string[] NameFoldMigration =
    [
        "ALTER TABLE players ADD COLUMN name_fold TEXT",
        "CREATE INDEX players_name_fold ON players (name_fold)",
    ];

    /// <summary>Fills the fold of registered names stored before it was kept, a batch at a time.</summary>
    private async Task FillNameFoldsAsync(CancellationToken ct)
    {
        // The fold is computed in C#, so it cannot be a plain SQL migration step. Each pass gives
        // its rows a fold, which takes them out of the next query; NameFold.Of must therefore not
        // return null, or the loop would not end. For 1200 names the batches are 500, 500, 200 and
        // an empty one that stops it. After an interruption the next start continues with the rows
        // still NULL.
        while (true)
        {
            var batch = new List<(long Id, string Name)>();
            // The batch is read to the end and its connection closed before any update, because
            // WriteAsync takes the gate and opens a connection of its own.
            await using (var connection = await OpenAsync(ct))
            await using (var cmd = Command(connection, null,
                "SELECT id, nickname FROM players WHERE is_guest = 0 AND name_fold IS NULL ORDER BY id LIMIT 500"))
            await using (var reader = await cmd.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    batch.Add((reader.GetInt64(0), reader.GetString(1)));
                }
            }

            if (batch.Count == 0)
            {
                return;
            }

            foreach (var (id, name) in batch)
            {
                await WriteAsync("UPDATE players SET name_fold = @f WHERE id = @id", ct, ("@f", NameFold.Of(name)), ("@id", id));
            }
        }
    }

    /// <summary>The schema version now in the database.</summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken ct = default)
    {
        // Reads the table that InitializeAsync creates, so on a database never initialised the
        // query fails instead of answering 0.
        await using var connection = await OpenAsync(ct);
        var v = await ScalarAsync(connection, null, "SELECT MAX(version) FROM schema_version", ct);
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<PlayerRecord> GetOrCreateAsync(NewPlayer newPlayer, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(newPlayer);
        // A known player is answered without the write gate, and the nickname and balances in
        // newPlayer are then ignored.
        var existing = await FindByConnIdAsync(newPlayer.ConnId, ct);
        if (existing is not null)
        {
            return existing;
        }

        // The block ends before the final read, so the gate is not held while the player is
        // loaded.
        using (var gate = await EnterWriteAsync(ct))
        {
            await using var connection = await OpenAsync(ct);
            await using var tx = await connection.BeginTransactionAsync(ct);
            // Two first connections with one ConnId can both get here. The conflict clause lets
            // one insert and gives the other no id instead of an error. name_key stays NULL, and
            // since a unique column accepts many NULLs, guests may share a nickname.
            var id = await ScalarAsync(connection, tx,
                "INSERT INTO players (conn_id, nickname, is_guest, email, password_hash, skin_index, accessory_id, coins, gems, reserved_flag, " +
                "last_reward, last_reward_doubled, created_at) VALUES (@conn, @nick, 1, '', '', @skin, @acc, @coins, @gems, 0, 0, 0, @now) " +
                "ON CONFLICT (conn_id) DO NOTHING RETURNING id", ct,
                ("@conn", newPlayer.ConnId), ("@nick", newPlayer.NickName), ("@skin", ShopCatalog.DEFAULT_SKIN_ID),
                ("@acc", ShopCatalog.NO_ACCESSORY_ID), ("@coins", newPlayer.Coins), ("@gems", newPlayer.Gems),
                ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            // Just the call that made the row adds the free items; they commit together with it,
            // so a new player is not seen without them.
            if (id is not null and not DBNull)
            {
                var playerId = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
                foreach (var kind in new[] { CatalogItemKind.Skin, CatalogItemKind.Accessory })
                {
                    foreach (var item in ShopCatalog.Items(kind).Where(i => i.Price == 0))
                    {
                        await ExecAsync(connection, tx, "INSERT INTO owned_items (player_id, kind, item_id) VALUES (@p, @k, @i)", ct,
                            ("@p", playerId), ("@k", (int)kind), ("@i", item.Id));
                    }
                }
            }

            await tx.CommitAsync(ct);
        }

        // Reading again gives both the winner and the loser of that race the stored row with its
        // items.
        return await FindByConnIdAsync(newPlayer.ConnId, ct)
            ?? throw new InvalidOperationException("A player row vanished right after it was created.");
    }

    public Task<PlayerRecord?> GetAsync(long playerId, CancellationToken ct = default) =>
        LoadAsync("id = @key", ("@key", playerId), ct);

    public Task<PlayerRecord?> FindByConnIdAsync(string connId, CancellationToken ct = default) =>
        LoadAsync("conn_id = @key", ("@key", connId), ct);

    /// <summary>
    /// Looks up the exact key, not the fold: "Anna" is found as "ANNA", while a look-alike spelling
    /// with another key is not.
    /// </summary>
    public Task<PlayerRecord?> FindRegisteredAsync(string userName, CancellationToken ct = default) =>
        LoadAsync("name_key = @key AND is_guest = 0", ("@key", NameKey(userName)), ct);

    /// <summary>The form in which names are compared: letter case does not count.</summary>
    public static string NameKey(string userName) =>
        userName.Normalize(System.Text.NormalizationForm.FormKC).ToLowerInvariant();

    public async Task<RegisterOutcome> RegisterAsync(long playerId, string userName, string passwordHash, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // No row gives null and means an unknown player; 0 means registered already. Both cases
        // leave before the name lock is taken.
        var guest = await ScalarAsync(connection, tx, "SELECT is_guest FROM players WHERE id = @id", ct, ("@id", playerId));
        if (guest is null or DBNull)
        {
            return RegisterOutcome.NotFound;
        }

        if (Convert.ToInt32(guest, System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            return RegisterOutcome.AlreadyRegistered;
        }

        var key = NameKey(userName);
        // The key ignores letter case and is unique in the table. The fold also catches look-alike
        // names, but its index is not unique, so it needs the lock and the query below.
        var fold = NameFold.Of(userName);
        // The lock has to come before the query. It lasts until the transaction ends, so no other
        // registration or rename to this fold can slip in between the check and the update.
        await LockNameAsync(connection, tx, fold, ct);
        if (await ScalarAsync(connection, tx, "SELECT id FROM players WHERE name_key = @k OR name_fold = @f", ct, ("@k", key), ("@f", fold)) is not (null or DBNull))
        {
            return RegisterOutcome.NameTaken;
        }

        // The unique index on name_key is the last word: two names with one key but different
        // folds would not share a lock, and the loser then ends here as NameTaken.
        try
        {
            await ExecAsync(connection, tx,
                "UPDATE players SET nickname = @n, name_key = @k, name_fold = @f, is_guest = 0, password_hash = @h WHERE id = @id AND is_guest = 1", ct,
                ("@n", userName), ("@k", key), ("@f", fold), ("@h", passwordHash), ("@id", playerId));
            await tx.CommitAsync(ct);
            return RegisterOutcome.Registered;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return RegisterOutcome.NameTaken;
        }
    }

    public async Task<RenameOutcome> RenameAsync(long playerId, string userName, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var key = NameKey(userName);
        var fold = NameFold.Of(userName);
        // As in RegisterAsync, the fold is locked before looking for a holder, and stays locked
        // until commit or rollback.
        await LockNameAsync(connection, tx, fold, ct);
        // The player's own name does not stand in the way: changing only its case or marks is allowed.
        var holder = await ScalarAsync(connection, tx, "SELECT id FROM players WHERE (name_key = @k OR name_fold = @f) AND id <> @id", ct,
            ("@k", key), ("@f", fold), ("@id", playerId));
        if (holder is not (null or DBNull))
        {
            return RenameOutcome.NameTaken;
        }

        try
        {
            var rows = await ExecAsync(connection, tx, "UPDATE players SET nickname = @n, name_key = @k, name_fold = @f WHERE id = @id AND is_guest = 0", ct,
                ("@n", userName), ("@k", key), ("@f", fold), ("@id", playerId));
            // No row matches when the player is unknown or still a guest, so a guest gets NotFound
            // too. The name is checked first, so a taken name is reported as NameTaken even for an
            // unknown player.
            if (rows == 0)
            {
                return RenameOutcome.NotFound;
            }

            await tx.CommitAsync(ct);
            return RenameOutcome.Renamed;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return RenameOutcome.NameTaken;
        }
    }

    /// <summary>
    /// A guest has no password to set: for a guest, as for an unknown id, no row matches and the
    /// answer is false.
    /// </summary>
    public async Task<bool> SetPasswordHashAsync(long playerId, string passwordHash, CancellationToken ct = default) =>
        await WriteAsync("UPDATE players SET password_hash = @h WHERE id = @id AND is_guest = 0", ct, ("@h", passwordHash), ("@id", playerId)) == 1;

    public async Task<bool> DeleteAsync(long playerId, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The items go first because they refer to the player row; with both deletes in one
        // transaction, a failure keeps the player and its items together.
        await ExecAsync(connection, tx, "DELETE FROM owned_items WHERE player_id = @id", ct, ("@id", playerId));
        var rows = await ExecAsync(connection, tx, "DELETE FROM players WHERE id = @id", ct, ("@id", playerId));
        await tx.CommitAsync(ct);
        return rows == 1;
    }

    public async Task<PurchaseOutcome> BuyAsync(long playerId, CatalogItemKind kind, int itemId, int price, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Ownership is checked before payment, so a player who owns the item and is short of coins
        // hears AlreadyOwned, not NotEnoughCoins.
        if (await ScalarAsync(connection, tx, "SELECT 1 FROM owned_items WHERE player_id = @p AND kind = @k AND item_id = @i", ct,
                ("@p", playerId), ("@k", (int)kind), ("@i", itemId)) is not (null or DBNull))
        {
            return PurchaseOutcome.AlreadyOwned;
        }

        // Balance check and payment are one statement, so two purchases at once cannot spend the
        // same coins. With 100 coins and two items at 80, the first leaves 20 and the second
        // matches no row.
        var paid = await ExecAsync(connection, tx, "UPDATE players SET coins = coins - @price, played = 1 WHERE id = @id AND coins >= @price", ct,
            ("@price", price), ("@id", playerId));
        if (paid == 0)
        {
            // An unpaid update does not say why, so a second query separates a short balance from
            // a missing player.
            return await ExistsAsync(connection, tx, playerId, ct) ? PurchaseOutcome.NotEnoughCoins : PurchaseOutcome.NotFound;
        }

        // A parallel purchase of the same item can pass the ownership check too. The primary key
        // then refuses the second insert, and returning without a commit gives the coins back.
        try
        {
            await ExecAsync(connection, tx, "INSERT INTO owned_items (player_id, kind, item_id) VALUES (@p, @k, @i)", ct,
                ("@p", playerId), ("@k", (int)kind), ("@i", itemId));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return PurchaseOutcome.AlreadyOwned;
        }

        await tx.CommitAsync(ct);
        return PurchaseOutcome.Bought;
    }

    public async Task<ChangeOutcome> EquipAsync(long playerId, CatalogItemKind kind, int itemId, CancellationToken ct = default)
    {
        int rows;
        // Taking the accessory off needs no ownership, since the "none" id is not an owned item.
        // The -1 in the statement has to stay equal to NO_ACCESSORY_ID.
        if (kind == CatalogItemKind.Accessory && itemId == ShopCatalog.NO_ACCESSORY_ID)
        {
            rows = await WriteAsync("UPDATE players SET accessory_id = -1 WHERE id = @id", ct, ("@id", playerId));
            return rows == 1 ? ChangeOutcome.Applied : ChangeOutcome.NotFound;
        }

        // Ownership is tested inside the update itself. Zero rows can mean an item not owned or an
        // unknown player, and both are answered with Refused.
        var column = kind == CatalogItemKind.Skin ? "skin_index" : "accessory_id";
        rows = await WriteAsync(
            $"UPDATE players SET {column} = @i WHERE id = @id AND EXISTS (SELECT 1 FROM owned_items WHERE player_id = @id AND kind = @k AND item_id = @i)",
            ct, ("@i", itemId), ("@id", playerId), ("@k", (int)kind));
        return rows == 1 ? ChangeOutcome.Applied : ChangeOutcome.Refused;
    }

    public async Task<ChangeOutcome> ExchangeAsync(long playerId, CoinType paid, int price, CoinType received, int amount, CancellationToken ct = default)
    {
        // One currency on both sides would set the same column twice in a statement. Zero is
        // accepted for price and amount.
        if (paid == received || price < 0 || amount < 0)
        {
            return ChangeOutcome.Refused;
        }

        var from = Column(paid);
        var to = Column(received);
        var rows = await WriteAsync(
            $"UPDATE players SET {from} = {from} - @price, {to} = {to} + @amount, played = 1 WHERE id = @id AND {from} >= @price AND {to} <= @room",
            ct, ("@price", price), ("@amount", amount), ("@id", playerId), ("@room", int.MaxValue - amount));
        return rows == 1 ? ChangeOutcome.Applied : ChangeOutcome.Refused;
    }

    public async Task<ChangeOutcome> GrantMatchRewardAsync(long playerId, int coins, CancellationToken ct = default)
    {
        if (coins < 0)
        {
            return ChangeOutcome.Refused;
        }

        // A new reward replaces the open one, doubled or not. A reward of 0 is accepted: it marks
        // the player as having played and leaves nothing to double.
        var rows = await WriteAsync(
            "UPDATE players SET coins = coins + @c, last_reward = @c, last_reward_doubled = 0, played = 1 WHERE id = @id AND coins <= @room",
            ct, ("@c", coins), ("@id", playerId), ("@room", int.MaxValue - coins));
        return rows == 1 ? ChangeOutcome.Applied : ChangeOutcome.Refused;
    }

    public async Task<ChangeOutcome> DoubleLastRewardAsync(long playerId, int coins, CancellationToken ct = default)
    {
        if (coins <= 0)
        {
            return ChangeOutcome.Refused;
        }

        // After a reward of 50, a call with 50 adds 50 more and sets the flag; a repeat matches no
        // row and is refused, as is a call with 40. The test and the flag are one update, so two
        // calls at once cannot both succeed.
        var rows = await WriteAsync(
            "UPDATE players SET coins = coins + @c, last_reward_doubled = 1 " +
            "WHERE id = @id AND last_reward = @c AND last_reward_doubled = 0 AND coins <= @room",
            ct, ("@c", coins), ("@id", playerId), ("@room", int.MaxValue - coins));
        return rows == 1 ? ChangeOutcome.Applied : ChangeOutcome.Refused;
    }

    public async Task<ChangeOutcome> TopUpAsync(long playerId, CoinType currency, int amount, DateTimeOffset now, DateTimeOffset notBefore, CancellationToken ct = default)
    {
        if (amount <= 0)
        {
            return ChangeOutcome.Refused;
        }

        var column = Column(currency);
        // One timestamp serves both currencies, so a coin top-up also holds back a gem one. With
        // notBefore at 4000, a last top-up at 4000 passes and one at 4001 is refused. A refusal
        // leaves last_topup_at as it was and does not lengthen the wait.
        var rows = await WriteAsync(
            $"UPDATE players SET {column} = {column} + @c, last_topup_at = @now, played = 1 " +
            $"WHERE id = @id AND (last_topup_at IS NULL OR last_topup_at <= @since) AND {column} <= @room",
            ct, ("@c", amount), ("@now", now.ToUnixTimeMilliseconds()), ("@id", playerId), ("@since", notBefore.ToUnixTimeMilliseconds()),
            ("@room", int.MaxValue - amount));
        return rows == 1 ? ChangeOutcome.Applied : ChangeOutcome.Refused;
    }

    public async Task AddAnalyticsEventAsync(string eventName, string body, DateTimeOffset receivedAt, CancellationToken ct = default) =>
        await WriteAsync("INSERT INTO analytics_events (event_name, body, received_at) VALUES (@e, @b, @t)", ct,
            ("@e", eventName), ("@b", body), ("@t", receivedAt.ToUnixTimeMilliseconds()));

    /// <summary>
    /// An unknown id changes no row and is passed over silently.
    /// </summary>
    public async Task MarkSeenAsync(long playerId, DateTimeOffset now, CancellationToken ct = default) =>
        await WriteAsync("UPDATE players SET last_seen_at = @t WHERE id = @id", ct, ("@t", now.ToUnixTimeMilliseconds()), ("@id", playerId));

    /// <summary>
    /// Both times must lie before the limit, so a guest made long ago but seen lately stays.
    /// COALESCE covers guests not yet marked as seen, whose last_seen_at is NULL. Their free items
    /// are not deleted here and depend on the foreign key's cascade.
    /// </summary>
    public async Task<int> DeleteNeverPlayedGuestsAsync(DateTimeOffset before, CancellationToken ct = default) =>
        await WriteAsync(
            "DELETE FROM players WHERE is_guest = 1 AND played = 0 AND created_at < @t AND COALESCE(last_seen_at, created_at) < @t",
            ct, ("@t", before.ToUnixTimeMilliseconds()));

    public async Task<int> DeleteAnalyticsEventsBeforeAsync(DateTimeOffset before, CancellationToken ct = default) =>
        await WriteAsync("DELETE FROM analytics_events WHERE received_at < @t", ct, ("@t", before.ToUnixTimeMilliseconds()));

    public async Task<IReadOnlyList<AnalyticsEvent>> ReadAnalyticsEventsAsync(int limit, CancellationToken ct = default)
    {
        // Descending order makes LIMIT pick the newest events, and the reversal puts them oldest
        // first: of ids 1 to 5 with a limit of 3, the query gives 5, 4, 3 and the caller gets 3,
        // 4, 5.
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, event_name, body, received_at FROM analytics_events ORDER BY id DESC LIMIT @n", ("@n", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var events = new List<AnalyticsEvent>();
        while (await reader.ReadAsync(ct))
        {
            events.Add(new AnalyticsEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }

        events.Reverse();
        return events;
    }

    /// <summary>
    /// Anything but Gem maps to coins. These two fixed names are what keeps the currency statements
    /// free of outside text.
    /// </summary>
    private static string Column(CoinType type) => type == CoinType.Gem ? "gems" : "coins";

    private async Task<PlayerRecord?> LoadAsync(string where, (string, object?) key, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        PlayerRecord record;
        // The braces close this reader before the items query runs, because the connection is used
        // again and Npgsql allows one open reader on it.
        await using (var cmd = Command(connection, null, $"SELECT {PlayerColumns} FROM players WHERE {where}", key))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }

            record = new PlayerRecord
            {
                Id = reader.GetInt64(0),
                ConnId = reader.GetString(1),
                NickName = reader.GetString(2),
                IsGuest = reader.GetInt32(3) != 0,
                Email = reader.GetString(4),
                PasswordHash = reader.GetString(5),
                SkinIndex = reader.GetInt32(6),
                AccessoryId = reader.GetInt32(7),
                Coins = reader.GetInt32(8),
                Gems = reader.GetInt32(9),
                ReservedFlag = reader.GetInt32(10) != 0,
                LastReward = reader.GetInt32(11),
                LastRewardDoubled = reader.GetInt32(12) != 0,
                LastTopUpAt = reader.IsDBNull(13) ? null : reader.GetInt64(13),
            };
        }

        var skins = new List<int>();
        var accessories = new List<int>();
        await using (var cmd = Command(connection, null,
                         "SELECT kind, item_id FROM owned_items WHERE player_id = @p ORDER BY kind, item_id", ("@p", record.Id)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                (reader.GetInt32(0) == (int)CatalogItemKind.Skin ? skins : accessories).Add(reader.GetInt32(1));
            }
        }

        return record with { BoughtSkins = skins, BoughtAccessories = accessories };
    }

    /// <summary>
    /// Returns the affected rows, from which callers work out the outcome. It takes the gate and a
    /// transaction of its own, so it must not be called from a method that already holds them.
    /// </summary>
    private async Task<int> WriteAsync(string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var rows = await ExecAsync(connection, tx, sql, ct, parameters);
        await tx.CommitAsync(ct);
        return rows;
    }

    private static async Task<bool> ExistsAsync(DbConnection connection, DbTransaction tx, long playerId, CancellationToken ct) =>
        await ScalarAsync(connection, tx, "SELECT 1 FROM players WHERE id = @id", ct, ("@id", playerId)) is not (null or DBNull);

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
#pragma warning disable CA2100 // statements are constants of this class; values travel as parameters
        cmd.CommandText = sql;
#pragma warning restore CA2100
        foreach ((var name, var value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so a C# null is replaced here.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null when no row matched and DBNull when the value itself is NULL, which is why
    /// callers test for both.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
