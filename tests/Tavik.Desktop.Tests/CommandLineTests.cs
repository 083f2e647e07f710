/*
 * Pins down how CommandLine.Parse turns arguments into settings and which message it gives when it
 * refuses them. Each test parses one argument list on its own and looks only at the properties it
 * is about. The accepted cases cover defaults, paths made absolute and options that depend on each
 * other, while the refused cases all go through one theory that expects a UsageException.
 */
namespace Tavik.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row lists the arguments, then the expected values in the parameter order of the theory
    /// below. The last row puts --frames before --screenshot, which shows that the dependent option
    /// may come first.
    /// </summary>
    public static TheoryData<string[], string?, bool, string?, int> Understood => new()
    {
        // args, data folder, portrait, screenshot, frames
        { [], null, false, null, CommandLine.DefaultScreenshotFrames },
        { ["--data", "/tmp/d", "--portrait"], "/tmp/d", true, null, CommandLine.DefaultScreenshotFrames },
        { ["--screenshot", "out.png"], null, false, "out.png", CommandLine.DefaultScreenshotFrames },
        { ["--frames", "3", "--screenshot", "out.png", "--portrait"], null, true, "out.png", 3 },
    };

    [Theory]
    [MemberData(nameof(Understood))]
    public void Options_parse_into_what_they_ask_for(string[] args, string? data, bool portrait, string? screenshot, int frames)
    {
        var parsed = CommandLine.Parse(args);
        // Comparing one tuple checks the five properties together. The closing false also requires
        // that none of these rows is taken as a request for help.
        Assert.Equal((data, portrait, screenshot, frames, false), (parsed.DataFolder, parsed.Portrait, parsed.ScreenshotPath, parsed.Frames, parsed.Help));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8765")]
    [InlineData("https://tavik.example.org/")]
    public void A_server_is_taken_by_its_http_address(string address) => Assert.Equal(new Uri(address), CommandLine.Parse(["--server", address]).Server);

    /// <summary>
    /// The first row leaves --cache-mb out and expects the default of 64, the second overrides it
    /// with 8. Both name a server, because --cache-mb is refused without one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:8765" }, 64)]
    [InlineData(new[] { "--cache-mb", "8", "--server", "http://127.0.0.1:8765" }, 8)]
    public void A_servers_cache_keeps_64_mebibytes_unless_told(string[] args, int megabytes) =>
        Assert.Equal(megabytes, CommandLine.Parse(args).CacheMegabytes);

    [Fact]
    public void A_workflow_to_try_is_taken_by_its_full_path() =>
        Assert.Equal(Path.GetFullPath("flows/two.json"), CommandLine.Parse(["--workflow", "flows/two.json"]).WorkflowPath);

    [Theory]
    [InlineData("0")]
    [InlineData("/dev/video2")]
    public void A_webcam_is_taken_as_given(string camera) => Assert.Equal(camera, CommandLine.Parse(["--camera", camera]).Camera);

    [Fact]
    public void A_camera_file_or_folder_is_taken_by_its_full_path_and_may_be_mirrored()
    {
        // A real folder is needed because a camera path that leads nowhere is refused, as the
        // '/nowhere/cards.avi' row further down shows.
        var folder = Directory.CreateTempSubdirectory("tavik-camera-").FullName;
        try
        {
            // Passing the relative form and expecting the absolute one back proves that the parser
            // resolves the path against the current directory.
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, folder);
            var parsed = CommandLine.Parse(["--camera", relative, "--mirror"]);
            Assert.Equal((folder, true), (parsed.Camera, parsed.Mirror));
        }
        finally
        {
            // This delete is not recursive, which is enough because the test puts nothing in the
            // folder.
            Directory.Delete(folder);
        }
    }

    /// <summary>
    /// The first value is the expected mirror setting and the remaining ones are gathered into
    /// args, so the second row parses scan, cards/ and --mirror.
    /// </summary>
    [Theory]
    [InlineData(false, "scan", "cards/")]
    [InlineData(true, "scan", "cards/", "--mirror")]
    public void Scan_takes_what_it_reads_and_the_mirror_setting(bool mirror, params string[] args)
    {
        var parsed = CommandLine.Parse(args);
        // The camera must stay null: --mirror is accepted here on the strength of scan alone.
        Assert.Equal(("cards/", mirror, (string?)null), (parsed.ScanPath, parsed.Mirror, parsed.Camera));
    }

    [Fact]
    public void Help_is_understood_beside_other_options() => Assert.True(CommandLine.Parse(["--portrait", "--help"]).Help);

    /// <summary>
    /// Modes are given as enum member names and parsed with case mattering, so renaming a
    /// NearbyMode member breaks its row at run time, not at compile time. The empty argument list
    /// covers the default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Auto")]
    [InlineData(new[] { "--nearby", "auto" }, "Auto")]
    [InlineData(new[] { "--nearby", "bluetooth" }, "Bluetooth")]
    [InlineData(new[] { "--nearby", "lan" }, "Lan")]
    [InlineData(new[] { "--nearby", "loopback", "--portrait" }, "Loopback")]
    [InlineData(new[] { "--nearby", "off" }, "Off")]
    public void Mingles_transport_is_chosen_by_name_and_found_by_itself_unless_told(string[] args, string mode) =>
        Assert.Equal(Enum.Parse<NearbyMode>(mode), CommandLine.Parse(args).Nearby);

    /// <summary>
    /// Each row holds the expected start of the message, then the arguments. Position matters for
    /// scan: it is a command only as the first argument, so after --portrait it is reported as an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("--nearby is auto, bluetooth, lan, loopback or off, not 'wifi'", "--nearby", "wifi")]
    [InlineData("--nearby needs a value", "--nearby")]
    [InlineData("unknown option 'extra'", "extra")]
    [InlineData("--data needs a value", "--data")]
    [InlineData("--screenshot needs a value", "--screenshot", "--portrait")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--frames goes with --screenshot", "--frames", "5")]
    [InlineData("--portrait is given twice", "--portrait", "--portrait")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--workflow needs a value", "--workflow")]
    [InlineData("--server needs an http or https address, such as http://host:8765, not 'ws://host:1'", "--server", "ws://host:1")]
    [InlineData("--server needs an http or https address, such as http://host:8765, not 'host:8765'", "--server", "host:8765")]
    [InlineData("--cache-mb goes with --server", "--cache-mb", "8")]
    [InlineData("--cache-mb needs a whole number above 0, not '0'", "--server", "http://127.0.0.1:8765", "--cache-mb", "0")]
    [InlineData("--camera needs a value", "--camera")]
    [InlineData("--camera needs a webcam (0, or /dev/video0), a video file or a folder of pictures, not '/nowhere/cards.avi'", "--camera", "/nowhere/cards.avi")]
    [InlineData("--mirror goes with --camera or scan", "--mirror")]
    [InlineData("scan needs a picture, a folder of pictures or a video to read", "scan")]
    [InlineData("scan needs a picture, a folder of pictures or a video to read", "scan", "--mirror")]
    [InlineData("scan takes only --mirror, not --portrait", "scan", "cards/", "--portrait")]
    [InlineData("unknown option 'scan'", "--portrait", "scan", "cards/")]
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // Only the beginning is compared, so text may follow the reason without breaking a row.
        Assert.StartsWith(reason, e.Message);
    }
}
