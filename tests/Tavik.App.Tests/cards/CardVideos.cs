using Brassel.Tavik.Core.Settings;
using Tavik.Vision.Sources;
using Tavik.Vision.Tests.Support;

namespace Tavik.App.Tests.cards;

/// <summary>Videos of the app's card art held to a camera, written to a temporary folder; and a camera over one that counts how often it is open.</summary>
internal sealed class CardVideos : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SyntheticViews _views;
    private int _open;

    public CardVideos(int seed) =>
        _views = new SyntheticViews(RecognisedCards.In(CardTextureCache.Shared.Folder).Select(card => card.ImagePath), seed);

    /// <summary>Index of the back among the recognised cards; a challenge card's is 22 + its suit's place.</summary>
    public const int Back = 26;

    /// <summary>How many sources opened through <see cref="Counted"/> are open now.</summary>
    public int OpenNow => Volatile.Read(ref _open);

    public int Opened { get; private set; }

    /// <summary>Writes a video of the shots: (card, frames), -1 for a table without a card.</summary>
    public string Write(string name, params (int Card, int Frames)[] shots) => TestVideo.Write(_folder.File(name), TestVideo.Scene(_views, shots));

    /// <summary>Opens the video as a camera, counting it open until it is disposed.</summary>
    public Func<IFrameSource> Counted(string video) => () =>
    {
        var source = new CameraChoice(video).Open();
        Opened++;
        Interlocked.Increment(ref _open);
        return new Counting(source, () => Interlocked.Decrement(ref _open));
    };

    public void Dispose()
    {
        _views.Dispose();
        _folder.Dispose();
    }

    private sealed class Counting(IFrameSource inner, Action closed) : IFrameSource
    {
        public string Description => inner.Description;

        public TimeSpan FrameInterval => inner.FrameInterval;

        public string? Read(OpenCvSharp.Mat frame) => inner.Read(frame);

        public bool Rewind() => inner.Rewind();

        public void Dispose()
        {
            inner.Dispose();
            closed();
        }
    }
}
