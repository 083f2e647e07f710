namespace Tavik.Cloud;

/// <summary>What a connection reports to its client.</summary>
public interface IConnectionReceiver
{
    /// <summary>The backend can be reached (again): the client sends its listens and unacknowledged writes.</summary>
    void OnConnected();

    /// <summary>A message from the backend.</summary>
    void OnMessage(ServerMessage message);

    /// <summary>The backend cannot be reached; listens and unanswered requests are gone on the backend's side.</summary>
    void OnDisconnected();

    /// <summary>A try to reach the backend has failed: reads the client can answer from what it keeps on the device need not wait any longer.</summary>
    void OnOffline()
    {
    }
}
