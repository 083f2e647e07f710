namespace Tavik.Data;

/// <summary>A story told over episodes by a storyteller and players.</summary>
public sealed class Season : TavikModel
{
    public Season(string uid) => UID = uid;
}
