namespace Tavik.Data;

/// <summary>Base of every persisted record: its key in the cloud database.</summary>
public abstract class TavikModel
{
    /// <summary>The record's key: a push key, or the user id for an account.</summary>
    public string? UID;

    protected TavikModel()
    {
    }
}
