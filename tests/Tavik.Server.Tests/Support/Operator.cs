using System.Diagnostics;
using Tavik.Backend;

namespace Tavik.Server.Tests.Support;

/// <summary>Runs the operator's commands: in this process with given input, or as the real tavik-server program.</summary>
internal static class Operator
{
    /// <summary>What the command printed, and what it logged; throws as the command would fail.</summary>
    public static async Task<(string Output, string Log)> RunAsync(string dataFolder, string input, params string[] command)
    {
        var output = new StringWriter();
        var log = new StringWriter();
        var commandLine = ServerCommandLine.Parse([.. command, "--data", dataFolder]);
        await new OperatorCommands(commandLine, new TavikBackendOptions { Postgres = commandLine.Postgres }, new StringReader(input), output, log).RunAsync(CancellationToken.None);
        return (output.ToString(), log.ToString());
    }

    /// <summary>As <see cref="RunAsync(string, string, string[])"/>, on the deployment of <paramref name="server"/>: its data folder, and its PostgreSQL database when it has one.</summary>
    public static Task<(string Output, string Log)> RunAsync(RunningServer server, string input, params string[] command) =>
        RunAsync(server.DataFolder, input, server.Postgres is { } postgres ? [.. command, "--postgres", postgres] : command);

    /// <summary>The exit code and standard output of tavik-server run as its own process, stopped after a bounded wait.</summary>
    public static async Task<(int ExitCode, string Output)> RunProgramAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tavik-server.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tavik-server {string.Join(' ', arguments)} did not finish.");
        }
        return (process.ExitCode, await output + await errors);
    }
}
