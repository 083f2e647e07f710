using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// A playset's content rating: three boxes under the letters L, S and V, each showing its part of
/// the rating large and coloured by it, from green for 0 to red for 3. Tapping the row opens the page that explains the
/// rating, whose address is a setting of the remote configuration.
/// </summary>
public sealed class RPGRatingController : Component
{
    /// <summary>What a part that is missing from the rating shows.</summary>
    public const string MissingPart = "?";

    public Graphic? Box_L;
    public Graphic? Box_S;
    public Graphic? Box_V;
    public Label? Text_L;
    public Label? Text_S;
    public Label? Text_V;

    /// <summary>The colour of one part of a rating, by its text; anything but 0 to 3 is black.</summary>
    public static Color ColorForRating(string rating) => rating switch
    {
        "0" => Color.FromHex("#65c87a"),
        "1" => Color.FromHex("#debb41"),
        "2" => Color.FromHex("#c45c24"),
        "3" => Color.FromHex("#b14334"),
        _ => Color.Black,
    };

    /// <summary>
    /// Shows a rating of three comma-separated parts, L, S and V in that order. A rating with fewer
    /// parts shows <see cref="MissingPart"/> in black for each part it lacks; parts beyond the third are not shown.
    /// </summary>
    public void Refresh(string RPGRating)
    {
        var parts = RPGRating.Split(',').Select(part => part.Trim()).ToArray();
        Show(Part(parts, 0), Box_L, Text_L);
        Show(Part(parts, 1), Box_S, Text_S);
        Show(Part(parts, 2), Box_V, Text_V);
    }

    /// <summary>Bound to the row: opens the rating's page, or says why it could not be opened.</summary>
    public void RatingButtonPressed() =>
        LinkOpener.Open(Host, TavikApplication.Instance?.RemoteConfig?.StringForKey(TavikRemoteConfig.rpg_rating_url) ?? "");

    private static string Part(string[] parts, int index) => index < parts.Length && parts[index].Length > 0 ? parts[index] : MissingPart;

    private static void Show(string part, Graphic? box, Label? text)
    {
        var colour = ColorForRating(part);
        if (box is not null)
        {
            box.Color = colour;
        }

        if (text is not null)
        {
            text.Text = part;
            text.Color = Theme.ReadableTextOn(colour);
        }
    }
}
