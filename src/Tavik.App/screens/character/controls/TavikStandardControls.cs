using Tavik.Data;

/// <summary>The plain controls: one wound track, a button that adds a wound and one that clears them all.</summary>
public sealed class TavikStandardControls : TavikControls
{
    public WoundTrack? StandardTrack;

    public override void Refresh(Character newCharacter, bool gm)
    {
        base.Refresh(newCharacter, gm);
        PopulateStrikes();
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (CurrentCharacter is { } character)
        {
            character.OnChangeWoundsTaken -= OnWoundsChanged;
            character.OnChangeWoundsTaken += OnWoundsChanged;
            character.RegisterWounds();
        }
    }

    protected override void FollowCounts(Character character) => character.RegisterWounds();

    protected override void DropListeners()
    {
        base.DropListeners();
        if (CurrentCharacter is { } character)
        {
            character.OnChangeWoundsTaken -= OnWoundsChanged;
        }
    }

    public void OnWoundsChanged(TavikModelChange change, int value) => PopulateStrikes();

    /// <summary>Bound to the add button: one more wound; past a full track the track empties.</summary>
    public void StrikesPressed()
    {
        if (CurrentCharacter is not { } character)
        {
            return;
        }

        character.WoundsTaken++;
        character.UpdateWoundsTaken(character.WoundsTaken, _ => PopulateStrikes());
    }

    /// <summary>Bound to the reset button: clears the wounds without asking; the track empties whatever the write's outcome.</summary>
    public void ResetStrikesPressed() => CurrentCharacter?.ResetWounds(_ => StandardTrack?.SetWoundsTaken(0));

    private void PopulateStrikes()
    {
        if (StandardTrack is null || CurrentCharacter is not { } character)
        {
            return;
        }

        StandardTrack.SetWoundsAvailable(character.Wounds);
        StandardTrack.SetWoundsTaken(character.WoundsTaken);
    }
}
