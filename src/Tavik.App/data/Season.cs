using System.Globalization;
using Tavik.Engine;

namespace Tavik.Data;

/// <summary>
/// A season: one storyteller's campaign on one playset, a run of episodes of which one is current,
/// and the players' characters.
/// </summary>
public sealed partial class Season : TavikModel
{
    private const string CreatedDateFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'";

    /// <summary>The pending invitation through which the signed-in user sees the season, if any.</summary>
    public SeasonInvitation? invitation;
    private Note? notes;
    private Playset? playset;
    private List<Character>? characters;
    private Episode? currentEpisode;
    private List<Episode>? episodes;
    public string? StorytellerUID;
    public string? PlaysetUID;
    public string? CurrentEpisodeUID;
    public string? Title;
    /// <summary>Declared for the record; neither stored nor shown.</summary>
    public string? Description;
    /// <summary>When the object was made, in universal time: "2026-03-01T18:05:09.042Z".</summary>
    public string? CreatedDate;

    /// <summary>A character joined or left the season: (change, character).</summary>
    public event Action<TavikModelChange, Character>? OnChangeCharacters;

    public bool detailsGot;
    public bool characterRegistered;
    public bool currentEpisodeRegistered;

    /// <summary>A new season, stamped with the moment it is made; nothing else is set.</summary>
    public Season() =>
        CreatedDate = (EngineHost.CurrentOrNull?.Clock.TimeProvider ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString(CreatedDateFormat, CultureInfo.InvariantCulture);

    /// <summary>The season of <paramref name="uid"/>; nothing is read until asked.</summary>
    public Season(string uid) => UID = uid;

    /// <summary>The season's note, made on first use.</summary>
    public Note Notes => notes ??= new Note(UID ?? "");

    /// <summary>The playset the season is played on, once the details are loaded.</summary>
    public Playset? Playset
    {
        get => playset;
        set => playset = value;
    }

    /// <summary>The characters, in the order they finished loading; empty until some are loaded.</summary>
    public List<Character> Characters => characters ??= [];

    public Episode? CurrentEpisode => currentEpisode;

    /// <summary>The episodes in key order, once <see cref="GetEpisodes"/> has read them; none before.</summary>
    public List<Episode>? Episodes => episodes;

    /// <summary>How the signed-in user takes part: as storyteller, as one invited, or as a player.</summary>
    public BadgeType Badge =>
        TavikApplication.Instance?.CurrentAccount?.UID is { } me && me == StorytellerUID ? BadgeType.Storyteller
        : invitation is not null ? BadgeType.Invited
        : BadgeType.Player;

    /// <summary>The record's stored form: storyteller, playset, current episode, title and creation time; absent values have no key.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object>();
        AddPresent(stored, "StorytellerUID", StorytellerUID);
        AddPresent(stored, "PlaysetUID", PlaysetUID);
        AddPresent(stored, "CurrentEpisodeUID", CurrentEpisodeUID);
        AddPresent(stored, "Title", Title);
        AddPresent(stored, "CreatedDate", CreatedDate);
        return stored;
    }

    private static void AddPresent(Dictionary<string, object> stored, string key, string? value)
    {
        if (value is not null)
        {
            stored[key] = value;
        }
    }
}
