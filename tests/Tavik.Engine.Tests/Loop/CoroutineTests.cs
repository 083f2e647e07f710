/*
 * Checks when coroutines started on a component advance, what they can wait for and what ends
 * them. `StartCoroutine` runs a routine to its first yield at once, and the host's frames carry it
 * on from there. Each routine writes to a list as it goes, so the list's length or content shows
 * how far it has come.
 */
using System.Collections;
using Tavik.Engine.Headless;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Tests.Loop;

public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Never ends by itself, so only its owner can stop it. Each entry stands for one advance.
    /// </summary>
    private static IEnumerator CountFrames(List<long> frames, FrameClock clock)
    {
        while (true)
        {
            frames.Add(clock.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_advances_once_per_frame_and_stops_with_its_object()
    {
        var owner = new SceneObject("owner").AddComponent<Probe>();
        var frames = new List<long>();
        var routine = owner.StartCoroutine(CountFrames(frames, _host.Clock));
        _host.RunFrames(3);
        // One advance at the start and one for each of the three frames.
        Assert.Equal(4, frames.Count);

        // A destroyed object lasts until the end of the frame, so the routine advances once more,
        // from 4 to 5, and the other two frames add nothing.
        owner.SceneObject.Destroy();
        _host.RunFrames(3);

        Assert.True(routine.IsDone);
        Assert.Equal(5, frames.Count);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated()
    {
        var owner = new SceneObject("owner").AddComponent<Probe>();
        var frames = new List<long>();
        var routine = owner.StartCoroutine(CountFrames(frames, _host.Clock));
        // Deactivating stops the routine without that last advance, so only the entry from the
        // start remains.
        owner.SceneObject.SetActive(false);
        _host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Single(frames);
    }

    /// <summary>
    /// Yields a different kind of wait at each step, with an entry after each that shows the wait
    /// is over.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<bool> ready, Task task)
    {
        log.Add("begin");
        yield return new WaitForSeconds(0.5f);
        log.Add("waited");
        yield return new WaitUntil(ready);
        log.Add("ready");
        yield return task;
        log.Add("task");
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void A_routine_waits_for_time_conditions_tasks_and_nested_routines()
    {
        var owner = new SceneObject("owner").AddComponent<Probe>();
        var log = new List<string>();
        var ready = false;
        var task = new TaskCompletionSource();
        var routine = owner.StartCoroutine(Steps(log, () => ready, task.Task));

        // 0.45 seconds is short of the 0.5 waited for; the next 0.1 brings the total to 0.55 and
        // passes it.
        _host.RunFor(0.45);
        Assert.Equal(["begin"], log);
        _host.RunFor(0.1);
        Assert.Equal(["begin", "waited"], log);
        // The condition is looked at again in a frame, so one frame after the change is enough.
        ready = true;
        _host.RunFrames(1);
        Assert.Equal(["begin", "waited", "ready"], log);
        task.SetResult();
        // The nested routine yields once itself, and "end" may come only after it has finished, so
        // the frames run until the outer routine is done.
        _host.RunUntil(() => routine.IsDone);
        Assert.Equal(["begin", "waited", "ready", "task", "nested", "end"], log);
    }
}
