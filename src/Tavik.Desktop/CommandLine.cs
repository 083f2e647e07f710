/*
 * Turns the program's arguments into an immutable record of settings, or throws a UsageException
 * whose message names what is wrong. Parse first takes an optional leading scan with its path,
 * then folds each option into a new copy of the record. Rules that link two options are checked
 * only after the loop, so options may come in any order. Small helpers convert the text of one
 * option to its typed value and throw with that option's name when it does not fit.
 */
using Tavik.Vision.Sources;

namespace Tavik.Desktop;

/// <summary>What the user asked for on the command line.</summary>
internal sealed record CommandLine
{
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The most, in mebibytes, that a server's values kept on the device for its signed-in user may take.</summary>
    public const int DefaultCacheMegabytes = 64;

    /// <summary>
    /// The defaults 60 and 64 are written out in this text, not taken from the constants above, so
    /// a changed constant needs the same change here.
    /// </summary>
    public const string Usage = """
        Usage: tavik [options]
               tavik scan PATH [--mirror]

          --data DIR          keep the app's data in DIR (default: ~/.local/share/tavik)
          --server URL        play on the backend server at URL (http or https) instead of the
                              embedded backend
          --cache-mb N        with --server: keep at most N MiB of what the server sent on this
                              device, for playing offline (default 64; writes not yet sent are
                              always kept)
          --nearby MODE       how Mingle finds devices nearby: auto (Bluetooth where there is a
                              powered adapter, else the local network), bluetooth, lan,
                              loopback (windows on this machine only) or off; default auto
          --portrait          show the phone layout: a 390 × 844 screen in a phone frame, as a handheld device
          --demo              show the interface toolkit's demo instead of the app
          --workflow FILE     once signed in, try the wizard workflow in FILE with digital cards
          --camera SOURCE     read physical cards from SOURCE: a webcam (0, or /dev/video0), a video
                              file (played in a loop) or a folder of pictures (each held a second)
          --mirror            the camera's picture is mirrored: flip it back before reading cards
          --screenshot FILE   run frames without a display, save the last one as PNG and exit
          --frames N          frames to run before the screenshot (default 60)
          --help              show this text

        tavik scan PATH reads the cards in a picture, a folder of pictures or a video and prints
        a line per frame: the file name (or the frame's number), then the story card in view, or
        - when none is (a challenge card or the back print - too).
        """;

    /// <summary>
    /// Kept as typed, whereas WorkflowPath is made absolute; null when --data is absent.
    /// </summary>
    public string? DataFolder { get; init; }

    public Uri? Server { get; init; }

    /// <summary>
    /// Differs from the default only when Server is set, since Parse refuses --cache-mb without
    /// --server.
    /// </summary>
    public int CacheMegabytes { get; init; } = DefaultCacheMegabytes;

    public bool Portrait { get; init; }

    public NearbyMode Nearby { get; init; } = NearbyMode.Auto;

    public bool Demo { get; init; }

    /// <summary>
    /// Made absolute while parsing, so a later change of working directory does not matter. Whether
    /// the file exists is not checked here.
    /// </summary>
    public string? WorkflowPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Frames { get; init; } = DefaultScreenshotFrames;

    public bool Help { get; init; }

    /// <summary>The camera to read physical cards from; null for none.</summary>
    public string? Camera { get; init; }

    public bool Mirror { get; init; }

    /// <summary>What <c>tavik scan</c> reads; null when the app runs.</summary>
    public string? ScanPath { get; init; }

    /// <summary>Reads the arguments.</summary>
    /// <exception cref="UsageException">An option is unknown, repeated, lacks its value or has a bad one.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        // Holds options as typed, without their values. It catches repeats and also tells the
        // checks after the loop which options were really given.
        var seen = new HashSet<string>();
        var first = 0;
        // Only the first argument can be the word scan; later on it is either an option's value or
        // refused as an unknown option.
        if (args.Count > 0 && args[0] == "scan")
        {
            // A second argument starting with two dashes counts as a missing path, so "scan
            // --mirror" is told to name a picture instead of trying to read "--mirror".
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException("scan needs a picture, a folder of pictures or a video to read.");
            }

