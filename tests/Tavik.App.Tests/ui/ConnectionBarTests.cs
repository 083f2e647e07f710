/*
 * Breaks, hangs and restores the app's server connection and checks when the connection strip
 * shows, what it says and where it lies. Time is read from the host's virtual clock while frames
 * are run, so the grace period can be held to a narrow range. UntilShown measures it and is called
 * once the connection has been broken, because it first waits for the strip to leave the Connected
 * state. Observations are mostly collected first and asserted at the end.
 */
using System.Numerics;
using Tavik.Cloud;
using Tavik.Engine.Device;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.ui;

/// <summary>The connection strip on a tavik-server that goes away, hangs, and comes back; waits on the host's clock.</summary>
public sealed class ConnectionBarTests
{
    private const string Email = "rowan@example.org";

    private static ConnectionBar Bar(AppHost app) => app.Navigation.connectionBar!;

    private static bool Connected(AppHost app) => app.Clients.Database.ConnectionState == ConnectionState.Connected;

    /// <summary>Runs frames until the strip has heard the connection go, then until it shows; returns how long that took on the host's clock.</summary>
    private static TimeSpan UntilShown(AppHost app)
    {
        // Timing starts when the strip hears of the loss, not when the server stops, so the time
        // the client takes to notice is left out.
        AppHost.RunAllUntil(() => Bar(app).State != ConnectionState.Connected, app);
        var lost = app.Host.VirtualClock.GetUtcNow();
        AppHost.RunAllUntil(() => Bar(app).Showing, app);
        return app.Host.VirtualClock.GetUtcNow() - lost;
    }

    /// <summary>
    /// The strip may not show before the grace is over; the 0.05 seconds above it allow for time
    /// moving in whole frames.
    /// </summary>
    private static void AssertShownAfterTheGrace(TimeSpan shownAfter) =>
        Assert.InRange(shownAfter, ConnectionBar.Grace, ConnectionBar.Grace + TimeSpan.FromSeconds(0.05));

    /// <summary>
    /// Asks through a separate admin client, so a write still waiting in the app's own client is
    /// not mistaken for a stored one.
    /// </summary>
    private static object? Read(TestBackend backend, string path) => Task.Run(async () =>
    {
        await using var admin = backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    [Fact]
    public void The_strip_says_offline_after_the_grace_keeps_saying_it_through_the_retries_and_goes_when_the_server_is_back_with_what_was_written()
    {
        using var backend = new TestBackend(onServer: true, clientsOnHostClock: true);
        var user = backend.SignUpEarlier("player", Email, "lanterns");
        using var app = new AppHost(backend: backend);
        AppHost.RunAllUntil(() => Connected(app) && app.Navigation.CurrentViewController is SeasonsViewController, app);
        app.Host.RunFrames(2);
        var shownWhileConnected = Bar(app).Showing;

        backend.StopServer();
        var shownAfter = UntilShown(app);
        // The strip may show another text first, so the sampling below must not begin until it
        // says offline.
        AppHost.RunAllUntil(() => Bar(app).Message!.Text == ConnectionBar.OfflineText, app);
        Task? written = null;
        // Started while the server is down, so its completion after the restart shows that the
        // pending write was sent.
        app.On(() => written = app.Clients.Database.GetReference($"users/{user.UserId}/fullName").SetValueAsync("Rowan Ash"));
        var texts = new HashSet<string?>();
        for (var frame = 0; frame < 300; frame++)
        {
            app.Host.Step();
            // A hidden strip is recorded as null, so a single frame of flicker or of another text
            // adds a second entry and fails the comparison with the one offline text.
            texts.Add(Bar(app).Showing ? Bar(app).Message!.Text : null);
        }
        backend.StartServer();
        AppHost.RunAllUntil(() => !Bar(app).Showing && written!.IsCompleted, app);

        Assert.False(shownWhileConnected);
        AssertShownAfterTheGrace(shownAfter);
        Assert.Equal([ConnectionBar.OfflineText], texts);
        Assert.True(written!.IsCompletedSuccessfully);
        Assert.Equal("Rowan Ash", Read(backend, $"users/{user.UserId}/fullName"));
    }

    [Fact]
    public void On_the_signed_out_screens_a_first_try_that_hangs_says_connecting_after_the_grace()
    {
        using var backend = new TestBackend(onServer: true, clientsOnHostClock: true);
        // Must come before the app is created, so that its very first attempt to connect is the
        // one that hangs.
        backend.HangServer();
        using var app = new AppHost(backend: backend);

        var shownAfter = UntilShown(app);

        AssertShownAfterTheGrace(shownAfter);
        Assert.Equal(ConnectionState.Connecting, Bar(app).State);
        Assert.Equal(ConnectionBar.ConnectingText, Bar(app).Message!.Text);
        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
        // The strip starts at the top edge on this screen, not below a navigation bar.
        Assert.Equal(0, Bounds(Bar(app).Strip!).Top);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "offline-bar")]
    [InlineData(DeviceType.Handheld, "offline-bar-phone")]
    public void The_strip_lies_across_the_content_under_the_navigation_bar_in_both_layouts(DeviceType device, string picture)
    {
        using var backend = new TestBackend(onServer: true, clientsOnHostClock: true);
        backend.SignUpEarlier("player", Email, "lanterns");
        using var app = new AppHost(device, backend);
        AppHost.RunAllUntil(() => Connected(app) && app.Navigation.CurrentViewController is SeasonsViewController, app);

        backend.StopServer();
        UntilShown(app);
        AppHost.RunAllUntil(() => Bar(app).Message!.Text == ConnectionBar.OfflineText, app);
        app.Save(picture);

        var strip = Bounds(Bar(app).Strip!);
        var navBar = Bounds(app.Navigation.navBar!.SceneObject);
        var message = Bar(app).Message!;
        // The strip's top must equal the bar's bottom, so the two touch without gap or overlap,
        // and their left and right edges must line up.
        Assert.Equal((navBar.Left, navBar.Bottom, navBar.Right), (strip.Left, strip.Top, strip.Right));
        // On the desktop the content starts to the right of the menu; on a handheld it starts at
        // the screen's edge.
        Assert.Equal(device == DeviceType.Desktop ? NavigationTemplate.MenuWidth : 0, strip.Left);
        Assert.Equal(ConnectionBarTemplate.Height, strip.Bottom - strip.Top);
        // The whole text fits on one line at either width.
        Assert.Equal([ConnectionBar.OfflineText], message.LinesFor(message.SceneObject.LocalRect.Size));
    }

    /// <summary>
    /// Maps two opposite corners to world coordinates, where Y grows downward, so nodes with
    /// different parents can be compared. The result is a true bounding box only for nodes that are
    /// not rotated.
    /// </summary>
    private static (float Left, float Top, float Right, float Bottom) Bounds(SceneObject node)
    {
        var rect = node.LocalRect;
        var topLeft = Vector2.Transform(new Vector2(rect.Left, rect.Top), node.LocalToWorld);
        var bottomRight = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), node.LocalToWorld);
        return (topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }
}
