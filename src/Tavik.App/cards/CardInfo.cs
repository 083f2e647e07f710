namespace Brassel.Tavik.Core.Settings;

/// <summary>
/// The card library's row value for one story card: its card data, whose face is also its digital
/// picture, and three caption texts. Not the playset's entry of a card, <c>Tavik.Data.CardInfo</c>.
/// </summary>
public sealed class CardInfo(CardData cardData)
{
    public CardData CardData = cardData;
    public string titleText = "Title";
    public string qualityText = "Quality";
    public string detailText = "Details";
}
