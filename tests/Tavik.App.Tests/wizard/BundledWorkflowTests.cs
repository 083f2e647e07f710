/*
 * Plays each workflow JSON file in the bundled folder to its end with drawn digital cards, then
 * checks the dictionary the wizard leaves behind. The abstract base holds the tests, and its two
 * sealed subclasses differ only in the onServer flag they pass on. Run seeds the wizard's presets
 * and returns the result, and a switch on the file name picks the matching check. The Makes
 * methods feed the result to the account or season and read the stored records back, while the
 * Gives methods look at the dictionary and the playset. A new instance per test case means a
 * freshly seeded table each time.
 */
using Brassel.Tavik.Core.Settings;
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.wizard;

public sealed class BundledWorkflowTests() : BundledWorkflowRuns(onServer: false);

/// <summary>The same runs on a tavik-server, over its WebSocket.</summary>
public sealed class ServerBundledWorkflowTests() : BundledWorkflowRuns(onServer: true);

/// <summary>
/// Every workflow the app ships, run by clicks with digital cards on the bundled playset, and its
/// result handed to the code that reads it: the season, episode and character are made from it,
/// and for the wizards whose readers sit on screens still to come, each key those readers take is
/// checked for its type and its contents.
/// </summary>
public abstract class BundledWorkflowRuns : IDisposable
{
    /// <summary>
    /// Handed to the driver as the name to enter, then expected back as the season's title, the
    /// episode's title and the character's name.
    /// </summary>
    private const string Name = "The Long Night";

    /// <summary>
    /// Owned by this instance: it holds the backend that is seeded and read, and the storyteller's
    /// app that runs the wizard.
    /// </summary>
    private readonly Storytelling _table;

    protected BundledWorkflowRuns(bool onServer)
    {
        _table = new Storytelling(onServer);
        // The UID has to be the one Run presets as PlaysetUID and Playset() looks up, or the
        // wizard and the checks would not meet the same cards.
        BundledPlayset.Seed(_table.Backend, Storytelling.PlaysetUID);
    }

    public void Dispose()
    {
        _table.Dispose();
        // The class can be inherited, so a subclass with a finalizer would be covered by this call
        // too.
        GC.SuppressFinalize(this);
    }

    private PlayerApp Teller => _table.Storyteller;

    /// <summary>
    /// One theory row per JSON file, named without its extension. The ordinal sort makes the order
    /// independent of the file system: "level-up-10" comes before "level-up-2", and the expected
    /// list is sorted the same way before the two are compared.
    /// </summary>
    public static TheoryData<string> Files => [.. Directory.EnumerateFiles(WorkflowFile.Folder, "*.json").Select(file => Path.GetFileNameWithoutExtension(file)!).Order(StringComparer.Ordinal)];

