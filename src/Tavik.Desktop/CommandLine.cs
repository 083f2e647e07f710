namespace Tavik.Desktop;

/// <summary>What the user asked for on the command line.</summary>
internal sealed record CommandLine
{
    public const int DefaultScreenshotFrames = 60;

    public const string Usage = """
        Usage: tavik [options]

          --data DIR          keep the app's data in DIR (default: ~/.local/share/tavik)
          --server URL        play on the backend server at URL (http or https) instead of the
                              embedded backend
          --nearby MODE       how Mingle finds devices nearby: auto (Bluetooth where there is a
                              powered adapter, else the local network), bluetooth, lan,
                              loopback (windows on this machine only) or off; default auto
          --portrait          show the phone layout: a 390 × 844 screen in a phone frame, as a handheld device
          --demo              show the interface toolkit's demo instead of the app
          --workflow FILE     once signed in, try the wizard workflow in FILE with digital cards
          --screenshot FILE   run frames without a display, save the last one as PNG and exit
          --frames N          frames to run before the screenshot (default 60)
          --help              show this text
        """;

    public string? DataFolder { get; init; }

    public Uri? Server { get; init; }

    public bool Portrait { get; init; }

    public NearbyMode Nearby { get; init; } = NearbyMode.Auto;

    public bool Demo { get; init; }

    public string? WorkflowPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Frames { get; init; } = DefaultScreenshotFrames;

    public bool Help { get; init; }

    /// <summary>Reads the arguments.</summary>
    /// <exception cref="UsageException">An option is unknown, repeated, lacks its value or has a bad one.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (!seen.Add(option))
            {
                throw new UsageException($"{option} is given twice.");
            }

            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new UsageException($"{option} needs a value.");
            result = option switch
            {
                "--data" => result with { DataFolder = Value() },
                "--server" => result with { Server = ServerAddress(option, Value()) },
                "--portrait" => result with { Portrait = true },
                "--nearby" => result with { Nearby = NearbyOf(option, Value()) },
                "--demo" => result with { Demo = true },
                "--workflow" => result with { WorkflowPath = Path.GetFullPath(Value()) },
                "--screenshot" => result with { ScreenshotPath = Value() },
                "--frames" => result with { Frames = PositiveCount(option, Value()) },
                "--help" or "-h" => result with { Help = true },
                _ => throw new UsageException($"unknown option '{option}'."),
            };
        }
        if (seen.Contains("--frames") && result.ScreenshotPath is null)
        {
            throw new UsageException("--frames goes with --screenshot.");
        }

        return result;
    }

    private static Uri ServerAddress(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? address
            : throw new UsageException($"{option} needs an http or https address, such as http://host:8765, not '{value}'.");

    private static NearbyMode NearbyOf(string option, string value) => value switch
    {
        "auto" => NearbyMode.Auto,
        "bluetooth" => NearbyMode.Bluetooth,
        "lan" => NearbyMode.Lan,
        "loopback" => NearbyMode.Loopback,
        "off" => NearbyMode.Off,
        _ => throw new UsageException($"{option} is auto, bluetooth, lan, loopback or off, not '{value}'."),
    };

    private static int PositiveCount(string option, string value) =>
        int.TryParse(value, out var n) && n > 0 ? n : throw new UsageException($"{option} needs a whole number above 0, not '{value}'.");
}

/// <summary>The command line cannot be understood.</summary>
internal sealed class UsageException(string message) : Exception(message);
