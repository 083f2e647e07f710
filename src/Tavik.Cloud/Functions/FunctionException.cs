namespace Tavik.Cloud;

/// <summary>A function call that got no answer (the client was closed, or the connection dropped while the call was out) or one that was not a JSON object.</summary>
public sealed class FunctionException(string message, Exception? inner = null) : Exception(message, inner);
