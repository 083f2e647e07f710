namespace Tavik.Backend.Database.Persistence;

/// <summary>The database file cannot be opened: it is of another format or a newer version, or unreadable. The file is left untouched.</summary>
public sealed class StoreFileException(string message, Exception? inner = null) : Exception(message, inner);
