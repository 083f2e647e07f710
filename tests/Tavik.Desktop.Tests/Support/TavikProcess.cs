/*
 * Launches the built tavik.dll through the dotnet command for tests, in one of two ways. Start
 * returns a live instance that gathers both output streams into one buffer while the program runs,
 * so a test can quote Output in a failure message at any moment. RunAsync creates no instance: it
 * waits for the end and returns the two streams apart. Both get their command line from StartInfo.
 * An instance owns its child process, so it must be disposed for the program to be stopped.
 */
using System.Diagnostics;
using System.Text;

namespace Tavik.Desktop.Tests.Support;

/// <summary>The built <c>tavik</c> program, run as a child process with its output captured.</summary>
internal sealed class TavikProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The stream handlers run on background threads while a test may be reading Output, so reads
    /// and appends both lock this builder.
    /// </summary>
    private readonly StringBuilder _output = new();

    private TavikProcess(Process process)
    {
        _process = process;
        // The handlers are attached before reading begins; a line read earlier would have no
        // listener and be lost.
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything the program wrote to stdout and stderr so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public static TavikProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var start = StartInfo(args);
        foreach (var (name, value) in environment)
        {
            // Entries go on top of the inherited environment: a name given here replaces the
            // inherited value, the rest pass through.
            start.Environment[name] = value;
        }

        return new TavikProcess(Process.Start(start)!);
    }

    /// <summary>Runs tavik to its end, at most <paramref name="timeout"/>; returns its exit code, stdout and stderr.</summary>
    public static async Task<(int ExitCode, string Stdout, string Stderr)> RunAsync(TimeSpan timeout, params string[] args)
    {
        var start = StartInfo(args);
        // No display: --screenshot and the option errors must not need one.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        using var cts = new CancellationTokenSource(timeout);
        // Both pipes are drained while the program runs. Left unread, a full pipe would block the
        // child, and it would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync(cts.Token);
        var stderr = process.StandardError.ReadToEndAsync(cts.Token);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException($"tavik {string.Join(' ', args)} did not finish within {timeout}.");
        }
        return (process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, for the program to exit; returns its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The program is still running at this point; Dispose is what kills it.
            throw new TimeoutException($"tavik did not exit within {timeout}. Its output:\n{Output}");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        // Kill does not wait for the end, so the process gets up to five seconds to go before its
        // handle is released.
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tavik.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private void Append(string? line)
    {
        // Null marks the end of a stream and is not an empty line, which arrives as an empty
        // string.
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
