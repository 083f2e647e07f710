/*
 * Exercises FileStorage and ContentTypes on the backend and StorageClient.AddressOf on the client.
 * The FileStorage tests open a store inside a temp folder with a decoy file outside the store,
 * then try to reach it through odd paths or links. They hold two outcomes apart: a malformed path
 * throws StoragePathException, while a well-formed one that leads to no file of the bucket gives
 * null from Find. The client tests use the same cases as StorageClientTests, so a changed URL rule
 * concerns both.
 */
using Tavik.Backend.Storage;

namespace Tavik.Cloud.Tests;

/// <summary>The bucket's paths on the backend and storage URLs on the client: what resolves, what is refused, and what a file is served as.</summary>
public sealed class StorageTests
{
    private const string Bucket = "tavik://images";

    /// <summary>
    /// Paths malformed in different ways: parent and dot segments, rooted paths, empty segments,
    /// single and double percent-encoding, backslashes, a drive letter, control characters, stray
    /// spaces, a wildcard and excess length. The last is 1025 characters in a single segment, so
    /// only its length can be at fault.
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
    public void The_backend_refuses_paths_that_could_leave_the_bucket_before_touching_the_disk(string path)
    {
        using var folder = new TempFolder();
        var storage = FileStorage.Open(folder.File("backend"));
        File.WriteAllText(folder.File("secret.txt"), "not yours");

        Assert.Throws<StoragePathException>(() => storage.Find(path));
        // The source file exists, so a missing source cannot be what fails the import.
        Assert.Throws<StoragePathException>(() => storage.Import(path, folder.File("secret.txt")));
    }

    [Fact]
    public void Files_are_found_under_their_path_missing_ones_are_not_and_a_link_out_of_the_bucket_is_not_followed()
    {
        using var folder = new TempFolder();
        var storage = FileStorage.Open(folder.File("backend"));
        File.WriteAllBytes(folder.File("cover.png"), [1, 2, 3]);
        File.WriteAllText(folder.File("secret.txt"), "not yours");
        var imported = storage.Import("covers/lantern road.png", folder.File("cover.png"));
        // Both links lead to things that exist, so the nulls from Find below mean that the link
        // was not followed, not that its target is missing.
        File.CreateSymbolicLink(Path.Combine(storage.Folder, "leak.txt"), folder.File("secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(storage.Folder, "outside"), folder.Path);

        var found = storage.Find("covers/lantern road.png");

        Assert.Equal(imported, found);
        // The three bytes are no PNG image, so image/png comes from the file's extension and not
        // from its content.
        Assert.Equal(("image/png", 3L), (found!.ContentType, found.Length));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(found.FullPath));
        // The added separator keeps a sibling folder whose name merely starts with the store's
        // from passing.
        Assert.StartsWith(storage.Folder + Path.DirectorySeparatorChar, found.FullPath);
        Assert.Null(storage.Find("covers/missing.png"));
        // A folder is not a file: Find gives null for it, not an exception.
        Assert.Null(storage.Find("covers"));
        Assert.Null(storage.Find("leak.txt"));
        Assert.Null(storage.Find("outside/secret.txt"));
        // Were the link followed, the copy would land as planted.png in the temp folder, which is
        // where the next check looks.
        Assert.Throws<StoragePathException>(() => storage.Import("outside/planted.png", folder.File("cover.png")));
        Assert.False(File.Exists(folder.File("planted.png")));
    }

    /// <summary>
    /// Case does not matter, as a.PNG shows. Kinds that can carry script (html, svg, js) get
    /// application/octet-stream, the same as a name without an extension.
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

    [Theory]
    [InlineData("tavik://images/covers/lantern-road.png", "http://127.0.0.1:9/storage/images/covers/lantern-road.png")]
    [InlineData("tavik://images/covers/lantern road.png", "http://127.0.0.1:9/storage/images/covers/lantern%20road.png")]
    [InlineData("tavik://images/covers/la\u0301mpara.png", "http://127.0.0.1:9/storage/images/covers/la%CC%81mpara.png")]
    [InlineData("tavik://images/a.b/c", "http://127.0.0.1:9/storage/images/a.b/c")]
    public void Storage_urls_of_the_bucket_become_download_addresses_below_the_backend(string storageUrl, string address)
    {
        using var http = new HttpClient();
        var storage = new StorageClient(http, new Uri("http://127.0.0.1:9"), Bucket);

        Assert.Equal(address, storage.AddressOf(storageUrl).AbsoluteUri);
    }

    [Theory]
    [InlineData("tavik://other/covers/a.png")]
    [InlineData("tavik://imagesx/a.png")]
    [InlineData("https://images/covers/a.png")]
    [InlineData("tavik://images/")]
    [InlineData("tavik://images")]
    [InlineData("tavik://images/../secret.txt")]
    [InlineData("tavik://images/covers/../../secret.txt")]
    [InlineData("tavik://images/covers/%2e%2e/secret.txt")]
    [InlineData("tavik://images/covers//a.png")]
    [InlineData("tavik://images/covers\\..\\a.png")]
    [InlineData("tavik://images/covers/a.png?download=1")]
    [InlineData("tavik://images/covers/a.png#top")]
    [InlineData("tavik://images/covers/a\u0000.png")]
    public void Storage_urls_of_other_buckets_or_with_paths_that_could_leave_the_bucket_are_refused_before_anything_is_sent(string storageUrl)
    {
        using var http = new HttpClient();
        var storage = new StorageClient(http, new Uri("http://127.0.0.1:9"), Bucket);

        // Assert.Throws accepts only this exact exception type and returns it, so its code can be
        // checked too.
        Assert.Equal(StorageErrorCode.InvalidUrl, Assert.Throws<StorageException>(() => storage.AddressOf(storageUrl)).Code);
    }
}
