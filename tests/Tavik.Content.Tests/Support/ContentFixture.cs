using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Content;

namespace Tavik.Content.Tests.Support;

/// <summary>A copy of the bundled content in a temp folder, to break one thing in and check.</summary>
internal sealed class ContentFixture : IDisposable
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly TempFolder _temp = new();

    private ContentFixture()
    {
        Folder = _temp.File("content");
        foreach (var file in Directory.EnumerateFiles(ContentSeeder.BundledContentFolder, "*", SearchOption.AllDirectories))
        {
            var copy = System.IO.Path.Combine(Folder, System.IO.Path.GetRelativePath(ContentSeeder.BundledContentFolder, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Folder { get; }

    public static ContentFixture CopyOfBundledContent() => new();

    public string Path(string relative) => System.IO.Path.Combine(Folder, relative);

    /// <summary>Changes the JSON object of a content file in place.</summary>
    public void Edit(string relative, Action<JsonObject> change)
    {
        var document = JsonNode.Parse(File.ReadAllText(Path(relative)))!.AsObject();
        change(document);
        File.WriteAllText(Path(relative), document.ToJsonString(Indented));
    }

    /// <summary>Changes the card entry with <paramref name="number"/> of a playset, in the card's own file.</summary>
    public void EditCard(string playset, int number, Action<JsonObject> change) =>
        Edit(CardFile(playset, number), document => change(document[$"playsets_cards/{playset}/{number}"]!.AsObject()));

    /// <summary>Changes one quality of a card: a single one, or the one at <paramref name="index"/> of a list.</summary>
    public void EditQuality(string playset, int number, string field, int index, Action<JsonObject> change) =>
        EditCard(playset, number, card => change((card[field] is JsonArray list ? list[index] : card[field])!.AsObject()));

    /// <summary>The file, relative to the content folder, that holds a playset's card <paramref name="number"/>.</summary>
    public string CardFile(string playset, int number) =>
        System.IO.Path.GetRelativePath(Folder, Directory.GetFiles(Path($"{playset}/cards"), $"{number:00}-*.json").Single());

    public void Write(string relative, string text) => File.WriteAllText(Path(relative), text);

    public void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path(relative), bytes);

    public void Delete(string relative) => File.Delete(Path(relative));

    public IReadOnlyList<ContentProblem> Problems() => ContentValidator.Validate(ContentSource.Read(Folder));

    public void Dispose() => _temp.Dispose();
}
