using Tavik.Data;
using Tavik.Engine.Scene;

/// <summary>The quality's tags as chips, but for the suits' names written as names ("Stones"), which the pool stands for.</summary>
public sealed class QualityTagController : QualityActionController
{
    private static readonly string[] SuitNames = ["Stones", "Gales", "Flames", "Brooks"];

    public SceneObject? tagsContainer;
    public QualityTagItemController? tagTemplate;

    /// <summary>The chips shown, in tag order.</summary>
    public IEnumerable<QualityTagItemController> Items =>
        tagsContainer?.Children.Where(item => item.ActiveSelf && !item.IsDestroying).Select(item => item.GetComponent<QualityTagItemController>()).OfType<QualityTagItemController>() ?? [];

    public override void SetQuality(Quality newQuality, QualityType newQualityType)
    {
        base.SetQuality(newQuality, newQualityType);
        foreach (var item in tagsContainer?.Children.ToArray() ?? [])
        {
            item.SetActive(false);
            item.Destroy();
        }

        foreach (var tag in newQuality.Tags)
        {
            if (!SuitNames.Contains(tag, StringComparer.Ordinal))
            {
                AddTag(tag);
            }
        }
    }

    public void AddTag(string tagText)
    {
        if (tagTemplate is null || tagsContainer is null)
        {
            return;
        }

        var item = SceneObject.Instantiate(tagTemplate, tagsContainer);
        item.SceneObject.SetActive(true);
        item.SetTitle(tagText);
        // A chip that also colours itself does so for a suit's name in any other case ("STONES").
        if (item.SceneObject.GetComponent<TagItemController>() is { } chip)
        {
            chip.Text = tagText;
        }
    }
}
