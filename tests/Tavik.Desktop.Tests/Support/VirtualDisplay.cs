/*
 * Starts an Xvfb server for a test and runs xdotool and import against it as short-lived child
 * processes. StartAsync must come first, since it learns the display number that Tool then puts
 * into the environment of each command. A test usually finds a window by title and passes the
 * returned id to the size and capture calls. Text commands share RunAsync, while CaptureAsync
 * handles its process itself because its output is binary. The instance owns the server process
 * until DisposeAsync.
 */
using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Tavik.Desktop.Tests.Support;

/// <summary>
/// A private X server (Xvfb) on a display number it picks itself, with the X tools that drive and
/// photograph its windows. Every call is bounded; disposing stops the server.
/// </summary>
internal sealed class VirtualDisplay : IAsyncDisposable
{
    /// <summary>
    /// Applies to each wait separately and not to a whole call: FindWindowAsync checks it between
    /// searches, and each of those searches has the same limit of its own.
    /// </summary>
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(10);
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value of the server, such as ":3".</summary>
    public string Name { get; }

    public static async Task<VirtualDisplay> StartAsync(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd makes the server take the first free display and tell us which.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        using var cts = new CancellationTokenSource(ToolTimeout);
        try
        {
            // Descriptor 1 is the redirected stdout, so the number comes as its first line: "3"
            // gives the name ":3". If the server ends without writing, the line is null, which
            // fails the parse as well.
            var number = await server.StandardOutput.ReadLineAsync(cts.Token);
            if (!int.TryParse(number, CultureInfo.InvariantCulture, out _))
            {
                throw new InvalidOperationException($"Xvfb did not report its display: {await server.StandardError.ReadToEndAsync(cts.Token)}");
            }

            return new VirtualDisplay(server, ":" + number);
        }
        catch
        {
            // No instance owns the server yet, so a failure or timeout here has to end it, or it
            // would outlive the test.
            server.Kill();
            server.Dispose();
            throw;
        }
    }

    /// <summary>The id of the window titled exactly <paramref name="title"/>, waiting up to 10 s for it to appear.</summary>
    public async Task<string> FindWindowAsync(string title)
    {
        var deadline = DateTime.UtcNow + ToolTimeout;
        while (true)
        {
            // xdotool searches by pattern; the anchors demand the whole title, so "Tavik" does not
            // match a window called "Tavik Help".
            var (exitCode, output) = await RunAsync("xdotool", "search", "--name", $"^{title}$");
            // Ids are printed one to a line, and the first is taken when several windows match. No
            // match yet leads to another try after 100 ms.
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (exitCode == 0 && id is not null)
            {
                return id.Trim();
            }

            // Tested only after a search has failed, so a window found late is still returned and
            // at least one search is made.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No window titled '{title}' appeared on {Name}.");
            }

            await Task.Delay(100);
        }
    }

    /// <summary>Runs an xdotool command against this display and fails on a non-zero exit.</summary>
    public async Task XdotoolAsync(params string[] args)
    {
        var (exitCode, output) = await RunAsync("xdotool", args);
        if (exitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
        }
    }

    /// <summary>The window's size in pixels.</summary>
    public async Task<(int Width, int Height)> WindowSizeAsync(string window)
    {
        var (_, output) = await RunAsync("xdotool", "getwindowgeometry", "--shell", window);
        // The --shell form prints lines such as WIDTH=1600. Each is cut at its first equals sign,
        // lines without one are dropped, and the remaining values must all be whole numbers.
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], CultureInfo.InvariantCulture));
        return (values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>What the window shows now, photographed by ImageMagick's import.</summary>
    public async Task<SKBitmap> CaptureAsync(string window)
    {
        var start = Tool("import", "-window", window, "png:-");
        using var process = Process.Start(start)!;
        using var cts = new CancellationTokenSource(ToolTimeout);
        using var png = new MemoryStream();
        // Started before the picture is copied, so that error text cannot fill its pipe and stall
        // import in the middle of the image.
        var error = process.StandardError.ReadToEndAsync(cts.Token);
        // The raw stream is copied because reading a PNG through the text reader would corrupt its
        // bytes.
        await process.StandardOutput.BaseStream.CopyToAsync(png, cts.Token);
        await process.WaitForExitAsync(cts.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"import failed: {await error}");
        }

        // Copying left the position at the end; decoding has to start from the first byte. The
        // caller owns the bitmap and disposes it.
        png.Position = 0;
        return SKBitmap.Decode(png) ?? throw new InvalidOperationException("import wrote no readable PNG.");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }

        // Kill returns before the server is gone, so its exit is awaited, within the limit, before
        // the handle is released.
        using var cts = new CancellationTokenSource(ToolTimeout);
        await _server.WaitForExitAsync(cts.Token);
        _server.Dispose();
    }

    private async Task<(int ExitCode, string Output)> RunAsync(string tool, params string[] args)
    {
        using var process = Process.Start(Tool(tool, args))!;
        using var cts = new CancellationTokenSource(ToolTimeout);
        var stdout = process.StandardOutput.ReadToEndAsync(cts.Token);
        var stderr = process.StandardError.ReadToEndAsync(cts.Token);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish within {ToolTimeout}.");
        }
        // Stdout goes first because FindWindowAsync reads the id from the first line; stderr
        // follows so that error messages can quote it.
        return (process.ExitCode, await stdout + await stderr);
    }

    private ProcessStartInfo Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Overrides any display inherited from the machine running the tests, so the tool acts on
        // this server's windows.
        start.Environment["DISPLAY"] = Name;
        return start;
    }
}
