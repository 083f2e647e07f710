using System.Text;
using Microsoft.AspNetCore.Http;
using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// One server-sent event stream of the value at a path: "put" with the whole value at "/" first,
/// then "put" for each change and "patch" for a multi-path update, keep-alive comments while
/// quiet, and "cancel" as the last event when the caller loses read access, the token expires or
/// its session ends, or the reader falls too far behind.
/// </summary>
internal sealed class EventStream(ServerContext server, HttpContext context, DatabasePath path)
{
    private const long AuthenticateId = 1;
    private const long ListenId = 2;

    private static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    // Each change's events, encoded as they come, so the bound counts the very bytes the reader is sent.
    private readonly ReaderQueue _events = new(server.Limits.MaxQueuedBytesPerReader, server.Limits.MaxQueuedEvents);
    private ServerMessage? _firstAnswer;

    public async Task RunAsync()
    {
        var grant = BearerToken.Grant(context, server.Backend.Auth.AccessTokens);
        var caller = grant?.Caller.UserId is { } user ? "user:" + user : "address:" + ClientAddress.Of(context);
        using var slot = server.Streams.TryOpen(caller)
            ?? throw ApiError.SlowDown($"This caller already holds {server.Limits.MaxStreamsPerCaller} event streams; close one first.", server.Limits.KeepAliveInterval);
        using var session = server.Backend.Database.Store.Connect(DatabaseCaller.Anonymous, Receive);
        if (grant is not null)
        {
            // The session, not this request, carries the token: at its expiry the store treats the listen as nobody's.
            session.Authenticate(new AuthenticateRequest(AuthenticateId, BearerToken.Of(context)), grant);
        }
        session.Handle(new ListenRequest(ListenId, path.ToString()));
        var started = FirstAnswer(grant is not null);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/event-stream; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.Headers["X-Accel-Buffering"] = "no";
        await StreamAsync(Event("put", "/", started.Value), grant?.ExpiresAt).ConfigureAwait(false);
    }

    /// <summary>Keeps the listen's first answer; queues each change as its events, and a refusal of the listen or the end of the session as the last.</summary>
    private void Receive(ServerMessage message)
    {
        switch (message)
        {
            case ListenStarted or Refusal when _firstAnswer is null:
                _firstAnswer = message;
                break;
            case ChangeBatch batch:
                _events.TryAdd(Encoding.UTF8.GetBytes(Changes(batch)));
                break;
            case Refusal { RequestId: ListenId } refusal:
                _events.TryAdd(Encoding.UTF8.GetBytes(Cancel(refusal.Code.ToString(), refusal.Message)));
                _events.Complete();
                break;
            case SessionEnded:
                _events.TryAdd(Encoding.UTF8.GetBytes(Cancel("SessionEnded", "The session has ended: signed out, its password changed or the account disabled; sign in again.")));
                _events.Complete();
                break;
        }
    }

    /// <summary>The store's answer to the listen, which it gives before the listen's first change.</summary>
    private ListenStarted FirstAnswer(bool signedIn) => _firstAnswer switch
    {
        ListenStarted started => started,
        Refusal refusal => throw ApiError.Of(new DatabaseError(refusal.Code, refusal.Message), signedIn),
        _ => throw new InvalidOperationException("The store did not answer the listen at once."),
    };

    /// <summary>
    /// Sends <paramref name="first"/>, then what the store sends, until the stream ends. Each
    /// keep-alive wait starts before the text it follows goes out, so a reader that has the text
    /// knows the wait is running.
    /// </summary>
    private async Task StreamAsync(string first, DateTimeOffset? expiresAt)
    {
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, server.Stopping);
        var aborted = ended.Token;
        var expiry = expiresAt is { } at ? Delay(at - server.Time.GetUtcNow(), aborted) : Task.Delay(Timeout.InfiniteTimeSpan, aborted);
        List<byte[]> pending = [Encoding.UTF8.GetBytes(first)];
        while (true)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            var keepAlive = Delay(server.Limits.KeepAliveInterval, quiet.Token);
            await WriteAsync(pending).ConfigureAwait(false);
            var ready = _events.WaitToReadAsync(aborted).AsTask();
            var woken = await Task.WhenAny(ready, keepAlive, expiry).ConfigureAwait(false);
            await quiet.CancelAsync().ConfigureAwait(false);
            if (aborted.IsCancellationRequested)
            {
                // The client went away, or the server is stopping: the response ends here.
                return;
            }
            if (woken == expiry)
            {
                await WriteAsync(Cancel("InvalidToken", "The access token has expired; open the stream again with a fresh one.")).ConfigureAwait(false);
                return;
            }
            if (woken == keepAlive)
            {
                pending = [KeepAlive];
                continue;
            }
            if (!await ready.ConfigureAwait(false))
            {
                if (_events.FellBehind)
                {
                    await WriteAsync(Cancel("FellBehind", "The stream fell too far behind its changes; open it again.")).ConfigureAwait(false);
                }
                return;
            }
            pending = [];
            while (_events.TryTake(out var events))
            {
                pending.Add(events);
            }
        }
    }

    /// <summary>One change as "put" at its path; several (one multi-path update) as one "patch" at the path they share.</summary>
    private string Changes(ChangeBatch batch)
    {
        var text = new StringBuilder();
        var changes = batch.Changes.Select(change => (Path: path.RelativePathOf(DatabasePath.Parse(change.Path)), change.Value)).ToList();
        var shared = changes.Select(change => change.Path).Aggregate(SharedAncestor);
        if (changes.Count == 1 || changes.Any(change => change.Path.Equals(shared)))
        {
            foreach (var (relative, value) in changes)
            {
                text.Append(Event("put", "/" + relative, value));
            }
            return text.ToString();
        }
        var data = new StringBuilder("{");
        foreach (var (relative, value) in changes)
        {
            data.Append(data.Length > 1 ? "," : "").Append(JsonText.Quote(shared.RelativePathOf(relative).ToString())).Append(':').Append(value);
        }
        return Event("patch", "/" + shared, data.Append('}').ToString());
    }

    private static DatabasePath SharedAncestor(DatabasePath a, DatabasePath b)
    {
        var shared = DatabasePath.Root;
        for (var i = 0; i < Math.Min(a.Depth, b.Depth) && a.Keys[i] == b.Keys[i]; i++)
        {
            shared = shared.Child(a.Keys[i]);
        }
        return shared;
    }

    private static string Event(string name, string eventPath, string data) =>
        $"event: {name}\ndata: {{\"path\":{JsonText.Quote(eventPath)},\"data\":{data}}}\n\n";

    private static string Cancel(string code, string message) =>
        $"event: cancel\ndata: {{\"error\":{JsonText.Quote(message)},\"code\":{JsonText.Quote(code)}}}\n\n";

    private Task Delay(TimeSpan wait, CancellationToken cancellationToken) =>
        Task.Delay(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, server.Time, cancellationToken);

    private Task WriteAsync(string text) => WriteAsync([Encoding.UTF8.GetBytes(text)]);

    private async Task WriteAsync(List<byte[]> texts)
    {
        foreach (var text in texts)
        {
            await context.Response.Body.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
        }
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }
}
