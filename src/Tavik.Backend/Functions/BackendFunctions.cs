namespace Tavik.Backend.Functions;

/// <summary>The functions every backend runs.</summary>
public static class BackendFunctions
{
    /// <summary>The standard set, by name.</summary>
    public static IReadOnlyDictionary<string, CallableFunction> Standard { get; } = new Dictionary<string, CallableFunction>(StringComparer.Ordinal)
    {
        [FunctionNames.Echo] = EchoFunction.InvokeAsync,
    };
}
