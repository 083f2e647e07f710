using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The suits the quality adds to a dice pool, one mark per upper-case suit tag; under the trigger's
/// tab, the suits its trigger needs.
/// </summary>
public sealed class QualityPoolController : QualityActionController
{
    public const string PoolHeader = "ADDS TO DICE POOL";
    public const string TriggerHeader = "SUITS NEEDED";
    /// <summary>The state the view starts in: the quality's own tags.</summary>
    public const string Backgrounds = "Backgrounds";
    public const string Trigger = "Trigger";

    public QualityActionController? suitTemplate;
    public Label? titleHeader;
    public SceneObject? poolContainer;
    public ActionData? stonesSuit;
    public ActionData? galesSuit;
    public ActionData? flamesSuit;
    public ActionData? brooksSuit;

    /// <summary>The marks shown, in tag order.</summary>
    public IEnumerable<QualityActionController> Marks =>
        poolContainer?.Children.Where(mark => mark.ActiveSelf && !mark.IsDestroying).Select(mark => mark.GetComponent<QualityActionController>()).OfType<QualityActionController>() ?? [];

    public override void SetQuality(Quality quality, QualityType qualityType)
    {
        base.SetQuality(quality, qualityType);
        SetContentState(Backgrounds);
    }

    /// <summary>Shows a mark for each upper-case suit tag, of the trigger for "Trigger", else of the quality.</summary>
    public void SetContentState(string contentState)
    {
        foreach (var mark in poolContainer?.Children.ToArray() ?? [])
        {
            // Gone from the layout now; destroyed at the end of the frame.
            mark.SetActive(false);
            mark.Destroy();
        }

        SetHeader("");
        var trigger = contentState == Trigger;
        var tags = trigger ? _quality?.TriggerTags : _quality?.Tags;
        if (tags is not null && suitTemplate is not null && poolContainer is not null)
        {
            foreach (var tag in tags)
            {
                if (Look(tag) is not { } look)
                {
                    continue;
                }

                SetHeader(trigger ? TriggerHeader : PoolHeader);
                var mark = SceneObject.Instantiate(suitTemplate, poolContainer);
                mark.SceneObject.SetActive(true);
                mark.SetActionData(look);
            }
        }

        SceneObject.SetActive(Marks.Any());
    }

    private ActionData? Look(string tag) => tag switch
    {
        "STONES" => stonesSuit,
        "GALES" => galesSuit,
        "FLAMES" => flamesSuit,
        "BROOKS" => brooksSuit,
        _ => null,
    };

    private void SetHeader(string text)
    {
        if (titleHeader is not null)
        {
            titleHeader.Text = text;
        }
    }
}
