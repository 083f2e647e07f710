using Tavik.Engine.Headless;
using Tavik.Backend.Content;
using Tavik.Cloud;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.screens.playsets;

/// <summary>
/// A backend seeded with the bundled content as a first start seeds it (both shipped playsets with
/// their cards and covers, in the store listing), a storyteller's account made beforehand, and the
/// storyteller's device opening the playsets browser from the side menu.
/// </summary>
internal sealed class PlaysetsTable : IDisposable
{
    public const string Player = "rowan";
    public const string LanternRoad = "lantern-road";
    public const string NinthBridge = "ninth-bridge";

    /// <summary>A playset of the account's own with no cards, an empty extended overview and no cover in the bucket.</summary>
    public const string TideHouse = "-tide-house";
    public const string TideHouseOverview = "A drowned inn at the edge of the world, where the tide keeps the guest book.";

    private readonly List<AppHost> _devices = [];

    /// <param name="maxBytesPerUser">How much one user may hold in the tree, when not the standard limit.</param>
    public PlaysetsTable(bool onServer, long? maxBytesPerUser = null)
    {
        Backend = new TestBackend(onServer: onServer, maxBytesPerUser: maxBytesPerUser);
        UserId = Backend.SignUpEarlier(Player, Player + "@example.org", "lanterns-" + Player).UserId;
        SeedBundledContent();
    }

    public TestBackend Backend { get; }

    public string UserId { get; }

    /// <summary>Gives the account playsets of its own: one of the core playsets again, and <see cref="TideHouse"/>.</summary>
    public void GiveAccountPlaysets()
    {
        Backend.Seed("playsets/en_us/" + TideHouse, new Dictionary<string, object>
        {
            ["title"] = "The Tide House",
            ["author"] = "Mara Quill",
            ["overview"] = TideHouseOverview,
            ["extended_overview"] = "",
            ["RPGRating"] = "0,2,3",
            ["cover_img_url"] = BuildSettings.StorageBucket + "/covers/tide-house.png",
        });
        Backend.Seed("users_playsets/" + UserId, new Dictionary<string, object> { [NinthBridge] = true, [TideHouse] = true });
    }

    /// <summary>The storyteller's device, signed in and on the seasons list.</summary>
    public AppHost Device(DeviceType device = DeviceType.Desktop)
    {
        var app = new AppHost(device, Backend, player: Player);
        _devices.Add(app);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, app);
        // The card steps draw from the digital deck: a test machine has no camera to offer.
        app.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        return app;
    }

    /// <summary>Opens the browser with the menu's PLAYSETS, and waits until it shows <paramref name="blocks"/> blocks.</summary>
    public static PlaysetsViewController Open(AppHost app, int blocks)
    {
        var menu = MenuViewController.Instance!;
        if (!menu.MenuSlideContainer!.ActiveSelf)
        {
            app.Host.Click(app.Navigation.navBar!.menuButton!);
            app.Host.Step();
        }

        var entry = menu.MenuButtonListContainer!.Children.Single(child => child.GetComponent<MenuButtonCell>()!.Title!.Text == "PLAYSETS");
        app.Host.Click(entry);
        app.Host.Step();
        var browser = Assert.IsType<PlaysetsViewController>(app.Navigation.CurrentViewController);
        AppHost.RunAllUntil(() => Blocks(browser).Count == blocks && Blocks(browser).All(block => block.playsetNameLabel!.Text.Length > 0), app);
        return browser;
    }

    /// <summary>The browser's blocks, in the order they show.</summary>
    public static List<PlaysetBlockController> Blocks(PlaysetsViewController browser) =>
        [.. browser.playsetsContainer!.Children.Where(child => child.ActiveSelf).Select(child => child.GetComponent<PlaysetBlockController>()!)];

    public static PlaysetBlockController Block(PlaysetsViewController browser, string uid) =>
        Blocks(browser).Single(block => block.SceneObject.Name == uid);

    /// <summary>The value at <paramref name="path"/> as the operator reads it.</summary>
    public DataSnapshot Read(string path) => Task.Run(async () =>
    {
        await using var admin = Backend.Backend.CreateAdminClient();
        return await admin.GetReference(path).GetValueAsync();
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        foreach (var device in _devices)
        {
            device.Dispose();
        }

        Backend.Dispose();
    }

    /// <summary>The bundled content, checked as a first start checks it, written by the operator in one client; the covers into the bucket.</summary>
    private void SeedBundledContent()
    {
        var bundle = ContentBundle.Load(ContentSeeder.BundledContentFolder);
        Task.Run(async () =>
        {
            await using var admin = Backend.Backend.CreateAdminClient();
            foreach (var write in bundle.Writes)
            {
                await admin.GetReference(write.Path).SetRawJsonValueAsync(write.Value);
            }
        }).GetAwaiter().GetResult();
        foreach (var file in bundle.StorageFiles)
        {
            Backend.Backend.Services.Storage.Import(file.StoragePath, file.LocalFile);
        }
    }
}
