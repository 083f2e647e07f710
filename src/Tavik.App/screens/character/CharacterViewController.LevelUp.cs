using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>
/// Level-ups on the sheet: the storyteller grants one, which deals the level's story cards from
/// the episode's deck; the player then asks to carry it out and goes through the level's wizard,
/// whose choices join the character in one write.
/// </summary>
public sealed partial class CharacterViewController
{
    public const string LevelUpQuestion = "Are you ready to Level Up?";
    public const string LevelUpNo = "NOPE";
    public const string LevelUpYes = "HECK YES!";
    /// <summary>Said, with the reason, when the level's wizard cannot run.</summary>
    public const string LevelUpRefused = "THE LEVEL-UP CANNOT START";

    /// <summary>The level-up wizards' files (without ".json"), one per level: entry L − 1 is the wizard for leaving level L.</summary>
    public List<string> _levelUpWorkflows = [.. Enumerable.Range(1, BundledWorkflows.LastLevelUp).Select(BundledWorkflows.LevelUp)];

    /// <summary>Bound to the storyteller's level-up fold.</summary>
    public void GrantLevelUpPressed() => LevelUpPressed(true);

    /// <summary>Bound to the player's level-up button.</summary>
    public void CarryOutLevelUpPressed() => LevelUpPressed(false);

    /// <summary>The storyteller grants a level-up (<paramref name="byGm"/>), or the player asks to carry it out.</summary>
    public void LevelUpPressed(bool byGm)
    {
        if (currentCharacter is not { } character)
        {
            return;
        }

        if (byGm)
        {
            levelUpCharacterFold?.SetActive(false);
            SetLevelUp(LevelUpState.Pending);
            return;
        }

        if (character.Level > BundledWorkflows.LastLevelUp)
        {
            return;
        }

        CharacterFoldController.Ask(LevelUpQuestion,
            (LevelUpNo, () => character.UpdateLevelUpAvailability(LevelUpState.Available, _ => { })),
            (LevelUpYes, () => BeginLevelUp(character)));
    }

    /// <summary>Stores the level-up state; a granted level-up then deals the cards of the level's wizard.</summary>
    public void SetLevelUp(LevelUpState newState)
    {
        if (currentCharacter is not { } character)
        {
            return;
        }

        character.UpdateLevelUpAvailability(newState, updated =>
        {
            if (updated && newState == LevelUpState.Pending && LevelUpWorkflow(character.Level, out var workflow, out _))
            {
                TryWriteLevelUpCards(workflow);
            }
        });
    }

    /// <summary>
    /// Deals the character one card of the episode's deck for each card step of <paramref name="workflow"/>
    /// and stores them as its level-up cards; the deck gives them up once the character holds them.
    /// An episode played with physical cards, or a wizard without card steps, deals nothing.
    /// </summary>
    private void TryWriteLevelUpCards(WizardWorkflow workflow)
    {
        var count = CardSteps(workflow);
        if (count == 0 || currentCharacter is not { } character || currentSeason?.CurrentEpisode is not { UID: not null } episode)
        {
            return;
        }

        var writer = EpisodeDeckWriter.For(episode);
        writer.Deal(episode, count, draw =>
        {
            if (draw is null)
            {
                return;
            }

            character.UpdateLevelUpCards(draw.Deck.RawData, stored =>
            {
                if (stored)
                {
                    writer.Commit(episode, draw, _ => { });
                }
                else
                {
                    writer.Release(draw);
                }
            });
        });
    }

    /// <summary>How many steps of <paramref name="workflow"/> are card steps.</summary>
    internal static int CardSteps(WizardWorkflow workflow) =>
        workflow.Steps.Count(step => step.viewControllerTemplate?.GetType() == typeof(WizardCardViewController));

    /// <summary>The wizard for leaving <paramref name="level"/>; false, with the reason, for a level that has none or a file that is refused.</summary>
    internal bool LevelUpWorkflow(int level, out WizardWorkflow workflow, out string reason)
    {
        workflow = null!;
        if (level < 1 || level > _levelUpWorkflows.Count)
        {
            reason = $"Level {level} has no level-up.";
            return false;
        }

        try
        {
            workflow = WorkflowFile.LoadBundled(_levelUpWorkflows[level - 1]);
            reason = "";
            return true;
        }
        catch (WorkflowFileException refused)
        {
            reason = refused.Message;
            return false;
        }
    }

    /// <summary>The level's wizard on the season's playset, drawing from the character's level-up cards.</summary>
    private void BeginLevelUp(Character character)
    {
        if (!LevelUpWorkflow(character.Level, out var workflow, out var reason))
        {
            Host.Log.LogError("The level-up of {Character} cannot run: {Reason}", character.UID, reason);
            MessageDialog.Show(LevelUpRefused, reason);
            return;
        }

        var playsetUID = currentSeason?.PlaysetUID ?? "";
        Playset.WithIdentifier(playsetUID).Prepare(_ =>
        {
            if (!Exists)
            {
                return;
            }

            var wizard = new WizardController();
            wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playsetUID);
            // A copy: what the wizard draws leaves its own deck, not the character's.
            wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, new StoryCardDeck((character.LevelUpDeck ?? new StoryCardDeck()).RawData));
            wizard.Begin(workflow, result =>
            {
                characterFoldController?.ShowIdentity(true);
                levelUpPlayerButton?.SetActive(false);
                WriteWizardToCharacter(result);
                BackHere();
            }, BackHere);
        });
    }

    /// <summary>The wizard's choices by kind, each a list (empty where the wizard chose none), written as the character's level-up.</summary>
    internal void WriteWizardToCharacter(Dictionary<string, object?> wizardDictionary)
    {
        if (currentCharacter is not { } character)
        {
            return;
        }

        var chosen = new Dictionary<QualityType, List<Quality>>();
        foreach (var type in LevelUpKinds)
        {
            chosen[type] = wizardDictionary.GetValueOrDefault(type.ToString()) as List<Quality> ?? [];
        }

        // What is written comes back through the sheet's listeners: the level, the state, the qualities.
        character.LevelUp(chosen, _ => { });
    }

    /// <summary>The kinds a level-up adds.</summary>
    internal static readonly QualityType[] LevelUpKinds = [QualityType.Backstories, QualityType.Talents, QualityType.Flaws, QualityType.Inventory, QualityType.SignatureMove];

    /// <summary>Leaves the wizard's steps for the sheet, which stayed on the stack beneath them.</summary>
    private void BackHere()
    {
        if (Exists)
        {
            NavigationController?.PopToViewController<CharacterViewController>();
        }
    }
}
