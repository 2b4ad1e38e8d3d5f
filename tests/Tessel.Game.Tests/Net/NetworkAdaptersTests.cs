/*
 * Checks the adapters that give the network code its key-value store, clock and log on top of a
 * headless game. The adapters are built from one host's context or logger and must keep to that
 * game, whichever game is current when they are called. Results are compared with the host's own
 * clock, log list and preferences file.
 */
using Tessel.Engine;
using Tessel.Game.Net;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Net;

public class NetworkAdaptersTests
{
    [Fact]
    public void The_preferences_store_reads_and_writes_its_own_games_profile_and_reaches_the_disk_on_save()
    {
        var folder = Directory.CreateTempSubdirectory("tessel-prefs-").FullName;
        try
        {
            // The hosts are declared inside the try block, so they are disposed before the finally
            // block deletes the folder.
            var path = Path.Combine(folder, "prefs.json");
            using var game = new HeadlessHost(path);
            using var other = new HeadlessHost();
            var store = new PrefsKeyValueStore(game.Context);
            // A missing key reads as null and not as an empty string.
            Assert.Null(store.GetString("PlayerConnId"));
            Assert.False(store.HasKey("PlayerConnId"));

            // Called while another game is current, it still uses the game it was made for.
            other.Do(() => store.SetString("PlayerConnId", "abc"));
            Assert.Equal("abc", store.GetString("PlayerConnId"));
            Assert.False(other.Do(() => PlayerPrefs.HasKey("PlayerConnId")));
            store.Save();
            // A second store opened on the same path reads the file itself, so it proves the value
            // left memory.
            Assert.Equal("abc", new PrefsStore(path).GetString("PlayerConnId", ""));

            store.DeleteKey("PlayerConnId");
            store.Save();
            Assert.Null(store.GetString("PlayerConnId"));
            Assert.False(new PrefsStore(path).HasKey("PlayerConnId"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_time_provider_moves_only_with_the_games_clock()
    {
        using var game = new HeadlessHost();
        var time = new EngineTimeProvider(game.Context);
        var start = time.GetUtcNow();
        // Two reads with no advance between them are equal, which a wall clock would not promise.
        Assert.Equal(start, time.GetUtcNow());
        game.Advance(6.0);
        Assert.Equal(6.0, (time.GetUtcNow() - start).TotalSeconds, 3);
    }

    [Fact]
    public void The_log_writes_each_level_into_the_games_log()
    {
        using var game = new HeadlessHost();
        var log = new EngineNetLog(game.Context.Logger);
        log.Info("one");
        log.Warning("two");
        log.Error("three");
        Assert.Equal([(LogLevel.Information, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three")],
            game.Logs.Select(l => (l.Level, l.Message)));
    }
}
