/*
 * Ties the shared quality list of QualityListFoldController to a character's backstories: the
 * overrides hand the base the Character list, change event, read and add calls that belong to
 * them.
 */
using Tavik.Data;

/// <summary>The character's backstories: the storyteller adds one from a story card.</summary>
public sealed class BackstoriesFoldController : QualityListFoldController
{
    public override QualityType _qualityType => QualityType.Backstories;

    public override string AddWorkflow => BundledWorkflows.AddBackstory;

    protected override string ResultKey => nameof(QualityType.Backstories);

    protected override (string One, string Many) KindWords => ("BACKSTORY", "BACKSTORIES");

    protected override List<Quality> Current(Character character) => character.Backstories;

    protected override void Follow(Character character, Action<TavikModelChange, Quality?> changed)
    {
        character.OnChangeBackstories += changed;
        // The handler is attached before registering, so a change raised during the registration
        // already reaches it.
        character.RegisterBackstories();
    }

    /// <summary>
    /// Removal goes by delegate equality, so the base has to pass the same handler Follow was
    /// given.
    /// </summary>
    protected override void Unfollow(Character character, Action<TavikModelChange, Quality?> changed) => character.OnChangeBackstories -= changed;

    protected override void Read(Character character, Action<bool, List<Quality>?> read) => character.GetBackstories(read);

    protected override void Add(Character character, Quality quality, Action<bool> added) => character.AddBackstory(quality, added);
}
