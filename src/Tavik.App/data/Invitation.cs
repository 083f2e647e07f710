using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// A request from one user to another, created and answered through the backend's functions; the
/// app reads it and follows its status.
/// </summary>
public abstract class Invitation : TavikModel
{
    /// <summary>The signed-in account sent it: the value of its entry in the account's index.</summary>
    public bool isOwner;
    public string? requestingUser;
    public string? requestedUser;
    public string? status;
    private bool statusObserved;

    protected Invitation(string uid) => UID = uid;

    /// <summary>Account UID of the sender.</summary>
    public string? RequestingUser
    {
        get => requestingUser;
        set => requestingUser = value;
    }

    /// <summary>Account UID of the receiver.</summary>
    public string? RequestedUser
    {
        get => requestedUser;
        set => requestedUser = value;
    }

    /// <summary>The stored status, matched by exact name; a text that names none of them reads as pending.</summary>
    public InvitationRequestStatus Status
    {
        get => status switch
        {
            nameof(InvitationRequestStatus.ACCEPTED) => InvitationRequestStatus.ACCEPTED,
            nameof(InvitationRequestStatus.DECLINED) => InvitationRequestStatus.DECLINED,
            _ => InvitationRequestStatus.PENDING,
        };
        set => status = value.ToString();
    }

    /// <summary>Follows "status" of the record at <paramref name="record"/> for the object's life; attached once, raises nothing.</summary>
    protected void ObserveStatus(DatabaseReference record)
    {
        if (statusObserved)
        {
            return;
        }

        statusObserved = true;
        record.Child("status").ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                ModelDatabase.LogError(error);
                return;
            }
            status = e.Snapshot?.Text();
        };
    }
}
