using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// A fold of the character sheet that lists the character's qualities of one kind, one item view
/// each, under a header row that counts them. The storyteller's header (with its add button) shows
/// always, but never for a playset's character; anyone else's shows once the fold holds a quality.
/// </summary>
public abstract class DescriptableFoldController : UIViewController
{
    public QualityController? itemTemplate;
    public SceneObject? itemsContainer;
    public SceneObject? SecondaryButtonContainer;
    public SceneObject? DescriptableHeader;
    /// <summary>The header's words: how many the fold holds.</summary>
    public Label? countLabel;
    /// <summary>Said in the fold while it holds nothing.</summary>
    public Label? emptyLabel;
    public Character? currentCharacter;
    public Season? currentSeason;
    public OrderedDictionary<string, Quality> currentQualities = [];
    public bool isGM;

    /// <summary>The kind each item view shows its quality as.</summary>
    public virtual QualityType _qualityType => QualityType.SignatureMove;

    /// <summary>The kind in words, one and many: "BACKSTORY", "BACKSTORIES".</summary>
    protected abstract (string One, string Many) KindWords { get; }

    /// <summary>Takes the character, season and viewer, shows the header and add button to whom they belong, and empties the fold.</summary>
    public virtual void Refresh(Character character, Season? season, bool GM)
    {
        isGM = GM;
        currentCharacter = character;
        currentSeason = season;
        var storyteller = GM && !character.playsetCreated;
        DescriptableHeader?.SetActive(storyteller);
        SecondaryButtonContainer?.SetActive(storyteller);
        currentQualities = [];
    }

    /// <summary>Shows <paramref name="qualities"/> in their order, in place of what the fold showed; none leaves it as it is.</summary>
    public void UpdateData(bool updated, List<Quality>? qualities)
    {
        if (qualities is null || !Exists)
        {
            return;
        }

        currentQualities = [];
        foreach (var quality in qualities)
        {
            currentQualities[quality.UID ?? quality.Title] = quality;
        }

        ReloadData();
    }

    /// <summary>Builds the item views anew from <see cref="currentQualities"/>.</summary>
    public virtual void ReloadData()
    {
        if (itemsContainer is null || itemTemplate is null)
        {
            return;
        }

        foreach (var child in itemsContainer.Children.ToList())
        {
            if (child != DescriptableHeader && child != emptyLabel?.SceneObject)
            {
                // Out of the column at once: it is destroyed only at the end of the frame.
                child.SetActive(false);
                child.Destroy();
            }
        }

        foreach (var quality in currentQualities.Values)
        {
            DescriptableHeader?.SetActive(true);
            var copy = SceneObject.Instantiate(itemTemplate.SceneObject, itemsContainer);
            var view = copy.GetComponent<QualityController>()!;
            view.isGM = isGM;
            copy.SetActive(true);
            view.SetQuality(quality, _qualityType);
            view.primary?.SceneObject.SetActive(false);
            view.Relayout();
        }

        var count = currentQualities.Count;
        if (countLabel is not null)
        {
            countLabel.Text = count == 0 ? "NO " + KindWords.Many + " YET" : count + " " + (count == 1 ? KindWords.One : KindWords.Many);
        }

        // The storyteller's header says it already.
        emptyLabel?.SceneObject.SetActive(count == 0 && DescriptableHeader is not { ActiveSelf: true });
        itemsContainer.GetComponent<LayoutGroup>()?.ApplyLayout();
    }

    /// <summary>Bound to the add button.</summary>
    public virtual void SecondaryButtonPressed()
    {
    }
}
