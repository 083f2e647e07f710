/*
 * Runs the tavik program in a process of its own and checks what a user would see: exit code,
 * standard output, standard error, saved screenshots and files left in the data folder.
 * TavikProcess.RunAsync returns the exit code and both streams, and screenshots are decoded and
 * compared at chosen pixels with the theme's colours. xUnit creates an instance of the class for
 * each test case, so every case has its own temporary folder, disposed of with the instance.
 */
using SkiaSharp;
using Tavik.Desktop.Tests.Support;
using Tavik.Engine.UI;

namespace Tavik.Desktop.Tests;

/// <summary>The tavik program as a user starts it, without a display.</summary>
public sealed class ProgramTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new();

    [Fact]
    public async Task Help_prints_the_usage_and_succeeds()
    {
        var (exitCode, stdout, stderr) = await TavikProcess.RunAsync(Timeout, "--help");
        Assert.Equal(0, exitCode);
        Assert.Contains("Usage: tavik", stdout);
        Assert.Contains("--screenshot FILE", stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// Exit code 2 marks a wrong command line; 1, in the tests below, marks a start or a scan that
    /// failed.
    /// </summary>
    [Fact]
    public async Task An_unknown_option_prints_the_usage_to_stderr_and_exits_with_2()
    {
        var (exitCode, stdout, stderr) = await TavikProcess.RunAsync(Timeout, "--fullscreen");
        Assert.Equal(2, exitCode);
        Assert.Contains("unknown option '--fullscreen'", stderr);
        Assert.Contains("Usage: tavik", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData(false, 1280, 800)]
    [InlineData(true, 390, 844)]
    public async Task A_screenshot_of_the_demo_is_saved_without_a_display(bool portrait, int width, int height)
    {
        // The shots folder does not exist yet, so saving the picture has to create it.
        var png = Path.Combine(_folder.Path, "shots", "demo.png");
        string[] args = portrait
            ? ["--demo", "--screenshot", png, "--frames", "3", "--portrait", "--data", _folder.Path]
            : ["--demo", "--screenshot", png, "--frames", "3", "--data", _folder.Path];

        var (exitCode, _, stderr) = await TavikProcess.RunAsync(Timeout, args);

        Assert.True(exitCode == 0, stderr);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        // The bottom-left corner is bare background in both layouts.
        Assert.Equal(Theme.Colors.Background, ToColor(bitmap.GetPixel(4, height - 4)));
        // The title is dark text on the light background, near the top left.
        var dark = 0;
        // Rows 24 to 63 are searched from column 24 to the middle: up to 639 on the desktop
        // canvas, up to 194 on the phone. More than 200 dark pixels are required, so a few stray
        // ones do not pass for a title.
        for (var y = 24; y < 64; y++)
        {
            for (var x = 24; x < width / 2; x++)
            {
                if (Luminance(bitmap.GetPixel(x, y)) < 80)
                {
                    dark++;
                }
            }
        }

        Assert.True(dark > 200, $"only {dark} dark pixels in the title area");
    }

    [Fact]
    public async Task The_app_starts_on_a_fresh_data_folder_and_shows_the_introduction_after_the_splash()
    {
        var png = Path.Combine(_folder.Path, "app.png");

        // 300 frames carry the app past the splash. The data folder is empty at the start, so the
        // files checked below were made by this run.
        var (exitCode, _, stderr) = await TavikProcess.RunAsync(Timeout, "--screenshot", png, "--frames", "300", "--data", _folder.Path);

        Assert.True(exitCode == 0, stderr);
        Assert.True(File.Exists(Path.Combine(_folder.Path, "backend", "database.sqlite")));
        // The device's push registration token, which a sign-in records for the user.
        Assert.True(File.Exists(Path.Combine(_folder.Path, "push-token")));
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal(Theme.Colors.Background, ToColor(bitmap.GetPixel(4, 796)));
        // The introduction's next button: brand red, centred near the bottom.
        Assert.Equal(Theme.Colors.Brand, ToColor(bitmap.GetPixel(500, 688)));
    }

    [Fact]
    public async Task On_a_server_that_cannot_be_reached_the_app_says_so_and_starts_on_what_it_holds()
    {
        var png = Path.Combine(_folder.Path, "offline.png");
        // Binding to port 0 makes the system pick a free port. The number is read while the
        // listener is open, and stopping it leaves an address where nothing listens.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var nowhere = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();

        var (exitCode, stdout, stderr) = await TavikProcess.RunAsync(Timeout, "--server", nowhere, "--screenshot", png, "--frames", "1000", "--data", _folder.Path);

        Assert.True(exitCode == 0, stderr);
        // The address is expected with a trailing slash that the argument lacks, as a Uri prints
        // it, and on either stream.
        Assert.Contains($"The server at {nowhere}/ cannot be reached", stdout + stderr);
        // The missing backend folder shows that the app did not fall back to an embedded backend.
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "backend")));
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal(Theme.Colors.Brand, ToColor(bitmap.GetPixel(500, 688)));
    }

    [Fact]
    public async Task Data_the_app_cannot_open_is_reported_and_left_alone()
    {
        var backend = Directory.CreateDirectory(Path.Combine(_folder.Path, "backend")).FullName;
        var foreign = Path.Combine(backend, "database.sqlite");
        // Plain text under the database's name makes opening it fail; finding the same text
        // afterwards shows that the program did not overwrite it.
        await File.WriteAllTextAsync(foreign, "not a database");

        var (exitCode, _, stderr) = await TavikProcess.RunAsync(Timeout, "--screenshot", Path.Combine(_folder.Path, "x.png"), "--data", _folder.Path);

        Assert.Equal(1, exitCode);
        Assert.Contains("could not start", stderr);
        Assert.Equal("not a database", await File.ReadAllTextAsync(foreign));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "x.png")));
    }

    [Fact]
    public async Task Scan_prints_each_picture_with_the_story_card_in_view_or_a_dash()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_folder.Path, "pictures")).FullName;
        // The expected number is the one in the StoryCard file name, 0 and 21 here; a bare table,
        // a challenge card and a card back give a dash. The letter prefixes match the order in
        // which the output lists the files, and the angles show that a card need not be upright.
        CardPicture(Path.Combine(pictures, "a-dawn.png"), "StoryCard_0.png", 12);
        CardPicture(Path.Combine(pictures, "b-table.png"), null, 0);
        CardPicture(Path.Combine(pictures, "c-gales.png"), "ChallengeCard_Gales.png", -20);
        CardPicture(Path.Combine(pictures, "d-back.png"), "CardBack.png", 5);
        CardPicture(Path.Combine(pictures, "e-dusk.jpg"), "StoryCard_21.png", 170);

        var (exitCode, stdout, stderr) = await TavikProcess.RunAsync(Timeout, "scan", pictures);

        Assert.True(exitCode == 0, stderr);
        Assert.Equal(["a-dawn.png 0", "b-table.png -", "c-gales.png -", "d-back.png -", "e-dusk.jpg 21"], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public async Task Scan_of_nothing_readable_says_why_and_fails()
    {
        var (exitCode, stdout, stderr) = await TavikProcess.RunAsync(Timeout, "scan", Path.Combine(_folder.Path, "missing.avi"));

        Assert.Equal(1, exitCode);
        Assert.Contains("missing.avi", stderr);
        Assert.Equal("", stdout);
    }

    /// <summary>A 1280 × 720 photo of a grey table with a card of the app's art on it, turned by <paramref name="degrees"/>; no card for null.</summary>
    internal static void CardPicture(string path, string? card, float degrees)
    {
        using var surface = SKSurface.Create(new SKImageInfo(1280, 720));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(92, 104, 96));
        using (var paint = new SKPaint { Color = new SKColor(200, 180, 60), IsAntialias = true })
        {
            canvas.DrawCircle(200, 160, 70, paint);
            canvas.DrawRect(900, 480, 260, 120, paint);
        }

        if (card is not null)
        {
            using var art = SKImage.FromEncodedData(Path.Combine(AppContext.BaseDirectory, "Assets", "Cards", card));
            // Canvas transforms act on later drawing in reverse order: the card, centred on the
            // origin, is turned first and then moved to the picture's middle at (640, 360).
            // Swapping the calls would swing it around the top-left corner.
            canvas.Translate(640, 360);
            canvas.RotateDegrees(degrees);
            canvas.DrawImage(art, SKRect.Create(-150, -210, 300, 420), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(path.EndsWith(".jpg", StringComparison.Ordinal) ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static Engine.Color ToColor(SKColor c) => Engine.Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);

    /// <summary>
    /// Weighted brightness on the 0 to 255 scale, since the weights add up to 1: a grey of (60, 60,
    /// 60) gives about 60 and counts as dark in the title check, while (200, 200, 200) does not.
    /// </summary>
    private static float Luminance(SKColor c) => 0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue;

    public void Dispose() => _folder.Dispose();
}
