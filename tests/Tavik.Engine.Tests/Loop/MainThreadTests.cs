/*
 * Checks that work given to a host from any side runs on its main thread during a frame, and that
 * hosts sharing a process and thread stay apart. Posts, awaits and the host's task scheduler all
 * depend on frames being run, so the tests step the host instead of blocking on a task. `Enter`
 * makes one host current for a scope; new scene objects and `HostLocal` values belong to the
 * current host. The last tests cover disposal and the replacement of a scene.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Tests.Loop;

public sealed class MainThreadTests
{
    [Fact]
    public void Work_posted_from_a_pool_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        using var host = HeadlessHost.Create();
        int? ranOn = null;

        var poster = new Thread(() => host.MainThread.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        // The post is complete once the thread has ended, so the null that follows shows that
        // posting only queues the work.
        Assert.True(poster.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(ranOn);
        host.Step();

        Assert.Equal(host.MainThreadId, ranOn);
    }

    [Fact]
    public void Awaiting_on_the_main_thread_resumes_on_the_main_thread()
    {
        using var host = HeadlessHost.Create();
        int? resumedOn = null;

        async Task Continue()
        {
            // The method starts on the test's thread, where the host's synchronization context is
            // in place. The await captures it and comes back through the host.
            await Task.Run(() => { });
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var running = Continue();
        // Waiting on the task here would deadlock if its continuation were queued, because only
        // this thread's frames can run it.
        host.RunUntil(() => running.IsCompleted);

        Assert.Equal(host.MainThreadId, resumedOn);
    }

    [Fact]
    public void Tasks_started_on_the_scheduler_run_on_the_main_thread()
    {
        using var host = HeadlessHost.Create();
        int? ranOn = null;
        var task = Task.Factory.StartNew(() => ranOn = Environment.CurrentManagedThreadId, CancellationToken.None, TaskCreationOptions.None, host.Scheduler);
        host.RunUntil(() => task.IsCompleted);
        Assert.Equal(host.MainThreadId, ranOn);
    }

    [Fact]
    public void Posting_wakes_an_idle_host()
    {
        using var host = HeadlessHost.Create();
        // Lets a new host finish its first work, so that the pending work seen later comes from
        // the post.
        host.RunFrames(2);
        Assert.False(host.HasPendingWork);
        host.MainThread.Post(_ => { }, null);
        Assert.True(host.HasPendingWork);
    }

    /// <summary>
    /// One static object shared by both hosts, with a separate value for each.
    /// </summary>
    private static readonly HostLocal<string> PlayerName = new();

    [Fact]
    public void Two_hosts_in_one_process_each_see_their_own_statics()
    {
        using var first = HeadlessHost.Create();
        using var second = HeadlessHost.Create();
        using (first.Enter())
        {
            PlayerName.Value = "storyteller";
        }

        using (second.Enter())
        {
            PlayerName.Value = "player";
        }

        string? seenByFirst = null, seenBySecond = null;
        using (first.Enter())
        {
            // The object joins the host entered here. Its update runs later, outside this scope,
            // and must still read this host's value.
            new SceneObject("a").AddComponent<Probe>().OnUpdate = () => seenByFirst = PlayerName.Value;
        }

        using (second.Enter())
        {
            new SceneObject("b").AddComponent<Probe>().OnUpdate = () => seenBySecond = PlayerName.Value;
        }

        first.Step();
        second.Step();

        Assert.Equal("storyteller", seenByFirst);
        Assert.Equal("player", seenBySecond);
        Exception? offHost = null;
        // A new thread has no current host, so reading the value there throws instead of giving
        // null.
        var other = new Thread(() => offHost = Record.Exception(() => PlayerName.Value));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(offHost);
    }

    public static TheoryData<bool> Orders => [true, false];

    [Theory]
    [MemberData(nameof(Orders))]
    public void Hosts_disposed_in_either_order_leave_the_thread_no_host_and_are_let_go(bool inTheOrderMade)
    {
        var (first, second) = MadeAndDisposed(inTheOrderMade);

        Assert.Null(EngineHost.CurrentOrNull);
        Assert.False(SynchronizationContext.Current is MainThreadContext, "the thread kept a host's context");
        // The second collection frees objects that the first had only made ready for finalizing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the first host is still held");
        Assert.False(second.IsAlive, "the second host is still held");
    }

    // Apart, so that no local of the test holds the hosts.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference First, WeakReference Second) MadeAndDisposed(bool inTheOrderMade)
    {
        var first = HeadlessHost.Create();
        var second = HeadlessHost.Create();
        // Both hosts run a frame, so the test also covers whatever a running host might leave
        // behind on the thread.
        first.Step();
        second.Step();
        // Disposing the first host while the second is alive is the case where an older context
        // could be put back by mistake.
        foreach (var host in inTheOrderMade ? new[] { first, second } : [second, first])
        {
            host.Dispose();
        }

        return (new WeakReference(first), new WeakReference(second));
    }

    [Fact]
    public void A_scene_load_replaces_every_object_of_the_host()
    {
        using var host = HeadlessHost.Create();
        var old = new SceneObject("old");
        host.Scenes.Register("App", h => new SceneObject(h, "app root"));

        // Loading only asks for the change: the old object still exists until frames have run.
        var loading = host.Scenes.LoadAsync("App");
        Assert.True(old.Exists);
        host.RunUntil(() => loading.IsCompleted);

        Assert.False(old.Exists);
        Assert.Equal("App", host.Scenes.ActiveScene);
        // The root made for the host before the load is gone, and only the one built by the
        // registered function is left.
        Assert.Equal(["app root"], host.Scene.Roots.Select(r => r.Name));
    }
}
