namespace Tavik.Bench.Server;

/// <summary>Measures tavik-server over the app's WebSocket, on SQLite and on PostgreSQL, beside a bare Kestrel WebSocket, and prints the figures as Markdown tables.</summary>
internal static class Program
{
    private static async Task<int> Main()
    {
        Console.WriteLine($"# Server benchmark ({Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd})");
        Console.WriteLine();
        await FanOutBench.RunAsync();
        await ThroughputBench.RunAsync();
        await IdleMemoryBench.RunAsync();
        return 0;
    }
}
