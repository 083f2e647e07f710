using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

/// <summary>
/// The character sheet of one character in its season, for its player or its storyteller: the
/// header with the name, the details line, the focus suit and the controls, and below it the folds
/// of the character's qualities and its notes. It is where the storyteller grants a level-up and
/// the player carries it out. The folds are filled the first time the sheet appears and kept
/// current by their own listeners while it is shown.
/// </summary>
public sealed partial class CharacterViewController : UIViewController
{
    public const string Title = "CHARACTER SHEET";
    public const string RulesCaption = "RULES";
    public const string GlossaryCaption = "GLOSSARY";
    public const string ErrorTitle = "ERROR";
    public const string ErrorDetails = "There was an error loading that character. Please try again later.";
    public const float CollapsedHeight = 100;
    public const float ExpandedHeight = 350;
    public const float ToggleSeconds = 0.25f;

    public bool isGM;
    public CharacterFoldController? characterFoldController;
    public SceneObject? levelUpCharacterFold;
    public SceneObject? levelUpPlayerButton;
    public BackstoriesFoldController? backstoryFoldController;
    public TalentsFoldController? talentsFoldController;
    public FlawsFoldController? flawsFoldController;
    public SignatureMoveFoldController? signatureMoveFoldController;
    public InventoryFoldController? inventoryFoldController;
    public NotesFoldController? notesFoldController;
    public SceneObject? ToggleButtonRect;
    public SceneObject? HeaderRect;
    /// <summary>The column of folds, which starts where the header ends.</summary>
    public SceneObject? FoldsRect;
    public Season? currentSeason;
    public Character? currentCharacter;
    public SceneObject? DiceButton;
    public bool firstLoad;
    public bool toggled;

    private Character? _followed;
    private readonly BarClaims _bar = new();
    // The stars caption as the bar had it before this screen turned it into its own.
    private string? _starsCaption;

    /// <summary>Makes the sheet from the library; it never pushes.</summary>
    public static CharacterViewController? Load(bool present) => ScreenLibrary.Load<CharacterViewController>(nameof(CharacterViewController));

    /// <summary>
    /// Opens the sheet of <paramref name="character"/> in <paramref name="season"/>, for its
    /// storyteller when <paramref name="isGM"/>. A season not loaded yet is loaded first, and none
    /// given is the character's own, unless it has none (a playset's character); a season that
    /// cannot be loaded is said in the ERROR dialog and no sheet opens.
    /// </summary>
    public static CharacterViewController? Push(Character character, Season? season, bool isGM)
    {
        if (Load(false) is not { } screen)
        {
            return null;
        }

        screen.Refresh(character, season, isGM);
        season ??= string.IsNullOrEmpty(character.SeasonUID) ? null : HeldSeason(character.SeasonUID);
        if (season is null)
        {
            screen.NavigationController?.Push(screen);
            return screen;
        }

        season.GetDetails(loaded =>
        {
            if (!screen.Exists)
            {
                return;
            }

            if (!loaded)
            {
                screen.Host.Log.LogWarning("The season {Season} of character {Character} could not be loaded.", season.UID, character.UID);
                screen.SceneObject.Destroy();
                MessageDialog.Show(ErrorTitle, ErrorDetails, "OK");
                return;
            }

            screen.Refresh(character, season, isGM);
            screen.NavigationController?.Push(screen);
        });
        return screen;
    }

    /// <summary>Sets the character, season and viewer, and the level-up controls for them.</summary>
    public void Refresh(Character character, Season? season, bool asGM)
    {
        isGM = asGM;
        currentSeason = season;
        currentCharacter = character;
        UpdateLevelUpUI();
    }

