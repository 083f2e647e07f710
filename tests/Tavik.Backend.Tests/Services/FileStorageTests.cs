using Tavik.Backend.Storage;

namespace Tavik.Backend.Tests.Services;

/// <summary>The bucket's paths on the backend: what resolves, what is refused before the disk is touched, and what a file is served as.</summary>
public sealed class FileStorageTests
{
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
        Assert.Throws<StoragePathException>(() => storage.Import("outside/planted.png", folder.File("cover.png")));
        Assert.False(File.Exists(folder.File("planted.png")));
    }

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
