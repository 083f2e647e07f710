namespace Tavik.Cloud;

/// <summary>The client's listen on one path, shared by every listener attached there.</summary>
internal sealed class ListenState(long requestId)
{
    /// <summary>The request of the listen as last sent; answers to older ones are stale.</summary>
    public long RequestId { get; set; } = requestId;

    /// <summary>True once the backend sent the path's value, so views of it can be computed.</summary>
    public bool Complete { get; set; }

    public int Listeners { get; set; }
}
