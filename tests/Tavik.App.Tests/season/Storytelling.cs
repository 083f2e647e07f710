using Tavik.App.Tests.data;
using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.season;

/// <summary>
/// A backend with a storyteller signed in on their own device: seasons made as the app makes them,
/// characters and content written as the operator, and the tree read back as the operator sees it.
/// </summary>
internal sealed class Storytelling : IDisposable
{
    public const string PlaysetUID = "-lantern-road";

    private readonly List<PlayerApp> _players = [];

    /// <param name="onServer">Play on a tavik-server reached over the network rather than on a backend in the process.</param>
    /// <param name="functions">Functions that replace the backend's of their names.</param>
    public Storytelling(bool onServer = false, IReadOnlyDictionary<string, Tavik.Backend.Functions.CallableFunction>? functions = null)
    {
        Backend = new TestBackend(functions, onServer: onServer);
        Storyteller = Join("rowan");
        Backend.Seed("playsets/en_us/" + PlaysetUID, new Dictionary<string, object> { ["title"] = "The Lantern Road" });
    }

    public TestBackend Backend { get; }

    public PlayerApp Storyteller { get; }

    /// <summary>Another player's device (a desktop unless given), signed in to an account of their own.</summary>
    public PlayerApp Join(string player, DeviceType device = DeviceType.Desktop, bool welcomed = true)
    {
        var app = new PlayerApp(Backend, player, device, welcomed);
        app.Host.RunFrames(2);
        _players.Add(app);
        return app;
    }

    /// <summary>The signed-in account of a player's device.</summary>
    public static Account AccountOf(PlayerApp player)
    {
        Account? account = null;
        player.App.On(() => account = TavikApplication.Instance!.CurrentAccount);
        return account!;
    }

    /// <summary>A season wizard's result: a title, the three opening cards and a deck.</summary>
    public static Dictionary<string, object?> SeasonWizard(object? title = null) => new()
    {
        ["Title"] = title ?? "The Long Night",
        ["PlaysetUID"] = PlaysetUID,
        ["DigitalDeck"] = new StoryCardDeck(0b111000),
        ["Theme"] = new Quality { Title = "Embers", Details = "What is left burns low." },
        ["ThemeCardIndex"] = 3,
        ["Locations"] = new Quality { Title = "The Old Mill", Details = "Its wheel still turns." },
        ["LocationCardIndex"] = 4,
        ["Boss"] = new Quality { Title = "The Miller", Details = "He grinds what he is given." },
        ["BossCardIndex"] = 5,
    };

    /// <summary>A character wizard's result with the given qualities.</summary>
    public static Dictionary<string, object?> CharacterWizard(string name = "Wren", string suit = "Gales", List<Quality>? backstories = null, List<Quality>? inventory = null) => new()
    {
        ["Name"] = name,
        ["FocusSuit"] = suit,
        ["Backstories"] = backstories ?? [],
        ["Talents"] = new List<Quality>(),
        ["Flaws"] = new List<Quality>(),
        ["Inventory"] = inventory ?? [],
    };

    /// <summary>A season told by <paramref name="teller"/> (the storyteller when none), created as the app creates it and opened on their account.</summary>
    public Season NewSeason(PlayerApp? teller = null)
    {
        teller ??= Storyteller;
        var account = AccountOf(teller);
        var (success, season) = teller.Await<Season>(done => account.AddSeason(SeasonWizard(), PlaysetUID, done));
        Assert.True(success, "The season could not be created.");
        account.currentSeason = season;
        return season!;
    }

    /// <summary>Stores a character record as the operator and links it to the season, owned by <paramref name="owner"/>.</summary>
    public void SeedCharacter(Season season, string character, Dictionary<string, object> record, string owner)
    {
        Backend.Seed("characters/" + character, record);
        Backend.Seed("seasons_characters/" + season.UID + "/" + character, owner);
    }

    /// <summary>The value at <paramref name="path"/> as the operator reads it.</summary>
    public DataSnapshot Read(string path) => Task.Run(async () =>
    {
        await using var admin = Backend.Backend.CreateAdminClient();
        return await admin.GetReference(path).GetValueAsync();
    }).GetAwaiter().GetResult();

    /// <summary>Hands every state of the whole tree that another reader is told of, as the operator's listener gets it, until disposed.</summary>
    public IDisposable WatchTree(Action<DataSnapshot> seen)
    {
        var admin = Backend.Backend.CreateAdminClient();
        // Attached off the host's thread, so the states arrive on the pool, not through a host's frames.
        Task.Run(() => admin.RootReference.ValueChanged += (_, e) => seen(e.Snapshot!)).GetAwaiter().GetResult();
        return new Watch(admin);
    }

    public void Dispose()
    {
        foreach (var player in _players)
        {
            player.Dispose();
        }

        Backend.Dispose();
    }

    private sealed class Watch(DatabaseClient admin) : IDisposable
    {
        public void Dispose() => Task.Run(async () => await admin.DisposeAsync()).GetAwaiter().GetResult();
    }
}
