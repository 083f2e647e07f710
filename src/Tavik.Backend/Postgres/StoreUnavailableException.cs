namespace Tavik.Backend.Postgres;

/// <summary>The PostgreSQL database cannot be opened: unreachable, refusing the connection, or of a newer schema than this version knows.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
