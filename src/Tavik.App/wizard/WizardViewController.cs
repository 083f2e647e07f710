/// <summary>
/// Base of every step screen of a wizard. Each step class names the configuration keys and
/// displayable objects it cannot work without; a workflow file that lacks one is refused when loaded.
/// </summary>
public class WizardViewController : UIViewController
{
    public static readonly IReadOnlyList<string> RequiresKeyData = [];
    public static readonly IReadOnlyList<string> RequiresDisplayableObjects = [];

    public WizardStep? step;

    /// <summary>The run this step belongs to.</summary>
    public WizardController? CurrentWizard { get; set; }

    public virtual IReadOnlyList<string> RequiredKeyData() => RequiresKeyData;

    public virtual IReadOnlyList<string> RequiredDisplayableObjects() => RequiresDisplayableObjects;
}
