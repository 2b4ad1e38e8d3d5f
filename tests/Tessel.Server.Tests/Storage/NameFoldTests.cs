/*
 * Checks that names which look alike share one fold, and that the player store refuses a
 * registration or rename whose fold belongs to another player. The pair table feeds NameFold.Of
 * directly, while the store tests run the same steps on SQLite and PostgreSQL through StoreTarget.
 * The last store test closes the store, edits the rows with raw SQL, and opens it again to meet
 * data that has no folds.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tessel.Server.Accounts;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using Xunit;

namespace Tessel.Server.Tests.Storage;

public sealed class NameFoldTests
{
    /// <summary>
    /// Each row holds two names and whether their folds must be equal. The fold's own text is not
    /// pinned, so its form may change as long as these pairs keep matching or differing: "Carrnen"
    /// must meet "Carmen", yet "Martha" must not meet "Marta".
    /// </summary>
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "Papa", "PAPA", true },
        // Wholly Cyrillic, wholly Greek: each letter looks like the Latin one.
        { "Papa", "\u0420\u0430\u0440\u0430", true },
        { "Tokyo", "\u03A4\u03BF\u03BA\u0443\u03BF", true },
        { "Hope", "\u041D\u043E\u0440\u0435", true },
        { "Mock", "\u041C\u043E\u0441\u043A", true },
        { "Axe", "\u0391\u03C7\u03B5", true },
        // Marks, compatibility forms, and Latin look-alikes.
        { "Jose", "Jos\u00E9", true },
        { "Jose", "Jose\u0301", true },
        { "Papa", "\uFF30\uFF41\uFF50\uFF41", true },
        { "Ivan", "lvan", true },
        { "Ivan", "\u0406van", true },
        { "Bob0", "BobO", true },
        { "Carmen", "Carrnen", true },
        // Names that only share letters stay apart.
        { "Papa", "Papo", false },
        { "Marta", "Martha", false },
        { "\u0414\u043C\u0438\u0442\u0440\u0438\u0439", "Dmitri", false },
        { "Ivan", "ivan1", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Names_that_look_alike_fold_alike(string a, string b, bool same) =>
        Assert.Equal(same, NameFold.Of(a) == NameFold.Of(b));

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_registration_or_rename_to_a_look_alike_of_another_name_is_refused(string kind)
    {
        // Declared before the store because await using disposes in reverse order: the store
        // closes first, then the database under it goes.
        await using var target = await StoreTarget.CreateAsync(kind);
        await using var store = await target.OpenInitializedAsync();
        var owner = await NewGuestAsync(store);
        var other = await NewGuestAsync(store);
        Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync(owner, "Papa", "h"));

        Assert.Equal(RegisterOutcome.NameTaken, await store.RegisterAsync(other, "\u0420\u0430\u0440\u0430", "h"));
        Assert.Equal(RegisterOutcome.NameTaken, await store.RegisterAsync(other, "P\u00E1pa", "h"));
        // Success here also shows that the two refusals left this player an unregistered guest
        // whose name can still be set.
        Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync(other, "Papo", "h"));
        // The owner's fold blocks renames as well as registrations, even for a player who already
        // holds a name.
        Assert.Equal(RenameOutcome.NameTaken, await store.RenameAsync(other, "\u0420\u0430\u0440\u0430"));
        // A player may change the case or the marks of their own name.
        Assert.Equal(RenameOutcome.Renamed, await store.RenameAsync(owner, "P\u00E1pa"));
        // The lookup by the new spelling returns the same id, so the rename changed the row in
        // place.
        Assert.Equal(owner, (await store.FindRegisteredAsync("P\u00E1pa"))!.Id);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Names_that_collided_before_the_fold_keep_signing_in_and_no_new_one_joins_them(string kind)
    {
        await using var target = await StoreTarget.CreateAsync(kind);
        long latin, cyrillic, late;
        await using (var store = await target.OpenInitializedAsync())
        {
            latin = await NewGuestAsync(store);
            cyrillic = await NewGuestAsync(store);
            late = await NewGuestAsync(store);
            Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync(latin, "Papa", "h"));
            Assert.Equal(RegisterOutcome.Registered, await store.RegisterAsync(cyrillic, "Zeta", "h"));
        }

        // As rows were stored before the fold was kept: a look-alike pair, neither with a fold.
        await ExecAsync(target, kind,
            $"UPDATE players SET nickname = '\u0420\u0430\u0440\u0430', name_key = '\u0440\u0430\u0440\u0430' WHERE id = {cyrillic}");
        // With no WHERE clause this clears the fold of the whole table, so the reopened store
        // starts with neither "Papa" holding one.
        await ExecAsync(target, kind, "UPDATE players SET name_fold = NULL");

        await using (var reopened = await target.OpenInitializedAsync())
        {
            // Signing in goes by the case-insensitive name and not by the fold; otherwise both
            // lookups could land on the same player.
            Assert.Equal(latin, (await reopened.FindRegisteredAsync("papa"))!.Id);
            Assert.Equal(cyrillic, (await reopened.FindRegisteredAsync("\u0420\u0430\u0440\u0430"))!.Id);
            // Both spellings are tried by a third player, because a newcomer must be refused
            // whichever of the two colliding names it resembles.
            Assert.Equal(RegisterOutcome.NameTaken, await reopened.RegisterAsync(late, "PAPA", "h"));
            Assert.Equal(RegisterOutcome.NameTaken, await reopened.RegisterAsync(late, "\u0420\u0410\u0420\u0410", "h"));
        }
    }

    private static async Task<long> NewGuestAsync(IPlayerStore store) =>
        (await store.GetOrCreateAsync(new NewPlayer(Guid.NewGuid().ToString(), "Guest" + Random.Shared.Next(100000, 999999), 100, 0))).Id;

    /// <summary>
    /// Runs one statement on a connection of its own, past the store and its name checks. A kind
    /// other than "sqlite" is taken as PostgreSQL, with target.Db as the connection string. The
    /// SQLite path must match the database file that the store opens in DataDir.
    /// </summary>
    private static async Task ExecAsync(StoreTarget target, string kind, string sql)
    {
        await using DbConnection connection = kind == "sqlite"
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(target.DataDir, "tessel.db") }.ToString())
            : new NpgsqlConnection(target.Db);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
