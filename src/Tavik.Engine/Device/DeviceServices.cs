using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Device;

/// <summary>
/// What the app may ask of the device: its kind and model, the screen orientation, opening an
/// address in the system browser, choosing a file in the system's file dialog, vibrating and quitting.
/// </summary>
public sealed class DeviceServices
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];
    private readonly Action<Uri> _openUrl;
    private readonly Action _quit;
    private readonly ILogger _log;
    private readonly SynchronizationContext _mainThread;
    private int _vibrationCount;

    internal DeviceServices(DeviceType type, string model, Action<Uri>? openUrl, Action quit, ILogger log, SynchronizationContext mainThread, string? documentsFolder = null)
    {
        Type = type;
        DocumentsFolder = documentsFolder ?? DefaultDocumentsFolder();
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

    /// <summary>Where the user keeps documents: the folder a file dialog starts in, and where a typed file name goes.</summary>
    public string DocumentsFolder { get; }

    /// <summary>The system's own file dialogs; none on a headless host, or where the platform offers none.</summary>
    public IFileDialogs? FileDialogs { get; set; }

    /// <summary>
    /// Asks the user, in the system's file dialog, where to save a file named <paramref name="fileName"/>
    /// by default, in <see cref="DocumentsFolder"/>. <paramref name="answer"/> runs once, on the main
    /// thread; it gets <see cref="FileChoice.NoDialog"/> where there is no dialog or it could not
    /// open, and the caller then asks for a path itself.
    /// </summary>
    public void ChooseWhereToSave(string fileName, FileKind kind, Action<FileChoice> answer) =>
        Choose(answer, (dialogs, answered) => dialogs.ChooseWhereToSave(Path.Combine(DocumentsFolder, fileName), kind, answered));

    /// <summary>Asks the user, in the system's file dialog, for a file of <paramref name="kind"/> to open; answered as <see cref="ChooseWhereToSave"/> is.</summary>
    public void ChooseToOpen(FileKind kind, Action<FileChoice> answer) =>
        Choose(answer, (dialogs, answered) => dialogs.ChooseToOpen(DocumentsFolder, kind, answered));

    private void Choose(Action<FileChoice> answer, Action<IFileDialogs, Action<FileChoice>> show)
    {
        var once = 0;
        void Answered(FileChoice choice)
        {
            if (Interlocked.Exchange(ref once, 1) == 0)
            {
                _mainThread.Post(_ => answer(choice), null);
            }
        }
        if (FileDialogs is not { } dialogs)
        {
            Answered(new FileChoice.NoDialog("This device has no file dialog."));
            return;
        }
        try
        {
            show(dialogs, Answered);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "The file dialog could not open: {Reason}", e.Message);
            Answered(new FileChoice.NoDialog(e.Message));
        }
    }

    private static string DefaultDocumentsFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return documents.Length > 0 && Directory.Exists(documents) ? documents : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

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
