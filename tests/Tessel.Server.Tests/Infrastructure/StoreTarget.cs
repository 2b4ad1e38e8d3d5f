/*
 * Gives a store test its own empty place for data, on SQLite or PostgreSQL, behind one type.
 * CreateAsync picks the target by kind, Open makes a store on it, and OpenInitializedAsync also
 * initializes that store. Db and DataDir describe the same place as server settings. Disposing
 * removes what was created: for PostgreSQL the schema first, then for both kinds the temporary
 * folder.
 */
using Npgsql;
using Tessel.Server.Storage;
using Xunit;

namespace Tessel.Server.Tests.Infrastructure;

/// <summary>Where a store test keeps its data: a fresh SQLite file, or a fresh schema of the PostgreSQL database named
/// by the TESSEL_TEST_PG connection string. Each target is private to one test, so tests run in parallel.</summary>
public abstract class StoreTarget : IAsyncDisposable
{
    public const string PG_VARIABLE = "TESSEL_TEST_PG";

    /// <summary>The server's <c>Db</c> setting for this target ("" for SQLite in the data folder).</summary>
    public abstract string Db { get; }

    public string DataDir { get; } = Directory.CreateTempSubdirectory("tessel-store-test-").FullName;

    /// <summary>
    /// Every call makes a new store over the same file or schema, so a second one can read what the
    /// first has written.
    /// </summary>
    public abstract IPlayerStore Open();

    public async Task<IPlayerStore> OpenInitializedAsync()
    {
        var store = Open();
        await store.InitializeAsync();
        return store;
    }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        // Pooled connections keep the database file open after use, and Windows refuses to delete
        // an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A folder that cannot be deleted is left behind, so that cleanup does not fail a test
            // that passed.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }

    public static async Task<StoreTarget> CreateAsync(string kind) =>
        kind switch
        {
            "sqlite" => new SqliteTarget(),
            "postgres" => await PostgresTarget.CreateAsync(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

    private sealed class SqliteTarget : StoreTarget
    {
        public override string Db => "";

        public override IPlayerStore Open() => new SqlitePlayerStore(Path.Combine(DataDir, "tessel.db"));
    }

    private sealed class PostgresTarget : StoreTarget
    {
        private readonly string _admin;
        private readonly string _schema;

        private PostgresTarget(string admin, string schema)
        {
            _admin = admin;
            _schema = schema;
            // The search path makes unqualified table names resolve to this schema, so the store
            // needs no schema name of its own.
            Db = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        }

        public override string Db { get; }

        public static async Task<StoreTarget> CreateAsync()
        {
            var admin = Environment.GetEnvironmentVariable(PG_VARIABLE);
            if (string.IsNullOrEmpty(admin))
            {
                // Skipping throws, so the code below runs only with a connection string that is
                // neither null nor empty.
                Assert.Skip($"PostgreSQL store tests need the {PG_VARIABLE} connection string (scripts/setup.sh starts a local server; .ci/run sets it).");
            }

            // The "N" format gives 32 hex digits without hyphens. With the prefix that is a
            // 34-character name, which needs no quoting in SQL and fits PostgreSQL's limit of 63.
            var schema = "t_" + Guid.NewGuid().ToString("N");
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
            return new PostgresTarget(admin, schema);
        }

        public override IPlayerStore Open() => new PostgresPlayerStore(Db);

        public override async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using (var connection = new NpgsqlConnection(_admin))
            {
                await connection.OpenAsync();
                // CASCADE drops the tables inside too; without it PostgreSQL refuses to drop a
                // schema that is not empty.
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
                await cmd.ExecuteNonQueryAsync();
            }

            await base.DisposeAsync();
        }
    }
}
