using Tavik.Cloud;
using Tavik.Nearby;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.data;

/// <summary>
/// The app on one player's device, signed in to an account made beforehand, with waits for the
/// completions of model operations and the season records that give the player access to data.
/// </summary>
internal sealed class PlayerApp : IDisposable
{
    private readonly TestBackend _backend;

    /// <param name="device">The kind of device: a desktop unless given.</param>
    /// <param name="nearby">The device's beacon transport, made on the host's clock; none gives a device without Mingle.</param>
    public PlayerApp(TestBackend backend, string player, DeviceType device = DeviceType.Desktop, bool welcomed = true, Func<TimeProvider, IBeaconTransport>? nearby = null, int? mingleEnrolled = null,
        RecordingLog? log = null)
    {
        _backend = backend;
        UserId = backend.SignUpEarlier(player, player + "@example.org", "lanterns-" + player).UserId;
        App = new AppHost(device, backend: backend, player: player, welcomed: welcomed, nearby: nearby, mingleEnrolled: mingleEnrolled, log: log);
    }

    /// <summary>A device whose user has signed up or in through its screens.</summary>
    public PlayerApp(TestBackend backend, AppHost app)
    {
        _backend = backend;
        App = app;
        UserId = app.Clients.Auth.CurrentUser?.UserId ?? throw new InvalidOperationException("Nobody is signed in on the device.");
    }

    public AppHost App { get; }

    public HeadlessHost Host => App.Host;

    public string UserId { get; }

    /// <summary>Makes this player the storyteller of a season whose episode is <paramref name="episode"/>.</summary>
    public void TellSeason(string season, string episode)
    {
        _backend.Seed("seasons/" + season, new Dictionary<string, object> { ["StorytellerUID"] = UserId, ["Title"] = season });
        _backend.Seed("seasons_episodes/" + season + "/" + episode, true);
        JoinSeason(season);
    }

    /// <summary>Gives this player a user name, as signing up claims one.</summary>
    public void ClaimName(string name)
    {
        _backend.Seed("username_user/" + name, UserId);
        _backend.Seed("users/" + UserId + "/username", name);
    }

    /// <summary>Starts a call on this player's host and runs the frames of this and the other hosts until its task has finished; returns its result.</summary>
    public T Finish<T>(Func<Task<T>> call, params PlayerApp[] others)
    {
        Task<T>? task = null;
        using (Host.Enter())
        {
            task = call();
        }

        AppHost.RunAllUntil(() => task.IsCompleted, [App, .. others.Select(other => other.App)]);
        return task.Result;
    }

    /// <summary>Gives this player a season entry, which makes them one of its members.</summary>
    public void JoinSeason(string season) => _backend.Seed("users_seasons/" + UserId + "/" + season, true);

    /// <summary>Calls on this player's host and runs its frames until the completion arrives; returns its flag.</summary>
    public bool Await(Action<Action<bool>> call) => Await<bool>(done => call(success => done(success, success))).Success;

    /// <summary>Calls on this player's host and runs its frames until the completion arrives; returns what it was given.</summary>
    public (bool Success, T? Value) Await<T>(Action<Action<bool, T?>> call)
    {
        (bool, T?)? answer = null;
        using (Host.Enter())
        {
            call((success, value) => answer = (success, value));
        }

        RunUntil(() => answer is not null);
        return answer!.Value;
    }

    /// <summary>Reads a node once as this player.</summary>
    public DataSnapshot Read(string path)
    {
        var (success, snapshot) = Await<DataSnapshot>(done => CloudDefaults.Database.GetReference(path).GetValueAsync().Then(done));
        Assert.True(success, "The read of " + path + " failed.");
        return snapshot!;
    }

    /// <summary>Writes at the root in one update as this player; returns whether the database took it.</summary>
    public bool Update(Dictionary<string, object> update) =>
        Await(done => CloudDefaults.Database.RootReference.UpdateChildrenAsync(update).Then(done));

    /// <summary>
    /// Runs frames until the backend has taken this device's listen of <paramref name="path"/> and
    /// sent its value: over a network a listener attaches some time after the call, and a write
    /// made elsewhere before then is already in the value it starts from rather than a change.
    /// </summary>
    public void AwaitListen(string path)
    {
        var started = false;
        EventHandler<ValueChangedEventArgs> seen = (_, _) => started = true;
        var reference = CloudDefaults.Database.GetReference(path);
        using (Host.Enter())
        {
            reference.ValueChanged += seen;
        }

        RunUntil(() => started);
        using (Host.Enter())
        {
            reference.ValueChanged -= seen;
        }
    }

    /// <summary>Runs this player's frames until <paramref name="condition"/> holds, within bounds.</summary>
    public void RunUntil(Func<bool> condition) => Host.RunUntil(condition, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

    public void Dispose() => App.Dispose();
}
