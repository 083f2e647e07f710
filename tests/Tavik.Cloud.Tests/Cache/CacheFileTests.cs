/*
 * Opens, fills and reopens one user's cache through CacheFolder, with no client or server, and
 * checks what lookups, file bytes and raw SQL then show. xUnit makes a new instance for each test,
 * so folder, log and CacheFolder are not shared between tests. Keep turns rows into the changes a
 * test applies, and Found turns a lookup back into one string to compare. Spoil and Sql work on
 * the file from outside the cache. An open cache holds its file, so a test disposes it before it
 * opens the same user's cache again.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tavik.Cloud.Tests.Cache;

/// <summary>A user's cache file on its own: what it keeps across a reopen, what it finds, its bound, its rights, and the files it will not use.</summary>
public sealed class CacheFileTests : IDisposable
{
    private const long Bound = 64L * 1024 * 1024;
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();
    private readonly string _cacheFolder;
    private readonly CacheFolder _caches;

    public CacheFileTests()
    {
        _cacheFolder = _folder.File("cache");
        _caches = new CacheFolder(new DatabaseCacheOptions(_cacheFolder) { Log = _log });
    }

    public void Dispose() => _folder.Dispose();

    private static DatabasePath P(string path) => DatabasePath.Parse(path);

    /// <summary>
    /// Puts all rows into a single set of changes, so a test hands them over in one Apply call.
    /// Each JSON text is decoded against the path it is kept under, and the revision is stored
    /// beside the node.
    /// </summary>
    private static CacheChanges Keep(params (string Path, string Json, long Revision)[] values)
    {
        var changes = new CacheChanges();
        foreach (var (path, json, revision) in values)
        {
            changes.Keep(P(path), new CachedValue(JsonCodec.Decode(json, P(path)), revision));
        }
        return changes;
    }

    private static string? Found(UserCache cache, string path) => cache.Find(P(path)) is { } found ? $"{JsonCodec.Encode(found.Node)} @{found.Revision}" : null;

    [Fact]
    public void Unacknowledged_writes_come_back_in_the_order_made_and_request_ids_are_never_handed_out_twice()
    {
        long reservedFirst;
        using (var cache = _caches.Open("ana")!)
        {
            Assert.Equal(0, cache.RequestIdsFrom);
            reservedFirst = cache.ReservedUpTo;
            // These ids are chosen by the test and not drawn from the reserved range. Removing the
            // middle one afterwards shows that the order 5, 7 survives a gap.
            foreach (var id in new long[] { 5, 6, 7 })
            {
                cache.AddWrite(new SetRequest(id, $"users/ana/n{id}", $"{id}"));
            }
            cache.RemoveWrite(6);
            // Passing the current limit asks for a further block, so the call must return a higher
            // limit. The next run then has to start past both blocks.
            Assert.True(cache.ReserveRequestIds(reservedFirst) > reservedFirst);
        }

        using var again = _caches.Open("ana")!;

        Assert.Equal(["5 users/ana/n5", "7 users/ana/n7"], again.UnsentWrites.Select(write => $"{write.RequestId} {((SetRequest)write).Path}"));
        // The second run starts past every id the first could have handed out, its second reservation included.
        Assert.True(again.RequestIdsFrom > reservedFirst);
        // Opening reserves a block by itself: there is room above the first id before
        // ReserveRequestIds is called in this run.
        Assert.True(again.ReservedUpTo > again.RequestIdsFrom);
    }

    /// <summary>
    /// Each row holds the name of the case, the values kept, the path asked for and the answer. A
    /// kept value is "path json revision", split at spaces, so its JSON must contain none. In the
    /// third row a at revision 5 beats a/b at revision 3, so a/b is answered with the part of a,
    /// {"c":1}, and with a's revision 5.
    /// </summary>
    public static TheoryData<string, string[], string, string?> Finds => new()
    {
        { "a node's own value", ["a/b {\"c\":2} 4"], "a/b", "{\"c\":2} @4" },
        { "the part of an ancestor's", ["a {\"b\":{\"c\":1}} 5"], "a/b/c", "1 @5" },
        { "an ancestor's, fresher than its own", ["a {\"b\":{\"c\":1}} 5", "a/b {\"c\":2} 3"], "a/b", "{\"c\":1} @5" },
        { "its own, fresher than an ancestor's", ["a {\"b\":{\"c\":1}} 2", "a/b {\"c\":2} 4"], "a/b", "{\"c\":2} @4" },
        { "a node known not to exist", ["a null 6"], "a/b", "null @6" },
        { "nothing for a node with only descendants kept", ["a/b {\"c\":2} 4"], "a", null },
        { "nothing for a sibling", ["a/b {\"c\":2} 4"], "a/x", null },
    };

    [Theory]
    [MemberData(nameof(Finds))]
    public void A_path_is_found_in_its_own_value_or_an_ancestors_whichever_is_fresher(string what, string[] kept, string path, string? expected)
    {
        using var cache = _caches.Open("ana")!;
        cache.Apply(Keep([.. kept.Select(row => row.Split(' ')).Select(parts => (parts[0], parts[1], long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)))]));

        // Compares by hand so that a failure names the case. Two nulls are equal here, which is
        // how the rows that expect nothing pass.
        Assert.True(expected == Found(cache, path), $"{what}: found {Found(cache, path) ?? "nothing"}");
    }

    [Fact]
    public void An_older_value_never_replaces_a_newer_one()
    {
        using var cache = _caches.Open("ana")!;
        cache.Apply(Keep(("a", "2", 9)));
        // Applied later but with the lower revision, 4 against 9: the revision decides, not the
        // order of arrival.
        cache.Apply(Keep(("a", "1", 4)));

        Assert.Equal("2 @9", Found(cache, "a"));
    }

    [Fact]
    public void Past_the_bound_the_values_used_longest_ago_go_first_and_forgotten_ones_go_at_once()
    {
        // With its quotes each value is 92 characters of JSON. Counting those alone, three take
        // 276 and fit in 350, while four take 368, so keeping d has to push one out.
        var filler = new string('x', 90);
        var caches = new CacheFolder(new DatabaseCacheOptions(_folder.File("small")) { MaxBytes = 350 });
        var cache = caches.Open("ana")!;
        cache.Apply(Keep(("a", $"\"{filler}\"", 1), ("b", $"\"{filler}\"", 1), ("c", $"\"{filler}\"", 1)));
        // Marks a as used after all three were kept. That leaves b and c as the ones used longest
        // ago, and b is the one expected to go when d arrives.
        var used = new CacheChanges();
        used.Used.Add(P("a"));
        cache.Apply(used);

        cache.Apply(Keep(("d", $"\"{filler}\"", 2)));
        // ToList runs the lookups now. Left lazy, they would run in the assertion, after c was
        // forgotten and the cache disposed.
        var afterD = new[] { "a", "b", "c", "d" }.Where(path => Found(cache, path) is not null).ToList();
        var forget = new CacheChanges();
        forget.Forget(P("c"));
        cache.Apply(forget);
        var forgotten = Found(cache, "c");
        // Closed before the query below opens the same file on a connection of its own.
        cache.Dispose();

        Assert.Equal(["a", "c", "d"], afterD);
        Assert.Null(forgotten);
        // SQLite's total gives a floating-point number, and 0 for an empty table, hence the
        // conversion and the lower limit of 1: a table with no rows must not pass.
        Assert.InRange(Convert.ToInt64(Sql(caches.FileOf("ana"), "SELECT total(size) FROM paths"), System.Globalization.CultureInfo.InvariantCulture), 1, 350);
    }

    /// <summary>
    /// Unix file modes cannot be read on Windows, and the attribute tells the platform analyzer so.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_folder_and_every_file_of_a_cache_are_readable_by_their_owner_only()
    {
        using var cache = _caches.Open("ana")!;
        cache.AddWrite(new SetRequest(1, "users/ana/x", "1"));
        cache.Apply(Keep(("users/ana", "{\"x\":1}", 3)));
        // Listed while the cache is still open and after it has written, because SQLite normally
        // removes the -wal file when the last connection closes.
        var files = Directory.GetFiles(_cacheFolder);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_cacheFolder));
        // Makes sure the write-ahead log is among the files checked next, as it holds user data
        // too.
        Assert.Contains(_caches.FileOf("ana") + "-wal", files);
        Assert.All(files, file => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file)));
    }

    [Fact]
    public void A_cache_held_by_another_client_is_left_alone_and_this_client_keeps_nothing()
    {
        using var first = _caches.Open("ana")!;
        first.AddWrite(new SetRequest(1, "users/ana/x", "1"));

        var second = _caches.Open("ana");
        // Written after the second open was turned away, to show that the first client can still
        // use its file.
        first.AddWrite(new SetRequest(2, "users/ana/y", "2"));

        Assert.Null(second);
        Assert.Contains(_log.Entries, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("held by another client", StringComparison.Ordinal));
        // Setting aside is for files that cannot be used. A file in use by another client is sound
        // and must stay where it is.
        Assert.False(File.Exists(_caches.FileOf("ana") + ".set-aside"));
    }

    /// <summary>
    /// These texts are also the keys Spoil switches on, so a new case needs its own branch there;
    /// without one its default throws.
    /// </summary>
    public static TheoryData<string> Unusable => ["bytes that are no SQLite file", "a file cut short", "a file of another format", "another user's file", "another program's SQLite file", "a kept write that is no write"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_used_is_set_aside_and_the_user_starts_clean_with_a_line_in_the_log(string what)
    {
        var path = _caches.FileOf("ana");
        Spoil(path, what);
        // Read before the open, so that the file set aside can be compared byte for byte with what
        // was there.
        var spoilt = File.ReadAllBytes(path);

        using var cache = _caches.Open("ana");

        Assert.NotNull(cache);
        Assert.Empty(cache.UnsentWrites);
        Assert.Null(Found(cache, "users/ana"));
        Assert.Equal(spoilt, File.ReadAllBytes(path + ".set-aside"));
        var warning = Assert.Single(_log.Entries, entry => entry.Level == LogLevel.Warning);
        Assert.Contains("set aside", warning.Message, StringComparison.Ordinal);
        // The clean file works: what is kept now comes back.
        cache.AddWrite(new SetRequest(1, "users/ana/x", "1"));
        // The file must be let go before it is opened again below. The using declaration disposes
        // the cache a second time at the end, which it has to tolerate.
        cache.Dispose();
        using var again = _caches.Open("ana")!;
        Assert.Single(again.UnsentWrites);
    }

    /// <summary>Leaves at <paramref name="path"/> a file the cache must not use.</summary>
    private void Spoil(string path, string what)
    {
        // The two cases that follow write the file without opening a cache first, so the folder
        // has to exist already. An existing folder is left as it is.
        Directory.CreateDirectory(_cacheFolder);
        switch (what)
        {
            case "bytes that are no SQLite file":
                File.WriteAllText(path, "These bytes are a note, not a database of any kind at all.");
                return;
            case "another program's SQLite file":
                Sql(path, "CREATE TABLE things (name TEXT); INSERT INTO things VALUES ('lamp');");
                return;
        }
        // The remaining cases start from a real cache, closed by the end of this block before it
        // is spoilt. For another user's file it is bo's, which leaves ana's path free: File.Move
        // throws if its target exists.
        using (var cache = new CacheFolder(new DatabaseCacheOptions(_cacheFolder)).Open(what == "another user's file" ? "bo" : "ana")!)
        {
            cache.AddWrite(new SetRequest(1, "users/ana/x", "1"));
            // 200 values of 202 characters each, about 40,000 in all, so that cutting the file in
            // half takes away real content.
            cache.Apply(Keep([.. Enumerable.Range(0, 200).Select(i => ($"users/ana/n{i}", $"\"{new string('v', 200)}\"", 1L))]));
        }
        switch (what)
        {
            case "a file cut short":
                using (var stream = new FileStream(path, FileMode.Open))
                {
                    stream.SetLength(stream.Length / 2);
                }
                return;
            case "a file of another format":
                // user_version is a number SQLite keeps in the file for the application's own use.
                // One above the current format stands for a file this code does not know.
                Sql(path, $"PRAGMA user_version = {UserCache.FormatVersion + 1};");
                return;
            case "another user's file":
                File.Move(new CacheFolder(new DatabaseCacheOptions(_cacheFolder)).FileOf("bo"), path);
                return;
            case "a kept write that is no write":
                // Readable JSON, but of kind "listen", which is not a write. It uses id 2 because
                // the good write above has id 1.
                Sql(path, "INSERT INTO writes (request_id, request) VALUES (2, '{\"kind\":\"listen\",\"requestId\":2,\"path\":\"a\"}');");
                return;
            default:
                throw new ArgumentException($"Unknown spoiling '{what}'.");
        }
    }

    /// <summary>
    /// Runs the statements on a connection of its own and returns the first column of the first
    /// row, or null when they give no rows. Pooling is off because a pooled connection would keep
    /// the file open after Dispose, in the way of the cache or the file operations that follow.
    /// </summary>
    private static object? Sql(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
