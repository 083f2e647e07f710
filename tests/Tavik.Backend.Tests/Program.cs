using Tavik.Backend.Tests.Crash;

namespace Tavik.Backend.Tests;

/// <summary>Entry point when the test assembly runs as the crash test's child process.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args) =>
        args is [CrashWriter.Command, var folder] ? await CrashWriter.RunAsync(folder) : 2;
}
