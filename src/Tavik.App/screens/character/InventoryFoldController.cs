using Tavik.Data;

/// <summary>The character's items: the storyteller adds one from a story card, which also goes on the episode's timeline as an asset.</summary>
public sealed class InventoryFoldController : QualityListFoldController
{
    /// <summary>The key of the wizard's result that holds the card the item was read from.</summary>
    public const string AssetCardKey = "AssetCard";

    public override QualityType _qualityType => QualityType.Inventory;

    public override string AddWorkflow => BundledWorkflows.AddAsset;

    protected override string ResultKey => nameof(QualityType.Inventory);

    protected override (string One, string Many) KindWords => ("ITEM", "ITEMS");

    protected override List<Quality> Current(Character character) => character.Inventory;

    protected override void Follow(Character character, Action<TavikModelChange, Quality?> changed)
    {
        character.OnChangeInventory += changed;
        character.RegisterInventory();
    }

    protected override void Unfollow(Character character, Action<TavikModelChange, Quality?> changed) => character.OnChangeInventory -= changed;

    protected override void Read(Character character, Action<bool, List<Quality>?> read) => character.GetInventory(done => read(done, character.Inventory));

    protected override void Add(Character character, Quality quality, Action<bool> added) => character.AddInventory(quality, added);

    /// <summary>The item's card joins the current episode's timeline as an asset; the entry and the item are written independently.</summary>
    protected override void BeforeAdding(Season season, Quality quality, Dictionary<string, object?> result)
    {
        if (result.GetValueOrDefault(AssetCardKey) is CardData card && season.CurrentEpisode is { } episode)
        {
            episode.AddTimelineEntry(new TimelineEntry(card.Number, TimelineEntryCardType.STORYCARD, nameof(QualityType.Inventory), quality), (_, _) => { });
        }
    }
}
