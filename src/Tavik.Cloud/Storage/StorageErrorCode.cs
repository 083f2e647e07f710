namespace Tavik.Cloud;

/// <summary>Why a storage URL has no download address.</summary>
public enum StorageErrorCode
{
    /// <summary>The URL is not a file of the client's bucket, or its path could leave the bucket.</summary>
    InvalidUrl,

    /// <summary>The bucket holds no such file.</summary>
    NotFound,

    /// <summary>The backend could not be reached or answered something else.</summary>
    Unavailable,
}
