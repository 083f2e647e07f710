using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>The throw read out once every die rests: how many dice show each face.</summary>
public sealed class DiceResultStrip : Component
{
    /// <summary>The count label of each face, in the strip's order.</summary>
    public Dictionary<DiceSide, Label> counts = [];

    /// <summary>Shows the counts of <paramref name="sides"/>; a face no die shows is dimmed.</summary>
    public void Show(IEnumerable<DiceSide> sides)
    {
        var thrown = sides.GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
        foreach (var (side, label) in counts)
        {
            var count = thrown.GetValueOrDefault(side);
            label.Text = "\u00D7" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.SceneObject.Parent!.GetComponent<CanvasGroup>()!.Alpha = count > 0 ? 1f : 0.35f;
        }

        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

}