    /// <summary>The character's name, level or level-up state changed: the header and the level-up controls follow.</summary>
    public void OnDetailsChanged(TavikModelChange change, Character updatedCharacter)
    {
        currentCharacter = updatedCharacter;
        characterFoldController?.RefreshDetails();
        if (characterFoldController?.characterName is { } name)
        {
            name.Text = updatedCharacter.Name ?? "";
        }

        signatureMoveFoldController?.Refresh(updatedCharacter, currentSeason, isGM);
        UpdateLevelUpUI();
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (currentCharacter is not { } character)
        {
            return;
        }

        // Strikes go to the season the sheet shows, whichever way it was opened.
        if (TavikApplication.Instance?.CurrentAccount is { } account && currentSeason is not null)
        {
            account.currentSeason = currentSeason;
        }

        if (!firstLoad)
        {
            firstLoad = true;
            characterFoldController?.Refresh(character, currentSeason?.Playset, isGM);
            foreach (var fold in QualityFolds)
            {
                fold.Refresh(character, currentSeason, isGM);
            }

            notesFoldController?.Refresh(character.Notes, IsOwner && !character.playsetCreated);
        }

        ShowBar();
        foreach (var fold in Folds)
        {
            fold.ViewWillAppear();
        }

        if (_followed is null)
        {
            _followed = character;
            character.OnChangeDetails += OnDetailsChanged;
            character.RegisterDetails();
        }

        UpdateLevelUpUI();
        FollowSignatureMoves();
        DiceButton?.SetActive(true);
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        foreach (var fold in Folds)
        {
            fold.ViewDidAppear();
        }
    }

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        foreach (var fold in Folds)
        {
            fold.ViewWillDisappear();
        }
    }

    public override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        foreach (var fold in Folds)
        {
            fold.ViewDidDisappear();
        }
    }

    /// <summary>Stops following the character and takes this screen's captions, actions and stars off the bar, where no other screen has set its own since.</summary>
    protected override void DropListeners()
    {
        if (_followed is not null)
        {
            _followed.OnChangeDetails -= OnDetailsChanged;
            _followed = null;
        }

        DropSignatureMoves();
        if (NavigationController?.navBar is not { } bar)
        {
            return;
        }

        _bar.Release(bar);
        if (_starsCaption is not null && StarsCaption(bar) is { } stars)
        {
            stars.Text = _starsCaption;
            stars.Ellipsis = true;
            stars.SceneObject.LocalEulerAngles = default;
        }

        _starsCaption = null;
    }

    /// <summary>Bound to the header's toggle: the header grows to show the controls, or shrinks back, the toggle turning with it.</summary>
    public void ToggleButtonPressed()
    {
        if (HeaderRect is not { } header)
        {
            return;
        }

        var height = toggled ? CollapsedHeight : ExpandedHeight;
        toggled = !toggled;
        Host.Tweens.KillTarget(header);
        Host.Tweens.To(header, () => header.Size.Y, SetHeaderHeight, height, ToggleSeconds);
        if (ToggleButtonRect is { } toggle)
        {
            Host.Tweens.KillTarget(toggle);
            toggle.TweenRotation(new System.Numerics.Vector3(0, 0, toggled ? 180 : 0), ToggleSeconds);
        }
    }

    /// <summary>The header at <paramref name="height"/>, the folds below it.</summary>
    private void SetHeaderHeight(float height)
    {
        if (HeaderRect is not { } header)
        {
            return;
        }

        var growth = height - header.Size.Y;
        header.Size = header.Size with { Y = height };
        if (FoldsRect is { } folds)
        {
            folds.LocalPosition = folds.LocalPosition with { Y = folds.LocalPosition.Y + growth / 2 };
            folds.Size = folds.Size with { Y = folds.Size.Y - growth };
        }
    }

    /// <summary>Bound to GLOSSARY: the keywords of the season's playset.</summary>
    public void GlossaryPressed() => currentSeason?.PresentGlossary();

    /// <summary>Bound to RULES: the rules list.</summary>
    public void RulesPressed() => TavikApplication.Instance?.DisplayRules();

    /// <summary>Bound to the dice button: opens the dice roller over the sheet.</summary>
    public void DicePressed()
    {
        if (DiceViewController.Load(false) is { } dice)
        {
            NavigationController?.PresentModal(dice);
        }
    }

    /// <summary>The viewer carries out the character's level-ups: its player, or the storyteller viewing a character of their own.</summary>
    private bool IsOwner => !isGM || (currentCharacter?.AccountUID is { } owner && owner == TavikApplication.Instance?.CurrentAccount?.UID);

    /// <summary>The level-up controls for the character's state and the viewer.</summary>
    private void UpdateLevelUpUI()
    {
        if (currentCharacter is not { } character)
        {
            return;
        }

        var state = character.LevelUpAvailability;
        var carryOut = state == LevelUpState.Pending && IsOwner;
        characterFoldController?.ShowIdentity(!carryOut);
        levelUpPlayerButton?.SetActive(carryOut);
        levelUpCharacterFold?.SetActive(!carryOut && state == LevelUpState.Available && isGM);
    }

    private IEnumerable<DescriptableFoldController> QualityFolds =>
        new DescriptableFoldController?[] { backstoryFoldController, talentsFoldController, flawsFoldController, signatureMoveFoldController, inventoryFoldController }.OfType<DescriptableFoldController>();

    /// <summary>The folds that follow the screen's appearance: the header, the qualities' and the notes.</summary>
    private IEnumerable<UIViewController> Folds => new UIViewController?[] { characterFoldController, notesFoldController }.OfType<UIViewController>().Concat(QualityFolds);

    private void ShowBar()
    {
        if (NavigationController?.navBar is not { } bar)
        {
            return;
        }

        bar.ShowBottomNavController(true);
        // A phone's bar has no room for a title beside the menu button, both captions and the stars.
        bar.Clear(UINavigationController.Landscape ? Title : "");
        if (currentSeason is not null)
        {
            _bar.Left(bar, RulesCaption, RulesPressed);
            _bar.Right(bar, GlossaryCaption, GlossaryPressed);
        }

        // The storyteller and a playset's character close the sheet from the bar; a player opens the options.
        var closes = isGM || currentCharacter?.playsetCreated == true;
        if (StarsCaption(bar) is { } stars)
        {
            _starsCaption ??= stars.Text;
            stars.Text = closes ? "+" : "\u2022\u2022\u2022";
            // The three dots are wider than the star the caption is sized for.
            stars.Ellipsis = false;
            stars.SceneObject.LocalEulerAngles = new System.Numerics.Vector3(0, 0, closes ? 45 : 0);
        }

        _bar.Stars(bar, closes ? () => NavigationController?.Pop() : () => characterFoldController?.ActionPressed(), true);
    }

    private static Label? StarsCaption(UINavbar bar) => bar.starsNavigationButton?.GetComponent<Button>()?.Caption;

    /// <summary>The account's own object for the season when it holds one, so that the sheet and the list share it.</summary>
    private static Season HeldSeason(string seasonUID) =>
        TavikApplication.Instance?.CurrentAccount?.Seasons.GetValueOrDefault(seasonUID) ?? new Season(seasonUID);
}
