/// <summary>One step of a workflow: the step screen's template and its configuration.</summary>
public sealed class WizardStep
{
    /// <summary>What a step reports about going on: only <see cref="INCOMPLETE"/> and <see cref="COMPLETE"/> change anything.</summary>
    public enum CompletionState
    {
        NONE = 0,
        INCOMPLETE = 1,
        PROCESSING = 2,
        COMPLETE = 3,
    }

    public WizardViewController viewControllerTemplate;
    public WizardStepConfig Config;

    public WizardStep(WizardViewController viewControllerTemplate, WizardStepConfig config)
    {
        this.viewControllerTemplate = viewControllerTemplate;
        Config = config;
    }
}
