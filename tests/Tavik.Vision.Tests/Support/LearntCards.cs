using Tavik.Vision.Recognition;

namespace Tavik.Vision.Tests.Support;

/// <summary>One recogniser that has learnt every card, shared by the tests of a class (learning takes a second). Tests using it run one at a time.</summary>
public sealed class LearntCards : IDisposable
{
    public CardRecogniser Recogniser { get; } = CardRecogniser.Learn(CardArt.All);

    public void Dispose() => Recogniser.Dispose();
}
