using Tavik.Engine;

/// <summary>
/// Opens the app's links in the system's browser. When an address cannot be opened (no browser on
/// the machine, an address that is no web address) the standard dialog says so and shows the
/// address, with a button that copies it for the user to open by hand.
/// </summary>
public static class LinkOpener
{
    public const string FailedTitle = "COULD NOT OPEN THE LINK";
    public const string CopyCaption = "COPY ADDRESS";

    /// <summary>Opens <paramref name="address"/>, or shows why it could not be; never throws.</summary>
    public static void Open(EngineHost host, string address)
    {
        if (host.Device.OpenUrl(address) || DialogController.Load(false) is not { } dialog)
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
