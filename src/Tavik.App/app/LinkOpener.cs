using Tavik.Engine;
using Tavik.Engine.Loop;

/// <summary>
/// Opens the app's links in the system's browser. When an address cannot be opened (no browser on
/// the machine, an address that is no web address), at once or once the browser's launcher has
/// failed, the standard dialog says so and shows the address, with a button that copies it for
/// the user to open by hand.
/// </summary>
public static class LinkOpener
{
    public const string FailedTitle = "COULD NOT OPEN THE LINK";
    public const string CopyCaption = "COPY ADDRESS";

    private static readonly HostLocal<bool> watching = new();

    /// <summary>Opens <paramref name="address"/>, or shows why it could not be; never throws.</summary>
    public static void Open(EngineHost host, string address)
    {
        WatchLateFailures(host);
        if (!host.Device.OpenUrl(address))
        {
            ShowFailure(host, address);
        }
    }

    /// <summary>
    /// A launcher that started and then failed is told by the device later, on the main thread.
    /// Watched once for the host's lifetime: the device and the dialogs go with the host.
    /// </summary>
    private static void WatchLateFailures(EngineHost host)
    {
        if (watching.Value)
        {
            return;
        }

        watching.Value = true;
        host.Device.OpenFailed += address => ShowFailure(host, address.AbsoluteUri);
    }

    private static void ShowFailure(EngineHost host, string address)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(FailedTitle, address.Length == 0
            ? "This link has no address yet."
            : $"Open this address in your browser:\n{address}");
        if (address.Length > 0)
        {
            dialog.AddAction(CopyCaption, () => host.Input.Clipboard.SetText(address));
        }

        dialog.AddAction("OK", null);
        dialog.Present();
    }
}
