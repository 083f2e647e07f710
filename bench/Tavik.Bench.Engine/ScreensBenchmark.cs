/*
 * Times the frames of four scrolling game screens and prints one line of costs for each. RunAsync
 * reads the options and calls one method per chosen screen, which seeds an embedded backend, opens
 * the screen on a test device and waits until the expected rows exist. Timeline, Players and Sheet
 * then hand their list to Measure, which opens the fold, scrolls untimed and then timed frames,
 * and closes it again; Qualities has no fold and scrolls its list itself. The picture folder is
 * set before the first screen runs, because Shoot reads it in the middle of each measurement.
 */
using Tavik.App.Tests;
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Bench.Engine;

/// <summary>
/// Frame cost of the game screens while their lists scroll, each on a signed-in desktop of an
/// embedded backend, as the app tests play them, drawn headless at 1280 × 800: the season screen's
/// timeline of 20 entries and its players fold of 6 players, a character sheet with each of its
/// folds opened in turn and full, and the rules' quality list.
/// </summary>
internal sealed class ScreensBenchmark : IBenchmark
{
    /// <summary>
    /// The accepted values of --screen, in the order "all" runs them. "qualities" is reached
    /// through the default arm of the switch in RunAsync, so a name added here without an arm of
    /// its own would time the quality list.
    /// </summary>
    private static readonly string[] Screens = ["timeline", "players", "sheet", "qualities"];

    /// <summary>Where each list's first timed frame is saved, for looking at; null for nowhere.</summary>
    private string? _shots;

    public string Name => "screens";

    public string Description => "frame cost of the game screens' lists scrolling, headless (--screen timeline|players|sheet|qualities|all, --frames N, --shots DIR)";

    public Task<int> RunAsync(BenchOptions options)
    {
        // The count is for each screen, not for the whole run; Sheet divides its share among its
        // six folds.
        var frames = options.Int("frames", 600);
        var chosen = options.Text("screen", "all");
        _shots = options.Text("shots", "") is { Length: > 0 } shots ? Directory.CreateDirectory(shots).FullName : null;
        // Checked before the loop, since an unknown name would match no screen there and the run
        // would end with 0 and no output.
        if (chosen != "all" && !Screens.Contains(chosen))
        {
            Console.Error.WriteLine($"screens: no screen '{chosen}'; one of {string.Join(", ", Screens)} or all");
            return Task.FromResult(2);
        }

        foreach (var name in Screens.Where(screen => chosen == "all" || screen == chosen))
        {
            var costs = name switch
            {
                "timeline" => Timeline(frames),
                "players" => Players(frames),
                "sheet" => Sheet(frames),
                _ => Qualities(frames),
            };
            Console.WriteLine($"screens: {name,-9} {costs.Count} frames at 1280×800: {costs}");
        }
        return Task.FromResult(0);
    }

    /// <summary>Frames run before the timed ones, so that what runs once (JIT, first shapes) is not counted.</summary>
    private const int WarmUpFrames = 60;

    private FrameCosts Timeline(int frames)
    {
        using var table = new Storytelling();
        BundledPlayset.Seed(table.Backend, Storytelling.PlaysetUID);
        var season = table.NewSeason();
        const int entries = 20;
        // The keys are padded to two digits, "-e00" to "-e19", so they keep their number order
        // when sorted as text; unpadded, "-e10" would come before "-e2". The wait below is for
        // exactly this count, so these entries have to be the whole timeline.
        table.Backend.Seed("episodes_timeline/" + season.CurrentEpisodeUID, Enumerable.Range(0, entries).ToDictionary(i => $"-e{i:D2}", i => (object)TimelineEntry(i)));

        var teller = table.Storyteller;
        var screen = OpenSeason(teller, season, () => season.CurrentEpisode?.Timeline.Count == entries);
        var fold = screen.timelineFoldController!;
        // The season's data can be complete before the screen has a row for each entry, so the
        // rows are waited for as well. Only active children with the block controller count, which
        // leaves out anything else in the container.
        teller.RunUntil(() => fold.timelineContainer!.Children.Count(row => row.ActiveSelf && row.GetComponent<TimelineBlockController>() is not null) == entries);
        return Measure(teller, "Folds/TimelineFold/Header", fold.timelineContainer!, frames);
    }

