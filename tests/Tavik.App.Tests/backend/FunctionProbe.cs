using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tavik.Backend.Functions;

namespace Tavik.App.Tests.backend;

/// <summary>
/// Functions that stand in for the backend's under their names: each keeps the payloads it was
/// sent and answers what the test set, once <see cref="Gate"/> (when set) opens.
/// </summary>
internal sealed class FunctionProbe
{
    private readonly ConcurrentQueue<JsonObject> _payloads = new();

    public FunctionProbe(params string[] names) =>
        Functions = names.ToDictionary(name => name, _ => (CallableFunction)AnswerAsync, StringComparer.Ordinal);

    public IReadOnlyDictionary<string, CallableFunction> Functions { get; }

    /// <summary>The answer of every call from now on.</summary>
    public JsonObject Answer { get; set; } = [];

    public TaskCompletionSource? Gate { get; set; }

    /// <summary>The payloads of the calls made so far, in the order they came.</summary>
    public IReadOnlyList<JsonObject> Payloads => [.. _payloads];

    /// <summary>The payload of the one call made so far, as JSON text.</summary>
    public string Sent => Assert.Single(_payloads).ToJsonString();

    private async Task<JsonObject> AnswerAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        _payloads.Enqueue(call.Data);
        if (Gate is { } gate)
        {
            await gate.Task.WaitAsync(cancellationToken);
        }

        return (JsonObject)Answer.DeepClone();
    }
}
