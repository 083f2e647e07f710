using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Device;

/// <summary>
/// What the app may ask of the device: its kind and model, the screen orientation, opening an
/// address in the system browser, vibrating and quitting.
/// </summary>
public sealed class DeviceServices
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];
    private readonly Action<Uri> _openUrl;
    private readonly Action _quit;
    private readonly ILogger _log;
    private readonly SynchronizationContext _mainThread;
    private int _vibrationCount;

    internal DeviceServices(DeviceType type, string model, Action<Uri>? openUrl, Action quit, ILogger log, SynchronizationContext mainThread)
    {
        Type = type;
        Model = model;
        _mainThread = mainThread;
        _openUrl = openUrl ?? new DesktopUrlHandler(log, failed: ReportOpenFailed).Open;
        _quit = quit;
        _log = log;
        Orientation = type == DeviceType.Desktop ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    public DeviceType Type { get; }

    /// <summary>The device's model name, as a phone would report it ("Desktop" on a computer).</summary>
    public string Model { get; }

    /// <summary>True when running inside an authoring editor; never for this engine's hosts.</summary>
    public bool IsEditor => false;

    public ScreenOrientation Orientation { get; set; }

    public bool AutoRotateToPortrait { get; set; } = true;

    public bool AutoRotateToPortraitUpsideDown { get; set; } = true;

    /// <summary>
    /// Opens a web or mail address in the system's handler, and never throws. Answers false, and
    /// logs why, when the address was not handed on: a scheme other than web or mail (files,
    /// programs), so an address that came from outside cannot start anything else, or a handler
    /// that could not be started (no xdg-open on the machine). The caller can then show the
    /// address for the user to open by hand.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            _log.LogWarning("Refused to open '{Address}': only web and mail addresses are opened.", address);
            return false;
        }
        try
        {
            _openUrl(uri);
            return true;
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Could not open '{Address}': {Reason}", uri.AbsoluteUri, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Raised on the main thread when an address that <see cref="OpenUrl"/> handed on was not opened
    /// after all: its handler started, then failed (xdg-open with no browser to hand it to). The
    /// caller can then show the address, as for a false answer.
    /// </summary>
    public event Action<Uri>? OpenFailed;

    /// <summary>
    /// Tells, from any thread, that <paramref name="address"/> was handed on and then failed to open;
    /// <see cref="OpenFailed"/> follows on the main thread. The desktop's own handler reports so by
    /// itself; an opener given to the host that learns of failures late calls it.
    /// </summary>
    public void ReportOpenFailed(Uri address) => _mainThread.Post(_ => OpenFailed?.Invoke(address), null);

    /// <summary>
    /// A short vibration on devices that have a motor; nothing physical on a desktop or a headless
    /// host, where each call is still counted in <see cref="VibrationCount"/>.
    /// </summary>
    public void Vibrate() => Interlocked.Increment(ref _vibrationCount);

    /// <summary>How often <see cref="Vibrate"/> was called on this host, so tests can see that the app asked for a vibration.</summary>
    public int VibrationCount => Volatile.Read(ref _vibrationCount);

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void Quit() => _quit();
}
