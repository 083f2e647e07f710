using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Device;

/// <summary>
/// Opens addresses with the desktop's handler program (xdg-open unless told otherwise), started
/// without a shell and with the address as its only argument, so nothing in an address is run.
/// A handler that starts and then fails is told to <paramref name="failed"/>, on the thread that
/// saw it end, when one is given.
/// </summary>
public sealed class DesktopUrlHandler(ILogger log, string program = DesktopUrlHandler.DefaultProgram, Action<Uri>? failed = null)
{
    /// <summary>The freedesktop handler that hands an address to the user's browser or mail program.</summary>
    public const string DefaultProgram = "xdg-open";

    /// <summary>The program started for each address.</summary>
    public string Program { get; } = program;

    /// <summary>
    /// Starts the handler for <paramref name="uri"/> and returns without waiting for it. Throws when
    /// the program cannot be started (it is not installed); a handler that starts and then fails, as
    /// xdg-open does when no browser is set up, is logged with its exit code when it ends, and told
    /// to the failure callback.
    /// </summary>
    public void Open(Uri uri)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.Exited += (_, _) =>
        {
            if (process.ExitCode != 0)
            {
                log.LogWarning("{Program} could not open '{Address}': it ended with exit code {ExitCode}.", Program, uri.AbsoluteUri, process.ExitCode);
                failed?.Invoke(uri);
            }

            process.Dispose();
        };
        try
        {
            process.Start();
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }
}
