namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
    private static readonly DatabaseError CallDroppedError =
        new(DatabaseErrorCode.Disconnected, "The connection dropped before the function answered; it may or may not have run.");

    private readonly Dictionary<long, PendingCall> _calls = [];
    private string? _deviceToken;

    /// <summary>Called with each pushed message, in order, while the client holds its lock: it must hand the message on and return.</summary>
    public Action<PushMessage>? PushReceived { get; set; }

    /// <summary>
    /// Calls the backend function <paramref name="name"/> with <paramref name="data"/> (a JSON
    /// object) as the connection's caller; completes with the answer's JSON. A call made while
    /// disconnected goes out on reconnect; one already sent fails when the connection drops.
    /// </summary>
    public Task<string> Call(string name, string data)
    {
        PendingCall? call = null;
        Exchange(() =>
        {
            call = new PendingCall(new CallRequest(NextRequestId(), name, data));
            if (_closed)
            {
                call.Completion.SetException(ClosedException());
                return;
            }
            _calls[call.Request.RequestId] = call;
            SendCall(call);
        });
        return call!.Completion.Task;
    }

    /// <summary>Tells the backend, now and after every reconnect, which installation this connection belongs to.</summary>
    public void SetDeviceToken(string token) => Exchange(() =>
    {
        if (_closed || token == _deviceToken)
        {
            return;
        }
        _deviceToken = token;
        Send(new DeviceRequest(NextRequestId(), token));
    });

    /// <summary>Sends, on a connection that has just become ready, the device token and the calls made while it was not.</summary>
    private void SendServiceRequests()
    {
        if (_deviceToken is not null)
        {
            Send(new DeviceRequest(NextRequestId(), _deviceToken));
        }
        foreach (var call in _calls.Values.Where(call => !call.Sent))
        {
            SendCall(call);
        }
    }

    private void SendCall(PendingCall call)
    {
        if (Ready)
        {
            call.Sent = true;
            Send(call.Request);
        }
    }

    private void OnCallResult(CallResult result)
    {
        if (_calls.Remove(result.RequestId, out var call))
        {
            call.Completion.TrySetResult(result.Result);
        }
    }

    private void FailCalls(DatabaseError error, bool sentOnly)
    {
        foreach (var call in _calls.Values.Where(call => call.Sent || !sentOnly).ToList())
        {
            _calls.Remove(call.Request.RequestId);
            call.Completion.TrySetException(new DatabaseException(error));
        }
    }
}
