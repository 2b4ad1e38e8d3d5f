/*
 * Fills in what SqlPlayerStore leaves to a concrete database: the schema steps, how a connection
 * is opened and prepared, which errors count as a uniqueness clash, and how writes are serialised.
 * The constructor only creates the folder and builds the connection string; the database file is
 * first touched when a connection opens. Writers share one semaphore, held from EnterWriteAsync
 * until the returned handle is disposed.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessel.Server.Storage;

/// <summary>The default store: one SQLite file in write-ahead-log mode. SQLite takes one writer at a time, so writes
/// queue on a gate here instead of spinning on the file lock.</summary>
public sealed class SqlitePlayerStore : SqlPlayerStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqlitePlayerStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Resolving the full path first turns a bare file name into one with a folder, the current
        // directory. SQLite can create the file but not a missing folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        FilePath = path;
        // Foreign keys are enforced per connection, and the ON DELETE CASCADE on owned_items
        // relies on that.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// Each inner array is one step; the first holds three statements, joined from pieces with +.
    /// name_key is nullable, and SQLite's UNIQUE lets many rows hold NULL.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (" +
            "id INTEGER PRIMARY KEY AUTOINCREMENT, conn_id TEXT NOT NULL UNIQUE, nickname TEXT NOT NULL, name_key TEXT UNIQUE, " +
            "is_guest INTEGER NOT NULL, email TEXT NOT NULL DEFAULT '', password_hash TEXT NOT NULL DEFAULT '', " +
            "skin_index INTEGER NOT NULL, accessory_id INTEGER NOT NULL, coins INTEGER NOT NULL, gems INTEGER NOT NULL, " +
            "reserved_flag INTEGER NOT NULL DEFAULT 0, last_reward INTEGER NOT NULL DEFAULT 0, last_reward_doubled INTEGER NOT NULL DEFAULT 0, " +
            "last_topup_at INTEGER, created_at INTEGER NOT NULL)",
            "CREATE TABLE owned_items (player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE, kind INTEGER NOT NULL, " +
            "item_id INTEGER NOT NULL, PRIMARY KEY (player_id, kind, item_id))",
            "CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, event_name TEXT NOT NULL, body TEXT NOT NULL, " +
            "received_at INTEGER NOT NULL)",
        ],
        GuestActivityMigration("INTEGER"),
        NameFoldMigration,
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async Task PrepareDatabaseAsync(CancellationToken ct)
    {
        // The file keeps its log mode; readers then never wait for the one writer.
        await using var connection = await OpenAsync(ct);
        await ExecAsync(connection, null, "PRAGMA journal_mode=WAL", ct);
    }

    protected override bool IsUniqueViolation(Exception error) =>
        error is SqliteException { SqliteErrorCode: 19 };

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        // A cancelled wait throws before a Releaser exists, so a slot that was not taken is not
        // given back.
        await _writeGate.WaitAsync(ct);
        return new Releaser(_writeGate);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections would keep the file (and its WAL) open after the store is gone.
        SqliteConnection.ClearAllPools();
        // Writes must have ended by now, since releasing a disposed semaphore throws.
        _writeGate.Dispose();
        return base.DisposeAsync();
    }

    /// <summary>
    /// Dispose exactly once per entry: a second release would exceed the maximum of 1 and throw.
    /// </summary>
    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
