/*
 * Checks which values of allowed_clients admit this build, which list applies when the fetch
 * fails, and when the must-update screen appears. ConfigSource decides what each start fetches.
 * Tests that start twice share one TestBackend, whose player folder keeps the configuration
 * between the runs.
 */
namespace Tavik.App.Tests.app;

public sealed class ClientValidationTests
{
    /// <summary>
    /// Pieces are compared whole and untrimmed: "2019.1, 2019.2" admits through its first piece,
    /// while "2018.4, 2019.1" fails because its second piece begins with a space. A longer version
    /// such as 2019.1.1 does not count as 2019.1.
    /// </summary>
    [Theory]
    [InlineData("2019.1,2019.1.1,2019.1.2,2019.1.3", true)]
    [InlineData("2018.4,2019.1,2019.2", true)]
    [InlineData("2019.1, 2019.2", true)]
    [InlineData("2018.4, 2019.1", false)]
    [InlineData(",2019.1,", true)]
    [InlineData("2019.1.1,2019.10", false)]
    [InlineData("2019.1 ", false)]
    [InlineData("", false)]
    public void Only_an_exact_piece_between_commas_admits_this_build(string allowed, bool admitted)
    {
        using var app = new AppHost(remoteConfig: ConfigSource.Answering(allowed));
        app.Host.RunFrames(2);

        Assert.Equal(allowed, TavikApplication.Instance!.RemoteConfig!.StringForKey("allowed_clients"));
        Assert.Equal(admitted, TavikApplication.Instance.ValidateClient());
    }

    [Fact]
    public void Without_a_fetch_the_default_list_admits_this_build()
    {
        using var app = new AppHost(remoteConfig: ConfigSource.Failing());
        app.Host.RunFrames(2);
        var config = TavikApplication.Instance!.RemoteConfig!;

        Assert.Equal("2019.1,2019.1.1,2019.1.2,2019.1.3", config.StringForKey("allowed_clients"));
        Assert.True(TavikApplication.Instance.ValidateClient());
        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
    }

    [Fact]
    public void A_later_start_without_the_backend_keeps_the_values_activated_before()
    {
        using var backend = new TestBackend();
        // The first host is disposed before the next one opens on the same player folder.
        using (var first = new AppHost(backend: backend, remoteConfig: ConfigSource.Answering("2019.1,2031.4")))
        {
            first.Host.RunFrames(2);
        }

        using var offline = new AppHost(backend: backend, remoteConfig: ConfigSource.Failing());
        offline.Host.RunFrames(2);

        // 2031.4 is not in the default list, so finding it after a failed fetch shows that the
        // value was kept.
        Assert.Equal("2019.1,2031.4", TavikApplication.Instance!.RemoteConfig!.StringForKey("allowed_clients"));
    }

    [Theory]
    [InlineData("2018.4", true)]
    [InlineData("2019.1,2031.4", false)]
    public void A_start_within_the_cache_time_checks_the_client_against_the_values_kept(string allowed, bool mustUpdate)
    {
        using var backend = new TestBackend();
        using (var first = new AppHost(backend: backend, remoteConfig: ConfigSource.Answering(allowed)))
        {
            first.Host.RunFrames(2);
        }

        // The kept fetch is fresh, so this start has its answer at once, before the first frame.
        using var again = new AppHost(backend: backend, remoteConfig: ConfigSource.Answering(allowed));
        again.Host.RunFrames(3);

        // 2018.4 alone does not name this build, so the update screen shows; the other list
        // contains 2019.1 and lets it through.
        Assert.Equal(mustUpdate, again.Navigation.CurrentViewController is MustUpdateViewController);
    }
}
