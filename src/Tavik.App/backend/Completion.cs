/// <summary>
/// The callback convention of every backend operation: the completion runs through the given
/// scheduler, or that of the calling thread's context (the main thread's in the app), once the task
/// has finished, whatever its outcome: in the same frame when it finishes on the main thread, at the
/// start of the next one when it finishes elsewhere. Success means completed without failing or
/// being cancelled.
/// </summary>
public static class Completion
{
    // Inline where the task completes on the scheduler's own thread, so a completion on the main
    // thread calls back in the same frame; from any other thread the scheduler still posts it.
    private const TaskContinuationOptions Continuation = TaskContinuationOptions.ExecuteSynchronously;

    /// <summary>The scheduler to complete on: the one given, else the caller's context's, else the pool's.</summary>
    public static TaskScheduler Resolve(TaskScheduler? scheduler) =>
        scheduler ?? (SynchronizationContext.Current is not null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default);

    public static void Then(this Task task, Action<bool> action, TaskScheduler? scheduler = null) =>
        task.ContinueWith(t => action(t.IsCompletedSuccessfully), CancellationToken.None, Continuation, Resolve(scheduler));

    /// <summary>Completes with the task's result, or with false and the default when it failed.</summary>
    public static void Then<T>(this Task<T> task, Action<bool, T?> action, TaskScheduler? scheduler = null) =>
        task.ContinueWith(t => action(t.IsCompletedSuccessfully, t.IsCompletedSuccessfully ? ResultOf(t) : default), CancellationToken.None, Continuation, Resolve(scheduler));

    /// <summary>The result of a task that has completed successfully: reading it cannot block.</summary>
    public static T ResultOf<T>(Task<T> completed)
    {
        if (!completed.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("The task has not completed successfully.");
        }
#pragma warning disable RS0030 // Complete by the check above, so this does not wait.
        return completed.Result;
#pragma warning restore RS0030
    }
}
