namespace Tavik.Cloud;

/// <summary>A function call waiting for its answer; sent at most once, because a function may not be safe to run twice.</summary>
internal sealed class PendingCall(CallRequest request)
{
    /// <summary>Completes with the answer's JSON; continuations never run on the connection's thread.</summary>
    public TaskCompletionSource<string> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public CallRequest Request { get; } = request;

    public bool Sent { get; set; }
}
