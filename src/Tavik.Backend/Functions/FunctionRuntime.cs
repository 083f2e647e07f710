using System.Collections.Frozen;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.Backend.Database;

namespace Tavik.Backend.Functions;

/// <summary>
/// Runs the backend's functions by name. Every call is answered with a dictionary: the function's
/// answer, or {"error": …} when no function has the name or the function throws; both are logged.
/// </summary>
public sealed class FunctionRuntime
{
    private readonly FrozenDictionary<string, CallableFunction> _functions;
    private readonly ILogger _logger;

    /// <summary>A runtime of <paramref name="functions"/>, keyed by name.</summary>
    public FunctionRuntime(IReadOnlyDictionary<string, CallableFunction> functions, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(functions);
        _functions = functions.ToFrozenDictionary(StringComparer.Ordinal);
        _logger = logger ?? NullLogger.Instance;
    }

    /// <summary>Calls the function <paramref name="name"/> as <paramref name="caller"/>; never faults but for cancellation.</summary>
    public async Task<JsonObject> CallAsync(string name, JsonObject data, DatabaseCaller caller, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(caller);
        if (!_functions.TryGetValue(name, out var function))
        {
            _logger.LogWarning("A call named the unknown function {Function}.", Printable(name));
            return Error($"There is no function named {Printable(name)}.");
        }
        try
        {
            return await function(new FunctionCall(name, data, caller), cancellationToken).ConfigureAwait(false)
                ?? throw new InvalidOperationException("The function answered nothing.");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            _logger.LogError(e, "The function {Function} failed for caller {Caller}.", name, caller.UserId ?? (caller.IsAdmin ? "admin" : "anonymous"));
            return Error($"The function {name} failed.");
        }
    }

    /// <summary>The answer that refuses a call with <paramref name="message"/>.</summary>
    public static JsonObject Error(string message) => new() { ["error"] = message };

    /// <summary>A name from a client, cut short and stripped of control characters before it reaches a log or an answer.</summary>
    private static string Printable(string name)
    {
        var shown = name.Length > 64 ? name[..64] + "…" : name;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }
}
