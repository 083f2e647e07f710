using Tavik.Cloud;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The strip at the top of the content that says the backend cannot be reached. Hidden while
/// connected, and for a short grace after the connection is lost, so a brief reconnect shows
/// nothing; then <see cref="ConnectingText"/> while the connection is still on its first try, or
/// <see cref="OfflineText"/> once a try has failed, until the connection is back. Observes the
/// host's database while its object is active.
/// </summary>
public sealed class ConnectionBar : Component
{
    public const string ConnectingText = "CONNECTING…";
    public const string OfflineText = "OFFLINE — CHANGES WILL BE SENT LATER";

    /// <summary>How long the connection may be away, on the host's clock, before the strip shows.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    public SceneObject? Strip;
    public Label? Message;

    private IDisposable? observation;
    private ITimer? graceTimer;
    // Numbers each grace, so the end of one already cancelled changes nothing.
    private int grace;
    private ConnectionState state = ConnectionState.Connected;
    private bool failed;

    /// <summary>The connection's state as last heard.</summary>
    public ConnectionState State => state;

    /// <summary>True while the strip shows.</summary>
    public bool Showing => Strip is { ActiveSelf: true };

    protected override void OnEnable() => observation ??= CloudDefaults.Database.ObserveConnectionState(StateChanged);

    protected override void OnDisable() => StopObserving();

    protected override void OnDestroy() => StopObserving();

    private void StopObserving()
    {
        observation?.Dispose();
        observation = null;
        EndGrace();
    }

    private void StateChanged(ConnectionState now)
    {
        // A report already on its way when the observation ended.
        if (observation is null)
        {
            return;
        }
        state = now;
        if (now == ConnectionState.Connected)
        {
            failed = false;
            EndGrace();
            Strip?.SetActive(false);
            return;
        }
        failed |= now == ConnectionState.Offline;
        if (Showing)
        {
            Show();
        }
        else if (graceTimer is null)
        {
            BeginGrace();
        }
    }

    private void BeginGrace()
    {
        var number = ++grace;
        var mainThread = Host.MainThread;
        graceTimer = Host.Clock.TimeProvider.CreateTimer(_ => mainThread.Post(_ => GraceOver(number), null), null, Grace, Timeout.InfiniteTimeSpan);
    }

    private void GraceOver(int number)
    {
        if (number != grace || observation is null)
        {
            return;
        }
        EndGrace();
        if (state != ConnectionState.Connected)
        {
            Show();
        }
    }

    private void EndGrace()
    {
        grace++;
        graceTimer?.Dispose();
        graceTimer = null;
    }

    private void Show()
    {
        if (Message is not null)
        {
            Message.Text = failed ? OfflineText : ConnectingText;
        }
        Strip?.SetActive(true);
    }
}
