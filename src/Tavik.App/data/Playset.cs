using Tavik.Engine.Loop;

namespace Tavik.Data;

/// <summary>
/// A published setting: its texts, a cover, one card entry per story card and a glossary. Each
/// host holds one object per playset for its whole run, obtained through <see cref="WithIdentifier"/>,
/// so a playset is read at most once.
/// </summary>
public sealed partial class Playset : TavikModel
{
    private static readonly HostLocal<Dictionary<string, Playset>> registry = new();

    public string Title = "";
    public string Author = "";
    public string PublisherUID = "";
    /// <summary>Three digits separated by commas, such as "1,1,1".</summary>
    public string RPGRating = "";
    public string Overview = "";
    public string ExtendedOverview = "";
    /// <summary>The cover picture: a cloud storage address or a web address.</summary>
    public string CoverImageURL = "";
    public string locale = "en_us";
    /// <summary>The card entries; position n holds the card with number n.</summary>
    public List<CardInfo> Cards = [];
    /// <summary>The glossary.</summary>
    public List<Quality> keywords = [];
    public bool detailsPrepared;

    /// <summary>The registry of this host: every playset obtained so far, by UID.</summary>
    public static Dictionary<string, Playset> AllPlaysets => registry.GetOrCreate(() => []);

    public bool DetailsPrepared => detailsPrepared;

    /// <summary>The playset with this UID: the registered one, or a new empty one that is registered first.</summary>
    public static Playset WithIdentifier(string playsetUID) => WithIdentifier(AllPlaysets, playsetUID);

    private static Playset WithIdentifier(Dictionary<string, Playset> playsets, string playsetUID)
    {
        if (!playsets.TryGetValue(playsetUID, out var playset))
        {
            playset = new Playset { UID = playsetUID };
            playsets[playsetUID] = playset;
        }
        return playset;
    }
}
