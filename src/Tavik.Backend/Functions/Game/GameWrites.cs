using System.Text.Json.Nodes;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>The writes of one multi-path update at the root, built up path by path.</summary>
internal sealed class GameWrites
{
    private readonly List<PathValue> _writes = [];

    public GameWrites Set(JsonNode? value, params string[] keys)
    {
        _writes.Add(new PathValue(string.Join('/', keys), value?.ToJsonString() ?? "null"));
        return this;
    }

    public IReadOnlyList<PathValue> ToList() => _writes;
}
