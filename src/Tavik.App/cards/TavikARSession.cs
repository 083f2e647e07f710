using Brassel.Tavik.Core.Settings;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;

/// <summary>
/// The app's one way to the camera's card recognition, for the application root's life; the card
/// step is its only client. <see cref="StartTracking"/> arms one target per story card number, 0
/// to 21, and each recognition of an armed card raises <see cref="OnCardScanned"/> with that card's
/// data from the card library, until <see cref="EndTracking"/>. The camera and the recogniser come
/// with their own layer, Tavik.Vision: until it is wired in, <see cref="IsCameraAvailable"/> is
/// false, tracking arms its targets without opening a camera, and no card is ever found.
/// </summary>
public sealed class TavikARSession : Component
{
    private readonly List<int> _currentTrackers = [];

    /// <summary>Raised on the main thread with the card data of each recognised card, again for a card seen again after it was lost.</summary>
    public event Action<CardData>? OnCardScanned;

    /// <summary>Whether a camera can be opened to scan cards; false until the camera layer exists, so the card step offers digital cards only.</summary>
    public bool IsCameraAvailable => false;

    /// <summary>True from <see cref="StartTracking"/> to <see cref="EndTracking"/>.</summary>
    public bool IsTracking { get; private set; }

    /// <summary>Whether the last <see cref="StartTracking"/> asked for the back camera first.</summary>
    public bool WithBackCamera { get; private set; }

    /// <summary>The card numbers of the armed targets: 0 to 21 while tracking, none otherwise.</summary>
    public IReadOnlyList<int> Targets => _currentTrackers;

    /// <summary>
    /// Arms a target for each story card and opens the camera, the back one first when
    /// <paramref name="withBackCamera"/> (a phone held over the table), else the front one (a
    /// desktop's webcam); a session already tracking starts again from scratch.
    /// </summary>
    public void StartTracking(bool withBackCamera)
    {
        EndTracking();
        for (var number = 0; number < CardLibrary.StoryCardCount; number++)
        {
            _currentTrackers.Add(number);
        }

        WithBackCamera = withBackCamera;
        IsTracking = true;
        if (!IsCameraAvailable)
        {
            Host.Log.LogInformation("Card tracking: {Count} targets armed, but there is no camera to look for them.", _currentTrackers.Count);
        }
    }

    /// <summary>Closes the camera and drops the targets; harmless when not tracking.</summary>
    public void EndTracking()
    {
        _currentTrackers.Clear();
        IsTracking = false;
    }

    /// <summary>
    /// The recogniser's report that it sees card <paramref name="number"/>: raises
    /// <see cref="OnCardScanned"/> with the card library's data for that story card, when a target
    /// of that number is armed and the event has handlers.
    /// </summary>
    internal void CardTargetFound(int number)
    {
        if (OnCardScanned is not { } handlers || !_currentTrackers.Contains(number))
        {
            return;
        }

        if (TavikApplication.Instance?.CardLibrary is not { } library)
        {
            Host.Log.LogWarning("Card tracking: card {Number} was found, but there is no card library to look it up in.", number);
            return;
        }

        handlers(library[StoryCardDeck.StoryCardForIndex(number)].CardData);
    }

    protected override void OnDestroy() => EndTracking();
}
