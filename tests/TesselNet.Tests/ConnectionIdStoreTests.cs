/*
 * Checks how a player's connection id is kept in a key-value store: as Base64 text holding a
 * 16-byte vector and then AES-CBC ciphertext, under the entry PlayerConnId. The tests go through
 * ClientService or straight to ConnectionIdStore, then read the texts and save count back from an
 * in-memory store. DecryptIndependently repeats the format by hand, so a mistake made alike in
 * saving and loading still shows. WrittenByEarlierBuild pins the format byte for byte. Unreadable
 * and Spoilt supply texts whose load must end in a new id, with the old text kept under
 * PlayerConnIdUnreadable.
 */
using System.Security.Cryptography;
using System.Text;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;

namespace TesselNet.Tests;

public class ConnectionIdStoreTests
{
    private static ClientService NewClient(IKeyValueStore store, ListLog log) =>
        new(new RemoteEventService(), NetFixture.Settings(TesselNetSettings.DefaultServerAddress), store, log);

    /// <summary>Decrypts a stored text the way the format is written down, independently of the client.</summary>
    private static string DecryptIndependently(string stored)
    {
        // The first 16 bytes are the vector and the rest is ciphertext, so a 64-byte text splits
        // into 16 and 48. PBKDF2 runs 1000 rounds of SHA-1 and yields 32 bytes, which makes this
        // AES-256. If the client alone changed one of these numbers, the tests calling this helper
        // would fail, and ids already on players' machines would stop loading.
        var data = Convert.FromBase64String(stored);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(NetFixture.Key), Encoding.UTF8.GetBytes(NetFixture.Salt),
            1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(data.AsSpan(16), data.AsSpan(0, 16), PaddingMode.PKCS7));
    }

    /// <summary>
    /// One load on an empty store has to create the id, encrypt it and save it, which is why the
    /// save count is 1. The load at the end must then return the stored id and not create another.
    /// </summary>
    [Fact]
    public void A_first_load_makes_a_guid_and_stores_it_encrypted()
    {
        var store = new MemoryKeyValueStore();
        using var client = NewClient(store, new ListLog());

        var id = client.LoadConnId();

        Assert.NotNull(id);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var stored = store.GetString("PlayerConnId")!;
        Assert.DoesNotContain(id, stored, StringComparison.Ordinal);
        Assert.Equal(id, DecryptIndependently(stored));
        Assert.Equal(1, store.SaveCount);
        // 16 bytes of vector and one 48-byte ciphertext for 36 bytes of text.
        Assert.Equal(16 + 48, Convert.FromBase64String(stored).Length);
        Assert.Equal(id, client.LoadConnId());
    }

    /// <summary>
    /// Each save needs a vector of its own, or equal ids would give equal texts. Comparing the
    /// first 16 bytes separately shows that the vector itself changed. Both texts must decrypt,
    /// although the second has replaced the first in the store.
    /// </summary>
    [Fact]
    public void Two_saves_of_one_id_give_two_texts_that_load_to_the_same_id()
    {
        var store = new MemoryKeyValueStore();
        using var client = NewClient(store, new ListLog());
        const string id = "0f8fad5b-d9cb-469f-a165-70867728950e";

        Assert.Equal(id, client.SaveConnId(id));
        var first = store.GetString("PlayerConnId")!;
        Assert.Equal(id, client.SaveConnId(id));
        var second = store.GetString("PlayerConnId")!;

        Assert.NotEqual(first, second);
        Assert.NotEqual(Convert.FromBase64String(first)[..16], Convert.FromBase64String(second)[..16]);
        Assert.Equal(id, DecryptIndependently(first));
        Assert.Equal(id, DecryptIndependently(second));
        Assert.Equal(id, client.LoadConnId());
    }

    [Fact]
    public void Another_client_on_the_same_store_loads_the_same_id()
    {
        var store = new MemoryKeyValueStore();
        using var first = NewClient(store, new ListLog());
        using var second = NewClient(store, new ListLog());
        // C# evaluates the arguments from left to right, so the first client creates and stores
        // the id before the second asks for it. Swapping them would change which client does the
        // creating.
        Assert.Equal(first.LoadConnId(), second.GetOrCreateConnectionId());
    }

    /// <summary>
    /// The expected log line depends on how far the load gets. Text that is not Base64, or decodes
    /// to fewer than 16 bytes, counts as an unexpected error. With 16 bytes or more the vector can
    /// be split off, and the failure is a decryption warning: the 32-byte row has one whole block
    /// of ciphertext, the 16-byte row has none.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable() => new()
    {
        { "not base64", "not base64 !!", "error: Unexpected error loading connection ID: " },
        { "shorter than the vector", Convert.ToBase64String(new byte[10]), "error: Unexpected error loading connection ID: " },
        { "bad padding", Convert.ToBase64String(new byte[16 + 16]), "warning: Failed to decrypt connection ID: " },
        { "vector only", Convert.ToBase64String(new byte[16]), "warning: Failed to decrypt connection ID: " },
    };

    /// <summary>
    /// The specific cause has to be the first log line, while the general warning may stand
    /// anywhere. The final load must repeat the new id, which shows that it replaced the unreadable
    /// text; otherwise the player would become a new guest at every load.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_id_is_moved_aside_and_a_new_guest_id_is_made(string why, string stored, string expectedLine)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("PlayerConnId", stored);
        var log = new ListLog();
        using var client = NewClient(store, log);

        var id = client.LoadConnId();

        Assert.True(Guid.TryParseExact(id, "D", out _), why);
        Assert.Equal(stored, store.GetString("PlayerConnIdUnreadable"));
        Assert.Equal(id, DecryptIndependently(store.GetString("PlayerConnId")!));
        Assert.StartsWith(expectedLine, log.Lines[0], StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.StartsWith("warning: The stored connection ID could not be read", StringComparison.Ordinal));
        Assert.Equal(id, client.LoadConnId());
    }

    [Fact]
    public void An_id_stored_under_another_key_is_not_taken_for_a_connection_id()
    {
        var store = new MemoryKeyValueStore();
        // Only the key differs, the salt is the same. A wrong key normally breaks the padding but
        // can by chance leave it valid, so the test checks the outcome and not which log line
        // explains it.
        var other = new ClientService(new RemoteEventService(),
            new TesselNetSettings { SecretKey = "AnotherKey123", Salt = NetFixture.Salt }, store, new ListLog());
        var original = other.LoadConnId()!;
        other.Dispose();

        var log = new ListLog();
        using var client = NewClient(store, log);
        var id = client.LoadConnId();

        Assert.NotEqual(original, id);
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.NotNull(store.GetString("PlayerConnIdUnreadable"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(NetFixture.Key, StringComparison.Ordinal) || l.Contains(original, StringComparison.Ordinal));
    }

    /// <summary>
    /// The count of 2 is one save from the first load and one from the deletion, so the removal is
    /// itself saved and does not wait for a later write.
    /// </summary>
    [Fact]
    public void Deleting_the_id_makes_the_next_load_a_new_guest()
    {
        var store = new MemoryKeyValueStore();
        using var client = NewClient(store, new ListLog());
        var first = client.LoadConnId()!;

        client.DeleteConnId();

        Assert.False(store.HasKey("PlayerConnId"));
        Assert.Equal(2, store.SaveCount);
        Assert.NotEqual(first, client.LoadConnId());
    }

    /// <summary>
    /// The exception from the store must not reach the caller. It becomes a null result and one log
    /// line that carries the exception's message.
    /// </summary>
    [Fact]
    public void A_store_that_fails_to_save_yields_no_id()
    {
        var log = new ListLog();
        using var client = NewClient(new FailingStore(), log);

        Assert.Null(client.SaveConnId("0f8fad5b-d9cb-469f-a165-70867728950e"));
        Assert.Equal("error: Failed to save connection ID: disk full", Assert.Single(log.Lines));
    }

    [Fact]
    public void The_key_derivation_is_pbkdf2_sha1_over_the_key_and_salt_settings()
    {
        using var client = NewClient(new MemoryKeyValueStore(), new ListLog());
        var expected = Rfc2898DeriveBytes.Pbkdf2("k"u8.ToArray(), Encoding.UTF8.GetBytes(NetFixture.Salt), 1000, HashAlgorithmName.SHA1, 32);
        // DeriveKey takes the key text as its argument but the salt from the client's settings, so
        // the expected value uses "k" with the fixture's salt.
        Assert.Equal(expected, client.DeriveKey("k"));
    }

    // ---- the stored format, against texts an earlier build wrote ----

    private const string FixtureId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>Texts that ClientService.SaveConnId stored for <see cref="FixtureId"/> before the store became a class
    /// of its own, with the key and salt they were written under: the test fixture's, and the game's development
    /// defaults (what a local player's profile holds).</summary>
    public static TheoryData<string, string, string> WrittenByEarlierBuild() => new()
    {
        { NetFixture.Key, NetFixture.Salt, "ifVsBQdonU7RYfrRY3Dj+XfNT9gYxRt8tNYqGuRqStedFlwr2L9+BcnDY/qq/737YuQze5GPsV4bteRuQoIbKQ==" },
        { "TesselParty01", "5230523052", "Gph/eTRefd2rIS3hYX+pZX/KHGV8FHMk+/SCZZf5/tjRuvJXukVnsENKMKgtgrMEulfsLm8wymdy21LqYZtvCg==" },
    };

    /// <summary>
    /// Fills the entry through SetString without calling Save, so SaveCount is still 0 and a later
    /// count comes from the code under test.
    /// </summary>
    private static MemoryKeyValueStore Holding(string stored)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("PlayerConnId", stored);
        return store;
    }

    /// <summary>
    /// Reading a good text must leave no trace: it is not re-encrypted, moved aside, saved or
    /// logged. Both ways in are tried, the store class alone and the client built on the same
    /// settings.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrittenByEarlierBuild))]
    public void An_id_stored_by_an_earlier_build_still_loads(string key, string salt, string stored)
    {
        var store = Holding(stored);
        var log = new ListLog();

        Assert.Equal(FixtureId, new ConnectionIdStore(store, key, salt, log).Load());
        using var client = new ClientService(new RemoteEventService(), new TesselNetSettings { SecretKey = key, Salt = salt }, store, log);
        Assert.Equal(FixtureId, client.LoadConnId());

        Assert.Equal(stored, store.GetString("PlayerConnId"));
        Assert.False(store.HasKey("PlayerConnIdUnreadable"));
        Assert.Equal(0, store.SaveCount);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(WrittenByEarlierBuild))]
    public void Under_the_same_vector_the_store_writes_the_earlier_text_byte_for_byte(string key, string salt, string stored)
    {
        var vector = Convert.FromBase64String(stored)[..16];
        var store = new MemoryKeyValueStore();
        // The last argument replaces the source of random bytes. With key, vector and id fixed,
        // AES-CBC gives the same ciphertext each time, so the texts can be compared whole. The
        // lambda hands out a copy of the vector and throws if asked for a size other than 16.
        var ids = new ConnectionIdStore(store, key, salt, new ListLog(), size => size == 16 ? [.. vector] : throw new ArgumentOutOfRangeException(nameof(size)));

        Assert.Equal(FixtureId, ids.Save(FixtureId));

        Assert.Equal(stored, store.GetString("PlayerConnId"));
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void A_saved_id_loads_back_under_a_fresh_vector_each_time()
    {
        var store = new MemoryKeyValueStore();
        var ids = new ConnectionIdStore(store, NetFixture.Key, NetFixture.Salt, new ListLog());

        ids.Save(FixtureId);
        var first = store.GetString("PlayerConnId")!;
        Assert.Equal(FixtureId, ids.Load());
        ids.Save(FixtureId);

        // Base64 carries 6 bits per character, so 22 characters hold 132 bits: the 128 bits of the
        // vector and 4 of the ciphertext.
        Assert.NotEqual(first[..22], store.GetString("PlayerConnId")![..22]);
        Assert.Equal(FixtureId, ids.Load());
        Assert.Equal(FixtureId, DecryptIndependently(store.GetString("PlayerConnId")!));
    }

    /// <summary>Spoilt copies of the earlier build's text. The format carries no MAC, so a change is noticed only when
    /// it breaks the padding or the id's shape: the flipped vector byte turns the first hyphen into a comma.</summary>
    public static TheoryData<string, string> Spoilt()
    {
        var data = Convert.FromBase64String("ifVsBQdonU7RYfrRY3Dj+XfNT9gYxRt8tNYqGuRqStedFlwr2L9+BcnDY/qq/737YuQze5GPsV4bteRuQoIbKQ==");
        byte[] vector = [.. data];
        // In CBC a changed vector byte alters just the byte at the same position in the first
        // plaintext block. Position 8 is the first hyphen, 0x2D, which becomes 0x2C. The padding
        // sits in the last block and stays valid, so only the check of the id's shape can refuse
        // this text.
        vector[8] ^= 0x01;
        byte[] lastByte = [.. data];
        lastByte[^1] ^= 0x5A;
        // Without its last block the plaintext ends at the id's 32nd character, '8' or 0x38, which
        // is no valid padding length for 16-byte blocks. Cutting 3 bytes leaves 45 of 48
        // ciphertext bytes. The plain id is refused as well, because a hyphen is not in the Base64
        // alphabet.
        return new()
        {
            { "a vector byte flipped", Convert.ToBase64String(vector) },
            { "the last ciphertext byte changed", Convert.ToBase64String(lastByte) },
            { "the last block cut off", Convert.ToBase64String(data[..^16]) },
            { "a ciphertext that is not whole blocks", Convert.ToBase64String(data[..^3]) },
            { "the vector alone", Convert.ToBase64String(data[..16]) },
            { "shorter than a vector", Convert.ToBase64String(data[..15]) },
            { "not Base64", "ifVsBQdonU7RYfrR*Y3Dj" },
            { "text", "0f8fad5b-d9cb-469f-a165-70867728950e" },
        };
    }

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_text_is_refused_without_throwing_and_kept_aside(string why, string stored)
    {
        var store = Holding(stored);
        var log = new ListLog();
        var ids = new ConnectionIdStore(store, NetFixture.Key, NetFixture.Salt, log);

        var id = ids.Load();

        Assert.True(Guid.TryParseExact(id, "D", out _), why);
        Assert.NotEqual(FixtureId, id);
        Assert.Equal(stored, store.GetString("PlayerConnIdUnreadable"));
        Assert.Equal(id, DecryptIndependently(store.GetString("PlayerConnId")!));
        Assert.Contains(log.Lines, l => l.StartsWith("warning: The stored connection ID could not be read", StringComparison.Ordinal));
        Assert.Equal(id, ids.Load());
    }

    /// <summary>
    /// Looks like an empty store on reading and fails only in SetString, so the failure under test
    /// is the write of the entry and not the later Save.
    /// </summary>
    private sealed class FailingStore : IKeyValueStore
    {
        public string? GetString(string key) => null;

        public void SetString(string key, string value) => throw new IOException("disk full");

        public bool HasKey(string key) => false;

        public void DeleteKey(string key)
        {
        }

        public void Save()
        {
        }
    }
}
