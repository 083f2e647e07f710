using Brassel.Tavik.Core.Settings;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;
using Tavik.Vision.Recognition;
using Tavik.Vision.Scanning;
using Tavik.Vision.Sources;

/// <summary>
/// The app's one way to the camera's card recognition, for the application root's life; the card
/// step is its only client. The camera is asked for first (<see cref="UseCamera(CameraChoice)"/>:
/// on a desktop there is no prompt, a camera that opens counts as granted). <see cref="StartTracking"/>
/// arms one target per story card number, 0 to 21, and turns the camera on; each appearance of a
/// card raises <see cref="OnCardScanned"/> with its data from the card library — a story card's
/// through its target, a challenge card's as itself, the back never — until <see cref="EndTracking"/>
/// turns the camera off. The camera and the recogniser are Tavik.Vision's.
/// </summary>
public sealed class TavikARSession : Component
{
    private static readonly HostLocal<CameraChoice> chosen = new();

    private readonly List<TavikCardImageTarget> _currentTrackers = [];
    private TavikCardImageTarget? _baseTarget;
    private Func<IFrameSource>? _open;
    private bool _mirror;
    private string _cameraName = "";
    private int _asked;
    private Lazy<CardRecogniser>? _recogniser;
    private CardScanner? _scanner;

    /// <summary>The camera this host's session asks for when it is created (<c>tavik --camera</c>); null for none.</summary>
    public static CameraChoice? Camera
    {
        get => chosen.Value;
        set => chosen.Value = value;
    }

    /// <summary>Raised on the main thread with the card data of each recognised card, again for a card seen again after it was lost.</summary>
    public event Action<CardData>? OnCardScanned;

    /// <summary>
    /// Raised on the main thread with each new picture of the camera while tracking (a small copy,
    /// already flipped back for a mirroring camera). The handler owns the texture and disposes it;
    /// without a handler no picture is made.
    /// </summary>
    public event Action<Texture>? OnPreview;

    /// <summary>Whether a camera was granted: it opened and gave a picture. Until then the card step offers digital cards only.</summary>
    public bool IsCameraAvailable { get; internal set; }

    /// <summary>True from <see cref="StartTracking"/> to <see cref="EndTracking"/>.</summary>
    public bool IsTracking { get; private set; }

    /// <summary>Whether the camera is on: its source is open and being read.</summary>
    public bool IsCameraOn => _scanner?.IsOpen ?? false;

    /// <summary>Whether the last <see cref="StartTracking"/> asked for the back camera first.</summary>
    public bool WithBackCamera { get; private set; }

    /// <summary>The card numbers of the armed targets: 0 to 21 while tracking, none otherwise.</summary>
    public IReadOnlyList<int> Targets => [.. _currentTrackers.Select(target => target.Index)];

    /// <summary>The armed targets themselves, children of the session named "StoryCard_" and their number.</summary>
    public IReadOnlyList<TavikCardImageTarget> TargetObjects => _currentTrackers;

    protected override void Awake()
    {
        var template = new SceneObject(Host, "ImageTarget");
        template.SetParent(SceneObject);
        template.SetActive(false);
        _baseTarget = template.AddComponent<TavikCardImageTarget>();
        if (Camera is { } camera)
        {
            UseCamera(camera);
        }
    }

    /// <summary>
    /// Asks for <paramref name="camera"/>: it is opened once off the main thread, and
    /// <see cref="IsCameraAvailable"/> follows the answer, which is logged. The cards are learnt
    /// meanwhile, so that tracking finds them at once.
    /// </summary>
    public void UseCamera(CameraChoice camera) => UseCamera(camera.Source, camera.Open, camera.Mirror);

