namespace Tavik.Bench.Engine;

/// <summary>One benchmark, run by name from the command line: <c>Tavik.Bench.Engine NAME [options]</c>.</summary>
internal interface IBenchmark
{
    string Name { get; }

    /// <summary>One line for the list of benchmarks.</summary>
    string Description { get; }

    /// <summary>Runs the benchmark and prints its figures; returns the exit code.</summary>
    Task<int> RunAsync(BenchOptions options);
}
