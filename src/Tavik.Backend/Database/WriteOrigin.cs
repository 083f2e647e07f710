namespace Tavik.Backend.Database;

/// <summary>
/// Who sent a write, as the same client across its reconnects: its client id, the user it acted
/// for, and the request id it gave the write, which it keeps when it sends the write again.
/// </summary>
public readonly record struct WriteOrigin(string ClientId, string? UserId, long RequestId);
