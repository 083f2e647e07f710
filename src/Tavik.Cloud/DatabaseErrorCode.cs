namespace Tavik.Cloud;

/// <summary>Why the database refused or failed an operation.</summary>
public enum DatabaseErrorCode
{
    /// <summary>The caller may not read or write this location.</summary>
    PermissionDenied,

    /// <summary>A path, key or value breaks the database's rules; nothing was written.</summary>
    InvalidData,

    /// <summary>The client was closed before the operation finished.</summary>
    Disconnected,

    /// <summary>The store failed to make the write durable; nothing was written.</summary>
    WriteFailed,

    /// <summary>The access token a connection presented is not valid (expired, revoked or forged).</summary>
    InvalidToken,

    /// <summary>A limit of the backend was reached, such as what one user may hold or how many listens one connection may keep; nothing was written or started.</summary>
    LimitExceeded,

    /// <summary>The user who made the write signed out, or their session ended, before it could be sent; it was dropped.</summary>
    SignedOut,
}
