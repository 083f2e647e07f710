using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>One pending invitation's row of the players fold: the invited user's name; a tap offers to withdraw the invitation.</summary>
public sealed class PlayerInviteBlockController : Component
{
    public const string CancelPrefix = "CANCEL INVITE TO: ";

    public Label? username;
    private SeasonInvitation? _invitation;
    /// <summary>Heard once a withdrawal has been answered, with the invitation now declined.</summary>
    public Action<SeasonInvitation>? OnWithdrawn;

    public SeasonInvitation? ForInvitation
    {
        set => _invitation = value;
    }

    /// <summary>Bound to the row: "YES" withdraws the invitation (declined), "NO" leaves it.</summary>
    public void NamePressed()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(CancelPrefix + (username?.Text ?? "") + "?", null);
        dialog.AddAction("YES", Withdraw);
        dialog.AddAction("NO", null);
        dialog.Present();
    }

    private void Withdraw()
    {
        if (_invitation is not { UID: { } request } invitation || TavikApplication.Instance?.invitationManager is not { } invitations)
        {
            return;
        }

        var log = Host.Log;
        invitations.RespondToSeasonRequest(request, InvitationRequestStatus.DECLINED).Then((bool answered, bool _) =>
        {
            if (!answered)
            {
                log.LogWarning("The invitation {Request} could not be withdrawn.", request);
                return;
            }
            // The account's index keeps the entry of an answered invitation: only its status says it is over.
            invitation.Status = InvitationRequestStatus.DECLINED;
            OnWithdrawn?.Invoke(invitation);
        });
    }
}
