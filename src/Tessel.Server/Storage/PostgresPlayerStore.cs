/*
 * Supplies what the shared SQL store needs to run on PostgreSQL: pooled connections, the table
 * definitions, two advisory locks and the test for a unique violation. The base class drives it,
 * calling OpenAsync for a connection and the lock methods inside a transaction it has already
 * begun. Both locks belong to that transaction, so PostgreSQL frees them at commit or rollback and
 * no unlock call is needed.
 */
using System.Data.Common;
using Npgsql;

namespace Tessel.Server.Storage;

/// <summary>The store on a PostgreSQL server through Npgsql's pooled data source.</summary>
public sealed class PostgresPlayerStore : SqlPlayerStore
{
    // Any constant shared by every server of this game; it names the advisory lock around schema changes.
    private const long SchemaLockKey = 0x7E55E1_0001;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresPlayerStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>
    /// Position is the version number: the three entries take an empty database to version 3. A
    /// database already at version 3 runs none of them again, so a schema change has to be appended
    /// as a new entry, not edited into an old one. BIGINT matches created_at, which holds Unix
    /// milliseconds.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (" +
            "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, conn_id TEXT NOT NULL UNIQUE, nickname TEXT NOT NULL, name_key TEXT UNIQUE, " +
            "is_guest INTEGER NOT NULL, email TEXT NOT NULL DEFAULT '', password_hash TEXT NOT NULL DEFAULT '', " +
            "skin_index INTEGER NOT NULL, accessory_id INTEGER NOT NULL, coins INTEGER NOT NULL, gems INTEGER NOT NULL, " +
            "reserved_flag INTEGER NOT NULL DEFAULT 0, last_reward INTEGER NOT NULL DEFAULT 0, last_reward_doubled INTEGER NOT NULL DEFAULT 0, " +
            "last_topup_at BIGINT, created_at BIGINT NOT NULL)",
            "CREATE TABLE owned_items (player_id BIGINT NOT NULL REFERENCES players(id) ON DELETE CASCADE, kind INTEGER NOT NULL, " +
            "item_id INTEGER NOT NULL, PRIMARY KEY (player_id, kind, item_id))",
            "CREATE TABLE analytics_events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, event_name TEXT NOT NULL, body TEXT NOT NULL, " +
            "received_at BIGINT NOT NULL)",
        ],
        GuestActivityMigration("BIGINT"),
        NameFoldMigration,
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// PostgreSQL keeps one-number and two-number advisory keys apart, so this lock and the name
    /// lock below do not block each other although both start from SchemaLockKey.
    /// </summary>
    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", SchemaLockKey));

    // Two look-alike names have different keys, so no unique index stops two transactions taking them at once; a
    // lock on the fold does.
    protected override async Task LockNameAsync(DbConnection connection, DbTransaction tx, string fold, CancellationToken ct) =>
        await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k, hashtext(@f))", ct, ("@k", (int)(SchemaLockKey & 0x7FFFFFFF)), ("@f", fold));

    protected override bool IsUniqueViolation(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
