using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// One playset in the browser: its cover filling the top of the card, its title and "By " its
/// author, and a MORE control that shows its long description and rating. A tap on the block hands
/// the playset to <see cref="OnTap"/>.
/// </summary>
public sealed class PlaysetBlockController : Component
{
    public const string AuthorPrefix = "By ";
    /// <summary>The covers' size in pixels, known to the image store so it can read kept pixels without decoding.</summary>
    public const int CoverSide = 1024;
    /// <summary>The least height the "more" dialog keeps for the overview, however small the screen.</summary>
    private const float MinimumDetailsHeight = 120;

    public Image? playsetBackgroundImage;
    public Label? playsetNameLabel;
    public Label? authorNameLabel;
    public Playset? playset;
    public Action<Playset>? OnTap;
    /// <summary>The block's own button: off while a season is being started from it.</summary>
    public Button? button;
    /// <summary>Stands for the cover until it has loaded: a dark panel with the title on it.</summary>
    public SceneObject? coverPlaceholder;
    public Label? coverPlaceholderTitle;
    /// <summary>The rating row the "more" dialog shows under the overview: kept inactive, copied for each dialog.</summary>
    public RPGRatingController? ratingTemplate;
    private bool _coverAsked;

    /// <summary>Whether a tap on the block starts anything.</summary>
    public bool Interactable
    {
        get => button is { Interactable: true };
        set
        {
            if (button is not null)
            {
                button.Interactable = value;
            }
        }
    }

    /// <summary>Shows <paramref name="shown"/>: at once when its details are read, else once they are.</summary>
    public void Refresh(Playset shown)
    {
        playset = shown;
        if (shown.DetailsPrepared)
        {
            Populate(true);
        }
        else
        {
            shown.PrepareDetails(Populate);
        }
    }

    /// <summary>
    /// Fills the labels with what the playset holds (nothing for one never read) and asks the image
    /// store for its cover, once. The cover is shown when it came and the block still exists.
    /// </summary>
    public void Populate(bool successful)
    {
        if (playset is null || !Exists)
        {
            return;
        }

        if (playsetNameLabel is not null)
        {
            playsetNameLabel.Text = playset.Title;
        }

        if (coverPlaceholderTitle is not null)
        {
            coverPlaceholderTitle.Text = playset.Title;
        }

        if (authorNameLabel is not null)
        {
            authorNameLabel.Text = playset.Author.Length > 0 ? AuthorPrefix + playset.Author : "";
        }

        if (!successful || _coverAsked || TavikApplication.Instance?.currentImageStore is not { } store)
        {
            return;
        }

        _coverAsked = true;
        store.LoadTexture(playset.CoverImageURL, (loaded, texture) =>
        {
            // A block on a hidden screen takes its cover too, and shows it when the screen is back.
            if (!loaded || texture is null || !Exists || playsetBackgroundImage is null)
            {
                return;
            }

            playsetBackgroundImage.Texture = texture;
            playsetBackgroundImage.SceneObject.SetActive(true);
            coverPlaceholder?.SetActive(false);
        }, CoverSide, CoverSide);
    }

    /// <summary>Bound to the block: hands the playset on, unless the block is off.</summary>
    public void Tapped()
    {
        if (playset is not null && Interactable)
        {
            OnTap?.Invoke(playset);
        }
    }

    /// <summary>
    /// Bound to MORE: the description dialog with the playset's title and its extended overview, or
    /// its overview when that is empty, and under it the playset's content rating.
    /// </summary>
    public void MorePressed()
    {
        if (playset is null || QualityDescriptionDialog.Load(false) is not { } dialog)
        {
            return;
        }

        if (dialog.TitleLabel is not null)
        {
            dialog.TitleLabel.Text = playset.Title;
        }

        if (dialog.DetailsLabel is not null)
        {
            dialog.DetailsLabel.Text = string.IsNullOrEmpty(playset.ExtendedOverview) ? playset.Overview : playset.ExtendedOverview;
        }

        // Beside the details' scroll, not in it: the rating stays in sight however long the overview.
        if (ratingTemplate is not null && dialog.detailsScroll?.SceneObject is { Parent: { } card } details)
        {
            var rating = SceneObject.Instantiate(ratingTemplate, card);
            rating.SceneObject.SiblingIndex = details.SiblingIndex + 1;
            rating.SceneObject.SetActive(true);
            rating.Refresh(playset.RPGRating);
            // The details give up the rating's room, so the dialog still fits the screen.
            if (details.GetComponent<ContentHeightFit>() is { } fit && rating.SceneObject.GetComponent<VerticalLayoutGroup>() is { } row)
            {
                var taken = row.PreferredSize(details.RectSize.X).Y + (card.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0);
                fit.MaxHeight = MathF.Max(MinimumDetailsHeight, fit.MaxHeight - taken);
            }
        }

        dialog.Present();
    }

    private bool Exists => IsAttached && SceneObject.Exists;
}
