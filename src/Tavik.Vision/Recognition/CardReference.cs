namespace Tavik.Vision.Recognition;

/// <summary>
/// One card the recogniser learns: its name, the picture of its face (a PNG whose transparent
/// pixels lie outside the card) and whether a sighting of it is reported. A card that is learnt
/// but not reported (the back every card shares) is still told apart, so it is never mistaken for
/// another card.
/// </summary>
public sealed record CardReference(string Name, string ImagePath, bool Reported = true);
