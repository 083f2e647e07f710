using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The character sheet's header: the character's name (a tap renames it), the details line, the
/// focus suit, the strike and wound controls over the playset's cover, and its own top-right
/// button, which closes the sheet for the storyteller and opens the player's options otherwise.
/// </summary>
public sealed class CharacterFoldController : UIViewController
{
    public const string DetailsFormat = "Level {0} {1} {2} Character";
    public const string PlaysetDetailsFormat = "Level {0} {1} Playset Character";
    public const string RenameTitle = "RENAME YOUR CHARACTER";
    public const string RenameAction = "RENAME";
    public const string OptionsQuestion = "WHAT WOULD YOU LIKE TO DO?";
    public const string BackToMenu = "BACK TO MENU";
    /// <summary>The player's way out of the season: the character's records stay with the season.</summary>
    public const string LeaveSeason = "LEAVE THE SEASON";
    public const string RenameCharacter = "RENAME CHARACTER";
    public const string Cancel = "CANCEL";
    public const string LeaveQuestion = "THIS TAKES THE SEASON OFF YOUR LIST. YOUR CHARACTER STAYS IN THE STORYTELLER'S SEASON, AND YOU RETURN TO IT ONLY IF YOU ARE INVITED AGAIN. CONTINUE?";
    public const string LeaveYes = "YES PLEASE";
    public const string LeaveNo = "NO WAY";
    public const string LeaveAgainQuestion = "NO, SERIOUSLY. THE SEASON WILL BE GONE FROM YOUR LIST.";
    public const string LeaveAgainYes = "I UNDERSTAND";
    public const string LeaveAgainNo = "NEVERMIND";

    public Label? characterName;
    /// <summary>The name's tap target, which renames; hidden with the name.</summary>
    public SceneObject? nameButton;
    public Label? characterDetails;
    public Image? playsetBackgroundImage;
    public QualityActionController? coreSuit;
    /// <summary>The caption of the fold's own top-right button: a cross that closes, or the options' dots.</summary>
    public Label? TopRightActionImage;
    public Button? TopRightActionButton;
    public ActionData? coreSuitStones;
    public ActionData? coreSuitGales;
    public ActionData? coreSuitFlames;
    public ActionData? coreSuitBrooks;
    /// <summary>The controls the header carries: the full ones for a player's character, the wound track alone for a playset's.</summary>
    public TavikControls? CurrentControls;
    public TavikAdvancedControls? advancedControls;
    public TavikStandardControls? standardControls;
    public bool isGM;
    public Character? currentCharacter;

    /// <summary>Fills the fold for <paramref name="character"/> of <paramref name="playset"/>'s season, for its storyteller when <paramref name="gm"/>.</summary>
    public void Refresh(Character character, Playset? playset, bool gm)
    {
        isGM = gm;
        currentCharacter = character;
        RefreshDetails();
        if (characterName is not null)
        {
            characterName.Text = character.Name ?? "";
        }

        if (coreSuit is not null)
        {
            var look = character.FocusSuit switch
            {
                Suit.Stones => coreSuitStones,
                Suit.Gales => coreSuitGales,
                Suit.Flames => coreSuitFlames,
                Suit.Brooks => coreSuitBrooks,
                _ => null,
            };
            coreSuit.SceneObject.SetActive(look is not null);
            if (look is not null)
            {
                coreSuit.SetActionData(look);
            }
        }

        if (TopRightActionImage is not null)
        {
            TopRightActionImage.Text = gm ? "+" : "\u2022\u2022\u2022";
            // The cross is the plus turned, as on the bar.
            TopRightActionImage.SceneObject.LocalEulerAngles = new System.Numerics.Vector3(0, 0, gm ? 45 : 0);
        }

        // A playset's character, run by the storyteller, takes wounds but keeps no strike track or pool.
        CurrentControls = character.playsetCreated ? standardControls : advancedControls;
        advancedControls?.SceneObject.SetActive(CurrentControls == advancedControls);
        standardControls?.SceneObject.SetActive(CurrentControls == standardControls);
        CurrentControls?.Refresh(character, isGM);
        character.associatedAccount?.GetDetails(_ => { });
        LoadCover(playset);
    }

