namespace Tavik.Desktop;

/// <summary>A start of the app on one kind of backend, begun on the host's main thread; closes its clients and backend when disposed.</summary>
internal interface IAppStart : IAsyncDisposable
{
    /// <summary>
    /// Completes once the splash is loaded, or a screen that says why the app cannot start (see
    /// <see cref="Refusal"/>); fails when the app cannot start and nothing can be shown (the log says why).
    /// </summary>
    Task Started { get; }

    /// <summary>Why the app did not start, while a screen shows the user so; null when it started.</summary>
    string? Refusal { get; }
}
