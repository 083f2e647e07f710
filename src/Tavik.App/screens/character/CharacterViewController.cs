using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine;

/// <summary>The character sheet.</summary>
public sealed class CharacterViewController : UIViewController
{
    /// <summary>Opens the sheet of <paramref name="character"/> in <paramref name="season"/>, for its storyteller when <paramref name="isGM"/>.</summary>
    public static CharacterViewController? Push(Character character, Season? season, bool isGM)
    {
        EngineHost.Current.Log.LogWarning("The character sheet is not available yet; character {Character} is not opened.", character.UID);
        return null;
    }
}
