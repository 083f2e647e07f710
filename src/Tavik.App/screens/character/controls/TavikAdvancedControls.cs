using System.Globalization;
using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>
/// The full controls: the strike track as a slider (a full track may become a wound), the wound
/// track with a reset, and the dice pool per suit, all following the character live while shown.
/// </summary>
public sealed class TavikAdvancedControls : TavikControls
{
    public const string StrikesLeftFormat = "{0} strikes left";
    public const string BubbleFormat = "{0}";
    public const string ConvertQuestion = "CONVERT STRIKES INTO A WOUND?";
    public const string ConvertYes = "OKAY FINE";
    public const string ConvertNo = "WAIT NO";
    public const string ResetQuestion = "RESET ALL WOUNDS?";
    public const string ResetYes = "YEP";
    public const string ResetNo = "NOPE";

    public Slider? StrikeTrackSlider;
    public WoundTrack? AdvancedWoundTrack;
    public Label? StrikeTrackLabel;
    public Label? BubbleTrackLabel;
    public SuitPoolItem? Stones;
    public SuitPoolItem? Flames;
    public SuitPoolItem? Gales;
    public SuitPoolItem? Brooks;

    private Character? _followed;
    private DialogController? _question;

    public string StrikeTrackLabelString => string.Format(CultureInfo.InvariantCulture, StrikesLeftFormat, (CurrentCharacter?.Strikes ?? 0) - (CurrentCharacter?.StrikesTaken ?? 0));

    public override void Refresh(Character newCharacter, bool gm)
    {
        base.Refresh(newCharacter, gm);
        if (StrikeTrackSlider is not null)
        {
            StrikeTrackSlider.MaxValue = newCharacter.Strikes;
            StrikeTrackSlider.SetValueWithoutNotify(newCharacter.StrikesTaken);
        }

        RefreshStrikeTrack(newCharacter.StrikesTaken);
        AdvancedWoundTrack?.SetWoundsAvailable(newCharacter.Wounds);
        AdvancedWoundTrack?.SetWoundsTaken(newCharacter.WoundsTaken);
        PopulateDicePool();
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (CurrentCharacter is not { } character)
        {
            return;
        }

        character.GetBackstories((_, _) =>
        {
            if (Exists)
            {
                PopulateDicePool();
            }
        });
        Unfollow();
        _followed = character;
        character.OnChangeStrikesTaken += OnStrikesChanged;
        character.RegisterStrikes();
        character.OnChangeWoundsTaken += OnWoundsChanged;
        character.RegisterWounds();
        character.OnChangeBackstories += OnChangeBackstories;
        character.RegisterBackstories();
        PopulateDicePool();
    }

    protected override void FollowCounts(Character character)
    {
        character.RegisterStrikes();
        character.RegisterWounds();
    }

    protected override void DropListeners()
    {
        base.DropListeners();
        Unfollow();
        _question?.Close();
    }

    public void OnStrikesChanged(TavikModelChange change, int i) => RefreshStrikeTrack(i);

    public void OnWoundsChanged(TavikModelChange change, int woundsTaken) => AdvancedWoundTrack?.SetWoundsTaken(woundsTaken);

    public void OnChangeBackstories(TavikModelChange change, Quality? quality) => PopulateDicePool();

    /// <summary>Bound to the slider's changes, dragging too: the bubble and the label follow the handle; nothing is stored yet.</summary>
    public void StrikesTrackValueChanged(float value)
    {
        var shown = (int)MathF.Round(value);
        SetBubble(shown);
        if (StrikeTrackLabel is not null && CurrentCharacter is { } character)
        {
            StrikeTrackLabel.Text = string.Format(CultureInfo.InvariantCulture, StrikesLeftFormat, character.Strikes - shown);
        }
    }

