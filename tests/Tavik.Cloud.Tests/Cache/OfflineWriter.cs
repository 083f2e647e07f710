namespace Tavik.Cloud.Tests.Cache;

/// <summary>
/// The child process of the restart test: a device whose user is signed in from an earlier run
/// starts while the server cannot be reached, as the app does on a server, shows the cached
/// profile, writes to it, and prints "written" once the write's own event was raised; then it
/// waits until the test kills it.
/// </summary>
internal static class OfflineWriter
{
    public const string Command = "offline-writer";
    public const string Written = "written";
    public const string Catchphrase = "Keep the lamps lit.";

    public static async Task<int> RunAsync(Uri server, string folder, string userId)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var auth = new AuthClient(new HttpAuthTransport(http, server), folder, TimeProvider.System);
        var database = new DatabaseClient(new WebSocketConnection(server, TimeProvider.System), TimeProvider.System, auth,
            new DatabaseCacheOptions(Path.Combine(folder, "cache")));
        var profile = database.GetReference($"users/{userId}");
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        profile.ValueChanged += (_, e) =>
        {
            var json = e.Snapshot?.GetRawJsonValue() ?? "";
            seen.TrySetResult(json);
            if (json.Contains(Catchphrase, StringComparison.Ordinal))
            {
                written.TrySetResult();
            }
        };
        Console.Out.WriteLine($"shown {await seen.Task.WaitAsync(TimeSpan.FromSeconds(30))}");
        _ = profile.Child("catchphrase").SetValueAsync(Catchphrase);
        await written.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Console.Out.WriteLine(Written);
        await Console.Out.FlushAsync();
        // Never closed: the test ends this process as a crash or a power cut would.
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
