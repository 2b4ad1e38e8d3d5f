/*
 * Checks how a client keeps its connection id in a key-value store. Loading makes and stores an id
 * when there is none, and otherwise decrypts the stored text. Several tests decrypt that text with
 * their own code, so a matching mistake in the client's encryption and decryption would not go
 * unnoticed. The rest cover stored texts that cannot be read, deletion and a store that refuses
 * writes. The clients here never connect; the tests call their load, save and delete methods
 * directly.
 */
using System.Security.Cryptography;
using System.Text;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;

namespace TesselNet.Tests;

public class ConnectionIdStoreTests
{
    /// <summary>
    /// Clients built here share one key and salt, so two of them on the same store can read each
    /// other's id.
    /// </summary>
    private static ClientService NewClient(IKeyValueStore store, ListLog log) =>
        new(new RemoteEventService(), NetFixture.Settings(TesselNetSettings.DefaultServerAddress), store, log);

    /// <summary>Decrypts a stored text the way the format is written down, independently of the client.</summary>
    private static string DecryptIndependently(string stored)
    {
        byte[] data = Convert.FromBase64String(stored);
        // 1000 rounds of PBKDF2 with SHA-1 give 32 bytes, which selects AES-256.
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(NetFixture.Key), Encoding.UTF8.GetBytes(NetFixture.Salt),
            1000, HashAlgorithmName.SHA1, 32);
        using Aes aes = Aes.Create();
        aes.Key = key;
        // The first 16 bytes are the initialization vector and the rest is CBC ciphertext.
        return Encoding.UTF8.GetString(aes.DecryptCbc(data.AsSpan(16), data.AsSpan(0, 16), PaddingMode.PKCS7));
    }

    [Fact]
    public void A_first_load_makes_a_guid_and_stores_it_encrypted()
    {
        var store = new MemoryKeyValueStore();
        using ClientService client = NewClient(store, new ListLog());

        string? id = client.LoadConnId();

        Assert.NotNull(id);
        // The lower-case hyphenated form, 36 characters long.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        string stored = store.GetString("PlayerConnId")!;
        Assert.DoesNotContain(id, stored, StringComparison.Ordinal);
        Assert.Equal(id, DecryptIndependently(stored));
        // Making the id costs one save, so it is flushed to the store at once.
        Assert.Equal(1, store.SaveCount);
        // 16 bytes of vector and one 48-byte ciphertext for 36 bytes of text.
        Assert.Equal(16 + 48, Convert.FromBase64String(stored).Length);
        // The second load must read the stored id and not make another.
        Assert.Equal(id, client.LoadConnId());
    }

    [Fact]
    public void Two_saves_of_one_id_give_two_texts_that_load_to_the_same_id()
    {
        var store = new MemoryKeyValueStore();
        using ClientService client = NewClient(store, new ListLog());
        const string id = "0f8fad5b-d9cb-469f-a165-70867728950e";

        Assert.Equal(id, client.SaveConnId(id));
        string first = store.GetString("PlayerConnId")!;
        Assert.Equal(id, client.SaveConnId(id));
        string second = store.GetString("PlayerConnId")!;

        // A new random vector for each save makes equal ids look different in the store; the next
        // line compares the two vectors.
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
        using ClientService first = NewClient(store, new ListLog());
        using ClientService second = NewClient(store, new ListLog());
        // The arguments are evaluated from left to right, so the first client has stored its id
        // before the second one asks.
        Assert.Equal(first.LoadConnId(), second.GetOrCreateConnectionId());
    }

    /// <summary>
    /// Each row holds a description, the stored text and the start of the first log line. The first
    /// two fail before decryption: one is not base64, and the other has 10 bytes, fewer than the 16
    /// of the vector. The last two have a whole vector, followed by one block that does not unpad
    /// or by no ciphertext at all, and are logged as decryption failures.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable() => new()
    {
        { "not base64", "not base64 !!", "error: Unexpected error loading connection ID: " },
        { "shorter than the vector", Convert.ToBase64String(new byte[10]), "error: Unexpected error loading connection ID: " },
        { "bad padding", Convert.ToBase64String(new byte[16 + 16]), "warning: Failed to decrypt connection ID: " },
        { "vector only", Convert.ToBase64String(new byte[16]), "warning: Failed to decrypt connection ID: " },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_id_is_moved_aside_and_a_new_guest_id_is_made(string why, string stored, string expectedLine)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("PlayerConnId", stored);
        var log = new ListLog();
        using ClientService client = NewClient(store, log);

        string? id = client.LoadConnId();

        // The description is passed as the failure message, so a failing row can be recognized.
        Assert.True(Guid.TryParseExact(id, "D", out _), why);
        // The old text is kept unchanged under a second key, while the new id takes the usual one.
        Assert.Equal(stored, store.GetString("PlayerConnIdUnreadable"));
        Assert.Equal(id, DecryptIndependently(store.GetString("PlayerConnId")!));
        Assert.StartsWith(expectedLine, log.Lines[0], StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.StartsWith("warning: The stored connection ID could not be read", StringComparison.Ordinal));
        // The recovery happens once: the next load finds the new id readable.
        Assert.Equal(id, client.LoadConnId());
    }

    [Fact]
    public void An_id_stored_under_another_key_is_not_taken_for_a_connection_id()
    {
        var store = new MemoryKeyValueStore();
        // The salt is the same and the secret key differs, so the stored text is well formed but
        // was encrypted with another key.
        var other = new ClientService(new RemoteEventService(),
            new TesselNetSettings { SecretKey = "AnotherKey123", Salt = NetFixture.Salt }, store, new ListLog());
        string original = other.LoadConnId()!;
        other.Dispose();

        var log = new ListLog();
        using ClientService client = NewClient(store, log);
        // With a wrong key the PKCS7 padding usually fails, but about once in 256 times it looks
        // valid by chance. The assertions below therefore cannot count on a particular log line.
        string? id = client.LoadConnId();

        Assert.NotEqual(original, id);
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.NotNull(store.GetString("PlayerConnIdUnreadable"));
        // Neither the key nor the old id may leak into the log while the failure is reported.
        Assert.DoesNotContain(log.Lines, l => l.Contains(NetFixture.Key, StringComparison.Ordinal) || l.Contains(original, StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_the_id_makes_the_next_load_a_new_guest()
    {
        var store = new MemoryKeyValueStore();
        using ClientService client = NewClient(store, new ListLog());
        string first = client.LoadConnId()!;

        client.DeleteConnId();

        // Must be checked before the next load, which stores a new id under the same key.
        Assert.False(store.HasKey("PlayerConnId"));
        // One save from the first load and one from the delete.
        Assert.Equal(2, store.SaveCount);
        Assert.NotEqual(first, client.LoadConnId());
    }

    [Fact]
    public void A_store_that_fails_to_save_yields_no_id()
    {
        var log = new ListLog();
        using ClientService client = NewClient(new FailingStore(), log);

        // The failure is reported by a null result and one log line; the exception does not reach
        // the caller.
        Assert.Null(client.SaveConnId("0f8fad5b-d9cb-469f-a165-70867728950e"));
        Assert.Equal("error: Failed to save connection ID: disk full", Assert.Single(log.Lines));
    }

    [Fact]
    public void The_key_derivation_is_pbkdf2_sha1_over_the_key_and_salt_settings()
    {
        using ClientService client = NewClient(new MemoryKeyValueStore(), new ListLog());
        // The key text comes from the argument and the salt from the client's settings, so "k" is
        // used here in place of the configured key.
        byte[] expected = Rfc2898DeriveBytes.Pbkdf2("k"u8.ToArray(), Encoding.UTF8.GetBytes(NetFixture.Salt), 1000, HashAlgorithmName.SHA1, 32);
        Assert.Equal(expected, client.DeriveKey("k"));
    }

    /// <summary>
    /// Looks like an empty store and fails on SetString, so a save breaks before Save is reached.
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
