using Tavik.Cloud.Tests.Cache;

namespace Tavik.Cloud.Tests;

/// <summary>Entry point when the test assembly runs as the restart test's child process.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args) =>
        args is [OfflineWriter.Command, var server, var folder, var userId] ? await OfflineWriter.RunAsync(new Uri(server), folder, userId) : 2;
}
