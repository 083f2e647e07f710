/// <summary>
/// One run of a wizard: shows its steps one after the other, collects what they produce in one
/// dictionary and hands it to whoever started the run when the last step is confirmed. CANCEL asks
/// first; the launcher's cancel callback decides where the user goes.
/// </summary>
public sealed class WizardController
{
    public const string CancelCaption = "CANCEL";
    public const string NextCaption = "NEXT";

    private bool _newlyBegun = true;
    private WizardWorkflow? _workflow;
    public readonly Dictionary<string, object?> WizardDictionary = new(StringComparer.Ordinal);
    private Action<Dictionary<string, object?>>? _onComplete;
    public Action? OnCancel;
    private int _stepIndex;
    private WizardViewController? _lastWizardViewController;
    private bool _completing;

    /// <summary>The index of the step shown: steps that write one entry each write it under their own index.</summary>
    public int StepIndex => _stepIndex;

    /// <summary>Starts the run with its first step, once the launcher has preset its keys.</summary>
    public void Begin(WizardWorkflow workflow, Action<Dictionary<string, object?>> complete, Action? cancel)
    {
        _workflow = workflow;
        _onComplete = complete;
        OnCancel = cancel;
        SetMenuGuard(true);
        if (Bar is { rightButtonLabel: { } next })
        {
            next.SceneObject.SetActive(false);
        }

        if (workflow.Steps.Count > 0)
        {
            LoadAndPresent(workflow.Steps[_stepIndex].viewControllerTemplate);
        }
    }

    /// <summary>Stores or replaces the value under <paramref name="key"/>.</summary>
    public void SetValueForKey(string key, object? obj) => WizardDictionary[key] = obj;

    /// <summary>The value under <paramref name="key"/>, or null when there is none.</summary>
    public object? GetValueForKey(string key) => WizardDictionary.GetValueOrDefault(key);

    /// <summary>A step says whether the user may go on: NEXT shows for a complete step, hides for an incomplete one.</summary>
    public void SetCompletionState(WizardStep.CompletionState completionState)
    {
        if (completionState is not (WizardStep.CompletionState.INCOMPLETE or WizardStep.CompletionState.COMPLETE) || Bar?.rightButtonLabel is not { } next)
        {
            return;
        }

        next.SceneObject.SetActive(completionState == WizardStep.CompletionState.COMPLETE);
    }

    /// <summary>CANCEL: asks, and on YES lowers the menu's guard and lets the launcher take the user back.</summary>
    public void LeftButtonAction()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle("ARE YOU SURE YOU WANT TO CANCEL " + _workflow?.CancelText + "?", null);
        dialog.AddAction("YES", () =>
        {
            SetMenuGuard(false);
            OnCancel?.Invoke();
        });
        dialog.AddAction("NO", null);
        dialog.Present();
    }

    /// <summary>NEXT: the next step, or on the last one the result, handed over once.</summary>
    public void RightButtonAction()
    {
        if (_workflow is null || _completing)
        {
            return;
        }

        if (HasNextStep())
        {
            _stepIndex++;
            RefreshNavigation();
            LoadAndPresent(_workflow.Steps[_stepIndex].viewControllerTemplate);
            return;
        }
        // A second NEXT while the launcher turns the result into records would make them twice.
        _completing = true;
        _lastWizardViewController?.ViewWillDisappear();
        _onComplete?.Invoke(WizardDictionary);
        // Unless the launcher said at once that it failed.
        if (_completing)
        {
            SetMenuGuard(false);
        }
    }

    /// <summary>
    /// The launcher could not make its records (the user hears why from it): the run stays on its
    /// last step, guarded again, and NEXT may be pressed once more.
    /// </summary>
    public void CompletionFailed()
    {
        _completing = false;
        SetMenuGuard(true);
        SetCompletionState(WizardStep.CompletionState.COMPLETE);
    }

    private static UINavbar? Bar => UINavigationController.Instance?.navBar;

    private bool HasNextStep() => _workflow is not null && _stepIndex + 1 < _workflow.Steps.Count;

    private void LoadAndPresent(WizardViewController viewControllerTemplate)
    {
        var navigation = UINavigationController.Instance;
        RefreshNavigation();
        if (navigation?.Load(viewControllerTemplate) is WizardViewController screen && _workflow is not null)
        {
            _lastWizardViewController = screen;
            screen.CurrentWizard = this;
            screen.step = _workflow.Steps[_stepIndex];
            // The first step keeps the launching screen beneath it; each later one replaces the step before.
            navigation.Push(screen, !_newlyBegun);
        }

        _newlyBegun = false;
    }

    private void RefreshNavigation()
    {
        if (Bar is not { } bar || _workflow is null)
        {
            return;
        }

        bar.ShowBottomNavController(true);
        bar.ShowLeftUnderline(false);
        bar.ShowRightUnderline(false);
        bar.Clear(_workflow.Steps[_stepIndex].Config.subTitle);
        bar.leftNavigationButton?.SetActive(true);
        bar.rightNavigationButton?.SetActive(true);
        if (bar.leftButtonLabel is not null)
        {
            bar.leftButtonLabel.Text = CancelCaption;
        }

        bar.leftButtonAction = LeftButtonAction;
        if (bar.rightButtonLabel is not null)
        {
            bar.rightButtonLabel.Text = NextCaption;
            bar.rightButtonLabel.SceneObject.SetActive(false);
        }

        bar.rightButtonAction = RightButtonAction;
    }

    private static void SetMenuGuard(bool raised)
    {
        if (MenuViewController.Instance is { } menu)
        {
            menu.permissionNeeded = raised;
        }
    }
}
