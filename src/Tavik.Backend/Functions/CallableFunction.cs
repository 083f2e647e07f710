using System.Text.Json.Nodes;

namespace Tavik.Backend.Functions;

/// <summary>
/// A function that clients call by name: it gets the call's payload and caller and answers a
/// dictionary. Refusals are answers ({"error": …}); an exception is logged and answered as an error.
/// </summary>
public delegate Task<JsonObject> CallableFunction(FunctionCall call, CancellationToken cancellationToken);
