using System.Text.Json.Nodes;
using Tavik.Backend.Database;

namespace Tavik.Backend.Functions;

/// <summary>One call of a function.</summary>
/// <param name="Name">The function's name.</param>
/// <param name="Data">The payload, as the client sent it.</param>
/// <param name="Caller">Who called: the user the connection or request authenticated as, never anything the payload says.</param>
public sealed record FunctionCall(string Name, JsonObject Data, DatabaseCaller Caller);
