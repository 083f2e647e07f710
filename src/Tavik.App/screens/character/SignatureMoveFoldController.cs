using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>
/// The fold of the character's signature move: the one move it has, or word that it has none yet.
/// The character's player uses the move from here, once per episode, after a confirmation; the
/// whole table then sees the show. The button follows the episode's mark live.
/// </summary>
public sealed class SignatureMoveFoldController : DescriptableFoldController
{
    public const string UseCaption = "USE SIGNATURE MOVE";
    public const string UsedCaption = "USED THIS EPISODE";
    public const string ConfirmTitle = "USE YOUR SIGNATURE MOVE?";
    public const string ConfirmDetails = "You can use it once per episode, and everyone at the table will see it.";
    public const string ConfirmCaption = "USE IT!";
    public const string CancelCaption = "NOT YET";
    public const string NotUsedTitle = "YOUR SIGNATURE MOVE WASN'T USED";
    public const string NotUsedDetails = "Check your connection and try again.";

    /// <summary>The player's button on the fold's header.</summary>
    public Button? UseButton;

    private Episode? _episode;

    protected override (string One, string Many) KindWords => ("SIGNATURE MOVE", "SIGNATURE MOVE");

    /// <summary>Shows the character's signature move as it is now: also after a level-up has brought a new one.</summary>
    public override void Refresh(Character character, Season? season, bool GM)
    {
        base.Refresh(character, season, GM);
        UpdateData(true, character.SignatureMove is { } move ? [move] : []);
        ShowMark();
    }

    /// <summary>Follows the marks of <paramref name="episode"/>, the current one, in place of any followed before.</summary>
    public void FollowEpisode(Episode? episode)
    {
        if (_episode != episode)
        {
            DropListeners();
            _episode = episode;
            if (episode is not null)
            {
                episode.OnChangedSignatureMove += MarkChanged;
                episode.OnLoadedSignatureMoves += ShowMark;
                episode.RegisterSignatureMove();
            }
        }

        ShowMark();
    }

    protected override void DropListeners()
    {
        base.DropListeners();
        if (_episode is { } episode)
        {
            episode.OnChangedSignatureMove -= MarkChanged;
            episode.OnLoadedSignatureMoves -= ShowMark;
            _episode = null;
        }
    }

    /// <summary>Bound to the button: asks first, then marks the move used in the current episode.</summary>
    public void UsePressed()
    {
        if (!CanUse || DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(ConfirmTitle, ConfirmDetails);
        dialog.AddAction(ConfirmCaption, Use);
        dialog.AddAction(CancelCaption, null);
        dialog.Present();
    }

    private void Use()
    {
        if (!CanUse || _episode is not { } episode || currentCharacter?.UID is not { } character)
        {
            return;
        }

        // The mark's own listener turns the button at once, and back should the write be refused.
        episode.SetSignatureMoveUsed(character, true, used =>
        {
            if (!used)
            {
                MessageDialog.Show(NotUsedTitle, NotUsedDetails, "OKAY");
            }
        });
    }

    private void MarkChanged(TavikModelChange change, string characterUID, bool used)
    {
        if (characterUID == currentCharacter?.UID)
        {
            ShowMark();
        }
    }

    /// <summary>The button is the player's, for a move the character has, in an episode whose marks are known.</summary>
    private void ShowMark()
    {
        if (UseButton is null || !Exists)
        {
            return;
        }

        var shown = IsPlayer && currentCharacter?.SignatureMove is not null && _episode is not null;
        UseButton.SceneObject.SetActive(shown);
        var used = Used;
        UseButton.Interactable = shown && !used && _episode!.SignatureMovesLoaded;
        if (UseButton.Caption is { } caption)
        {
            caption.Text = used ? UsedCaption : UseCaption;
        }
    }

    private bool CanUse => UseButton is { Interactable: true } && !Used;

    private bool Used => currentCharacter?.UID is { } uid && _episode?.GetSignatureMoveUsed(uid) == true;

    /// <summary>The character's player looks at the sheet: not its storyteller, and not a playset's character.</summary>
    private bool IsPlayer => !isGM && currentCharacter is { playsetCreated: false, AccountUID: { } owner } && owner == TavikApplication.Instance?.CurrentAccount?.UID;
}
