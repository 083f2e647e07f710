using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine.Scene;

/// <summary>
/// The playsets a storyteller can start a season with: the core playsets offered to everybody,
/// then the account's own, one block each. Tapping a block prepares its playset and runs the
/// season wizard on it; the wizard's result becomes the season with its first episode. The lists
/// are read on the first appearance and kept, so coming back neither reloads nor repeats a block.
/// </summary>
public sealed class PlaysetsViewController : UIViewController
{
    public const string Title = "PLAYSETS";
    public const string SeasonsCaption = "SEASONS";
    public const string OkayCaption = "OKAY";

    public const string CannotStartTitle = "THE SEASON CANNOT BE STARTED.";
    public const string NotLoadedTitle = "THE PLAYSET COULD NOT BE LOADED.";
    public const string NotCreatedTitle = "THE SEASON COULD NOT BE CREATED.";

    public const string OfflineReason = "The server cannot be reached. Check your connection, then try again.";
    public const string UnreadReason = "Its story cards could not be read. Try again in a moment.";
    public const string NoCardsReason = "It has no story cards yet, so no season can be played on it.";
    public const string NotSavedReason = "The server did not save it. Press NEXT to try again.";

    /// <summary>The app's workflow file of the season wizard, by its name.</summary>
    public string wizardWorkflowFile = BundledWorkflows.NewSeason;
    /// <summary>The season wizard, read from <see cref="wizardWorkflowFile"/> on the first tap that needs it.</summary>
    public WizardWorkflow? _wizardWorkflow;
    public PlaysetBlockController? blockController;
    public SceneObject? playsetsContainer;
    /// <summary>Said instead of blocks when both lists were read and neither offers a playset.</summary>
    public SceneObject? emptyNote;
    /// <summary>The playsets shown, in block order.</summary>
    public List<Playset> playsets = [];

    private bool _coreListed;
    private bool _userListed;
    private bool _listing;
    private Action? _seasonsAction;
    private SeasonStart? _starting;

    /// <summary>Makes the screen from the library, pushing it when asked.</summary>
    public static PlaysetsViewController? Load(bool present) =>
        ScreenLibrary.LoadPushing<PlaysetsViewController>(nameof(PlaysetsViewController), present);

