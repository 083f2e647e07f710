namespace Tavik.Cloud;

/// <summary>A message the backend sent to the user of this device.</summary>
public sealed class MessageReceivedEventArgs(string title, IReadOnlyDictionary<string, string> data) : EventArgs
{
    /// <summary>The notification's title.</summary>
    public string Title { get; } = title;

    /// <summary>The message's texts by key; "type" says what it is about.</summary>
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}
