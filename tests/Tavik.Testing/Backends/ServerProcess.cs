using System.Diagnostics;

namespace Tavik.Testing.Backends;

/// <summary>The real tavik-server program as a child process on a data folder and an address, its state there or in a PostgreSQL database, which the test may kill.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly Task _draining;

    private ServerProcess(Process process, Task draining)
    {
        _process = process;
        _draining = draining;
    }

    /// <summary>Starts the server, with <c>--postgres</c> when <paramref name="postgres"/> is given, and returns once it serves.</summary>
    public static async Task<ServerProcess> StartAsync(string dataFolder, Uri address, string? postgres = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] storage = postgres is null ? [] : ["--postgres", postgres];
        string[] arguments = ["exec", Path.Combine(AppContext.BaseDirectory, "tavik-server.dll"), "--data", dataFolder, "--urls", address.AbsoluteUri.TrimEnd('/'), .. storage];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Read to the end, or the child blocks once its log fills the pipe.
        var draining = Task.WhenAll(DrainAsync(process.StandardOutput, serving), DrainAsync(process.StandardError, null));
        try
        {
            await serving.Task.WaitAsync(StartBound);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
        return new ServerProcess(process, draining);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: nothing is flushed or closed.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        await _process.WaitForExitAsync();
        await _draining;
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    private static async Task DrainAsync(StreamReader output, TaskCompletionSource? serving)
    {
        var seen = new List<string>();
        while (await output.ReadLineAsync() is { } line)
        {
            if (serving is not null && line.Contains("Serving ", StringComparison.Ordinal))
            {
                serving.TrySetResult();
            }
            else if (seen.Count < 50)
            {
                seen.Add(line);
            }
        }
        serving?.TrySetException(new InvalidOperationException("tavik-server ended before it served:\n" + string.Join('\n', seen)));
    }
}
