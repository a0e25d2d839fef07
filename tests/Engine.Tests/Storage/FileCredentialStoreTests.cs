/*
 * Checks that a credential store on a folder returns its values across instances, keeps them
 * encrypted on disk, and copes with damaged files and with several writers. The test framework
 * creates a new instance of the class for each test, so each has its own folder and log. Open
 * builds a new store on that folder, so a value read through a second store must come from disk.
 * StoredEntries and EditEntries bypass the store and work on credentials.dat itself, a JSON map
 * from name to stored text.
 */
using System.Text;
using System.Text.Json;

namespace Tumble.Engine.Tests.Storage;

public sealed class FileCredentialStoreTests : IDisposable
{
    /// <summary>
    /// Holds characters outside ASCII, so the round trip also covers text encoding.
    /// </summary>
    private const string Secret = "hunter2-パスワード";

    private readonly TempFolder _folder = new();
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();

    public FileCredentialStoreTests() => _log.AddSink(_lines);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Stores opened within a test share the folder and the log, so the line counts below cover all
    /// of them together.
    /// </summary>
    private FileCredentialStore Open() => new(_folder.Path, _log);

    [Fact]
    public void Values_round_trip_across_instances()
    {
        var first = Open();
        first.Set("password", Secret);
        first.Set("token", "t");
        first.Set("gone", "x");
        first.Delete("gone");

        var second = Open();
        Assert.Equal(Secret, second.Get("password"));
        Assert.Equal("t", second.Get("token"));
        Assert.Null(second.Get("gone"));
        Assert.Null(second.Get("never"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Nothing_is_written_until_a_value_is_set()
    {
        Assert.Null(Open().Get("password"));

        // Even a read must leave the folder empty, without a key or lock file.
        Assert.Empty(_folder.Names());
    }

    [Fact]
    public void The_files_hold_no_plain_text_and_only_their_owner_may_read_them()
    {
        Open().Set("password", Secret);

        Assert.Equal(["credentials.dat", "credentials.key", "credentials.lock"], _folder.Names());
        var plain = Encoding.UTF8.GetBytes(Secret);
        foreach (var name in _folder.Names())
        {
            // Searches the raw bytes of all the files, key and lock included; -1 means not found.
            Assert.Equal(-1, File.ReadAllBytes(_folder.File(name)).AsSpan().IndexOf(plain));
            // Unix file modes are not supported on Windows, where asking for one throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File(name)));
        }
        Assert.Equal(32, new FileInfo(_folder.File("credentials.key")).Length);
    }

    [Fact]
    public void Each_write_seals_with_a_fresh_nonce()
    {
        var store = Open();
        store.Set("a", Secret);
        var before = StoredEntries()["a"];
        // The same name, value and key as before, so only a new nonce can make the stored text
        // differ. Otherwise the file would reveal that a value had not changed.
        store.Set("a", Secret);

        Assert.NotEqual(before, StoredEntries()["a"]);
    }

    /// <summary>
    /// Damages the files behind the store's back in the way named; a name not listed changes
    /// nothing.
    /// </summary>
    private static void Tamper(string how, TempFolder folder)
    {
        switch (how)
        {
            case "flipped byte": EditEntries(folder, e => e["password"] = FlipLastByte(e["password"])); break;
            // Both texts stay intact and belong to the same key, so they can be refused only if
            // each is bound to its own name.
            case "swapped entries": EditEntries(folder, e => (e["password"], e["token"]) = (e["token"], e["password"])); break;
            case "not base64": EditEntries(folder, e => e["password"] = "%%%"); break;
            case "other key": File.WriteAllBytes(folder.File("credentials.key"), new byte[32]); break;
        }
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("swapped entries")]
    [InlineData("not base64")]
    [InlineData("other key")]
    public void A_tampered_entry_reads_as_null_with_one_log_line(string how)
    {
        var first = Open();
        first.Set("password", Secret);
        first.Set("token", "token value");
        Tamper(how, _folder);

        var second = Open();
        Assert.Null(second.Get("password"));
        // The second read must give null again without a second log line, which Assert.Single
        // checks below.
        Assert.Null(second.Get("password"));

        var line = Assert.Single(_lines.Lines);
        Assert.Contains("\"password\"", line);
        Assert.Contains("could not be decrypted", line);
    }

    [Fact]
    public void A_tampered_entry_is_kept_as_it_is_while_others_are_written()
    {
        Open().Set("password", Secret);
        EditEntries(_folder, e => e["password"] = "%%%");

        // Writing another name rewrites the file, and the entry that cannot be read has to be
        // carried over as it stands, not dropped or replaced.
        Open().Set("token", "t");

        Assert.Equal("%%%", StoredEntries()["password"]);
    }

    [Fact]
    public void An_unreadable_values_file_is_moved_aside_and_the_store_starts_empty()
    {
        File.WriteAllText(_folder.File("credentials.dat"), "{ not json");

        Open().Set("token", "t");

        Assert.Equal("t", Open().Get("token"));
        var aside = Assert.Single(_folder.Names(), n => n.StartsWith("credentials.dat.corrupt-", StringComparison.Ordinal));
        // The moved file keeps the broken text, so nothing is lost by starting empty.
        Assert.Equal("{ not json", File.ReadAllText(_folder.File(aside)));
        // Two stores were opened but only the first met the broken file; the second found a valid
        // one and logged nothing.
        Assert.Single(_lines.Lines);
    }

    [Fact]
    public void Two_stores_on_one_folder_keep_each_others_values()
    {
        var first = Open();
        var second = Open();
        // Both stores were opened before any write, so a Set that wrote back only what its own
        // instance knew would wipe out the other's values.
        first.Set("a", "1");
        second.Set("b", "2");
        first.Set("c", "3");

        var third = Open();
        Assert.Equal(("1", "2", "3"), (third.Get("a"), third.Get("b"), third.Get("c")));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Stores_writing_at_the_same_time_lose_nothing_and_share_one_key()
    {
        const int writers = 6, rounds = 10;
        var stores = Enumerable.Range(0, writers).Select(_ => Open()).ToArray();
        using var start = new Barrier(writers);
        var threads = Enumerable.Range(0, writers).Select(i => new Thread(() =>
        {
            // Holds each thread until all six are ready, so the very first writes, which also need
            // the key to be created, compete as well.
            start.SignalAndWait();
            for (int r = 0; r < rounds; r++) stores[i].Set($"k{i}", $"v{i}.{r}");
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) thread.Join();

        var reader = Open();
        // Round 9 is the last, so writer 0 must end at "v0.9". An older value or null would mean
        // that a write was lost or sealed with another key.
        for (int i = 0; i < writers; i++) Assert.Equal($"v{i}.{rounds - 1}", reader.Get($"k{i}"));
        Assert.Empty(_lines.Lines);
        Assert.DoesNotContain(_folder.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    private Dictionary<string, string> StoredEntries() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_folder.File("credentials.dat")))!;

    /// <summary>
    /// Reads, changes and rewrites the whole map without going through the store, so call it only
    /// while no store is writing, and open a new store afterwards to see the effect.
    /// </summary>
    private static void EditEntries(TempFolder folder, Action<Dictionary<string, string>> edit)
    {
        var path = folder.File("credentials.dat");
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        edit(entries);
        File.WriteAllText(path, JsonSerializer.Serialize(entries));
    }

    private static string FlipLastByte(string stored)
    {
        var bytes = Convert.FromBase64String(stored);
        // Flips the lowest bit only. The result is still valid Base64 of the same length, so the
        // change can be noticed only when the entry is decrypted.
        bytes[^1] ^= 0x01;
        return Convert.ToBase64String(bytes);
    }
}
