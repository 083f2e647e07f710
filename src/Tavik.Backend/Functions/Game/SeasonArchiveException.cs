namespace Tavik.Backend.Functions.Game;

/// <summary>An archive that cannot be written or read; the message says why, in words for the person who asked.</summary>
public sealed class SeasonArchiveException(string message, Exception? inner = null) : Exception(message, inner);
