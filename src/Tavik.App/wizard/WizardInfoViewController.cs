using System.Collections;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

/// <summary>The information step: shows the panel its workflow configures, and lets the user go on half a second later.</summary>
public sealed class WizardInfoViewController : WizardViewController
{
    public const string InformationObject = "InformationObject";
    public new static readonly IReadOnlyList<string> RequiresDisplayableObjects = [InformationObject];

    public SceneObject? infoRect;
    private SceneObject? _shown;

    public override IReadOnlyList<string> RequiredDisplayableObjects() => RequiresDisplayableObjects;

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (infoRect is null || step?.Config.displayableObjects.GetValueOrDefault(InformationObject) is not { Exists: true } panel)
        {
            return;
        }

        if (_shown is not { Exists: true })
        {
            _shown = SceneObject.Instantiate(panel, infoRect);
            _shown.SetActive(true);
        }

        StartCoroutine(DelayedMarkAsComplete());
    }

    /// <summary>Half a second to read before NEXT shows; a step that goes before then marks nothing.</summary>
    private IEnumerator DelayedMarkAsComplete()
    {
        yield return new WaitForSeconds(0.5f);
        CurrentWizard?.SetCompletionState(WizardStep.CompletionState.COMPLETE);
    }

    protected override void DropListeners() => StopAllCoroutines();
}