    /// <summary>
    /// Bound to the slider's release: the value let go of is stored; a full track first asks whether
    /// it becomes a wound. While the question is open the slider shows the full track and nothing is
    /// stored; a question closed without an answer puts the slider back.
    /// </summary>
    public void StrikesTrackReleased(float value)
    {
        if (CurrentCharacter is not { } character || _question is not null)
        {
            return;
        }

        var newValue = (int)MathF.Round(value);
        SetBubble(newValue);
        if (newValue == character.StrikesTaken)
        {
            RefreshStrikeTrack(newValue);
            return;
        }

        if (newValue != character.Strikes)
        {
            character.UpdateStrikesTaken(newValue, false, _ => { });
            RefreshStrikeTrack(newValue);
            return;
        }

        var answered = false;
        Ask(ConvertQuestion,
            (ConvertYes, () =>
            {
                answered = true;
                character.StrikesTaken = 0;
                character.UpdateStrikesTaken(0, true, _ => { });
                RefreshStrikeTrack(0);
            }),
            (ConvertNo, () =>
            {
                answered = true;
                character.UpdateStrikesTaken(newValue, false, _ => { });
                RefreshStrikeTrack(newValue);
            }));
        if (_question is { } question)
        {
            // A button dismisses the dialog before its action runs: only a question left unanswered puts the track back.
            question.OnViewDidDisappear += () =>
            {
                _question = null;
                if (!answered && Exists)
                {
                    RefreshStrikeTrack(character.StrikesTaken);
                }
            };
        }
    }

    /// <summary>Bound to the reset button: asks, then clears the wounds; the strikes stay.</summary>
    public void ResetWounds()
    {
        if (CurrentCharacter is not { } character)
        {
            return;
        }

        Ask(ResetQuestion,
            (ResetYes, () => character.ResetWounds(_ => AdvancedWoundTrack?.SetWoundsTaken(0))),
            (ResetNo, null));
    }

    private void Ask(string question, params (string Caption, Action? Action)[] actions)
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

        _question = dialog;
        dialog.OnViewDidDisappear += () => _question = null;
        dialog.Present();
    }

    private void Unfollow()
    {
        if (_followed is { } character)
        {
            character.OnChangeStrikesTaken -= OnStrikesChanged;
            character.OnChangeWoundsTaken -= OnWoundsChanged;
            character.OnChangeBackstories -= OnChangeBackstories;
            _followed = null;
        }
    }

    private void PopulateDicePool()
    {
        if (CurrentCharacter is not { } character)
        {
            return;
        }

        var pool = character.DicePool();
        foreach (var (item, suit) in new[] { (Stones, "stones"), (Gales, "gales"), (Flames, "flames"), (Brooks, "brooks") })
        {
            if (item is not null)
            {
                item.Amount = pool.GetValueOrDefault(suit);
            }
        }
    }

    private void RefreshStrikeTrack(int withValue)
    {
        StrikeTrackSlider?.SetValueWithoutNotify(withValue);
        SetBubble(withValue);
        if (StrikeTrackLabel is not null)
        {
            StrikeTrackLabel.Text = StrikeTrackLabelString;
        }
    }

    /// <summary>The bubble shows the value over the handle's centre, wherever the handle is.</summary>
    private void SetBubble(int value)
    {
        if (BubbleTrackLabel is null || StrikeTrackSlider is null)
        {
            return;
        }

        BubbleTrackLabel.Text = string.Format(CultureInfo.InvariantCulture, BubbleFormat, value);
        var range = StrikeTrackSlider.MaxValue - StrikeTrackSlider.MinValue;
        var t = range > 0 ? Math.Clamp((value - StrikeTrackSlider.MinValue) / range, 0, 1) : 0;
        var bubble = BubbleTrackLabel.SceneObject.Parent ?? BubbleTrackLabel.SceneObject;
        bubble.AnchorMin = new System.Numerics.Vector2(t, bubble.AnchorMin.Y);
        bubble.AnchorMax = new System.Numerics.Vector2(t, bubble.AnchorMax.Y);
        // The handle's centre runs from half a handle in at the start to half a handle in at the end.
        bubble.LocalPosition = new System.Numerics.Vector3(StrikeTrackSlider.HandleSize * (0.5f - t), bubble.LocalPosition.Y, 0);
    }
}
