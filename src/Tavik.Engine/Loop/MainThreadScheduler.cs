namespace Tavik.Engine.Loop;

/// <summary>A <see cref="TaskScheduler"/> that runs every task on the host's main thread, one per post.</summary>
public sealed class MainThreadScheduler : TaskScheduler
{
    private readonly MainThreadContext _context;

    internal MainThreadScheduler(MainThreadContext context) => _context = context;

    public override int MaximumConcurrencyLevel => 1;

    protected override void QueueTask(Task task) => _context.Post(_ => TryExecuteTask(task), null);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        _context.Host.IsMainThread && !taskWasPreviouslyQueued && TryExecuteTask(task);

    protected override IEnumerable<Task>? GetScheduledTasks() => null;
}
