using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavik.Engine.Device;
using Tavik.Engine.Input;
using Tavik.Engine.Logging;
using Tavik.Engine.Loop;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;

namespace Tavik.Engine;

/// <summary>
/// Runs the frames of one app on its main thread: posted work, component updates, routines, tweens,
/// end-of-frame destruction and, when something changed, drawing. Everything a host owns is touched
/// on its main thread only; other threads reach it by posting to <see cref="MainThread"/>.
/// </summary>
public abstract class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? _current;

    private readonly ILoggerFactory _loggerFactory;
    private readonly bool _ownsLoggerFactory;
    private bool _needsRedraw = true;
    private long _looksChanged;
    private Color _backgroundColor = Color.Black;

    protected EngineHost(HostOptions options)
    {
        DataFolder = PersistentDataFolder.Resolve(options.DataFolder);
        _ownsLoggerFactory = options.LoggerFactory is null;
        _loggerFactory = options.LoggerFactory ?? EngineLogging.CreateInBackground(Path.Combine(DataFolder, "logs", "tavik.log"));
        Log = _loggerFactory.CreateLogger("Tavik");
        CanvasSize = options.CanvasSize;
        MainThreadId = Environment.CurrentManagedThreadId;
        Clock = new FrameClock(options.TimeProvider);
        MainThread = new MainThreadContext(this, Wake, ReportError);
        Scheduler = new MainThreadScheduler(MainThread);
        Coroutines = new CoroutineRunner(Clock, ReportError);
        Tweens = new TweenRunner(Clock, Wake, ReportError);
        Scenes = new SceneLoader(this);
        Input = new InputSystem(this, Wake);
        Preferences = new Preferences(DataFolder, Log);
        Device = new DeviceServices(options.DeviceType, options.DeviceModel, options.OpenUrl, () => QuitRequested = true, Log, MainThread, options.DocumentsFolder);
    }

    /// <summary>The host whose main thread is asking; fails on any other thread.</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host runs on this thread.");

    /// <summary>The host of this thread, or null on a thread that is no host's main thread.</summary>
    public static EngineHost? CurrentOrNull => _current;

    public string DataFolder { get; }

    public ILogger Log { get; }

    public ILoggerFactory LoggerFactory => _loggerFactory;

    public SceneGraph Scene { get; } = new();

    public SceneLoader Scenes { get; }

    public FrameClock Clock { get; }

    /// <summary>Posts work to the main thread; also the context that awaits on the main thread resume on.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>Runs tasks on the main thread.</summary>
    public TaskScheduler Scheduler { get; }

    public CoroutineRunner Coroutines { get; }

    public TweenRunner Tweens { get; }

    public Preferences Preferences { get; }

    /// <summary>The user's pointer, keys and text, delivered at the start of each frame.</summary>
    public InputSystem Input { get; }

    public DeviceServices Device { get; }

    public IRenderer Renderer { get; set; } = NullRenderer.Instance;

    /// <summary>The colour behind everything: what the screen shows where no object draws.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set
        {
            _backgroundColor = value;
            Invalidate();
        }
    }

    /// <summary>The logical size of the screen in points.</summary>
    public Vector2 CanvasSize { get; protected set; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public bool QuitRequested { get; private set; }

    internal Dictionary<object, object?> Statics { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when a frame has work to do: posted work, animations, routines or a change to draw.</summary>
    public bool HasPendingWork => MainThread.HasWork || Input.HasWork || Tweens.HasWork || Coroutines.HasWork || _needsRedraw;

    /// <summary>Marks the screen as changed, so the next frame draws.</summary>
    public void Invalidate()
    {
        _looksChanged++;
        if (_needsRedraw)
        {
            return;
        }

        _needsRedraw = true;
        Wake();
    }

    /// <summary>Makes this host the one that statics and new objects of this thread belong to, until disposed.</summary>
    public IDisposable Enter()
    {
        var previousHost = _current;
        var previousContext = SynchronizationContext.Current;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        return new Exit(() =>
        {
            // A host disposed meanwhile (hosts disposed in the order they were made) is not made the
            // thread's again: the thread would hold it, its scene and all its app, for good.
            var gone = previousHost is { IsDisposed: true };
            _current = gone ? null : previousHost;
            SynchronizationContext.SetSynchronizationContext(gone && previousContext == previousHost!.MainThread ? null : previousContext);
        });
    }

    /// <summary>Runs one frame on the calling thread, which must be the main thread.</summary>
    public void RunFrame()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Frames run on the host's main thread only.");
        }

        using var entered = Enter();
        Clock.BeginFrame();
        MainThread.RunPending();
        Input.ProcessQueued();
        var changedBefore = _looksChanged;
        Scene.UpdateComponents();
        // A component that changed its look in its update is animating (sparks, a glide): it
        // will again next frame, so the next frame is asked for rather than left to other work.
        var animating = _looksChanged != changedBefore;
        Coroutines.Step();
        Tweens.Step();
        Scene.ApplyLayout();
        Scene.FlushDestroyed();
        if (_needsRedraw)
        {
            _needsRedraw = animating;
            Renderer.Render(this);
        }
    }

    /// <summary>Wakes a loop waiting for work; called from any thread.</summary>
    protected abstract void Wake();

    private void ReportError(Exception e) => Log.LogError(e, "Unhandled error on the main thread");

    /// <summary>True once the host has been disposed.</summary>
    public bool IsDisposed { get; private set; }

    public virtual void Dispose()
    {
        using (Enter())
        {
            Scene.Clear();
        }

        IsDisposed = true;

        if (_ownsLoggerFactory)
        {
            _loggerFactory.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    private sealed class Exit(Action exit) : IDisposable
    {
        public void Dispose() => exit();
    }
}
