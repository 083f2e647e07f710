/*
 * Starts the process, either as a server or for a single operator command, and turns the outcome
 * into an exit code: 0 for success, 1 for a failure it expects, 2 for wrong usage. Main parses the
 * arguments, sets up logging and the backend options both modes share, then runs ServeAsync or
 * OperatorCommands. ServeAsync keeps the host up until SIGINT or SIGTERM arrives.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tavik.Backend;
using Tavik.Backend.Content;
using Tavik.Backend.Database.Persistence;
using Tavik.Backend.Embedded;
using Tavik.Backend.Postgres;

namespace Tavik.Server;

/// <summary><c>tavik-server</c>: serves the backend of a data folder, or runs one operator's command on it.</summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerCommandLine commandLine;
        try
        {
            commandLine = ServerCommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            await Console.Error.WriteLineAsync($"tavik-server: {e.Message}\n\n{ServerCommandLine.Usage}");
            return 2;
        }
        if (commandLine.Help)
        {
            await Console.Out.WriteAsync(ServerCommandLine.Usage);
            return 0;
        }
        // Decides the log level, where logs go, and which branch runs below.
        var serving = commandLine.Command is null;
        // A command's own output goes to standard output; its logs, few, to standard error.
        using var logging = LoggerFactory.Create(builder => builder
            .SetMinimumLevel(serving ? LogLevel.Information : LogLevel.Warning)
            .AddFilter("Microsoft", LogLevel.Warning)
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            })
            .AddConsole(console => console.LogToStandardErrorThreshold = serving ? LogLevel.Error : LogLevel.Trace));
        // A double underscore in a variable's name stands for a section separator, so names
        // starting with Kestrel__ fill the Kestrel section handed to the host.
        var environment = new ConfigurationBuilder().AddEnvironmentVariables().Build();
        var backendOptions = new TavikBackendOptions
        {
            Logger = logging.CreateLogger("Tavik.Backend"),
            SeedEmptyStore = FirstStartSeeding.BundledContent,
            Postgres = ServerSettings.Postgres(commandLine, environment),
            Auth = new() { SigningKey = ServerSettings.SigningKey(environment) },
        };
        try
        {
            if (serving)
            {
                await ServeAsync(commandLine, environment, backendOptions, logging);
            }
            else
            {
                await new OperatorCommands(commandLine, backendOptions, Console.In, Console.Out, Console.Error).RunAsync(CancellationToken.None);
            }
            return 0;
        }
        catch (UsageException e)
        {
            // Here the arguments did parse, so the message goes out without the usage text.
            await Console.Error.WriteLineAsync($"tavik-server: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is OperatorException or DataFolderInUseException or StoreFileException or StoreUnavailableException or ContentRefusedException
            or Cloud.DatabaseException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // These failures are told in one line; other exception types leave Main unhandled,
            // with their stack trace.
            await Console.Error.WriteLineAsync($"tavik-server: {e.Message}");
            return 1;
        }
    }

    private static async Task ServeAsync(ServerCommandLine commandLine, IConfiguration environment, TavikBackendOptions backendOptions, ILoggerFactory logging)
    {
        // Without asynchronous continuations, the shutdown after the await could run inside the
        // signal handler that completes this task.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the host starts, so a signal during startup is remembered and the
        // await below returns at once. Disposal runs in reverse order: the host goes first, with
        // both handlers still in place.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var host = await TavikHttpHost.StartAsync(commandLine.DataFolderOrDefault, backendOptions with { GameFunctions = ServerSettings.Functions(environment) }, new HttpHostOptions
        {
            Urls = commandLine.Urls,
            PublicAddress = commandLine.PublicUrl,
            Limits = ServerSettings.Limits(environment),
            Logging = logging,
            Kestrel = environment.GetSection("Kestrel"),
            AdminEndpoint = true,
        });
        await stop.Task;
        logging.CreateLogger("Tavik.Server").LogInformation("Stopping.");

        void Stop(PosixSignalContext context)
        {
            // Cancels the default action, which would end the process before the host is disposed.
            // TrySetResult lets a second signal pass quietly where SetResult would throw.
            context.Cancel = true;
            stop.TrySetResult();
        }
    }
}
