using Tavik.Backend.Embedded;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Crash;

/// <summary>
/// The child process of the crash test: writes a burst of multi-path updates from several tasks
/// and prints "acked N" for each acknowledged one, until the test kills it.
/// </summary>
internal static class CrashWriter
{
    public const string Command = "crash-writer";
    private const int Writers = 8;
    private const int MaxWrites = 200_000;

    public static async Task<int> RunAsync(string folder)
    {
        await using var database = await EmbeddedDatabase.OpenAsync(folder);
        await using var client = database.Store.CreateClient();
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < MaxWrites; i = Interlocked.Increment(ref next))
            {
                await client.RootReference.UpdateChildrenAsync(Update(i));
                Console.Out.WriteLine($"acked {i}");
            }
        })));
        return 0;
    }

    /// <summary>The update of write <paramref name="i"/>: three paths that must all be there or none.</summary>
    public static Dictionary<string, object> Update(int i) => new()
    {
        [$"burst/{i}/number"] = i,
        [$"burst/{i}/padding"] = new string((char)('a' + (i % 26)), 200 + (i % 500)),
        [$"index/{i}"] = true,
    };
}
