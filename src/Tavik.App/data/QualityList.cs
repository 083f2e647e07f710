namespace Tavik.Data;

/// <summary>The qualities taken from one scanned card.</summary>
public sealed class QualityList
{
    public List<Quality> qualities = [];
    public CardData? cardData;
}
