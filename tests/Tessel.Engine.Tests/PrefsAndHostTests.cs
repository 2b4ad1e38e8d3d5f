/*
 * Checks how preferences are stored in a file and that hosts in one process do not share engine
 * state. The preference tests give a host a path in a temporary directory and reach PlayerPrefs
 * inside host.Do, which selects the host the static calls act on. The remaining tests run two
 * hosts, first in turn on one thread and then on a thread each.
 */
using Tessel.Engine;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests;

public sealed class PrefsAndHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so every run
    /// begins with an empty directory and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Preferences_survive_only_what_save_wrote()
    {
        var file = Path.Combine(_dir, "prefs.json");
        using (var first = new HeadlessHost(file))
        {
            first.Do(() =>
            {
                PlayerPrefs.SetInt("OpenCount", 3);
                PlayerPrefs.SetFloat("MusicMixer", 0.25f);
                PlayerPrefs.SetString("CC", "ES");
                PlayerPrefs.Save();
                PlayerPrefs.SetInt("OpenCount", 4); // never saved
                PlayerPrefs.SetString("Unsaved", "x");
            });
        }
        // The first host is disposed before the same file is opened again. As the later changes
        // are missing here, disposing a host does not save by itself.
        using var second = new HeadlessHost(file);
        second.Do(() =>
        {
            Assert.Equal(3, PlayerPrefs.GetInt("OpenCount"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("MusicMixer"));
            Assert.Equal("ES", PlayerPrefs.GetString("CC"));
            Assert.False(PlayerPrefs.HasKey("Unsaved"));
            // A value of another type counts as missing, so the given default of 7 comes back and
            // nothing throws.
            Assert.Equal(7, PlayerPrefs.GetInt("CC", 7)); // a string is not an int
            PlayerPrefs.DeleteKey("CC");
            Assert.False(PlayerPrefs.HasKey("CC"));
        });
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    public void A_corrupt_preferences_file_is_moved_aside_and_reported_once(string content)
    {
        var file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, content);
        using var host = new HeadlessHost(file);
        // Looking up a key first makes the checks below hold whether the file is read when the
        // host is built or on first use. The lookup itself must not fail.
        host.Do(() => Assert.False(PlayerPrefs.HasKey("k")));
        Assert.Single(host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("moved"));
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // The content is kept unchanged under the new name, so a user's damaged file can still be
        // examined, and the old path is free for the next Save.
        Assert.Equal(content, File.ReadAllText(aside));
        host.Do(() =>
        {
            PlayerPrefs.SetInt("k", 1);
            PlayerPrefs.Save();
        });
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void Two_hosts_in_one_process_share_no_engine_state()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.Do(() =>
        {
            SceneManager.Register("Only", 0, r => r.Add(new Node("FromA")));
            SceneManager.LoadScene(0);
            PlayerPrefs.SetString("who", "a");
            Time.timeScale = 0.5f;
            Log.Info("hello from a");
        });
        // The same name and index can be registered again here because the scene registry belongs
        // to the host.
        b.Do(() =>
        {
            Assert.Null(SceneManager.GetActiveScene());
            Assert.False(PlayerPrefs.HasKey("who"));
            Assert.Equal(1f, Time.timeScale);
            SceneManager.Register("Only", 0, r => r.Add(new Node("FromB")));
            SceneManager.LoadScene(0);
        });
        a.Frames(3);
        b.Frames(1);
        Assert.Equal(3, a.Do(() => Time.frameCount));
        Assert.Equal(1, b.Do(() => Time.frameCount));
        Assert.NotNull(a.Find("FromA"));
        Assert.Null(a.Find("FromB"));
        Assert.NotNull(b.Find("FromB"));
        Assert.Contains("hello from a", a.LogLines());
        Assert.DoesNotContain("hello from a", b.LogLines());
    }

    [Fact]
    public void Two_hosts_run_side_by_side_on_their_own_threads()
    {
        // Each thread writes its own slot, so no lock is needed, and the results are read after
        // both threads have been joined.
        var results = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            var counter = new Counter();
            host.Do(() =>
            {
                SceneManager.Register("S", 0, r => r.Add(counter));
                SceneManager.LoadScene(0);
            });
            // Different frame counts, 200 and 300, would expose a host whose updates were driven
            // by the other one.
            host.Frames(200 + i * 100);
            results[i] = counter.Updates;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal([200, 300], results); // built between frames, so it starts in the first one
    }

    private sealed class Counter : Node
    {
        public int Updates;
        protected override void Update() => Updates++;
    }
}
