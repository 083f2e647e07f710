using Tavik.Cloud;

/// <summary>
/// Texts, links and the allowed client versions, changeable without a release: the activated
/// fetched value of a key when there is one, else the default compiled into the app.
/// </summary>
public sealed partial class TavikRemoteConfig
{
    public readonly Dictionary<string, object> tavikDefaults = MakeDefaults();
    private readonly RemoteConfigClient _service;

    /// <summary>How old a cached fetch may be: none in development builds, so every start fetches.</summary>
    public static readonly TimeSpan CacheExpiry = BuildSettings.Development ? TimeSpan.Zero : TimeSpan.FromHours(1);

    /// <summary>
    /// Installs the defaults and starts the fetch. When it ends, whatever its outcome, on the calling
    /// (main) thread, the fetched values are activated and the client is validated.
    /// </summary>
    public TavikRemoteConfig(RemoteConfigClient service)
    {
        _service = service;
        _service.SetDefaults(tavikDefaults);
        // A fetch kept fresh from an earlier start is done at once: its check then waits for the next
        // turn of the main thread, since the application root does not hold this configuration yet.
        var constructing = true;
        var main = SynchronizationContext.Current;
        StartFetch().Then(_ =>
        {
            if (constructing && main is not null)
            {
                main.Post(_ => ActivateAndValidate(), null);
            }
            else
            {
                ActivateAndValidate();
            }
        });
        constructing = false;
    }

    private void ActivateAndValidate()
    {
        _service.Activate();
        if (TavikApplication.Instance is { } app && !app.ValidateClient())
        {
            app.ShowMustUpdate();
        }
    }

    /// <summary>The key's value as text, with every doubled backslash made single; empty for an unknown key.</summary>
    public string StringForKey(string remoteConfigString) => ValueForKey(remoteConfigString).StringValue.Replace(@"\\", @"\", StringComparison.Ordinal);

    /// <summary>The key's value, readable as text or as a boolean.</summary>
    public RemoteConfigValue ValueForKey(string remoteConfigString) => _service.GetValue(remoteConfigString);

    private Task StartFetch()
    {
        try
        {
            return _service.FetchAsync(CacheExpiry);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
