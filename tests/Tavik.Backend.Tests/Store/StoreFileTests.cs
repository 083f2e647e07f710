/*
 * Opens store files in various states and checks what DatabaseStore makes of them. Files it must
 * not touch are compared by a fingerprint of their folder before and after the refusal. Its own
 * files are written, closed and opened again to compare tree and revision, including one laid out
 * by hand in the first format. The helpers at the end build such files with plain SQL.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tavik.Backend.Database.Persistence;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

public sealed class StoreFileTests
{
    /// <summary>
    /// Each row is a name, an action that creates the file at a given path, and a piece of the
    /// message the refusal must contain.
    /// </summary>
    public static TheoryData<string, Action<string>, string> ForeignFiles => new()
    {
        { "a text file", path => File.WriteAllText(path, "hello, not a database"), "not an SQLite file" },
        { "another program's SQLite file", path => Sqlite(path, "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('x');"), "another program" },
        { "a newer version of ours", CreateNewerStore, "format 3" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public async Task A_file_of_another_format_or_a_newer_version_is_refused_and_left_untouched(string name, Action<string> create, string expectedMessage)
    {
        using var folder = new TempFolder();
        var path = folder.File("database.sqlite");
        create(path);
        // Covers the whole folder, so a journal or other side file left by the failed opening
        // counts as a change too.
        var before = Fingerprint(folder.Path);

        var error = await Assert.ThrowsAsync<StoreFileException>(() => DatabaseStore.OpenAsync(path));

        Assert.Contains(expectedMessage, error.Message, StringComparison.Ordinal);
        Assert.True(before.SequenceEqual(Fingerprint(folder.Path)), $"{name} was changed");
    }

    [Fact]
    public async Task Reopening_loads_the_tree_and_the_revision()
    {
        using var folder = new TempFolder();
        var path = folder.File("database.sqlite");
        DataNode written;
        long revision;
        // The block closes the store before the file is opened again; the tree and revision are
        // kept outside it for comparison.
        await using (var store = await DatabaseStore.OpenAsync(path))
        {
            // Six requests make six revisions, the update of two paths being one. On the way a/c
            // turns from text into an object, "null" removes the middle of the list and leaves
            // [1,null,3], e comes and goes, and f/g replaces the leaf f.
            await StoreWriter.WriteAsync(store,
                new SetRequest(1, "a", "{\"b\":[1,2,3],\"c\":\"text\",\"d\":2.5}"),
                new SetRequest(2, "a/c", "{\"deeper\":true}"),
                new UpdateRequest(3, "", [new PathValue("e", "1"), new PathValue("a/b/1", "null")]),
                new RemoveRequest(4, "e"),
                new SetRequest(5, "f", "\"leaf\""),
                new SetRequest(6, "f/g", "7"));
            written = store.Root;
            revision = store.Revision;
        }

        await using var reopened = await DatabaseStore.OpenAsync(path);

        Assert.Equal(6, revision);
        Assert.Equal(revision, reopened.Revision);
        Assert.True(written.ValueEquals(reopened.Root), JsonCodec.Encode(reopened.Root));
        // Spelled out as well, because the comparison above would pass if memory and file were
        // wrong in the same way.
        Assert.Equal("{\"a\":{\"b\":[1,null,3],\"c\":{\"deeper\":true},\"d\":2.5},\"f\":{\"g\":7}}", JsonCodec.Encode(reopened.Root));
    }

    /// <summary>
    /// The old file has no place for a write's sender. A write made after opening it becomes
    /// revision 8, and sending it again after a reopening must be answered with 8, which takes a
    /// stored record of client and request id.
    /// </summary>
    [Fact]
    public async Task A_file_of_the_first_format_is_read_and_keeps_who_sent_the_writes_made_after()
    {
        using var folder = new TempFolder();
        var path = folder.File("database.sqlite");
        Sqlite(path, """
            PRAGMA application_id = 1414941508;
            PRAGMA user_version = 1;
            CREATE TABLE leaves (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE state (revision INTEGER NOT NULL);
            INSERT INTO leaves (path, value) VALUES ('a/b', '1');
            INSERT INTO state (revision) VALUES (7);
            """);
        await using (var store = await DatabaseStore.OpenAsync(path))
        {
            Assert.Equal((7L, "{\"a\":{\"b\":1}}"), (store.Revision, JsonCodec.Encode(store.Root)));
            using var writer = new StoreWriter(store, clientId: "c1");
            Assert.IsType<WriteAck>(await writer.SendAsync(new SetRequest(2, "a/c", "2")));
        }
        await using var reopened = await DatabaseStore.OpenAsync(path);
        using var resent = new StoreWriter(reopened, clientId: "c1");

        var ack = Assert.IsType<WriteAck>(await resent.SendAsync(new SetRequest(2, "a/c", "2")));

        Assert.Equal((8L, 8L), (ack.Revision, reopened.Revision));
        Assert.Equal("{\"a\":{\"b\":1,\"c\":2}}", JsonCodec.Encode(reopened.Root));
    }

    private static void CreateNewerStore(string path)
    {
        // Waits synchronously because the theory's rows take a plain Action. Creating a real store
        // first leaves the version as the only thing wrong with the file.
        DatabaseStore.OpenAsync(path).GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Journal mode DELETE is recorded in the file, so reading its version needs no -wal or
        // -shm files, which the fingerprint would notice.
        Sqlite(path, "PRAGMA user_version = 3; PRAGMA journal_mode = DELETE;");
    }

    private static void Sqlite(string path, string sql)
    {
        // Without pooling, disposal really closes the file; a pooled connection would keep it open
        // while the test reads or reopens it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// One line for each file, with its name and SHA-256 hash, sorted because GetFiles promises no
    /// order.
    /// </summary>
    private static List<string> Fingerprint(string folder) =>
        [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(file => $"{Path.GetFileName(file)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))}")];
}
