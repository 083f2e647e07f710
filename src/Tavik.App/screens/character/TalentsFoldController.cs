/*
 * Ties the shared quality-list fold to the character's talents: the base class decides when to
 * read, follow, add and rebuild, and the overrides here supply the talent members it works on.
 */
using Tavik.Data;

/// <summary>The character's talents: the storyteller adds one from a story card.</summary>
public sealed class TalentsFoldController : QualityListFoldController
{
    public override QualityType _qualityType => QualityType.Talents;

    public override string AddWorkflow => BundledWorkflows.AddTalent;

    /// <summary>
    /// Completion takes the first quality of the list stored under this key, so the wizard's result
    /// must use the same name.
    /// </summary>
    protected override string ResultKey => nameof(QualityType.Talents);

    protected override (string One, string Many) KindWords => ("TALENT", "TALENTS");

    protected override List<Quality> Current(Character character) => character.Talents;

    protected override void Follow(Character character, Action<TavikModelChange, Quality?> changed)
    {
        character.OnChangeTalents += changed;
        character.RegisterTalents();
    }

    /// <summary>
    /// Must receive the same handler as Follow, or the subscription stays on the character.
    /// </summary>
    protected override void Unfollow(Character character, Action<TavikModelChange, Quality?> changed) => character.OnChangeTalents -= changed;

    protected override void Read(Character character, Action<bool, List<Quality>?> read) => character.GetTalents(read);

    protected override void Add(Character character, Quality quality, Action<bool> added) => character.AddTalent(quality, added);
}
