using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// One wide block of the seasons list, and of the friends screens: a picture behind, a coloured
/// header that says who the user is to it, a title and a subtitle. A tap raises <see cref="OnTap"/>.
/// </summary>
public sealed class StandardBlockController : Component
{
    public const string InvitationHeader = "INVITATION";
    public const string StorytellerHeader = "STORYTELLER";
    public const string PlayerHeader = "PLAYER";
    public const string FriendHeader = "FRIEND";
    public const string FromHeader = "FROM:";
    public const string NoName = "<NO NAME GIVEN>";
    private const int PictureSide = 1024;

    public Image? _backgroundImage;
    public Label? _headerLabel;
    public Label? _titleLabel;
    public Label? _subtitleLabel;
    public Panel? darkStripe;
    public Panel? lightStripe;
    public ActionData inviteColor = new();
    public ActionData playerColor = new();
    public ActionData storytellerColor = new();
    public Action? OnTap;
    public Account? _currentAccount;
    public Season? _currentSeason;

    /// <summary>
    /// Shows the season once its details are read: the user's part in it, its title and its
    /// playset's title over the playset's cover. A season that cannot be read, or whose playset
    /// has no title, takes its block away; the next rebuild of its stack tries again.
    /// </summary>
    public void RefreshSeason(Season season)
    {
        _currentSeason = season;
        season.GetDetails(loaded =>
        {
            if (!SceneObject.Exists)
            {
                return;
            }

            var (header, colours) = season.Badge switch
            {
                BadgeType.Invited => (InvitationHeader, inviteColor),
                BadgeType.Storyteller => (StorytellerHeader, storytellerColor),
                _ => (PlayerHeader, playerColor),
            };
            SetHeader(header, colours);
            if (!loaded || season.Playset is not { Title.Length: > 0 } playset)
            {
                SceneObject.Destroy();
                return;
            }

            SetText(_subtitleLabel, playset.Title);
            SetText(_titleLabel, season.Title ?? "");
            LoadPicture(playset.CoverImageURL);
        });
    }

    /// <summary>Shows an account: a friend, or the sender of a request, with their name and picture.</summary>
    public void RefreshAccount(Account account, bool isFriend)
    {
        _currentAccount = account;
        account.GetDetails(_ =>
        {
            if (!SceneObject.Exists)
            {
                return;
            }

            SetHeader(isFriend ? FriendHeader : FromHeader, isFriend ? storytellerColor : playerColor);
            SetText(_subtitleLabel, account.username ?? "");
            SetText(_titleLabel, string.IsNullOrEmpty(account.fullName) ? NoName : account.fullName);
            LoadPicture(account.imageURL);
        });
    }

    /// <summary>Bound to the block.</summary>
    public void Tapped() => OnTap?.Invoke();

    private void SetHeader(string header, ActionData colours)
    {
        SetText(_headerLabel, header);
        if (_headerLabel is not null)
        {
            _headerLabel.Color = colours.iconColor;
        }

        if (darkStripe is not null)
        {
            darkStripe.Color = colours.baseColor;
        }

        if (lightStripe is not null)
        {
            lightStripe.Color = colours.iconColor;
        }
    }

    private void LoadPicture(string? address)
    {
        if (string.IsNullOrEmpty(address) || TavikApplication.Instance?.currentImageStore is not { } store)
        {
            return;
        }

        store.LoadTexture(address, (success, texture) =>
        {
            if (success && texture is not null && SceneObject.Exists && _backgroundImage is not null)
            {
                _backgroundImage.Texture = texture;
            }
        }, PictureSide, PictureSide);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
