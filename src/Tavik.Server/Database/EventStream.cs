using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Tavik.Backend;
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

    private readonly Channel<ServerMessage> _messages = Channel.CreateBounded<ServerMessage>(new BoundedChannelOptions(server.Limits.MaxQueuedEvents)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private volatile bool _fellBehind;

    public async Task RunAsync()
    {
        var grant = BearerToken.Grant(context, server.Backend.Auth.AccessTokens);
        var caller = grant?.Caller.UserId is { } user ? "user:" + user : "address:" + context.Connection.RemoteIpAddress;
        using var slot = server.Streams.TryOpen(caller)
            ?? throw ApiError.SlowDown($"This caller already holds {server.Limits.MaxStreamsPerCaller} event streams; close one first.", server.Limits.KeepAliveInterval);
        using var session = server.Backend.Database.Store.Connect(DatabaseCaller.Anonymous, Receive);
        if (grant is not null)
        {
            // The session, not this request, carries the token: at its expiry the store treats the listen as nobody's.
            session.Handle(new AuthenticateRequest(AuthenticateId, BearerToken.Of(context)));
        }
        session.Handle(new ListenRequest(ListenId, path.ToString()));
        var started = FirstAnswer(grant is not null);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/event-stream; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.Headers["X-Accel-Buffering"] = "no";
        await StreamAsync(Event("put", "/", started.Value), grant?.ExpiresAt).ConfigureAwait(false);
    }

    private void Receive(ServerMessage message)
    {
        if (!_messages.Writer.TryWrite(message))
        {
            _fellBehind = true;
            _messages.Writer.TryComplete();
        }
    }

    /// <summary>The store's answer to the listen, which it gives before the listen's first change.</summary>
    private ListenStarted FirstAnswer(bool signedIn)
    {
        while (_messages.Reader.TryRead(out var message))
        {
            switch (message)
            {
                case ListenStarted started:
                    return started;
                case Refusal refusal:
                    throw ApiError.Of(new DatabaseError(refusal.Code, refusal.Message), signedIn);
            }
        }
        throw new InvalidOperationException("The store did not answer the listen at once.");
    }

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
        var pending = first;
        while (true)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            var keepAlive = Delay(server.Limits.KeepAliveInterval, quiet.Token);
            if (pending.Length > 0)
            {
                await WriteAsync(pending).ConfigureAwait(false);
            }
            var ready = _messages.Reader.WaitToReadAsync(aborted).AsTask();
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
                pending = ": keep-alive\n\n";
                continue;
            }
            if (!await ready.ConfigureAwait(false))
            {
                if (_fellBehind)
                {
                    await WriteAsync(Cancel("FellBehind", "The stream fell too far behind its changes; open it again.")).ConfigureAwait(false);
                }
                return;
            }
            var text = new StringBuilder();
            while (_messages.Reader.TryRead(out var message))
            {
                switch (message)
                {
                    case ChangeBatch batch:
                        AppendChanges(text, batch);
                        break;
                    case Refusal refusal when refusal.RequestId == ListenId:
                        text.Append(Cancel(refusal.Code.ToString(), refusal.Message));
                        await WriteAsync(text.ToString()).ConfigureAwait(false);
                        return;
                    case SessionEnded:
                        text.Append(Cancel("SessionEnded", "The session has ended: signed out, its password changed or the account disabled; sign in again."));
                        await WriteAsync(text.ToString()).ConfigureAwait(false);
                        return;
                }
            }
            pending = text.ToString();
        }
    }

    /// <summary>One change as "put" at its path; several (one multi-path update) as one "patch" at the path they share.</summary>
    private void AppendChanges(StringBuilder text, ChangeBatch batch)
    {
        var changes = batch.Changes.Select(change => (Path: path.RelativePathOf(DatabasePath.Parse(change.Path)), change.Value)).ToList();
        var shared = changes.Select(change => change.Path).Aggregate(SharedAncestor);
        if (changes.Count == 1 || changes.Any(change => change.Path.Equals(shared)))
        {
            foreach (var (relative, value) in changes)
            {
                text.Append(Event("put", "/" + relative, value));
            }
            return;
        }
        var data = new StringBuilder("{");
        foreach (var (relative, value) in changes)
        {
            data.Append(data.Length > 1 ? "," : "").Append(JsonText.Quote(shared.RelativePathOf(relative).ToString())).Append(':').Append(value);
        }
        text.Append(Event("patch", "/" + shared, data.Append('}').ToString()));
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

    private async Task WriteAsync(string text)
    {
        await context.Response.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }
}
