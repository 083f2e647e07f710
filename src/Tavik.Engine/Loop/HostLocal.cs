namespace Tavik.Engine.Loop;

/// <summary>
/// A static that answers for the host whose main thread asks, so that what an app keeps in statics
/// (its root instance, its navigation, its registries) stays separate for two hosts in one process.
/// </summary>
public sealed class HostLocal<T>
{
    /// <summary>This host's value; the default until set.</summary>
    public T? Value
    {
        get => EngineHost.Current.Statics.TryGetValue(this, out var value) ? (T?)value : default;
        set => EngineHost.Current.Statics[this] = value;
    }

    /// <summary>This host's value, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrCreate(Func<T> create)
    {
        var statics = EngineHost.Current.Statics;
        if (statics.TryGetValue(this, out var value) && value is T existing)
        {
            return existing;
        }

        var made = create();
        statics[this] = made;
        return made;
    }
}
