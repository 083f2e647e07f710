namespace Tavik.Bench.Offline;

/// <summary>Measures the database client's cache on the device against a tavik-server in this process, and prints the figures as Markdown tables.</summary>
internal static class Program
{
    private static async Task<int> Main()
    {
        Console.WriteLine($"# Offline cache benchmark ({Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd})");
        Console.WriteLine();
        await WriteBench.RunAsync();
        await SeasonStartBench.RunAsync();
        return 0;
    }
}