    [Fact]
    public void The_app_ships_every_workflow_its_screens_launch_and_each_is_read_whole()
    {
        // The comparison works both ways: a listed workflow without a file fails, and so does a
        // file that is not listed. Each theory row is an object array whose first item is the file
        // name.
        Assert.Equal(BundledWorkflows.All.Order(StringComparer.Ordinal), Files.Cast<object[]>().Select(row => (string)row[0]));
        Teller.App.On(() =>
        {
            foreach (var name in BundledWorkflows.All)
            {
                var workflow = WorkflowFile.LoadBundled(name);
                Assert.False(string.IsNullOrWhiteSpace(workflow.Title), name);
                // Equal to its own upper-case form means the caption holds no lower-case letter.
                Assert.Equal(workflow.CancelText.ToUpperInvariant(), workflow.CancelText);
                // The result is written when the last step is about to go: a card step writes too late.
                Assert.IsNotType<WizardCardViewController>(workflow.Steps[^1].viewControllerTemplate);
            }
        });
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_workflow_run_with_digital_cards_gives_what_its_reader_takes(string file)
    {
        // Only the new-episode run has a season made before the wizard starts. For other files
        // this stays null, so the season may be used only in the new-episode case.
        var season = file == BundledWorkflows.NewEpisode ? _table.NewSeason() : null;
        var result = Run(file);

        // Exact names are matched first, then prefixes, and whatever is left is taken to be a
        // level-up. A bundled file of a new kind needs its own case here.
        switch (file)
        {
            case BundledWorkflows.NewSeason:
                MakesSeason(result);
                break;
            case BundledWorkflows.NewEpisode:
                MakesEpisode(season!, result);
                break;
            case BundledWorkflows.NewCharacter:
                MakesCharacter(_table.NewSeason(), result);
                break;
            case var timeline when timeline.StartsWith("timeline-", StringComparison.Ordinal):
                GivesTimelineEntry(timeline, result);
                break;
            case var fold when fold.StartsWith("add-", StringComparison.Ordinal):
                GivesFoldQuality(fold, result);
                break;
            default:
                // Cuts the nine characters of "level-up-" off and parses the rest, so
                // "level-up-10" gives 10. A name that fits no case above and does not end in a
                // number at that place throws, which fails the test.
                GivesLevelUp(int.Parse(file["level-up-".Length..], System.Globalization.CultureInfo.InvariantCulture), result);
                break;
        }
    }

    /// <summary>Runs the bundled workflow from the seasons list with a full digital deck and the playset, and returns its result.</summary>
    private Dictionary<string, object?> Run(string file)
    {
        var app = Teller.App;
        // With no camera on offer, a card step that has a deck draws from it at once and opens no
        // dialog asking for physical or digital cards.
        app.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        string? json = null;
        app.On(() => json = File.ReadAllText(Path.Combine(WorkflowFile.Folder, file + ".json")));
        // The presets stand in for what a launching screen would put there: the playset the
        // qualities come from, and a full deck that the card steps draw from.
        var run = WizardRun.Begin(app, json!, new Dictionary<string, object?>
        {
            ["PlaysetUID"] = Storytelling.PlaysetUID,
            ["DigitalDeck"] = new StoryCardDeck(),
        });
        new WizardDriver(run, Name).Finish();
        // Exactly one completion: a run that stalls gives 0, and one that reports its end twice
        // gives 2.
        Assert.Equal(1, run.Completions);
        return run.Wizard.WizardDictionary;
    }

    private Playset Playset()
    {
        Playset? playset = null;
        // The type is written with its namespace because, inside this class, the plain name in an
        // expression means the method itself.
        Teller.App.On(() => playset = Tavik.Data.Playset.WithIdentifier(Storytelling.PlaysetUID));
        return playset!;
    }

    /// <summary>
    /// Fails when the key is missing, when the value is not exactly a CardData, and when the card
    /// is not from the story group, so callers can use its number without checks of their own.
    /// </summary>
    private static CardData CardUnder(Dictionary<string, object?> result, string key)
    {
        var card = Assert.IsType<CardData>(result[key]);
        Assert.Equal(CardLibrary.StoryGroup, card.Group);
        return card;
    }

    /// <summary>The quality is one the card offers for the kind: taken from the playset, not made up.</summary>
    private void FromCard(Quality quality, int card, QualityType type) =>
        Assert.Contains(quality, Playset().Cards[card].Qualities(type));

    /// <summary>
    /// The season is made from the dictionary alone, so a key that is missing or of the wrong type
    /// shows up here as a failed or different record.
    /// </summary>
    private void MakesSeason(Dictionary<string, object?> result)
    {
        var account = Storytelling.AccountOf(Teller);
        var (made, season) = Teller.Await<Season>(done => account.AddSeason(result, Storytelling.PlaysetUID, done));

        Assert.True(made);
        Assert.Equal(Name, _table.Read("seasons/" + season!.UID).Child("Title").Value);
        var timeline = _table.Read("episodes_timeline/" + season.CurrentEpisodeUID).Children.ToList();
        // Order matters: the first episode's timeline must list theme, location and boss in this
        // sequence, and the next two comparisons pair up with it position by position.
        Assert.Equal<object?>(["Theme", "Location", "Boss"], timeline.Select(entry => entry.Child("QualityType").Value));
        // The numbers are cast to long before boxing because a boxed int never equals a boxed
        // long, and the stored values are read back as long.
        Assert.Equal<object?>(
            new[] { "ThemeCard", "LocationCard", "BossCard" }.Select(key => (object)(long)CardUnder(result, key).Number),
            timeline.Select(entry => entry.Child("CardNumber").Value));
        // The result's key for the location quality is the plural "Locations", although the
        // timeline entry's type is "Location".
        Assert.Equal<object?>(
            new[] { "Theme", "Locations", "Boss" }.Select(key => (object)Assert.IsType<Quality>(result[key]).Title),
            timeline.Select(entry => entry.Child("QualityTitle").Value));
        // Three card steps take one card each from the deck: 22 in a fresh one, less the 19 left
        // in the result's deck, gives 3.
        Assert.Equal(3, new StoryCardDeck().ToList().Count - Assert.IsType<StoryCardDeck>(result["DigitalDeck"]).ToList().Count);
    }

    private void MakesEpisode(Season season, Dictionary<string, object?> result)
    {
        var (started, episode) = Teller.Await<Episode>(done => season.StartNewEpisode(result, done));

        Assert.True(started);
        Assert.Equal(Name, _table.Read("episodes/" + episode!.UID).Child("Title").Value);
        Assert.Equal(3, _table.Read("episodes_timeline/" + episode.UID).Children.Count());
        // Each row ties a quality's key to the key of the card it came from and to its kind. The
        // episode result carries the card as an int index, which FromCard uses to find the card in
        // the playset.
        foreach (var (quality, index, type) in new[] { ("Theme", "ThemeCardIndex", QualityType.Theme), ("Locations", "LocationCardIndex", QualityType.Locations), ("Boss", "BossCardIndex", QualityType.Boss) })
        {
            FromCard(Assert.IsType<Quality>(result[quality]), Assert.IsType<int>(result[index]), type);
        }
    }

    private void MakesCharacter(Season season, Dictionary<string, object?> result)
    {
        var (added, character) = Teller.Await<Character>(done => season.AddCharacter(result, done));

        Assert.True(added);
        var record = _table.Read("characters/" + character!.UID);
        // The suit is the one the driver picks on the focus step; the name is the one it was
        // given.
        Assert.Equal((Name, "Gales"), (record.Child("name").Value, record.Child("focusSuit").Value));
        Assert.True(record.Child("signatureMove").HasChild("Title"), "The signature move chosen is kept.");
        // The counts follow the order of the node names: 4 backstories, 6 talents, 2 flaws and 2
        // inventory items.
        Assert.Equal(
            [4, 6, 2, 2],
            new[] { "characters_backstories", "characters_talents", "characters_flaws", "characters_inventory" }.Select(node => _table.Read(node + "/" + character.UID).Children.Count()));
        Assert.Equal(4, Assert.IsType<List<CardData>>(result["ScannedCards"]).Count);
        var chosen = Assert.IsType<List<Quality>>(result["SelectedQualityValues"]);
        // No quality may be chosen twice in a run; a repeat would make the distinct count smaller
        // than the full one.
        Assert.Equal(chosen.Count, chosen.Distinct().Count());
    }

    private void GivesTimelineEntry(string file, Dictionary<string, object?> result)
    {
        // The key names the card entry and the type names the quality entry, so "timeline-npc" is
        // checked through "NPCCard" and "NPCs". Any timeline name not listed is treated as an
        // asset.
        var (key, type) = file switch
        {
            "timeline-npc" => ("NPC", QualityType.NPCs),
            "timeline-location" => ("Location", QualityType.Locations),
            "timeline-plot-twist" => ("PlotTwist", QualityType.PlotTwists),
            "timeline-enemy" => ("Enemy", QualityType.Enemies),
            _ => ("Asset", QualityType.Inventory),
        };
        var card = CardUnder(result, key + "Card");
        FromCard(Assert.IsType<Quality>(result[type.ToString()]), card.Number, type);
    }

    private void GivesFoldQuality(string file, Dictionary<string, object?> result)
    {
        var type = file switch
        {
            "add-backstory" => QualityType.Backstories,
            "add-talent" => QualityType.Talents,
            "add-flaw" => QualityType.Flaws,
            _ => QualityType.Inventory,
        };
        // Unlike the timeline workflows, which give a single Quality, these give a list, and it
        // must hold exactly one.
        var quality = Assert.Single(Assert.IsType<List<Quality>>(result[type.ToString()]));
        var card = Assert.Single(Assert.IsType<List<CardData>>(result["ScannedCards"]));
        FromCard(quality, card.Number, type);
        if (file == "add-asset")
        {
            // The asset workflow also stores its card under a key of its own, and both entries
            // must be the same object.
            Assert.Same(card, CardUnder(result, "AssetCard"));
        }
    }

    /// <summary>What each level grants, as the level-up reads it: a list of qualities per kind, none taken away.</summary>
    private static readonly Dictionary<int, (int Backstories, int Talents, int Flaws, int Inventory, int SignatureMove)> Grants = new()
    {
        [1] = (0, 1, 0, 0, 0),
        [2] = (1, 0, 0, 0, 0),
        [3] = (0, 0, 0, 1, 0),
        [4] = (1, 1, 0, 0, 0),
        [5] = (0, 0, 0, 0, 1),
        [6] = (0, 1, 0, 1, 0),
        [7] = (1, 1, 0, 0, 0),
        [8] = (0, 1, 0, 1, 0),
        [9] = (0, 1, 0, 0, 1),
        [10] = (1, 1, 0, 1, 0),
    };

    private static void GivesLevelUp(int level, Dictionary<string, object?> result)
    {
        // A missing key and a null both count as 0, so a level need not write the kinds it does
        // not grant. A value of another type fails with its key named instead of passing as 0.
        int Count(string key) => result.GetValueOrDefault(key) switch
        {
            null => 0,
            List<Quality> list => list.Count,
            var other => throw new Xunit.Sdk.XunitException($"\"{key}\" holds {other.GetType().Name}, not a list of qualities."),
        };

        // Compares all five kinds at once, so an extra grant fails as well as a missing one. Level
        // 6 expects (0, 1, 0, 1, 0): one talent and one inventory item. A level outside the table
        // throws.
        Assert.Equal(Grants[level], (Count("Backstories"), Count("Talents"), Count("Flaws"), Count("Inventory"), Count("SignatureMove")));
    }
}