    /// <summary>
    /// Seeds the users and characters straight into the backend, so no device has to join for the
    /// six players; only the storyteller's device runs.
    /// </summary>
    private FrameCosts Players(int frames)
    {
        using var table = new Storytelling();
        BundledPlayset.Seed(table.Backend, Storytelling.PlaysetUID);
        var season = table.NewSeason();
        string[] names = ["Wren", "Ash", "Sorrel", "Tamsin", "Bryony", "Corin"];
        string[] suits = ["Gales", "Stones", "Flames", "Brooks"];
        for (var i = 0; i < names.Length; i++)
        {
            var owner = "-player" + i;
            table.Backend.Seed("users/" + owner, new Dictionary<string, object> { ["username"] = names[i].ToLowerInvariant() + "_of_the_road" });
            // The owner links the character to the user seeded just above. For i = 4 this gives
            // "Bryony the Younger" at level 5, owned by "-player4", with the suit "Gales", since 4
            // % 4 is 0.
            table.SeedCharacter(season, "-character" + i, new Dictionary<string, object>
            {
                ["name"] = names[i] + " " + LongNames[i],
                ["focusSuit"] = suits[i % suits.Length],
                ["Strikes"] = 10,
                ["Wounds"] = 3,
                ["Level"] = 1 + i,
                ["LevelUpAvailability"] = "Unavailable",
            }, owner);
        }

        var teller = table.Storyteller;
        var screen = OpenSeason(teller, season, () => season.Characters.Count == names.Length);
        var fold = screen.playersFoldController!;
        teller.RunUntil(() => fold.playersContainer!.Children.Count(row => row.ActiveSelf && row.GetComponent<PlayerBlockController>() is not null) == names.Length);
        return Measure(teller, "Folds/PlayersFold/Header", fold.playersContainer!, frames);
    }

    private FrameCosts Sheet(int frames)
    {
        using var table = new Storytelling();
        BundledPlayset.Seed(table.Backend, Storytelling.PlaysetUID);
        var season = table.NewSeason();
        // The sheet is opened on this player's own device, and the character seeded below belongs
        // to the same user id.
        var player = table.Join("wren");
        player.JoinSeason(season.UID!);
        const string uid = "-wren";
        table.SeedCharacter(season, uid, new Dictionary<string, object>
        {
            ["name"] = "Wren",
            ["focusSuit"] = "Gales",
            ["Strikes"] = 10,
            ["Wounds"] = 3,
            ["Level"] = 4,
            ["LevelUpAvailability"] = "Unavailable",
        }, player.UserId);
        const int perFold = 8;
        foreach (var kind in new[] { "backstories", "talents", "flaws", "inventory" })
        {
            for (var i = 0; i < perFold; i++)
            {
                // The first letters of the four kinds differ, so the keys do too: the fourth
                // talent is stored at "characters_talents/-wren/-t3".
                table.Backend.Seed($"characters_{kind}/{uid}/-{kind[0]}{i}", SheetQuality(kind, i));
            }
        }

        table.Backend.Seed($"characters/{uid}/signatureMove", new Dictionary<string, object> { ["Title"] = "Last light", ["Details"] = "Once per episode, every lantern within sight answers you: it flares, or it goes out, as you choose." });
        table.Backend.Seed($"notes/{uid}", string.Join(" ", Enumerable.Repeat("The miller owes the abbey a sack of flour for every lantern that goes out.", 12)));

        // The character is built from its ids alone, so its details have to be read from the
        // backend before the screen is pushed; a failed read stops the benchmark instead of timing
        // an incomplete sheet.
        var character = new Character(uid) { AccountUID = player.UserId, SeasonUID = season.UID };
        if (!player.Await(done => character.PrepareDetails(done)))
        {
            throw new InvalidOperationException("The character could not be read.");
        }

        CharacterViewController? screen = null;
        player.App.On(() => screen = CharacterViewController.Push(character, null, isGM: false));
        var sheet = screen ?? throw new InvalidOperationException("The character sheet did not open.");
        DescriptableFoldController[] folds = [sheet.backstoryFoldController!, sheet.talentsFoldController!, sheet.flawsFoldController!, sheet.inventoryFoldController!];
        // Timing starts only from a full sheet: the name is shown, the four quality folds have
        // eight items each and the signature move fold has its one.
        player.RunUntil(() => player.App.Navigation.CurrentViewController == sheet && sheet.characterFoldController!.characterName!.Text.Length > 0
            && folds.All(fold => Items(fold.itemsContainer!) == perFold) && Items(sheet.signatureMoveFoldController!.itemsContainer!) == 1);

        // Each fold in turn at the top, its list scrolled, then put back: a sixth of the frames each.
        var costs = new FrameCosts();
        // Names of the fold objects under the column, in the order they are timed. The division of
        // frames drops the remainder, so 600 gives 100 for each fold and 605 still gives 100.
        string[] names = ["BackstoriesFold", "TalentsFold", "FlawsFold", "SignatureMoveFold", "InventoryFold", "NotesFold"];
        var column = sheet.FoldsRect!;
        foreach (var name in names)
        {
            var card = column.FindChild(name)!;
            var list = card.GetComponentInChildren<ScrollView>() ?? throw new InvalidOperationException($"{name} has no list.");
            // The same costs object goes into each call and comes back, so the printed result
            // covers all six folds together.
            costs = Measure(player, card.FindChild("Header")!, list, frames / names.Length, costs);
        }

        return costs;
    }

