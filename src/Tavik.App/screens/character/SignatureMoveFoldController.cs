using Tavik.Data;

/// <summary>The fold of the character's signature move: the one move it has, or word that it has none yet.</summary>
public sealed class SignatureMoveFoldController : DescriptableFoldController
{
    protected override (string One, string Many) KindWords => ("SIGNATURE MOVE", "SIGNATURE MOVE");

    /// <summary>Shows the character's signature move as it is now: also after a level-up has brought a new one.</summary>
    public override void Refresh(Character character, Season? season, bool GM)
    {
        base.Refresh(character, season, GM);
        UpdateData(true, character.SignatureMove is { } move ? [move] : []);
    }
}
