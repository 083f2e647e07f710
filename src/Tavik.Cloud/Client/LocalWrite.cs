namespace Tavik.Cloud;

/// <summary>A validated write: the nodes it replaces, and how to ask the backend for it once it has a request id.</summary>
internal sealed record LocalWrite(IReadOnlyList<(DatabasePath Path, DataNode Value)> Changes, Func<long, ClientMessage> Request)
{
    /// <summary>The write a request asks for, as a request kept from an earlier run is taken back.</summary>
    /// <exception cref="DatabaseException">The request is no write, or its path or a value is not valid.</exception>
    public static LocalWrite Of(ClientMessage request)
    {
        IReadOnlyList<(DatabasePath Path, DataNode Value)> changes = request switch
        {
            SetRequest set => [(DatabasePath.Parse(set.Path), JsonCodec.Decode(set.Value, DatabasePath.Parse(set.Path)))],
            RemoveRequest remove => [(DatabasePath.Parse(remove.Path), DataNode.Empty)],
            UpdateRequest update => [.. update.Children.Select(child =>
            {
                var path = DatabasePath.Parse(update.Path).Child(child.Path);
                return (path, JsonCodec.Decode(child.Value, path));
            })],
            _ => throw DatabaseException.InvalidData($"A {request.GetType().Name} is no write."),
        };
        return new LocalWrite(changes, id => request with { RequestId = id });
    }
}
