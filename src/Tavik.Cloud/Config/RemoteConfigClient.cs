using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>
/// The app's handle on the remote configuration: defaults installed by the app, values fetched
/// from the backend (at most once per cache expiry) and made current by activation. The fetched
/// and the activated values are kept in the device's data folder, so a start without the backend
/// answers what was activated last; keys without an activated value answer their default.
/// Thread-safe.
/// </summary>
public sealed class RemoteConfigClient
{
    private readonly IRemoteConfigSource _source;
    private readonly TimeProvider _time;
    private readonly RemoteConfigFile _file;
    private readonly Lock _lock = new();
    private Dictionary<string, JsonElement> _defaults = [];
    private RemoteConfigState _state;

    /// <summary>A client fetching from <paramref name="source"/> that keeps its values in <paramref name="dataFolder"/>; the values activated in an earlier run are current at once.</summary>
    public RemoteConfigClient(IRemoteConfigSource source, string dataFolder, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        _source = source;
        _time = time;
        _file = new RemoteConfigFile(dataFolder);
        _state = _file.Read();
    }

    /// <summary>The activated values, key to value.</summary>
    public IReadOnlyDictionary<string, JsonElement> ActivatedValues
    {
        get
        {
            lock (_lock)
            {
                return _state.Active;
            }
        }
    }

    /// <summary>Installs the defaults (texts, booleans or numbers), replacing any installed before.</summary>
    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var elements = defaults.ToDictionary(pair => pair.Key, pair => pair.Value switch
        {
            string or bool or int or long or double or float or decimal => JsonSerializer.SerializeToElement(pair.Value),
            _ => throw new ArgumentException($"The default of \"{pair.Key}\" is not a text, a boolean or a number.", nameof(defaults)),
        }, StringComparer.Ordinal);
        lock (_lock)
        {
            _defaults = elements;
        }
    }

    /// <summary>
    /// Fetches the backend's values unless the last successful fetch is younger than
    /// <paramref name="cacheExpiry"/> (then the values fetched then stay). Fetched values become
    /// current only through <see cref="Activate"/>.
    /// </summary>
    /// <exception cref="RemoteConfigException">The fetch failed; what was fetched and activated before stays.</exception>
    public async Task FetchAsync(TimeSpan cacheExpiry, CancellationToken cancellationToken = default)
    {
        lock (_lock)
        {
            if (_state.FetchedAt is { } fetchedAt && _time.GetUtcNow() - fetchedAt is var age && age >= TimeSpan.Zero && age < cacheExpiry)
            {
                return;
            }
        }
        var fetched = await _source.FetchAsync(cancellationToken).ConfigureAwait(false);
        var copy = fetched.ToDictionary(pair => pair.Key, pair => pair.Value.Clone(), StringComparer.Ordinal);
        lock (_lock)
        {
            _state = _state with { FetchedAt = _time.GetUtcNow(), Fetched = copy };
            _file.Write(_state);
        }
    }

    /// <summary>Makes the last fetched values current; false when nothing was fetched or those values are current already.</summary>
    public bool Activate()
    {
        lock (_lock)
        {
            if (_state.Fetched is not { } fetched || ReferenceEquals(fetched, _state.Active))
            {
                return false;
            }
            _state = _state with { Active = fetched };
            _file.Write(_state);
            return true;
        }
    }

    /// <summary>The current value of <paramref name="key"/>: activated, else the default, else the empty text.</summary>
    public RemoteConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_state.Active.TryGetValue(key, out var remote))
            {
                return new RemoteConfigValue(Text(remote), RemoteConfigValueSource.Remote);
            }
            return _defaults.TryGetValue(key, out var fallback)
                ? new RemoteConfigValue(Text(fallback), RemoteConfigValueSource.Default)
                : new RemoteConfigValue("", RemoteConfigValueSource.None);
        }
    }

    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };
}
