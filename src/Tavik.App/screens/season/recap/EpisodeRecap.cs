using Brassel.Tavik.Core.Settings;
using Tavik.Cloud;
using Tavik.Data;

/// <summary>
/// What an episode's recap shows: the season, its playset and the episode; the timeline's entries
/// in order, each with the card it came from; and the season's characters with the strikes and
/// wounds they have taken in the episode.
/// </summary>
public sealed record EpisodeRecap(string SeasonTitle, string PlaysetTitle, string EpisodeTitle, DateTimeOffset Made, IReadOnlyList<RecapEntry> Entries, IReadOnlyList<RecapCharacter> Characters)
{
    /// <summary>The name a recap's picture is saved under by default: the season's and the episode's titles, in lower case, words joined by dashes.</summary>
    public string FileName
    {
        get
        {
            var words = new List<string>();
            var word = new System.Text.StringBuilder();
            foreach (var c in SeasonTitle + " " + EpisodeTitle + " recap")
            {
                if (char.IsLetterOrDigit(c))
                {
                    word.Append(char.ToLowerInvariant(c));
                }
                else if (word.Length > 0)
                {
                    words.Add(word.ToString());
                    word.Clear();
                }
            }

            words.Add(word.ToString());
            return string.Join('-', words.Where(part => part.Length > 0)) + ".png";
        }
    }

    /// <summary>
    /// Gathers the recap of <paramref name="season"/>'s current episode: its details and timeline as
    /// the database holds them now, the season's characters, and their counts in the episode. Completes
    /// on the caller's context with none when the season has no current episode or a read fails.
    /// </summary>
    public static void Gather(Season season, DateTimeOffset made, Action<EpisodeRecap?> done)
    {
        if (season.CurrentEpisode is not { UID.Length: > 0 } episode)
        {
            done(null);
            return;
        }

        var scheduler = Completion.Resolve(null);
        episode.PrepareDetails(_ => episode.GetTimeline(timelineRead => season.GetCharacters(_ =>
            CloudDefaults.Database.RootReference.Child(BackendPaths.episodes_characters).Child(episode.UID!).GetValueAsync().Then((bool countsRead, DataSnapshot? counts) =>
            {
                if (!timelineRead || !countsRead || counts is null)
                {
                    done(null);
                    return;
                }

                var library = TavikApplication.Instance?.CardLibrary;
                var entries = episode.Timeline.Values.Select(entry => new RecapEntry(entry, library is not null && entry.CardType != TimelineEntryCardType.CHALLENGECARD && entry.CardNumber is >= 0 and < CardLibrary.StoryCardCount
                    ? library[StoryCardDeck.StoryCardForIndex(entry.CardNumber)].CardData
                    : null)).ToList();
                var characters = season.Characters.Where(character => character.Name is not null).Select(character =>
                {
                    var state = counts.Child(character.UID ?? "");
                    return new RecapCharacter(character.Name!, character.FocusSuit, character.Level,
                        state.Child("StrikesTaken").Value is long strikes ? (int)strikes : 0, character.Strikes,
                        state.Child("WoundsTaken").Value is long wounds ? (int)wounds : 0, character.Wounds);
                }).ToList();
                done(new EpisodeRecap(season.Title ?? "", season.Playset?.Title ?? "", episode.Title, made, entries, characters));
            }, scheduler), scheduler), scheduler), scheduler);
    }
}

/// <summary>One entry of the recap's timeline and the story card it came from (none for a challenge, or a card the library lacks).</summary>
public sealed record RecapEntry(TimelineEntry Entry, CardData? Card);

/// <summary>One character of the recap, with the strikes and wounds taken in the episode out of those it can take.</summary>
public sealed record RecapCharacter(string Name, Suit FocusSuit, int Level, int StrikesTaken, int Strikes, int WoundsTaken, int Wounds);