    /// <summary>Asks for the camera that <paramref name="open"/> opens, named <paramref name="name"/> in the log.</summary>
    internal void UseCamera(string name, Func<IFrameSource> open, bool mirror)
    {
        EndTracking();
        _open = open;
        _mirror = mirror;
        _cameraName = name;
        IsCameraAvailable = false;
        var asked = ++_asked;
        var main = Host.MainThread;
        _recogniser ??= CardRecogniser.LearnAhead(RecognisedCards.In(CardTextureCache.Shared.Folder));
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var refusal = CameraCheck.Refusal(open);
            main.Post(_ => Answered(asked, refusal), null);
        });
    }

    /// <summary>
    /// Arms a target for each story card and turns the camera on; the back one first when
    /// <paramref name="withBackCamera"/> (a phone held over the table), else the front one (a
    /// desktop's webcam) — a desktop has the one camera it was given. A session already tracking
    /// starts again from scratch.
    /// </summary>
    public void StartTracking(bool withBackCamera)
    {
        EndTracking();
        for (var number = 0; number < CardLibrary.StoryCardCount; number++)
        {
            var target = SceneObject.Instantiate(_baseTarget!, SceneObject);
            target.SceneObject.Name = target.TargetName = $"StoryCard_{number}";
            target.Index = number;
            target.ImagePath = CardLibrary.StoryFaceFileName(number);
            target.FoundAction = CardTargetFound;
            target.SceneObject.SetActive(true);
            _currentTrackers.Add(target);
        }

        WithBackCamera = withBackCamera;
        IsTracking = true;
        if (!IsCameraAvailable || _open is null || _recogniser is null)
        {
            Host.Log.LogInformation("Card tracking: {Count} targets armed, but there is no camera to look for them.", _currentTrackers.Count);
            return;
        }

        _scanner = CardScanner.Start(_open, _mirror, _recogniser, Host.MainThread, Sighted, Stopped, PreviewReady);
        Host.Log.LogInformation("Card tracking: the camera {Camera} is on, {Count} targets armed.", _cameraName, _currentTrackers.Count);
    }

    /// <summary>Turns the camera off and drops the targets; harmless when not tracking.</summary>
    public void EndTracking()
    {
        _scanner?.Dispose();
        _scanner = null;
        foreach (var target in _currentTrackers)
        {
            target.SceneObject.Destroy();
        }

        _currentTrackers.Clear();
        IsTracking = false;
    }

    /// <summary>
    /// Target <paramref name="number"/>'s report that its card is in view: raises
    /// <see cref="OnCardScanned"/> with the card library's data for that story card, when a target
    /// of that number is armed and the event has handlers.
    /// </summary>
    internal void CardTargetFound(int number)
    {
        if (OnCardScanned is not { } handlers || !_currentTrackers.Any(target => target.Index == number))
        {
            return;
        }

        if (Library() is { } library)
        {
            handlers(library[StoryCardDeck.StoryCardForIndex(number)].CardData);
        }
    }

    /// <summary>The recogniser saw a card come into view.</summary>
    private void Sighted(CardSighting sighting)
    {
        if (RecognisedCards.StoryNumber(sighting.Card) is { } number)
        {
            _currentTrackers.FirstOrDefault(target => target.Index == number)?.Found();
        }
        else if (RecognisedCards.ChallengeSuit(sighting.Card) is { } suit && OnCardScanned is { } handlers && Library() is { } library)
        {
            // Not a story card, so no target of its own; the card step hears of it, and refuses it.
            handlers(library.ChallengeCards[suit]);
        }
    }

    private void PreviewReady()
    {
        if (_scanner is null || !_scanner.TryTakePreview(out var preview) || OnPreview is not { } handlers)
        {
            return;
        }

        handlers(Texture.FromRgba(preview.Width, preview.Height, preview.Rgba));
    }

    private void Stopped(string problem) => Host.Log.LogWarning("Card tracking: {Problem}", problem);

    private void Answered(int asked, string? refusal)
    {
        if (asked != _asked || !SceneObject.Exists)
        {
            return;
        }

        IsCameraAvailable = refusal is null;
        if (refusal is null)
        {
            Host.Log.LogInformation("Camera {Camera}: granted.", _cameraName);
        }
        else
        {
            Host.Log.LogWarning("Camera {Camera} cannot be used, cards are drawn digitally: {Reason}", _cameraName, refusal);
        }
    }

    private CardLibrary? Library()
    {
        if (TavikApplication.Instance?.CardLibrary is { } library)
        {
            return library;
        }

        Host.Log.LogWarning("Card tracking: a card was found, but there is no card library to look it up in.");
        return null;
    }

    protected override void OnDestroy()
    {
        EndTracking();
        if (_recogniser is { IsValueCreated: true } learnt)
        {
            learnt.Value.Dispose();
        }
    }
}
