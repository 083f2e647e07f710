namespace Tavik.Data;

/// <summary>A request from one user to another, answered through the backend's functions.</summary>
public abstract class Invitation : TavikModel
{
    protected Invitation(string uid) => UID = uid;
}
