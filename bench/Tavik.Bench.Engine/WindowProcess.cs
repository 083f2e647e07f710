using System.Diagnostics;
using Tavik.Engine.Platform;

namespace Tavik.Bench.Engine;

/// <summary>A window program started by a benchmark, watched until it prints its first-frame marker.</summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WindowProcess(Process process) => _process = process;

    /// <summary>The app itself: <c>tavik.dll</c> beside this benchmark, with a fresh data folder.</summary>
    public static WindowProcess StartApp(string dataFolder) =>
        Start(Path.Combine(AppContext.BaseDirectory, "tavik.dll"), "--data", dataFolder);

    /// <summary>This benchmark again, as a bare SDL window.</summary>
    public static WindowProcess StartEmptyWindow() =>
        Start(Path.Combine(AppContext.BaseDirectory, "Tavik.Bench.Engine.dll"), EmptyWindow.Mode);

    private static WindowProcess Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = info };
        var watched = new WindowProcess(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(DesktopHost.FirstFrameMarker, StringComparison.Ordinal) == true)
            {
                watched._firstFrame.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return watched;
    }

    /// <summary>Waits for the first frame; false when the program exited or took longer than <paramref name="timeout"/>.</summary>
    public async Task<bool> WaitForFirstFrameAsync(TimeSpan timeout)
    {
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_firstFrame.Task, exited, Task.Delay(timeout));
        return first == _firstFrame.Task;
    }

    /// <summary>CPU time the process has used so far, user and system.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
