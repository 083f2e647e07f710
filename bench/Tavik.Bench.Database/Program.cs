/*
 * Runs the database benches by name and prints their tables to standard output. Main first checks
 * all the arguments, then awaits the benches one at a time, so they do not compete for the machine
 * while being timed.
 */
namespace Tavik.Bench.Database;

/// <summary>Measures the database and prints the figures as Markdown tables: every bench, or those named as arguments.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var benches = new Dictionary<string, Func<Task>>(StringComparer.OrdinalIgnoreCase)
        {
            ["floor"] = () => Task.Run(SqliteFloorBench.Run),
            ["throughput"] = ThroughputBench.RunAsync,
            ["latency"] = LatencyBench.RunAsync,
            ["tree"] = TreeSizeBench.RunAsync,
            ["access"] = AccessBench.RunAsync,
        };
        // An unknown name stops the run with exit code 2 before anything is measured.
        var unknown = args.FirstOrDefault(name => !benches.ContainsKey(name));
        if (unknown is not null)
        {
            await Console.Error.WriteLineAsync($"No bench '{unknown}'; the benches are {string.Join(", ", benches.Keys)}.");
            return 2;
        }
        Console.WriteLine($"# Database benchmark ({Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd})");
        Console.WriteLine();
        // The order is that of the table above, whatever the order of the arguments, and a name
        // given twice runs once.
        foreach (var (name, run) in benches)
        {
            if (args.Length == 0 || args.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                await run();
            }
        }
        return 0;
    }
}
