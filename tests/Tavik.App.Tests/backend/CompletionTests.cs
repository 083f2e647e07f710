/*
 * Measures in which frame, and on which thread, a callback given to Then runs, using a headless
 * host whose frames advance only when the test runs them. Work is posted to the host's main
 * thread, and captured locals carry the frame numbers back to the assertions. Listen puts the
 * typed and untyped forms of Then behind one callback shape, so both tests can cover both.
 */
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.backend;

/// <summary>
/// Model callbacks continue on the main thread: in the very frame their task completes when it
/// completes there, and at the start of the next frame when it completes on another thread.
/// </summary>
public sealed class CompletionTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private long Frame => _host.Clock.FrameCount;

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, true, true)]
    public void A_task_that_completes_on_the_main_thread_calls_back_in_that_frame(bool completedBeforehand, bool typed, bool hostScheduler)
    {
        var source = new TaskCompletionSource<int>();
        if (completedBeforehand)
        {
            source.SetResult(7);
        }

        // Minus one means "not yet"; the wait below ends once calledIn holds a real frame number.
        long completedIn = -1, calledIn = -1;
        (bool, int) answer = default;
        _host.MainThread.Post(_ =>
        {
            Listen(source.Task, typed, hostScheduler ? _host.Scheduler : null, (success, value) => (calledIn, answer) = (Frame, (success, value)));
            // The task was complete before anyone listened, so the frame that counts is the one in
            // which the callback was attached.
            if (completedBeforehand)
            {
                completedIn = Frame;
            }
        }, null);
        _host.RunFrames(2);
        if (!completedBeforehand)
        {
            // Two frames have run by now, so the callback is already attached. Reading the frame
            // and setting the result in one posted action ties both to the same frame.
            _host.MainThread.Post(_ =>
            {
                completedIn = Frame;
                source.SetResult(7);
            }, null);
        }

        _host.RunUntil(() => calledIn >= 0, maxFrames: 5);

        // The untyped form has no result to pass on, so Listen reports 0 for it and 7 is expected
        // only when typed.
        Assert.Equal((completedIn, (true, typed ? 7 : 0)), (calledIn, answer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_that_completes_on_another_thread_calls_back_on_the_main_thread_in_the_next_frame(bool typed)
    {
        var source = new TaskCompletionSource<int>();
        long calledIn = -1;
        var calledOn = -1;
        _host.MainThread.Post(_ => Listen(source.Task, typed, null, (_, _) => (calledIn, calledOn) = (Frame, Environment.CurrentManagedThreadId)), null);
        // Runs the posted Listen, so the callback is attached before the other thread completes
        // the task.
        _host.Step();
        var completer = new Thread(() => source.SetResult(7));
        completer.Start();
        // Joining makes sure the task is complete before Frame is read. No frame runs in between,
        // so if completedAfter is 1, the callback is due in frame 2.
        completer.Join();
        var completedAfter = Frame;

        _host.RunUntil(() => calledIn >= 0, maxFrames: 5);

        Assert.Equal((_host.MainThreadId, completedAfter + 1), (calledOn, calledIn));
    }

    private static void Listen(Task<int> task, bool typed, TaskScheduler? scheduler, Action<bool, int> callback)
    {
        if (typed)
        {
            task.Then((success, value) => callback(success, value), scheduler);
        }
        else
        {
            ((Task)task).Then(success => callback(success, 0), scheduler);
        }
    }
}
