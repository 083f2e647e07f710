namespace Tavik.Cloud;

/// <summary>The base address of a backend's HTTP API, made to end in "/" so relative addresses land below it.</summary>
internal static class BackendAddress
{
    public static Uri Normalise(Uri backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (!backend.IsAbsoluteUri || backend.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"A backend address must be an absolute http or https address, not {backend}.", nameof(backend));
        }
        return backend.AbsoluteUri.EndsWith('/') ? backend : new Uri(backend.AbsoluteUri + "/");
    }
}
