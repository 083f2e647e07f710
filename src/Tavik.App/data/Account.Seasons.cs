using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// The account's seasons: read once, followed live, created with their first episode in one
/// update, and left (only the account's own entry goes; the season stays for the others).
/// </summary>
public sealed partial class Account
{
    /// <summary>A season joined or left the account's list: (change, season).</summary>
    public event Action<TavikModelChange, Season>? OnChangeSeasons;

    public bool registerSeasons;

    /// <summary>The entries whose season the observer is loading: one removed meanwhile is not added when its load completes.</summary>
    private readonly HashSet<string> _seasonsLoading = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the account's season entries once, adding an unloaded season for each one not held;
    /// with seasons held already, answers true at once. A user without seasons gets false.
    /// </summary>
    public void GetSeasons(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (UID is null)
        {
            action(false);
            return;
        }
        if (Seasons.Count > 0)
        {
            action(true);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.users_seasons, uid).GetValueAsync()).Then((bool success, DataSnapshot? entries) =>
        {
            if (success && entries is not null)
            {
                foreach (var entry in entries.Children)
                {
                    Seasons.TryAdd(entry.Key!, new Season(entry.Key!));
                }
            }

            action(success && entries is not null && Seasons.Count > 0);
        }, scheduler);
    }

    /// <summary>
    /// Creates a season told by this account from a finished season wizard, with its first episode
    /// and the episode's opening theme, location and boss, in one update. The wizard's "Title" names
    /// both when it is text; its "DigitalDeck" becomes the episode's deck. On success the season
    /// joins <see cref="Seasons"/> and is reported.
    /// </summary>
    public void AddSeason(IReadOnlyDictionary<string, object?> wizardDictionary, string PlaysetUID, Action<bool, Season?> action, TaskScheduler? scheduler = null)
    {
        if (UID is null)
        {
            action(false, null);
            return;
        }
        var uid = UID;
        var title = WizardValues.Get<string>(wizardDictionary, "Title");
        Season? season = null;
        ModelDatabase.Start(() =>
        {
            var seasonKey = ModelDatabase.At(BackendPaths.seasons).Push().Key!;
            var episodeKey = ModelDatabase.At(BackendPaths.episodes).Push().Key!;
            season = new Season
            {
                Title = title,
                PlaysetUID = PlaysetUID,
                StorytellerUID = uid,
                UID = seasonKey,
                CurrentEpisodeUID = episodeKey,
            };
            var episode = new Episode(episodeKey) { CardDeck = WizardValues.Get<StoryCardDeck>(wizardDictionary, "DigitalDeck") };
            if (title is not null)
            {
                episode.Title = title;
            }

            var storedEpisode = episode.ToDictionary();
            // A wizard without a title makes an untitled episode, which reads back with the default title.
            if (title is null)
            {
                storedEpisode.Remove("Title");
            }

            var update = new Dictionary<string, object>
            {
                [BackendPaths.seasons + "/" + seasonKey] = season.ToDictionary(),
                [BackendPaths.users_seasons + "/" + uid + "/" + seasonKey] = true,
                [BackendPaths.episodes + "/" + episodeKey] = storedEpisode,
                [BackendPaths.seasons_episodes + "/" + seasonKey + "/" + episodeKey] = true,
            };
            var timeline = ModelDatabase.At(BackendPaths.episodes_timeline, episodeKey);
            foreach (var entry in CreateEpisodeFoundation(wizardDictionary))
            {
                entry.UID = timeline.Push().Key;
                update[BackendPaths.episodes_timeline + "/" + episodeKey + "/" + entry.UID] = entry.ToDictionary();
            }
            return ModelDatabase.Root.UpdateChildrenAsync(update);
        }).Then(success =>
        {
            if (!success)
            {
                action(false, null);
                return;
            }
            Seasons[season!.UID!] = season;
            action(true, season);
            OnChangeSeasons?.Invoke(TavikModelChange.CHILDADDED, season);
        }, scheduler);
    }

    /// <summary>The opening timeline entries of a season's first episode: theme, location and boss, from the season wizard.</summary>
    public List<TimelineEntry> CreateEpisodeFoundation(IReadOnlyDictionary<string, object?> wizardDictionary) => EpisodeFoundation.Entries(wizardDictionary);

    /// <summary>
    /// Takes the season off this account's list: its entry goes, the season's record stays. The
    /// season leaves <see cref="Seasons"/> whatever the removal's outcome; nothing is reported here.
    /// </summary>
    public void RemoveSeason(Season season, Action<bool> action, TaskScheduler? scheduler = null)
    {
        // Without the season's key the path would name every season entry of the account.
        if (UID is null || string.IsNullOrEmpty(season.UID))
        {
            action(false);
            return;
        }
        var (uid, key) = (UID, season.UID);
        _seasonsLoading.Remove(key);
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.users_seasons, uid, key).RemoveValueAsync()).Then(success =>
        {
            Seasons.Remove(key);
            action(success);
        }, scheduler);
    }

    /// <summary>
    /// Follows the account's season entries: a season that joins is loaded and then reported, one
    /// that leaves is reported. A season held already stays the object held, and a season held when
    /// its load completes is reported as that object. Attached once.
    /// </summary>
    public void RegisterSeasonObservers()
    {
        if (registerSeasons || UID is null)
        {
            return;
        }

        registerSeasons = true;
        ModelDatabase.At(BackendPaths.users_seasons, UID).ChildAdded += (_, e) =>
        {
            if (e.DatabaseError is not null || e.Snapshot?.Key is not { } key || Seasons.ContainsKey(key) || !_seasonsLoading.Add(key))
            {
                return;
            }

            var season = new Season(key);
            season.GetDetails(_ =>
            {
                // An entry removed while its season loaded stays removed.
                if (!_seasonsLoading.Remove(key))
                {
                    return;
                }

                if (!Seasons.TryAdd(key, season))
                {
                    season = Seasons[key];
                }

                OnChangeSeasons?.Invoke(TavikModelChange.CHILDADDED, season);
            });
        };
        ModelDatabase.At(BackendPaths.users_seasons, UID).ChildRemoved += (_, e) =>
        {
            if (e.DatabaseError is not null || e.Snapshot?.Key is not { } key)
            {
                return;
            }

            _seasonsLoading.Remove(key);
            if (!Seasons.Remove(key, out var season))
            {
                return;
            }

            OnChangeSeasons?.Invoke(TavikModelChange.CHILDREMOVED, season);
        };
    }
}