    private FrameCosts Qualities(int frames)
    {
        // Disposal runs in reverse order of declaration, so the backend outlives the app host that
        // uses it.
        using var backend = new TestBackend();
        var rules = JsonNode(Path.Combine(Tavik.Backend.Content.ContentSeeder.BundledContentFolder, "rules.json"));
        foreach (var (path, value) in rules)
        {
            // Each top-level property is seeded at its own path. The clone has no parent, so it
            // can be put into another tree, which a node still held by the parsed rules could not.
            backend.Seed(path, value!.DeepClone());
        }

        backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        using var app = new AppHost(backend: backend);
        // The account was signed up before the host was made, and the rules are asked for only
        // once the seasons screen is current.
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, app);
        app.On(() => TavikApplication.Instance!.DisplayRules());
        // One visible row is enough here, as the number of qualities comes from the rules file and
        // not from this method.
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is QualityListViewController list && list.qualitiesContainer!.Children.Any(row => row.ActiveSelf), app);
        var list = (QualityListViewController)app.Navigation.CurrentViewController!;
        using var renderer = new BitmapRenderer();
        app.Host.Renderer = renderer;
        var costs = new FrameCosts();
        // The warm-up frames go into a costs object that is thrown away, but through the same
        // renderer and list as the timed ones.
        new FrameCosts().Scroll(app.Host, list.scrollView!, WarmUpFrames);
        Shoot(renderer, "Rules");
        costs.Scroll(app.Host, list.scrollView!, frames);
        return costs;
    }

    /// <summary>Pushes the season screen and runs until <paramref name="loaded"/> holds and its folds are filled.</summary>
    private static SeasonViewController OpenSeason(PlayerApp teller, Season season, Func<bool> loaded)
    {
        SeasonViewController? screen = null;
        teller.App.On(() => screen = SeasonViewController.Push(season));
        // The variable is filled inside the callback, so it has to have run by the time On
        // returns; otherwise this throws.
        var opened = screen ?? throw new InvalidOperationException("The season screen did not open.");
        teller.RunUntil(() => opened.timelineFoldController!.currentSeason is not null && opened.playersFoldController!.currentSeason is not null && loaded());
        teller.Host.RunFrames(2);
        return opened;
    }

    /// <summary>
    /// Finds the header by its path from the current screen, and the list by climbing from the rows
    /// to the scroll view around them. The screen to measure must therefore be the current one when
    /// this is called.
    /// </summary>
    private FrameCosts Measure(PlayerApp player, string header, SceneObject rows, int frames)
    {
        var screen = player.App.Navigation.CurrentViewController!.SceneObject;
        var list = rows.GetComponentInParent<ScrollView>() ?? throw new InvalidOperationException("The rows are in no list.");
        return Measure(player, screen.Find(header)!, list, frames, new FrameCosts());
    }

    /// <summary>Brings a fold to the top by its header, scrolls its list while timing the frames at density 1, then puts the fold back.</summary>
    private FrameCosts Measure(PlayerApp player, SceneObject header, ScrollView list, int frames, FrameCosts costs)
    {
        var host = player.Host;
        var saved = host.Renderer;
        using var renderer = new BitmapRenderer();
        host.Click(header);
        host.RunFor(1);
        // Set only after the fold has had its second to open, so the opening is neither drawn by
        // this renderer nor timed.
        host.Renderer = renderer;
        new FrameCosts().Scroll(host, list, WarmUpFrames);
        // Taken between the two scrolls, so the picture shows the list after the last warm-up
        // frame and writing the file adds nothing to the timed frames. The fold's own name, such
        // as "TimelineFold", becomes the file name.
        Shoot(renderer, header.Parent!.Name);
        costs.Scroll(host, list, frames);
        // Put back before the closing click and before the bitmap renderer is disposed at the end
        // of the method. The second click returns the fold to where it was, so the next one in
        // Sheet starts from the same layout.
        host.Renderer = saved;
        host.Click(header);
        host.RunFor(1);
        return costs;
    }

    private void Shoot(BitmapRenderer renderer, string name)
    {
        if (_shots is not null)
        {
            renderer.SavePng(Path.Combine(_shots, name + ".png"));
        }
    }

    /// <summary>
    /// Counts only live quality rows; a child already marked for destruction can still be in the
    /// list and would let a wait end on the wrong rows.
    /// </summary>
    private static int Items(SceneObject container) =>
        container.Children.Count(child => child.ActiveSelf && !child.IsDestroying && child.GetComponent<QualityController>() is not null);

    /// <summary>
    /// The method shares its name with the library type, which is why the types are written in
    /// full. The file's root has to be a JSON object, or AsObject throws.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject JsonNode(string file) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();

    /// <summary>
    /// Paired by index with the names in Players, so it needs at least as many entries as there are
    /// names.
    /// </summary>
    private static readonly string[] LongNames = ["of the Weir", "Ninefingers", "who Came Back", "Lampwright", "the Younger", "Half-Heard"];

    private static readonly (string Kind, string Title, string Description)[] TimelineTexts =
    [
        ("NPCs", "Old Marrow, the Ferrywoman", "She has poled the black water for sixty years and never once taken a coin she did not earn."),
        ("Inventory", "Tin Lantern", "Dented, but it holds a flame in any wind."),
        ("PlotTwists", "The Bridge Is Out", "Someone cut the ropes of the only bridge over the Weir, and left a lantern burning on the far side."),
        ("Locations", "The Saltmarsh Crossing", "A causeway of sunken stones that only shows at low tide; the lamps along it were put out long ago."),
        ("Enemies", "The Hedge Wolf", "Grey as ash and twice the size of a cart-horse, it follows the lamps and waits for one to go out."),
    ];

    /// <summary>
    /// Reuses the five texts in turn and numbers the titles to tell them apart: i = 7 takes text 2
    /// and becomes "The Bridge Is Out (8)", while the nested quality keeps the plain title.
    /// </summary>
    private static Dictionary<string, object> TimelineEntry(int i)
    {
        var (kind, title, description) = TimelineTexts[i % TimelineTexts.Length];
        return new Dictionary<string, object>
        {
            ["CardNumber"] = i % 22,
            ["CardType"] = 0,
            ["QualityType"] = kind,
            ["QualityTitle"] = $"{title} ({i + 1})",
            ["QualityDescription"] = description,
            ["TimelineQuality"] = new Dictionary<string, object> { ["Title"] = title, ["Details"] = description, ["isAvailable"] = true },
        };
    }

    /// <summary>
    /// Builds the title from the kind without its last letter, so "talents" with i = 1 gives
    /// "Talent the 2nd". The choice of suffix covers the 1 to 8 that Sheet asks for.
    /// </summary>
    private static Dictionary<string, object> SheetQuality(string kind, int i)
    {
        var quality = new Dictionary<string, object>
        {
            ["Title"] = $"{char.ToUpperInvariant(kind[0])}{kind[1..^1]} the {i + 1}{(i == 0 ? "st" : i == 1 ? "nd" : i == 2 ? "rd" : "th")}",
            ["Details"] = "Raised where the river bends, taught by the water to wait, and to know where the fish hide when the lamps go out.",
            ["isAvailable"] = true,
        };
        // Only talents carry a mechanic, so their entries hold more text than those of the other
        // folds.
        if (kind == "talents")
        {
            quality["Mechanic"] = "Roll one more die when you sniff out a secret.";
            quality["MechanicType"] = "Lucky";
            quality["MechanicSuit"] = "Gales";
        }

        return quality;
    }
}
