namespace Tavik.Desktop.Tests;

public sealed class CommandLineTests
{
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
        Assert.Equal((data, portrait, screenshot, frames, false), (parsed.DataFolder, parsed.Portrait, parsed.ScreenshotPath, parsed.Frames, parsed.Help));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8765")]
    [InlineData("https://tavik.example.org/")]
    public void A_server_is_taken_by_its_http_address(string address) => Assert.Equal(new Uri(address), CommandLine.Parse(["--server", address]).Server);

    [Fact]
    public void A_workflow_to_try_is_taken_by_its_full_path() =>
        Assert.Equal(Path.GetFullPath("flows/two.json"), CommandLine.Parse(["--workflow", "flows/two.json"]).WorkflowPath);

    [Fact]
    public void Help_is_understood_beside_other_options() => Assert.True(CommandLine.Parse(["--portrait", "--help"]).Help);

    [Theory]
    [InlineData(new string[0], "Auto")]
    [InlineData(new[] { "--nearby", "auto" }, "Auto")]
    [InlineData(new[] { "--nearby", "bluetooth" }, "Bluetooth")]
    [InlineData(new[] { "--nearby", "lan" }, "Lan")]
    [InlineData(new[] { "--nearby", "loopback", "--portrait" }, "Loopback")]
    [InlineData(new[] { "--nearby", "off" }, "Off")]
    public void Mingles_transport_is_chosen_by_name_and_found_by_itself_unless_told(string[] args, string mode) =>
        Assert.Equal(Enum.Parse<NearbyMode>(mode), CommandLine.Parse(args).Nearby);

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
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.StartsWith(reason, e.Message);
    }
}
