namespace Tavik.Server;

/// <summary>An operator's command that cannot be carried out; the message says why, for the terminal.</summary>
internal sealed class OperatorException(string message, Exception? inner = null) : Exception(message, inner);
