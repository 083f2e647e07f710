using Tavik.Engine.Scene;

namespace Tavik.Engine.Loop;

/// <summary>Named scenes: each a builder of root objects; loading one replaces every object of the host.</summary>
public sealed class SceneLoader
{
    private readonly Dictionary<string, Action<EngineHost>> _builders = [];
    private readonly EngineHost _host;

    internal SceneLoader(EngineHost host) => _host = host;

    /// <summary>The name of the scene loaded last, or null.</summary>
    public string? ActiveScene { get; private set; }

    public void Register(string name, Action<EngineHost> build) => _builders[name] = build;

    /// <summary>Destroys every object now and builds the named scene.</summary>
    public void Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            throw new KeyNotFoundException($"No scene is named '{name}'.");
        }

        _host.Scene.Clear();
        ActiveScene = name;
        build(_host);
        _host.Invalidate();
    }

    /// <summary>Loads the named scene at the start of the next frame; the task completes once it is built.</summary>
    public Task LoadAsync(string name)
    {
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _host.MainThread.Post(_ =>
        {
            try
            {
                Load(name);
                loaded.SetResult();
            }
            catch (Exception e)
            {
                loaded.SetException(e);
            }
        }, null);
        return loaded.Task;
    }
}
