using System.Collections;
using Brassel.Tavik.Core.Settings;
using System.Numerics;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

/// <summary>
/// The card step: obtains one story card, scanned from a physical card by the camera or drawn from
/// the digital deck the launcher gave, flips it face up, and records it when the step has gone.
/// While it looks for a physical card it shows the camera's picture, so that the user can aim the
/// card; the last picture stays beside the card found.
/// </summary>
public sealed class WizardCardViewController : WizardViewController
{
    public const string ScannedCardKey = "ScannedCardKey";
    public const string DigitalDeckKey = "DigitalDeck";
    public const string ChoseCardsKey = "ChoseCards";
    public const string ScannedCardsKey = "ScannedCards";
    public const string Physical = "physical";
    public const string Digital = "digital";
    public const string ChoiceTitle = "USE PHYSICAL CARDS OR DIGITAL CARDS?";
    public const string LookingText = "LOOKING FOR CARD";
    public const string FoundText = "CARD FOUND!";
    public const string DrawnText = "CARD DRAWN!";
    public const string RefusedText = "CARD ALREADY SCANNED";
    public const string RescanCaption = "RESCAN";
    public const string ReshuffleCaption = "RESHUFFLE";
    private const float FlipSeconds = 0.75f;

    public new static readonly IReadOnlyList<string> RequiresKeyData = [ScannedCardKey];

    public CardView? cardModel;
    public SceneObject? scanningDot;
    public Label? scanningStatusLabel;
    public TavikARSession? arSession;
    public StoryCardDeck? digitalDeck;
    public int drawnDigitalCard;
    public CardData? currentScannedCard;
    public SceneObject? cameraFrame;
    public Image? cameraPreview;
    /// <summary>Where the card sits, and how large, while the camera's picture shows.</summary>
    public (Vector3 Position, Vector3 Scale) cardWithCamera = (Vector3.Zero, Vector3.One);
    private (Vector3 Position, Vector3 Scale)? _cardAlone;
    private Coroutine? currentFlipRoutine;
    private bool _looking;