    /// <summary>Sets the bar, and reads the lists unless both were read before.</summary>
    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        ShowBar();
        if (!_listing && (!_coreListed || !_userListed))
        {
            List();
        }
    }

    /// <summary>Gives up a start still waiting for its playset, and takes SEASONS off the bar unless another screen has set it since.</summary>
    protected override void DropListeners()
    {
        if (_starting is { } starting)
        {
            End(starting);
        }

        if (_seasonsAction is not null && NavigationController?.navBar is { } bar && ReferenceEquals(bar.leftButtonAction, _seasonsAction))
        {
            bar.leftButtonAction = null;
            if (bar.leftButtonLabel is not null)
            {
                bar.leftButtonLabel.Text = "";
            }
        }

        _seasonsAction = null;
    }

    private void ShowBar()
    {
        if (NavigationController?.navBar is not { } bar)
        {
            return;
        }

        bar.ShowBottomNavController(true);
        bar.ShowLeftUnderline(false);
        bar.ShowRightUnderline(true);
        // The right caption stays empty: no button there.
        bar.Clear(Title);
        // Shown whatever hid it before (landscape): SEASONS must be there on every device.
        bar.leftNavigationButton?.SetActive(true);
        if (bar.leftButtonLabel is { } left)
        {
            left.Text = SeasonsCaption;
            left.SceneObject.SetActive(true);
        }

        _seasonsAction = BackToSeasons;
        bar.leftButtonAction = _seasonsAction;
    }

    /// <summary>Reads the core list, then the account's, each unless read before; a list that fails is read again on the next appearance.</summary>
    private void List()
    {
        _listing = true;
        void ListMine()
        {
            if (_userListed)
            {
                Listed();
                return;
            }

            Playset.GetUserPlaysets((success, mine) =>
            {
                _userListed |= success;
                Fill(success, mine);
                Listed();
            });
        }

        if (_coreListed)
        {
            ListMine();
            return;
        }

        Playset.GetCorePlaysets((success, core) =>
        {
            _coreListed |= success;
            Fill(success, core);
            if (Exists)
            {
                ListMine();
            }
            else
            {
                _listing = false;
            }
        });
    }

    private void Listed()
    {
        _listing = false;
        if (Exists)
        {
            emptyNote?.SetActive(_coreListed && _userListed && playsets.Count == 0);
        }
    }

    /// <summary>Adds a block for each listed playset that has none yet, in list order; a failed list changes nothing.</summary>
    private void Fill(bool success, List<Playset>? listed)
    {
        if (!success || listed is null || !Exists || blockController is null || playsetsContainer is null)
        {
            return;
        }

        foreach (var playset in listed)
        {
            if (playset.UID is not { } uid || playsetsContainer.FindChild(uid) is not null)
            {
                continue;
            }

            var block = SceneObject.Instantiate(blockController, playsetsContainer);
            block.SceneObject.Name = uid;
            block.SceneObject.SetActive(true);
            block.OnTap = tapped => StartNewSeason(tapped, block);
            block.Refresh(playset);
            playsets.Add(playset);
        }

        emptyNote?.SetActive(false);
    }

    /// <summary>
    /// A tapped block: reads the season wizard and prepares the playset, then runs the wizard on it
    /// with a full digital deck. The block is off meanwhile, and one start runs at a time. A wizard
    /// file that is refused, a playset that cannot be read (the server unreachable, its cards
    /// missing) or a screen gone meanwhile starts no wizard; the user hears why.
    /// </summary>
    private void StartNewSeason(Playset tapped, PlaysetBlockController block)
    {
        if (_starting is not null || tapped.UID is not { } uid)
        {
            return;
        }

        block.Interactable = false;
        WizardWorkflow workflow;
        try
        {
            workflow = _wizardWorkflow ??= WorkflowFile.LoadBundled(wizardWorkflowFile);
        }
        catch (WorkflowFileException e)
        {
            block.Interactable = true;
            MessageDialog.Show(CannotStartTitle, e.Message, OkayCaption);
            return;
        }

        var playset = Playset.WithIdentifier(uid);
        var starting = new SeasonStart(block);
        _starting = starting;
        // A read waits for the connection to come back; the user is told instead once it is lost.
        var connection = CloudDefaults.Database.ObserveConnectionState(state =>
        {
            if (state == ConnectionState.Offline && End(starting) && IsShown)
            {
                MessageDialog.Show(NotLoadedTitle, OfflineReason, OkayCaption);
            }
        });
        // Told at once that the connection is lost: nothing to read then.
        if (starting.Over)
        {
            connection.Dispose();
            return;
        }

        starting.Connection = connection;
        playset.Prepare(prepared =>
        {
            if (!End(starting) || !IsShown)
            {
                return;
            }

            if (!prepared)
            {
                MessageDialog.Show(NotLoadedTitle, UnreadReason, OkayCaption);
            }
            else if (playset.Cards.Count == 0)
            {
                MessageDialog.Show(NotLoadedTitle, NoCardsReason, OkayCaption);
            }
            else
            {
                BeginWizard(workflow, playset);
            }
        });
    }

    /// <summary>Ends a start once: stops watching the connection and switches its block back on. False when it had ended already.</summary>
    private bool End(SeasonStart starting)
    {
        if (starting.Over)
        {
            return false;
        }

        starting.Over = true;
        starting.Connection?.Dispose();
        if (ReferenceEquals(_starting, starting))
        {
            _starting = null;
        }

        if (starting.Block.IsAttached && starting.Block.SceneObject.Exists)
        {
            starting.Block.Interactable = true;
        }

        return true;
    }

    private bool IsShown => Exists && ReferenceEquals(NavigationController?.CurrentViewController, this);

    private static void BeginWizard(WizardWorkflow workflow, Playset playset)
    {
        var wizard = new WizardController();
        wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, new StoryCardDeck());
        wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playset.UID);
        wizard.Begin(workflow, result => CreateSeason(wizard, playset, result), BackToSeasons);
    }

    /// <summary>
    /// The wizard's result becomes a season told by the signed-in account. On success the season is
    /// read and opened; on failure the user hears so and the wizard stays on its last step, NEXT ready
    /// to try again.
    /// </summary>
    private static void CreateSeason(WizardController wizard, Playset playset, Dictionary<string, object?> result)
    {
        if (TavikApplication.Instance?.CurrentAccount is not { } account || playset.UID is not { } uid)
        {
            NotCreated(wizard);
            return;
        }

        account.AddSeason(result, uid, (created, season) =>
        {
            if (!created || season is null)
            {
                NotCreated(wizard);
                return;
            }

            // Opened whatever the read reports: the season is made, and its screen reads what it lacks.
            season.GetDetails(_ => OpenSeason(season));
        });
    }

    private static void NotCreated(WizardController wizard)
    {
        wizard.CompletionFailed();
        MessageDialog.Show(NotCreatedTitle, NotSavedReason, OkayCaption);
    }

    /// <summary>
    /// Takes the storyteller to the season just made: its screen over the seasons list, so that the
    /// browser and the wizard's steps are gone and going back leads to the list that shows it.
    /// </summary>
    private static void OpenSeason(Season season)
    {
        BackToSeasons();
        SeasonViewController.Push(season);
    }

    /// <summary>Back to the seasons list on the stack, or a new one pushed when there is none.</summary>
    private static void BackToSeasons()
    {
        if (UINavigationController.Instance?.PopToViewController<SeasonsViewController>() is null)
        {
            SeasonsViewController.Load(true);
        }
    }

    /// <summary>A season being started from a block, until its playset is ready or the start is given up.</summary>
    private sealed class SeasonStart(PlaysetBlockController block)
    {
        public PlaysetBlockController Block { get; } = block;

        public IDisposable? Connection { get; set; }

        public bool Over { get; set; }
    }
}