            result = result with { ScanPath = args[1] };
            first = 2;
        }

        for (var i = first; i < args.Count; i++)
        {
            var option = args[i];
            if (!seen.Add(option))
            {
                throw new UsageException($"{option} is given twice.");
            }

            // Moves the loop's own index, so the value is not read again as an option. With
            // "--frames 5 --demo", the call at index 0 returns "5" and leaves i at 1, and the loop
            // goes on at 2. A single dash is let through: "-5" is returned here and then refused
            // by PositiveCount.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new UsageException($"{option} needs a value.");
            result = option switch
            {
                "--data" => result with { DataFolder = Value() },
                "--server" => result with { Server = ServerAddress(option, Value()) },
                "--cache-mb" => result with { CacheMegabytes = PositiveCount(option, Value()) },
                "--portrait" => result with { Portrait = true },
                "--nearby" => result with { Nearby = NearbyOf(option, Value()) },
                "--demo" => result with { Demo = true },
                "--workflow" => result with { WorkflowPath = Path.GetFullPath(Value()) },
                "--screenshot" => result with { ScreenshotPath = Value() },
                "--frames" => result with { Frames = PositiveCount(option, Value()) },
                "--help" or "-h" => result with { Help = true },
                "--camera" => result with { Camera = CameraSource(option, Value()) },
                "--mirror" => result with { Mirror = true },
                _ => throw new UsageException($"unknown option '{option}'."),
            };
        }
        // Looks in the set and not at Frames, because an explicit "--frames 60" leaves the same
        // number as the default.
        if (seen.Contains("--frames") && result.ScreenshotPath is null)
        {
            throw new UsageException("--frames goes with --screenshot.");
        }

        if (seen.Contains("--cache-mb") && result.Server is null)
        {
            throw new UsageException("--cache-mb goes with --server.");
        }

        if (seen.Contains("--mirror") && result.Camera is null && result.ScanPath is null)
        {
            throw new UsageException("--mirror goes with --camera or scan.");
        }

        // The word scan and its path never enter the set, as the loop starts after them, so
        // whatever is found here is an option that belongs to the app.
        if (result.ScanPath is not null && seen.Any(option => option is not "--mirror" and not "--help" and not "-h"))
        {
            throw new UsageException($"scan takes only --mirror, not {seen.First(option => option is not "--mirror" and not "--help" and not "-h")}.");
        }

        return result;
    }

    private static Uri ServerAddress(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? address
            : throw new UsageException($"{option} needs an http or https address, such as http://host:8765, not '{value}'.");

    /// <summary>
    /// Matches exactly, including case: "lan" is accepted and "LAN" is refused.
    /// </summary>
    private static NearbyMode NearbyOf(string option, string value) => value switch
    {
        "auto" => NearbyMode.Auto,
        "bluetooth" => NearbyMode.Bluetooth,
        "lan" => NearbyMode.Lan,
        "loopback" => NearbyMode.Loopback,
        "off" => NearbyMode.Off,
        _ => throw new UsageException($"{option} is auto, bluetooth, lan, loopback or off, not '{value}'."),
    };

    /// <summary>A webcam as it was given; a file or folder by its full path, which must exist.</summary>
    private static string CameraSource(string option, string value)
    {
        // Asked before the disk is, so text that CameraChoice reads as a device number means the
        // webcam even if a file has that name. It is returned unchanged, with no check that the
        // device is there.
        if (new CameraChoice(value).DeviceNumber is not null)
        {
            return value;
        }

        return File.Exists(value) || Directory.Exists(value)
            ? Path.GetFullPath(value)
            : throw new UsageException($"{option} needs a webcam (0, or /dev/video0), a video file or a folder of pictures, not '{value}'.");
    }

    /// <summary>
    /// TryParse returns false on overflow as well as on other text, so "3000000000" gets the same
    /// message as "abc"; "0" parses but fails the second test.
    /// </summary>
    private static int PositiveCount(string option, string value) =>
        int.TryParse(value, out var n) && n > 0 ? n : throw new UsageException($"{option} needs a whole number above 0, not '{value}'.");
}

/// <summary>The command line cannot be understood.</summary>
internal sealed class UsageException(string message) : Exception(message);
