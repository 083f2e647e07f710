namespace Tavik.Bench.Database;

/// <summary>Measures the database and prints the figures as Markdown tables.</summary>
internal static class Program
{
    private static async Task<int> Main()
    {
        Console.WriteLine($"# Database benchmark ({Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd})");
        Console.WriteLine();
        SqliteFloorBench.Run();
        await ThroughputBench.RunAsync();
        await LatencyBench.RunAsync();
        await TreeSizeBench.RunAsync();
        return 0;
    }
}
