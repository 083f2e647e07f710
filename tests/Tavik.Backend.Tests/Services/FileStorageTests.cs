/*
 * Checks FileStorage over its two backings, a folder on disk and a PostgreSQL database, mostly by
 * importing a file and then looking it up by its bucket path. Paths that could leave the bucket
 * must raise StoragePathException on both backings, while a well-formed path with no file behind
 * it gives null. The database cases open two storages over one database, so what one imports has
 * to be visible through the other. Temp folders hold the source files, and also the secret that
 * the refusal and link cases try to reach.
 */
using Tavik.Backend.Postgres;
using Tavik.Backend.Storage;

namespace Tavik.Backend.Tests.Services;

/// <summary>The bucket's paths on the backend: what resolves, what is refused before the disk or the database is touched, and what a file is served as.</summary>
public sealed class FileStorageTests
{
    /// <summary>A bucket in PostgreSQL for the cases that write nothing to it.</summary>
    private static readonly Lazy<PostgresDatabase> Untouched = new(() => Task.Run(() => PostgresDatabase.OpenAsync(PostgresCluster.Shared.NewDatabase())).GetAwaiter().GetResult());

    /// <summary>
    /// Each entry is refused by Find and Import alike, on both backings. The percent-encoded ones
    /// cover single and double encoding: "%252e" decodes once to "%2e" and a second time to ".".
    /// The last one is 1025 plain letters, so only its length can be the reason for refusing it.
    /// </summary>
    public static TheoryData<string> PathsOutsideTheBucket => new()
    {
        "../secret.txt",
        "covers/../../secret.txt",
        "covers/..",
        "..",
        ".",
        "covers/./a.png",
        "...",
        "/etc/passwd",
        "//etc/passwd",
        "covers//a.png",
        "covers/",
        "",
        "%2e%2e/secret.txt",
        "%252e%252e/secret.txt",
        "covers%2f..%2f..%2fsecret.txt",
        "..\\secret.txt",
        "covers\\a.png",
        "C:/secret.txt",
        "covers/a.png\0.txt",
        "covers/a\n.png",
        "covers/\u001b.png",
        " covers/a.png",
        "covers /a.png",
        "covers/*.png",
        new string('a', 1025),
    };

    [Theory]
    [MemberData(nameof(PathsOutsideTheBucket))]
    public void The_backend_refuses_paths_that_could_leave_the_bucket_before_touching_the_disk_or_the_database(string path)
    {
        using var folder = new TempFolder();
        // The source file really exists, so an Import that throws here is refusing the path and
        // not a missing source.
        File.WriteAllText(folder.File("secret.txt"), "not yours");

        foreach (var storage in new[] { FileStorage.Open(folder.File("backend")), FileStorage.Open(Untouched.Value) })
        {
            Assert.Throws<StoragePathException>(() => storage.Find(path));
            Assert.Throws<StoragePathException>(() => storage.Import(path, folder.File("secret.txt")));
        }
        // Lists the shared database bucket after the attempts: an import that threw but still
        // stored something would show up here. This holds only as long as no other test writes to
        // that bucket.
        Assert.Empty(FileStorage.Open(Untouched.Value).FilesOnDisk(folder.File("scratch")));
    }

