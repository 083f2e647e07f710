namespace Tavik.Desktop;

/// <summary>A start of the app on one kind of backend, begun on the host's main thread; closes its clients and backend when disposed.</summary>
internal interface IAppStart : IAsyncDisposable
{
    /// <summary>Completes once the splash is loaded; fails when the app cannot start.</summary>
    Task Started { get; }
}