    public override IReadOnlyList<string> RequiredKeyData() => RequiresKeyData;

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        var app = TavikApplication.Instance;
        arSession = app?.ARSession;
        if (cardModel is { Back: null } && app?.CardLibrary is { } library)
        {
            cardModel.Back = library.Back;
        }
        NavigationController?.navBar?.ShowBottomNavController(true);
        if (CurrentWizard?.GetValueForKey(DigitalDeckKey) is StoryCardDeck deck)
        {
            digitalDeck = deck;
            switch (CurrentWizard.GetValueForKey(ChoseCardsKey))
            {
                case not string when arSession is not { IsCameraAvailable: true }:
                    // Without a camera, physical cards could only be looked for forever.
                    CurrentWizard.SetValueForKey(ChoseCardsKey, Digital);
                    PeekDigitalDeck();
                    return;
                case not string:
                    AskPhysicalOrDigital();
                    return;
                case Physical:
                    break;
                default:
                    PeekDigitalDeck();
                    return;
            }
        }
        digitalDeck = null;
        ResetCardScanning();
    }

    public override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        StopLookingForCards();
        FinalizeSelection();
    }

    /// <summary>Looks for a physical card again; also the RESCAN action.</summary>
    public void ResetCardScanning()
    {
        CurrentWizard?.SetCompletionState(WizardStep.CompletionState.INCOMPLETE);
        scanningDot?.SetActive(true);
        SetStatus(LookingText);
        UnflipCardModel();
        currentScannedCard = null;
        StartLookingForCards();
    }

    /// <summary>Shows a random card of those left in the digital deck, without taking it yet; also the RESHUFFLE action.</summary>
    public void PeekDigitalDeck()
    {
        if (digitalDeck is null)
        {
            return;
        }

        UnflipCardModel();
        ShowCamera(false);
        var card = digitalDeck.Peek();
        drawnDigitalCard = (int)card;
        currentScannedCard = TavikApplication.Instance?.CardLibrary?[card]?.CardData;
        if (currentScannedCard is not null)
        {
            CardFound(currentScannedCard);
        }
    }

    /// <summary>A card was scanned or drawn: held when it is a story card not yet taken in this run, refused otherwise.</summary>
    public void CardFound(CardData cardData)
    {
        currentScannedCard = cardData;
        if (!ValidCardScanForWizard())
        {
            cardModel?.SceneObject.PunchPosition(new Vector3(100, 0, 1), 1, vibrato: 15, elasticity: 10);
            SetStatus(RefusedText);
            return;
        }

        CurrentWizard?.SetCompletionState(WizardStep.CompletionState.COMPLETE);
        StopLookingForCards();
        if (NavigationController?.navBar is { } bar)
        {
            var digital = digitalDeck is not null;
            if (bar.leftButtonLabel is not null)
            {
                bar.leftButtonLabel.Text = digital ? ReshuffleCaption : RescanCaption;
            }

            bar.leftButtonAction = digital ? PeekDigitalDeck : ResetCardScanning;
        }
        if (digitalDeck is not null)
        {
            SetStatus(DrawnText);
        }
        else
        {
            SetStatus(FoundText);
            scanningDot?.SetActive(false);
        }
        UpdateCardModelMaterial();
        FlipCardModel();
        Host.Device.Vibrate();
    }

    /// <summary>A story card that the run has not taken yet; a challenge card or a second copy is refused.</summary>
    public bool ValidCardScanForWizard() =>
        currentScannedCard is { Group: CardLibrary.StoryGroup } card
        && !(CurrentWizard?.GetValueForKey(ScannedCardsKey) is List<CardData> scanned && scanned.Contains(card));

    public void StartLookingForCards()
    {
        if (arSession is null || _looking)
        {
            return;
        }

        _looking = true;
        arSession.OnCardScanned += CardFound;
        arSession.OnPreview += PreviewArrived;
        arSession.StartTracking(Host.Device.Type != DeviceType.Desktop);
        ShowCamera(arSession.IsCameraAvailable);
    }

    public void StopLookingForCards()
    {
        if (arSession is null || !_looking)
        {
            return;
        }

        _looking = false;
        arSession.OnCardScanned -= CardFound;
        arSession.OnPreview -= PreviewArrived;
        arSession.EndTracking();
    }

    /// <summary>Shows the camera's picture with the card moved beside it, or the card alone; hiding the picture lets it go.</summary>
    private void ShowCamera(bool shown)
    {
        if (cameraFrame is null || cardModel is null)
        {
            return;
        }

        var card = cardModel.SceneObject;
        _cardAlone ??= (card.LocalPosition, card.LocalScale);
        var (position, scale) = shown ? cardWithCamera : _cardAlone.Value;
        card.LocalPosition = position;
        card.LocalScale = scale;
        cameraFrame.SetActive(shown);
        if (!shown)
        {
            ReleasePreview();
        }
    }

    /// <summary>A new picture of the camera: shown, and the one before it let go.</summary>
    private void PreviewArrived(Texture picture)
    {
        if (cameraPreview is null || !SceneObject.Exists)
        {
            picture.Dispose();
            return;
        }

        var shown = cameraPreview.Texture;
        cameraPreview.Texture = picture;
        shown?.Dispose();
    }

    private void ReleasePreview()
    {
        if (cameraPreview?.Texture is { } shown)
        {
            cameraPreview.Texture = null;
            shown.Dispose();
        }
    }

    /// <summary>Records the card held: in the run's list of cards, under the step's key, and taken out of the digital deck.</summary>
    public void FinalizeSelection()
    {
        if (CurrentWizard is not { } wizard || currentScannedCard is not { } card)
        {
            return;
        }

        if (wizard.GetValueForKey(ScannedCardsKey) is List<CardData> scanned)
        {
            if (!scanned.Contains(card))
            {
                scanned.Add(card);
            }
        }
        else
        {
            wizard.SetValueForKey(ScannedCardsKey, new List<CardData> { card });
        }

        if (step?.Config.keyData.GetValueOrDefault(ScannedCardKey) is { } key)
        {
            wizard.SetValueForKey(key, card);
        }

        digitalDeck?.Remove((StoryCard)drawnDigitalCard);
    }

    /// <summary>The card model shows the held card's face.</summary>
    public void UpdateCardModelMaterial()
    {
        if (cardModel is not null && currentScannedCard?.Face is { } face)
        {
            cardModel.Face = face;
        }
    }

    /// <summary>Turns the card from its back to its face over three quarters of a second, with the particles; a flip under way is left to end.</summary>
    public void FlipCardModel()
    {
        if (currentFlipRoutine is { IsDone: false })
        {
            return;
        }

        var particle = NavigationController?.Particle;
        particle?.Stop();
        particle?.Play();
        currentFlipRoutine = StartCoroutine(Flip());
    }

    /// <summary>Stops a flip and shows the card's back.</summary>
    public void UnflipCardModel()
    {
        currentFlipRoutine?.Stop();
        currentFlipRoutine = null;
        if (cardModel is not null)
        {
            cardModel.FlipAngle = 180;
        }
    }

    protected override void DropListeners()
    {
        StopLookingForCards();
        ReleasePreview();
    }

    private IEnumerator Flip()
    {
        var started = Host.Clock.Time;
        while (CardShown && Host.Clock.Time - started < FlipSeconds)
        {
            cardModel!.FlipAngle = 180 * (1 - (Host.Clock.Time - started) / FlipSeconds);
            yield return null;
        }
        if (CardShown)
        {
            cardModel!.FlipAngle = 0;
        }
    }

    private bool CardShown => cardModel is { IsAttached: true } && cardModel.SceneObject.Exists;

    private void AskPhysicalOrDigital()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(ChoiceTitle, null);
        dialog.AddAction("PHYSICAL", () =>
        {
            digitalDeck = null;
            CurrentWizard?.SetValueForKey(ChoseCardsKey, Physical);
            ResetCardScanning();
        });
        dialog.AddAction("DIGITAL", () =>
        {
            CurrentWizard?.SetValueForKey(ChoseCardsKey, Digital);
            PeekDigitalDeck();
        });
        dialog.MustChoose();
        dialog.Present();
    }

    private void SetStatus(string text)
    {
        if (scanningStatusLabel is null)
        {
            return;
        }

        scanningStatusLabel.Text = text;
        if (scanningDot is not null)
        {
            // Just before the centred words, whatever their length and the screen's width.
            var width = scanningStatusLabel.SceneObject.LocalRect.Width;
            var words = scanningStatusLabel.PreferredSize(width).X;
            scanningDot.LocalPosition = new Vector3(Math.Max(6, (width - words) / 2 - 16), 0, 0);
        }
    }
}
