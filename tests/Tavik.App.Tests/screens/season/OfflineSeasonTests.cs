/*
 * Plays one season through a server outage and an app restart, once on desktop and once on a
 * handheld. The first app creates the season online, loses the server and adds a fourth timeline
 * entry; a second app for the same player then starts on the kept cache, shows the entry, and
 * sends it when the server is back. Titles reads what a timeline shows, and Stored reads what the
 * backend holds. Values are captured while each phase lasts and asserted together at the end,
 * because the connection state and unsent count change as the test goes on.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.screens.season;

/// <summary>
/// A season played while its tavik-server cannot be reached, on a device that keeps a cache as
/// <c>tavik --server</c> does: what was added survives the app's closing, shows when the app
/// starts again still offline, and reaches the server when it returns.
/// </summary>
public sealed class OfflineSeasonTests : IDisposable
{
    private const string Added = "Master Vizard the Mask-Seller";

    /// <summary>
    /// xUnit builds the class anew for each case, so the desktop and handheld runs do not share a
    /// server or a cache.
    /// </summary>
    private readonly TestBackend _backend = new(onServer: true, clientsOnHostClock: true, offlineCache: true);

    /// <summary>
    /// Seeds the playset that the season below is created on.
    /// </summary>
    public OfflineSeasonTests() => _backend.Seed("playsets/en_us/" + Storytelling.PlaysetUID, new Dictionary<string, object> { ["title"] = "The Lantern Road" });

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Children without a timeline block give null, which OfType drops, so other objects in the
    /// container do not disturb the count.
    /// </summary>
    private static List<string> Titles(TimelineFoldController fold) =>
        [.. fold.timelineContainer!.Children.Where(child => child.ActiveSelf && !child.IsDestroying)
            .Select(child => child.GetComponent<TimelineBlockController>()).OfType<TimelineBlockController>().Select(block => block.entryTitle!.Text)];

    /// <summary>
    /// Takes a function because after a restart the season is not there yet: it is looked up again
    /// on each check until the account has loaded it.
    /// </summary>
    private static SeasonViewController OpenSeason(AppHost app, Func<Season?> season)
    {
        AppHost.RunAllUntil(() => season() is not null, app);
        SeasonViewController? screen = null;
        app.On(() => screen = SeasonViewController.Push(season()!));
        var fold = screen!.timelineFoldController!;
        // A new season starts with three timeline entries, so three titles mean that the timeline
        // has loaded.
        AppHost.RunAllUntil(() => Titles(fold).Count >= 3, app);
        app.Host.RunFrames(3);
        return screen;
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "season-offline-restart")]
    [InlineData(DeviceType.Handheld, "season-offline-restart-phone")]
    public void An_entry_added_offline_shows_after_the_app_starts_again_offline_and_reaches_the_server_when_it_returns(DeviceType device, string picture)
    {
        var teller = new PlayerApp(_backend, "rowan", device);
        var account = Storytelling.AccountOf(teller);
        AppHost.RunAllUntil(() => teller.App.Clients.Database.ConnectionState == ConnectionState.Connected, teller.App);
        var (created, season) = teller.Await<Season>(done => account.AddSeason(Storytelling.SeasonWizard(), Storytelling.PlaysetUID, done));
        Assert.True(created);
        var first = OpenSeason(teller.App, () => season);
        var online = Titles(first.timelineFoldController!);

        _backend.StopServer();
        // Waiting for Offline makes sure that the entry below is not sent while the connection
        // still counts as up.
        AppHost.RunAllUntil(() => teller.App.Clients.Database.ConnectionState == ConnectionState.Offline, teller.App);
        var entry = new TimelineEntry { CardNumber = 12, CardType = TimelineEntryCardType.STORYCARD, QualityType = "NPCs", QualityTitle = Added, QualityDescription = "Sells a mask to anyone bound for the revel." };
        // The callback's result is ignored; the entry is followed through the timeline on screen
        // instead.
        teller.App.On(() => season!.CurrentEpisode!.AddTimelineEntry(entry, (_, _) => { }));
        AppHost.RunAllUntil(() => Titles(first.timelineFoldController!).Contains(Added), teller.App);
        // Has to be read before the clients close, and shows that the entry was still waiting to
        // be sent.
        var unsent = teller.App.Clients.Database.UnsentWriteCount;
        // The window closes: the host goes, then its clients, their session and cache staying behind.
        teller.App.Dispose();
        _backend.Close(teller.App.Clients);

        using var again = new AppHost(device, _backend, player: "rowan");
        var restarted = OpenSeason(again, () => TavikApplication.Instance?.CurrentAccount?.Seasons.GetValueOrDefault(season!.UID!));
        // OpenSeason is content with three titles, so the fourth, the one from the cache, is
        // waited for here.
        AppHost.RunAllUntil(() => Titles(restarted.timelineFoldController!).Count == 4, again);
        var offline = Titles(restarted.timelineFoldController!);
        // Captured before StartServer, since the state is Connected by the time of the assertions.
        // Compared with Connected, so an attempt still under way also counts as offline.
        var stillOffline = again.Clients.Database.ConnectionState != ConnectionState.Connected;
        again.Save(picture);
        _backend.StartServer();
        AppHost.RunAllUntil(() => again.Clients.Database.ConnectionState == ConnectionState.Connected && again.Clients.Database.UnsentWriteCount == 0, again);
        // Sent now; the server's answer follows.
        AppHost.RunAllUntil(() => Stored($"episodes_timeline/{season!.CurrentEpisodeUID}").Count == 4, again);
        var stored = Stored($"episodes_timeline/{season!.CurrentEpisodeUID}");

        Assert.Equal(3, online.Count);
        Assert.True(unsent > 0);
        Assert.True(stillOffline);
        // The order counts too: the added entry comes last, both on the restarted screen and on
        // the server.
        Assert.Equal([.. online, Added], offline);
        Assert.Equal([.. online, Added], stored);
    }

    /// <summary>
    /// Reads through an admin client, so the answer comes from the backend and not from the
    /// player's cache. Task.Run keeps the continuations off the caller's synchronization context,
    /// which is blocked while it waits for the result.
    /// </summary>
    private List<string> Stored(string path) => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        var snapshot = await admin.GetReference(path).GetValueAsync();
        return snapshot.Children.Select(child => (string)child.Child("QualityTitle").Value!).ToList();
    }).GetAwaiter().GetResult();
}
