using System.Diagnostics;

namespace Tavik.Nearby.Tests.Bluez;

/// <summary>A dbus-daemon of the test's own, on a socket in a temporary folder; stopped on dispose.</summary>
internal sealed class PrivateBus : IAsyncDisposable
{
    private readonly Process _daemon;
    private readonly TempFolder _folder;

    private PrivateBus(Process daemon, TempFolder folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static async Task<PrivateBus> StartAsync()
    {
        var folder = new TempFolder();
        var config = folder.File("bus.conf");
        await File.WriteAllTextAsync(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder.File("bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // Without forking, the process held here is the daemon itself, so killing it later stops
        // the bus. The address goes to descriptor 1, the redirected output.
        var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", ["--nofork", "--print-address=1", "--config-file=" + config])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var address = await daemon.StandardOutput.ReadLineAsync(timeout.Token);
        // A null line means the output closed before an address came, as when the daemon exits on
        // a bad configuration.
        return string.IsNullOrEmpty(address) ? throw new InvalidOperationException("dbus-daemon did not start.") : new PrivateBus(daemon, folder, address.Trim());
    }

    public async ValueTask DisposeAsync()
    {
        _daemon.Kill();
        // The daemon must be gone before the folder holding its socket and configuration is
        // removed.
        await _daemon.WaitForExitAsync();
        _daemon.Dispose();
        _folder.Dispose();
    }
}
