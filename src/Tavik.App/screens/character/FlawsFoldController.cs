/*
 * Binds the shared quality-list fold to the character's flaws: the base class runs the reading,
 * following and adding, and the overrides here hand each step to the character's flaw members.
 */
using Tavik.Data;

/// <summary>The character's flaws: the storyteller adds one from a story card.</summary>
public sealed class FlawsFoldController : QualityListFoldController
{
    public override QualityType _qualityType => QualityType.Flaws;

    public override string AddWorkflow => BundledWorkflows.AddFlaw;

    /// <summary>
    /// The base class looks up the wizard's result under this key; without a non-empty list there,
    /// no flaw is added.
    /// </summary>
    protected override string ResultKey => nameof(QualityType.Flaws);

    protected override (string One, string Many) KindWords => ("FLAW", "FLAWS");

    protected override List<Quality> Current(Character character) => character.Flaws;

    protected override void Follow(Character character, Action<TavikModelChange, Quality?> changed)
    {
        // Attached before registering, so a change raised during registration is heard too.
        character.OnChangeFlaws += changed;
        character.RegisterFlaws();
    }

    protected override void Unfollow(Character character, Action<TavikModelChange, Quality?> changed) => character.OnChangeFlaws -= changed;

    protected override void Read(Character character, Action<bool, List<Quality>?> read) => character.GetFlaws(read);

    protected override void Add(Character character, Quality quality, Action<bool> added) => character.AddFlaw(quality, added);
}