    [Fact]
    public async Task In_PostgreSQL_a_file_is_found_under_its_path_replaced_whole_and_copied_out_for_the_content_checks()
    {
        using var folder = new TempFolder();
        await using var database = await PostgresDatabase.OpenAsync(PostgresCluster.Shared.NewDatabase());
        var storage = FileStorage.Open(database);
        // A second storage over the same database; whatever it finds must have come from there and
        // not from the first storage's memory.
        var other = FileStorage.Open(database);
        File.WriteAllBytes(folder.File("first.png"), [1, 2, 3]);
        File.WriteAllBytes(folder.File("second.png"), [4, 5]);

        var imported = storage.Import("covers/lantern road.png", folder.File("first.png"));
        // Looked up before the second import and compared after it, so this result must go on
        // describing the first file: three bytes, equal to what Import returned.
        var seenElsewhere = other.Find("covers/lantern road.png");
        storage.Import("covers/lantern road.png", folder.File("second.png"));
        var replaced = other.Find("covers/lantern road.png");
        var copies = other.FilesOnDisk(folder.File("scratch"));

        Assert.Equal(imported, seenElsewhere);
        Assert.Null(storage.Folder);
        Assert.Equal(("image/png", 3L), (seenElsewhere!.ContentType, seenElsewhere.Length));
        using (var content = replaced!.OpenRead())
        {
            // The replacement is shorter than the first file, so bytes left over from [1, 2, 3]
            // would show as a third byte.
            Assert.Equal([4, 5], ReadAll(content));
        }
        Assert.Null(other.Find("covers/missing.png"));
        // "covers" is only the leading part of a stored path, not a file of its own.
        Assert.Null(other.Find("covers"));
        // Two imports under one path leave a single entry, so the second replaced the first.
        var copy = Assert.Single(copies);
        Assert.Equal("covers/lantern road.png", copy.StoragePath);
        Assert.Equal([4, 5], File.ReadAllBytes(copy.LocalFile));
        // The separator at the end matters: without it, a sibling folder such as "scratch2" would
        // pass as well.
        Assert.StartsWith(folder.File("scratch") + Path.DirectorySeparatorChar, copy.LocalFile);
    }

    [Fact]
    public void Files_are_found_under_their_path_missing_ones_are_not_and_a_link_out_of_the_bucket_is_not_followed()
    {
        using var folder = new TempFolder();
        var storage = FileStorage.Open(folder.File("backend"));
        File.WriteAllBytes(folder.File("cover.png"), [1, 2, 3]);
        File.WriteAllText(folder.File("secret.txt"), "not yours");
        var imported = storage.Import("covers/lantern road.png", folder.File("cover.png"));
        // Both links lead to things that exist, so a null from Find below means the link was not
        // followed, not that its target was missing.
        File.CreateSymbolicLink(Path.Combine(storage.Folder!, "leak.txt"), folder.File("secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(storage.Folder!, "outside"), folder.Path);

        var found = storage.Find("covers/lantern road.png");

        Assert.Equal(imported, found);
        Assert.Equal(("image/png", 3L), (found!.ContentType, found.Length));
        using (var content = found.OpenRead())
        {
            Assert.Equal([1, 2, 3], ReadAll(content));
        }
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(storage.Folder!, "covers", "lantern road.png")));
        Assert.Null(storage.Find("covers/missing.png"));
        Assert.Null(storage.Find("covers"));
        Assert.Null(storage.Find("leak.txt"));
        Assert.Null(storage.Find("outside/secret.txt"));
        // Writing through a linked folder throws, where Find merely returns null. The next check
        // looks at the place the link points to, since a refusal that came after the copy would
        // have left the file there.
        Assert.Throws<StoragePathException>(() => storage.Import("outside/planted.png", folder.File("cover.png")));
        Assert.False(File.Exists(folder.File("planted.png")));
    }

    /// <summary>
    /// The extension decides regardless of case, so "a.PNG" is still image/png. HTML, SVG and
    /// script files get the same generic type as a name with no extension.
    /// </summary>
    [Theory]
    [InlineData("covers/a.png", "image/png")]
    [InlineData("covers/a.PNG", "image/png")]
    [InlineData("covers/a.jpg", "image/jpeg")]
    [InlineData("covers/a.jpeg", "image/jpeg")]
    [InlineData("rules/rulebook.pdf", "application/pdf")]
    [InlineData("notes.txt", "text/plain; charset=utf-8")]
    [InlineData("page.html", "application/octet-stream")]
    [InlineData("drawing.svg", "application/octet-stream")]
    [InlineData("script.js", "application/octet-stream")]
    [InlineData("no-extension", "application/octet-stream")]
    public void Files_are_served_as_the_kind_their_extension_names_and_active_kinds_as_plain_bytes(string path, string contentType) =>
        Assert.Equal(contentType, ContentTypes.Of(path));

    private static byte[] ReadAll(Stream content)
    {
        using var copy = new MemoryStream();
        content.CopyTo(copy);
        return copy.ToArray();
    }
}
