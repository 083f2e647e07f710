using System.Text.Json;
using Tavik.Cloud;

namespace Tavik.Testing;

/// <summary>
/// Runs the write steps of a table case: "set PATH JSON", "update PATH JSON-OBJECT" and
/// "remove PATH", where "/" is the root.
/// </summary>
public static class Script
{
    public static async Task RunAsync(DatabaseClient client, IEnumerable<string> steps)
    {
        foreach (var step in steps)
        {
            var parts = step.Split(' ', 3);
            var reference = parts[1] == "/" ? client.RootReference : client.GetReference(parts[1]);
            switch (parts[0])
            {
                case "set":
                    await reference.SetRawJsonValueAsync(parts[2]);
                    break;
                case "update":
                    await reference.UpdateChildrenAsync(JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(parts[2])!);
                    break;
                case "remove":
                    await reference.RemoveValueAsync();
                    break;
                default:
                    throw new ArgumentException($"Unknown step '{step}'.");
            }
        }
    }
}
