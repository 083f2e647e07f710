using Tavik.Engine.Loop;

/// <summary>The backend's own pages, where the links point unless the remote configuration says otherwise.</summary>
public sealed partial class TavikRemoteConfig
{
    private static readonly HostLocal<Uri> backendAddress = new();

    /// <summary>
    /// The public address of the backend this host plays on, whose pages the link defaults are:
    /// installed with the cloud clients by whoever starts the app (the embedded backend's loopback
    /// address, or the server's). Null until then, and the link defaults are empty.
    /// </summary>
    public static Uri? BackendAddress
    {
        get => backendAddress.Value;
        set => backendAddress.Value = value is null || value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
    }

    /// <summary>The product's web site, opened by "learn more" and, on a desktop, by the must-update screen: the backend's page of what Tavik is.</summary>
    public static string ProductWebSite => BackendPage("about");

    /// <summary>The address of <paramref name="page"/> on this host's backend; empty while no backend address is installed.</summary>
    private static string BackendPage(string page) => BackendAddress is { } backend ? new Uri(backend, page).AbsoluteUri : "";

    /// <summary>The question before the shop opens, naming where it leads.</summary>
    private static string PurchaseQuestion() =>
        BackendAddress is { } backend ? $"Would you like to go to {backend.Authority} to purchase a copy?" : "Would you like to see where to purchase a copy?";
}
