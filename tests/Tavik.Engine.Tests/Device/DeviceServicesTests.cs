/*
 * Exercises the device services of a headless host: opening addresses, vibration, quitting,
 * orientation and the data folder. Each test creates hosts of its own and reads the effect back
 * from what the host recorded or reports, so no real browser or motor is needed. The data folder
 * test is the exception, as it works on the real file system.
 */
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.Engine.Tests.Device;

public sealed class DeviceServicesTests
{
    [Theory]
    [InlineData("https://tavik.example/learn", true)]
    [InlineData("http://127.0.0.1:8765/reset", true)]
    [InlineData("mailto:table@tavik.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string address, bool opened)
    {
        using var host = HeadlessHost.Create();
        Assert.Equal(opened, host.Device.OpenUrl(address));
        // The return value alone is not enough: a refused address must also leave no record, and
        // an accepted one exactly one.
        Assert.Equal(opened ? 1 : 0, host.OpenedUrls.Count);
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void Each_vibration_is_counted_per_host(DeviceType type)
    {
        using var host = HeadlessHost.Create(deviceType: type);
        // Never vibrated, so its zero shows that the count belongs to a host and is not shared
        // between them.
        using var other = HeadlessHost.Create(deviceType: type);
        host.Device.Vibrate();
        host.Device.Vibrate();

        Assert.Equal((2, 0), (host.Device.VibrationCount, other.Device.VibrationCount));
    }

    [Fact]
    public void Quit_asks_the_host_to_stop()
    {
        using var host = HeadlessHost.Create();
        host.Device.Quit();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void A_handheld_host_reports_portrait_and_a_desktop_landscape()
    {
        using var handheld = HeadlessHost.Create(deviceType: DeviceType.Handheld);
        Assert.Equal(ScreenOrientation.Portrait, handheld.Device.Orientation);
        Assert.Equal(390, handheld.CanvasSize.X);
        using var desktop = HeadlessHost.Create();
        Assert.Equal(ScreenOrientation.LandscapeLeft, desktop.Device.Orientation);
    }

    [Fact]
    public void The_data_folder_is_the_given_one_or_tavik_under_the_data_home()
    {
        // A fresh name cannot exist beforehand, so finding the folder later proves that Resolve
        // created it.
        var given = Path.Combine(Path.GetTempPath(), "tavik-given-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(given, PersistentDataFolder.Resolve(given));
            Assert.True(Directory.Exists(given));
            // Only the last segment is compared, because the parent folder depends on the machine
            // and user.
            Assert.Equal("tavik", Path.GetFileName(PersistentDataFolder.Resolve()));
        }
        finally
        {
            Directory.Delete(given, recursive: true);
        }
    }
}
