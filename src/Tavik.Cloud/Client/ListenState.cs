namespace Tavik.Cloud;

/// <summary>The client's listen on one path, shared by every listener attached there.</summary>
internal sealed class ListenState(long requestId)
{
    /// <summary>The request of the listen as last sent; answers to older ones are stale.</summary>
    public long RequestId { get; set; } = requestId;

    /// <summary>True once the client holds the path's value (the backend's, or the cache's), so views of it can be computed.</summary>
    public bool Complete { get; set; }

    public int Listeners { get; set; }

    /// <summary>True while the value is the cache's and the backend has not confirmed it.</summary>
    public bool FromCache { get; set; }

    /// <summary>
    /// The revision the cache's value is current at, while a resume may start from it; cleared when
    /// the user changes or a resume from it was cut off, so the listen then starts afresh.
    /// </summary>
    public long? ResumeFrom { get; set; }

    /// <summary>The resume request sent for the cache's value and not yet answered, or 0.</summary>
    public long ResumeRequestId { get; set; }

    /// <summary>The backend has sent the value: it is no longer the cache's.</summary>
    public void Confirm()
    {
        FromCache = false;
        ResumeFrom = null;
        ResumeRequestId = 0;
    }
}
