/*
 * Checks an episode's recap at two levels: the scene tree that RecapPicture.Build makes, read
 * label by label, and the image file that RecapPicture.Save writes, decoded again and sampled by
 * pixel. Entries and Characters supply the sample data and Recap wraps it in a fixed episode.
 * Tests of the tree go through Lay, which opens a host per page and leaves it for Dispose to
 * close; Rows, Text and Boxes then find parts by the names of their scene objects, so those names
 * are part of what is tested. Saving and looking up cards run inside the app through _app.On.
 */
using Brassel.Tavik.Core.Settings;
using SkiaSharp;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.season.recap;

/// <summary>The episode's recap as a picture: every kind of timeline entry, the characters' wound tracks, its size and its file.</summary>
public sealed class RecapPictureTests : IDisposable
{
    private readonly AppHost _app = new();
    private readonly TempFolder _files = new();
    /// <summary>
    /// The hosts Lay opens stay alive until the test ends, because the scene objects it returns are
    /// read after it has returned.
    /// </summary>
    private readonly List<HeadlessHost> _pages = [];

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            page.Dispose();
        }

        _app.Dispose();
        _files.Dispose();
    }

    /// <summary>Each kind of entry a timeline holds, with what its row in the recap says and whether it shows a card.</summary>
    public static TheoryData<string, string, string, bool> EntryKinds => new()
    {
        { "an opening story card", "THEME", "Embers", true },
        { "a story card added in play, with a mechanic", "PLOT TWIST", "The Bridge Falls", true },
        { "a playset's character", "NON PLAYER CHARACTER", "The Warden", true },
        { "a challenge", "GALES CHALLENGE", "", false },
        { "an entry of the storyteller's own", "LOCATION", "The Old Mill", false },
    };

    [Theory]
    [MemberData(nameof(EntryKinds))]
    public void Every_kind_of_entry_shows_its_kind_title_description_and_picture(string kind, string shownKind, string title, bool card)
    {
        // The kind is the key between EntryKinds and Entries and must be spelt the same in both: a
        // kind without a match gives a recap with no entries, and Single then fails for want of a
        // row.
        var recap = Recap(Entries().Where(entry => entry.Kind == kind).Select(entry => entry.Entry).ToList(), Characters());
        var row = Rows(Lay(recap), "Entry").Single();

        Assert.Equal(shownKind, Text(row, "Kind"));
        // An empty title in the test data means that Text must give null, which a Title label
        // holding empty text would not satisfy.
        Assert.Equal(title.Length == 0 ? null : title, Text(row, "Title"));
        var expected = Entries().Single(entry => entry.Kind == kind).Description;
        Assert.Equal(expected, Text(row, "Description"));
        // A card view counts when it has a face, so a row may hold a faceless one and still pass
        // as showing no card.
        Assert.Equal(card, row.GetComponentsInChildren<CardView>().Any(view => view.Face is not null));
        Assert.Equal(kind == "a challenge", row.FindChild("Challenge") is not null);
    }

    [Fact]
    public void Each_character_shows_a_box_for_every_wound_it_can_take_filled_for_those_taken()
    {
        var page = Lay(Recap([], Characters()));
        var rows = Rows(page, "Character");

        Assert.Equal(["Moss", "Finch"], rows.Select(row => Text(row, "Name")));
        Assert.Equal(["Level 3 · Gales · 4 of 10 strikes", "Level 2 · Brooks · 0 of 10 strikes"], rows.Select(row => Text(row, "Facts")));
        // Moss is built with 3, 4, 10, 1, 3: level 3, 4 of 10 strikes, then 1 wound of 3, so three
        // boxes with one in the brand colour. Finch's 4 of 4 fills every box.
        Assert.Equal([(3, 1), (4, 4)], rows.Select(row => (Boxes(row).Count, Boxes(row).Count(box => box.Color == Theme.Colors.Brand))));
        Assert.Equal(RecapPicture.NoEntries, Text(page, "NoEntries"));
    }

    [Fact]
    public void The_picture_is_a_page_wide_for_printing_and_grows_with_the_timeline()
    {
        var short_ = Path.Combine(_files.Path, "short.png");
        // The test does not make the folder "long" itself, so this path also needs Save to create
        // it.
        var long_ = Path.Combine(_files.Path, "long", "recap.png");
        var every = Path.Combine(_files.Path, "every-kind.png");
        var entries = Entries().Select(entry => entry.Entry).ToList();
        (int, int) shortSize = default, longSize = default;
        _app.On(() =>
        {
            // Two entries must give exactly 1240 by 1754. The five kinds three times over, 15
            // entries, must keep that width and come out taller.
            shortSize = RecapPicture.Save(Recap(entries[..2], Characters()), short_);
            longSize = RecapPicture.Save(Recap([.. entries, .. entries, .. entries], Characters()), long_);
            RecapPicture.Save(Recap(entries, Characters()), every);
        });
        Save(every);

        using var picture = SKBitmap.Decode(short_);
        using var longer = SKBitmap.Decode(long_);
        Assert.Equal((1240, 1754), (picture.Width, picture.Height));
        // The size Save returns is held against the decoded file, so a caller may rely on it
        // without opening the picture.
        Assert.Equal(shortSize, (picture.Width, picture.Height));
        Assert.Equal(1240, longer.Width);
        Assert.True(longer.Height > picture.Height, $"{longer.Height} is not taller than {picture.Height}");
        Assert.Equal(longSize, (longer.Width, longer.Height));
        // The brand's band across the top, and white paper under the text.
        Assert.Equal(new SKColor(195, 18, 39), picture.GetPixel(600, 4));
        Assert.Equal(SKColors.White, picture.GetPixel(10, picture.Height - 10));
    }

    [Fact]
    public void A_recap_that_cannot_be_written_says_why()
    {
        var blocked = Path.Combine(_files.Path, "a-file");
        // A file stands where the picture's folder would have to be, so no folder can be made
        // there and nothing written beneath it.
        File.WriteAllText(blocked, "");
        IOException? refused = null;
        // Record.Exception catches whatever is thrown, and the cast turns any other type into
        // null, so the test passes for an IOException alone.
        _app.On(() => refused = Record.Exception(() => RecapPicture.Save(Recap([], []), Path.Combine(blocked, "recap.png"))) as IOException);

        Assert.NotNull(refused);
    }

    private void Save(string picture)
    {
        // Does nothing unless the variable names a folder; File.Copy does not create that folder,
        // so it must exist already.
        if (Environment.GetEnvironmentVariable("TAVIK_SCREENS_DIR") is { Length: > 0 } folder)
        {
            File.Copy(picture, Path.Combine(folder, "episode-recap.png"), overwrite: true);
        }
    }

    /// <summary>The recap's page, laid out in a host of its own as the picture is.</summary>
    private SceneObject Lay(EpisodeRecap recap)
    {
        var host = HeadlessHost.Create(canvasSize: new System.Numerics.Vector2(RecapPicture.PageWidth, RecapPicture.PageHeight));
        _pages.Add(host);
        using (host.Enter())
        {
            var root = RecapPicture.Build(host, recap);
            // The frames run while the host is still entered, so that the page is laid out before
            // a test reads it.
            host.RunFrames(2);
            return root;
        }
    }

    /// <summary>
    /// The prefix must be followed by a digit, which tells numbered rows from other children whose
    /// names begin alike. The character after the prefix is read unchecked, so a child may not be
    /// named by the prefix alone.
    /// </summary>
    private static List<SceneObject> Rows(SceneObject page, string prefix) =>
        [.. page.Children.Where(child => child.Name.StartsWith(prefix, StringComparison.Ordinal) && char.IsDigit(child.Name[prefix.Length..][0]))];

    /// <summary>
    /// Takes the first label whose own scene object has the name, at any depth in the row, and
    /// gives null when there is none.
    /// </summary>
    private static string? Text(SceneObject row, string name) =>
        row.GetComponentsInChildren<Label>().FirstOrDefault(label => label.SceneObject.Name == name)?.Text;

    /// <summary>
    /// WoundsLabel starts with the same letters as the boxes, so it is left out by name or it would
    /// add one to the count.
    /// </summary>
    private static List<Panel> Boxes(SceneObject row) =>
        [.. row.GetComponentsInChildren<Panel>().Where(panel => panel.SceneObject.Name.StartsWith("Wound", StringComparison.Ordinal) && panel.SceneObject.Name != "WoundsLabel")];

    private EpisodeRecap Recap(List<RecapEntry> entries, List<RecapCharacter> characters) =>
        new("The Long Night", "The Lantern Road", "Dusk", new DateTimeOffset(2026, 12, 26, 18, 5, 0, TimeSpan.Zero), entries, characters);

    private static List<RecapCharacter> Characters() =>
    [
        new("Moss", Suit.Gales, 3, 4, 10, 1, 3),
        new("Finch", Suit.Brooks, 2, 0, 10, 4, 4),
    ];

    /// <summary>
    /// Description is the text the row must show: the details alone, or the details, a blank line
    /// and the mechanic where there is one. A challenge's comes from the controller's table by its
    /// suit, since its entry stores none.
    /// </summary>
    private List<(string Kind, RecapEntry Entry, string? Description)> Entries()
    {
        CardData Card(int number)
        {
            CardData? card = null;
            // The lookup runs inside the app, where Instance and its card library are set; the
            // captured variable carries the card out of the callback.
            _app.On(() => card = TavikApplication.Instance!.CardLibrary![StoryCardDeck.StoryCardForIndex(number)].CardData);
            return card!;
        }

        return
        [
            ("an opening story card", new(new TimelineEntry(3, TimelineEntryCardType.STORYCARD, "Theme", new Quality { Title = "Embers", Details = "What is left burns low." }), Card(3)), "What is left burns low."),
            ("a story card added in play, with a mechanic", new(new TimelineEntry(9, TimelineEntryCardType.STORYCARD, "PlotTwists", new Quality { Title = "The Bridge Falls", Details = "The way back is gone.", Mechanic = "Every character takes a strike." }), Card(9)), "The way back is gone.\n\nEvery character takes a strike."),
            ("a playset's character", new(new TimelineEntry(7, TimelineEntryCardType.STORYCARD, "NPCs", new Quality { Title = "The Warden", Details = "Keeps the gate.", ReferenceUID = "-warden" }), Card(7)), "Keeps the gate."),
            ("a challenge", new(new TimelineEntry { CardType = TimelineEntryCardType.CHALLENGECARD, QualityType = "Gales" }, null), TimelineBlockController.ChallengeDescriptions["Gales"]),
            ("an entry of the storyteller's own", new(new TimelineEntry { CardType = TimelineEntryCardType.CUSTOMSTORY, QualityType = "Locations", QualityTitle = "The Old Mill", QualityDescription = "Its wheel still turns." }, null), "Its wheel still turns."),
        ];
    }
}
