using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Database;
using Tavik.Backend.Functions;
using Tavik.Cloud;

namespace Tavik.Backend.Services;

/// <summary>
/// One connection's side of the backend: database requests go to its store session; function
/// calls run on the pool as the caller the connection is authenticated as when the call arrives;
/// a device request ties the connection to its installation for push messages. Everything it
/// answers goes out through the connection's send callback one message at a time, in order with
/// the store's. Dispose it when the connection goes.
/// </summary>
public sealed class ClientSession : IDisposable
{
    private readonly BackendServices? _services;
    private readonly Action<ServerMessage> _send;
    private readonly StoreSession _store;
    private readonly Lock _sendLock = new();
    private readonly CancellationTokenSource _closing = new();
    private bool _closed;

    /// <summary>A session of <paramref name="store"/> for <paramref name="caller"/>; without <paramref name="services"/> every call is answered with an error.</summary>
    public ClientSession(DatabaseStore store, DatabaseCaller caller, BackendServices? services, Action<ServerMessage> send)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(send);
        _services = services;
        _send = send;
        _store = store.Connect(caller, Deliver);
    }

    /// <summary>Who the connection acts for now.</summary>
    public DatabaseCaller Caller => _store.Caller;

    /// <summary>Carries out one request; thread-safe.</summary>
    public void Handle(ClientMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message)
        {
            case CallRequest call:
                StartCall(call, Caller);
                break;
            case DeviceRequest device:
                _services?.Devices.Register(this, device.Token);
                break;
            default:
                _store.Handle(message);
                break;
        }
    }

    /// <summary>Authenticates the connection with <paramref name="grant"/>, the host's own check of the request's token (see <see cref="StoreSession.Authenticate"/>).</summary>
    public void Authenticate(AuthenticateRequest request, AccessGrant? grant) => _store.Authenticate(request, grant);

    /// <summary>Stops answering; calls still running are cancelled and their answers dropped.</summary>
    public void Dispose()
    {
        lock (_sendLock)
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
        }
        _closing.Cancel();
        _services?.Devices.Unregister(this);
        _store.Dispose();
    }

    /// <summary>Sends <paramref name="message"/> unless closed; the store calls it under its own lock, so this lock is always taken last.</summary>
    internal void Deliver(ServerMessage message)
    {
        lock (_sendLock)
        {
            if (!_closed)
            {
                _send(message);
            }
        }
    }

    private void StartCall(CallRequest call, DatabaseCaller caller)
    {
        var token = _closing.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                var answer = await AnswerAsync(call, caller, token).ConfigureAwait(false);
                Deliver(new CallResult(call.RequestId, answer.ToJsonString()));
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
            }
        }, CancellationToken.None);
    }

    private Task<JsonObject> AnswerAsync(CallRequest call, DatabaseCaller caller, CancellationToken cancellationToken)
    {
        if (_services is null)
        {
            return Task.FromResult(FunctionRuntime.Error("This backend runs no functions."));
        }
        JsonObject? data;
        try
        {
            JsonInput.CheckStrings(call.Data);
            data = JsonNode.Parse(call.Data) as JsonObject;
        }
        catch (JsonException)
        {
            data = null;
        }
        return data is null
            ? Task.FromResult(FunctionRuntime.Error("A function's payload must be a JSON object."))
            : _services.Functions.CallAsync(call.Name, data, caller, cancellationToken);
    }
}
