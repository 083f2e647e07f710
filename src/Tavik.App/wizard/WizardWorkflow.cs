/// <summary>A wizard's steps in order, with its name and the words of its cancel question. Made from a workflow file by <see cref="WorkflowFile"/>.</summary>
public sealed class WizardWorkflow
{
    public string Title = "";
    public string CancelText = "";
    public List<WizardStep> Steps = [];
}