    /// <summary>The details line, from the level and suit the character has now: after a level-up, say.</summary>
    public void RefreshDetails()
    {
        if (characterDetails is null || currentCharacter is not { } character)
        {
            return;
        }

        characterDetails.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, character.playsetCreated ? PlaysetDetailsFormat : DetailsFormat, character.Level, character.FocusSuit, "player");
    }

    /// <summary>Shows or hides what the owner's level-up button takes the place of: the controls, the name and the details.</summary>
    public void ShowIdentity(bool show)
    {
        CurrentControls?.SceneObject.SetActive(show);
        (nameButton ?? characterName?.SceneObject)?.SetActive(show);
        characterDetails?.SceneObject.SetActive(show);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        CurrentControls?.ViewWillAppear();
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        CurrentControls?.ViewDidAppear();
    }

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        CurrentControls?.ViewWillDisappear();
    }

    /// <summary>Bound to the name: the rename dialog. The label shows the character's name once the write has answered, the old one after a failure.</summary>
    public void NameTapped()
    {
        if (currentCharacter is not { } character || InputDialogController.Load(false) is not { } dialog)
        {
            return;
        }

        if (dialog.topLabel is not null)
        {
            dialog.topLabel.Text = RenameTitle;
        }

        if (dialog.actionLabel is not null)
        {
            dialog.actionLabel.Text = RenameAction;
        }

        dialog.OnComplete = name => character.UpdateName(name, _ =>
        {
            if (Exists && characterName is not null && character == currentCharacter)
            {
                characterName.Text = character.Name ?? "";
            }
        });
        dialog.Present();
    }

    // The fold is part of the sheet, not a screen of its own: the app's navigation moves it.
    /// <summary>Bound to the fold's top-right button: closes the sheet for the storyteller, opens the options for anyone else.</summary>
    public void TopRightActionPressed()
    {
        if (isGM)
        {
            UINavigationController.Instance?.Pop();
        }
        else
        {
            ActionPressed();
        }
    }

    /// <summary>The player's options.</summary>
    public void ActionPressed() => Ask(OptionsQuestion,
        (BackToMenu, () => UINavigationController.Instance?.Pop()),
        (LeaveSeason, DeletePressed),
        (RenameCharacter, NameTapped),
        (Cancel, null));

    /// <summary>Asks twice; then takes the character's season off the player's list and goes back to the seasons list.</summary>
    public void DeletePressed() => Ask(LeaveQuestion,
        (LeaveYes, () => Ask(LeaveAgainQuestion, (LeaveAgainYes, LeaveTheSeason), (LeaveAgainNo, null))),
        (LeaveNo, null));

    private void LeaveTheSeason()
    {
        if (currentCharacter?.SeasonUID is not { } seasonUID || TavikApplication.Instance?.CurrentAccount is not { } account)
        {
            return;
        }

        if (account.currentSeason?.UID == seasonUID)
        {
            account.currentSeason = null;
        }

        var navigation = UINavigationController.Instance;
        account.RemoveSeason(new Season(seasonUID), _ =>
        {
            if (navigation?.PopToViewController<SeasonsViewController>() is null && SeasonsViewController.Load(false) is { } seasons)
            {
                navigation?.Push(seasons);
            }
        });
    }

    private void LoadCover(Playset? playset)
    {
        var url = playset?.CoverImageURL;
        if (string.IsNullOrEmpty(url) || TavikApplication.Instance?.currentImageStore is not { } store)
        {
            return;
        }

        var character = currentCharacter;
        store.LoadTexture(url, (loaded, texture) =>
        {
            if (!loaded || texture is null || !Exists || character != currentCharacter || playsetBackgroundImage is not { } cover || !cover.SceneObject.Exists)
            {
                return;
            }

            // The whole picture, centred, cropped to cover the header.
            cover.Texture = texture;
            cover.Sprite = null;
            cover.ScaleMode = ImageScaleMode.Fill;
            cover.SceneObject.SetActive(true);
        });
    }

    internal static void Ask(string question, params (string Caption, Action? Action)[] actions)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(question, null);
        foreach (var (caption, action) in actions)
        {
            dialog.AddAction(caption, action);
        }

        dialog.Present();
    }
}
