using System.Globalization;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>One throw in a roll log: who threw and when, then the faces thrown.</summary>
public sealed class RollLogRow : Component
{
    public Label? who;
    public List<Image> faces = [];

    /// <summary>Shows <paramref name="thrown"/>, thrown by <paramref name="thrower"/>; the faces the throw did not use are hidden.</summary>
    public void Show(DiceThrow thrown, string thrower)
    {
        if (who is not null)
        {
            who.Text = thrower + " \u00B7 " + thrown.When.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture);
        }

        for (var f = 0; f < faces.Count; f++)
        {
            faces[f].SceneObject.SetActive(f < thrown.Faces.Count);
            if (f < thrown.Faces.Count)
            {
                faces[f].Texture = DiceLook.Art(thrown.Faces[f], Host.Log);
            }
        }
    }
}
