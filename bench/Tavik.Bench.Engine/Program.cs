/*
 * Picks one benchmark by the first argument, runs it with the remaining arguments as its options
 * and exits with its result; a missing or unknown name prints the usage and exits with 2.
 */
using Tavik.Bench.Engine;

IBenchmark[] benchmarks = [new ListBenchmark(), new ScreensBenchmark(), new StartBenchmark(), new IdleBenchmark()];

// The bare window that the window benchmarks start as their floor.
if (args.FirstOrDefault() == EmptyWindow.Mode)
{
    return EmptyWindow.Run();
}

var chosen = benchmarks.FirstOrDefault(b => b.Name == args.FirstOrDefault());
if (chosen is null)
{
    Console.Error.WriteLine("Usage: Tavik.Bench.Engine BENCHMARK [--name value ...]");
    foreach (var b in benchmarks)
    {
        Console.Error.WriteLine($"  {b.Name,-8} {b.Description}");
    }

    return 2;
}
// A name matched, so args has at least one element and the slice is in range.
return await chosen.RunAsync(BenchOptions.Parse(args[1..]));
